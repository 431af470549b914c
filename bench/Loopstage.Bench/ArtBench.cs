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
        sw.Restart();
        ArtLibrary.Get(style);
        var cached = sw.Elapsed.TotalMilliseconds;
        warm.Sort();
        Console.WriteLine($"art {style}: cold {cold:F0} ms, warm median {warm[warm.Count / 2]:F0} ms (best {warm[0]:F0} ms), cached {cached:F3} ms, {Environment.ProcessorCount} cores");
    }
}
