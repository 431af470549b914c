using System.Diagnostics;
using Loopstage.Engine.Hosting;

namespace Loopstage.Bench;

/// <summary>
/// One start of the game up to its first stage, the way the game opens it: the style's art and first
/// recordings are prepared side by side, the stage is built and its first frame runs; then the stage keeps
/// running while the second recordings render and the caches are written. Run it twice with the same
/// folder to see a first and a later start.
/// </summary>
public static class MemoryBench
{
    /// <param name="cacheFolder">A folder for the art and voice disk caches.</param>
    /// <param name="played">Open the stage the way a player reaches it: after what the start scene prepares in the background.</param>
    public static void Run(string? cacheFolder = null, bool played = false)
    {
        Engine.Logging.Log.WriteToConsole = false;
        // As the game's launch does: another build's caches and a write cut short are no cache.
        if (cacheFolder != null && Directory.Exists(cacheFolder))
        {
            Engine.Store.AtomicFile.RemoveStaleTemporaries(cacheFolder);
            Content.ContentCache.RemoveOtherBuilds(cacheFolder);
        }
        var hadCache = cacheFolder != null && Directory.Exists(cacheFolder) && Directory.GetFiles(cacheFolder, "voices-*.bin").Length > 0;
        Console.WriteLine(cacheFolder == null ? "memory: one start, no disk cache" : hadCache ? "memory: a later start (art and voices on disk)" : "memory: a first start (art and voices made and written to disk)");
        static double Peak() => Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        // No forced collection until the end, so the figures are the ones a player's start reaches.
        static string M() => $"heap {GC.GetTotalMemory(false) / 1048576.0,7:F1} MB, allocated {GC.GetTotalAllocatedBytes() / 1048576.0,7:F1} MB, peak ws {Peak(),7:F1} MB";
        Console.WriteLine($"start   {M()}");

        var sw = Stopwatch.StartNew();
        Engine.GameEngine.Reset();
        Content.GameContent.Install();
        // After the reset, which forgets the folders of the run before.
        Content.Sound.SoundLibrary.DiskCacheFolder = cacheFolder;
        Content.Art.ArtLibrary.DiskCacheFolder = cacheFolder;
        // The install belongs to the game's launch (it runs before the start scene); the open is what a tap on a mode
        // card waits for: the loading screen's preparation, the build and the first frame.
        var install = sw.Elapsed.TotalMilliseconds;
        if (played)
        {
            var prep = Stopwatch.StartNew();
            Content.Scenes.StartScene.PrepareFirstStage().GetAwaiter().GetResult();
            Console.WriteLine($"the start scene's preparation of the first stage: {prep.Elapsed.TotalMilliseconds:F0} ms (on workers, while the player is on that screen)");
        }
        var jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount(false);
        var jitTimeBefore = System.Runtime.JitInfo.GetCompilationTime(false);
        var opening = Stopwatch.StartNew();
        Engine.GameEngine.Scenes.LoadNow(1);
        var host = new HeadlessHost(60);
        host.Frame();
        var open = opening.Elapsed.TotalMilliseconds;
        var jitted = System.Runtime.JitInfo.GetCompiledMethodCount(false) - jitBefore;
        var jitTime = (System.Runtime.JitInfo.GetCompilationTime(false) - jitTimeBefore).TotalMilliseconds;
        Console.WriteLine($"stage   {M()}, {open:F0} ms");
        // A player's tap always comes after that preparation: it runs under the start's loading screen, which stays
        // at least two seconds. A later start opened straight (--scene 1) has nothing before it, and no goal.
        var goal = !hadCache ? "goal <= 500" : played ? "goal <= 100" : "no goal: opened straight, as --scene 1 does; a player's tap comes after the start scene's preparation, see 'played'";
        Console.WriteLine($"stage open in this start{(played ? ", tapped after that preparation" : "")}: {open:F0} ms ({goal}); content install before it {install:F0} ms, both {install + open:F0} ms");
        Console.WriteLine($"  methods compiled by the JIT during the open, on all threads: {jitted} ({jitTime:F0} ms of compiling)");
        var openPeak = Peak();

        // The stage plays on while the second recordings render and the caches are written.
        var sound = Content.Sound.SoundLibrary.Get("KORVEL");
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalSeconds < 30 && (!sound.IsComplete || (cacheFolder != null && !hadCache && Directory.GetFiles(cacheFolder, "voices-*.bin").Length < 2)))
        {
            host.Frame();
            Thread.Sleep(16);
        }
        Console.WriteLine($"later   {M()}, second recordings {(sound.IsComplete ? "in" : "NOT in")} {wait.Elapsed.TotalMilliseconds:F0} ms after the open");
        var art = Content.Art.ArtLibrary.Get("KORVEL");
        var artMb = art.DefaultStrips.Painted.Values.Concat(art.BlackStrips.Values).SelectMany(s => s).Select(s => s.Texture).Distinct()
            .Sum(t => (double)t.Pixels.Length) / 1048576.0;
        var voicesMb = sound.Voices.Values.Sum(c => c.Pcm.Length * 2.0) / 1048576.0;
        Console.WriteLine($"kept    {GC.GetTotalMemory(true) / 1048576.0,7:F1} MB after a full collection (strips {artMb:F1} MB, voices {voicesMb:F1} MB)");
        Console.WriteLine($"peak working set {Peak():F1} MB (goal <= 250; {openPeak:F1} MB by the end of the open)");
        // As the game's exit does: the next run finds what this one wrote.
        Engine.Store.AtomicFile.FinishBackgroundWrites(TimeSpan.FromSeconds(10));
    }
}
