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
    /// <summary>Per character id 1..22: 16-frame strips for the default and black states, one sixteenth a frame.</summary>
    public required IReadOnlyDictionary<int, Sprite[]> DefaultStrips { get; init; }
    public required IReadOnlyDictionary<int, Sprite[]> BlackStrips { get; init; }
    /// <summary>Tray icons (head and shoulders) per character id.</summary>
    public required IReadOnlyDictionary<int, Sprite> Icons { get; init; }
    /// <summary>Countdown rings, index 0 nearly empty (bar about to end), last index full.</summary>
    public required Sprite[] RestartFrames { get; init; }
    public required Sprite[] RestartDarkFrames { get; init; }
    public required Sprite[] HomeFrames { get; init; }
    public required Sprite[] HomeDarkFrames { get; init; }
}

/// <summary>Paints and caches style art.</summary>
public static class ArtLibrary
{
    private static readonly Dictionary<string, Lazy<StyleArt>> Cache = new();
    private static readonly object Gate = new();

    /// <summary>The art of a style, painted on first request (in parallel) and kept in memory.</summary>
    public static StyleArt Get(string styleKey)
    {
        Lazy<StyleArt> entry;
        lock (Gate)
        {
            if (!Cache.TryGetValue(styleKey, out entry!))
                Cache[styleKey] = entry = new Lazy<StyleArt>(() => LoadOrPaint(styleKey), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return entry.Value;
    }

    /// <summary>Folder for painted styles kept between runs; null keeps them in memory only.</summary>
    public static string? DiskCacheFolder { get; set; }

    // The folder belongs to one run of the game; painted styles stay in memory across engine resets.
    static ArtLibrary() => Loopstage.Engine.GameEngine.OnReset(() => DiskCacheFolder = null);

    private static StyleArt LoadOrPaint(string styleKey)
    {
        var folder = DiskCacheFolder;
        var art = folder == null ? null : ArtDiskCache.TryLoad(folder, styleKey);
        if (art != null) return art;
        art = StylePainter.PaintStyle(styleKey);
        var painted = art;
        if (folder != null) ArtDiskCache.SaveInBackground(folder, painted);
        return art;
    }

    public static void ClearCache() { lock (Gate) Cache.Clear(); }

    /// <summary>Drops one style's pictures (about 350 MB of strips) once no stage shows it any more.</summary>
    public static bool Release(string styleKey) { lock (Gate) return Cache.Remove(styleKey); }

    public static bool IsPainted(string styleKey)
    {
        lock (Gate) return Cache.TryGetValue(styleKey, out var e) && e.IsValueCreated;
    }

    /// <summary>The style key of a stage style.</summary>
    public static string KeyOf(GameType t) => t.ToString();
}
