namespace Loopstage.Bench;

/// <summary>
/// Scenario timings. Usage: dotnet run -c Release --project bench/Loopstage.Bench -- [stage|audio|art|all] | memory [voice-cache-folder]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "all";
        if (what is "stage" or "all") StageBench.Run();
        if (what is "audio" or "all") AudioBench.Run();
        // Needs a fresh process (nothing painted or rendered yet), so it is not part of "all".
        if (what is "memory") MemoryBench.Run(args.Length > 1 ? args[1] : null);
        if (what is "art" or "all") ArtBench.Run();
        if (what is "menu" or "all") MenuBench.Run();
        return 0;
    }
}
