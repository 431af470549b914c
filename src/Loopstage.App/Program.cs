namespace Loopstage.App;

public static class Program
{
    public static int Main(string[] args)
    {
        CrashReport.Install();
        return Run(args, Console.Out, Console.Error);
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
