using Loopstage.Engine.Audio;

namespace Loopstage.Content.Sound;

/// <summary>Every recording one style's stage needs, rendered in one key, progression and tempo.</summary>
public sealed class StyleSound
{
    public required string StyleKey { get; init; }
    /// <summary>Bar length in seconds (8.3 by default, 6.8 for the dark variant).</summary>
    public required double BarSeconds { get; init; }
    /// <summary>Voice clips by name: "n" is recording 1 of voice n, "n_2" recording 2.</summary>
    public required IReadOnlyDictionary<string, AudioClip> Voices { get; init; }
    /// <summary>True for the dark variant (the short grid).</summary>
    public bool Dark { get; init; }

    public AudioClip? Voice(int id, int recording) =>
        Voices.TryGetValue(recording == 2 ? $"{id}_2" : $"{id}", out var c) ? c : null;
}

/// <summary>Renders and caches style sound.</summary>
public static class SoundLibrary
{
    private static readonly Dictionary<string, StyleSound> Cache = new();
    private static readonly LinkedList<string> Recent = new();

    /// <summary>Styles kept rendered (about 120 MB each); older ones are dropped when another is rendered.</summary>
    public static int MaxCachedStyles { get; set; } = 3;
    private static readonly object Gate = new();
    private static AudioClip? _click;

    /// <summary>Folder for rendered voices kept between runs; null keeps them in memory only.</summary>
    public static string? DiskCacheFolder { get; set; }

    // The folder belongs to one run of the game; rendered styles stay in memory across engine resets.
    static SoundLibrary() => Loopstage.Engine.GameEngine.OnReset(() => DiskCacheFolder = null);

    /// <summary>All voices of a style on its default grid (rendered on first use, then cached).</summary>
    public static StyleSound Get(string styleKey, int voiceCount = 19) => Get(StyleCatalog.Find(styleKey), voiceCount);

    /// <summary>The style's dark variant: darker mode and timbre on the 6.8 s grid.</summary>
    public static StyleSound GetDark(string styleKey, int voiceCount = 19) => Get(StyleCatalog.Find(styleKey).Dark(), voiceCount);

    public static StyleSound Get(StyleDefinition style, int voiceCount = 19)
    {
        var cacheKey = $"{style.Key}|{(style.IsDark ? "dark" : "default")}|{voiceCount}";
        lock (Gate)
        {
            if (Cache.TryGetValue(cacheKey, out var s))
            {
                Recent.Remove(cacheKey);
                Recent.AddFirst(cacheKey);
                return s;
            }
            var folder = DiskCacheFolder;
            s = folder == null ? null : SoundDiskCache.TryLoad(folder, style, voiceCount);
            if (s == null)
            {
                s = Render(style, voiceCount, parallel: true);
                var rendered = s;
                if (folder != null) SoundDiskCache.SaveInBackground(folder, style, voiceCount, rendered);
            }
            Cache[cacheKey] = s;
            Recent.AddFirst(cacheKey);
            while (Recent.Count > Math.Max(1, MaxCachedStyles))
            {
                Cache.Remove(Recent.Last!.Value);
                Recent.RemoveLast();
            }
            return s;
        }
    }

    /// <summary>Starts rendering a style in the background (a loading screen can await it); later Gets are instant.</summary>
    public static Task<StyleSound> Prepare(string styleKey, bool dark = false) =>
        Task.Run(() => dark ? GetDark(styleKey) : Get(styleKey));

    /// <summary>Renders without caching (benchmarks, checks).</summary>
    public static StyleSound Render(StyleDefinition style, int voiceCount, bool parallel)
    {
        var clips = new AudioClip[voiceCount * 2];
        void One(int job) => clips[job] = VoiceRenderer.Render(style, job / 2 + 1, job % 2 + 1);
        // Each worker holds about 16 MB of scratch while it renders, so the fan-out is capped; the stage paints its art meanwhile.
        if (parallel) Parallel.For(0, clips.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(4, Environment.ProcessorCount) }, One);
        else for (var j = 0; j < clips.Length; j++) One(j);
        WorkBuffers.Trim();
        var voices = new Dictionary<string, AudioClip>();
        foreach (var c in clips) voices[c.Name] = c;
        return new StyleSound { StyleKey = style.Key, BarSeconds = style.BarSeconds, Voices = voices, Dark = style.IsDark };
    }

    /// <summary>The app-wide button click.</summary>
    public static AudioClip Click
    {
        get { lock (Gate) return _click ??= VoiceRenderer.Click(); }
    }

    public static void ClearCache() { lock (Gate) { Cache.Clear(); Recent.Clear(); } }
}
