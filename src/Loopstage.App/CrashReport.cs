using System.Globalization;

namespace Loopstage.App;

/// <summary>
/// The last-chance handler: an exception nothing else caught is written to &lt;data-dir&gt;/logs/crash-&lt;time&gt;.txt
/// (or standard error when that fails), the game says so in one line and ends with <see cref="ExitCode"/>.
/// </summary>
public static class CrashReport
{
    public const int ExitCode = 70;
    private static int _reported;

    /// <summary>Set once the data folder is known; until then the report goes to standard error.</summary>
    public static string? DataDir { get; set; }

    public static void Install()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Report(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()), Console.Error);
            Environment.Exit(ExitCode);
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            // A background task that failed unobserved is logged, not fatal.
            Engine.Logging.Log.Exception("A background task failed", e.Exception);
            e.SetObserved();
        };
    }

    /// <summary>Writes the report and prints the one line; returns the report's path, or null when it went to standard error.</summary>
    public static string? Report(Exception ex, TextWriter stderr)
    {
        if (Interlocked.Exchange(ref _reported, 1) == 1) return null;
        var text = $"Loopstage {typeof(CrashReport).Assembly.GetName().Version} crashed at {DateTime.UtcNow:O}{Environment.NewLine}" +
                   $"{Environment.OSVersion}, .NET {Environment.Version}{Environment.NewLine}{Environment.NewLine}{ex}{Environment.NewLine}";
        string? path = null;
        try
        {
            if (DataDir is { } dir)
            {
                var logs = Path.Combine(dir, "logs");
                Directory.CreateDirectory(logs);
                path = Path.Combine(logs, $"crash-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.txt");
                File.WriteAllText(path, text);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            path = null;
        }
        // Into the log file too when it is open; the console gets only the one line below.
        var console = Engine.Logging.Log.WriteToConsole;
        try
        {
            Engine.Logging.Log.WriteToConsole = false;
            Engine.Logging.Log.Exception("Unhandled exception", ex);
        }
        catch (Exception) { /* the log may be what failed */ }
        finally { Engine.Logging.Log.WriteToConsole = console; }
        try
        {
            if (path == null) stderr.WriteLine(text);
            stderr.WriteLine(path != null
                ? $"Loopstage crashed ({ex.GetType().Name}: {Engine.Logging.Log.Excerpt(ex.Message, 120)}); the report is in {path}"
                : $"Loopstage crashed ({ex.GetType().Name}: {Engine.Logging.Log.Excerpt(ex.Message, 120)}).");
        }
        catch (Exception) { /* nowhere left to say it */ }
        return path;
    }

    /// <summary>Arms the handler again (tests report more than one crash in a process).</summary>
    public static void ResetForTests() => _reported = 0;
}
