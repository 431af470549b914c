using Loopstage.Content.Art;
using Loopstage.Content.Sound;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Ui;
using Loopstage.Game.Looks;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Tests;

public class BarClockTests
{
    private const int BarFrames = 498;       // 8.3 s at 60 fps
    private const int DarkBarFrames = 408;   // 6.8 s

    [Fact]
    public void VoicesStaySilentUntilTheFirstBarStartThenStartTogether()
    {
        var f = new StageFixture();
        var mix = new List<float>();
        // The sink receives interleaved stereo; every second float gives the left channel.
        f.Host.AudioSink = s => { for (var i = 0; i < s.Length; i += 2) mix.Add(s[i]); };
        f.Host.Step(0.5);
        f.DragIconToSlot(7, 3);
        f.DragIconToSlot(12, 5);
        while (f.Clock.BarCount == 0) f.Host.Frame();
        var barFrame = (int)Engine.Time.GameClock.FrameCount;

        // One bar after the stage opened, seen on the first frame that hears it.
        Assert.InRange(barFrame, BarFrames, BarFrames + 2);
        var barSample = f.Clock.Bars!.BarStart(1);
        Assert.Equal(f.Clock.Bars.StartSample + 398_400, barSample);
        var outAt = (int)barSample + Engine.Audio.Mixer.LookAheadFrames; // the limiter delays the output
        // Although two icons were dropped early in the bar, the output has to be exact silence up
        // to the bar start.
        Assert.All(mix.Take(outAt), s => Assert.Equal(0f, s));

        f.Host.Frame();
        Assert.True(f.Voice(3, 7).IsPlaying);
        Assert.True(f.Voice(5, 12).IsPlaying);
        // Equal positions prove that both voices started on the same sample, not merely in the
        // same frame.
        Assert.Equal(f.Voice(3, 7).TimeSamples, f.Voice(5, 12).TimeSamples);
        var firstSound = mix.FindIndex(s => s != 0f);
        Assert.InRange(firstSound, outAt, outAt + 4);
    }

    [Fact]
    public void ADropThreeSecondsIntoABarShowsItsFirstFrameAndJoinsAtTheNextBarStart()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        f.DragIconToSlot(1, 1);
        f.StepToBarStart();
        f.Host.Step(3);
        f.DragIconToSlot(7, 2);
        f.Host.Step(0.6);

        var seven = f.CharacterIn(2, 7);
        var anim = seven.GetComponent<SpriteAnimation>()!;
        Assert.True(seven.ActiveSelf);
        // A waiting singer is visible but stands on the first picture of its first animation
        // state.
        Assert.Same(anim.animationStates[0].frames[0], seven.GetComponent<Image>()!.Sprite);
        Assert.False(anim.isPlaying);
        Assert.False(f.Voice(2, 7).IsPlaying);
        Assert.True(f.Voice(1, 1).IsPlaying);

        var frames = f.StepToBarStart();
        // Of the bar's 498 frames, 180 go to the three seconds, 12 to the drag and 36 to the 0.6
        // s, which leaves 270, give or take two.
        Assert.InRange(frames, BarFrames - 3 * 60 - 12 - 36 - 2, BarFrames - 3 * 60 - 12 - 36 + 2);
        f.Host.Frame();
        Assert.True(f.Voice(2, 7).IsPlaying);
        Assert.True(anim.isPlaying);
        // The late voice runs level with the one that was already singing, which began its own
        // recording again at this bar.
        Assert.Equal(f.Voice(1, 1).TimeSamples, f.Voice(2, 7).TimeSamples);
    }

    [Fact]
    public void TappingASingerStopsItsVoiceWhenItsDropEndsAndFreesItsIcon()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        f.DragIconToSlot(7, 3);
        f.StepToBarStart();
        f.Host.Step(1);
        var seven = f.CharacterIn(3, 7);
        var restY = seven.Rect.AnchoredPosition.Y;
        Assert.False(f.Interactable(f.Icon(7)));

        f.Tap(seven);
        // Halfway through the drop the voice still sounds and the figure has sunk by more than
        // 100, yet the icon can already be used again.
        f.Host.Step(0.25);
        Assert.True(f.Voice(3, 7).IsPlaying);
        Assert.True(seven.Rect.AnchoredPosition.Y < restY - 100);
        Assert.True(f.Interactable(f.Icon(7)));

        f.Host.Step(0.3);
        Assert.False(f.Voice(3, 7).IsPlaying);
        Assert.False(seven.ActiveSelf);
        // The figure is hidden at its resting height, so its next appearance does not begin from
        // below.
        Assert.Equal(restY, seven.Rect.AnchoredPosition.Y);
        Assert.True(f.Empty(3).ActiveSelf);
        Assert.Null(f.Slot(3).activeChild);
        Assert.False(seven.GetComponent<SpriteAnimation>()!.isPlaying);
    }

    [Fact]
    public void AVoiceAlternatesItsTwoRecordingsAndBeginsWithTheFirstAfterAStop()
    {
        var f = new StageFixture();
        var sound = SoundLibrary.Get("KORVEL");
        // Until the second recordings are in, asking for one gives the first.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!sound.IsComplete && waited.Elapsed.TotalMinutes < 2) Thread.Sleep(10);
        Assert.True(sound.IsComplete);
        var first = sound.Voice(7, 1);
        var second = sound.Voice(7, 2);
        Assert.NotNull(first);
        Assert.NotNull(second);

        f.Host.Step(0.5);
        f.DragIconToSlot(7, 3);
        var heard = new List<object?>();
        for (var bar = 0; bar < 3; bar++) { f.StepToBarStart(); heard.Add(f.Voice(3, 7).Clip); }
        Assert.Equal(new object?[] { first, second, first }, heard);

        f.Host.Step(1);
        f.Tap(f.CharacterIn(3, 7));
        // Gives the drop time to end, so the new drag meets an empty slot.
        f.Host.Step(1.2);
        f.DragIconToSlot(7, 3);
        f.StepToBarStart();
        // The stop came after a first recording, so plain alternation would now give the second;
        // the stop has to reset the order.
        Assert.Same(first, f.Voice(3, 7).Clip);
        f.StepToBarStart();
        Assert.Same(second, f.Voice(3, 7).Clip);
    }

    [Fact]
    public void TheDarkTriggerStartsABarAtOnceAndEveryLaterBarLastsSixPointEightSeconds()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        f.DragIconToSlot(7, 2);
        f.StepToBarStart();
        f.Host.Step(2);
        var bars = f.Clock.BarCount;
        // In by the drop, as when the trigger was carried long enough (the later join is in the dark switch tests).
        SoundLibrary.GetDark("KORVEL");

        f.DragIconToSlot(20, 4);
        if (f.Clock.BarCount == bars) f.Host.Frame(); // heard on the next frame at the latest

        Assert.Equal(bars + 1, f.Clock.BarCount);
        Assert.Equal(6.8f, f.Clock.maxPlayTime);
        Assert.Contains((LogLevel.Info, "Dark theme play time set to: 6.8"), f.Logs);
        Assert.True(f.Voice(2, 7).IsPlaying);
        // The forced bar already sings the dark recording, on the dark grid.
        Assert.Same(SoundLibrary.GetDark("KORVEL").Voice(7, 1), f.Voice(2, 7).Clip);
        Assert.Equal(326_400, f.Voice(2, 7).Clip!.Frames);
        Assert.InRange(f.Voice(2, 7).TimeSamples, 0, 1600);

        // No character for the trigger: the slot stays empty and the icon stays usable.
        Assert.Null(f.Slot(4).activeChild);
        Assert.True(f.Empty(4).ActiveSelf);
        Assert.True(f.Interactable(f.Icon(20)));
        Assert.Same(f.Slot(4), f.Manager.characterDarkTheme);
        Assert.Equal(Theme.Dark, f.Manager.themeManager!.currentTheme);
        Assert.Same(f.Clock.darkFrames, f.Clock.restartButtonFrames);

        // The dark look's first bar starts on its cut, the scene's 3.4 s after the drop; every bar after it is a dark one.
        Assert.InRange(f.StepToBarStart(), 3.4 * 60 - 1, 3.4 * 60 + 3);
        f.Host.Frame();
        // On it the player's singer has gone and the dark character, risen on the trigger's slot, sings its own voice.
        Assert.False(f.Voice(2, 7).IsPlaying);
        Assert.True(f.Voice(4, 21).IsPlaying);
        Assert.Same(SoundLibrary.GetDark("KORVEL").Voice(21, 1), f.Voice(4, 21).Clip);
        for (var bar = 0; bar < 2; bar++) Assert.InRange(f.StepToBarStart(), DarkBarFrames - 1, DarkBarFrames + 1);
        var clock = f.Clock.Bars!;
        Assert.Equal(326_400, clock.BarStart(f.Clock.BarCount) - clock.BarStart(f.Clock.BarCount - 1));
    }

    [Theory]
    [InlineData(1, 9)]
    [InlineData(45, 9)]
    [InlineData(60, 8)]
    [InlineData(255, 4)]
    [InlineData(490, 0)]
    public void CountdownRingsShowTheLastFrameFirstAndChangeEveryPointEightThreeSeconds(int framesAfterOpen, int expected)
    {
        // Ten pictures share 8.3 s, so one lasts 49.8 frames and the index is 9 less the whole
        // pictures passed. At frame 255, 255 / 49.8 = 5.1, which gives picture 4.
        var f = new StageFixture();
        f.Host.Frames(framesAfterOpen);
        var art = ArtLibrary.Get("KORVEL");
        Assert.Same(art.RestartFrames[expected], HostImage("RestartButton").Sprite);
        Assert.Same(art.HomeFrames[expected], HostImage("HomeButton").Sprite);
    }

    [Theory]
    [InlineData(0.1, 9)]
    [InlineData(0.75, 8)]
    [InlineData(3.5, 4)]
    [InlineData(6.7, 0)]
    public void AfterTheDarkSwitchTheRingsUseTheDarkFramesOverTheShorterBar(double secondsIntoBar, int expected)
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        f.DragIconToSlot(20, 1);
        f.StepToBarStart(8);
        // The drop's bar, then the first bar of the dark look, started on its cut.
        f.StepToBarStart(8);
        f.Host.Step(secondsIntoBar);
        var art = ArtLibrary.Get("KORVEL");
        Assert.Same(art.RestartDarkFrames[expected], HostImage("RestartButton").Sprite);
        Assert.Same(art.HomeDarkFrames[expected], HostImage("HomeButton").Sprite);
    }

    private static Image HostImage(string name) => Engine.Hosting.HeadlessHost.Find(name)!.GetComponent<Image>()!;
}

/// <summary>
/// Covers a frame that is much longer than usual at a bar end, and the wobble sound, which the
/// clock must leave out of its restarts.
/// </summary>
public class BarClockEdgeTests
{
    [Fact]
    public void ALongFrameOverTheBarEndNeitherDelaysTheBarNorShortensTheNext()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        f.DragIconToSlot(4, 1);
        f.Host.Frames(1);
        var bars = f.Clock.Bars!;
        while (bars.BarStart(1) - Engine.Audio.Mixer.Current.AudibleSample > 0.2 * 48_000) f.Host.Frame();
        Assert.InRange(f.Clock.countdownTimer, 0.18f, 0.22f);
        // About 0.2 s of the bar is left, so the bar start falls inside this one frame of 24,000
        // samples.
        f.Host.Frame(0.5);                     // runs 0.3 s past the bar start
        f.Host.Frame();
        Assert.Equal(1, f.Clock.BarCount);
        // The voice started on the bar's sample, inside the long frame; the new bar is counted from there.
        var played = Engine.Audio.Mixer.Current.PlaybackSample - bars.BarStart(1);
        Assert.Equal(played, f.Voice(1, 4).TimeSamples);
        // The countdown was set before the last frame rendered its 800 samples.
        Assert.Equal(8.3f - (played - 800 - Engine.Audio.Mixer.LookAheadFrames) / 48_000f, f.Clock.countdownTimer, 3);
        // The next bar is measured from the bar's own start, so the late frame does not push it
        // back.
        Assert.Equal(bars.BarStart(1) + 398_400, bars.BarStart(2));
    }

    [Fact]
    public void TheWobbleSoundIsNeverRestartedByTheClock()
    {
        var f = new StageFixture();
        var wobble = new Engine.Objects.SceneObject("WobblyEffectSound");
        var source = wobble.AddComponent<Engine.Audio.AudioSource>();
        source.Clip = new Engine.Audio.AudioClip("wobble", new float[9600]);
        // The effect is switched on, so the silence checked below is not just the effect being
        // off.
        f.Clock.isWobblyEffect = true;
        f.Host.Step(0.5);
        f.DragIconToSlot(4, 1);
        f.StepToBarStart();
        f.Host.Frame();
        Assert.True(f.Voice(1, 4).IsPlaying);
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(source, f.Clock.activeAudioSources);
    }
}
