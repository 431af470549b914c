namespace Loopstage.App;

public static class Program
{
    public static int Main(string[] args)
    {
        CrashReport.Install();
        try
        {
            return Launcher.Run(args, Console.Out, Console.Error);
        }
        catch (Exception ex)
        {
            CrashReport.Report(ex, Console.Error);
            return CrashReport.ExitCode;
        }
    }
}
