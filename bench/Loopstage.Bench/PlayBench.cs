using System.Diagnostics;
using Loopstage.Content;
using Loopstage.Content.Scenes;
using Loopstage.Content.Styles;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Game;
using Loopstage.Game.Stage;

namespace Loopstage.Bench;

/// <summary>
/// Stages played one after another on the headless host at 60 fps, as a player does: open, place up to seven
/// singers, play (the second recordings render on the workers meanwhile, as in the game). Per stage: frame
/// median, p99 and max, and what the collector did while it played: collections of each generation, how many
/// were full blocking ones, and the pause time. Goals: no full blocking collection while a stage plays, p99 ≤ 1 ms.
/// Usage: play [seconds per stage] [STYLE...] (default 10 s, every style). PLAY_PROBE=1 adds each collection while
/// a stage plays (kind and reason) and each frame over 1 ms with the frame thread's time on a core and waiting for one.
/// </summary>
public static class PlayBench
{
    // The frame thread's time on a core and waiting for one, from the scheduler (nanoseconds; updated at its ticks).
    private static (long Run, long Wait) Sched()
    {
        var f = File.ReadAllText("/proc/thread-self/schedstat").Split(' ');
        return (long.Parse(f[0]), long.Parse(f[1]));
    }

    public static void Run(IReadOnlyList<string> args)
    {
        Log.WriteToConsole = false;
        var seconds = args.Count > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
        var names = args.Skip(1).ToList();
        var styles = StyleTable.Styles.Where(t => names.Count == 0 || names.Contains(t.Type.ToString())).ToList();
        Console.WriteLine($"play bench: {seconds:F0} s a stage at 60 fps, headless ({Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
        Console.WriteLine("  style            median     p99     max   gen0 gen1 gen2 blocking-full  pause ms");
        var worstP99 = 0.0;
        var blockingStages = 0;
        using var probe = Environment.GetEnvironmentVariable("PLAY_PROBE") == "1" ? new GcProbe() : null;
        foreach (var style in styles)
        {
            GameEngine.Reset();
            GameContent.Install();
            var index = SceneRegistry.BuiltInStages().Where(x => x.Type == style.Type).Select(x => x.Index).DefaultIfEmpty(-1).First();
            if (index < 0)
            {
                index = 99;
                GameEngine.Scenes.Register(index, style.Type.ToString(), "Scenes/" + style.Type, sc => StageScene.Build(sc, style.Type));
            }
            GameEngine.Scenes.LoadNow(index);
            var host = new HeadlessHost(60);
            host.Frame();
            var slots = Engine.Objects.SceneObject.FindObjectOfType<GameManager>()!.characters;
            var ids = Content.Sound.StyleCatalog.Find(style.Type.ToString()).Icons;
            var placed = 0;
            foreach (var id in ids.Reverse())
            {
                if (placed >= Math.Min(7, slots.Count)) break;
                if (HeadlessHost.Find($"Tray/{id}") is not { } icon) continue;
                slots[placed++].ForceActiveCharacter(icon);
            }
            host.Step(1);
            var frames = (int)(seconds * 60);
            var times = new double[frames];
            var g0 = GC.CollectionCount(0);
            var g1 = GC.CollectionCount(1);
            var g2 = GC.CollectionCount(2);
            var full = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
            var pause = GC.GetTotalPauseDuration();
            var fullCount = 0;
            var sw = new Stopwatch();
            var t0 = DateTime.UtcNow;
            for (var i = 0; i < frames; i++)
            {
                var (r0, w0) = probe != null ? Sched() : (0, 0);
                var gcBefore = GC.CollectionCount(0);
                sw.Restart();
                host.Frame();
                times[i] = sw.Elapsed.TotalMilliseconds;
                if (probe != null && times[i] > 1)
                {
                    var (r1, w1) = Sched();
                    Console.WriteLine($"      frame {i}: {times[i]:F2} ms, on a core {(r1 - r0) / 1e6:F2} ms, waiting for one {(w1 - w0) / 1e6:F2} ms, collections {GC.CollectionCount(0) - gcBefore}");
                }
                var now = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
                if (now != full) { fullCount++; full = now; }
            }
            var t1 = DateTime.UtcNow;
            var paused = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
            Array.Sort(times);
            var p99 = times[(int)(frames * 0.99)];
            worstP99 = Math.Max(worstP99, p99);
            if (fullCount > 0) blockingStages++;
            if (probe != null)
            {
                // The runtime's events arrive a little later, on a thread of their own.
                Thread.Sleep(200);
                while (probe.Starts.TryDequeue(out var l)) if (l.At >= t0 && l.At <= t1) Console.WriteLine($"      collection: {l.Text}");
            }
            Console.WriteLine($"  {style.Type,-15} {times[frames / 2],7:F3} {p99,7:F3} {times[^1],7:F2}   {GC.CollectionCount(0) - g0,4} {GC.CollectionCount(1) - g1,4} {GC.CollectionCount(2) - g2,4} {fullCount,13} {paused,9:F1}   ({placed} singers)");
        }
        Console.WriteLine($"  worst p99 {worstP99:F3} ms (goal <= 1); stages with a full blocking collection while playing: {blockingStages} (goal 0)");
    }
}
