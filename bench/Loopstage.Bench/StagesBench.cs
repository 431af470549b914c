using System.Diagnostics;
using Loopstage.Content;
using Loopstage.Content.Scenes;
using Loopstage.Content.Styles;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Game;

namespace Loopstage.Bench;

/// <summary>
/// Every style's stage. The heaviest style's first-ever open (nothing painted or rendered, JIT included;
/// goal ≤ 500 ms) and its later opens (goal ≤ 100 ms); then all 24 stages opened one after another, as a
/// player going through the menu would, with each open's time and the process's peak memory (goal &lt; 300 MB).
/// Run in a fresh process: the first open must be the first of the run.
/// <c>stages art</c> does the same for the pictures alone (what painting adds to an open and to the peak);
/// with STAGES_PROBE=1 each open is followed by a full collection and the collector's figures, and the end shows
/// what stays in memory once every style is let go (STAGES_HOLD=ms then waits, for a heap dump of that state);
/// STAGES_SAMPLE=1 samples the working set and the heap through each open (two of them traced every 10 ms).
/// Each open's peak is the system's high-water mark since the open before (Linux; elsewhere the working set).
/// STAGES_HASH=1 prints a hash per style of every rendered clip instead (compare two builds' outputs with cmp;
/// STAGES_HASH=library takes them from the library as a stage does);
/// STAGES_FIRST=1 times each voice of the heaviest style's first recordings, with STAGES_FIRST_MODE naming what
/// to warm first: "jit" (render another style), "trim" (then drop its scratch), "collect", "compile" (the
/// library's up-front compile and scratch), "twice" (render the style again).
/// </summary>
public static class StagesBench
{
    /// <summary>The most pictures (23 singers) on a seven-slot stage; the nine-slot stages hold more objects but fewer pictures.</summary>
    private const GameType Heaviest = GameType.TAMBER;

    private static double Mb(long bytes) => bytes / 1048576.0;

    /// <param name="voiceStyles">How many styles' voices stay in memory, to see what that costs (default: the library's own).</param>
    public static void Run(int? voiceStyles = null)
    {
        Log.WriteToConsole = false;
        if (Environment.GetEnvironmentVariable("STAGES_HASH") is "1" or "library") { Hashes(Environment.GetEnvironmentVariable("STAGES_HASH") == "library"); return; }
        if (Environment.GetEnvironmentVariable("STAGES_FIRST") == "1") { FirstVoices(); return; }
        if (voiceStyles is { } v) Content.Sound.SoundLibrary.MaxCachedStyles = v;
        var probe = Environment.GetEnvironmentVariable("STAGES_PROBE") == "1";
        using var sampler = Environment.GetEnvironmentVariable("STAGES_SAMPLE") == "1" ? new Sampler() : null;
        if (probe) Console.WriteLine($"    live before the first open {Mb(GC.GetTotalMemory(true)):F0} MB, working set {Mb(Process.GetCurrentProcess().WorkingSet64):F0} MB");
        var cold = Open(Heaviest);
        var warm = new List<double>();
        for (var i = 0; i < 7; i++) warm.Add(Open(Heaviest));
        warm.Sort();
        Console.WriteLine($"stages bench ({Environment.ProcessorCount} cores)");
        Console.WriteLine($"  {Heaviest} first open   {cold,8:F1} ms   (goal <= 500; nothing painted or rendered yet)");
        Console.WriteLine($"  {Heaviest} later opens  {warm[warm.Count / 2],8:F1} ms   (goal <= 100; median, min {warm[0]:F1}, max {warm[^1]:F1})");

        var nine = Open(GameType.JORRIK_REALM);
        var nineWarm = Open(GameType.JORRIK_REALM);
        Console.WriteLine($"  {GameType.JORRIK_REALM} (9 slots)  first {nine,6:F1} ms, later {nineWarm:F1} ms");

        var firstPeak = PeakSinceLast();
        Console.WriteLine($"  peak during the opens above {firstPeak ?? Mb(Process.GetCurrentProcess().PeakWorkingSet64):F0} MB");
        Console.WriteLine("  all 24 stages in a row (each one new to the process except the two above):");
        var times = new List<(GameType, double, double)>();
        var kept = new List<double>();
        var allocated = Mb(GC.GetTotalAllocatedBytes());
        foreach (var style in StyleTable.Styles)
        {
            if (sampler != null) sampler.Trace = style.Type is GameType.SELKAN or GameType.VOLNIK;
            var ms = Open(style.Type);
            // Linux only: the highest working set since the last open, so each stage shows its own peak.
            var ws = PeakSinceLast() ?? Mb(Process.GetCurrentProcess().WorkingSet64);
            times.Add((style.Type, ms, ws));
            kept.Add(Mb(GC.GetTotalMemory(false)));
            if (probe) Probe(style.Type.ToString());
            sampler?.Report($"{style.Type} alloc {Mb(GC.GetTotalAllocatedBytes()) - allocated:F0}");
            allocated = Mb(GC.GetTotalAllocatedBytes());
        }
        for (var i = 0; i < times.Count; i++)
            Console.WriteLine($"    {times[i].Item1,-15} {times[i].Item2,7:F1} ms   peak {times[i].Item3,6:F0} MB   managed heap {kept[i],6:F0} MB");
        Console.WriteLine($"  live after a full collection {Mb(GC.GetTotalMemory(true)):F0} MB");
        if (probe)
        {
            Content.Sound.SoundLibrary.ClearCache();
            Console.WriteLine($"    without voices {Mb(GC.GetTotalMemory(true)):F0} MB");
            Content.Art.ArtLibrary.ClearCache();
            GameEngine.Reset();
            Thread.Sleep(3000);
            var wb = typeof(Content.Sound.SoundLibrary).Assembly.GetType("Loopstage.Content.Sound.WorkBuffers")!;
            var pool = (System.Collections.ICollection)wb.GetField("Pool", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
            Console.WriteLine($"    pooled scratch sets {pool.Count}, live {Mb(GC.GetTotalMemory(true)):F0} MB");
            foreach (var t in typeof(Content.Sound.SoundLibrary).Assembly.GetTypes())
                foreach (var f in t.GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
                {
                    if (f.FieldType.ContainsGenericParameters || t.ContainsGenericParameters) continue;
                    if (f.GetValue(null) is not System.Collections.IDictionary d) continue;
                    long bytes = 0;
                    foreach (var entry in d.Values)
                    {
                        var x = entry is Lazy<Loopstage.Engine.Gfx.Sprite> l ? (l.IsValueCreated ? l.Value : null) : entry;
                        if (x is Loopstage.Engine.Gfx.Sprite sp) bytes += sp.Texture.Pixels.Length;
                        else if (x is Loopstage.Engine.Gfx.Sprite[] sa) bytes += sa.Select(q => q.Texture).Distinct().Sum(q => (long)q.Pixels.Length);
                    }
                    if (bytes > 100_000) Console.WriteLine($"    {t.Name}.{f.Name}: {d.Count} entries, {Mb(bytes):F1} MB");
                }
            Console.WriteLine($"    without art either {Mb(GC.GetTotalMemory(true)):F0} MB, working set {Mb(Process.GetCurrentProcess().WorkingSet64):F0} MB, committed {Mb(GC.GetGCMemoryInfo().TotalCommittedBytes):F0} MB");
            if (Environment.GetEnvironmentVariable("STAGES_HOLD") is { } hold) { Console.WriteLine($"    pid {Environment.ProcessId}"); Thread.Sleep(int.Parse(hold, System.Globalization.CultureInfo.InvariantCulture)); }
        }
        var peak = firstPeak is { } p0 ? Math.Max(p0, Math.Max(times.Max(t => t.Item3), PeakSinceLast() ?? 0)) : Mb(Process.GetCurrentProcess().PeakWorkingSet64);
        Console.WriteLine($"  peak working set   {peak,8:F1} MB   (goal < 300; art kept for {Content.Art.ArtLibrary.MaxStyles} styles, voices for {Content.Sound.SoundLibrary.MaxCachedStyles})");
        Console.WriteLine($"  open median        {times.Select(t => t.Item2).Order().ElementAt(times.Count / 2),8:F1} ms   (max {times.Max(t => t.Item2):F1})");
        var collections = Content.Sound.SoundLibrary.ReleaseCollections.Order().ToList();
        if (collections.Count > 0)
            Console.WriteLine($"  collections after a style was let go: {collections.Count}, median {collections[collections.Count / 2]:F1} ms, max {collections[^1]:F1} ms (inside the opens above)");
    }

    /// <summary>The pictures alone: what a stage's open paints, first for the heaviest style, then for every style in a row.</summary>
    public static void RunArt()
    {
        Log.WriteToConsole = false;
        var sw = Stopwatch.StartNew();
        var art = Content.Art.ArtLibrary.Get(Heaviest.ToString());
        var cold = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var strip = art.DefaultStrips[1];
        var oneStrip = sw.Elapsed.TotalMilliseconds;
        var warm = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            Content.Art.ArtLibrary.Release(Heaviest.ToString());
            sw.Restart();
            Content.Art.ArtLibrary.Get(Heaviest.ToString());
            warm.Add(sw.Elapsed.TotalMilliseconds);
        }
        warm.Sort();
        Console.WriteLine($"stages art ({Environment.ProcessorCount} cores)");
        Console.WriteLine($"  {Heaviest} pictures at open: first {cold:F1} ms (JIT included), painted again median {warm[warm.Count / 2]:F1} ms");
        Console.WriteLine($"  a singer's strip when it first comes on stage: {oneStrip:F1} ms ({strip.Length} frames)");
        var times = new List<double>();
        var allocs = new List<double>();
        foreach (var style in StyleTable.Styles)
        {
            var a0 = GC.GetTotalAllocatedBytes(true);
            sw.Restart();
            Content.Art.ArtLibrary.Get(style.Type.ToString());
            times.Add(sw.Elapsed.TotalMilliseconds);
            allocs.Add(Mb(GC.GetTotalAllocatedBytes(true) - a0));
        }
        Console.WriteLine($"  allocated per style: median {allocs.Order().ElementAt(allocs.Count / 2):F1} MB, max {allocs.Max():F1} MB");
        times.Sort();
        Console.WriteLine($"  24 styles in a row: median {times[times.Count / 2]:F1} ms, max {times[^1]:F1} ms; held [{string.Join(", ", Content.Art.ArtLibrary.HeldStyles())}]");
        Console.WriteLine($"  live after a full collection {Mb(GC.GetTotalMemory(true)):F0} MB, peak working set {Mb(Process.GetCurrentProcess().PeakWorkingSet64):F0} MB");
    }

    /// <summary>
    /// STAGES_HASH=1: a hash of every clip of every style (default and dark) as the library renders it, so a
    /// change to the renderer can be shown to leave the sound bit for bit as it was.
    /// </summary>
    private static void Hashes(bool library)
    {
        var all = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (var st in StyleTable.Styles)
            foreach (var dark in new[] { false, true })
            {
                var def = Content.Sound.StyleCatalog.Find(st.Type.ToString());
                // "library": the clips as a stage gets them (cached, the second recordings fitted later).
                Content.Sound.SoundLibrary.AllRecordingsFirst = library;
                var sound = library ? (dark ? Content.Sound.SoundLibrary.GetDark(def.Key) : Content.Sound.SoundLibrary.Get(def.Key)) : Content.Sound.SoundLibrary.Render(dark ? def.Dark() : def);
                var h = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
                foreach (var (name, clip) in sound.Voices.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    h.AppendData(System.Text.Encoding.UTF8.GetBytes(name));
                    h.AppendData(BitConverter.GetBytes(clip.PcmScale));
                    h.AppendData(BitConverter.GetBytes(clip.StartsSilent));
                    h.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Pcm.AsSpan()));
                }
                var hex = Convert.ToHexString(h.GetHashAndReset());
                all.AppendData(System.Text.Encoding.UTF8.GetBytes(hex));
                Console.WriteLine($"{st.Type,-15} {(dark ? "dark" : "default"),-7} {hex}");
            }
        Console.WriteLine($"all {Convert.ToHexString(all.GetHashAndReset())}");
    }

    // Each voice of the heaviest style's first recordings on four workers: its time, its allocations and the
    // collections it waited for, to see what makes a worker's first voice slow.
    private static void FirstVoices()
    {
        var mode = Environment.GetEnvironmentVariable("STAGES_FIRST_MODE") ?? "";
        if (mode.Contains("jit")) { FirstVoices(Content.Sound.StyleCatalog.Find("KORVEL")); Content.Sound.SoundLibrary.ClearCache(); }
        if (mode.Contains("trim")) typeof(Content.Sound.SoundLibrary).Assembly.GetType("Loopstage.Content.Sound.WorkBuffers")!.GetMethod("Trim", Type.EmptyTypes)!.Invoke(null, null);
        if (mode.Contains("collect")) GC.Collect();
        if (mode.Contains("compile"))
        {
            var sw = Stopwatch.StartNew();
            ((Lazy<Task>)typeof(Content.Sound.SoundLibrary).GetField("Compiled", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!).Value.Wait();
            Console.WriteLine($"compiled in {sw.Elapsed.TotalMilliseconds:F1} ms");
        }
        FirstVoices(Content.Sound.StyleCatalog.Find(Heaviest.ToString()));
        if (mode.Contains("twice")) FirstVoices(Content.Sound.StyleCatalog.Find(Heaviest.ToString()));
    }

    private static void FirstVoices(Content.Sound.StyleDefinition style)
    {
        var ids = style.Icons;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var t0 = Stopwatch.StartNew();
        Parallel.For(0, ids.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, k =>
        {
            var g0 = GC.CollectionCount(0); var g2 = GC.CollectionCount(2);
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var pause = GC.GetTotalPauseDuration();
            var at = t0.Elapsed.TotalMilliseconds;
            var sw = Stopwatch.StartNew();
            Content.Sound.VoiceRenderer.Render(style, ids[k], 1);
            lines.Enqueue($"  t{Environment.CurrentManagedThreadId,-3} voice {ids[k],3} at {at,6:F1} took {sw.Elapsed.TotalMilliseconds,6:F1} ms  alloc {Mb(GC.GetAllocatedBytesForCurrentThread() - a0),5:F1} MB  gc0 +{GC.CollectionCount(0) - g0} gc2 +{GC.CollectionCount(2) - g2} pause +{(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} ms");
        });
        Console.WriteLine($"first recordings {t0.Elapsed.TotalMilliseconds:F1} ms");
        foreach (var l in lines) Console.WriteLine(l);
    }

    // The process's high-water mark since the previous call (VmHWM, reset through clear_refs), or null where
    // the system does not keep one that can be reset.
    private static double? PeakSinceLast()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            if (line == null) return null;
            var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
            File.WriteAllText("/proc/self/clear_refs", "5");
            return kb / 1024.0;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    // STAGES_SAMPLE=1: the working set and the managed heap every millisecond, to find the moment of each open's
    // peak and what the heap held then.
    private sealed class Sampler : IDisposable
    {
        private readonly Thread _thread;
        private volatile bool _stop;
        private readonly object _gate = new();
        private double _peak, _heapAtPeak, _heapMax, _tAtPeak;
        private int _gcAtPeak;
        private long _lastGc;
        private double _lastTrace;
        public volatile bool Trace;
        private double _liveMax, _committedMax;
        private readonly Stopwatch _since = Stopwatch.StartNew();

        public Sampler()
        {
            _thread = new Thread(Loop) { IsBackground = true, Priority = ThreadPriority.Highest };
            _thread.Start();
        }

        private static double Rss()
        {
            var statm = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(statm[1], System.Globalization.CultureInfo.InvariantCulture) * 4096 / 1048576.0;
        }

        private void Loop()
        {
            while (!_stop)
            {
                var rss = Rss();
                var heap = Mb(GC.GetTotalMemory(false));
                lock (_gate)
                {
                    if (rss > _peak) { _peak = rss; _heapAtPeak = heap; _tAtPeak = _since.Elapsed.TotalMilliseconds; _gcAtPeak = GC.CollectionCount(2); }
                    _heapMax = Math.Max(_heapMax, heap);
                    if (Trace && _since.Elapsed.TotalMilliseconds - _lastTrace >= 10)
                    {
                        _lastTrace = _since.Elapsed.TotalMilliseconds;
                        Console.WriteLine($"      t {_lastTrace,5:F0} rss {rss,4:F0} heap {heap,4:F0} committed(last gc) {Mb(GC.GetGCMemoryInfo(GCKind.Any).TotalCommittedBytes),4:F0} gc2 {GC.CollectionCount(2)}");
                    }
                    var gi = GC.GetGCMemoryInfo(GCKind.Any);
                    if (gi.Index != _lastGc)
                    {
                        _lastGc = gi.Index;
                        _liveMax = Math.Max(_liveMax, Mb(gi.HeapSizeBytes - gi.FragmentedBytes));
                        _committedMax = Math.Max(_committedMax, Mb(gi.TotalCommittedBytes));
                    }
                }
                Thread.Sleep(1);
            }
        }

        public void Report(string what)
        {
            lock (_gate)
            {
                Console.WriteLine($"    sample {what,-15} peak rss {_peak,5:F0} MB at {_tAtPeak,6:F0} ms (heap then {_heapAtPeak,5:F0}, gc2 #{GC.CollectionCount(2) - _gcAtPeak} before the end), heap max {_heapMax,5:F0} MB, live after a collection up to {_liveMax,5:F0}, committed up to {_committedMax,5:F0}");
                _peak = _heapMax = _liveMax = _committedMax = 0;
                _since.Restart();
            }
        }

        public void Dispose() { _stop = true; _thread.Join(); }
    }

    // After a full collection: what is live, what the collector keeps committed, and which styles are held.
    private static void Probe(string style)
    {
        var live = Mb(GC.GetTotalMemory(true));
        var gi = GC.GetGCMemoryInfo();
        Console.WriteLine($"    probe {style,-15} working set {Mb(Process.GetCurrentProcess().WorkingSet64),5:F0}  committed {Mb(gi.TotalCommittedBytes),5:F0}  " +
            $"heap {Mb(gi.HeapSizeBytes),5:F0}  fragmented {Mb(gi.FragmentedBytes),4:F0}  live {live,5:F0} MB  " +
            $"art [{string.Join(",", Content.Art.ArtLibrary.HeldStyles())}] voices [{string.Join(",", Content.Sound.SoundLibrary.CachedStyles)}]");
    }

    // Builds the stage and runs its first frame, where every component starts. A style without a built-in
    // scene (pack modes) gets the same builder under a spare index.
    private static double Open(GameType type)
    {
        var sw = Stopwatch.StartNew();
        GameEngine.Reset();
        GameContent.Install();
        var index = SceneRegistry.BuiltInStages().Where(s => s.Type == type).Select(s => s.Index).DefaultIfEmpty(-1).First();
        if (index < 0)
        {
            index = 99;
            GameEngine.Scenes.Register(index, type.ToString(), "Scenes/" + type, s => StageScene.Build(s, type));
        }
        GameEngine.Scenes.LoadNow(index);
        var host = new HeadlessHost(60);
        host.Frame();
        return sw.Elapsed.TotalMilliseconds;
    }
}
