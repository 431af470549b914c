using Loopstage.Engine.Logging;

namespace Loopstage.App.Tests;

/// <summary>
/// The custom runs make and play voice bundles, which keeps most cores busy: they run on their own, so the other
/// program runs (which wait in real time for their start-up) are not starved.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CustomRuns
{
    public const string Name = "Custom runs";
}

/// <summary>The custom mode through the whole program: menu, picker, rewarded ad, custom stage and back.</summary>
[Collection(CustomRuns.Name)]
public class CustomRunTests
{
    [Fact]
    public void ARandomFortyWatchesTheAdPlaysOnTheCustomStageAndComesBackToTheSamePicks()
    {
        using var run = new AppRun();
        var errors = new List<string>();
        Log.Listener += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            tap Mode_Custom
            wait-for CustomModeUI 5
            wait 1
            tap RandomButton
            expect-text SelectionCount "Picked: 40 / 40"
            tap StartButton
            wait-for Tray/ActiveButtons 120
            wait 10
            key Escape
            wait-for MenuReady 120
            # Coming back from a stage may bring the rate prompt first.
            wait-for RateDialog/Card/RateLater 5
            tap RateDialog/Card/RateLater
            tap Mode_Custom
            wait 1
            expect-text SelectionCount "Picked: 40 / 40"
            """);
        var code = run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "instant", "--script", script);
        Assert.Equal((0, ""), (code, run.Err));
        var log = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        Assert.Contains(log, l => l.EndsWith("Game started with selected characters!", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Custom stage: 40 picks painted in", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Mode Custom remains locked", StringComparison.Ordinal));
        Assert.Empty(errors);
    }
}

/// <summary>The custom stage as played and recorded: three groups, one after another, each entering on its own bar.</summary>
[Collection(CustomRuns.Name)]
public class CustomRecordingRunTests
{
    // Tray cells: 9 a row from the top left, in picking order (a random 40 picks group by group).
    private static (float X, float Y) Cell(int i) => (96.4f + i % 9 * 110.8f, 654.6f - i / 9 * 114.8f);

    private static string Drop(int cell, (float X, float Y) to)
    {
        var (x, y) = Cell(cell);
        var steps = Enumerable.Range(1, 10).Select(k => $"move {x + (to.X - x) * k / 10f:F0} {y + (to.Y - y) * k / 10f:F0}\nwait 0.02");
        return $"press {x:F0} {y:F0}\n{string.Join("\n", steps)}\nrelease {to.X:F0} {to.Y:F0}";
    }

    [Fact]
    public void ThreeGroupsDroppedOneAfterAnotherEachStartOnTheirOwnBarSamples()
    {
        using var run = new AppRun();
        var mix = run.File("mix.wav");
        // Slots 5 (the middle row's right), 6 and 7 (the front row's left two); cells 0, 2 and 14 hold groups 0, 2 and 10.
        (float, float)[] slots = [(810, 1180), (135, 990), (405, 990)];
        int[] cells = [0, 2, 14], groups = [0, 2, 10];
        var steps = string.Join("\n", cells.Select((c, i) => $"""
            {Drop(c, slots[i])}
            wait 0.5
            wait-for VoicesReady 600
            wait 1.5
            dump {run.File($"tree{i}.txt")}
            wait 9
            tap "perso 1 ({5 + i})"
            wait 1.5
            """));
        var script = run.Script($"""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            tap Mode_Custom
            wait-for CustomModeUI 5
            wait 1
            tap RandomButton
            tap StartButton
            wait-for Tray/ActiveButtons 3000
            wait-for VoicesReady 600
            wait-for TutorialOverlay 10
            tap TutorialOverlay
            wait 1
            {steps}
            """);
        // No timed ad break while the three voices play: its panel would take a drop.
        var config = run.File("config.json");
        File.WriteAllText(config, """{ "REMOTE_VERSION_ANDROID": 90, "RemoteAdInterval": 900, "Mode_Custom_Visible": 1, "Mode_Custom_Unlocked": 1 }""");
        var code = run.RunWith(null, "--headless", "--fixed-fps", "60", "--ads", "instant", "--remote-config", config, "--script", script, "--record-audio", mix);
        Assert.Equal((0, ""), (code, run.Err));

        var log = File.ReadAllText(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        var m = System.Text.RegularExpressions.Regex.Match(log, @"Custom clocks start on sample (\d+); bar samples by group: ([\d ]+)");
        Assert.True(m.Success, "no clock line in the log");
        var origin = long.Parse(m.Groups[1].Value);
        var bars = m.Groups[2].Value.Trim().Split(' ').Select(long.Parse).ToArray();
        Assert.Equal(23, bars.Length);

        var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(File.ReadAllBytes(mix).AsSpan(44)).ToArray();
        bool Loud(long frame) => Math.Abs((int)pcm[2 * frame]) > 2 || Math.Abs((int)pcm[2 * frame + 1]) > 2;
        var charIds = Game.Custom.CharacterSlotLoader.BuildCharIds();
        for (var i = 0; i < 3; i++)
        {
            // Which character went on the slot, and where its voice's first sound lies in either of its two clips.
            var tree = File.ReadAllLines(run.File($"tree{i}.txt"));
            var line = tree.SingleOrDefault(l => System.Text.RegularExpressions.Regex.IsMatch(l, $@"/perso 1 \({5 + i}\)/Character \d+\tactive"));
            Assert.True(line != null, $"nothing on slot {5 + i}:\n" + string.Join("\n", tree.Where(l => l.Contains("ActiveButtons/") && !l.Contains("/Ad")).Take(16)));
            var id = charIds[int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"Character (\d+)").Groups[1].Value)];
            Assert.Equal(groups[i], Game.Custom.CustomGroups.GroupOf(id));
            var (key, icon, _) = Content.Scenes.CustomPickerPanel.CharacterOf(id);
            var leads = new[] { 1, 2 }.Select(r => FirstSound(Content.Sound.VoiceRenderer.Render(Content.Sound.StyleCatalog.Find(key), icon, r, Content.Sound.SharedSong.Custom))).ToArray();
            // The group's clock put the voice on one of its own bar starts ...
            var join = System.Text.RegularExpressions.Regex.Matches(log, $@"Custom group {System.Text.RegularExpressions.Regex.Escape(Game.Custom.CustomGroups.Labels[groups[i]])}: 1 voices from sample (\d+) \(output frame (\d+)\)");
            Assert.Single(join);
            var sample = long.Parse(join[0].Groups[1].Value);
            var frame = long.Parse(join[0].Groups[2].Value);
            Assert.Equal(0, (sample - origin) % bars[groups[i]]);
            // ... and the recording is silent for half a second before it and has that voice's first sound exactly there.
            var at = frame + Engine.Audio.Mixer.LookAheadFrames;
            var first = at - 24_000;
            while (first < pcm.Length / 2 && !Loud(first)) first++;
            var into = first - at;
            Assert.True(leads.Any(l => Math.Abs(into - l) <= 8), $"group {groups[i]}'s voice sounds {into} frames after its bar start; its clips sound from {string.Join(" or ", leads)}");
        }
    }

    // The first frame the 16-bit recording would show as more than 2 (a faint ringing start counts as it does there),
    // at the volume the stage plays it.
    private static long FirstSound(Engine.Audio.AudioClip clip)
    {
        var loud = 2.5f / 32767 / Content.Sound.StyleSound.CustomStageVolume;
        for (var f = 0; f < clip.Pcm.Length / 2; f++)
            if (Math.Abs(clip.Pcm[2 * f] * clip.PcmScale) > loud || Math.Abs(clip.Pcm[2 * f + 1] * clip.PcmScale) > loud) return f;
        return -1;
    }
}

/// <summary>The picker's voice bundles through the whole program: a source that refuses, then one over loopback HTTP.</summary>
[Collection(CustomRuns.Name)]
public class CustomBundleRunTests
{
    private const string Open = """
        wait-for ConsentAccept 600
        tap ConsentAccept
        wait-for MenuReady 600
        tap Mode_Custom
        wait-for CustomModeUI 5
        wait-for VoicesStatus 5
        """;

    private const string Play = """
        tap StartButton
        wait-for Tray/ActiveButtons 3000
        wait-for VoicesReady 600
        wait 1
        """;

    // The failed fetch's notice comes up over the picker and is read and closed before START.
    private const string Failing = Open + "\nwait-for OkButton 30\ntap OkButton\nwait 0.5\n" + Play;
    private const string Fetching = Open + "\nwait 1\n" + Play;

    private static string[] Args(AppRun run, string source, string script)
    {
        var config = run.File("config.json");
        File.WriteAllText(config, """{ "REMOTE_VERSION_ANDROID": 90, "Mode_Custom_Visible": 1, "Mode_Custom_Unlocked": 1 }""");
        return ["--headless", "--fixed-fps", "30", "--ads", "instant", "--remote-config", config, "--bundle-source", source, "--script", run.Script(script)];
    }

    private static string[] LogOf(AppRun run) => File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));

    [Fact]
    public void AFreshStartFetchesTheGroupsVoiceBundlesOverHttpAndARefusedSourceIsSaidOnceAndStillPlays()
    {
        var bundles = Game.Custom.CharacterSelectionUI.assetBundleNames;
        // Nothing answers: one failure for all four, the notice, and the stage opens with the styles' voices.
        using (var run = new AppRun())
        {
            Assert.Equal((0, ""), (run.RunWith(null, Args(run, "http://127.0.0.1:1/", Failing)), run.Err));
            var log = LogOf(run);
            // Once when the picker opens and once more when START tries again: each time the first failure stops the rest.
            var failures = log.Count(l => l.Contains("Download failed for mode lumbrix3", StringComparison.Ordinal));
            Assert.InRange(failures, 1, 2);
            Assert.Equal(failures, log.Count(l => l.Contains("Lỗi khi tải AssetBundle từ server", StringComparison.Ordinal)));
            Assert.Equal(failures, log.Count(l => l.Contains("Download failed", StringComparison.Ordinal)));
            Assert.Contains(log, l => l.Contains("Custom stage: the voices on stage are in.", StringComparison.Ordinal));
            Assert.All(bundles, b => Assert.False(File.Exists(Path.Combine(run.DataDir, b))));
        }

        // A source over loopback HTTP: all four arrive, checked, and the stage sings from them.
        var source = Path.Combine(AppContext.BaseDirectory, "bundles");
        foreach (var b in bundles) Assert.True(Content.Bundles.BundleBuilder.EnsureBundle(source, b));
        using var server = new Loopstage.Tests.Shared.LoopbackFileServer(source, _ => false, 1 << 20);
        using (var run = new AppRun())
        {
            Assert.Equal((0, ""), (run.RunWith(null, Args(run, server.BaseUrl, Fetching)), run.Err));
            var log = LogOf(run);
            foreach (var b in bundles)
            {
                Assert.Contains(log, l => l.EndsWith("AssetBundle " + b + " đã được tải và load thành công từ local.", StringComparison.Ordinal));
                Assert.Equal(File.ReadAllBytes(Path.Combine(source, b)), File.ReadAllBytes(Path.Combine(run.DataDir, b)));
            }
            Assert.DoesNotContain(log, l => l.Contains("Download failed", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains("Custom stage: the voices on stage are in.", StringComparison.Ordinal));
        }
    }
}
