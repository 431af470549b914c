/*
 * Plays the board of scene 74 in headless runs and judges each by what it leaves behind: exit
 * code, error text, log, prefs, a recorded WAV or a dumped object tree. Each run gets its own
 * AppRun, which supplies the paths that the script or command line writes to. The test generates a
 * script, calls RunWith, and only then reads those files, before the AppRun is disposed.
 */
using System.Text;

namespace Loopstage.App.Tests;

public class MergeRunTests
{
    [Fact]
    public void AScriptedGameOfMergeEndsOnTheRedLineAndItsMixIsRecorded()
    {
        using var run = new AppRun();
        var wav = run.File("merge.wav");
        var drops = new StringBuilder();
        // Everything dropped in the middle: the pile reaches the red line.
        for (var i = 0; i < 150; i++) drops.AppendLine($"press {520 + i % 3 * 20} 1000\nrelease {520 + i % 3 * 20} 1000\nwait 0.3");
        var script = run.Script($"""
            wait-for ConsentAccept 10
            tap ConsentAccept
            expect-inactive GameOverPanel
            {drops}
            wait-for GameOverPanel/Card 60
            expect-text GameOverPanel/Card/BestLine "BEST: 0"
            wait 2
            """);
        // Tuple elements are evaluated left to right, so Err is read after the run, and a failure
        // shows the error text beside the exit code.
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "60", "--scene", "74", "--ads", "none", "--script", script, "--record-audio", wav), run.Err));
        var log = File.ReadAllText(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        Assert.Contains("INFO  Game Over", log);
        Assert.Contains("Interstitial ad closed. Replay.", log);
        var prefs = File.ReadAllText(run.File("prefs.json"));
        Assert.Contains("\"totalCoin\"", prefs);
        Assert.Contains("\"highScore\"", prefs);

        // The mix: silent before the first beat (4.8 s), the board's voices afterwards, never at full scale.
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(File.ReadAllBytes(wav).AsSpan(44));
        // The 44 bytes skipped are the WAV header. Left and right samples alternate, so half the
        // length is the frame count: over 20 s at 48 kHz.
        Assert.True(samples.Length / 2 > 48000 * 20);
        var peak = 0;
        // Widened to int first, because Math.Abs throws on the lowest short value.
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        Assert.InRange(peak, 2000, 32000);
        // 230,400 frames are 4.8 s; 4,800 more start the slice at 4.9 s. Doubled for stereo, it
        // covers one second.
        var afterBeat = samples.Slice(2 * (230_400 + 4800), 2 * 48000);
        var loud = 0;
        foreach (var s in afterBeat) if (Math.Abs((int)s) > 500) loud++;
        Assert.True(loud > 1000, "no voices after the first beat");
    }

    [Fact]
    public void TheSameDropsGiveTheSameBoardAfterAMinuteAtSixtyFramesASecond()
    {
        string[] Board()
        {
            using var run = new AppRun();
            var dump = run.File("tree.txt");
            var drops = new StringBuilder();
            // Spreads the drops over x 200 to 879 without randomness: i = 4 gives 748, i = 5 wraps
            // round to 205.
            for (var i = 0; i < 40; i++) drops.AppendLine($"press {200 + i * 137 % 680} 1000\nrelease {200 + i * 137 % 680} 1000\nwait 1.45");
            var script = run.Script($"""
                wait-for ConsentAccept 10
                tap ConsentAccept
                {drops}
                dump "{dump}"
                """);
            Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "60", "--scene", "74", "--ads", "none", "--script", script), run.Err));
            // Whole lines are kept in dump order, children of pieces included, so any difference
            // the dump shows fails the comparison.
            return File.ReadAllLines(dump).Where(l => l.StartsWith("Canvas-Merge/Frame/Board/Piece", StringComparison.Ordinal)).ToArray();
        }

        var first = Board();
        var second = Board();
        Assert.True(first.Length > 5, string.Join("\n", first));
        Assert.Equal(first, second);
    }

    [Fact]
    public void AClickInOneFrameDropsAsATapDoesButNotOneOnAButton()
    {
        using var run = new AppRun();
        var before = run.File("before.txt");
        var after = run.File("after.txt");
        // Canvas units: two clicks on the board, then one on the settings button (closed again with Escape).
        var script = run.Script($"""
            wait-for ConsentAccept 10
            tap ConsentAccept
            wait 1
            dump "{before}"
            click 540 1000
            wait 1.5
            click 300 1000
            wait 1.5
            click 995 1838
            wait 0.5
            expect-active PausePanel/Card
            key Escape
            wait 1.5
            dump "{after}"
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "60", "--scene", "74", "--ads", "none", "--script", script), run.Err));
        // A piece's own path holds exactly three slashes; its children have more and are not
        // counted.
        int Pieces(string dump) => File.ReadAllLines(dump).Count(l => l.StartsWith("Canvas-Merge/Frame/Board/Piece", StringComparison.Ordinal) && l.Split('\t')[0].Count(c => c == '/') == 3);
        // The held piece, then one more for each click on the board.
        Assert.Equal(1, Pieces(before));
        Assert.Equal(3, Pieces(after));
    }
}
