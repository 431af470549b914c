/*
 * Plays the stage's dark switch, recolours, tints, ad-locked icons and motion effects on a
 * headless host, as a player would trigger them. Each test builds a StageFixture, sends drags,
 * taps or direct calls, then advances frames and reads scene objects, materials, logs and stored
 * preferences. Time moves only when the host steps, so waits are either fixed steps or a loop over
 * a condition. Scenes, singletons, preferences and the remote version are reached through static
 * members, so values that a stage or service reads while starting have to be set before it is
 * loaded.
 */
using System.Numerics;
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;
using Loopstage.Game.Effects;
using Loopstage.Game.Looks;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Tests;

/// <summary>The stage's dark transformation and recolour, played on the stage with its style switched.</summary>
public class DarkTransformationTests
{
    private static ThemeManager Theme(StageFixture f) => f.Manager.themeManager!;
    private static SceneObject Cover() => HeadlessHost.Find(StageLooks.FadeName)!;

    /// <summary>
    /// Runs frames one at a time and returns the elapsed GameClock time, so the result can be
    /// compared with an expected delay. The condition is tested before the first frame: if it
    /// already holds, no frame runs and the result is 0. Waiting longer than max throws, which
    /// keeps a condition that is not met from looping forever.
    /// </summary>
    private static double StepUntil(StageFixture f, Func<bool> condition, double max = 30)
    {
        var start = GameClock.Time;
        while (!condition())
        {
            f.Host.Frame();
            if (GameClock.Time - start > max) throw new TimeoutException();
        }
        return GameClock.Time - start;
    }

    // Delay of the cut after the request: R + the style's own delay, or the scene's delayTime.
    [Theory]
    [InlineData(GameType.VOLNIK, 4.6f, false, 6.8f, true)]
    [InlineData(GameType.BRELLIX, 3.1f, false, 8.3f, false)]
    [InlineData(GameType.KORVEL, 0f, true, 6.8f, true)]
    public void TheCoverComesAfterTheStylesDelayAndTheStageSwitchesUnderIt(GameType style, float ownDelay, bool sceneDelay,
        float barAfter, bool darkCharacterPlaced)
    {
        var f = new StageFixture();
        f.Manager.gameType = style;
        f.Host.Step(0.5);
        f.StepToBarStart();
        // Gives slot 1 an ordinary character before the dark request, so the later check that the
        // slot is empty shows the switch removed it.
        f.DragIconToSlot(3, 1);
        f.Host.Step(2);

        f.DragIconToSlot(20, 5);
        // currentTheme changes at the request, not at the cut, so this wait ends where the delay
        // starts. Reading lastRemainingTime right after it gives the R that the expected wait is
        // built on.
        StepUntil(f, () => Theme(f).currentTheme == Game.Theme.Dark);
        var r = Theme(f).lastRemainingTime;
        // The countdown rings turn dark at the request, long before the cover.
        Assert.Same(f.Clock.darkFrames, f.Clock.restartButtonFrames);
        // With R = 5.5, VOLNIK's 4.6 gives a cover 10.1 s after the request. KORVEL's row uses the
        // scene delay alone, so R does not enter into it.
        var expected = sceneDelay ? StageLooks.SceneDelay(style) : r + ownDelay;
        if (!sceneDelay) Assert.InRange(r, 5.2f, 5.9f);

        var waited = StepUntil(f, () => Cover().ActiveSelf);
        // The wait is a whole number of frames, so the window allows a little more lateness than
        // earliness.
        Assert.InRange(waited, expected - 0.02, expected + 0.04);
        // The switch runs at the theme manager's first step under the opaque cover.
        f.Host.Frame();
        Assert.Contains(f.Logs, l => l.Text == "Theme switched to: Dark");
        Assert.Equal(barAfter, f.Clock.maxPlayTime);
        Assert.False(HeadlessHost.Find("Frame/Tray")!.ActiveSelf);
        Assert.True(HeadlessHost.Find("DarkTray/1")!.ActiveInHierarchy);

        f.Host.Step(0.7);
        Assert.Null(f.Slot(1).activeChild);
        Assert.True(f.Empty(1).ActiveSelf);
        var dark = f.Slot(5).activeChild;
        // BRELLIX gets the dark stage and an 8.3 s bar but no dark character in the slot where the
        // icon was dropped; the other two rows find that exact object there.
        if (darkCharacterPlaced) Assert.Same(f.CharacterIn(5, StageScene.DarkCharacterId), dark);
        else Assert.Null(dark);
        Assert.Equal(AnimationStateName.Black, f.Manager.spriteAnimationManager!.currentState);
        // Characters waiting hidden in their slots turn black too.
        Assert.Equal(AnimationStateName.Black, f.CharacterIn(2, 4).GetComponent<SpriteAnimation>()!.currentState!.stateName);

        // Two seconds held, then two seconds of fade.
        f.Host.Step(1.2);
        // One frame, 0.7 s and 1.2 s have passed since the cover came, about 1.9 s in all, so it
        // is still inside the hold and fully opaque. The next 2.2 s reach about 4.1 s, just past
        // the end of the fade.
        Assert.Equal(1f, Cover().GetComponent<Image>()!.Color.A);
        f.Host.Step(2.2);
        Assert.False(Cover().ActiveSelf);
    }

    // Own delay after the bar's remaining time (R = 1 s here), -1 for the scene's delayTime, null for the recolour styles.
    [Theory]
    [InlineData(GameType.KORVEL, -1f, false)]
    [InlineData(GameType.TAMBER, null, false)]
    [InlineData(GameType.DOVRIN, -1f, true)]
    [InlineData(GameType.SELKAN, 9.5f, true)]
    [InlineData(GameType.VOLNIK, 4.6f, true)]
    [InlineData(GameType.HOSKEL, 1.0f, true)]
    [InlineData(GameType.QUARVEL, 6.0f, true)]
    [InlineData(GameType.BRELLIX, 3.1f, false)]
    [InlineData(GameType.OSKETT, -1f, false)]
    [InlineData(GameType.TROVALD, 9.8f, false)]
    [InlineData(GameType.LUMBRIX, null, false)]
    [InlineData(GameType.LUMBRIX_TRIPLE, null, false)]
    [InlineData(GameType.KASSIT, -1f, false)]
    [InlineData(GameType.NIVVA, 7.4f, true)]
    [InlineData(GameType.GRELLO, 1.4f, true)]
    [InlineData(GameType.PALTRIS, -1f, false)]
    [InlineData(GameType.WYRMEL, 2.5f, true)]
    [InlineData(GameType.JORRIK_REALM, 1.5f, true)]
    [InlineData(GameType.FELBRY_CUT, null, false)]
    [InlineData(GameType.OSPRA_PLANE, 12f, false)]
    [InlineData(GameType.TIVRO, 3.8f, true)]
    [InlineData(GameType.SELKAN_DRIFT, 1.6f, true)]
    [InlineData(GameType.BUMBLO_HUFF, 1.6f, true)]
    [InlineData(GameType.WYRMEL_KIND, 5.2f, true)]
    public void EveryStyleCutsAfterItsOwnDelayAndRunsTheCallbackWhereItHasOne(GameType style, float? ownDelay, bool callback)
    {
        var f = new StageFixture();
        f.Manager.gameType = style;
        f.Host.Step(0.2);
        var calls = 0;
        // Calls the manager directly instead of dropping an icon, so the remaining time is exactly
        // 1 s and the expected delay needs no measured R.
        f.Manager.SetDarkTheme(null, () => calls++, 1f);
        // Recolour styles raise no cover, so there is no cut to wait for: after 0.2 s the first
        // image must already carry the green material. The early return leaves the callback column
        // unchecked for these rows.
        if (ownDelay == null)
        {
            f.Host.Step(0.2);
            Assert.False(Cover().ActiveSelf);
            Assert.Same(Theme(f).greenMaterial, Theme(f).images[0]!.Material);
            return;
        }
        // A negative value is only a marker for the component's delayTime, to which the remaining
        // second is not added. Otherwise the two are summed: OSPRA_PLANE gives 1 + 12 = 13 s,
        // which is why the wait below allows up to 20.
        var expected = ownDelay < 0 ? Theme(f).GetComponent<ThemeTransition>()!.delayTime : 1f + ownDelay.Value;
        var waited = StepUntil(f, () => Cover().ActiveSelf, 20);
        Assert.InRange(waited, expected - 0.02, expected + 0.04);
        f.Host.Frame();
        // The callback belongs to the cut, so it must have run by the first frame under the cover,
        // and exactly once. Styles without one must leave the count at 0 although a callback was
        // passed.
        Assert.Equal(callback ? 1 : 0, calls);
    }

    [Fact]
    public void KassitsEmptySlotsTakeTheBlackAlphaLookAtTheCut()
    {
        var f = new StageFixture();
        f.Manager.gameType = GameType.KASSIT;
        // Every slot opts in before the icon is dropped; the final check then expects each empty
        // image to hold its own slot's blackWithAlphaMaterial.
        for (var n = 1; n <= 7; n++) f.Slot(n).isUsingBlackAlphaMat = true;
        f.Host.Step(0.5);
        f.DragIconToSlot(20, 3);
        // Instant dark: no character, the dark bar at once, the cut after the scene's delay.
        Assert.Equal(6.8f, f.Clock.maxPlayTime);
        Assert.Null(f.Slot(3).activeChild);
        StepUntil(f, () => Cover().ActiveSelf);
        f.Host.Frame();
        Assert.All(Enumerable.Range(1, 7), n => Assert.Same(f.Slot(n).blackWithAlphaMaterial, f.Empty(n).GetComponent<Image>()!.Material));
    }

    [Fact]
    public void WithoutACoverTheStageStillSwitchesAfterTheDelay()
    {
        var f = new StageFixture();
        f.Host.Step(0.3);
        var transition = f.Manager.themeManager!.GetComponent<ThemeTransition>()!;
        transition.fadeImage = null;
        f.Manager.SetDarkTheme(null, null, 0);
        // With no fade image there is no cover to wait for, so the test steps the whole delay plus
        // a small margin. Both log lines are needed: the missing image is reported, and the switch
        // still goes through.
        f.Host.Step(transition.delayTime + 0.1);
        Assert.Contains(f.Logs, l => l.Text == "Fade Image is not assigned!");
        Assert.Contains(f.Logs, l => l.Text == "Theme switched to: Dark");
    }

    [Fact]
    public void TheDarkOverlayRunsItsFramesInOrderAndTheStaticRefreshesUnderTheCover()
    {
        var f = new StageFixture();
        f.Host.Step(0.3);
        var overlay = BackgroundFrameAnimator.Instance!;
        Assert.False(overlay.isAnimating);
        // A request below the minimum is raised to MinInterval rather than refused. The interval
        // is then set to 0.12 so that the sampling further down can step at the same pace.
        overlay.SetFrameChangeInterval(0.01f);
        Assert.Equal(BackgroundFrameAnimator.MinInterval, overlay.frameChangeInterval);
        overlay.SetFrameChangeInterval(0.12f);

        f.Manager.SetDarkTheme(null, null, 0);
        StepUntil(f, () => Cover().ActiveSelf);
        f.Host.Frame();
        Assert.True(overlay.isAnimating);
        Assert.True(overlay.images[0]!.SceneObject.ActiveSelf);
        Assert.False(HeadlessHost.Find("Clouds")!.ActiveSelf);
        var shown = new List<Engine.Gfx.Sprite?>();
        // Each step is as long as the frame interval, so consecutive samples should be exactly one
        // overlay frame apart.
        for (var i = 0; i < 4; i++) { f.Host.Step(0.12); shown.Add(overlay.images[0]!.Sprite); }
        var indices = shown.Select(s => overlay.frames.IndexOf(s)).ToList();
        // The modulo accepts the wrap at the end of the list: with 4 frames, index 3 must be
        // followed by 0. The starting index is left open, since the overlay was already running
        // before the first sample.
        for (var i = 1; i < indices.Count; i++) Assert.Equal((indices[i - 1] + 1) % overlay.frames.Count, indices[i]);

        var noise = Cover().GetComponentInChildren<StaticNoiseEffect>()!;
        var tex = noise.noiseTextures[0]!;
        Assert.Equal((360, 480), (tex.Width, tex.Height));
        var version = tex.Version;
        // The copy is needed because Pixels may be refilled in place; holding only the reference
        // could compare the array with itself.
        var first = (byte[])tex.Pixels.Clone();
        f.Host.Step(0.1);
        Assert.True(tex.Version > version);
        Assert.NotEqual(first, tex.Pixels);
        // Four bytes make a pixel, so p * 4 and p * 4 + 2 are its first and third channels. Their
        // being equal in the first 50 pixels checks that the static has no tint between those two.
        Assert.All(Enumerable.Range(0, 50), p => Assert.Equal(tex.Pixels[p * 4], tex.Pixels[p * 4 + 2]));

        // The cover gone, the static stops with it.
        f.Host.Step(4.5);
        Assert.False(noise.isAnimating);
    }

    [Fact]
    public void QuarvelsHorrorObjectsFlipInTheFrameTheCoverComesAndASecondRequestIsIgnored()
    {
        var f = new StageFixture();
        f.Manager.gameType = GameType.QUARVEL;
        f.Host.Step(0.5);
        var hidden = new SceneObject("Ghost", f.Manager.SceneObject);
        hidden.SetActive(false);
        var shown = new SceneObject("Lamp", f.Manager.SceneObject);
        // One inactive object, one active and a null entry: the flip must swap both states and
        // step over the null.
        Theme(f).horrorObjects.AddRange([hidden, shown, null]);

        f.Manager.SetDarkTheme(null, null, 2f);
        // The second request asks for no remaining time. Had it replaced the first, the cut would
        // come 2 s sooner; instead it is only logged.
        f.Manager.SetDarkTheme(null, null, 0f);
        Assert.Contains(f.Logs, l => l.Text == "Theme is already set to Dark, no changes made.");
        // Stops at the first frame where either sign appears, then requires both. If the objects
        // flipped a frame before or after the cover, one of the next checks would fail.
        StepUntil(f, () => Cover().ActiveSelf || hidden.ActiveSelf);
        Assert.True(Cover().ActiveSelf);
        Assert.True(hidden.ActiveSelf);
        Assert.False(shown.ActiveSelf);

        // Runs well past the cut and the fade to show that the ignored request caused no second
        // switch, and that the objects were not flipped back.
        f.Host.Step(12);
        Assert.Single(f.Logs, l => l.Text == "Theme switched to: Dark");
        Assert.True(hidden.ActiveSelf);
    }

    [Fact]
    public void TamberRecoloursTrayAndCharactersWithoutACoverAndRemovingTheIconRestoresThem()
    {
        var f = new StageFixture();
        f.Manager.gameType = GameType.TAMBER;
        f.Host.Step(0.5);
        var theme = Theme(f);
        // For images with a greyscale controller the look is taken from its defaultMaterial, for
        // the others from the image itself. The same reading is used before, during and after the
        // recolour, so the three can be compared.
        static Material? Look(Image img) => img.GetComponent<ButtonGrayscaleController>() is { } grey ? grey.defaultMaterial : img.Material;
        var before = theme.images.Select(i => Look(i!)).ToList();
        f.DragIconToSlot(3, 2);
        f.Host.Step(0.6);

        // Places the dark icon's character in slot 4 directly, without a drag. The theme must turn
        // Dark from this alone.
        f.Slot(4).ForceActiveCharacter(f.Manager.btnDarkTheme!);
        f.Host.Step(0.6);
        Assert.Equal(Game.Theme.Dark, theme.currentTheme);
        Assert.False(Cover().ActiveSelf);
        for (var i = 0; i < theme.images.Count; i++)
        {
            var img = theme.images[i]!;
            // Images named 21, 22 and 24 keep their look but still count in the index. The rest
            // alternate by position in the list: index 0 green, 1 red, 2 green, whatever was
            // skipped in between.
            if (img.Name is "21" or "22" or "24") Assert.Same(before[i], Look(img));
            else Assert.Same(i % 2 == 1 ? theme.redMaterial : theme.greenMaterial, Look(img));
        }
        // Slot 2 is the second character object: red.
        Assert.Same(theme.redMaterial, f.CharacterIn(2, 3).GetComponent<Image>()!.Material);
        Assert.Same(theme.greenMaterial, f.Empty(1).GetComponent<Image>()!.Material);

        // Tapping the dark character takes it off the slot, and that ends the recolour: the theme
        // returns to Default and each recorded look comes back, including the null material of the
        // character in slot 2.
        f.Tap(f.CharacterIn(4, StageScene.DarkCharacterId));
        f.Host.Step(1.2);
        Assert.Equal(Game.Theme.Default, theme.currentTheme);
        for (var i = 0; i < theme.images.Count; i++) Assert.Same(before[i], Look(theme.images[i]!));
        Assert.Null(f.CharacterIn(2, 3).GetComponent<Image>()!.Material);
    }
}

/// <summary>The colour tint popup as a player meets it: free and locked tints, a rewarded unlock, the slots' hover look.</summary>
public class TintSelectorTests
{
    /// <summary>
    /// Button numbers start at 1 while colorDataList starts at 0, so Tint 3 belongs to entry 2 and
    /// Tint 5 to entry 4.
    /// </summary>
    private static SceneObject TintButton(int n) => HeadlessHost.Find($"Content/Tint {n}")!;

    /// <summary>
    /// Waits 0.6 s after the tap so that the popup is up before its buttons are read or tapped.
    /// </summary>
    private static void Open(StageFixture f)
    {
        f.Tap(HeadlessHost.Find(StageLooks.ThemeButtonName)!);
        f.Host.Step(0.6);
    }

    [Fact]
    public void AWatchedTintStaysUnlockedOnItsStageOnlyAndTheTintStopsTheSlotsHighlighting()
    {
        // The stage is held back so that the second scene can be registered first.
        var f = new StageFixture(open: false);
        // Its name shares everything up to the first underscore with the first stage. The last
        // check would fail if a watched tint were stored under that short prefix instead of the
        // stage's own name.
        GameEngine.Scenes.Register(60, "KORVEL_Remix_B", "Scenes/Other", s => StageScene.Build(s, GameType.KORVEL));
        GameEngine.Scenes.LoadNow(1);
        // Equal versions count as not outdated, which is what makes the ad badges appear; with the
        // fixture's own value no tint is locked.
        GlobalDefine.REMOTE_VERSION_ANDROID = GlobalDefine.VERSION;
        f.Host.Step(0.5);
        Open(f);
        Assert.False(TintButton(1).FindChild(ThemeSelector.AdIconName)!.ActiveSelf);
        Assert.False(TintButton(2).FindChild(ThemeSelector.AdIconName)!.ActiveSelf);
        Assert.True(TintButton(3).FindChild(ThemeSelector.AdIconName)!.ActiveSelf);
        Assert.True(TintButton(1).FindChild(ThemeSelector.SelectedIconName)!.ActiveSelf);

        // Tapping a locked tint plays the ad first, so the selection changes some time later and
        // is waited for. The unlock is stored under stage name and colour key, and the popup then
        // closes by itself.
        f.Tap(TintButton(3));
        Assert.True(f.Host.StepUntil(() => ThemeSelector.Instance!.selectedColorKey == "ColorSunset", 5));
        Assert.Equal(1, PreferenceStore.GetInt("KORVEL_AdWatched_ColorSunset"));
        Assert.False(TintButton(3).FindChild(ThemeSelector.AdIconName)!.ActiveSelf);
        Assert.True(TintButton(3).FindChild(ThemeSelector.SelectedIconName)!.ActiveSelf);
        Assert.True(f.Host.StepUntil(() => !HeadlessHost.Find(StageLooks.PopupName)!.ActiveSelf, 3));
        Assert.Contains(f.Logs, l => l.Text.Contains("color_picker_opened", StringComparison.Ordinal));
        Assert.Contains(f.Logs, l => l.Text.Contains("color_ColorSunset", StringComparison.Ordinal));

        // Under the tint, an icon held over an empty slot leaves its look alone.
        var sunset = ThemeSelector.Instance!.colorDataList[2].mat1;
        var empty = f.Empty(3).GetComponent<Image>()!;
        Assert.Same(sunset, empty.Material);
        // The icon is pressed and moved over slot 3 but not yet released, which is the moment a
        // slot would normally highlight.
        f.Host.Press(f.Icon(9).Rect.WorldCenter);
        f.Host.Move(f.SlotObject(3).Rect.WorldCenter);
        f.Host.Frame();
        Assert.Same(sunset, empty.Material);
        f.Host.Release(f.Icon(9).Rect.WorldCenter);

        // Next visit of the same stage: still unlocked, and the visit starts on the first tint.
        GameEngine.Scenes.LoadNow(1);
        f.Host.Step(0.5);
        // Only the unlock survives a reload; the selection does not. Tint 4 keeping its badge
        // shows that watching one ad freed one tint.
        Assert.True(ThemeSelector.Instance!.IsDefaultColor());
        Open(f);
        Assert.False(TintButton(3).FindChild(ThemeSelector.AdIconName)!.ActiveSelf);
        Assert.True(TintButton(4).FindChild(ThemeSelector.AdIconName)!.ActiveSelf);

        // Another stage keeps its own lock.
        GameEngine.Scenes.LoadNow(60);
        f.Host.Step(0.5);
        Open(f);
        Assert.True(TintButton(3).FindChild(ThemeSelector.AdIconName)!.ActiveSelf);
    }

    [Fact]
    public void WithAnOutdatedRemoteVersionNoBadgeShowsAndEveryTintAppliesAtOnce()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        // States the precondition: the fixture's remote version counts as outdated unless a test
        // changes it, and that switches the locks off.
        Assert.True(GlobalDefine.IsVersionOutdated());
        Open(f);
        for (var n = 1; n <= 7; n++) Assert.False(TintButton(n).FindChild(ThemeSelector.AdIconName)!.ActiveSelf);
        f.Tap(TintButton(5));
        // Tint 5 would otherwise need an ad; here the key is already selected right after the tap,
        // with no wait.
        Assert.Equal("ColorNeon", ThemeSelector.Instance!.selectedColorKey);
        // A two-material tint alternates by index.
        var neon = ThemeSelector.Instance.colorDataList[4];
        var images = f.Manager.themeManager!.images;
        Assert.Same(neon.mat1, images[0]!.Material);
        Assert.Same(neon.mat2, images[1]!.Material);
        // Slot 2 has index 1 in the alternation, so its character takes the second material, like
        // images[1].
        Assert.Same(neon.mat2, f.CharacterIn(2, 5).GetComponent<Image>()!.Material);
    }
}

/// <summary>Ad-locked tray icons read from the remote configuration.</summary>
public class AdLockedIconTests
{
    /// <summary>
    /// " 3 ,, 7 ," splits into " 3 ", an empty piece, " 7 " and another empty piece; trimming and
    /// skipping leave 3 and 7. Null and empty input both give an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData("3,7,12", new[] { "3", "7", "12" })]
    [InlineData("3, 7", new[] { "3", "7" })]
    [InlineData(" 3 ,, 7 ,", new[] { "3", "7" })]
    [InlineData("", new string[0])]
    [InlineData(null, new string[0])]
    public void TheListIsSplitOnCommasTrimmedAndEmptyPiecesSkipped(string? value, string[] ids) =>
        Assert.Equal(ids, RemoteConfigManager.ParseIds(value));

    /// <summary>
    /// KORVEL_Night_2 is cut to KORVEL, so variants of a stage share one remote list and one set of
    /// earned icons.
    /// </summary>
    [Theory]
    [InlineData("KORVEL", "KORVEL")]
    [InlineData("KORVEL_Night_2", "KORVEL")]
    public void KeysUseTheSceneNameUpToItsFirstUnderscore(string scene, string prefix)
    {
        Assert.Equal(prefix, RemoteConfigManager.ScenePrefix(scene));
        Assert.Equal(prefix + "_ButtonsRequireAd", RemoteConfigManager.RemoteKey(RemoteConfigManager.ScenePrefix(scene)));
        Assert.Equal(prefix + "_Button_7_Rewarded", RemoteConfigManager.RewardedKey(RemoteConfigManager.ScenePrefix(scene), "7"));
    }

    [Fact]
    public void LockedIconsShowTheirBadgeAndAWatchedAdFreesTheIconForGood()
    {
        // Order matters: the remote list is filled in first, then the services start and fetch it,
        // and the stage loads last. A list set later would miss that fetch.
        var f = new StageFixture(open: false);
        Services.FakeNimbrelPlugin.Current.Remote["KORVEL_ButtonsRequireAd"] = "3, 7,,12";
        // The services come up with the app, before any stage.
        _ = NimbrelSDK.Instance;
        GameEngine.Scenes.LoadNow(1);
        GlobalDefine.REMOTE_VERSION_ANDROID = GlobalDefine.VERSION;
        f.Host.Step(0.5);
        Assert.True(RemoteConfigManager.Instance!.isFetched);

        foreach (var (id, locked) in new[] { (3, true), (7, true), (12, true), (1, false) })
            Assert.Equal(locked, f.Icon(id).FindChild(Drag.AdBadgeName)!.ActiveSelf);

        // A press on a locked icon asks for the ad instead of a drag; an ad left early leaves it locked.
        var plugin = Services.FakeNimbrelPlugin.Current;
        // The normal payload is kept so that it can be put back for the second attempt, where the
        // ad has to earn its reward.
        var earned = plugin.AdClosedPayload;
        plugin.AdClosedPayload = "{\"displayed\":\"true\",\"reward_earned\":\"false\"}";
        f.DragIconToSlot(7, 2);
        f.Host.Step(0.8);
        Assert.Null(f.Slot(2).activeChild);
        Assert.True(NotificationPopup.Instance!.popupObject!.ActiveSelf);
        Assert.True(f.Icon(7).FindChild(Drag.AdBadgeName)!.ActiveSelf);
        NotificationPopup.Instance.HidePopup();
        f.Host.Step(0.5);
        plugin.AdClosedPayload = earned;
        // The drag that triggers the ad only unlocks the icon: slot 2 stays empty, the flag is
        // stored and the badge goes. It takes a further drag to place the character.
        f.DragIconToSlot(7, 2);
        f.Host.Step(0.8);
        Assert.Null(f.Slot(2).activeChild);
        Assert.Equal(1, PreferenceStore.GetInt("KORVEL_Button_7_Rewarded"));
        Assert.False(f.Icon(7).FindChild(Drag.AdBadgeName)!.ActiveSelf);
        f.DragIconToSlot(7, 2);
        f.Host.Step(0.6);
        Assert.Same(f.CharacterIn(2, 7), f.Slot(2).activeChild);

        // Still free on the next visit, though the remote list names it.
        GameEngine.Scenes.LoadNow(1);
        f.Host.Step(0.5);
        Assert.False(f.Icon(7).FindChild(Drag.AdBadgeName)!.ActiveSelf);
        Assert.True(f.Icon(3).FindChild(Drag.AdBadgeName)!.ActiveSelf);

        // An app newer than the announced remote version locks nothing.
        GlobalDefine.REMOTE_VERSION_ANDROID = 9;
        Assert.False(RemoteConfigManager.Instance!.IsButtonRequireAd("3"));
    }

    [Fact]
    public void AStageWaitsForTheStartUpFetchAndNeverFetchesItself()
    {
        var f = new StageFixture(open: false);
        var plugin = Services.FakeNimbrelPlugin.Current;
        plugin.Remote["KORVEL_ButtonsRequireAd"] = "4";
        // Makes the first fetch fail, which opens a window where the stage is running but the list
        // is not yet known.
        plugin.FetchFailures = 1;
        // The services start-up runs its fetch; its first attempt fails and it retries on its own.
        _ = NimbrelSDK.Instance;
        GameEngine.Scenes.LoadNow(1);
        GlobalDefine.REMOTE_VERSION_ANDROID = GlobalDefine.VERSION;
        // Short enough to end before the retry, so both the services and the manager must still
        // report nothing fetched.
        f.Host.Step(0.3);
        var manager = RemoteConfigManager.Instance!;
        Assert.False(NimbrelSDK.Instance.isFetched);
        Assert.False(manager.isFetched);
        // Until the list is known, icons drag freely.
        Assert.False(f.Icon(4).FindChild(Drag.AdBadgeName)!.ActiveSelf);

        // The badge appears without a reload: the manager sees the late result, and the icon
        // follows within the next 0.1 s.
        Assert.True(f.Host.StepUntil(() => manager.isFetched, 10));
        f.Host.Step(0.1);
        Assert.True(f.Icon(4).FindChild(Drag.AdBadgeName)!.ActiveSelf);
        // Both fetches were the start-up's own (the first failed, its retry succeeded).
        Assert.Equal(2, plugin.CallsOf("RemoteConfig", "fetchRemoteConfig").Count());
    }
}

/// <summary>Motion effects on the stage.</summary>
public class MotionEffectTests
{
    [Fact]
    public void StoppingTheWobblePutsEveryElementBackWhereItWas()
    {
        var f = new StageFixture();
        f.Host.Step(0.2);
        var wobble = WobblyEffect.Instance!;
        // The rest pose is recorded while no icon is held, as position, scale and rotation
        // together.
        var rest = wobble.targetRects.Select(t => (t!.Rect.AnchoredPosition, t.Rect.LocalScale, t.Rect.LocalRotation)).ToList();
        // Guards the test itself: if each element rested at zero, a stop that merely zeroed
        // positions would pass unnoticed.
        Assert.Contains(rest, r => r.AnchoredPosition != Vector2.Zero);

        f.Host.Press(f.Icon(8).Rect.WorldCenter);
        f.Host.Step(0.45);
        Assert.All(wobble.targetRects, t => Assert.True(t!.ActiveSelf));
        Assert.Contains(wobble.targetRects.Select((t, i) => (t, i)), p => p.t!.Rect.AnchoredPosition != rest[p.i].AnchoredPosition);
        f.Host.Release(f.Icon(8).Rect.WorldCenter);

        for (var i = 0; i < rest.Count; i++)
        {
            var r = wobble.targetRects[i]!.Rect;
            // Compared exactly and without stepping further, so the release itself must put the
            // recorded values back rather than ease towards them.
            Assert.Equal(rest[i], (r.AnchoredPosition, r.LocalScale, r.LocalRotation));
            Assert.False(wobble.targetRects[i]!.ActiveSelf);
        }
    }

    [Fact]
    public void JumpingTwiceKeepsOnePairOfTweensPerElementAndStoppingRestoresThem()
    {
        var f = new StageFixture();
        f.Host.Step(0.2);
        var jumping = JumpingEffect.Instance!;
        var n = jumping.targetRects.Count;
        var rest = jumping.targetRects.Select(t => t!.Rect.AnchoredPosition).ToList();
        jumping.StartJumpingEffect();
        jumping.StartJumpingEffect();
        f.Host.Step(0.1);
        // Two tweens for each element. A second start that added to the first would give 4 * n.
        Assert.Equal(2 * n, jumping.RunningTweens);
        Assert.True(jumping.targetRects[0]!.Rect.AnchoredPosition.Y > rest[0].Y);
        jumping.StopJumpingEffect();
        Assert.Equal(rest, jumping.targetRects.Select(t => t!.Rect.AnchoredPosition));
        Assert.All(jumping.targetRects, t => Assert.Equal(0, t!.Rect.LocalRotation));
    }

    [Fact]
    public void TheNewBadgeShakesUntilItsButtonIsPressedOnceAndStaysHiddenOnLaterVisits()
    {
        var f = new StageFixture();
        var badge = HeadlessHost.Find(StageLooks.ThemeButtonName + "/New")!;
        // Read before the first step, because the shake moves the badge as soon as frames run.
        var rest = badge.Rect.AnchoredPosition;
        f.Host.Step(0.4);
        Assert.True(badge.ActiveSelf);
        Assert.NotEqual(rest, badge.Rect.AnchoredPosition);

        f.Tap(HeadlessHost.Find(StageLooks.ThemeButtonName)!);
        Assert.False(badge.ActiveSelf);
        Assert.Equal(rest, badge.Rect.AnchoredPosition);
        // The key joins the stage name and the button name with no separator. The next visit finds
        // it set and keeps the badge hidden.
        Assert.Equal(1, PreferenceStore.GetInt("KORVEL" + StageLooks.ThemeButtonName + "_NewIconClicked2"));

        GameEngine.Scenes.LoadNow(1);
        f.Host.Step(0.3);
        Assert.False(HeadlessHost.Find(StageLooks.ThemeButtonName + "/New")!.ActiveSelf);
    }

    /// <summary>
    /// The scale follows a sine around the midpoint of 0.8 and 1.2: 1.0 at time 0, 1.0 + 0.2 at a
    /// quarter turn and 1.0 - 0.2 at three quarters.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0f)]
    [InlineData(Math.PI / 2, 1.2f)]
    [InlineData(3 * Math.PI / 2, 0.8f)]
    public void ThePulseBreathesBetweenItsScales(double time, float scale) =>
        Assert.Equal(scale, ButtonPulseAnimation.ScaleAt(time, 1, 0.8f, 1.2f), 4);

    [Fact]
    public void ATileWrapsNextToTheRightmostOnceItPassesOneAndAHalfWidths()
    {
        // A fresh engine, no stage.
        _ = new StageFixture(open: false);
        var host = new SceneObject("Scroller");
        var a = new SceneObject("A", host);
        var b = new SceneObject("B", host);
        // The wrap point is -1.5 * 1920 = -2880, so this tile starts one unit short of it. The
        // first step moves it 0.5 to -2879.5, which must not wrap yet.
        a.Rect.AnchoredPosition = new Vector2(-2879, 0);
        b.Rect.AnchoredPosition = new Vector2(-959, 0);
        var scroller = host.AddComponent<BackgroundScroller>();
        scroller.backgrounds = [a, b];
        scroller.Step(0.001f);
        Assert.Equal(-2879.5f, a.Rect.AnchoredPosition.X, 2);
        // Moves one more unit, to -2880.5, past the limit. The tile lands at -959.5 + 1920 =
        // 960.5.
        scroller.Step(0.002f);
        // Wrapped one width right of the other tile, which had not moved yet this step.
        Assert.Equal(-959.5f + 1920, a.Rect.AnchoredPosition.X, 1);
    }

    [Fact]
    public void FiveCloudTilesCoverAWideWindowWithoutAGapAsTheyScroll()
    {
        _ = new StageFixture(open: false);
        var host = new SceneObject("Clouds");
        var scroller = host.AddComponent<BackgroundScroller>();
        scroller.backgroundWidth = 1080;
        // At this speed a step of 0.1 moves the tiles 2.4 units, so 3000 steps cover 7200, more
        // than the 5400 the five tiles span. Each tile therefore wraps at least once.
        scroller.scrollSpeed = 24;
        for (var i = 0; i < 5; i++)
        {
            var tile = new SceneObject("Cloud " + i, host);
            tile.Rect.AnchoredPosition = new Vector2((i - 2) * 1080, 0);
            scroller.backgrounds.Add(tile);
        }
        // A 16:9 window is 3413 units wide (1707 each side of the centre); the band reaches 2160 each side.
        for (var step = 0; step < 3000; step++)
        {
            scroller.Step(0.1f);
            // Sorted by position, because wrapping breaks the match between list order and
            // left-to-right order.
            var xs = scroller.backgrounds.Select(t => t!.Rect.AnchoredPosition.X).Order().ToArray();
            Assert.True(xs[0] - 540 <= -2159 && xs[^1] + 540 >= 2159, $"step {step}: {string.Join(", ", xs)}");
            // Neighbours sit 1080 apart; the 3 extra units allow for the 2.4 that a wrapped tile
            // can gain when its neighbour has not moved yet in that step.
            for (var k = 1; k < xs.Length; k++) Assert.True(xs[k] - xs[k - 1] <= 1083, $"step {step}: a gap between tiles: {string.Join(", ", xs)}");
        }
    }
}
