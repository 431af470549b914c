using System.Diagnostics;
using System.Numerics;
using Loopstage.Content;
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Physics2D;
using MergeGame = Loopstage.Game.Merge.Game;

namespace Loopstage.Bench;

/// <summary>
/// The merge scene with its board full ("merge-full"): 300 pieces of the smallest level put in staggered rows from the
/// box's floor up, the game over held off, left 5 s, then 10 s of whole frames on the headless host at 60 fps (the pile still moves for the first 4 s):
/// median, p99, max, and how many pieces are on the board and in the box. Each piece is its own level (a copy of
/// the first level under a name of its own), so none merge away and the board stays full; the merge checks still run
/// over every pair. The box holds about 200 of them; the rest lie on the pile above the walls or fall past them.
/// Goal: p99 ≤ 1 ms a frame.
/// </summary>
public static class MergeFullBench
{
    private const int Pieces = 300;

    public static void Run()
    {
        Log.WriteToConsole = false;
        GameEngine.Reset();
        GameContent.Install();
        GameEngine.Scenes.LoadNow(MergeScene.BuildIndex);
        var host = new HeadlessHost(60);
        host.Frames(5);
        var game = MergeGame.Instance!;
        var levels = game.spawnList;
        const int perRow = 11;
        for (var i = 0; i < Pieces; i++)
        {
            var row = i / perRow;
            var like = levels[0];
            var level = new Loopstage.Game.Merge.FruitLevel { level = like.level, name = $"{like.name} #{i}", radius = like.radius, score = like.score, sprite = like.sprite, pictureScale = like.pictureScale, nextLevel = like.nextLevel };
            var x = -MergeScene.BoxHalfWidth + 44 + i % perRow * 82 + (row % 2) * 41;
            var f = game.SpawnFruit(level, new Vector2(x, MergeScene.BoxBottom + 42 + row * 72))!;
            // A full board stands over the red line; the bench keeps it playing.
            f.OnGameOver = null;
        }
        host.Frames(5 * 60);

        const int frames = 600;
        var times = new double[frames];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var inBox = game.fruits.Count(f => f.Rect.AnchoredPosition.Y < MergeScene.WallTop && MathF.Abs(f.Rect.AnchoredPosition.X) < MergeScene.BoxHalfWidth);
        Array.Sort(times);
        Console.WriteLine($"merge board full ({Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}): {game.fruits.Count} pieces on the board, {inBox} in the box, {Physics2DWorld.AwakeCount} awake");
        Console.WriteLine($"  frame    median {times[frames / 2],7:F3} ms  p99 {times[(int)(frames * 0.99)],7:F3} ms  max {times[^1],7:F3} ms  alloc {allocated / (double)frames,7:F1} B/frame   (goal p99 <= 1 ms)");
    }
}
