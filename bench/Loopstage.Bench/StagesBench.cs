using System.Diagnostics;
using Loopstage.Content;
using Loopstage.Content.Scenes;
using Loopstage.Content.Styles;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Game;

namespace Loopstage.Bench;

/// <summary>
/// Every style's stage. The heaviest style's first-ever open (nothing painted or rendered, JIT included;
/// goal ≤ 500 ms) and its later opens (goal ≤ 100 ms); then all 24 stages opened one after another, as a
/// player going through the menu would, with each open's time and the process's peak memory (goal &lt; 300 MB).
/// Run in a fresh process: the first open must be the first of the run.
/// </summary>
public static class StagesBench
{
    /// <summary>The most pictures (23 singers) on a seven-slot stage; the nine-slot stages hold more objects but fewer pictures.</summary>
    private const GameType Heaviest = GameType.TAMBER;

    /// <param name="voiceStyles">How many styles' voices stay in memory, to see what that costs (default: the library's own).</param>
    public static void Run(int? voiceStyles = null)
    {
        Log.WriteToConsole = false;
        if (Environment.GetEnvironmentVariable("ARTONLY") == "1")
        {
            foreach (var st in StyleTable.Styles)
            {
                var sw0 = Stopwatch.StartNew();
                Content.Art.ArtLibrary.Get(st.Type.ToString());
                if (Environment.GetEnvironmentVariable("ARTGC") == "1") GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                Console.WriteLine($"ART {st.Type,-15} {sw0.ElapsedMilliseconds,5} ms ws {Process.GetCurrentProcess().WorkingSet64 / 1048576.0,6:F0} heap {GC.GetTotalMemory(false) / 1048576.0,6:F0}");
            }
            Console.WriteLine($"ART live {GC.GetTotalMemory(true) / 1048576.0:F0} peak {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0}");
            return;
        }
        if (voiceStyles is { } v) Content.Sound.SoundLibrary.MaxCachedStyles = v;
        var cold = Open(Heaviest);
        var warm = new List<double>();
        for (var i = 0; i < 7; i++) warm.Add(Open(Heaviest));
        warm.Sort();
        Console.WriteLine($"stages bench ({Environment.ProcessorCount} cores)");
        Console.WriteLine($"  {Heaviest} first open   {cold,8:F1} ms   (goal <= 500; nothing painted or rendered yet)");
        Console.WriteLine($"  {Heaviest} later opens  {warm[warm.Count / 2],8:F1} ms   (goal <= 100; median, min {warm[0]:F1}, max {warm[^1]:F1})");

        var nine = Open(GameType.JORRIK_REALM);
        var nineWarm = Open(GameType.JORRIK_REALM);
        Console.WriteLine($"  {GameType.JORRIK_REALM} (9 slots)  first {nine,6:F1} ms, later {nineWarm:F1} ms");

        Console.WriteLine("  all 24 stages in a row (each one new to the process except the two above):");
        var times = new List<(GameType, double, double)>();
        var kept = new List<double>();
        foreach (var style in StyleTable.Styles)
        {
            var ms = Open(style.Type);
            var ws = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
            times.Add((style.Type, ms, ws));
            kept.Add(GC.GetTotalMemory(false) / 1048576.0);
            if (Environment.GetEnvironmentVariable("PROBE") == "1")
            {
                var live = GC.GetTotalMemory(true) / 1048576.0;
                var gi = GC.GetGCMemoryInfo();
                Console.WriteLine($"PROBE {style.Type,-15} ws {Process.GetCurrentProcess().WorkingSet64 / 1048576.0,6:F0} committed {gi.TotalCommittedBytes / 1048576.0,6:F0} heap {gi.HeapSizeBytes / 1048576.0,6:F0} frag {gi.FragmentedBytes / 1048576.0,6:F0} live {live,6:F0} MB art [{string.Join(",", Content.Art.ArtLibrary.HeldStyles())}] sound [{string.Join(",", Content.Sound.SoundLibrary.CachedStyles)}]");
            }
        }
        for (var i = 0; i < times.Count; i++)
            Console.WriteLine($"    {times[i].Item1,-15} {times[i].Item2,7:F1} ms   working set {times[i].Item3,6:F0} MB   managed heap {kept[i],6:F0} MB");
        Console.WriteLine($"  live after a full collection {GC.GetTotalMemory(true) / 1048576.0:F0} MB");
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        Console.WriteLine($"  peak working set   {peak,8:F1} MB   (goal < 300; art kept for {Content.Art.ArtLibrary.MaxStyles} styles, voices for {Content.Sound.SoundLibrary.MaxCachedStyles})");
        if (Environment.GetEnvironmentVariable("PROBE") == "1") { Console.WriteLine($"PID {Environment.ProcessId}"); Thread.Sleep(60000); }
        Console.WriteLine($"  open median        {times.Select(t => t.Item2).Order().ElementAt(times.Count / 2),8:F1} ms   (max {times.Max(t => t.Item2):F1})");
    }

    // Builds the stage and runs its first frame, where every component starts. A style without a built-in
    // scene (pack modes) gets the same builder under a spare index.
    private static double Open(GameType type)
    {
        var sw = Stopwatch.StartNew();
        GameEngine.Reset();
        GameContent.Install();
        var index = SceneRegistry.BuiltInStages().Where(s => s.Type == type).Select(s => s.Index).DefaultIfEmpty(-1).First();
        if (index < 0)
        {
            index = 99;
            GameEngine.Scenes.Register(index, type.ToString(), "Scenes/" + type, s => StageScene.Build(s, type));
        }
        GameEngine.Scenes.LoadNow(index);
        var host = new HeadlessHost(60);
        host.Frame();
        return sw.Elapsed.TotalMilliseconds;
    }
}
