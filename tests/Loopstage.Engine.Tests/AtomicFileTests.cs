/*
 * Checks that file writes are all or nothing: rival writers, cancellation at exit, low disk space
 * and leftovers of killed runs. Each test works in its own temporary folder and judges by the
 * returned WriteOutcome and by the files left there. AtomicFile keeps static state, such as the
 * free space probe and the shutdown that refuses later background writes, so it is reset before
 * and after each test.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;

namespace Loopstage.Engine.Tests;

public class AtomicFileTests : EngineTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("atomic").FullName;

    public AtomicFileTests()
    {
        Log.WriteToConsole = false;
        AtomicFile.ResetForRun();
    }

    public void Dispose()
    {
        AtomicFile.ResetForRun();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void WritersOfOneFileOnManyThreadsNeverShareATemporaryAndTheLastWholeFileWins()
    {
        var path = Path.Combine(_dir, "state.json");
        var outcomes = new WriteOutcome[32];
        // Each writer uses one repeated letter and its own length, so a mix of two writers shows
        // up as more than one distinct character.
        Parallel.For(0, outcomes.Length, i =>
            outcomes[i] = AtomicFile.WriteAllText(path, new string((char)('a' + i % 26), 10_000 + i), "State"));
        Assert.All(outcomes, o => Assert.Equal(WriteOutcome.Written, o));
        var text = File.ReadAllText(path);
        Assert.True(text.Length >= 10_000 && text.Distinct().Count() == 1, "a file mixed from two writers");
        // Only the target may remain; a leftover temporary would be a second entry.
        Assert.Equal([path], Directory.GetFiles(_dir));
    }

    [Fact]
    public async Task AtExitARunningCacheWriteIsCancelledAndLeavesNoTemporary()
    {
        var path = Path.Combine(_dir, "cache.bin");
        using var started = new ManualResetEventSlim();
        var write = AtomicFile.RunInBackground(() => AtomicFile.Write(path, s =>
        {
            started.Set();
            var block = new byte[4096];
            // With a pause of at least 1 ms per block the loop would need over 1000 s, so within
            // the test it can end only by being cancelled.
            for (var i = 0; i < 1_000_000; i++) { s.Write(block); Thread.Sleep(1); }
        }, "Test cache", new AtomicFile.WriteOptions { Background = true }));
        // Waiting for the signal makes sure the write is already running when the shutdown begins,
        // so a cancelled start cannot pass for a cancelled write.
        Assert.True(started.Wait(5000));

        Assert.True(AtomicFile.FinishBackgroundWrites(TimeSpan.FromMilliseconds(100)));
        await write.WaitAsync(TimeSpan.FromSeconds(2));
        Assert.Empty(Directory.GetFiles(_dir));
        // After the shutdown no new cache write starts.
        Assert.Equal(WriteOutcome.Cancelled, AtomicFile.Write(path, s => s.WriteByte(1), "Test cache", new AtomicFile.WriteOptions { Background = true }));
    }

    [Fact]
    public void TooLittleFreeSpaceSkipsACacheWithOneWarning()
    {
        var warnings = new List<string>();
        Log.Listener += (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
        // The probe reports 100 MB free whatever the path, so the result does not depend on the
        // real disk.
        AtomicFile.FreeSpaceProbe = _ => 100L << 20;
        try
        {
            var path = Path.Combine(_dir, "big.bin");
            // An expected 80 MB would fit into 100 MB but leave only 20 MB, and is refused. The 16
            // MB below leave 84 MB and are written, so the check keeps a reserve and goes by
            // ExpectedBytes, not by the 16 bytes really written.
            Assert.Equal(WriteOutcome.SkippedLowSpace, AtomicFile.Write(path, s => s.Write(new byte[16]), "Art cache",
                new AtomicFile.WriteOptions { ExpectedBytes = 80L << 20 }));
            Assert.Equal(WriteOutcome.Written, AtomicFile.Write(path, s => s.Write(new byte[16]), "Art cache",
                new AtomicFile.WriteOptions { ExpectedBytes = 16L << 20 }));
        }
        finally { AtomicFile.FreeSpaceProbe = null; }
        Assert.Single(warnings);
        Assert.Contains("100 MB free", warnings[0], StringComparison.Ordinal);
    }

    [Fact]
    public void StaleTemporariesOfKilledRunsAreRemovedAtStart()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json.123-abcd1234.tmp"), "{");
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{}");
        // The count is 1 for the leftover .tmp file; the folder that does not exist is passed over
        // without an exception.
        Assert.Equal(1, AtomicFile.RemoveStaleTemporaries(_dir, Path.Combine(_dir, "missing")));
        Assert.Equal([Path.Combine(_dir, "prefs.json")], Directory.GetFiles(_dir));
    }
}
