using System.Globalization;

namespace Loopstage.App.Tests;

/// <summary>The real stage laid out for windows of several shapes, read back from the scene tree.</summary>
public class LayoutRunTests
{
    internal sealed record Box(string Path, bool Active, float X, float Y, float W, float H)
    {
        public bool Overlaps(Box o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;
    }

    internal static List<Box> ReadDump(string path)
    {
        var boxes = new List<Box>();
        foreach (var line in File.ReadAllLines(path))
        {
            var f = line.Split('\t');
            if (f.Length < 3 || line.StartsWith('#')) continue;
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
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "instant", "--window", window, "--script", script), run.Err));
        var boxes = ReadDump(dump);
        var banner = boxes.Single(b => b.Path.EndsWith("/AdBanner", StringComparison.Ordinal));
        var controls = new[] { "HomeButton", "RestartButton", "Title", "RecordButton", "ThemeButton", "Tray", "Slots" }
            .Select(n => boxes.Single(b => b.Path == "Canvas-GameManager/Frame/" + n)).ToList();
        foreach (var c in controls) Assert.False(c.Overlaps(banner), $"{window}: the banner covers {c.Path}");
        var tray = controls.Single(c => c.Path.EndsWith("/Tray", StringComparison.Ordinal));
        var slots = controls.Single(c => c.Path.EndsWith("/Slots", StringComparison.Ordinal));
        Assert.False(tray.Overlaps(slots), $"{window}: the tray lies over the slots");
        var canvas = boxes.Single(b => b.Path == "Canvas-GameManager");
        var singers = boxes.Where(b => b.Active && b.Path.StartsWith("Canvas-GameManager/Frame/Slots/Slot ", StringComparison.Ordinal)
            && b.Path.Split('/')[^1].StartsWith("Character ", StringComparison.Ordinal) && b.Path.Count(ch => ch == '/') == 4).ToList();
        Assert.Equal(7, singers.Count);
        foreach (var singer in singers)
        {
            var share = singer.H / canvas.H;
            Assert.True(share >= 0.2, $"{window}: {singer.Path} is {share:P1} of the window's height");
            Assert.False(singer.Overlaps(banner), $"{window}: the banner covers {singer.Path}");
        }
    }
}
