namespace Loopstage.Bench;

/// <summary>
/// Scenario timings. Usage: dotnet run -c Release --project bench/Loopstage.Bench -- [stage|audio|art|all] | memory [voice-cache-folder] | styles [wav-folder] [STYLE...]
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
        // Every style's loudness and peaks; heavy, so not part of "all".
        if (what is "seam")
        {
            var c = Content.Sound.SoundLibrary.Render(Content.Sound.StyleCatalog.Find(args[1])).Voice(int.Parse(args[2]), int.Parse(args[3]))!;
            var raw = Content.Sound.VoiceRenderer.Render(Content.Sound.StyleCatalog.Find(args[1]), int.Parse(args[2]), int.Parse(args[3]));
            foreach (var (name, clip) in new[] { ("fitted", c), ("alone", raw) })
            {
                var d = clip.Data; var n = clip.Frames;
                var line = name + ":";
                for (var ms = -10; ms < 10; ms++)
                {
                    double e = 0;
                    for (var i = 0; i < 48; i++) { var f = ((ms * 48 + i) % n + n) % n; e += d[f * 2] * d[f * 2]; }
                    line += $" {10 * Math.Log10(e / 48 + 1e-12):F0}";
                }
                Console.WriteLine(line);
            }
        }
        if (what is "styles") StyleBench.Run(args.Length > 1 && args[1] != "-" ? args[1] : null, args.Skip(2).ToList());
        return 0;
    }
}
