/*
 * Fills a walled box with round pieces, lets them come to rest, then times single physics steps of
 * 1/60 s. Run pins the process to one core and calls Measure twice, first with sleeping allowed
 * and then without, and each pass prints one line. Both passes share the engine's static world and
 * the physics library's static sleep setting, so Measure resets the first at its start and puts
 * the second back at its end.
 */
using System.Diagnostics;
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Physics2D;

namespace Loopstage.Bench;

/// <summary>
/// The merge box's physics step with 300 round pieces resting in it, on one core ("merge-physics").
/// Goals: p99 ≤ 1 ms a step, 0 bytes allocated a step after warm-up. A second run keeps every body awake
/// (sleeping switched off) to show the cost when the whole pile is moving.
/// </summary>
public static class MergePhysicsBench
{
    private const int Pieces = 300;
    private const int WarmUpSteps = 300;
    private const int MeasuredSteps = 3000;
    private const float HalfWidth = 470;

    public static void Run()
    {
        // The affinity is a bit mask, so 1 leaves the first processor alone; .NET supports the
        // property on Windows and Linux only, hence the check.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) Process.GetCurrentProcess().ProcessorAffinity = 1;
        Console.WriteLine("merge physics (300 pieces, one core)");
        Measure(sleeping: true, "resting");
        Measure(sleeping: false, "kept awake");
    }

    private static void Measure(bool sleeping, string label)
    {
        GameEngine.Reset();
        var previousSleep = nkast.Aether.Physics2D.Settings.AllowSleep;
        nkast.Aether.Physics2D.Settings.AllowSleep = sleeping;
        try
        {
            var board = new SceneObject("Board");
            Wall(board, new Vector2(-HalfWidth - 20, 1200), new Vector2(40, 2440));
            Wall(board, new Vector2(HalfWidth + 20, 1200), new Vector2(40, 2440));
            Wall(board, new Vector2(0, -20), new Vector2(HalfWidth * 2 + 80, 40));
            // The fixed seed gives both passes the same radii and offsets, so their times can be
            // compared.
            var rng = new Random(300);
            for (var i = 0; i < Pieces; i++)
            {
                var o = new SceneObject("Piece" + i, board);
                var r = 24 + rng.Next(12);
                // Twelve to a row: neighbours start at least 71 apart across (76 less a jitter of
                // up to 5) and rows 78 apart, while two pieces of the largest radius, 35, need 70,
                // so none overlap at the start.
                o.Rect.AnchoredPosition = new Vector2(-HalfWidth + 40 + (i % 12) * 76 + rng.Next(6), 60 + i / 12 * 78);
                o.AddComponent<Rigidbody2D>();
                o.AddComponent<CircleCollider2D>().Radius = r;
            }
            // Let the pile settle: until everything sleeps, or 40 s of simulated time.
            for (var s = 0; s < 2400 && (!sleeping || Physics2DWorld.AwakeCount > 0); s++) Physics2DWorld.Step(1f / 60);
            for (var s = 0; s < WarmUpSteps; s++) Physics2DWorld.Step(1f / 60);

            var times = new double[MeasuredSteps];
            var sw = new Stopwatch();
            // The counter covers this thread alone; the array and the stopwatch are created before
            // it is read, so they do not count towards the steps.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var s = 0; s < MeasuredSteps; s++)
            {
                sw.Restart();
                Physics2DWorld.Step(1f / 60);
                times[s] = sw.Elapsed.TotalMilliseconds;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            Console.WriteLine($"  {label,-11} awake {Physics2DWorld.AwakeCount,3}/{Pieces}  median {times[MeasuredSteps / 2],7:F3} ms" +
                $"  p99 {times[(int)(MeasuredSteps * 0.99)],7:F3} ms  max {times[^1],7:F3} ms  alloc {allocated / (double)MeasuredSteps,6:F1} B/step" +
                (sleeping ? "   (goal p99 <= 1 ms, 0 B/step)" : ""));
        }
        finally
        {
            nkast.Aether.Physics2D.Settings.AllowSleep = previousSleep;
        }
    }

    private static void Wall(SceneObject board, Vector2 at, Vector2 size)
    {
        var o = new SceneObject("Wall", board);
        o.Rect.AnchoredPosition = at;
        o.AddComponent<BoxCollider2D>().Size = size;
    }
}
