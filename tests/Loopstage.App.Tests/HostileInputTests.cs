/*
 * Starts the whole game against file systems prepared to trip it, then checks the exit code, the
 * error text and what is left on disk. The tests share one pattern: plant something in the scratch
 * folder or in the run's data folder, start the game through AppRun, then inspect both places. The
 * planting has to come first, because the start is what is being tested. Tests that need pipes,
 * devices, links or Unix file modes return early on systems other than Linux, where they count as
 * passed.
 */
using System.Diagnostics;
using Loopstage.Engine.Store;

namespace Loopstage.App.Tests;

/// <summary>
/// What someone can put where the game reads or writes: a pipe, a device or a huge file for an input, a link or a
/// folder where a file goes. The start refuses clearly (exit 2, naming the path) or goes on safely; nothing hangs,
/// nothing is written through a link, nothing the player had is cut.
/// </summary>
public class HostileInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so one case's pipes and files are not there
    /// for the next. The folder is separate from the run's data folder, which lets a test tell
    /// writes that escaped from writes that belong.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("loopstage-hostile-").FullName;

    /// <summary>
    /// An IOException while cleaning up is swallowed so that a leftover folder does not fail a test
    /// whose assertions have passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Relies on the system's mkfifo program, so callers check for Linux first. The wait matters:
    /// the pipe must exist before the game looks at the path. Opening a pipe for reading normally
    /// blocks until a writer appears, which is the hang these cases are after.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
    }

    /// <summary>Runs the game on a worker so that a hang fails the test instead of stopping the suite.</summary>
    private static (int Code, string Err) RunBounded(AppRun run, params string[] args)
    {
        var task = Task.Run(() => run.Run(args));
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the start hung on " + string.Join(' ', args));
        // The error text is read after the task has finished, so it covers the whole start.
        return (task.Result, run.Err);
    }

    [Theory]
    [InlineData("--script", "fifo", "a pipe")]
    [InlineData("--script", "/dev/zero", "a device")]
    [InlineData("--script", "sparse", "larger than")]
    [InlineData("--remote-config", "fifo", "a pipe")]
    [InlineData("--remote-config", "/dev/zero", "a device")]
    [InlineData("--remote-config", "sparse", "larger than")]
    public void AnInputThatIsNotABoundedRegularFileIsAClearExitTwo(string option, string input, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = input;
        // The assignment inside the argument also changes path for the rest of the method.
        // "/dev/zero" matches neither branch and is passed on unchanged.
        if (input == "fifo") MakeFifo(path = Path.Combine(_dir, "input.fifo"));
        else if (input == "sparse")
        {
            path = Path.Combine(_dir, "input.sparse");
            using var f = File.Create(path);
            // Sets a length of 1 GiB without writing data, so the case is quick to prepare. The
            // stream closes at the end of this block, before the game starts.
            f.SetLength(1L << 30);
        }
        using var run = new AppRun();
        var before = GC.GetTotalMemory(false);
        var (code, err) = RunBounded(run, "--headless", "--quit-after", "0.1", option, path);
        Assert.Equal(2, code);
        Assert.Contains(path, err, StringComparison.Ordinal);
        Assert.Contains(said, err, StringComparison.Ordinal);
        // A 1 GiB buffer still on the heap would break this 256 MiB bound. The slack leaves room
        // for what a normal start allocates, as no collection is forced before either reading.
        Assert.True(GC.GetTotalMemory(false) - before < (256L << 20), "the input was read into memory");
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter; C# rejects a less accessible
    /// parameter type.
    /// </summary>
    public enum AtLock { Folder, Link, Pipe }

    [Theory]
    [InlineData(AtLock.Folder, "a folder")]
    [InlineData(AtLock.Link, "a link")]
    [InlineData(AtLock.Pipe, "a pipe")]
    public void WhateverStandsAtTheLockStopsTheStartWithExitTwoNamingIt(AtLock planted, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var run = new AppRun();
        var lockPath = Path.Combine(run.DataDir, InstanceLock.FileName);
        switch (planted)
        {
            case AtLock.Folder: Directory.CreateDirectory(lockPath); break;
            // The link's target does not exist. Opening the link for creation would make
            // elsewhere.lock, and the last assertion looks for exactly that.
            case AtLock.Link: File.CreateSymbolicLink(lockPath, Path.Combine(_dir, "elsewhere.lock")); break;
            case AtLock.Pipe: MakeFifo(lockPath); break;
        }
        var (code, err) = RunBounded(run, "--headless", "--quit-after", "0.1");
        Assert.Equal(2, code);
        Assert.Contains(lockPath, err, StringComparison.Ordinal);
        Assert.Contains(said, err, StringComparison.Ordinal);
        // No preferences file means the start gave up before storing anything beside the lock.
        Assert.False(File.Exists(Path.Combine(run.DataDir, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(_dir, "elsewhere.lock")));
    }

    [Theory]
    [InlineData("held")]
    [InlineData("bad-scene")]
    [InlineData("accepted")]
    public void ARecordingReplacesItsFileOnlyWhenTheStartIsAccepted(string start)
    {
        using var run = new AppRun();
        var keep = Path.Combine(_dir, "keep.wav");
        var original = new byte[5000];
        // The fixed seed gives the same 5000 bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(original);
        File.WriteAllBytes(keep, original);
        int code;
        if (start == "held")
        {
            // Held until the end of this block, so the game has to start inside it to find the
            // lock taken.
            using var held = InstanceLock.TryAcquire(run.DataDir);
            code = run.Run("--headless", "--quit-after", "0.2", "--record-audio", keep);
        }
        else code = run.Run("--headless", "--quit-after", "0.2", "--record-audio", keep, "--scene", start == "bad-scene" ? "9999" : "0");

        Assert.Equal(start == "accepted" ? 0 : 2, code);
        var bytes = File.ReadAllBytes(keep);
        if (start == "accepted")
        {
            Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
            // 0.2 seconds at 48000 frames of 4 bytes (two 16-bit channels) is 38400 bytes, plus a
            // 44-byte header: 38444. The tolerance of 4000 bytes is 1000 frames, about 21 ms
            // either way.
            Assert.InRange(bytes.Length, 44 + 4 * 48000 / 5 - 4000, 44 + 4 * 48000 / 5 + 4000);
        }
        else Assert.Equal(original, bytes);
        // No temporary recording may stay beside the target, whether the start was accepted or
        // refused.
        Assert.Equal([keep], Directory.GetFiles(_dir));
    }

    [Fact]
    public void TheLogNeverWritesThroughALinkPlantedAtItsName()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var run = new AppRun();
        var outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "not the game's\n");
        Directory.CreateDirectory(Path.Combine(run.DataDir, "logs"));
        var log = Path.Combine(run.DataDir, "logs", "loopstage.log");
        File.CreateSymbolicLink(log, outside);

        Assert.Equal(0, run.Run("--headless", "--quit-after", "0.2"));
        Assert.Equal("not the game's\n", File.ReadAllText(outside));
        // Read with the checks around it, this shows the link was replaced: the outside text is
        // unchanged, yet the log's own path yields a logged line.
        Assert.Equal(SafeFile.FileType.Regular, SafeFile.TypeAt(log));
        Assert.Contains(" INFO  Ran ", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheDataFolderAndItsStoredFilesArePrivate()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(_dir, "fresh");
        using var run = new AppRun(data);
        Assert.Equal(0, run.Run("--headless", "--quit-after", "0.2"));
        // The folder's mode must match exactly, while the files below may be stricter: the mask
        // there keeps just the permission bits beyond PrivateFile.
        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(data));
        // These two must exist, or the loop over stored files could pass with nothing to look at.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(data, "logs", "loopstage.log")));
        // Every stored file: the preferences and the plug-in's state hold the push token.
        foreach (var path in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
            Assert.True((File.GetUnixFileMode(path) & ~SafeFile.PrivateFile) == UnixFileMode.None, $"{path}: {File.GetUnixFileMode(path)}");
    }

    [Fact]
    public void AStartRemovesTheDownloadsAndBuildsThatACutRunLeft()
    {
        using var run = new AppRun();
        var packs = Directory.CreateDirectory(Path.Combine(run.DataDir, "packs")).FullName;
        File.WriteAllText(Path.Combine(packs, "korvelnight_scene.0123abcd.part"), "cut short");
        File.WriteAllText(Path.Combine(run.DataDir, "lumbrix3_bundle.4567cdef.part"), "cut short");
        Directory.CreateDirectory(Path.Combine(packs, "korvelnight_scene.unpacking"));
        var building = Path.Combine(run.DataDir, "bundle-source");
        Directory.CreateDirectory(building);
        // A process id no process has.
        File.WriteAllText(Path.Combine(building, "lumbrix3_bundle.building-2147483646"), "cut short");
        // The control case: cleaning up has to go by name and leave a stranger's file alone.
        File.WriteAllText(Path.Combine(packs, "notes.txt"), "not ours to remove");

        Assert.Equal(0, run.Run("--headless", "--quit-after", "0.1"));
        // index.json is left out of the comparison because the start may write it here itself.
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(packs).Select(Path.GetFileName).Where(n => n != "index.json"));
        Assert.Empty(Directory.GetFiles(run.DataDir, "*.part"));
        Assert.Empty(Directory.GetFileSystemEntries(building));
    }
}
