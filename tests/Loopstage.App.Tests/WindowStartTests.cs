using System.Diagnostics;
using SkiaSharp;

namespace Loopstage.App.Tests;

/// <summary>
/// The game in a real window, on an X server of its own (Xvfb, when installed): the window opened on its own
/// thread and handed to the drawing thread shows the same first frame as one opened in place, and a start-up
/// that stops before the first frame closes it cleanly.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly Process? _xvfb;
    private readonly string _display = "";
    private readonly string _noDisplay = "no Xvfb to open the window on (Linux with /usr/bin/Xvfb)";
    private readonly string _dir = Directory.CreateTempSubdirectory("loopstage-window-").FullName;

    public WindowStartTests()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return;
        _noDisplay = "Xvfb started no display in five tries (a busy machine, or its displays taken)";
        for (var attempt = 0; attempt < 5 && _xvfb == null; attempt++)
        {
            var n = Random.Shared.Next(300, 900);
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
                continue;
            }
            _xvfb = p;
            _display = $":{n}";
        }
    }

    public void Dispose()
    {
        if (_xvfb != null)
        {
            try { _xvfb.Kill(); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
            _xvfb.Dispose();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed record Run(int ExitCode, string Err, string[] Log);

    private Run Game(string dataDir, bool inPlace, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Launcher).Assembly.Location);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (inPlace) psi.Environment["LOOPSTAGE_WINDOW_IN_PLACE"] = "1";
        else psi.Environment.Remove("LOOPSTAGE_WINDOW_IN_PLACE");
        // The log is appended to run after run; each run reads its own.
        var log = Path.Combine(dataDir, "logs", "loopstage.log");
        if (File.Exists(log)) File.Delete(log);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("the game did not quit"); }
        return new Run(p.ExitCode, err.Result, File.Exists(log) ? File.ReadAllLines(log) : []);
    }

    /// <summary>Pixels of the title's gold in a band of rows: the first frame's text was drawn.</summary>
    private static int GoldPixels(SKBitmap b, int top, int bottom)
    {
        var n = 0;
        for (var y = top; y < bottom; y++)
            for (var x = 0; x < b.Width; x++)
            {
                var c = b.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 170 && c.Blue < 140) n++;
            }
        return n;
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstFrameShowsTheTitleAtTheWindowsSizeOnEveryStart(bool inPlace)
    {
        Skip.If(_xvfb == null, _noDisplay);
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "first.png");
        var script = Path.Combine(_dir, "first.script");
        File.WriteAllText(script, $"screenshot {shot}\nwait 0.2\nquit\n");

        // 540×960 does not fit a 1024-pixel-high screen: on the first start the window is smaller than the frame
        // made ahead. A later start opens before the preferences are read, then takes the size kept from the last.
        foreach (var (start, size, expected) in new[]
        {
            ("first", (string?)null, (529, 942)),
            ("later", null, (529, 942)),
            ("resized", "400x700", (400, 700)),
            ("after the resized", null, (400, 700)),
        })
        {
            File.Delete(shot);
            string[] sized = size == null ? [] : ["--window", size];
            var run = Game(data, inPlace, [.. sized, "--fixed-fps", "60", "--script", script]);
            Assert.True(run.ExitCode == 0, $"{start} start: exit {run.ExitCode}: {run.Err}");
            // Nothing of raylib's or the audio library's own reaches the console.
            Assert.DoesNotContain("WARNING", run.Err);
            Assert.DoesNotContain("INFO:", run.Err);
            var handed = run.Log.Count(l => l.EndsWith("Window: opened while the rest of the start-up ran.", StringComparison.Ordinal));
            Assert.Equal(inPlace ? 0 : 1, handed);
            Assert.Single(run.Log, l => l.Contains("First frame shown ", StringComparison.Ordinal));
            Assert.True(File.Exists(shot), $"{start} start: no screenshot of the first frame");
            using var b = SKBitmap.Decode(shot);
            Assert.Equal(expected, (b.Width, b.Height));
            // The title sits near the top; the lower part holds no gold text.
            var k = b.Height / 942.0;
            Assert.True(GoldPixels(b, (int)(60 * k), (int)(160 * k)) > 2000 * k * k, $"{start} start: no title in the first frame");
            Assert.True(GoldPixels(b, (int)(500 * k), b.Height) < 100, $"{start} start: gold where there is no title");
        }
    }

    [SkippableFact]
    public void AStartThatStopsBeforeTheFirstFrameClosesTheWindowItOpened()
    {
        Skip.If(_xvfb == null, _noDisplay);
        var run = Game(Path.Combine(_dir, "stopped"), false, "--scene", "500");
        Assert.Equal(Launcher.UsageExitCode, run.ExitCode);
        Assert.Contains("--scene 500: there is no scene with that build index", run.Err);
        Assert.Contains(run.Log, l => l.EndsWith("raylib: Window closed successfully", StringComparison.Ordinal));
        // raylib's lines are formatted with their arguments.
        Assert.Contains(run.Log, l => l.EndsWith("raylib: FONT: Default font loaded successfully (224 glyphs)", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Log, l => l.Contains("First frame shown ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void ASecondCopyOnTheSameDataFolderStopsWithoutShowingItsWindow()
    {
        Skip.If(_xvfb == null, _noDisplay);
        var data = Path.Combine(_dir, "taken");
        Directory.CreateDirectory(data);
        using var held = InstanceLock.TryAcquire(data);
        Assert.NotNull(held);
        var run = Game(data, false);
        Assert.Equal(Launcher.UsageExitCode, run.ExitCode);
        // That line alone: no sound card was opened for it either.
        Assert.Equal(["Loopstage: another copy of Loopstage is already running on the data folder '" + data + "'."],
            run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // It stopped before its log opened: nothing of it was kept, and no first frame was shown.
        Assert.Empty(run.Log);
    }
}
