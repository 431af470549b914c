using System.Collections.Concurrent;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;

namespace Loopstage.Content.Sound;

/// <summary>Every recording one style's stage needs, rendered in one key, progression and tempo.</summary>
public sealed class StyleSound
{
    public required string StyleKey { get; init; }
    /// <summary>Bar length in seconds (8.3 by default, 6.8 for most dark variants).</summary>
    public required double BarSeconds { get; init; }
    /// <summary>Voice clips by name: "n" is recording 1 of voice n, "n_2" recording 2.</summary>
    public required IReadOnlyDictionary<string, AudioClip> Voices { get; init; }
    /// <summary>True for the dark variant.</summary>
    public bool Dark { get; init; }
    /// <summary>Completes when every second recording is in too (they render after the first ones).</summary>
    public Task Complete { get; init; } = Task.CompletedTask;
    public bool IsComplete => Complete.IsCompleted;

    /// <summary>Loudness a full stage's reference band plays at, whatever the style and its number of slots.</summary>
    public const double StageLufs = -17.4;

    /// <summary>
    /// How loud the custom stage's seven-voice band is at full volume: the reference band's seven parts, each from
    /// another group, all on the stage's one song (the mean over seeded random bands; the bench's "styles" prints it).
    /// </summary>
    public const double CustomBandLufs = -15.88;

    /// <summary>
    /// The volume the custom stage's voices play at, so that its band is <see cref="StageLufs"/> loud as every other
    /// stage's. One gain for the band, not per voice: each voice is already levelled alone, and what a band adds
    /// beyond its voices' sum is the same for any seven groups to within a few tenths of a LU.
    /// </summary>
    public static float CustomStageVolume => (float)Math.Min(1, Math.Pow(10, (StageLufs - CustomBandLufs) / 20));

    private readonly Dictionary<int, float> _stageVolumes = new();

    /// <summary>
    /// The volume a stage of <paramref name="slots"/> slots plays its voices at, so that its band of that many
    /// voices (the reference band's first ones, first recordings) is <see cref="StageLufs"/> loud: styles and
    /// stages of six slots or more all sound equally loud. Both recordings play at it, so the seams keep.
    /// </summary>
    public float StageVolume(int slots)
    {
        lock (_stageVolumes)
        {
            if (_stageVolumes.TryGetValue(slots, out var kept)) return kept;
            var clips = MixCheck.ReferenceMix.Take(Math.Clamp(slots, 1, 7)).Select(id => Voice(id, 1)).OfType<AudioClip>().ToList();
            var volume = 1f;
            if (clips.Count > 0)
            {
                var frames = clips.Min(c => c.Frames);
                var l = new float[frames];
                var r = new float[frames];
                foreach (var c in clips)
                {
                    var pcm = c.Pcm;
                    var scale = c.PcmScale;
                    for (var i = 0; i < frames; i++) { l[i] += pcm[i * 2] * scale; r[i] += pcm[i * 2 + 1] * scale; }
                }
                var lufs = Loudness.Integrated(l, r, frames);
                if (double.IsFinite(lufs)) volume = (float)Math.Min(1, Math.Pow(10, (StageLufs - lufs) / 20));
            }
            return _stageVolumes[slots] = volume;
        }
    }

    /// <summary>The voice numbers present, in order.</summary>
    public IReadOnlyList<int> VoiceIds => Voices.Keys.Where(k => !k.Contains('_')).Select(int.Parse).Order().ToList();

    /// <summary>
    /// The recording to play. While the second recordings are still rendering (or when they were skipped
    /// because the library let the style go first), asking for one gives the first, so a voice never falls
    /// silent on the other bar; <see cref="Play.LateRecordings"/> swaps the real one in when it arrives.
    /// </summary>
    public AudioClip? Voice(int id, int recording)
    {
        if (Voices.TryGetValue(recording == 2 ? $"{id}_2" : $"{id}", out var c)) return c;
        return recording == 2 ? Voice(id, 1) : null;
    }
}

/// <summary>Renders and caches style sound: at most two styles are kept, the least recently used released.</summary>
public static class SoundLibrary
{
    private sealed class Entry
    {
        public Task<StyleSound>? Default, Dark;
    }

    private static readonly Dictionary<string, Entry> Cache = new();
    private static readonly LinkedList<string> Recent = new();

    /// <summary>Styles kept (default and dark of one style count as one); older ones are released.</summary>
    public static int MaxCachedStyles { get; set; } = 2;
    private static readonly object Gate = new();
    private static AudioClip? _click;

    /// <summary>Folder for rendered voices kept between runs; null keeps them in memory only.</summary>
    public static string? DiskCacheFolder { get; set; }

    // The folder belongs to one run of the game; rendered styles stay in memory across engine resets.
    static SoundLibrary() => Loopstage.Engine.GameEngine.OnReset(() => { DiskCacheFolder = null; AllRecordingsFirst = false; });

    /// <summary>
    /// Hosts that run faster than real time (headless runs) take a style only once both recordings are in, so a
    /// recording never depends on how quickly a worker thread came back.
    /// </summary>
    public static bool AllRecordingsFirst { get; set; }

    /// <summary>
    /// All voices of a style on its default grid. Returns once the first recording of every voice is in;
    /// the second ones follow in the background (<see cref="StyleSound.Complete"/>).
    /// </summary>
    public static StyleSound Get(string styleKey) => Get(StyleCatalog.Find(styleKey));

    /// <summary>The style's dark variant: darker mode and timbre, on its dark grid.</summary>
    public static StyleSound GetDark(string styleKey) => Get(StyleCatalog.Find(styleKey).Dark());

    public static StyleSound Get(StyleDefinition style) => Load(style).GetAwaiter().GetResult();

    /// <summary>
    /// Compiles the renderer on workers now, if nothing has yet: a stage whose voices all came from the disk
    /// cache calls this once it is on screen, so that a dark request later renders at once.
    /// </summary>
    public static void CompileRendererAhead() => _ = Compiled.Value;

    /// <summary>Starts loading a style in the background (a loading screen can await it); later Gets wait for the same work.</summary>
    public static Task<StyleSound> Prepare(string styleKey, bool dark = false)
    {
        var style = StyleCatalog.Find(styleKey);
        var variant = dark ? style.Dark() : style;
        // The renderer is compiled ahead while the rest loads, where there will be something to render: from
        // the disk cache, its compiling on every core only slowed the open.
        if (DiskCacheFolder is not { } folder || !SoundDiskCache.HasBoth(folder, variant, variant.Icons.Length)) _ = Compiled.Value;
        // Kept or on its way already: the same task, so a caller sees at once whether the voices are in.
        lock (Gate)
        {
            if (Cache.TryGetValue(variant.Key, out var e) && (variant.IsDark ? e.Dark : e.Default) is { IsFaulted: false } kept)
            {
                Recent.Remove(variant.Key);
                Recent.AddFirst(variant.Key);
                return kept;
            }
        }
        return Task.Run(() => Load(variant));
    }

    /// <summary>Keys of the styles now kept, most recent first.</summary>
    public static IReadOnlyList<string> CachedStyles { get { lock (Gate) return Recent.ToList(); } }

    // The lock only guards the table: a render runs outside it, and a second caller waits on the first's task.
    private static Task<StyleSound> Load(StyleDefinition style)
    {
        TaskCompletionSource<StyleSound>? mine = null;
        Task<StyleSound> task;
        lock (Gate)
        {
            if (!Cache.TryGetValue(style.Key, out var e)) Cache[style.Key] = e = new Entry();
            Recent.Remove(style.Key);
            Recent.AddFirst(style.Key);
            var t = style.IsDark ? e.Dark : e.Default;
            if (t == null || t.IsFaulted)
            {
                mine = new TaskCompletionSource<StyleSound>(TaskCreationOptions.RunContinuationsAsynchronously);
                t = mine.Task;
                if (style.IsDark) e.Dark = t; else e.Default = t;
            }
            task = t;
            while (Recent.Count > Math.Max(1, MaxCachedStyles))
            {
                var gone = Recent.Last!.Value;
                if (Cache.Remove(gone))
                {
                    _released = 1;
                    foreach (var (pending, letGo) in SecondsPending)
                        if (pending.Key == gone) letGo.Cancel();
                }
                Recent.RemoveLast();
            }
        }
        if (mine != null)
        {
            try { mine.SetResult(Build(style)); }
            catch (Exception ex)
            {
                Log.Error($"Voices of {style.Key} could not be rendered: {ex}");
                mine.SetException(ex);
            }
        }
        return task;
    }

    private static readonly SemaphoreSlim SecondRecordings = new(1, 1);
    private static int _rendered;

    /// <summary>
    /// True once after voices were rendered (not read from disk or memory): the stage that opens next
    /// collects the render's garbage before it builds, as the collector would otherwise let it pile up.
    /// </summary>
    public static bool TakeRendered() => Interlocked.Exchange(ref _rendered, 0) == 1;
    // Each render worker holds about 16 MB of scratch. A render with nothing else in memory (a first start's
    // first stage) may take twice the workers and still keep the stage within its memory budget; beside a style
    // already held (its dark variant, the next stage) four is the most.
    private static int FirstWorkers(StyleDefinition? style)
    {
        bool alone;
        lock (Gate)
            alone = SecondsPending.Count == 0 && Cache.Count <= 1
                && (Cache.Count == 0 || style != null && Cache.TryGetValue(style.Key, out var e) && (style.IsDark ? e.Default : e.Dark) == null);
        return Math.Min(alone ? 8 : 4, Environment.ProcessorCount);
    }
    private static int SecondWorkers => Math.Min(2, Environment.ProcessorCount);

    private static bool IsKept(StyleDefinition style)
    {
        lock (Gate) return Cache.TryGetValue(style.Key, out var e) && (style.IsDark ? e.Dark : e.Default) != null;
    }

    // Set when the library lets a style go. Its clips are garbage then, but the collector would leave them and
    // the memory under them in place while the next style renders on top, and keep the freed memory
    // afterwards: a player going from stage to stage would end up holding three or four styles' worth.
    private static int _released;
    // Styles whose second recordings are waiting or rendering: they hold the style's clips until they stop.
    private static readonly List<(StyleDefinition Style, CancellationTokenSource LetGo)> SecondsPending = new();

    /// <summary>
    /// Once after a style was let go: a full, compacting collection that hands the freed memory back before
    /// the next render takes more (part of that stage's first open, while its loading screen shows).
    /// </summary>
    private static void CollectReleased()
    {
        if (Interlocked.Exchange(ref _released, 0) == 0) return;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The large-object heap is compacted too: the clips of the style let go sit between those of the one
        // kept, and swept in place they leave 50 to 90 MB of holes that stay committed.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        lock (Gate)
        {
            if (ReleaseCollectionTimes.Count == 100) ReleaseCollectionTimes.RemoveAt(0);
            ReleaseCollectionTimes.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    private static readonly List<double> ReleaseCollectionTimes = new();

    /// <summary>How long the last (up to 100) collections after a style was let go took, in milliseconds (benchmarks).</summary>
    public static IReadOnlyList<double> ReleaseCollections { get { lock (Gate) return ReleaseCollectionTimes.ToList(); } }

    // A released style's second recordings stop at their next voice (or give up their turn) and collect once
    // they are done.
    private static bool ReleasedStyleRendering()
    {
        lock (Gate) return SecondsPending.Any(p => !IsKept(p.Style));
    }

    // The renderer's code is compiled fully optimised on first use. Left to the render workers, the first voice
    // on every worker waits for the same methods one after another on a first start; compiled
    // side by side up front, it costs a fraction of that.
    private static readonly Lazy<Task> Compiled = new(() => Task.Run(CompileRenderer));

    private static void CompileRenderer()
    {
        var scratch = Task.Run(() => WorkBuffers.Reserve(FirstWorkers(null), StyleDefinition.DefaultBarFrames));
        Precompile(typeof(SoundLibrary).Assembly.GetTypes().Where(t => t.Namespace == typeof(SoundLibrary).Namespace), Math.Max(1, Environment.ProcessorCount - 1));
        scratch.GetAwaiter().GetResult();
    }

    // On threads of its own: the pool's threads are busy painting the stage at this point, and a parallel loop
    // on the pool got three or four of them, so the compiling ran mostly one method after another. The listing
    // feeds the compilers as it goes.
    private static void Precompile(IEnumerable<Type> types, int workers)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static;
        using var methods = new BlockingCollection<System.Reflection.MethodBase>();
        var compilers = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            compilers[i] = new Thread(() =>
            {
                foreach (var m in methods.GetConsumingEnumerable())
                {
                    try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                    catch (Exception) { /* a method the runtime will not compile ahead is compiled when first called */ }
                }
            })
            { IsBackground = true, Name = "Renderer compiler" };
            compilers[i].Start();
        }
        try
        {
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var m in t.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(t.GetConstructors(all).Where(c => !c.IsStatic)))
                    if (HasIl(m)) methods.Add(m);
            }
        }
        finally { methods.CompleteAdding(); }
        foreach (var c in compilers) c.Join();
    }

    // Read from the method's flags: asking for its body would parse its IL and locals only to be thrown away.
    private static bool HasIl(System.Reflection.MethodBase m) =>
        !m.IsAbstract && !m.ContainsGenericParameters && (m.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (System.Reflection.MethodImplAttributes.CodeTypeMask | System.Reflection.MethodImplAttributes.InternalCall)) == System.Reflection.MethodImplAttributes.IL;

    // Second recordings hold back while any style's first recordings render: the stage waiting on those comes
    // first, and the two renders' scratch sets would otherwise stack up (the paused workers' sets go back to
    // the pool, where the first recordings' workers find them).
    private static readonly ManualResetEventSlim NoFirstRenders = new(true);
    private static int _firstRenders;

    private static void FirstRendering(int change)
    {
        lock (NoFirstRenders)
        {
            _firstRenders += change;
            if (_firstRenders > 0) NoFirstRenders.Reset(); else NoFirstRenders.Set();
        }
    }

    /// <summary>Runs on the worker before a dark variant loads: lets a test hold it back or make it fail.</summary>
    internal static Action<StyleDefinition>? BeforeDarkLoad { get; set; }

    private static StyleSound Build(StyleDefinition style)
    {
        if (style.IsDark) BeforeDarkLoad?.Invoke(style);
        // Clips read from disk take as much room as rendered ones.
        if (!ReleasedStyleRendering()) CollectReleased();
        var folder = DiskCacheFolder;
        var count = style.Icons.Length;
        var voices = new ConcurrentDictionary<string, AudioClip>();
        var first = folder == null ? null : SoundDiskCache.TryLoad(folder, style, count, 1);
        // What each second recording takes from its first, kept from the first recordings' render so the second
        // ones do not make them again (a first read from disk leaves none: the second makes its own).
        VoiceRenderer.SharedEnd?[]? ends = null;
        if (first == null)
        {
            ends = new VoiceRenderer.SharedEnd?[count];
            Volatile.Write(ref _rendered, 1);
            Compiled.Value.GetAwaiter().GetResult();
            FirstRendering(+1);
            try { first = RenderFitted(style, 1, null, FirstWorkers(style), ends: ends)!; }
            finally { FirstRendering(-1); }
            // Written at once: a player who quits before the second recordings are in keeps these.
            if (folder != null) SoundDiskCache.SaveInBackground(folder, style, 1, first);
            // The second recordings render on fewer workers, so only their scratch is kept.
            WorkBuffers.Trim(keep: SecondWorkers);
        }
        Add(voices, first);
        var letGo = new CancellationTokenSource();
        lock (Gate) SecondsPending.Add((style, letGo));
        var second = Task.Run(async () =>
        {
            try
            {
                if (folder != null && SoundDiskCache.TryLoad(folder, style, count, 2) is { } stored)
                {
                    Add(voices, stored);
                    return true;
                }
                return await SecondRecordingsOf(style, first, voices, folder, letGo.Token, ends).ConfigureAwait(false);
            }
            finally
            {
                lock (Gate)
                {
                    SecondsPending.RemoveAll(p => ReferenceEquals(p.LetGo, letGo));
                    letGo.Dispose();
                }
            }
        });
        var sound = new StyleSound { StyleKey = style.Key, BarSeconds = style.BarSeconds, Voices = voices, Dark = style.IsDark, Complete = second };
        second.ContinueWith(t => Log.Error($"Second recordings of {style.Key} failed: {t.Exception}"), TaskContinuationOptions.OnlyOnFaulted);
        // Only once that work is done does nothing hold the clips of a style let go meanwhile.
        second.ContinueWith(_ => { if (!ReleasedStyleRendering()) CollectReleased(); }, TaskScheduler.Default);
        if (AllRecordingsFirst) second.GetAwaiter().GetResult();
        return sound;
    }

    // <paramref name="letGo"/> is cancelled when the library lets the style go.
    private static async Task<bool> SecondRecordingsOf(StyleDefinition style, AudioClip[] first, ConcurrentDictionary<string, AudioClip> voices, string? folder, CancellationToken letGo, VoiceRenderer.SharedEnd?[]? ends)
    {
        // One style's second recordings at a time, and none for a style the library has already let go (not
        // even after waiting for its turn): a player hopping through stages would otherwise pile up renders
        // and their scratch, and hold the clips of styles long gone.
        try { await SecondRecordings.WaitAsync(letGo).ConfigureAwait(false); }
        catch (OperationCanceledException) { return false; }
        try
        {
            if (!IsKept(style)) { WorkBuffers.Trim(); return false; }
            // Fewer workers: the stage is open by now and its frames come first. A style let go while they
            // wait stops them at once, so its clips are not held through another style's render.
            var later = RenderFitted(style, 2, first, SecondWorkers, () =>
            {
                try { NoFirstRenders.Wait(letGo); }
                catch (OperationCanceledException) { return false; }
                return IsKept(style);
            }, ends);
            if (later == null) return false;
            Add(voices, later);
            if (folder != null) SoundDiskCache.SaveInBackground(folder, style, 2, later);
            return true;
        }
        finally { SecondRecordings.Release(); }
    }

    // One recording of every voice, fitted into the mix around the recordings already made. Each voice is
    // kept as 16-bit samples as soon as it is rendered, so a style never holds all its voices as floats.
    // <paramref name="go"/>, asked before each voice, can give the work up (null is returned).
    // <paramref name="ends"/>, per voice: filled by the first recordings, read by the second ones (null entries
    // make the first again).
    private static AudioClip[]? RenderFitted(StyleDefinition style, int recording, AudioClip[]? fitted, int workers, Func<bool>? go = null, VoiceRenderer.SharedEnd?[]? ends = null)
    {
        var ids = style.Icons;
        var clips = new AudioClip[ids.Length];
        // Each worker holds about 16 MB of scratch while it renders, so the fan-out is capped. The voices go one at a
        // time to whichever worker is free, the highest icon numbers first: sung voices and melodies take up to
        // three times as long as beats, and started last they left one worker rendering while the rest waited.
        var order = Enumerable.Range(0, ids.Length).OrderByDescending(k => ids[k]).ToArray();
        var loop = Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = workers }, (k, state) =>
        {
            if (go != null && !go()) { state.Stop(); return; }
            VoiceRenderer.SharedEnd? end = ends?[k];
            clips[k] = VoiceRenderer.Render(style, ids[k], recording, ref end, keepEnd: ends != null && recording == 1);
            if (ends != null) ends[k] = recording == 1 ? end : null;
        });
        // Work given up drops the scratch (another style's first recordings may be rendering: their workers
        // keep the sets they hold, and the sets the stopped workers put back would only stay unused).
        if (!loop.IsCompleted) { WorkBuffers.Trim(); return null; }
        // The scratch is kept for the second recordings and dropped after them.
        if (recording == 2) WorkBuffers.Trim();
        // The first recordings leave room for the second ones, which fit around them.
        var gain = MixLimiter.Gain(fitted ?? new AudioClip?[ids.Length], clips, target: fitted == null ? MixLimiter.FirstTarget : MixLimiter.Target);
        Parallel.For(0, ids.Length, new ParallelOptions { MaxDegreeOfParallelism = workers }, k => clips[k] = MixLimiter.ApplyFramesInPlace(clips[k], gain));
        return clips;
    }

    private static void Add(IDictionary<string, AudioClip> into, AudioClip[] clips)
    {
        foreach (var c in clips) into[c.Name] = c;
    }

    /// <summary>Renders every recording at once without caching (benchmarks, checks).</summary>
    public static StyleSound Render(StyleDefinition style, bool parallel = true)
    {
        var workers = parallel ? Math.Min(4, Environment.ProcessorCount) : 1;
        var voices = new Dictionary<string, AudioClip>();
        var ends = new VoiceRenderer.SharedEnd?[style.Icons.Length];
        var first = RenderFitted(style, 1, null, workers, ends: ends)!;
        Add(voices, first);
        Add(voices, RenderFitted(style, 2, first, workers, ends: ends)!);
        return new StyleSound { StyleKey = style.Key, BarSeconds = style.BarSeconds, Voices = voices, Dark = style.IsDark };
    }

    /// <summary>The app-wide button click.</summary>
    public static AudioClip Click
    {
        get { lock (Gate) return _click ??= VoiceRenderer.Click(); }
    }

    /// <summary>
    /// For a scene that sings no style's voices (the custom band, the side games): every style is let go and the
    /// memory under it handed back while that scene builds, instead of the last stage's voices staying through it.
    /// </summary>
    public static void LetGoAll()
    {
        lock (Gate)
        {
            if (Cache.Count == 0) return;
            Cache.Clear();
            Recent.Clear();
            foreach (var (_, letGo) in SecondsPending) letGo.Cancel();
            _released = 1;
        }
        if (!ReleasedStyleRendering()) CollectReleased();
    }

    public static void ClearCache()
    {
        lock (Gate)
        {
            Cache.Clear();
            Recent.Clear();
            foreach (var (_, letGo) in SecondsPending) letGo.Cancel();
        }
    }
}
