/*
 * Opens stage scenes in a headless host and compares the pictures shown before and after the dark
 * switch. Open prepares the engine and loads the scene; Shown and Pair then look up a named
 * object's current sprite and its animation frames, where frame 0 is the day look and frame 1 the
 * dark one. One test turns the stage by dropping tray icon 20 and waiting for the cover, the other
 * by tapping the moon button. Lookups go through static engine state, so each case has to start
 * with Open.
 */
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game;
using Loopstage.Game.Looks;
using Loopstage.Game.Shell;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Tests;

/// <summary>The whole stage changes its look at the dark switch: background, sign, floor, props, overlay, horror figures.</summary>
public class DarkLookTests
{
    /// <summary>
    /// The reset, the in-memory preferences and the content install come before the load, because
    /// the scene starts from that static state. One frame runs before the WarningManager lookup; a
    /// scene without one simply goes on.
    /// </summary>
    private static HeadlessHost Open(int sceneIndex)
    {
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        Engine.Store.PreferenceStore.OpenInMemory();
        GameContent.Install();
        Sound.SoundLibrary.AllRecordingsFirst = true;
        var host = new HeadlessHost(60);
        GameEngine.Scenes.LoadNow(sceneIndex);
        host.Frame();
        SceneObject.FindObjectOfType<WarningManager>()?.Continue();
        host.Step(1);
        return host;
    }

    private static Sprite? Shown(string name) => HeadlessHost.Find(name)!.GetComponent<Image>()!.Sprite;
    private static FrameAnimation Pair(string name) => HeadlessHost.Find(name)!.GetComponent<FrameAnimation>()!;

    /// <summary>
    /// Scene index, the game type that scene must report, and whether it has horror figures, which
    /// sets the expected count to 3 or 0.
    /// </summary>
    public static TheoryData<int, GameType, bool> Stages() => new()
    {
        { 1, GameType.KORVEL, false },
        { 8, GameType.QUARVEL, true },
        { 9, GameType.BRELLIX, false },
        { 15, GameType.NIVVA, false },
        { 24, GameType.BUMBLO_HUFF, true },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void AtTheCutEveryPictureWithADarkTwinTurnsAndTheOverlayAndHorrorFiguresAppear(int sceneIndex, GameType type, bool horror)
    {
        var host = Open(sceneIndex);
        Assert.Equal(type, SceneObject.FindObjectOfType<GameManager>()!.gameType);
        // Names missing from a stage are dropped, so the two Contains checks below keep the loops
        // from passing on a list that lost its main pictures.
        var names = new[] { "Background" }.Concat(StageLooks.TwoLookNames).Where(n => HeadlessHost.Find(n) != null).ToList();
        Assert.Contains("Sign", names);
        Assert.Contains("Prop Right", names);
        foreach (var n in names) Assert.Same(Pair(n).frames[0], Shown(n));
        // A stage without the horror frame gives an empty list, on which Assert.All passes; the
        // count check is what tells the two kinds of stage apart.
        var figures = HeadlessHost.Find("Frame/Horror")?.Children.ToList() ?? [];
        Assert.Equal(horror ? 3 : 0, figures.Count);
        Assert.All(figures, f => Assert.False(f.ActiveSelf));
        var overlay = SceneObject.FindObjectOfType<BackgroundFrameAnimator>()!;
        Assert.False(overlay.images[0]!.SceneObject.ActiveSelf);

        host.Drag(HeadlessHost.Find("Tray/20")!, HeadlessHost.Find("Slots/Slot 2")!);
        var cover = SceneObject.FindObjectOfType<ThemeManager>()!.themeTransition!;
        // Waits at most 1,800 frames, 30 seconds at 60 fps; the assertion after it tells a timeout
        // from a cover that came.
        for (var i = 0; i < 60 * 30 && !cover.IsCovering; i++) host.Frame();
        Assert.True(cover.IsCovering);
        // Still the day's look on the frame the cover comes; all of it dark on the step after.
        host.Frame();
        foreach (var n in names) Assert.Same(Pair(n).frames[1], Shown(n));
        Assert.All(figures, f => Assert.True(f.ActiveSelf));
        Assert.True(overlay.images[0]!.SceneObject.ActiveSelf);
        // The style's own overlay frames (the stage's), cycling.
        Assert.Equal(Pair("BackgroundOverlay").frames.Cast<Sprite?>(), overlay.frames);
        var first = overlay.images[0]!.Sprite;
        host.Step(0.3);
        Assert.NotSame(first, overlay.images[0]!.Sprite);
    }

    [Theory]
    [InlineData(12, GameType.LUMBRIX)]
    [InlineData(13, GameType.LUMBRIX_TRIPLE)]
    [InlineData(20, GameType.FELBRY_CUT)]
    public void TheRecolourStylesTurnDarkFromTheirMoonButton(int sceneIndex, GameType type)
    {
        var host = Open(sceneIndex);
        var gm = SceneObject.FindObjectOfType<GameManager>()!;
        Assert.Equal(type, gm.gameType);
        var theme = gm.themeManager!;
        // Their icon 20 is an ordinary singer.
        host.Drag(HeadlessHost.Find("Tray/20")!, HeadlessHost.Find("Slots/Slot 2")!);
        host.Step(1);
        Assert.Equal(Theme.Default, theme.currentTheme);

        var moon = HeadlessHost.Find(StageLooks.DarkButtonName)!;
        host.Tap(moon);
        host.Frame();
        Assert.Equal(Theme.Dark, theme.currentTheme);
        // The bar takes the dark length: 6.8 s at 48,000 samples a second is 326,400 samples.
        Assert.Equal(6.8f, gm.loopAudioController!.maxPlayTime);
        Assert.False(moon.GetComponent<Button>()!.Interactable);
        // The tray and the singers take the red and green recolour, with the static pictures' dark twins.
        var icons = theme.images.Where(i => i != null && i.SceneObject.ActiveInHierarchy).ToList();
        // One visible image of each recolour is enough; entries that are null or hidden were
        // filtered out above.
        Assert.Contains(icons, i => i!.Material == theme.redMaterial);
        Assert.Contains(icons, i => i!.Material == theme.greenMaterial);
        Assert.Same(Pair("Sign").frames[1], Shown("Sign"));
        Assert.Same(Pair("Floor").frames[1], Shown("Floor"));
    }
}
