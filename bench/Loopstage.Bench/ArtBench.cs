/*
 * Times how ArtLibrary hands over one style's art: a first call, five repaints and a repeat call,
 * then the processor time of separate painting steps. ClearCache before a call is what forces a
 * repaint, so the order of the calls decides what each figure means.
 */
using System.Diagnostics;
using Loopstage.Content.Art;

namespace Loopstage.Bench;

/// <summary>Paint time of one style's art: cold (first paint in the process, JIT included) and warm (repaint).</summary>
public static class ArtBench
{
    public static void Run()
    {
        const string style = "KORVEL";
        ArtLibrary.ClearCache();
        var sw = Stopwatch.StartNew();
        ArtLibrary.Get(style);
        var cold = sw.Elapsed.TotalMilliseconds;
        var warm = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            ArtLibrary.ClearCache();
            sw.Restart();
            ArtLibrary.Get(style);
            warm.Add(sw.Elapsed.TotalMilliseconds);
        }
        // No ClearCache comes before this call, so it can be answered from what the last repaint
        // left in the cache.
        sw.Restart();
        ArtLibrary.Get(style);
        var cached = sw.Elapsed.TotalMilliseconds;
        warm.Sort();
        // CPU spent, all cores together: what painting costs the machine, not only the wait.
        ArtLibrary.ClearCache();
        // TotalProcessorTime adds up the threads of the whole process, so painting done on workers
        // counts too. Each reading fetches a new Process object, because one instance keeps the
        // values it has already read.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var art = ArtLibrary.Get(style);
        var paintCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        cpu = Process.GetCurrentProcess().TotalProcessorTime;
        art.DarkStrips.PaintAll(art.DefaultStrips.Keys);
        var darkCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        cpu = Process.GetCurrentProcess().TotalProcessorTime;
        _ = art.Decor;
        var decorCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        cpu = Process.GetCurrentProcess().TotalProcessorTime;
        ArtLibrary.GetPictures("DOVRIN", new[] { 3, 8, 13, 18 }, new[] { 16 });
        var partCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        Console.WriteLine($"art {style} CPU: stage pictures {paintCpu:F0} ms, every dark strip {darkCpu:F0} ms, decor {decorCpu:F0} ms; a start screen's four singers and one icon {partCpu:F0} ms");
        // With five sorted samples, warm[5 / 2] is warm[2], the middle one.
        Console.WriteLine($"art {style}: cold {cold:F0} ms, warm median {warm[warm.Count / 2]:F0} ms (best {warm[0]:F0} ms), cached {cached:F3} ms, {Environment.ProcessorCount} cores");
    }
}
