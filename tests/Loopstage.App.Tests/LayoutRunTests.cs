/*
 * Plays scripts through the game at several window sizes, has it dump its scene tree to text, and
 * checks the geometry in that text. ReadDump turns a dump into boxes, and ReadNodes adds the
 * component names that Misplaced needs to pick out controls and scroll views. The first test
 * checks named parts of a full stage; the second gathers the faults Misplaced finds on four
 * screens. A dump describes the moment it was taken, so the scripts wait for animations and
 * loading before asking for one.
 */
using System.Globalization;
using Loopstage.Content.Play;

namespace Loopstage.App.Tests;

/// <summary>The real stage laid out for windows of several shapes, read back from the scene tree.</summary>
public class LayoutRunTests
{
    /// <summary>
    /// Positions and sizes in the dump's own units. The checks compare edges with one another, so
    /// they hold whichever way Y points.
    /// </summary>
    internal sealed record Box(string Path, bool Active, float X, float Y, float W, float H)
    {
        /// <summary>
        /// The comparisons are strict, so boxes that merely touch do not overlap: with X 0 and W 10
        /// against X 10, the test 10 &lt; 10 fails.
        /// </summary>
        public bool Overlaps(Box o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;
    }

    /// <summary>
    /// Expects tab-separated fields: the path, the state, then four name=value pairs parted by
    /// spaces, in the order X, Y, width, height. The names are not checked, so a change of order in
    /// the dump would silently swap values.
    /// </summary>
    internal static List<Box> ReadDump(string path)
    {
        var boxes = new List<Box>();
        foreach (var line in File.ReadAllLines(path))
        {
            var f = line.Split('\t');
            // Skips headings and short lines. ReadNodes repeats this condition, and the two must
            // stay the same.
            if (f.Length < 3 || line.StartsWith('#')) continue;
            // Takes what follows the equals sign, so "w=12.5" gives 12.5. The invariant culture
            // keeps the point a decimal point on machines set to a comma.
            var n = f[2].Split(' ').Select(p => float.Parse(p[(p.IndexOf('=') + 1)..], CultureInfo.InvariantCulture)).ToArray();
            boxes.Add(new Box(f[0], f[1] == "active", n[0], n[1], n[2], n[3]));
        }
        return boxes;
    }

    // The singers' picture boxes as a share of the window's height: a portrait column stands them as a choir
    // in rows above a compact tray; a landscape window gives the row the room beside the column.
    [Theory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    [InlineData("480x480")]
    [InlineData("3840x2160")]
    public void NoBannerCoversAStageControlAndTheSingersStandAFifthOfTheWindowTall(string window)
    {
        using var run = new AppRun();
        var dump = run.File("stage.txt");
        var script = run.Script($$"""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            tap Mode_Korvel
            wait-for ThemeButton 60
            wait 2
            drag Tray/1 "Slot 1"
            drag Tray/6 "Slot 2"
            drag Tray/11 "Slot 3"
            drag Tray/16 "Slot 4"
            drag Tray/3 "Slot 5"
            drag Tray/13 "Slot 6"
            drag Tray/18 "Slot 7"
            wait 1
            dump "{{dump}}"
            """);
        // Tuple items are evaluated from left to right, so the run has ended by the time Err is
        // read. Comparing both together shows the error text when the exit code is wrong.
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "instant", "--window", window, "--script", script), run.Err));
        var boxes = ReadDump(dump);
        // Single throws when the banner is missing or doubled, so a dump without it cannot pass as
        // uncovered.
        var banner = boxes.Single(b => b.Path.EndsWith("/AdBanner", StringComparison.Ordinal));
        var controls = new[] { "HomeButton", "RestartButton", "Title", "RecordButton", "ThemeButton", "Tray", "Slots" }
            .Select(n => boxes.Single(b => b.Path == "Canvas-GameManager/Frame/" + n)).ToList();
        foreach (var c in controls) Assert.False(c.Overlaps(banner), $"{window}: the banner covers {c.Path}");
        var tray = controls.Single(c => c.Path.EndsWith("/Tray", StringComparison.Ordinal));
        var slots = controls.Single(c => c.Path.EndsWith("/Slots", StringComparison.Ordinal));
        Assert.False(tray.Overlaps(slots), $"{window}: the tray lies over the slots");
        var canvas = boxes.Single(b => b.Path == "Canvas-GameManager");
        // Four slashes select the singer's own box, as in "Canvas-GameManager/Frame/Slots/Slot
        // 1/Character X"; its nested pieces have more.
        var singers = boxes.Where(b => b.Active && b.Path.StartsWith("Canvas-GameManager/Frame/Slots/Slot ", StringComparison.Ordinal)
            && b.Path.Split('/')[^1].StartsWith("Character ", StringComparison.Ordinal) && b.Path.Count(ch => ch == '/') == 4).ToList();
        Assert.Equal(7, singers.Count);
        foreach (var singer in singers)
        {
            // Measured against the canvas, which is in the same units as the singer. On a canvas
            // 960 high a singer needs at least 192.
            var share = singer.H / canvas.H;
            Assert.True(share >= 0.2, $"{window}: {singer.Path} is {share:P1} of the window's height");
            Assert.False(singer.Overlaps(banner), $"{window}: the banner covers {singer.Path}");
        }
    }

    internal sealed record Node(Box Box, string Components);

    /// <summary>
    /// Reads the file twice and pairs lines with boxes by position. If the filter kept a line that
    /// ReadDump drops, each later node would get the wrong components. A missing fourth field
    /// becomes an empty string.
    /// </summary>
    internal static List<Node> ReadNodes(string path) =>
        File.ReadAllLines(path).Where(l => !l.StartsWith('#') && l.Split('\t').Length >= 3)
            .Zip(ReadDump(path), (l, b) => new Node(b, l.Split('\t') is { Length: > 3 } f ? f[3] : "")).ToList();

    /// <summary>
    /// What a dump shows wrong under <paramref name="root"/>: a control (button, toggle or text) under the banner or
    /// out of the window, and a scroll view's item outside its view that no mask clips (the window's own edge
    /// clips a view as wide as the window).
    /// </summary>
    internal static List<string> Misplaced(List<Node> nodes, string root, params string[] skip)
    {
        var faults = new List<string>();
        // Null when no banner is active, which turns off the banner check below. Two active
        // banners throw.
        var banner = nodes.SingleOrDefault(n => n.Box.Active && n.Box.Path.EndsWith("/AdBanner", StringComparison.Ordinal))?.Box;
        // The top-level canvas that root belongs to: for "Canvas/CustomModeCanvas" it is "Canvas".
        // Its box stands for the window.
        var canvas = nodes.First(n => !n.Box.Path.Contains('/') && n.Components.Contains("Canvas", StringComparison.Ordinal) && root.StartsWith(n.Box.Path, StringComparison.Ordinal)).Box;
        // Paths can repeat in a dump, and ToDictionary would throw on a duplicate key, so the
        // first node of each path is kept.
        var byPath = nodes.GroupBy(n => n.Box.Path).ToDictionary(g => g.Key, g => g.First());
        foreach (var n in nodes)
        {
            var b = n.Box;
            if (!b.Active || !b.Path.StartsWith(root + "/", StringComparison.Ordinal) || skip.Any(s => b.Path.Contains(s, StringComparison.Ordinal))) continue;
            if (!n.Components.Split(',').Any(c => c is "Button" or "Toggle" or "Text")) continue;
            Node? view = null;
            // Climbs from the control towards the root and stops at the nearest scrolling or
            // masking ancestor. From "A/B/C" it tries "A/B", then "A", and ends when no slash is
            // left.
            for (var p = b.Path; p.LastIndexOf('/') is var k and > 0 && view == null;)
            {
                p = p[..k];
                if (byPath.TryGetValue(p, out var a) && a.Components.Split(',').Any(c => c is "ScrollRect" or "VerticalScroll" or "RectMask")) view = a;
            }
            if (view != null)
            {
                var v = view.Box;
                var masked = view.Components.Contains("RectMask", StringComparison.Ordinal);
                // One unit of tolerance absorbs rounding; the window check below uses the same.
                var inside = b.X >= v.X - 1 && b.X + b.W <= v.X + v.W + 1 && b.Y >= v.Y - 1 && b.Y + b.H <= v.Y + v.H + 1;
                if (!masked && !inside && v.W < canvas.W - 1) faults.Add($"{b.Path} runs outside its view {v.Path}");
                // An item within a view is judged against that view alone and does not reach the
                // banner and window checks.
                continue;
            }
            if (banner != null && b.Overlaps(banner)) faults.Add($"the banner covers {b.Path}");
            if (b.X < canvas.X - 1 || b.Y < canvas.Y - 1 || b.X + b.W > canvas.X + canvas.W + 1 || b.Y + b.H > canvas.Y + canvas.H + 1)
                faults.Add($"{b.Path} is out of the window");
        }
        return faults;
    }

    // The menu, the picker with a full band, the merge game and the custom stage after its first-time
    // demonstration, each read back for every window shape.
    [Theory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    [InlineData("480x480")]
    [InlineData("3840x2160")]
    public void NoBannerCoversAControlOfTheMenuThePickerTheMergeGameOrTheCustomStage(string window)
    {
        using var run = new AppRun();
        // Maps a screen's name to its file, so the script that writes a dump and the check that
        // reads it use the same path.
        string Dump(string name) => run.File(name + ".txt");
        var script = run.Script($$"""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            wait 1
            dump "{{Dump("menu")}}"
            tap Mode_Custom
            wait-for CustomModeUI 5
            wait 1
            tap RandomButton
            wait 1
            dump "{{Dump("picker")}}"
            tap BackButton
            wait 1
            tap MergeButton
            wait-for Canvas-Merge/Frame/TopBar 60
            wait 2
            dump "{{Dump("merge")}}"
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "instant", "--window", window, "--script", script), run.Err));
        // A second run with its own data folder, started straight at scene 7. It has not seen the
        // consent or the demonstration yet, so the script goes through both.
        using var stage = new AppRun();
        var custom = stage.File("custom.txt");
        var stageScript = stage.Script($$"""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for TutorialOverlay 60
            tap TutorialOverlay
            wait 2
            dump "{{custom}}"
            """);
        Assert.Equal((0, ""), (stage.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "instant", "--window", window, "--scene", "7", "--script", stageScript), stage.Err));

        var faults = new List<string>();
        faults.AddRange(Misplaced(ReadNodes(Dump("menu")), "Canvas"));
        var picker = ReadNodes(Dump("picker"));
        faults.AddRange(Misplaced(picker, "Canvas/CustomModeCanvas"));
        // The end anchor keeps the entries themselves and drops their children: "Selected 12"
        // matches, "Selected 12/Icon" does not.
        var band = picker.Where(n => n.Box.Active && System.Text.RegularExpressions.Regex.IsMatch(n.Box.Path, @"/SelectedContent/Selected \d+$")).ToList();
        Assert.Equal(40, band.Count);
        faults.AddRange(Misplaced(ReadNodes(Dump("merge")), "Canvas-Merge"));
        var stageNodes = ReadNodes(custom);
        // Misplaced reports nothing for controls that are absent, so this makes sure the dump
        // really shows the stage.
        Assert.Contains(stageNodes, n => n.Box.Active && n.Box.Path == "Canvas-GameManager/Frame/HomeButton");
        faults.AddRange(Misplaced(stageNodes, "Canvas-GameManager"));
        // Faults from the four screens are reported together, so one failure lists them all.
        Assert.True(faults.Count == 0, $"{window}:\n" + string.Join("\n", faults));
    }
}
