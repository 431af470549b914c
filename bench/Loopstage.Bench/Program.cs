namespace Loopstage.Bench;

/// <summary>
/// Scenario timings. Usage: dotnet run -c Release --project bench/Loopstage.Bench -- [stage|audio|art|text|merge-physics|all] | memory [voice-cache-folder] | kill [count] | styles [wav-folder] [STYLE...]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "all";
        if (what is "kill-child") return KillBench.Child(args[1]);
        // Starts a hundred processes, so it is not part of "all".
        if (what is "kill") KillBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100);
        if (what is "stage" or "all") StageBench.Run();
        if (what is "audio" or "all") AudioBench.Run();
        // Needs a fresh process (nothing painted or rendered yet), so it is not part of "all".
        if (what is "memory") MemoryBench.Run(args.Length > 1 ? args[1] : null);
        if (what is "art" or "all") ArtBench.Run();
        // Every style's loudness and peaks; heavy, so not part of "all".
        if (what is "styles") StyleBench.Run(args.Length > 1 && args[1] != "-" ? args[1] : null, args.Skip(2).ToList());
        if (what is "text" or "all") TextBench.Run();
        if (what is "merge-physics" or "all") MergePhysicsBench.Run();
        return 0;
    }
}
