using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Tests;

/// <summary>The stage's bars on the mixer's sample clock, whatever the frames do.</summary>
public class StageSampleClockTests
{
    private const long N = 398_400; // 8.3 s
    private const float Bed = 0.1f, Mark = 0.01f;

    // A bar-long bed (never silent) and a bar-long clip with one click on its first sample: the click marks
    // where each bar really started, the bed shows any gap or notch at the seams.
    private static AudioClip BarClip(string name, float level, bool clickOnly)
    {
        var d = new float[N * 2];
        if (clickOnly) d[0] = d[1] = level;
        else Array.Fill(d, level);
        return new AudioClip(name, d);
    }

    private static void Cast(StageFixture f, int slot, int id, AudioClip clip)
    {
        f.CharacterIn(slot, id).GetComponent<AudioClipManager>()!.InitializeClips(clip, clip);
        f.Voice(slot, id).Pan = 0;
        // The stage plays its style's voices at the volume that levels its band; these clips are levelled already.
        f.Voice(slot, id).Volume = 1;
    }

    /// <summary>Checks the left channel as it is rendered, without keeping it.</summary>
    private sealed class SeamProbe
    {
        public long Index;                 // output sample index
        public readonly List<long> Clicks = new();
        public long BedFrom = long.MaxValue;
        public long Wrong = -1;            // first bed sample that is not the bed level
        private float _prev;
        public void Push(ReadOnlySpan<float> s)
        {
            for (var i = 0; i < s.Length; i += 2, Index++)
            {
                var x = s[i];
                if (x - _prev > Mark / 2) Clicks.Add(Index);
                else if (Index >= BedFrom && Wrong < 0 && Math.Abs(x - Bed) > 1e-4f) Wrong = Index;
                _prev = x;
            }
        }
    }

    public static TheoryData<int> FrameRates => new() { 30, 45, 60, 75, 144, 0 };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void EveryBarStartsOnItsSampleWithNoGapAtAnySeam(int fps)
    {
        var f = new StageFixture();
        var probe = new SeamProbe();
        f.Host.AudioSink = s => probe.Push(s);
        var rng = new Random(fps + 17);
        void Frame() { if (fps == 0) f.Host.Frame(rng.Next(4, 41) / 1000.0); else f.Host.Frame(1.0 / fps); }

        Cast(f, 2, 3, BarClip("bed", Bed, false));
        Cast(f, 4, 9, BarClip("mark", Mark, true));
        for (var i = 0; i < 20; i++) Frame();
        f.DragIconToSlot(3, 2);
        f.DragIconToSlot(9, 4);
        var bars = f.Clock.Bars!;
        var la = Mixer.LookAheadFrames;
        // The first start fades the bed in; from then on it must never waver.
        probe.BedFrom = bars.BarStart(1) + la + Mixer.FadeFrames + 1;
        while (f.Clock.BarCount < 21) Frame();

        Assert.Equal(N, bars.BarSamples);
        var expected = Enumerable.Range(1, 20).Select(k => bars.StartSample + k * N + la).ToList();
        Assert.Equal(expected, probe.Clicks.Take(20));
        Assert.Equal(-1, probe.Wrong);
    }

    /// <summary>The log's bar line names the output frame of bar 0, also when the mix was paused before or after the open.</summary>
    [Theory]
    [InlineData(0.4, 0.0)]
    [InlineData(0.0, 0.3)]
    [InlineData(0.2, 0.25)]
    public void TheBarLineOfTheLogSaysWhereTheBarsAreHeard(double pausedBeforeOpen, double pausedAfterOpen)
    {
        var f = new StageFixture(open: false);
        var probe = new SeamProbe();
        f.Host.AudioSink = s => probe.Push(s);
        var mixer = GameEngine.Mixer;
        f.Host.Step(0.2);
        mixer.Paused = pausedBeforeOpen > 0;
        f.Host.Step(pausedBeforeOpen);
        GameEngine.Scenes.LoadNow(1);
        mixer.Paused = pausedAfterOpen > 0;
        f.Host.Step(pausedAfterOpen);
        mixer.Paused = false;
        f.Host.Step(0.1);
        Cast(f, 2, 3, BarClip("mark", Mark, true));
        f.DragIconToSlot(3, 2);
        while (f.Clock.BarCount < 3) f.Host.Frame();

        var line = f.Logs.Last(l => l.Text.StartsWith("Bar clock: bar 0 on sample ", StringComparison.Ordinal)).Text;
        var s0 = long.Parse(line["Bar clock: bar 0 on sample ".Length..line.IndexOf(',')], System.Globalization.CultureInfo.InvariantCulture);
        // Heard bar starts as bench/bar-check.py finds them: S0 + k·N + the limiter's look-ahead.
        Assert.Equal([s0 + N + Mixer.LookAheadFrames, s0 + 2 * N + Mixer.LookAheadFrames], probe.Clicks.Take(2));
    }

    [Theory]
    [InlineData(51, 1)]  // enlisted 51 ms before bar 1: joins it
    [InlineData(49, 2)]  // 49 ms before: joins the next one
    public void AVoiceJoinsABarOnlyWhenItWasShownAtLeastFiftyMillisecondsBefore(int msBefore, int joinsBar)
    {
        var f = new StageFixture();
        var probe = new SeamProbe();
        f.Host.AudioSink = s => probe.Push(s);
        Cast(f, 2, 3, BarClip("mark", Mark, true));
        f.Host.Frames(3);
        var bars = f.Clock.Bars!;
        var at = bars.BarStart(1) - msBefore * 48;
        while (Mixer.Current.AudibleSample + 800 < at) f.Host.Frame();
        f.Host.Frame((at - Mixer.Current.AudibleSample) / 48_000.0);
        Assert.Equal(at, Mixer.Current.AudibleSample);

        var slot = f.Slot(2);
        slot.ForceActiveCharacter(f.Icon(3));
        Assert.True(f.Clock.IsSinging(f.Voice(2, 3)));
        while (f.Clock.BarCount < 3) f.Host.Frame();

        Assert.Equal(bars.BarStart(joinsBar) + Mixer.LookAheadFrames, probe.Clicks[0]);
    }

    [Fact]
    public void TheForcedBarStartsOnTheEarliestSampleAndLaterBarsFollowAtTheDarkLength()
    {
        var f = new StageFixture();
        var probe = new SeamProbe();
        f.Host.AudioSink = s => probe.Push(s);
        Cast(f, 2, 3, BarClip("mark", Mark, true));
        f.Host.Step(0.5);
        f.DragIconToSlot(3, 2);
        f.StepToBarStart();
        f.Host.Step(2.3);
        var before = f.Clock.BarCount;
        var started = new List<long>();
        f.Clock.BarStarted += k => started.Add(f.Clock.Bars!.BarStart(k));
        // With the dark recordings in, the forced bar does not wait for them.
        SoundLibrary.GetDark("KORVEL");
        f.Manager.ForceToDarkTheme();
        f.Host.Frame();
        var forcedAt = f.Clock.Bars!.RunStartSample;
        Assert.Equal(f.Clock.Bars.BarStart(before + 1), forcedAt);
        Assert.InRange(forcedAt, Mixer.Current.PlaybackSample - 800, Mixer.Current.PlaybackSample);
        f.Host.Frame();
        Assert.Equal(before + 1, f.Clock.BarCount);
        while (f.Clock.BarCount < before + 4) f.Host.Frame();

        // The forced bar is heard on its sample; the dark look then clears the stage, and the clock goes on at
        // the dark length.
        var dark = BarClock.ToSamples(6.8);
        Assert.Equal(forcedAt + Mixer.LookAheadFrames, probe.Clicks.Skip(1).First());
        Assert.Equal(new[] { forcedAt, forcedAt + dark, forcedAt + 2 * dark }, started.Take(3));
    }

    [Fact]
    public void EachBarPostsOneStartPerVoiceAndTheSetFollowsTheSlots()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        f.DragIconToSlot(7, 3);
        f.DragIconToSlot(12, 5);
        var seven = f.Voice(3, 7);
        Assert.True(f.Clock.IsSinging(seven));
        Assert.True(f.Clock.IsSinging(f.Voice(5, 12)));
        f.StepToBarStart();
        f.Host.Step(1);
        f.Tap(f.CharacterIn(3, 7));
        f.Host.Step(1);
        Assert.False(f.Clock.IsSinging(seven));
        Assert.False(seven.IsPlaying);
        f.StepToBarStart();
        Assert.False(seven.IsPlaying);
        Assert.True(f.Voice(5, 12).IsPlaying);
        Assert.Equal(new[] { f.Voice(5, 12) }, f.Clock.activeAudioSources.Where(s => s.Clip != null && s.SceneObject.Name != "SoundFxController"));
    }
}
