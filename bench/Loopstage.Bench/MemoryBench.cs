using System.Diagnostics;

namespace Loopstage.Bench;

/// <summary>Where the stage's memory goes: bytes allocated and kept by each part of a cold open.</summary>
public static class MemoryBench
{
    /// <param name="cacheFolder">A folder for the voice disk cache: run twice to see a first and a later start.</param>
    public static void Run(string? cacheFolder = null)
    {
        Engine.Logging.Log.WriteToConsole = false;
        Content.Sound.SoundLibrary.DiskCacheFolder = cacheFolder;
        Content.Art.ArtLibrary.DiskCacheFolder = cacheFolder;
        var hadCache = cacheFolder != null && Directory.Exists(cacheFolder) && Directory.GetFiles(cacheFolder, "*.bin").Length > 0;
        Console.WriteLine(cacheFolder == null ? "memory: one start, no disk cache" : hadCache ? "memory: a later start (art and voices on disk)" : "memory: a first start (art and voices made and written to disk)");
        static string M() => $"kept {GC.GetTotalMemory(true) / 1048576.0,7:F1} MB, allocated {GC.GetTotalAllocatedBytes(true) / 1048576.0,7:F1} MB, peak ws {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0,7:F1} MB";
        Console.WriteLine($"start  {M()}");
        var total = Stopwatch.StartNew();
        var sw = Stopwatch.StartNew();
        Content.Art.ArtLibrary.Get("KORVEL");
        Console.WriteLine($"art    {M()}, {sw.Elapsed.TotalMilliseconds:F0} ms");
        sw.Restart();
        Content.Sound.SoundLibrary.Get("KORVEL");
        Console.WriteLine($"sound  {M()}, {sw.Elapsed.TotalMilliseconds:F0} ms");
        sw.Restart();
        Engine.GameEngine.Reset(); Content.GameContent.Install(); Engine.GameEngine.Scenes.LoadNow(1);
        Console.WriteLine($"stage  {M()}, {sw.Elapsed.TotalMilliseconds:F0} ms (art and voices cached)");
        Console.WriteLine($"stage open in this start: {total.Elapsed.TotalMilliseconds:F0} ms (goal <= 500)");
        Console.WriteLine($"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F1} MB (goal <= 250)");
        if (cacheFolder == null || hadCache) return;
        for (var i = 0; i < 400 && Directory.GetFiles(cacheFolder, "*.bin").Length < 2; i++) Thread.Sleep(50);
    }
}
