using Loopstage.Engine.Gfx;
using Loopstage.Game;

namespace Loopstage.Content.Art;

/// <summary>
/// Every picture one style's stage needs. Deterministic: the same style gives the same pixels.
/// Sizes: strip frames and the empty slot are 150×200 px at 1.25 px per unit (120×160 canvas units, so seven
/// slots fit a 1080-wide row with room between them), feet about 6 units above the bottom edge, centred; icons 128×128 px at 1 px per unit; countdown
/// frames 160×160 px; backgrounds 540×960 px at 0.5 px per unit (native size 1080×1920).
/// </summary>
public sealed class StyleArt
{
    public const int StripFrames = 16;
    public const int CountdownFrames = 10;
    public const float CharacterPixelsPerUnit = 1.25f;
    /// <summary>Native size of every strip frame and of the empty slot, in canvas units.</summary>
    public static readonly System.Numerics.Vector2 CharacterSize = new(120, 160);
    /// <summary>Native size of a tray icon, in canvas units.</summary>
    public static readonly System.Numerics.Vector2 IconSize = new(128, 128);

    public required string StyleKey { get; init; }
    public StylePalette Palette { get; init; } = StylePalette.For("KORVEL");
    public required Sprite Background { get; init; }
    public required Sprite DarkBackground { get; init; }
    /// <summary>The empty-slot image: a soft outline of a character.</summary>
    public required Sprite EmptySlot { get; init; }
    /// <summary>Per character id: 16-frame strips of the default state, one sixteenth a frame; each painted when first asked for.</summary>
    public required StripSet DefaultStrips { get; init; }

    private readonly object _gate = new();
    private IReadOnlyDictionary<int, Sprite[]>? _blackOnDisk;
    private StripSet? _black;
    private bool _darkPrepared;
    private StageDecor? _decor;

    /// <summary>The black-state strips painted so far (or read from the disk copy), painting nothing.</summary>
    public IReadOnlyDictionary<int, Sprite[]> BlackStrips
    {
        get { lock (_gate) return _black?.Painted ?? _blackOnDisk ?? EmptyStrips; }
        init => _blackOnDisk = value is { Count: > 0 } ? value : null;
    }

    /// <summary>The black-state strips of every character, each painted when first asked for: most visits never
    /// turn dark, and those that do need only the singers that have been on stage.</summary>
    public StripSet DarkStrips
    {
        get { lock (_gate) return _black ??= StylePainter.BlackStripsOf(StyleKey, _blackOnDisk); }
    }

    /// <summary>Whether the dark look was prepared (or its strips came from disk): a stage opened again hands them out at once.</summary>
    public bool DarkStripsPainted { get { lock (_gate) return _darkPrepared || _blackOnDisk != null || _black?.Painted.Count > 0; } }

    /// <summary>How many strips (default and black) there are in memory now.</summary>
    public int PaintedStrips => DefaultStrips.Painted.Count + BlackStrips.Count;

    /// <summary>Strips the disk copy holds; set when it was read or written.</summary>
    internal int SavedStrips { get; set; } = -1;

    /// <summary>
    /// Paints on a worker thread (a dark request does this ahead of the cut) the black strips of the singers
    /// that have been on stage; the others follow one by one as they come on.
    /// </summary>
    public Task<StripSet> PrepareDarkStrips()
    {
        lock (_gate) _darkPrepared = true;
        var ids = DefaultStrips.Painted.Keys.ToArray();
        var set = DarkStrips;
        return Task.Run(() => { set.PaintAll(ids); return set; });
    }

    /// <summary>The stage's static pictures (default and dark), background overlay frames and horror pictures; small, painted on first use.</summary>
    public StageDecor Decor
    {
        get { lock (_gate) return _decor ??= DecorPainter.Decor(StyleKey); }
    }

    private static readonly IReadOnlyDictionary<int, Sprite[]> EmptyStrips = new Dictionary<int, Sprite[]>();

    /// <summary>Tray icons (head and shoulders) per character id.</summary>
    public required IReadOnlyDictionary<int, Sprite> Icons { get; init; }
    /// <summary>Countdown rings, index 0 nearly empty (bar about to end), last index full.</summary>
    public required Sprite[] RestartFrames { get; init; }
    public required Sprite[] RestartDarkFrames { get; init; }
    public required Sprite[] HomeFrames { get; init; }
    public required Sprite[] HomeDarkFrames { get; init; }
}

/// <summary>A picture with a default and a dark sprite.</summary>
public sealed record StaticPicture(string Name, Sprite Default, Sprite Dark);

/// <summary>Pictures a stage shows besides its characters.</summary>
public sealed class StageDecor
{
    /// <summary>The stage floor, the title sign and the props beside the floor.</summary>
    public required StaticPicture Floor { get; init; }
    public required StaticPicture Sign { get; init; }
    public required StaticPicture Prop { get; init; }
    /// <summary>Frames of the animated overlay over the background in the dark look (mostly clear).</summary>
    public required Sprite[] OverlayFrames { get; init; }
    /// <summary>Figures that appear at the cut; empty for styles without horror.</summary>
    public required Sprite[] Horror { get; init; }
}

/// <summary>Only some pictures of a style: what a screen that is not a stage shows.</summary>
public sealed class StylePictures
{
    public required string StyleKey { get; init; }
    public required IReadOnlyDictionary<int, Sprite[]> DefaultStrips { get; init; }
    public required IReadOnlyDictionary<int, Sprite> Icons { get; init; }
}

/// <summary>
/// Paints and caches style art. At most <see cref="MaxStyles"/> styles stay in memory (about 10 MB each as a
/// stage opens, 2 MB more for each singer put on stage, as much again for their dark strips); the least
/// recently asked for is released when another one comes in.
/// </summary>
public static class ArtLibrary
{
    private static readonly Dictionary<string, Lazy<StyleArt>> Cache = new();
    private static readonly LinkedList<string> Recent = new();
    private static readonly object Gate = new();

    public static int MaxStyles { get; set; } = 2;

    /// <summary>The art of a style, painted on first request (in parallel), or read from the disk copy.</summary>
    public static StyleArt Get(string styleKey)
    {
        Lazy<StyleArt> entry;
        lock (Gate)
        {
            if (!Cache.TryGetValue(styleKey, out entry!))
                Cache[styleKey] = entry = new Lazy<StyleArt>(() => LoadOrPaint(styleKey), LazyThreadSafetyMode.ExecutionAndPublication);
            Recent.Remove(styleKey);
            Recent.AddFirst(styleKey);
            while (Recent.Count > Math.Max(1, MaxStyles))
            {
                Drop(Recent.Last!.Value);
                Recent.RemoveLast();
            }
        }
        return entry.Value;
    }

    /// <summary>
    /// Just the named strips and icons of a style, for a screen that shows a few singers: taken from the whole
    /// art when it is already in memory, otherwise painted alone (a fraction of the whole style's cost).
    /// </summary>
    public static StylePictures GetPictures(string styleKey, IReadOnlyCollection<int> stripIds, IReadOnlyCollection<int> iconIds)
    {
        StyleArt? whole = null;
        lock (Gate)
        {
            if (Cache.TryGetValue(styleKey, out var e) && e.IsValueCreated) whole = e.Value;
        }
        if (whole == null) return StylePainter.PaintPictures(styleKey, stripIds, iconIds);
        return new StylePictures
        {
            StyleKey = styleKey,
            DefaultStrips = stripIds.Where(whole.DefaultStrips.ContainsKey).ToDictionary(i => i, i => whole.DefaultStrips[i]),
            Icons = iconIds.Where(whole.Icons.ContainsKey).ToDictionary(i => i, i => whole.Icons[i]),
        };
    }

    /// <summary>
    /// The first frame of each character's default strip: taken from the style when it is in memory with those
    /// strips, else read from the painted store, else painted (only that frame, far quicker than the strips).
    /// Read, a later start's loading screen needs none of the painting code, whose first compiling held back
    /// its first frame.
    /// </summary>
    public static IReadOnlyDictionary<int, Sprite> FirstFrames(string styleKey, IReadOnlyList<int> ids)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(styleKey, out var e) && e.IsValueCreated)
            {
                var whole = e.Value;
                var kept = new Dictionary<int, Sprite>();
                foreach (var id in ids)
                    if (whole.DefaultStrips.IsPainted(id) && whole.DefaultStrips[id] is { Length: > 0 } strip) kept[id] = strip[0];
                if (kept.Count == ids.Count) return kept;
            }
        }
        var frames = PaintedStore.GetMany(FirstFramesGroup(styleKey), string.Join(",", ids), () => StylePainter.PaintFirstFrames(styleKey, ids));
        var byId = new Dictionary<int, Sprite>();
        for (var i = 0; i < ids.Count && i < frames.Length; i++) byId[ids[i]] = frames[i];
        return byId;
    }

    /// <summary>A group of its own: the loading screen opens it alone, without the style's other pictures.</summary>
    internal static string FirstFramesGroup(string styleKey) => PaintedStore.StyleGroup(styleKey) + "-first";

    /// <summary>Folder for painted styles kept between runs; null keeps them in memory only.</summary>
    public static string? DiskCacheFolder { get; set; }

    // The folder belongs to one run of the game; painted styles stay in memory across engine resets.
    static ArtLibrary() => Loopstage.Engine.GameEngine.OnReset(() => DiskCacheFolder = null);

    private static StyleArt LoadOrPaint(string styleKey)
    {
        var folder = DiskCacheFolder;
        var art = folder == null ? null : ArtDiskCache.TryLoad(folder, styleKey);
        if (art != null)
        {
            art.SavedStrips = art.PaintedStrips;
            return art;
        }
        art = StylePainter.PaintStyle(styleKey);
        if (folder != null) Save(folder, art);
        return art;
    }

    private static void Save(string folder, StyleArt art)
    {
        art.SavedStrips = art.PaintedStrips;
        ArtDiskCache.SaveInBackground(folder, art);
    }

    // Called under the gate. A style leaving memory with strips its disk copy lacks writes them, so the
    // next start finds the singers that were on stage already painted.
    private static bool Drop(string styleKey)
    {
        if (!Cache.Remove(styleKey, out var entry)) return false;
        PaintedStore.Forget(PaintedStore.StyleGroup(styleKey));
        if (DiskCacheFolder is { } folder && entry.IsValueCreated && entry.Value.PaintedStrips > entry.Value.SavedStrips)
            Save(folder, entry.Value);
        return true;
    }

    public static void ClearCache() { lock (Gate) { Cache.Clear(); Recent.Clear(); } }

    /// <summary>Drops one style's pictures once no stage shows it any more.</summary>
    public static bool Release(string styleKey)
    {
        lock (Gate) { Recent.Remove(styleKey); return Drop(styleKey); }
    }

    public static bool IsPainted(string styleKey)
    {
        lock (Gate) return Cache.TryGetValue(styleKey, out var e) && e.IsValueCreated;
    }

    /// <summary>The styles held in memory, most recently used first.</summary>
    public static IReadOnlyList<string> HeldStyles() { lock (Gate) return Recent.ToList(); }

    /// <summary>The style key of a stage style.</summary>
    public static string KeyOf(GameType t) => t.ToString();
}
