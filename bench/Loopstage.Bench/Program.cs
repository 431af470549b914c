namespace Loopstage.Bench;

/// <summary>
/// Scenario timings. Usage: dotnet run -c Release --project bench/Loopstage.Bench -- [stage|audio|all]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "all";
        if (what is "stage" or "all") StageBench.Run();
        if (what is "audio" or "all") AudioBench.Run();
        return 0;
    }
}
