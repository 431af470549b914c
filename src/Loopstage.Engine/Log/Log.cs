using System.Text;

namespace Loopstage.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: every line goes to standard error, to the log file and to listeners.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static Action<LogLevel, string>? _listeners;

    /// <summary>When false, plain lines carry no stack trace (the engine never prints one; kept for callers that switch it).</summary>
    public static bool StackTraceOnPlainLines { get; set; } = true;

    /// <summary>Standard error output can be switched off (tests keep the console quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static event Action<LogLevel, string> Listener
    {
        add { lock (Gate) _listeners += value; }
        remove { lock (Gate) _listeners -= value; }
    }

    public static void OpenFile(string dataDir)
    {
        lock (Gate)
        {
            _file?.Dispose();
            var dir = Path.Combine(dataDir, "logs");
            Directory.CreateDirectory(dir);
            var stream = new FileStream(Path.Combine(dir, "loopstage.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception ex) => Write(LogLevel.Error, ex.ToString());

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>? listeners;
        lock (Gate)
        {
            var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
            var line = $"{DateTime.UtcNow:HH:mm:ss.fff} {tag} {message}";
            if (WriteToConsole) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
            listeners = _listeners;
        }
        if (listeners == null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<LogLevel, string>)d)(level, message); }
            catch { /* a faulty listener must not break logging */ }
        }
    }

    internal static void ResetListeners()
    {
        lock (Gate) _listeners = null;
        StackTraceOnPlainLines = true;
    }
}
