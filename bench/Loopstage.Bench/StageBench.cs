/*
 * Times opening the first stage once cold and seven times warm, then opens it once more, fills its
 * slots with singers and times 3000 frames. Each open goes through OpenStage, which sets the
 * engine's static state up afresh and hands back the host that drives the frames. The cold figure
 * holds only if nothing earlier in the process has opened a stage or painted its art. Memory is
 * read after the frames, and printing comes last so that it stays out of the timings.
 */
using System.Diagnostics;
using Loopstage.Content;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Stage;

namespace Loopstage.Bench;

/// <summary>
/// The first stage: open time (cold, then warm), frame time with seven singers on the headless host at
/// 60 fps (audio rendered too), allocation per frame and peak memory.
/// Goals: cold ≤ 500 ms, warm ≤ 100 ms, median frame ≤ 1 ms, p99 ≤ 3 ms, ≤ 250 MB.
/// </summary>
public static class StageBench
{
    private const int MeasuredFrames = 3000;

    public static void Run()
    {
        Log.WriteToConsole = false;

        var cold = OpenStage(out _);
        var warm = new List<double>();
        for (var i = 0; i < 7; i++) warm.Add(OpenStage(out _));
        warm.Sort();

        OpenStage(out var host);
        var slots = SceneObject.FindObjectOfType<GameManager>()!.characters;
        int[] cast = { 1, 6, 11, 16, 3, 13, 19 };
        // Stops at the shorter of the two lists, so a stage with fewer than seven slots takes the
        // first entries of the cast.
        for (var s = 0; s < slots.Count && s < cast.Length; s++)
            slots[s].ForceActiveCharacter(HeadlessHost.Find($"Tray/{cast[s]}")!);
        host.Step(9);   // past the first bar start: everyone sings

        var times = new double[MeasuredFrames];
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            sw.Restart();
            host.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)MeasuredFrames;
        var singing = SceneObject.FindObjectsOfType<Engine.Audio.AudioSource>().Count(a => a.IsPlaying);
        // Ascending order lets the figures be read by index: of 3000 samples, 1500 is the median,
        // 2970 the p99 with 29 samples above it, and the last is the maximum.
        Array.Sort(times);

        var peakMb = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        var gcMb = GC.GetTotalMemory(false) / 1048576.0;
        // Passing true forces a collection before the reading, so this has to follow the plain
        // reading above, which is meant to include garbage not yet collected.
        var retainedMb = GC.GetTotalMemory(true) / 1048576.0;
        var art = Content.Art.ArtLibrary.Get("KORVEL");
        // Frames can share a texture, so Distinct counts its pixels once, however many strips use
        // it.
        var artMb = art.DefaultStrips.Painted.Values.Concat(art.BlackStrips.Values).SelectMany(s => s).Select(s => s.Texture).Distinct()
            .Sum(t => (double)t.Pixels.Length) / 1048576.0;
        var soundMb = Content.Sound.SoundLibrary.Get("KORVEL").Voices.Values.Sum(c => c.Pcm.Length * 2.0) / 1048576.0;

        Console.WriteLine("stage bench (KORVEL, headless 60 fps)");
        Console.WriteLine($"  open cold          {cold,8:F1} ms   (goal <= 500; nothing painted or rendered yet; a later start with the disk cache: memory scenario)");
        Console.WriteLine($"  open warm median   {warm[warm.Count / 2],8:F1} ms   (goal <= 100; min {warm[0]:F1}, max {warm[^1]:F1})");
        Console.WriteLine($"  frame median       {times[MeasuredFrames / 2],8:F3} ms   (goal <= 1; {singing} voices playing, {MeasuredFrames} frames)");
        Console.WriteLine($"  frame p99          {times[(int)(MeasuredFrames * 0.99)],8:F3} ms   (goal <= 3)");
        Console.WriteLine($"  frame max          {times[^1],8:F3} ms");
        Console.WriteLine($"  allocation/frame   {bytesPerFrame,8:F0} B");
        Console.WriteLine($"  peak working set   {peakMb,8:F1} MB   (whole run of repeated cold opens; one start is measured by the memory scenario)");
        Console.WriteLine($"  managed heap       {gcMb,8:F1} MB   (after a full collection {retainedMb:F1} MB: strips {artMb:F1}, voices {soundMb:F1})");
    }

    // Builds the stage (art, voices, objects) and runs its first frame, where every component starts.
    private static double OpenStage(out HeadlessHost host)
    {
        // The clock starts before Reset, so a warm open also pays for clearing away the stage
        // before it.
        var sw = Stopwatch.StartNew();
        GameEngine.Reset();
        GameContent.Install();
        GameEngine.Scenes.LoadNow(1);
        host = new HeadlessHost(60);
        host.Frame();
        return sw.Elapsed.TotalMilliseconds;
    }
}
