/*
 * Starts the built game from a shell, as a separate process, and checks its exit codes, its
 * console text and its log. Sh runs one command and captures both streams, and a redirect to
 * /dev/full inside the command makes the game's own writes fail. Each test instance has a
 * temporary folder that Dispose removes.
 */
using System.Diagnostics;

namespace Loopstage.App.Tests;

/// <summary>The game's console lines, in a process of its own: written straight to the descriptors, never fatal.</summary>
public sealed class ConsoleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("loopstage-console-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (int Exit, string Out, string Err) Sh(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", command]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        // The error stream is drained while the output is read, so neither pipe can fill up and
        // stall the process.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException(command); }
        return (p.ExitCode, output, err.GetAwaiter().GetResult());
    }

    [SkippableFact]
    public void LinesReachTheConsoleAndAFullOneLosesThemWithoutEndingTheRun()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/dev/full"), "needs Linux and its /dev/full");
        var game = $"dotnet '{typeof(Launcher).Assembly.Location}'";
        var data = Path.Combine(_dir, "data");

        var usage = Sh($"{game} --bogus");
        Assert.Equal((Launcher.UsageExitCode, "", "Loopstage: unknown option '--bogus' (see --help)\n"), usage);
        var help = Sh($"{game} --help");
        Assert.Equal(0, help.Exit);
        Assert.StartsWith("Usage: Loopstage [options]", help.Out, StringComparison.Ordinal);

        // Written into a full device, the lines fail; the game goes on as if they had been read.
        Assert.Equal(Launcher.UsageExitCode, Sh($"{game} --bogus 2>/dev/full").Exit);
        Assert.Equal(0, Sh($"{game} --help >/dev/full").Exit);
        var run = Sh($"{game} --headless --data-dir '{data}' --quit-after 1 2>/dev/full");
        Assert.Equal(0, run.Exit);
        // The console text was lost, so the log file has to show that the run reached its timed
        // end.
        Assert.Contains(File.ReadAllLines(Path.Combine(data, "logs", "loopstage.log")), l => l.EndsWith("Quitting after 1 s of clock time.", StringComparison.Ordinal));
    }
}
