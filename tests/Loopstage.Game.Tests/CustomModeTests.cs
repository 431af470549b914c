/*
 * Exercises custom mode from the character picker to the stage, running the engine frame by frame
 * on a headless host. The first class builds small scenes by hand for the picker, the tray and the
 * clock that gives each character group its own bar length; the second loads scene 7 and plays it
 * through drags and taps. Picks travel in the shared SelectedCharactersData, which the picker
 * fills and the stage reads, so it must be reset and filled before the scene loads. Stage time
 * advances with the host's frames, while voices come from workers in real time, so the stage tests
 * keep running frames until VoicesReady turns on.
 */
using Loopstage.Content.Play;
using Loopstage.Content;
using Loopstage.Content.Scenes;
using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Ui;
using Loopstage.Game.Custom;
using Loopstage.Game.Looks;
using Loopstage.Game.Stage;
using Loopstage.Game.Services;

namespace Loopstage.Game.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so the constructor's setup runs again before
/// every one and no test sees the host or log list of another.
/// </summary>
public class CustomModeTests : EngineTest
{
    /// <summary>
    /// Sixty frames make one second of stage time; the loops below that count frames, such as 60 *
    /// 26, rely on it.
    /// </summary>
    private readonly HeadlessHost _host = new(60);
    /// <summary>
    /// Filled by the log listener and searched by the tests that expect a message, or expect its
    /// absence.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _logs = new();

    public CustomModeTests()
    {
        Log.WriteToConsole = false;
        // The lock keeps the list whole when two threads log at the same moment.
        Log.Listener += (l, t) => { lock (_logs) _logs.Add((l, t)); };
        PreferenceStore.OpenInMemory();
        GameContent.Install();
        // The selection is static and would otherwise carry one test's picks into the next.
        SelectedCharactersData.Shared.ResetData();
    }

    /// <summary>
    /// Builds a canvas with the popup and the picker, then replaces the picks with a seeded draw,
    /// so that the same seed gives the same forty. The closing frame lets toggles, counter and list
    /// take up the new picks before a test reads them.
    /// </summary>
    private (CharacterSelectionUI Ui, NotificationPopup Popup) Picker(int seed = 1)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Loopstage.Content.Localization.UiTexts.Install();
        var popup = StartSceneServices.AddNotificationPopup(canvas);
        var ui = CustomPickerPanel.Add(canvas);
        // Must come before RandomSelection, which draws from this generator; after it, the seed
        // would have no effect on the picks.
        ui.random = new Random(seed);
        ui.RandomSelection();
        _host.Frame();
        return (ui, popup);
    }

    /// <summary>
    /// Ids start at 1 and the toggle array at 0, so id 5 is element 4.
    /// </summary>
    private static Toggle ToggleOf(CharacterSelectionUI ui, int id) => ui.characterToggles[id - 1]!;

    [Fact]
    public void GroupsNumberTheirCharactersInOneRunFrom1To539()
    {
        // The per-group counts must add up to the highest id, since the ids run on from group to
        // group without gaps.
        Assert.Equal(539, CustomGroups.CharactersPerPhase.Sum());
        Assert.Equal(23, CustomGroups.Labels.Distinct().Count());
        // Groups count from 0. The starts 40, 60, 80 and 100 mean that groups 2, 3 and 4 hold
        // twenty characters each; the last group has 28, so it starts at 539 - 28 + 1 = 512.
        Assert.Equal((40, 60, 80, 100, 171, 539 - 28 + 1), (CustomGroups.FirstId(2), CustomGroups.FirstId(3), CustomGroups.FirstId(4),
            CustomGroups.FirstId(5), CustomGroups.FirstId(8), CustomGroups.FirstId(22)));
        // Ids 171 and 195 both lie in group 8, the first being its opening id. Just outside the
        // range, at 0 and 540, the answer is -1 instead of an exception.
        Assert.Equal((0, 8, 8, 22, -1, -1), (CustomGroups.GroupOf(19), CustomGroups.GroupOf(171), CustomGroups.GroupOf(195),
            CustomGroups.GroupOf(539), CustomGroups.GroupOf(0), CustomGroups.GroupOf(540)));
        Assert.Equal(new[] { "LUMBRIX 3", "LUMBRIX 4", "LUMBRIX 5" }, CustomGroups.Labels[2..5]);
        Assert.Equal("TAMBER", CustomGroups.Labels[8]);
        // Stage indices of the picker ids.
        var loader = new CharacterSlotLoader();
        // Stage indices do not follow id order: id 171 comes first at index 1, while id 1 sits at
        // 31. An unknown id gives -1.
        Assert.Equal((31, 1, 203, -1), (loader.GetCharIndexById(1), loader.GetCharIndexById(171), loader.GetCharIndexById(170), loader.GetCharIndexById(999)));
        // The table is longer than the cast: 548 entries with 539 positive ids leave nine places
        // that hold no character.
        Assert.Equal(548, loader.charIds.Length);
        Assert.Equal(539, loader.charIds.Count(i => i > 0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomFortyTakesOneFromEachOfTheFirstSixGroupsAndTwoFromTheRest(int seed)
    {
        // Three seeds are tried because the spread over the groups is a rule of the draw and must
        // not hang on one lucky sequence.
        var (ui, _) = Picker(seed);
        var ids = ui.selectedCharactersIds;
        Assert.Equal(40, ids.Count);
        Assert.Equal(40, ids.Distinct().Count());
        var perGroup = ids.GroupBy(CustomGroups.GroupOf).ToDictionary(g => g.Key, g => g.Count());
        // Six groups with one pick and seventeen with two make 6 + 34 = 40. GetValueOrDefault
        // reads a group without picks as 0, so a gap fails the comparison instead of throwing.
        for (var g = 0; g < 23; g++) Assert.Equal(g < 6 ? 1 : 2, perGroup.GetValueOrDefault(g));
        // Picking order is group order, and the shared selection carries the same picks with their labels.
        Assert.Equal(ids.OrderBy(CustomGroups.GroupOf).ToList(), ids);
        // Compared in order as well as in content, because the tray later lays out its icons in
        // the order of the shared list.
        Assert.Equal(ids, SelectedCharactersData.Shared.selectedCharacters.Select(c => c.characterId));
        Assert.All(SelectedCharactersData.Shared.selectedCharacters, c => Assert.Equal(CustomGroups.Labels[CustomGroups.GroupOf(c.characterId)], c.phase));
        Assert.Equal("Picked: 40 / 40", ui.selectionCountText!.Content);
        Assert.Equal(40, ui.selectedCharacterContent!.Children.Count);
    }

    [Fact]
    public void TheFortyFirstPickIsRefusedAndFewerThanFortyDoNotStart()
    {
        var (ui, popup) = Picker();
        // With forty of 539 picked, an unpicked id always exists; the lowest one is taken.
        var extra = Enumerable.Range(1, 539).First(id => !ui.selectedCharactersIds.Contains(id));
        // Switching the toggle in code goes the same way as a player's pick: the picker has to
        // refuse it and switch the toggle back off.
        ToggleOf(ui, extra).IsOn = true;
        _host.Frame();
        Assert.Equal(40, ui.SelectedCount);
        Assert.False(ToggleOf(ui, extra).IsOn);
        // The tick is an object of its own, so a toggle that is off could still show it; both are
        // checked.
        Assert.False(ToggleOf(ui, extra).SceneObject.Children.First(c => c.Name == "Check").ActiveSelf);
        Assert.True(popup.IsShown);
        Assert.Equal("You can pick up to 40 characters.", popup.messageText!.Content);
        // Closed here so that the popup seen after StartGame below can only come from StartGame.
        popup.HidePopup();

        // Unpicking from the list turns the grid's toggle off and the counter drops by one.
        var first = ui.selectedCharactersIds[0];
        // A removal has to reach four places: the grid toggle, the counter, the shared selection
        // and the list of picked characters. The checks below take them one by one.
        ui.RemoveSelectedCharacter(first);
        _host.Frame();
        Assert.False(ToggleOf(ui, first).IsOn);
        Assert.Equal("Picked: 39 / 40", ui.selectionCountText!.Content);
        Assert.Equal(39, SelectedCharactersData.Shared.selectedCharacters.Count);
        Assert.Equal(39, ui.selectedCharacterContent!.Children.Count);

        // Called with 39 picks, one short, which is the nearest case that must still be turned
        // away.
        ui.StartGame();
        _host.Frame();
        Assert.True(popup.IsShown);
        Assert.Equal("Pick 40 characters to start your mix.", popup.messageText!.Content);
        // The popup alone would not prove that the start was held back; the missing log line does.
        Assert.DoesNotContain(_logs, l => l.Text == "Game started with selected characters!");

        ui.OnClearAllButtonClick();
        _host.Frame();
        Assert.Equal(0, ui.SelectedCount);
        Assert.Empty(SelectedCharactersData.Shared.selectedCharacters);
        Assert.All(ui.characterToggles, t => Assert.False(t!.IsOn));
        // Inactive objects are included so that ticks in rows that are switched off are looked at
        // too.
        Assert.DoesNotContain(HeadlessHost.Find("GridViewport")!.GetComponentsInChildren<Image>(includeInactive: true), i => i.SceneObject.Name == "Check" && i.SceneObject.ActiveSelf);
        Assert.Equal("Picked: 0 / 40", ui.selectionCountText!.Content);
        // Picking the same one twice keeps one entry.
        ToggleOf(ui, 5).IsOn = true;
        // Calls the handler directly for an id whose toggle is already on, since setting the
        // toggle to the value it has might not reach the handler at all.
        ui.OnCharacterSelected(5, "KORVEL", null, true);
        Assert.Single(SelectedCharactersData.Shared.selectedCharacters);
    }

    [Fact]
    public void OnTheFirstOpeningThePickersCellsRiseIntoPlaceInAWaveAndStillTakeTaps()
    {
        var (ui, _) = Picker();
        // The prefix keeps only the rows, whatever else the scrolling content holds. Rows and
        // cells are collected before opening, so the same objects are followed through the whole
        // movement.
        var rows = HeadlessHost.Find("GridViewport/Content")!.Children.Where(c => c.Name.StartsWith("Row ", StringComparison.Ordinal)).ToList();
        var cells = rows.SelectMany(r => r.Children).ToList();
        ui.Open();
        // Three frames are a twentieth of a second, early enough to catch the wave before it has
        // settled.
        _host.Frames(3);
        // Under way: the row's last cell still waits well below its place, the first is rising.
        var first = rows[0].Children;
        // Y is measured from the cell's place in its row and grows upwards, so a value under -50
        // is still well below. The message prints the real value when the check fails.
        Assert.True(first[^1].Rect.AnchoredPosition.Y < -50, $"{first[^1].Rect.AnchoredPosition.Y}");
        Assert.True(first[0].Rect.AnchoredPosition.Y > first[^1].Rect.AnchoredPosition.Y);
        _host.Step(1);
        // Settled, the rows out of view too: each cell within a few units of its place in the row, not all level.
        var half = CustomPickerPanel.WaveJitter / 2 + 0.001f;
        Assert.All(cells, c => Assert.InRange(c.Rect.AnchoredPosition.Y, -half, half));
        Assert.True(cells.Select(c => c.Rect.AnchoredPosition.Y).Distinct().Count() > 1);
        // The picker opened with forty random picks, among which the tapped cell might be; after
        // clearing, one tap must turn it on.
        ui.OnClearAllButtonClick();
        _host.Frame();
        var cell = first[2];
        _host.Tap(cell);
        Assert.True(cell.GetComponent<Toggle>()!.IsOn);
        // A second opening leaves the cells where they are.
        var settled = cells.ToDictionary(c => c, c => c.Rect.AnchoredPosition.Y);
        ui.Back();
        _host.Step(1);
        ui.Open();
        _host.Frames(3);
        Assert.All(settled, kv => Assert.Equal(kv.Value, kv.Key.Rect.AnchoredPosition.Y));
    }

    [Fact]
    public void TheBandIsAGridOfThreeRowsOnAPhoneAndTwoOnATabletAndATapStillRemovesAPick()
    {
        // Set before the picker is built, so that its first layout is already the one for a tall,
        // narrow screen.
        Engine.Ui.Screen.Size = new System.Numerics.Vector2(540, 960);
        var (ui, _) = Picker();
        ui.Open();
        _host.Step(1);
        var band = ui.selectedCharacterContent!;
        // Counts rows by their distinct heights, as cells in one row share the same Y.
        int Rows() => band.Children.Select(c => c.Rect.AnchoredPosition.Y).Distinct().Count();
        Assert.Equal(3, Rows());
        // Square cells, as large as three rows (and whole columns across the view) allow.
        var side = band.Children[0].Rect.SizeDelta.X;
        Assert.All(band.Children, c => Assert.Equal(new System.Numerics.Vector2(side, side), c.Rect.SizeDelta));
        // Three cells, two gaps of 8 and 20 units of margin must come within 10 units of the
        // strip's height without passing it. The slack is there because the cell size also has to
        // fit whole columns across the view.
        Assert.InRange(3 * side + 2 * 8 + 20, HeadlessHost.Find("SelectedStrip")!.Rect.Size.Y - 10, HeadlessHost.Find("SelectedStrip")!.Rect.Size.Y);
        // Column by column in picking order; the row is as wide as its columns, so the view scrolls to the last.
        Assert.Equal(band.Children[0].Rect.AnchoredPosition.X, band.Children[2].Rect.AnchoredPosition.X);
        // Forty picks in rows of three need 14 columns, the last with a single cell: 16 units of
        // padding at both ends, 14 cells and 13 gaps of 8. The comparison is made to two decimals.
        Assert.Equal(16 * 2 + 14 * side + 13 * 8, band.Rect.SizeDelta.X, 2);

        // The size changes while the picker is open, so the band has to lay itself out again
        // without being rebuilt by the test.
        Engine.Ui.Screen.Size = new System.Numerics.Vector2(1536, 2048);
        _host.Frames(2);
        Assert.Equal(2, Rows());

        // The view went back to its start with the change of shape; a tap on a pick there removes it.
        var id = ui.selectedCharactersIds[1];
        _host.Tap(band.Children[1]);
        Assert.DoesNotContain(id, ui.selectedCharactersIds);
        Assert.Equal(39, band.Children.Count);
    }

    [Fact]
    public void OpeningThePickerAgainKeepsThePlayersPicks()
    {
        var (ui, _) = Picker();
        ui.OnClearAllButtonClick();
        // The ids are deliberately out of numeric order, so a list that was sorted on the way
        // would fail the comparison.
        foreach (var id in new[] { 5, 2, 9 }) ToggleOf(ui, id).IsOn = true;
        ui.Open();
        _host.Step(1);
        ui.Back();
        _host.Step(1);
        ui.Open();
        _host.Step(1);
        Assert.Equal(new[] { 5, 2, 9 }, ui.selectedCharactersIds);

        // A new visit to the menu brings the same picks back instead of a random 40.
        ResetEngine();
        PreferenceStore.OpenInMemory();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Unlike the Picker helper, nothing calls RandomSelection or runs a frame here, so the
        // picks must already be in place when Add returns.
        var again = CustomPickerPanel.Add(canvas);
        Assert.Equal(new[] { 5, 2, 9 }, again.selectedCharactersIds);
    }

    [Fact]
    public void TheCustomTrayShowsThePicksInPickingOrderAndSkipsAnIdOutOfRange()
    {
        var data = new SelectedCharactersData();
        // Only twelve icons exist below, so 600 points past their end. It stands between valid
        // picks to show that the ones after it are still placed.
        foreach (var id in new[] { 5, 2, 600, 9 }) data.AddCharacter(id, "KORVEL", null);
        var root = new SceneObject("Root");
        var active = new SceneObject("Active", root);
        var inactive = new SceneObject("Inactive", root);
        active.AddComponent<Effects.GridLayout>();
        var flexible = active.AddComponent<Effects.FlexibleGrid>();
        // The tray's fields are filled in after the component is added but before the first frame,
        // which is when it sorts the icons.
        var tray = root.AddComponent<ActivateCharacterButtons>();
        tray.selectedCharactersData = data;
        tray.activeParent = active;
        tray.inactiveParent = inactive;
        // All twelve icons start under the active parent, so the tray has to move the unpicked
        // ones away as well as order the picked ones.
        tray.characterButtons = Enumerable.Range(1, 12).Select(k =>
        {
            var icon = new SceneObject($"Icon {k}", active);
            icon.AddComponent<Drag>();
            return (SceneObject?)icon;
        }).ToList();
        _host.Frame();
        // Id 5 stands for element 4 of the list, which is Icon 5. The children follow picking
        // order, not the order in which they were created.
        Assert.Equal(new[] { "Icon 5", "Icon 2", "Icon 9" }, active.Children.Select(c => c.Name));
        // The skipped id uses up no number: Icon 9 is the fourth pick but gets index 2.
        Assert.Equal(new[] { 0, 1, 2 }, active.Children.Select(c => c.GetComponent<Drag>()!.buttonIndex));
        // Twelve icons less the three placed.
        Assert.Equal(9, inactive.Children.Count);
        Assert.Contains(_logs, l => l.Level == LogLevel.Warning && l.Text == "Character ID 600 is out of range! Check your characterButtons array.");
        _ = flexible;
    }

    [Fact]
    public void PhaseLabelsAndIndices()
    {
        Assert.Equal(8, CustomModeAudioController.GetPhaseIndex("TAMBER"));
        // The lookup is case-sensitive and gives -1 for a label it does not know.
        Assert.Equal(-1, CustomModeAudioController.GetPhaseIndex("Tamber"));
        Assert.Equal(2, CustomModeAudioController.GetPhaseIndex("LUMBRIX 3"));
        // This lookup counts groups from 1, so 9 gives the label that GetPhaseIndex puts at 8. The
        // valid range is 1 to 23, and null is returned on both sides of it.
        Assert.Equal("TAMBER", CustomModeAudioController.GetPhaseKeyByGroupIndex(9));
        Assert.Null(CustomModeAudioController.GetPhaseKeyByGroupIndex(0));
        Assert.Null(CustomModeAudioController.GetPhaseKeyByGroupIndex(24));
    }

    // A custom stage of its own: two characters of two groups on the sample clock, bars of 4.8 s and 8.3 s.
    private sealed class ClockStage
    {
        public readonly CustomModeAudioController Clock;
        public readonly SceneObject A, B;

        /// <summary>
        /// Sets up everything the clock needs before the first frame runs: the selection, the
        /// singers, the theme manager, the button image, the bar lengths and the pictures.
        /// </summary>
        public ClockStage(HeadlessHost host)
        {
            SelectedCharactersData.Shared.ResetData();
            // Id 3 belongs to group 0 and id 125 to group 6, so the two singers follow clocks with
            // different bar lengths.
            SelectedCharactersData.Shared.AddCharacter(3, "KORVEL", null);
            SelectedCharactersData.Shared.AddCharacter(125, "HOSKEL", null);
            var root = new SceneObject("Root");
            A = Singer(root, 3);
            B = Singer(root, 125);
            new SceneObject("ThemeManager", root).AddComponent<ThemeManager>();
            var restart = new SceneObject("RestartButton", root);
            restart.AddComponent<Image>();
            Clock = new SceneObject("Clock", root).AddComponent<CustomModeAudioController>();
            // One length for each of the 23 groups; only group 0 then gets the shorter bar. At
            // 48,000 samples a second, 4.8 s is 230,400 samples and 8.3 s is 398,400.
            Clock.phasePlayTimes = Enumerable.Repeat(8.3f, 23).ToList();
            Clock.phasePlayTimes[0] = 4.8f;
            // The name prefixes d and k are what the theme test reads to tell which set of
            // countdown pictures is shown.
            var d = Enumerable.Range(0, 4).Select(i => new Engine.Gfx.Sprite(new Engine.Gfx.Texture2D(1, 1), $"d{i}")).ToList();
            var k = Enumerable.Range(0, 4).Select(i => new Engine.Gfx.Sprite(new Engine.Gfx.Texture2D(1, 1), $"k{i}")).ToList();
            Clock.defaultFrames = d;
            Clock.darkFrames = k;
            host.Frame();
        }

        /// <summary>
        /// Makes a character with an audio source and two clips that take turns. The second clip's
        /// name ends in _2, so a test can tell from the name which one is next.
        /// </summary>
        private static SceneObject Singer(SceneObject root, int id)
        {
            var o = new SceneObject($"Singer {id}", root);
            o.AddComponent<CharacterId>().charId = id;
            var s = o.AddComponent<AudioSource>();
            // Two channels of 48,000 samples for nine seconds: longer than the 8.3 s bar, so a
            // singer does not fall silent before its next start.
            var one = new AudioClip($"{id}", new float[2 * 48_000 * 9]);
            var two = new AudioClip($"{id}_2", new float[2 * 48_000 * 9]);
            s.Clip = one;
            o.AddComponent<AudioClipManager>().InitializeClips(one, two);
            return o;
        }
    }

    [Fact]
    public void EachGroupRestartsOnItsOwnBarSamples()
    {
        var f = new ClockStage(_host);
        // The keys are group numbers counted from 1, so 7 is the group that Clocks holds at index
        // 6.
        var starts = new Dictionary<int, List<long>> { [1] = new(), [7] = new() };
        var a = f.A.GetComponent<AudioSource>()!;
        var b = f.B.GetComponent<AudioSource>()!;
        long? lastA = null, lastB = null;
        // Twenty-six seconds take in five bars of 4.8 s, which end at 24 s, and three of 8.3 s,
        // which end at 24.9 s.
        for (var i = 0; i < 60 * 26; i++)
        {
            _host.Frame();
            // A posted start stays readable over many frames, so it is recorded only when it
            // differs from the last one seen.
            if (a.ScheduledSample is { } sa && sa != lastA) { starts[1].Add(sa); lastA = sa; }
            if (b.ScheduledSample is { } sb && sb != lastB) { starts[7].Add(sb); lastB = sb; }
        }
        var origin = f.Clock.Clocks[0].StartSample;
        // Both groups count from one common origin; without that, their bars would drift against
        // each other by a different amount on each run.
        Assert.Equal(origin, f.Clock.Clocks[6].StartSample);
        // Starts are measured from the origin, and the first comes one full bar after it: 4.8 s
        // times 48,000 is 230,400, and each later one adds the same again.
        Assert.Equal(new long[] { 230_400, 460_800, 691_200, 921_600, 1_152_000 }, starts[1].Select(s => s - origin).Take(5));
        Assert.Equal(new long[] { 398_400, 796_800, 1_195_200 }, starts[7].Select(s => s - origin).Take(3));
        Assert.True(a.IsPlaying);
        // The clips alternate from bar to bar.
        Assert.Equal(5, f.Clock.BarCounts[0]);
        // Five starts, beginning with the clip named 3, end on that clip again, so the second one
        // is due next.
        Assert.Equal("3_2", f.A.GetComponent<AudioClipManager>()!.PeekNextClip(a)!.Name);
    }

    [Fact]
    public void RemovalStopsAtOnceAndTheAlternatorStartsOver()
    {
        var f = new ClockStage(_host);
        var a = f.A.GetComponent<AudioSource>()!;
        var clips = f.A.GetComponent<AudioClipManager>()!;
        while (f.Clock.BarCounts[0] < 1) _host.Frame();
        _host.Step(4.7); // the next start is posted by now
        Assert.True(a.IsPlaying);
        // The bar lasts 4.8 s, so the next start is about 0.1 s away and the alternator has moved
        // on to the second clip. This is the state that stopping has to undo.
        Assert.Equal(1, clips.currentClipIndex);
        f.Clock.StopOneAnimation(f.A);
        Assert.False(a.IsPlaying);
        // A start already posted must be withdrawn too, or the singer would sound again at the
        // next bar although it was taken off.
        Assert.False(a.IsScheduled);
        Assert.Equal(0, clips.currentClipIndex);
        f.A.SetActive(false);
        // Five seconds are longer than the 4.8 s bar, so at least one bar start passes while the
        // character is inactive.
        _host.Step(5);
        Assert.False(a.IsPlaying);
        // Back on stage, it starts again from its first clip at its group's next bar.
        f.A.SetActive(true);
        while (!a.IsPlaying) _host.Frame();
        Assert.Equal("3", a.Clip!.Name);
    }

    [Fact]
    public void TheDarkThemeChangesOnlyTheCountdownPictures()
    {
        var f = new ClockStage(_host);
        _host.Step(1);
        // ToList copies the lengths now; without it the query would run later and compare the
        // clocks with themselves.
        var before = f.Clock.Clocks.Select(c => c.BarSamples).ToList();
        var image = SceneObject.Find("RestartButton")!.GetComponent<Image>()!;
        Assert.StartsWith("d", image.Sprite!.Name);
        SceneObject.FindObjectOfType<ThemeManager>()!.SetTheme(Theme.Dark, 0);
        _host.Step(0.5);
        Assert.StartsWith("k", image.Sprite!.Name);
        Assert.Equal(before, f.Clock.Clocks.Select(c => c.BarSamples));
        // Even the call that names a dark play time must leave the bar lengths as they are, or the
        // singers would leave their bars when the theme changes.
        f.Clock.SetDarkThemePlayTime();
        Assert.Equal(before, f.Clock.Clocks.Select(c => c.BarSamples));
    }

    [Fact]
    public void AnUnmappedIdIsReportedOnce()
    {
        var f = new ClockStage(_host);
        var stranger = new SceneObject("Stranger");
        // 77 is a valid character id but not among the two picks of this stage, so no group is
        // found for it.
        stranger.AddComponent<CharacterId>().charId = 77;
        stranger.AddComponent<AudioSource>();
        // Twenty seconds cover several bars of both lengths, enough for a message written at each
        // bar to show up more than once.
        _host.Step(20);
        Assert.Single(_logs, l => l.Text == "Không tìm thấy phase cho CharacterId 77!");
        Assert.False(f.Clock.IsCharacterInPhase(77, "Unknown"));
        // Here the label is compared without regard to case, unlike in GetPhaseIndex.
        Assert.True(f.Clock.IsCharacterInPhase(125, "hoskel"));
    }
}

/// <summary>
/// Plays on the real custom stage. The fixture is made with open: false so that a test can first
/// fill the selection, mark the tutorial as seen and clear the kept voices and strips; loading
/// scene 7 then reads them.
/// </summary>
public class CustomStageTests
{
    [Fact]
    public void ADropJustBelowABackRowMarkerGoesToTheBackSlotNotTheFrontSingerUnderIt()
    {
        var f = new StageFixture(open: false);
        var data = SelectedCharactersData.Shared;
        data.ResetData();
        foreach (var id in Enumerable.Range(200, 40)) data.AddCharacter(id, CustomGroups.Labels[CustomGroups.GroupOf(id)], null);
        // Marks the tutorial as seen, so that its overlay does not open over the stage and get in
        // the way of drags and taps.
        PreferenceStore.SetInt(FirstTimeTutorial.PrefKey, 1);
        // Strips and voices are kept in static storage between stages; clearing them stops
        // leftovers of an earlier test from changing the counts.
        CustomCharacterResources.ClearKept();
        GameEngine.Scenes.LoadNow(7);
        f.Host.Step(0.5);
        var loader = new CharacterSlotLoader();
        // Back slot 2 stands over the gap between front slots 5 and 6; its marker starts at its floor.
        var back = HeadlessHost.Find("perso 1 (2)")!;
        var marker = back.FindChild("Empty")!;
        var (min, max) = marker.Rect.WorldBounds;
        // Halfway across the marker and 20 units in from its minimum Y, a spot where a front
        // singer's area also lies.
        var justBelow = new System.Numerics.Vector2((min.X + max.X) / 2, min.Y + 20);
        var icon = HeadlessHost.Find($"ActiveButtons/{loader.GetCharIndexById(200)}")!;
        f.Host.Drag(icon.Rect.WorldCenter, justBelow);
        f.Host.Step(1);
        Assert.NotNull(back.GetComponent<Character>()!.activeChild);
        // All four are checked, so a drop that lands in a neighbouring front slot is caught as
        // well.
        foreach (var front in new[] { 5, 6, 7, 8 }) Assert.Null(HeadlessHost.Find($"perso 1 ({front})")!.GetComponent<Character>()!.activeChild);
    }

    [Fact]
    public void TheStageFillsItsSlotsWithThePicksAndEachGroupSingsOnItsOwnBars()
    {
        var f = new StageFixture(open: false);
        var data = SelectedCharactersData.Shared;
        data.ResetData();
        // Three groups first, in this order, then more to make forty.
        foreach (var id in new[] { 125, 3, 172 }) data.AddCharacter(id, CustomGroups.Labels[CustomGroups.GroupOf(id)], null);
        // Ids 200 to 236 are 37 picks, which together with the three above make the full forty.
        foreach (var id in Enumerable.Range(200, 37)) data.AddCharacter(id, CustomGroups.Labels[CustomGroups.GroupOf(id)], null);
        PreferenceStore.SetInt(FirstTimeTutorial.PrefKey, 1);
        CustomCharacterResources.ClearKept();
        GameEngine.Scenes.LoadNow(7);
        f.Host.Step(0.3);
        // The voices come from workers after the stage has opened.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The limit is measured in real time because workers make the voices while frames pass in
        // stage time. Sleeping a millisecond per frame leaves them room to work, and the pattern
        // also covers the object not being there yet.
        while (HeadlessHost.Find("VoicesReady") is not { ActiveSelf: true } && waited.Elapsed < TimeSpan.FromSeconds(60)) { f.Host.Frame(); Thread.Sleep(1); }
        Assert.True(HeadlessHost.Find("VoicesReady")!.ActiveSelf, "the picks' voices never arrived");

        // The tray shows the picks in picking order, named by stage index.
        var tray = HeadlessHost.Find("Tray/ActiveButtons")!;
        var loader = new CharacterSlotLoader();
        Assert.Equal(data.selectedCharacters.Select(c => loader.GetCharIndexById(c.characterId).ToString()), tray.Children.Select(c => c.Name));
        Assert.Equal(0, tray.Children[0].GetComponent<Drag>()!.buttonIndex);
        Assert.Equal(2, tray.Children[2].GetComponent<Drag>()!.buttonIndex);
        // Every slot offers exactly the picks.
        var slot = HeadlessHost.Find("perso 1 (5)")!.GetComponent<Character>()!;
        // The array is indexed by stage index, which starts at 1, so element 0 is left out of the
        // count. Characters that were not picked stay null.
        Assert.Equal(40, slot.characters.Skip(1).Count(c => c != null));
        Assert.Equal(125, slot.characters[loader.GetCharIndexById(125)]!.GetComponent<CharacterId>()!.charId);

        var clock = CustomModeAudioController.Instance!;
        Assert.Equal(23, clock.phasePlayTimes.Count);
        Assert.All(clock.phasePlayTimes, t => Assert.True(t > 0));
        var picks = new[] { (125, "perso 1 (5)"), (3, "perso 1 (6)"), (172, "perso 1 (2)") };
        foreach (var (id, to) in picks) f.Host.Drag(HeadlessHost.Find($"ActiveButtons/{loader.GetCharIndexById(id)}")!, HeadlessHost.Find(to)!);
        // The ready mark is also on while the stage is empty, so the drop has to register before
        // the next wait can mean anything.
        f.Host.Step(1);
        // Only the three on stage hold voices, made once they were placed.
        waited.Restart();
        while (HeadlessHost.Find("VoicesReady") is not { ActiveSelf: true } && waited.Elapsed < TimeSpan.FromSeconds(60)) { f.Host.Frame(); Thread.Sleep(1); }
        // Forty picks are offered, but a voice is rendered and a strip painted only for those
        // placed, which keeps memory tied to the slots in use.
        Assert.Equal(3, CustomCharacterResources.HeldVoices);
        Assert.Equal(3, SceneObject.FindObjectOfType<CustomVoiceArrivals>()!.resources!.PaintedStrips);
        var voices = picks.Select(p => HeadlessHost.Find(p.Item2)!.GetComponent<Character>()!.activeChild!.GetComponent<AudioSource>()!).ToArray();
        // The band plays at the stage's one volume, as loud as a style's stage plays its own.
        Assert.All(voices, v => Assert.Equal(StyleSound.CustomStageVolume, v.Volume));
        var seen = voices.Select(_ => new List<long>()).ToArray();
        for (var i = 0; i < 60 * 20; i++)
        {
            f.Host.Frame();
            for (var v = 0; v < voices.Length; v++)
                if (voices[v].ScheduledSample is { } s && (seen[v].Count == 0 || seen[v][^1] != s)) seen[v].Add(s);
        }
        var groups = picks.Select(p => CustomGroups.GroupOf(p.Item1)).ToArray();
        for (var v = 0; v < voices.Length; v++)
        {
            var bars = clock.Clocks[groups[v]];
            Assert.NotEmpty(seen[v]);
            // BarStart always gives a bar's first sample, so a start that lies even one sample off
            // its group's bars does not come back unchanged.
            Assert.All(seen[v], s => Assert.Equal(s, bars.BarStart(bars.BarIndexAt(s))));
            Assert.True(voices[v].IsPlaying);
        }
        Assert.DoesNotContain(f.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TheStylesDarkTriggersAreOrdinarySingersInTheCustomBand()
    {
        var f = new StageFixture(open: false);
        var data = SelectedCharactersData.Shared;
        data.ResetData();
        // TAMBER's 20th, 21st and 22nd singers sit at the band's places "20", "21" and "22", the names the styles'
        // own stages keep for their dark trigger and black look.
        int[] triggers = [190, 191, 192];
        // Three triggers and the 37 ids from 200 to 236 fill the forty picks.
        foreach (var id in triggers.Concat(Enumerable.Range(200, 37))) data.AddCharacter(id, CustomGroups.Labels[CustomGroups.GroupOf(id)], null);
        PreferenceStore.SetInt(FirstTimeTutorial.PrefKey, 1);
        CustomCharacterResources.ClearKept();
        GameEngine.Scenes.LoadNow(7);
        f.Host.Step(0.3);
        var loader = new CharacterSlotLoader();
        // The group's first id, 171, has stage index 1, so 190 lands on 20 and the next two on 21
        // and 22.
        Assert.Equal(new[] { "20", "21", "22" }, triggers.Select(id => loader.GetCharIndexById(id).ToString()));
        string[] slots = ["perso 1 (2)", "perso 1 (5)", "perso 1 (6)"];
        for (var i = 0; i < 3; i++) f.Host.Drag(HeadlessHost.Find($"ActiveButtons/{loader.GetCharIndexById(triggers[i])}")!, HeadlessHost.Find(slots[i])!);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (HeadlessHost.Find("VoicesReady") is not { ActiveSelf: true } && waited.Elapsed < TimeSpan.FromSeconds(60)) { f.Host.Frame(); Thread.Sleep(1); }
        // Long enough for the placed singers to pass a bar start and be heard, and for a theme
        // change to show if one were set off.
        f.Host.Step(9);

        var gm = SceneObject.FindObjectOfType<GameManager>()!;
        Assert.Equal(Theme.Default, gm.themeManager!.currentTheme);
        Assert.Equal(AnimationStateName.Default, gm.spriteAnimationManager!.currentState);
        for (var i = 0; i < 3; i++)
        {
            var shown = HeadlessHost.Find(slots[i])!.GetComponent<Character>()!.activeChild;
            Assert.NotNull(shown);
            Assert.Equal(triggers[i], shown.GetComponent<CharacterId>()!.charId);
            Assert.True(shown.GetComponent<AudioSource>()!.IsPlaying);
        }
        // The theme could change and change back before the checks above; the log would still show
        // that it had.
        Assert.DoesNotContain(f.Logs, l => l.Text.Contains("ThemeTransition", StringComparison.Ordinal) || l.Text.StartsWith("GameManager: SetDarkTheme", StringComparison.Ordinal));

        // Taken off again, they leave as any singer does and the look stays.
        f.Host.Tap(HeadlessHost.Find(slots[1])!.GetComponent<Character>()!.activeChild!);
        f.Host.Step(1.5);
        Assert.Null(HeadlessHost.Find(slots[1])!.GetComponent<Character>()!.activeChild);
        Assert.Equal(Theme.Default, gm.themeManager.currentTheme);
        Assert.Equal(AnimationStateName.Default, gm.spriteAnimationManager.currentState);
    }

    [Fact]
    public void AVoiceNotInByItsGroupsBarStartJoinsAtTheBarAfterAndIsLetGoWhenItsCharacterLeaves()
    {
        var f = new StageFixture(open: false);
        var data = SelectedCharactersData.Shared;
        data.ResetData();
        foreach (var pick in Enumerable.Range(200, 40)) data.AddCharacter(pick, CustomGroups.Labels[CustomGroups.GroupOf(pick)], null);
        PreferenceStore.SetInt(FirstTimeTutorial.PrefKey, 1);
        CustomCharacterResources.ClearKept();
        using var gate = new ManualResetEventSlim(false);
        // While the gate is closed, the workers hand over no voice, so the test decides when one
        // arrives.
        CustomCharacterResources.VoiceGate = gate;
        try
        {
            GameEngine.Scenes.LoadNow(7);
            f.Host.Step(0.3);
            // Nothing on stage: nothing rendered, nothing waited for.
            Assert.Equal(0, CustomCharacterResources.HeldVoices);
            // Ready means that nothing is outstanding, so an empty stage counts as ready even with
            // the gate closed.
            Assert.True(HeadlessHost.Find("VoicesReady")!.ActiveSelf);

            const int id = 200;
            var loader = new CharacterSlotLoader();
            var slotObject = HeadlessHost.Find("perso 1 (5)")!;
            f.Host.Drag(HeadlessHost.Find($"ActiveButtons/{loader.GetCharIndexById(id)}")!, slotObject);
            f.Host.Step(1);
            var character = slotObject.GetComponent<Character>()!.activeChild!;
            var voice = character.GetComponent<AudioSource>()!;
            var clock = CustomModeAudioController.Instance!;
            var g = CustomGroups.GroupOf(id);
            var bars = clock.Clocks[g];
            Assert.False(HeadlessHost.Find("VoicesReady")!.ActiveSelf);

            // The group's first bar start passes while the voice is held back: it is not started without a clip.
            Assert.True(f.Host.StepUntil(() => clock.BarCounts[g] >= 1, 20));
            // A little past the bar start, so that a late start would have shown itself.
            f.Host.Step(0.3);
            Assert.Null(voice.Clip);
            Assert.False(voice.IsScheduled || voice.IsPlaying);

            gate.Set();
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (HeadlessHost.Find("VoicesReady") is not { ActiveSelf: true } && waited.Elapsed < TimeSpan.FromSeconds(60)) { f.Host.Frame(); Thread.Sleep(1); }
            Assert.NotNull(voice.Clip);
            // Taken once the clip is in, as the reference for how soon the voice may join.
            var arrived = GameEngine.Mixer.AudibleSample;
            long? start = null;
            // The first start seen is kept by ??=, so a later posting cannot replace it while the
            // loop runs on.
            Assert.True(f.Host.StepUntil(() => (start ??= voice.ScheduledSample) != null, 20));
            // It joins on one of its group's own bar starts after it arrived, at most one bar late for the start posted ahead.
            Assert.Equal(start!.Value, bars.BarStart(bars.BarIndexAt(start.Value)));
            // Starts are posted ahead of time. A voice arriving in bar 3 joins at bar 4 if that
            // start is still to be posted, otherwise at bar 5.
            Assert.InRange(bars.BarIndexAt(start.Value), bars.BarIndexAt(arrived) + 1, bars.BarIndexAt(arrived) + 2);
            Assert.True(f.Host.StepUntil(() => voice.IsPlaying, 20));
            Assert.Equal(1, CustomCharacterResources.HeldVoices);

            // Leaving stops it and takes its clips away; the voice stays only among the few idle ones.
            var resources = SceneObject.FindObjectOfType<CustomVoiceArrivals>()!.resources!;
            Assert.Equal(1, resources.PaintedStrips);
            f.Host.Tap(slotObject);
            f.Host.Step(1.5);
            // The character is switched off rather than destroyed, which is why the same
            // references can still be read here.
            Assert.False(character.ActiveSelf);
            Assert.False(voice.IsPlaying);
            Assert.Null(voice.Clip);
            // With nobody on stage, any voice still held is an idle one, so the number may not
            // pass the idle limit.
            Assert.InRange(CustomCharacterResources.HeldVoices, 0, CustomCharacterResources.IdleVoicesKept);
            Assert.DoesNotContain(f.Logs, l => l.Level == LogLevel.Error);
        }
        finally
        {
            // The gate is static; left in place, it would hold back the voices of later tests, and
            // this one is disposed on leaving the method.
            CustomCharacterResources.VoiceGate = null;
        }
    }

    [Fact]
    public void HeadlessAVoiceStillOnItsWayWhenItsBarIsPostedHoldsTheFrameAndJoinsThatBar()
    {
        var f = new StageFixture(open: false);
        var data = SelectedCharactersData.Shared;
        data.ResetData();
        foreach (var pick in Enumerable.Range(200, 40)) data.AddCharacter(pick, CustomGroups.Labels[CustomGroups.GroupOf(pick)], null);
        PreferenceStore.SetInt(FirstTimeTutorial.PrefKey, 1);
        CustomCharacterResources.ClearKept();
        using var gate = new ManualResetEventSlim(false);
        CustomCharacterResources.VoiceGate = gate;
        // This switch makes the difference from the test before: with it on, the bar is not let
        // pass while a voice is still being made.
        SoundLibrary.AllRecordingsFirst = true;
        try
        {
            GameEngine.Scenes.LoadNow(7);
            f.Host.Step(0.3);
            const int id = 200;
            var loader = new CharacterSlotLoader();
            var slotObject = HeadlessHost.Find("perso 1 (5)")!;
            f.Host.Drag(HeadlessHost.Find($"ActiveButtons/{loader.GetCharIndexById(id)}")!, slotObject);
            f.Host.Step(1);
            var voice = slotObject.GetComponent<Character>()!.activeChild!.GetComponent<AudioSource>()!;
            var clock = CustomModeAudioController.Instance!;
            var bars = clock.Clocks[CustomGroups.GroupOf(id)];
            // Frames run on while the bar is far; the worker comes back slowly, long after the frames could have passed the bar.
            Assert.Null(voice.Clip);
            // The gate has to be opened from another thread, because the frame that waits for the
            // voice blocks this one. The timer fires once, after 400 ms of real time.
            using var release = new Timer(_ => gate.Set(), null, 400, Timeout.Infinite);
            long? start = null;
            Assert.True(f.Host.StepUntil(() => (start ??= voice.ScheduledSample) != null, 20));
            // Bar 1 is the first start after the clock's origin, so the voice has missed none.
            Assert.Equal(bars.BarStart(1), start);
            // && binds before ||, so any error fails the check, but a warning only if it says that
            // something was not in.
            Assert.DoesNotContain(f.Logs, l => l.Level == LogLevel.Error || l.Level == LogLevel.Warning && l.Text.Contains("was not in"));
        }
        finally
        {
            CustomCharacterResources.VoiceGate = null;
            SoundLibrary.AllRecordingsFirst = false;
            // Leaving the try block disposes the timer, possibly before it fired; opening the gate
            // here frees a worker that would otherwise wait on it.
            gate.Set();
        }
    }

    [Fact]
    public void PicksComingAndGoingLeaveOnlyAFewIdleStripsAndVoicesBehind()
    {
        var f = new StageFixture(open: false);
        var data = SelectedCharactersData.Shared;
        data.ResetData();
        foreach (var pick in Enumerable.Range(200, 40)) data.AddCharacter(pick, CustomGroups.Labels[CustomGroups.GroupOf(pick)], null);
        PreferenceStore.SetInt(FirstTimeTutorial.PrefKey, 1);
        CustomCharacterResources.ClearKept();
        GameEngine.Scenes.LoadNow(7);
        f.Host.Step(0.3);
        var resources = SceneObject.FindObjectOfType<CustomVoiceArrivals>()!.resources!;
        var loader = new CharacterSlotLoader();
        var slotObject = HeadlessHost.Find("perso 1 (5)")!;
        var slot = slotObject.GetComponent<Character>()!;
        // Four more visits than idle strips are kept, so the earliest picks must have been dropped
        // by the end.
        const int visits = CustomCharacterResources.IdleStripsKept + 4;
        for (var i = 0; i < visits; i++)
        {
            // Each round places another character in the same slot, so nothing is reused and each
            // visit asks for a new strip and voice.
            f.Host.Drag(HeadlessHost.Find($"ActiveButtons/{loader.GetCharIndexById(200 + i)}")!, slotObject);
            f.Host.Step(1);
            Assert.Equal(200 + i, slot.activeChild!.GetComponent<CharacterId>()!.charId);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (HeadlessHost.Find("VoicesReady") is not { ActiveSelf: true } && waited.Elapsed < TimeSpan.FromSeconds(60)) { f.Host.Frame(); Thread.Sleep(1); }
            Assert.NotNull(slot.activeChild!.GetComponent<AudioSource>()!.Clip);
            f.Host.Tap(slotObject);
            f.Host.Step(1.5);
            // The slot has to be empty again before the next round, so that at the end only idle
            // strips and voices are left to count.
            Assert.Null(slot.activeChild);
        }
        // Exact counts: more would mean that strips pile up, fewer that they are let go too early
        // to be reused.
        Assert.Equal(CustomCharacterResources.IdleStripsKept, resources.PaintedStrips);
        Assert.Equal(CustomCharacterResources.IdleVoicesKept, CustomCharacterResources.HeldVoices);

        // The first pick's strip and voice went; it comes back painted and singing again.
        f.Host.Drag(HeadlessHost.Find($"ActiveButtons/{loader.GetCharIndexById(200)}")!, slotObject);
        f.Host.Step(1);
        var back = slot.activeChild!;
        var timer = System.Diagnostics.Stopwatch.StartNew();
        while (HeadlessHost.Find("VoicesReady") is not { ActiveSelf: true } && timer.Elapsed < TimeSpan.FromSeconds(60)) { f.Host.Frame(); Thread.Sleep(1); }
        Assert.NotNull(back.GetComponent<AudioSource>()!.Clip);
        Assert.NotEmpty(back.GetComponent<SpriteAnimation>()!.animationStates[0].frames);
        // The picture on show must belong to the newly painted frames, not be left over from the
        // strip that was let go.
        Assert.Contains(back.GetComponent<Image>()!.Sprite, back.GetComponent<SpriteAnimation>()!.animationStates[0].frames);
        Assert.DoesNotContain(f.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ATakeOnTheCustomStageIsWholeBarsOfItsLongestClock()
    {
        var f = new StageFixture(open: false);
        var dir = Directory.CreateTempSubdirectory("custom-takes").FullName;
        try
        {
            Engine.Application.TakesFolder = dir;
            // No picks are needed: the clock runs on an empty stage too, and the length of the
            // take depends on the clock alone.
            SelectedCharactersData.Shared.ResetData();
            PreferenceStore.SetInt(FirstTimeTutorial.PrefKey, 1);
            GameEngine.Scenes.LoadNow(7);
            f.Host.Step(0.5);
            var button = HeadlessHost.Find("RecordButton")!;
            var recorder = button.GetComponent<StageRecorder>()!;
            f.Host.Tap(button);
            Assert.True(f.Host.StepUntil(() => recorder.State == StageRecorder.RecordState.Recording, 10));
            // Tapped as soon as recording has begun; the recorder still runs on to the end of the
            // bar before it goes idle.
            f.Host.Tap(button);
            Assert.True(f.Host.StepUntil(() => recorder.State == StageRecorder.RecordState.Idle, 12));
            Assert.EndsWith(".wav", recorder.LastSavedPath);
            Assert.StartsWith("Custom Mix ", Path.GetFileName(recorder.LastSavedPath));
            // The take carries its mix code in an INFO list after the samples: the data chunk says how many there are.
            var wav = File.ReadAllBytes(recorder.LastSavedPath!);
            // In a plain WAV header the data chunk's size is the 32-bit number at byte 40.
            // Sixteen-bit stereo takes 4 bytes a frame, so 400 bytes would be 100 frames. The
            // file's length would count the INFO list too.
            var frames = BitConverter.ToUInt32(wav, 40) / 4;
            // Exactly one bar, though the stop was asked for almost at once.
            Assert.Equal(CustomModeAudioController.Instance!.Bars!.BarSamples, frames);
        }
        finally
        {
            // The mixer is shared, so a test that fails in mid-recording must not leave its tap
            // behind.
            Engine.Audio.Mixer.Current.OutputTap = null;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheTutorialShowsOnceAndAMissingEndPointEndsItWithAWarning()
    {
        var f = new StageFixture(open: false);
        SelectedCharactersData.Shared.ResetData();
        // The tutorial preference is left unset here, unlike in the tests above, so this is a
        // first visit and the overlay opens.
        GameEngine.Scenes.LoadNow(7);
        f.Host.Step(1);
        var overlay = HeadlessHost.Find("TutorialOverlay")!;
        var tutorial = SceneObject.FindObjectOfType<FirstTimeTutorial>()!;
        Assert.True(overlay.ActiveSelf);
        Assert.True(tutorial.isTutorialRunning);
        // Already stored while the tutorial is still running, so leaving halfway counts as having
        // seen it.
        Assert.Equal(1, PreferenceStore.GetInt(FirstTimeTutorial.PrefKey));
        // Tall screen: the demonstration slides to the back row's last slot.
        Assert.Equal("perso 1 (8)", tutorial.endPoint!.Name);

        // Seen is seen, even when never completed.
        GameEngine.Scenes.LoadNow(7);
        f.Host.Step(1);
        // An overlay that was never built and one that is switched off both count as not shown.
        Assert.False(HeadlessHost.Find("TutorialOverlay")?.ActiveSelf ?? false);

        FirstTimeTutorial.ResetTutorial();
        // On a wide screen the tutorial looks for perso 1 (1) instead of perso 1 (8), so that is
        // the name to take away below.
        Engine.Ui.Screen.Size = new System.Numerics.Vector2(960, 540);
        try
        {
            HeadlessHost.Find("perso 1 (1)")!.Name = "Renamed";
            // Gets a start point and a button but no end point, so the failed search by name is
            // the only thing that can stop it.
            var lonely = new SceneObject("Lonely").AddComponent<FirstTimeTutorial>();
            lonely.startPoint = new SceneObject("S");
            lonely.buttonToMove = new SceneObject("B");
            f.Host.Step(1);
            Assert.Contains(f.Logs, l => l.Text == "EndPoint object with name 'perso 1 (1)' not found in the scene!");
            Assert.Contains(f.Logs, l => l.Level == LogLevel.Warning && l.Text.StartsWith("FirstTimeTutorial: no start or end point", StringComparison.Ordinal));
            Assert.False(lonely.isTutorialRunning);
        }
        finally { Engine.Ui.Screen.Size = new System.Numerics.Vector2(540, 960); }
    }
}
