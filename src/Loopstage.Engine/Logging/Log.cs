using System.Text;

namespace Loopstage.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: every line goes to the log file and to listeners; the console gets warnings and errors
/// (every line with <see cref="Verbose"/>). Logging never throws: a log file that cannot be written is
/// reported once on standard error and dropped.
/// </summary>
public static class Log
{
    /// <summary>A log file larger than this at start is kept as loopstage.1.log and a new one begun.</summary>
    public const long RotateBytes = 8L << 20;
    public const string FileName = "loopstage.log";

    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static Action<LogLevel, string>? _listeners;
    /// <summary>Lines kept for the log file about to open (see <see cref="HoldUntilOpen"/>); null when none are kept.</summary>
    private static List<string>? _held;
    private const int MaxHeldLines = 1000;

    /// <summary>When false, plain lines carry no stack trace (the engine never prints one; kept for callers that switch it).</summary>
    public static bool StackTraceOnPlainLines { get; set; } = true;

    /// <summary>Standard error output can be switched off (tests keep the console quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Echo information lines to the console too, not only warnings and errors.</summary>
    public static bool Verbose { get; set; }

    /// <summary>Where the console lines go (standard error unless a caller swaps it).</summary>
    public static TextWriter Console
    {
        // Opened on first use: most runs never write to it, and opening it costs the start a few ms.
        get => _console ??= System.Console.Error;
        set => _console = value;
    }
    private static TextWriter? _console;

    /// <summary>The open log file, or null.</summary>
    public static string? FilePath { get { lock (Gate) return _filePath; } }

    public static event Action<LogLevel, string> Listener
    {
        add { lock (Gate) _listeners += value; }
        remove { lock (Gate) _listeners -= value; }
    }

    /// <summary>
    /// Keeps the lines written from now until the next <see cref="OpenFile"/>, which writes them first: for work
    /// started before the log file opens (a window opening on another thread). Dropped if the file cannot open.
    /// </summary>
    public static void HoldUntilOpen()
    {
        lock (Gate) _held ??= new List<string>();
    }

    /// <summary>Opens &lt;dataDir&gt;/logs/loopstage.log; returns false (after one line on the console) when it cannot.</summary>
    public static bool OpenFile(string dataDir)
    {
        lock (Gate)
        {
            var held = _held;
            _held = null;
            CloseFileLocked();
            var dir = Path.Combine(dataDir, "logs");
            var path = Path.Combine(dir, FileName);
            try
            {
                Store.SafeFile.CreatePrivateFolder(dir);
                try
                {
                    var info = new FileInfo(path);
                    if (info.Exists && info.Length > RotateBytes) File.Move(path, Path.Combine(dir, "loopstage.1.log"), overwrite: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                FileStream stream;
                string? setAside = null;
                try { stream = Store.SafeFile.OpenAppend(path); }
                catch (Store.UnsafeInputException)
                {
                    // A link, a pipe or a folder at the log's name is never written through: it is set aside.
                    setAside = $"{path}.{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}{Store.StoredFile.CorruptSuffix}";
                    if (Directory.Exists(path)) Directory.Move(path, setAside); else File.Move(path, setAside);
                    stream = Store.SafeFile.OpenAppend(path);
                }
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                _filePath = path;
                if (held != null) foreach (var line in held) _file.WriteLine(line);
                if (setAside != null)
                {
                    var line = string.Concat(Stamp(DateTime.UtcNow), " WARN  ", $"The log file's name '{path}' was taken by something that is not a plain file; it was moved aside to '{Path.GetFileName(setAside)}'.");
                    _file.WriteLine(line);
                    if (WriteToConsole) ConsoleLine(line);
                }
                if (WriteToConsole) ConsoleLine($"Loopstage: full log in {path}");
                return true;
            }
            catch (Exception ex)
            {
                if (WriteToConsole) ConsoleLine($"Loopstage: the log file '{path}' cannot be written ({ex.Message}); logging to the console only.");
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _held = null;
            CloseFileLocked();
        }
    }

    private static void CloseFileLocked()
    {
        try { _file?.Dispose(); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        _file = null;
        _filePath = null;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception ex) => Write(LogLevel.Error, ex.ToString());

    /// <summary>An error with what was being done, and the exception with its stack trace.</summary>
    public static void Exception(string context, Exception ex) => Write(LogLevel.Error, $"{context}: {ex}");

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>? listeners;
        lock (Gate)
        {
            var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
            var line = string.Concat(Stamp(DateTime.UtcNow), " ", tag, " ", message);
            if (WriteToConsole && (Verbose || level != LogLevel.Info)) ConsoleLine(line);
            if (_file == null && _held is { Count: < MaxHeldLines } held) held.Add(line);
            if (_file != null)
            {
                try { _file.WriteLine(line); }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    var path = _filePath;
                    // Unbuffered stream: closing it cannot fail on the text that did not fit.
                    try { _file.BaseStream.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
                    _file = null;
                    _filePath = null;
                    ConsoleLine($"Loopstage: the log file '{path}' cannot be written any more ({ex.Message}); logging to the console only.");
                }
            }
            listeners = _listeners;
        }
        if (listeners == null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<LogLevel, string>)d)(level, message); }
            catch { /* a faulty listener must not break logging */ }
        }
    }

    /// <summary>
    /// HH:mm:ss.fff, written out by hand: a format string costs the first line of each thread milliseconds of
    /// culture set-up and compiling, and the first lines come from the window opening.
    /// </summary>
    internal static string Stamp(DateTime t)
    {
        Span<char> s = stackalloc char[12];
        Two(s, 0, t.Hour);
        s[2] = ':';
        Two(s, 3, t.Minute);
        s[5] = ':';
        Two(s, 6, t.Second);
        s[8] = '.';
        var ms = t.Millisecond;
        s[9] = (char)('0' + ms / 100);
        Two(s, 10, ms % 100);
        return new string(s);

        static void Two(Span<char> s, int at, int v)
        {
            s[at] = (char)('0' + v / 10);
            s[at + 1] = (char)('0' + v % 10);
        }
    }

    private static void ConsoleLine(string line)
    {
        try { Console.WriteLine(line); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
    }

    /// <summary>A short excerpt of outside input for an error message: long texts are cut, control characters shown as '?'.</summary>
    public static string Excerpt(string? text, int max = 60)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var cut = text.Length > max;
        var s = cut ? text[..max] : text;
        if (s.Any(char.IsControl)) s = string.Concat(s.Select(c => char.IsControl(c) ? '?' : c));
        return cut ? $"{s}… ({text.Length} characters)" : s;
    }

    internal static void ResetListeners()
    {
        lock (Gate) _listeners = null;
        StackTraceOnPlainLines = true;
    }
}
