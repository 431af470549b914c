namespace Loopstage.Bench;

/// <summary>
/// Scenario timings. Usage: dotnet run -c Release --project bench/Loopstage.Bench -- [stage|audio|art|text|merge-physics|menu|custom|all] | memory [voice-cache-folder] | kill [count] | stages [voice-styles|art] | styles [wav-folder] [STYLE...] | mix [STYLE...] | mix-band [seed] [bands] | sheets DIR | window | dark [STYLE...]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "all";
        if (what is "kill-child") return KillBench.Child(args[1]);
        // Starts a hundred processes, so it is not part of "all".
        if (what is "kill") KillBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100);
        if (what is "minimal-window") return WindowBench.MinimalChild();
        // Needs a display; run under xvfb-run.
        if (what is "window") WindowBench.Run();
        if (what is "stage" or "all") StageBench.Run();
        // Run pinned to one core (taskset -c 3); not part of "all".
        if (what is "synth") SynthBench.Run(args.Skip(1).ToList());
        // Every stage played in a row; long, so not part of "all".
        if (what is "play") PlayBench.Run(args.Skip(1).ToList());
        if (what is "audio" or "all") AudioBench.Run();
        // Needs a fresh process (nothing painted or rendered yet), so it is not part of "all".
        if (what is "memory") MemoryBench.Run(args.Length > 1 ? args[1] : null, args.Length > 2 && args[2] == "played");
        // Also needs a fresh process: its first open is the first of the run.
        if (what is "stages" && args.Length > 1 && args[1] == "art") StagesBench.RunArt();
        else if (what is "stages") StagesBench.Run(args.Length > 1 && int.TryParse(args[1], out var voiceStyles) ? voiceStyles : null);
        // Pictures to look at, not timings: the composed stages of every style (docs/make-contact-sheets.sh).
        if (what is "sheets" && args.Length > 1) WriteSheets(args[1]);
        if (what is "modes-sheet" && args.Length > 1) ModesSheet.Run(args[1]);
        if (what is "pack") PackBench.Run(args.Length > 1 ? args[1] : "KorvelNight");
        if (what is "art" or "all") ArtBench.Run();
        // Every style's loudness and peaks; heavy, so not part of "all".
        // Seams between recordings and each band's spectrum; heavy, so not part of "all".
        if (what is "mix") MixBench.Run(args.Skip(1).ToList());
        if (what is "mix-band") MixBench.Band(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5);
        if (what is "styles") StyleBench.Run(args.Length > 1 && args[1] != "-" ? args[1] : null, args.Skip(2).ToList());
        // Paced in real time, so not part of "all".
        if (what is "dark") DarkBench.Run(args.Skip(1).ToList());
        if (what is "text" or "all") TextBench.Run();
        if (what is "merge-physics" or "all") MergePhysicsBench.Run();
        if (what is "merge-full") MergeFullBench.Run();
        if (what is "menu" or "all") MenuBench.Run();
        if (what is "custom" or "all") CustomBench.Run();
        return 0;
    }

    private static void WriteSheets(string folder)
    {
        Directory.CreateDirectory(folder);
        Content.Art.ArtPreview.SavePng(Content.Art.ArtPreview.StylesSheet(dark: true), Path.Combine(folder, "styles-composed-dark.png"));
        Content.Art.ArtPreview.SavePng(Content.Art.ArtPreview.StylesSheet(dark: false), Path.Combine(folder, "styles-composed.png"));
        Console.WriteLine($"sheets written to {folder}");
    }
}
