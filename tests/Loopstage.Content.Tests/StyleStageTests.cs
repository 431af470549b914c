/*
 * Opens the game's stages without a window and checks their slots, tray icons, drag and drop, dark
 * look and strip painting, then the rules by which the art library holds styles in memory. A stage
 * test starts from Open, which resets the engine and loads one scene, and then drives the returned
 * host frame by frame. The art library is static and outlives a test, so tests that expect
 * something not to be painted yet release or clear it first. Painting and voice rendering run on
 * workers in real time while headless time races ahead, so those tests poll against a wall-clock
 * deadline.
 */
using Loopstage.Content.Art;
using Loopstage.Content.Play;
using Loopstage.Content.Scenes;
using Loopstage.Content.Styles;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game;
using Loopstage.Game.Looks;
using Loopstage.Game.Services;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Tests;

/// <summary>Every built-in stage opened headless as a player would: its own slots, tray, notices, and seven singers placed.</summary>
public class StyleStageTests
{
    /// <summary>
    /// The order matters: state left by an earlier test is dropped first, and preferences move to
    /// memory before the content is installed and the scene loads. One frame is run at the end, so
    /// callers look up objects in a stage that has already been through a frame.
    /// </summary>
    private static HeadlessHost Open(int sceneIndex)
    {
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        Engine.Store.PreferenceStore.OpenInMemory();
        GameContent.Install();
        GameEngine.Scenes.LoadNow(sceneIndex);
        var host = new HeadlessHost(60);
        host.Frame();
        return host;
    }

    // The paint runs on a worker thread in real time, while headless frames run as fast as they can.
    private static void WaitForPaint(HeadlessHost host, DarkStripLoader loader)
    {
        // Gives up quietly after 30 s of wall-clock time, so the caller has to assert the outcome
        // itself. Each round runs a frame to keep the game going and then sleeps 2 ms, which
        // leaves the worker time to paint.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!loader.Filled && DateTime.UtcNow < until) { host.Frame(); Thread.Sleep(2); }
    }

    /// <summary>
    /// One theory case per stage, read from the registry, so a stage added there is tested without
    /// a change here.
    /// </summary>
    public static TheoryData<int, GameType> BuiltInStages()
    {
        var data = new TheoryData<int, GameType>();
        foreach (var (index, type) in SceneRegistry.BuiltInStages()) data.Add(index, type);
        return data;
    }

    [Fact]
    public void TheTwentyThreeBuiltInStagesAreScenesOneToTwentyFourWithoutTheCustomMode()
    {
        var stages = SceneRegistry.BuiltInStages().ToList();
        Assert.Equal(23, stages.Count);
        // The numbers 1 to 24 without 7 make the 23 indices, and the registry has to yield them in
        // rising order, since Assert.Equal compares the sequences item by item.
        Assert.Equal(Enumerable.Range(1, 24).Where(i => i != 7), stages.Select(s => s.Index));
        // No game type may stand under two scene indices.
        Assert.Equal(23, stages.Select(s => s.Type).Distinct().Count());
        Assert.DoesNotContain(GameType.WYRMEL_KIND, stages.Select(s => s.Type));
    }

    /// <summary>
    /// Compares the open scene with the style's own entry in StyleTable, so slot counts, icon ids
    /// and the dark slot are not written out here and may differ from stage to stage.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuiltInStages))]
    public void EachStageOpensWithItsStyleAndSevenSingersCanBePlaced(int sceneIndex, GameType type)
    {
        var style = StyleTable.Of(type);
        var host = Open(sceneIndex);
        // Styles that open with a content warning: the player goes on past it first.
        SceneObject.FindObjectOfType<Game.Shell.WarningManager>()?.Continue();
        host.Frames(2);
        var gm = SceneObject.FindObjectOfType<GameManager>()!;
        Assert.Equal(type, gm.gameType);
        Assert.Equal(style.SlotCount, gm.characters.Count);
        // The order of the list counts too: the first character has to be "Slot 1", the next "Slot
        // 2", and so on.
        Assert.Equal(Enumerable.Range(1, style.SlotCount).Select(i => $"Slot {i}"), gm.characters.Select(c => c.Name));

        var tray = HeadlessHost.Find("Frame/Tray")!;
        // Tray children whose names are not whole numbers, such as the coming-soon place, are left
        // out. The remaining ids must match the style's in order as well as in content.
        var icons = tray.Children.Where(c => int.TryParse(c.Name, out _)).Select(c => int.Parse(c.Name)).ToList();
        Assert.Equal(style.IconIds, icons);
        Assert.NotNull(NotificationPopup.Instance);
        Assert.NotNull(LoadingAdUI.Instance);
        Assert.NotNull(HeadlessHost.Find("RestartButton"));
        Assert.NotNull(HeadlessHost.Find("HomeButton"));
        // A style without a dark slot must leave the button null rather than merely hidden.
        Assert.Equal(style.HasDarkSlot, gm.btnDarkTheme != null);

        // Seven singers (or as many as the slots hold), none of them the dark trigger.
        int[] cast = { 1, 6, 11, 16, 3, 13, 18 };
        // With five slots, for example, the singers dropped would be 1, 6, 11, 16 and 3, and the
        // last two ids would go unused.
        var placed = Math.Min(cast.Length, gm.characters.Count);
        for (var s = 0; s < placed; s++)
            host.Drag(HeadlessHost.Find($"Tray/{cast[s]}")!, gm.characters[s].SceneObject);
        // The drops need some simulated time before the singers stand in their slots as active
        // children.
        host.Step(0.7);
        for (var s = 0; s < placed; s++)
            Assert.Equal($"Character {cast[s]}", gm.characters[s].activeChild?.Name);
        // Slots beyond the placed ones must have stayed empty.
        Assert.Equal(placed, gm.characters.Count(c => c.activeChild != null));
    }

    [Fact]
    public void TamberCarriesItsOwnDarkLookBlackStateAndExtraSingerIcons()
    {
        var host = Open(2);
        var gm = SceneObject.FindObjectOfType<GameManager>()!;
        Assert.Equal(GameType.TAMBER, gm.gameType);
        foreach (var name in new[] { "21", "22", "24" }) Assert.NotNull(HeadlessHost.Find($"Tray/{name}"));
        // The ids in this tray have a gap: 24 is there although 23 is not, so code may not assume
        // consecutive icon names.
        Assert.Null(HeadlessHost.Find("Tray/23"));
        host.Drag(HeadlessHost.Find("Tray/24")!, gm.characters[0].SceneObject);
        host.Step(0.7);
        Assert.Equal("Character 24", gm.characters[0].activeChild?.Name);
    }

    [Fact]
    public void TambersSpareTrayPlaceHoldsASingerToComeThatSaysSoWhenPressed()
    {
        var host = Open(2);
        var lines = new List<string>();
        // The add here and the search further down lock the same list, so a line logged from
        // another thread cannot change it while it is being read.
        Log.Listener += (_, t) => { lock (lines) lines.Add(t); };
        var soon = HeadlessHost.Find("Tray/" + StageScene.ComingSoonName)!;
        Assert.Single(HeadlessHost.Find("Frame/Tray")!.Children, c => c.Name == StageScene.ComingSoonName);
        // Not a singer: the stage keys and the drops leave it out.
        Assert.DoesNotContain(soon, StageKeys.TrayIcons().Select(d => d.SceneObject));
        Assert.Null(soon.GetComponent<Drag>());

        host.Tap(soon);
        host.Step(0.5);
        var popup = NotificationPopup.Instance!;
        Assert.True(popup.IsShown);
        // The expected text is looked up in the message table, so the test does not depend on the
        // wording or the language.
        Assert.Equal(Engine.Localization.Localization.GetString(NotificationPopup.MessagesTable, "ComingSoon"), popup.messageText!.Content);
        lock (lines) Assert.Single(lines, t => t == "ComingSoon button touched.");
        // Pressing the place must not put a singer on any slot.
        Assert.All(SceneObject.FindObjectOfType<GameManager>()!.characters, c => Assert.Null(c.activeChild));
    }

    [Fact]
    public void DarkStripsArePaintedOnlyWhenTheStageFirstTurnsDarkAndReachHiddenCharactersToo()
    {
        // Another test may have painted this style already. Without the release the checks for
        // unpainted dark strips below could fail depending on test order.
        ArtLibrary.Release("GRELLO");
        var index = SceneRegistry.BuiltInStages().Single(s => s.Type == GameType.GRELLO).Index;
        var host = Open(index);
        var art = ArtLibrary.Get("GRELLO");
        // A second of play in the normal look must not set off the dark paint.
        host.Step(1);
        Assert.False(art.DarkStripsPainted);
        Assert.Empty(art.BlackStrips);

        var gm = SceneObject.FindObjectOfType<GameManager>()!;
        // Switches the look directly, with no dark request before it, so this call alone has to
        // get the strips painted.
        gm.SetBlackAnimation();
        var loader = SceneObject.FindObjectOfType<DarkStripLoader>()!;
        WaitForPaint(host, loader);
        // The wait ends silently on a timeout, and these two checks turn that into a failure.
        Assert.True(loader.Filled);
        Assert.True(art.DarkStripsPainted);

        // A singer placed after the switch was hidden when it happened, and still comes on stage black.
        host.Drag(HeadlessHost.Find("Tray/5")!, gm.characters[0].SceneObject);
        host.Step(0.7);
        var anim = gm.characters[0].activeChild!.GetComponent<SpriteAnimation>()!;
        Assert.Equal(AnimationStateName.Black, anim.currentState!.stateName);
        Assert.Equal(StyleArt.StripFrames, anim.currentState.frames.Count);
        // Same object, not just an equal picture: the animation has to use the library's own
        // frames for singer 5.
        Assert.Same(art.DarkStrips[5][0], anim.currentState.frames[0]);
    }

    [Fact]
    public void ASingersStripIsPaintedWhenItFirstComesOnStage()
    {
        ArtLibrary.Release("OSPRA_PLANE");
        var index = SceneRegistry.BuiltInStages().Single(s => s.Type == GameType.OSPRA_PLANE).Index;
        var host = Open(index);
        var art = ArtLibrary.Get("OSPRA_PLANE");
        // Opening the stage by itself must not paint any default strip.
        Assert.Empty(art.DefaultStrips.Painted);

        var gm = SceneObject.FindObjectOfType<GameManager>()!;
        host.Drag(HeadlessHost.Find("Tray/5")!, gm.characters[0].SceneObject);
        host.Drag(HeadlessHost.Find("Tray/11")!, gm.characters[1].SceneObject);
        host.Step(0.7);
        // The keys are sorted because the two paints may be entered in either order. Exactly the
        // two dropped singers are expected, so painting the whole cast at once would fail here.
        Assert.Equal(new[] { 5, 11 }, art.DefaultStrips.Painted.Keys.Order());
        var strip = art.DefaultStrips[5];
        var shown = gm.characters[0].activeChild!.GetComponent<Engine.Ui.Image>()!.Sprite;
        Assert.Contains(shown, strip);
        // A strip still waiting for its paint could leave the empty-slot sprite on show, so this
        // makes sure a real frame has replaced it.
        Assert.NotSame(art.EmptySlot, shown);

        var anim = gm.characters[0].activeChild!.GetComponent<SpriteAnimation>()!;
        Assert.Equal(strip, anim.currentState!.frames);

        // Pressing an icon starts its singer's paint before any drop.
        var icon = HeadlessHost.Find("Tray/9")!;
        host.Press(icon.Rect.WorldCenter);
        // This loop runs no frames, so the paint has to finish on its own once the press has
        // started it.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!art.DefaultStrips.IsPainted(9) && DateTime.UtcNow < until) Thread.Sleep(5);
        host.Release(icon.Rect.WorldCenter);
        Assert.True(art.DefaultStrips.IsPainted(9));
    }

    [Fact]
    public void ADarkRequestStartsThePaintBeforeTheCut()
    {
        ArtLibrary.Release("HOSKEL");
        var index = SceneRegistry.BuiltInStages().Single(s => s.Type == GameType.HOSKEL).Index;
        var host = Open(index);
        var loader = SceneObject.FindObjectOfType<DarkStripLoader>()!;
        // Unlike the GRELLO test, nothing here calls SetBlackAnimation: the request for the dark
        // theme has to lead to the paint.
        SceneObject.FindObjectOfType<GameManager>()!.SetThemeState(Theme.Dark, 5);
        WaitForPaint(host, loader);
        Assert.True(ArtLibrary.Get("HOSKEL").DarkStripsPainted);
    }

    /// <summary>
    /// The expected lengths are the bar length times 48,000 frames per second: 6.8 × 48,000 =
    /// 326,400 and 8.3 × 48,000 = 398,400.
    /// </summary>
    [Theory]
    [InlineData(GameType.KORVEL, 326_400)]   // the dark bar is 6.8 s
    [InlineData(GameType.BRELLIX, 398_400)]  // keeps 8.3 s bars in the dark
    public void TheDarkLookSingsItsOwnRecordingsOnItsOwnGrid(GameType type, int darkFrames)
    {
        var host = Open(SceneRegistry.BuiltInStages().Single(s => s.Type == type).Index);
        var logs = new List<string>();
        Log.Listener += (_, m) => { lock (logs) logs.Add(m); };
        SceneObject.FindObjectOfType<Game.Shell.WarningManager>()?.Continue();
        host.Step(0.5);
        SceneObject.FindObjectOfType<GameManager>()!.ForceToDarkTheme();
        // The dark voices render on a worker in real time while headless frames race ahead.
        var until = DateTime.UtcNow.AddSeconds(60);
        // The log line is the signal that the dark voices have been handed over. It is matched by
        // its beginning, so whatever follows in the line does not matter.
        bool Given() { lock (logs) return logs.Any(l => l.StartsWith("Dark voices of", StringComparison.Ordinal)); }
        while (!Given() && DateTime.UtcNow < until) { host.Frame(); Thread.Sleep(2); }
        Assert.True(Given());
        // Inactive objects are searched too, because no singer has been placed in this test.
        // Managers without clips are dropped, since reading their first clip would throw.
        var voices = SceneObject.FindObjectsOfType<AudioClipManager>(includeInactive: true).Where(m => m.audioClips.Count > 0).ToList();
        // Assert.All passes on an empty list, so this check keeps the next one from proving
        // nothing.
        Assert.NotEmpty(voices);
        Assert.All(voices, m => Assert.Equal(darkFrames, m.audioClips[0]!.Frames));
    }
}

/// <summary>The art library's memory rules.</summary>
public class ArtMemoryTests
{
    [Fact]
    public void AtMostTwoStylesStayAndTheLeastRecentlyUsedGoes()
    {
        // Starts from an empty library, so the two places are filled by this test's own styles.
        ArtLibrary.ClearCache();
        var a = ArtLibrary.Get("OSKETT");
        ArtLibrary.Get("PALTRIS");
        Assert.Same(a, ArtLibrary.Get("OSKETT"));   // OSKETT is now the most recent
        ArtLibrary.Get("TIVRO");
        // After OSKETT, PALTRIS and OSKETT again, PALTRIS is the older of the two and makes way
        // for TIVRO. The list runs from the most recently used to the least.
        Assert.Equal(new[] { "TIVRO", "OSKETT" }, ArtLibrary.HeldStyles());
        Assert.False(ArtLibrary.IsPainted("PALTRIS"));
        Assert.Same(a, ArtLibrary.Get("OSKETT"));
    }

    [Fact]
    public void AScreenThatShowsFourSingersPaintsOnlyThose()
    {
        ArtLibrary.ClearCache();
        var pictures = ArtLibrary.GetPictures("KORVEL", new[] { 3, 8, 13, 18 }, new[] { 16 });
        // The second argument names the strips and the third the icons. Nothing beyond those ids
        // may be in the result.
        Assert.Equal(new[] { 3, 8, 13, 18 }, pictures.DefaultStrips.Keys.Order());
        Assert.All(pictures.DefaultStrips.Values, s => Assert.All(s, Assert.NotNull));
        Assert.Equal(new[] { 16 }, pictures.Icons.Keys);
        // A partial paint must not count as the style being held.
        Assert.False(ArtLibrary.IsPainted("KORVEL"));

        // The same pixels as the whole style's, and taken from it once it is in memory.
        var whole = ArtLibrary.Get("KORVEL");
        // Pixels are compared rather than objects, because these pictures were painted before the
        // whole style existed.
        Assert.Equal(whole.DefaultStrips[8][5].Texture.Pixels, pictures.DefaultStrips[8][5].Texture.Pixels);
        Assert.Same(whole.Icons[16], ArtLibrary.GetPictures("KORVEL", new[] { 3 }, new[] { 16 }).Icons[16]);
    }
}
