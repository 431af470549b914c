using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Loopstage.App.Tests;

/// <summary>Ctrl-C and the session's end quit the game as closing its window does, in a process of its own.</summary>
public sealed class QuitSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("loopstage-signal-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [SkippableTheory]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGTERM", 15)]
    public async Task ASignalQuitsThroughTheUsualShutDown(string name, int number)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the quit signals are tried on Linux");
        var data = Path.Combine(_dir, name);
        var log = Path.Combine(data, "logs", "loopstage.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // A signal ignored here (SIGINT in a shell's background job) is ignored by the game too, as it should be: the
        // game's own run then gets the default disposition back, or the case cannot be tried.
        if (IgnoredHere(number))
        {
            Skip.IfNot(EnvResetsSignals(), $"{name} is ignored by this process and env cannot give the game the default disposition back");
            psi.FileName = "env";
            psi.ArgumentList.Add("--default-signal=" + name[3..]);
            psi.ArgumentList.Add("dotnet");
        }
        foreach (var a in new[] { typeof(Launcher).Assembly.Location, "--headless", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!Listening(log) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.True(Listening(log), "the game never said it handles the signals");
            Assert.Equal(0, kill(p.Id, number));
            Assert.True(p.WaitForExit(30_000), "the game did not quit on the signal");
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
        var console = await err;
        Assert.Equal(0, p.ExitCode);
        Assert.DoesNotContain("ERROR", console);
        var lines = ReadShared(log);
        Assert.Contains(lines, l => l.EndsWith($"{name} received: quitting.", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Application quit requested (exit code 0).", StringComparison.Ordinal));
        // The frame loop ended and the shut-down ran to its end, the log's close included.
        Assert.Contains(lines, l => l.Contains("INFO  Ran ", StringComparison.Ordinal) && l.Contains(" frames: ", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }

    // Bit n-1 of the SigIgn mask is signal n.
    private static bool IgnoredHere(int number)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (number - 1))) != 0;
    }

    private static bool EnvResetsSignals()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("env", ["--default-signal=INT", "true"]) { RedirectStandardError = true })!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// Polled while the game starts, so the log may not exist yet. A line that is only half written
    /// does not match and is found on a later poll.
    /// </summary>
    private static bool Listening(string log) => File.Exists(log) && ReadShared(log).Any(l => l.EndsWith(QuitSignals.ListeningLine, StringComparison.Ordinal));

    // The game holds the log open for writing.
    private static string[] ReadShared(string path)
    {
        // The share mode has to permit the game's open write handle, or opening the file could
        // fail while the game runs.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
