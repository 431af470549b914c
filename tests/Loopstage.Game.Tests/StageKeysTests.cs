using Loopstage.Engine.Audio;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Tests;

public class StageKeysTests
{
    private static void Key(StageFixture f, string name, KeyMods mods = KeyMods.None)
    {
        Input.PostKey(name, mods);
        f.Host.Frame();
    }

    private static bool OnStage(StageFixture f, int id) => f.Manager.characters.Any(s => id < s.characters.Count && s.characters[id] is { ActiveSelf: true });

    [Fact]
    public void NumberKeysPutTheTraysSingersOnTheNextFreeSlotsAndTakeThemOffAgain()
    {
        var f = new StageFixture();
        f.Host.Step(0.3);
        // 1, 0 and Shift+1 are the first, tenth and eleventh places of the tray.
        Key(f, "Alpha1");
        Key(f, "Alpha0");
        Key(f, "Alpha1", KeyMods.Shift);
        f.Host.Step(1);
        Assert.Equal(f.CharacterIn(1, 1), f.Slot(1).activeChild);
        Assert.Equal(f.CharacterIn(2, 10), f.Slot(2).activeChild);
        Assert.Equal(f.CharacterIn(3, 11), f.Slot(3).activeChild);
        // They join on the bar, as a drop does.
        Assert.False(f.Voice(1, 1).IsPlaying);
        f.StepToBarStart();
        f.Host.Frame();
        Assert.True(f.Voice(1, 1).IsPlaying);

        // The same key again takes the singer off; the next one placed takes the slot it left.
        Key(f, "Alpha0");
        f.Host.Step(1.5);
        Assert.False(OnStage(f, 10));
        Key(f, "Alpha5");
        f.Host.Step(1);
        Assert.Equal(f.CharacterIn(2, 5), f.Slot(2).activeChild);

        // Return on a tray icon in the focus ring does what its number key does.
        new SceneObject("Shell").AddComponent<FocusNavigation>();
        f.Host.Frame();
        Assert.Contains(f.Icon(7), FocusNavigation.Targets());
        f.Icon(7).GetComponent<TrayIconPress>()!.OnFocusPress();
        f.Host.Step(1);
        Assert.Equal(f.CharacterIn(4, 7), f.Slot(4).activeChild);
    }

    [Fact]
    public void AFullStageRefusesTheNextSingerAndALockedOneOffersItsAdInstead()
    {
        var f = new StageFixture();
        f.Host.Step(0.3);
        for (var i = 1; i <= 7; i++) Key(f, "Alpha" + i);
        f.Host.Step(1);
        Assert.All(Enumerable.Range(1, 7), n => Assert.NotNull(f.Slot(n).activeChild));
        Key(f, "Alpha8");
        f.Host.Step(1);
        Assert.False(OnStage(f, 8));
        Assert.Contains(f.Logs, l => l.Text.Contains("the stage is full; singer 8 stays in the tray"));

        // With a slot free, a locked singer's key offers its ad rather than placing it.
        Key(f, "Alpha7");
        f.Host.Step(1.5);
        Modes.GlobalDefine.REMOTE_VERSION_ANDROID = Modes.GlobalDefine.VERSION;
        RemoteConfigManager.Instance!.buttonsRequireAd.Add("9");
        var before = f.Logs.Count;
        Key(f, "Alpha9");
        f.Host.Step(0.5);
        Assert.False(OnStage(f, 9));
        Assert.Contains(f.Logs.Skip(before), l => l.Text.Contains("Rewarded", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void RRecordsDDropsTheDarkTriggerAndBackspaceEmptiesTheStage()
    {
        var f = new StageFixture();
        f.Host.Step(0.3);
        Key(f, "Alpha2");
        Key(f, "R");
        Assert.Equal(StageRecorder.RecordState.Armed, SceneObject.FindObjectOfType<StageRecorder>()!.State);
        Key(f, "R");
        Assert.Equal(StageRecorder.RecordState.Idle, SceneObject.FindObjectOfType<StageRecorder>()!.State);

        f.Host.Step(1);
        Key(f, "Backspace");
        f.Host.Step(1.5);
        Assert.False(OnStage(f, 2));

        Key(f, "D");
        f.Host.Step(6);
        Assert.Equal(GameType.KORVEL, f.Manager.gameType);
        Assert.Equal(Theme.Dark, f.Manager.themeManager!.currentTheme);
        Assert.Contains(StageMix.Instance!.Events, e => e.Kind == MixEventKind.Dark);
    }

    [Fact]
    public void AMuteAndASoloAreHeardFromTheNextBarsFirstSampleAndTheSingerStaysInStep()
    {
        var f = new StageFixture();
        f.Host.Step(0.3);
        Key(f, "Alpha1");
        Key(f, "Alpha6");
        f.StepToBarStart();
        f.Host.Step(1);
        var one = f.CharacterIn(1, 1);
        var six = f.CharacterIn(2, 6);
        var mix = StageMix.Instance!;

        // Right-click: muted from the next bar, greyed at once, still playing.
        AltPointer.Post(AltClick.Secondary, Canvas.CanvasToScreen(six.Rect.WorldCenter));
        f.Host.Frame();
        Assert.True(mix.IsMuted(six));
        Assert.NotEqual(Engine.Gfx.Color.White, six.GetComponent<Image>()!.Color);
        var bar = mix.Events[^1].Bar;
        Assert.Equal((MixEventKind.Mute, 6), (mix.Events[^1].Kind, mix.Events[^1].Singer));
        Assert.Equal(f.Clock.Bars!.NextBarIndex(Mixer.Current.PendingSample), bar);
        f.StepToBarStart();
        f.Host.Frame();
        Assert.True(f.Voice(2, 6).IsPlaying);
        Assert.True(f.Clock.IsSinging(f.Voice(2, 6)));

        // Ctrl+click solos: the soloed singer is heard, the others are silenced; a second solo-click ends it.
        Input.HeldMods = KeyMods.Ctrl;
        f.Host.Tap(one);
        Input.HeldMods = KeyMods.None;
        f.Host.Step(0.5);
        Assert.True(mix.IsSolo(one));
        Assert.Equal(one, f.Slot(1).activeChild); // the click did not take it off
        Assert.True(mix.IsSilenced(six));
        AltPointer.Post(AltClick.Tertiary, Canvas.CanvasToScreen(one.Rect.WorldCenter));
        f.Host.Frame();
        Assert.False(mix.IsSolo(one));
        Assert.False(mix.IsSilenced(one));

        // A long press is a right-click: the mute comes off, and the press does not take the singer off.
        f.Host.Press(six.Rect.WorldCenter);
        f.Host.Step(0.6);
        f.Host.Release(six.Rect.WorldCenter);
        f.Host.Step(0.5);
        Assert.False(mix.IsMuted(six));
        Assert.Equal(six, f.Slot(2).activeChild);
    }
}
