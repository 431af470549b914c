using System.Diagnostics;
using Loopstage.Content.Sound;
using Loopstage.Engine.Logging;

namespace Loopstage.Bench;

/// <summary>
/// Synthesis on one core: every recording of the named styles (KORVEL by default), the mix fitting included, on
/// this thread alone. Run it pinned (<c>taskset -c 3</c>) so the figure is one core's. Reports the best of five
/// in wall time and in the process's CPU time (JIT and collector threads included; on a loaded machine the CPU
/// time is the steadier figure). Goal ≥ 400× real time. SYNTH_RUNS=n sets the number of measured runs.
/// </summary>
public static class SynthBench
{
    public static void Run(IReadOnlyList<string> styles)
    {
        Log.WriteToConsole = false;
        var defs = (styles.Count > 0 ? styles : ["KORVEL"]).Select(StyleCatalog.Find).ToList();
        var runs = int.TryParse(Environment.GetEnvironmentVariable("SYNTH_RUNS"), out var r) ? r : 5;
        MixLimiter.Workers = 1;
        try
        {
            foreach (var def in defs) SoundLibrary.Render(def, parallel: false); // compiled and its scratch reserved
            var wall = new List<double>();
            var cpu = new List<double>();
            var audio = 0.0;
            var proc = Process.GetCurrentProcess();
            for (var run = 0; run < runs; run++)
            {
                proc.Refresh();
                var cpu0 = proc.TotalProcessorTime;
                var sw = Stopwatch.StartNew();
                audio = 0;
                foreach (var def in defs) audio += SoundLibrary.Render(def, parallel: false).Voices.Values.Sum(c => c.Length);
                wall.Add(sw.Elapsed.TotalSeconds);
                proc.Refresh();
                cpu.Add((proc.TotalProcessorTime - cpu0).TotalSeconds);
            }
            wall.Sort();
            cpu.Sort();
            Console.WriteLine($"synthesis, one core ({string.Join(' ', defs.Select(d => d.Key))}; {Environment.ProcessorCount} cores visible, load {LoadAverage()})");
            Console.WriteLine($"  {audio:F1} s of audio: wall best {wall[0]:F3} s = {audio / wall[0]:F0}x, median {wall[runs / 2]:F3} s");
            Console.WriteLine($"  process CPU best {cpu[0]:F3} s = {audio / cpu[0]:F0}x real time, median {cpu[runs / 2]:F3} s = {audio / cpu[runs / 2]:F0}x   (goal >= 400x)");
        }
        finally { MixLimiter.Workers = -1; }
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
