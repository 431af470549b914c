using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Loopstage.App;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.Limit();
        // The window starts opening before anything else that takes time: the crash handlers and the console
        // streams (several ms each) are set up once it is on its way.
        Launcher.WindowStarting = () =>
        {
            CrashReport.Install();
            ConsoleWriter.Out.Reserve();
            ConsoleWriter.Error.Reserve();
        };
        return Run(args, ConsoleWriter.Out, ConsoleWriter.Error);
    }

    /// <summary>The launcher under the last-chance handler: anything it lets escape becomes a crash report and exit code 70.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Action? installContent = null)
    {
        try
        {
            return Launcher.Run(args, stdout, stderr, installContent);
        }
        catch (Exception ex)
        {
            CrashReport.Report(ex, stderr);
            return CrashReport.ExitCode;
        }
    }
}

/// <summary>
/// Standard output or error, opened on the first write: most runs never write to them. On Linux and macOS the
/// lines go straight to the descriptor; System.Console's first use sets up its terminal handling (the terminfo
/// database, signal handlers) on the start-up's main thread, a high price for a few plain lines.
/// </summary>
internal sealed class ConsoleWriter : TextWriter
{
    public static readonly ConsoleWriter Out = new(1, () => Console.Out);
    public static readonly ConsoleWriter Error = new(2, () => Console.Error);

    private readonly int _fd;
    private readonly Lazy<TextWriter> _writer;
    private int _copy = -1;

    private ConsoleWriter(int fd, Func<TextWriter> fallback)
    {
        _fd = fd;
        _writer = new Lazy<TextWriter>(() => Direct() ?? fallback());
    }

    /// <summary>
    /// Takes a copy of the descriptor now: native code may point it at a file for a while later (to catch a
    /// library's own messages), and the lines written meanwhile must still reach the real one.
    /// </summary>
    public void Reserve()
    {
        if (UsesDescriptor && _copy < 0 && !_writer.IsValueCreated) _copy = dup(_fd);
    }

    private static bool UsesDescriptor => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private TextWriter? Direct()
    {
        if (!UsesDescriptor) return null;
        var copy = _copy >= 0 ? _copy : dup(_fd);
        if (copy < 0) return null;
        try
        {
            var stream = new FileStream(new SafeFileHandle(copy, ownsHandle: true), FileAccess.Write, bufferSize: 0);
            return Synchronized(new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);

    public override System.Text.Encoding Encoding => _writer.Value.Encoding;
    public override void Write(char value) => Try(w => w.Write(value));
    public override void Write(string? value) => Try(w => w.Write(value));
    public override void Write(char[] buffer, int index, int count) => Try(w => w.Write(buffer, index, count));
    public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
    public override void WriteLine() => Try(w => w.WriteLine());
    public override void Flush()
    {
        if (_writer.IsValueCreated) Try(w => w.Flush());
    }

    // A console that is gone or full (a closed pipe, /dev/full) loses its lines, as System.Console's does; the
    // log file has them all.
    private void Try(Action<TextWriter> write)
    {
        try { write(_writer.Value); }
        catch (IOException) { }
    }
}
