namespace Loopstage.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // The window starts opening before anything else that takes time: the crash handlers and the console
        // streams (several ms each) are set up once it is on its way.
        Launcher.WindowStarting = CrashReport.Install;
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

/// <summary>Standard output or error, opened on the first write: most runs never write to them.</summary>
internal sealed class ConsoleWriter : TextWriter
{
    public static readonly ConsoleWriter Out = new(() => Console.Out);
    public static readonly ConsoleWriter Error = new(() => Console.Error);

    private readonly Lazy<TextWriter> _writer;

    private ConsoleWriter(Func<TextWriter> open) => _writer = new Lazy<TextWriter>(open);

    public override System.Text.Encoding Encoding => _writer.Value.Encoding;
    public override void Write(char value) => _writer.Value.Write(value);
    public override void Write(string? value) => _writer.Value.Write(value);
    public override void Write(char[] buffer, int index, int count) => _writer.Value.Write(buffer, index, count);
    public override void WriteLine(string? value) => _writer.Value.WriteLine(value);
    public override void WriteLine() => _writer.Value.WriteLine();
    public override void Flush()
    {
        if (_writer.IsValueCreated) _writer.Value.Flush();
    }
}
