using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loopstage.Bench;

/// <summary>
/// The start scene's first frame against a minimal Raylib-cs program showing a 540×960 window, each its own
/// process, timed from process start to the first frame on screen. Needs a display (xvfb-run).
/// </summary>
public static class WindowBench
{
    // The machine's own spread from run to run is about a tenth of either figure; medians of this many hold still.
    private const int Runs = 11;
    private const int FirstRuns = 5;

    public static void Run()
    {
        Console.WriteLine("== window start ==");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no display (run under xvfb-run)");
            return;
        }
        // Taken in turns, so a machine that gets busier or quieter during the run moves all sides alike. A first
        // start is one run per data folder; several, each in a fresh folder and spread over the run, give it a median
        // too. Each runs on for a few seconds, as a player's does behind its consent dialog, so that what it keeps
        // for the next start (the loading screen's singers, the first stage's art and voices) is written. The first
        // folder serves the warm starts. The game is started with no arguments, as a player starts it: reading a
        // command line costs a fresh process a few milliseconds of first calls that a player's start does not pay.
        var minimal = new List<double>();
        var firsts = new List<double>();
        var warm = new List<double>();
        var data = Directory.CreateTempSubdirectory("loopstage-bench-").FullName;
        if (Minimal() is { } m0) minimal.Add(m0);
        if (Game(data, 3) is { } f0) firsts.Add(f0);
        for (var i = 0; i < Runs; i++)
        {
            if (Minimal() is { } m1) minimal.Add(m1);
            if (Game(data) is { } g) warm.Add(g);
            if (i % (Runs / (FirstRuns - 1)) != 0 || firsts.Count >= FirstRuns) continue;
            var fresh = Directory.CreateTempSubdirectory("loopstage-bench-").FullName;
            if (Game(fresh, 3) is { } f) firsts.Add(f);
            try { Directory.Delete(fresh, true); } catch (IOException) { }
        }
        var timeline = LastTimeline(data);
        try { Directory.Delete(data, true); } catch (IOException) { }

        if (minimal.Count == 0 || firsts.Count == 0 || warm.Count == 0) { Console.WriteLine("failed: a run did not report its first frame"); return; }
        var m = Median(minimal);
        var w = Median(warm);
        var first = Median(firsts);
        Console.WriteLine($"minimal Raylib-cs window: {m:0} ms to the first frame (median of {minimal.Count})");
        Console.WriteLine($"start scene, first start: {first:0} ms = {first / m:0.00}x (median of {firsts.Count}, each in a fresh data folder, spread over the run; goal <= 1.3x)");
        Console.WriteLine($"start scene, warm: {w:0} ms = {w / m:0.00}x (median of {warm.Count}; goal <= 1.3x)");
        static string List(List<double> x) => string.Join(", ", x.Select(v => v.ToString("0", CultureInfo.InvariantCulture)));
        Console.WriteLine($"  minimal runs: {List(minimal)} ms; first starts: {List(firsts)} ms; warm runs: {List(warm)} ms");
        Console.WriteLine("last warm start, step by step:");
        foreach (var line in timeline) Console.WriteLine("  " + line);
    }

    /// <summary>The start-up steps the game logged in its last run (the log is appended to, run after run).</summary>
    private static List<string> LastTimeline(string dataDir)
    {
        var log = Path.Combine(dataDir, "loopstage", "logs", "loopstage.log");
        if (!File.Exists(log)) return new List<string>();
        var lines = File.ReadLines(log).Where(l => l.Contains("Start-up: ") || l.Contains(Loopstage.Raylib.RaylibHost.FirstFrameLogPrefix)).ToList();
        var start = lines.FindLastIndex(l => l.Contains("Start-up: log open"));
        return lines.Skip(Math.Max(0, start)).Select(l => l[(l.IndexOf("INFO", StringComparison.Ordinal) + 5)..].Trim()).ToList();
    }

    /// <summary>The minimal program itself (the child process): open, draw one frame, report, close.</summary>
    public static int MinimalChild()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "minimal");
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RL.EndDrawing();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine(ms.ToString("0", CultureInfo.InvariantCulture));
        RL.CloseWindow();
        return 0;
    }

    private static double? Minimal()
    {
        var self = typeof(WindowBench).Assembly.Location;
        var output = RunChild("dotnet", new[] { self, "minimal-window" }, out _);
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim();
        return double.TryParse(line, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms : null;
    }

    /// <summary>
    /// The game as a player starts it, with no arguments: its data folder comes from XDG_DATA_HOME (a folder of the
    /// bench's own), and it is asked to quit with SIGTERM once it says it listens for that, after at least
    /// <paramref name="lifeSeconds"/>. Returns its first frame's time from the process start.
    /// </summary>
    private static double? Game(string dataHome, double lifeSeconds = 0)
    {
        var app = typeof(Loopstage.App.Launcher).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(app);
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        var log = Path.Combine(dataHome, "loopstage", "logs", "loopstage.log");
        var before = File.Exists(log) ? new FileInfo(log).Length : 0;
        using (var p = Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            var started = Stopwatch.StartNew();
            while (!p.HasExited && started.Elapsed.TotalSeconds < 120
                   && (started.Elapsed.TotalSeconds < lifeSeconds || !NewLines(log, before).Any(l => l.EndsWith(Loopstage.App.QuitSignals.ListeningLine, StringComparison.Ordinal))))
                Thread.Sleep(10);
            if (!p.HasExited) _ = kill(p.Id, 15);
            if (!p.WaitForExit(30_000)) p.Kill();
            _ = err.Result;
            _ = output.Result;
        }
        var prefix = Loopstage.Raylib.RaylibHost.FirstFrameLogPrefix;
        var line = NewLines(log, before).LastOrDefault(l => l.Contains(prefix));
        if (line == null) return null;
        var rest = line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..];
        var number = rest.Split(' ')[0];
        return double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms : null;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int sig);

    /// <summary>The log's lines past <paramref name="from"/> bytes (the game appends to it run after run, and holds it open).</summary>
    private static List<string> NewLines(string log, long from)
    {
        if (!File.Exists(log)) return new List<string>();
        using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        s.Seek(from, SeekOrigin.Begin);
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    private static string RunChild(string file, string[] args, out int exitCode)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        exitCode = p.ExitCode;
        return output;
    }

    private static double Median(List<double> x)
    {
        var s = x.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
