using System.Diagnostics;

namespace Loopstage.Bench;

/// <summary>Where the stage's memory goes: bytes allocated and kept by each part of a cold open.</summary>
public static class MemoryBench
{
    /// <param name="voiceCache">A folder for the voice disk cache: run twice to see a first and a later start.</param>
    public static void Run(string? voiceCache = null)
    {
        Engine.Logging.Log.WriteToConsole = false;
        Content.Sound.SoundLibrary.DiskCacheFolder = voiceCache;
        var hadCache = voiceCache != null && Directory.Exists(voiceCache) && Directory.GetFiles(voiceCache, "*.bin").Length > 0;
        Console.WriteLine(voiceCache == null ? "memory: one start, no disk cache" : hadCache ? "memory: a later start (voices on disk)" : "memory: a first start (voices rendered and written to disk)");
        static string M() => $"kept {GC.GetTotalMemory(true) / 1048576.0,7:F1} MB, allocated {GC.GetTotalAllocatedBytes(true) / 1048576.0,7:F1} MB, peak ws {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0,7:F1} MB";
        Console.WriteLine($"start  {M()}");
        var sw = Stopwatch.StartNew();
        Content.Art.ArtLibrary.Get("KORVEL");
        Console.WriteLine($"art    {M()}, {sw.Elapsed.TotalMilliseconds:F0} ms");
        sw.Restart();
        Content.Sound.SoundLibrary.Get("KORVEL");
        Console.WriteLine($"sound  {M()}, {sw.Elapsed.TotalMilliseconds:F0} ms");
        sw.Restart();
        Engine.GameEngine.Reset(); Content.GameContent.Install(); Engine.GameEngine.Scenes.LoadNow(1);
        Console.WriteLine($"stage  {M()}, {sw.Elapsed.TotalMilliseconds:F0} ms (art and voices cached)");
        Console.WriteLine($"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F1} MB (goal <= 250)");
        if (voiceCache == null || hadCache) return;
        for (var i = 0; i < 400 && Directory.GetFiles(voiceCache, "*.bin").Length == 0; i++) Thread.Sleep(50);
    }
}
