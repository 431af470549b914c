/*
 * Runs the game with unusable paths, a full device, a taken or read-only data folder and code that
 * throws, and checks the exit code, the error output and the log. Launch calls Launcher.Run
 * directly for bad arguments, while the other tests go through AppRun, Program.Run or CrashReport.
 * The engine, the log switches and the crash report settings are shared by the whole process, so a
 * test that changes them resets them around its run. Folders must be prepared before the game
 * starts.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Loopstage.Engine.Logging;

namespace Loopstage.App.Tests;

/// <summary>Paths a player can get wrong on the command line, and folders the game cannot use as it would like.</summary>
public class BadPathTests
{
    /// <summary>
    /// Returns the exit code with the error text and drops the standard output. The engine is reset
    /// on both sides of the run, so state from an earlier test does not reach it and its own does
    /// not reach the next.
    /// </summary>
    private static (int Code, string Err) Launch(params string[] args)
    {
        EngineTest.ResetEngine();
        // Callers count the lines of the error output, so log lines must not be echoed there.
        Log.WriteToConsole = false;
        var err = new StringWriter();
        var code = Launcher.Run(args, new StringWriter(), err, TestGame.Install);
        EngineTest.ResetEngine();
        return (code, err.ToString());
    }

    /// <summary>
    /// Attribute values must be constants, so the rows hold placeholders that the body replaces
    /// with real paths. For example, {file}/below becomes a path beneath the plain file a-file,
    /// where no folder can be made.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "", "--data-dir needs a value")]
    [InlineData("--data-dir", " ", "--data-dir needs a value")]
    [InlineData("--data-dir", "{file}", "it is a file")]
    [InlineData("--data-dir", "{file}/below", "cannot use data folder")]
    [InlineData("--remote-config", "", "--remote-config needs a value")]
    [InlineData("--remote-config", "{dir}/missing.json", "no document at")]
    [InlineData("--remote-config", "{dir}", "is a folder")]
    [InlineData("--remote-config", "http://", "not a usable address")]
    [InlineData("--script", "", "--script needs a value")]
    [InlineData("--script", "{dir}", "is a folder")]
    [InlineData("--script", "{socket}", "cannot read script")]
    [InlineData("--record-audio", "{dir}/missing/mix.wav", "does not exist")]
    [InlineData("--record-audio", "{dir}", "is a folder")]
    public void AnUnusablePathExitsTwoWithOneLine(string option, string value, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("loopstage-paths-").FullName;
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        // A bound Unix socket has an entry in the folder but cannot be opened as a file. That
        // reaches the read failure itself, past the checks for a missing path or a folder, and
        // does so for root too.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        var socketPath = Path.Combine(dir, "unreadable.txt");
        socket.Bind(new UnixDomainSocketEndPoint(socketPath));
        try
        {
            var v = value.Replace("{file}", file).Replace("{dir}", dir).Replace("{socket}", socketPath);
            // Every other option gets a usable data folder, so the tested value is the only bad
            // one; --data-dir is itself the tested value and is passed once.
            var args = option == "--data-dir"
                ? new[] { "--headless", "--quit-after", "0.1", option, v }
                : ["--headless", "--quit-after", "0.1", "--data-dir", Path.Combine(dir, "data"), option, v];
            var (code, err) = Launch(args);
            Assert.Equal(2, code);
            Assert.Contains(reason, err, StringComparison.Ordinal);
            // The empty piece after the final line break is dropped, so this counts real lines.
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void LongInputIsCutToAnExcerptInTheMessage()
    {
        // The bad value alone is 5000 characters, so a message under 300 cannot contain it whole.
        var (code, err) = Launch("--ads", new string('z', 5000), "--headless");
        Assert.Equal(2, code);
        Assert.True(err.Length < 300, err);
        Assert.Contains("(5000 characters)", err, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void RecordingIntoAFullDeviceStopsWithOneErrorAndTheGamePlaysOn()
    {
        // The device opens normally and then fails each write as if the disk were full, so the
        // error comes during the recording and not from the check of the path.
        Skip.IfNot(File.Exists("/dev/full"), "this system has no /dev/full to record into");
        using var run = new AppRun();
        var errors = new List<string>();
        // The listener goes on after the run's own reset of the engine.
        run.Script("wait 1\n");
        // The list is locked because log lines may come from a thread other than the test's.
        Log.Listener += (level, m) => { if (level == LogLevel.Error) lock (errors) errors.Add(m); };
        Assert.Equal(0, run.Run("--headless", "--quit-after", "1", "--record-audio", "/dev/full"));
        Assert.Single(errors);
        Assert.Contains("Audio recording to '/dev/full' stopped", errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysSoAndExitsTwo()
    {
        using var run = new AppRun();
        // The test holds the folder's lock itself in place of a first copy; leaving the block
        // releases it, which the last run relies on.
        using (var held = InstanceLock.TryAcquire(run.DataDir))
        {
            Assert.NotNull(held);
            Assert.Equal(2, run.Run("--headless", "--quit-after", "0.1"));
            Assert.Contains("already running", run.Err, StringComparison.Ordinal);
        }
        // Once the first copy is gone, the folder is free again.
        Assert.Equal(0, run.Run("--headless", "--quit-after", "0.1"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleShowsWarningsAndWhereTheLogIsUnlessVerbose(bool verbose)
    {
        using var run = new AppRun();
        Log.WriteToConsole = true;
        try { Assert.Equal(0, verbose ? run.Run("--headless", "--quit-after", "0.5", "--verbose") : run.Run("--headless", "--quit-after", "0.5")); }
        finally { Log.WriteToConsole = false; }
        var console = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var file = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        Assert.Equal($"Loopstage: full log in {Path.Combine(run.DataDir, "logs", "loopstage.log")}", console[0]);
        Assert.Contains(file, l => l.Contains(" INFO  Ran ", StringComparison.Ordinal));
        // Verbose echoes the whole log after the line that names it, so a log of 40 lines gives 41
        // on the console. Otherwise a run without warnings shows that first line alone.
        if (verbose) Assert.Equal(file.Length, console.Length - 1);
        else Assert.Single(console);
    }

    [Fact]
    public void TheLogFileInAFolderPlaceIsReportedOnceAndTheGamePlays()
    {
        using var run = new AppRun();
        // This also creates the logs folder, and puts a folder exactly where the log file belongs.
        Directory.CreateDirectory(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        Log.WriteToConsole = true;
        try { Assert.Equal(0, run.Run("--headless", "--quit-after", "0.5")); }
        finally { Log.WriteToConsole = false; }
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The folder is set aside and a fresh log begun.
        Assert.Single(lines, l => l.Contains("moved aside", StringComparison.Ordinal));
        // Reading succeeds only if the path is now a file, since a folder there would throw.
        Assert.Contains(" INFO  Ran ", File.ReadAllText(Path.Combine(run.DataDir, "logs", "loopstage.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnhandledExceptionLeavesACrashReportAndOneLine()
    {
        var dir = Directory.CreateTempSubdirectory("loopstage-crash-").FullName;
        try
        {
            // The crash report state is static, so it is cleared before the test and again in the
            // finally block.
            CrashReport.ResetForTests();
            CrashReport.DataDir = dir;
            var err = new StringWriter();
            var path = CrashReport.Report(new InvalidOperationException("the mixer fell over"), err);
            Assert.NotNull(path);
            Assert.StartsWith(Path.Combine(dir, "logs", "crash-"), path, StringComparison.Ordinal);
            Assert.Contains("the mixer fell over", File.ReadAllText(path), StringComparison.Ordinal);
            var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("Loopstage crashed (InvalidOperationException: the mixer fell over)", line, StringComparison.Ordinal);
        }
        finally
        {
            CrashReport.DataDir = null;
            CrashReport.ResetForTests();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AGameThatThrowsEndsWithACrashReportOneLineAndCodeSeventy()
    {
        using var run = new AppRun();
        CrashReport.ResetForTests();
        try
        {
            var err = new StringWriter();
            // The factory throws when the game is to be built, so the exception travels out
            // through the launcher to the handling in Program.Run.
            var code = Program.Run(["--headless", "--data-dir", run.DataDir], new StringWriter(), err,
                () => throw new InvalidOperationException("a scene that cannot be built"));
            Assert.Equal(CrashReport.ExitCode, code);
            var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            var report = Assert.Single(Directory.GetFiles(Path.Combine(run.DataDir, "logs"), "crash-*.txt"));
            Assert.Contains(report, line, StringComparison.Ordinal);
            Assert.Contains("a scene that cannot be built", File.ReadAllText(report), StringComparison.Ordinal);
            // The launcher's name is not in the exception's message; finding it shows that the
            // report holds the stack trace.
            Assert.Contains("Launcher.Run", File.ReadAllText(report), StringComparison.Ordinal);
        }
        finally
        {
            CrashReport.DataDir = null;
            CrashReport.ResetForTests();
        }
    }

    private static bool IsRoot => Environment.IsPrivilegedProcess && OperatingSystem.IsLinux();

    /// <summary>
    /// Throws InvalidOperationException when the command exits with anything but 0; the read-only
    /// test catches that type to recognise a refused mount.
    /// </summary>
    private static void Sh(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", command]) { RedirectStandardError = true })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{command}: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// A read-only data folder: the game's own start-up plays through with the shipped configuration, says once
    /// that progress cannot be saved, and never blames the network for a file it could not write. The consent
    /// choice it could not store holds for the run: a stage and the return to the menu neither ask again nor
    /// repeat the notice.
    /// </summary>
    private const string ProgressNotSaved = "Progress cannot be saved: the game's data folder is read-only. You can play, but nothing is kept after you quit.";

    [SkippableFact]
    public void AReadOnlyDataFolderPlaysAndSaysOnceThatProgressCannotBeSaved()
    {
        var dir = Directory.CreateTempSubdirectory("loopstage-ro-").FullName;
        var mounted = false;
        if (IsRoot)
        {
            // Root writes through any permission; without the right to mount, a read-only folder cannot be staged.
            try { Sh($"mount -t tmpfs -o size=8m tmpfs '{dir}'"); mounted = true; }
            catch (InvalidOperationException)
            {
                // The mount failed, so the folder is still empty, and the finally block below has
                // not been entered to remove it.
                Directory.Delete(dir);
                throw new SkipException("running as root without the right to mount: no read-only folder can be staged");
            }
        }
        try
        {
            // The preferences and the script must be written before the folder turns read-only.
            // The stored 1 is read back at the end, which shows that existing progress still
            // loads.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"MusicEnabled":{"t":"i","v":1}}""");
            File.WriteAllText(Path.Combine(dir, "script.txt"), "wait-for ConsentAccept 600\ntap ConsentAccept\nwait-for AdBanner 600\nwait-for MenuReady 600\n" +
                // Said on screen too, once the app-open ad has gone; closed, the notice does not come back.
                "wait-for AdCloseButton 30\ntap AdCloseButton\nwait-for NotificationPopup/Popup 30\nexpect-text NotificationPopup/Popup/Card/Message \"" + ProgressNotSaved + "\"\nwait 1\ntap NotificationPopup/Popup/Card/OkButton\nwait 3\nexpect-inactive NotificationPopup/Popup\n" +
                "tap Mode_Korvel\nwait-for ThemeButton 300\nwait 2\ntap HomeButton\nwait-for MenuReady 300\nwait 5\nexpect-inactive NotificationPopup/Popup\n");
            if (mounted) Sh($"mount -o remount,ro '{dir}'");
            else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);

            using var run = new AppRun(dir);
            var lines = new List<(LogLevel Level, string Text)>();
            // The log lines are gathered in memory, because the read-only folder cannot take a log
            // file.
            Log.Listener += (level, m) => { lock (lines) lines.Add((level, m)); };
            Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--script", Path.Combine(dir, "script.txt")), run.Err));

            // Returns a copy made under the lock, so the checks do not walk a list that is still
            // growing; null selects every level.
            List<string> Texts(LogLevel? level = null) { lock (lines) return lines.Where(l => level == null || l.Level == level).Select(l => l.Text).ToList(); }
            Assert.Single(Texts(), t => t.StartsWith("Progress cannot be saved", StringComparison.Ordinal));
            Assert.Single(Texts(), t => t.Contains("LoadAndShowConsentFormIfRequired", StringComparison.Ordinal));
            Assert.Single(Texts(), t => t.EndsWith("[Consent] Consent accepted.", StringComparison.Ordinal));
            // IndexOf gives -1 when the stage never loaded. Searching from its index onwards keeps
            // the menu's first load from passing as the return.
            var stage = Texts().IndexOf("Scene loaded: KORVEL (build index 1)");
            Assert.True(stage >= 0 && Texts().Skip(stage).Contains("Scene loaded: Start (build index 0)"), "the stage was not opened and left");
            Assert.Contains("Remote Config Fetch Successful!", Texts());
            Assert.DoesNotContain(Texts(), t => t.Contains("Fetch Failed", StringComparison.Ordinal) || t.Contains("failed", StringComparison.OrdinalIgnoreCase) && t.Contains("Fetch", StringComparison.Ordinal));
            Assert.Empty(Texts(LogLevel.Error));
            Assert.Equal(1, Engine.Store.PreferenceStore.GetInt("MusicEnabled"));
        }
        finally
        {
            // The folder must be unmounted, or made writable again, before it and its contents can
            // be deleted.
            if (mounted) Sh($"umount '{dir}'");
            else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(dir, true);
        }
    }
}
