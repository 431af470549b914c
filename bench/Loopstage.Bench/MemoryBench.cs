using System.Diagnostics;

namespace Loopstage.Bench;

/// <summary>Where the stage's memory goes: bytes allocated and kept by each part of a cold open.</summary>
public static class MemoryBench
{
    public static void Run()
    {
        Engine.Logging.Log.WriteToConsole = false;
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
    }
}
