using Loopstage.Engine.Gfx;
using Loopstage.Game;

namespace Loopstage.Content.Art;

/// <summary>Every picture one style's stage needs. Deterministic: the same style gives the same pixels.</summary>
public sealed class StyleArt
{
    public const int StripFrames = 16;
    public const int CountdownFrames = 10;

    public required string StyleKey { get; init; }
    public required Sprite Background { get; init; }
    public required Sprite DarkBackground { get; init; }
    /// <summary>The empty-slot image: a soft outline of a character.</summary>
    public required Sprite EmptySlot { get; init; }
    /// <summary>Per character id 1..20: 16-frame strips for the default and black states.</summary>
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
    private static readonly Dictionary<string, StyleArt> Cache = new();
    private static readonly object Gate = new();

    public static StyleArt Get(string styleKey)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(styleKey, out var art)) Cache[styleKey] = art = Placeholder(styleKey);
            return art;
        }
    }

    public static void ClearCache() { lock (Gate) Cache.Clear(); }

    // Flat colours until the painter lands.
    private static StyleArt Placeholder(string key)
    {
        static Sprite Solid(string name, int w, int h, Color c) { var t = new Texture2D(w, h, name); t.Fill(c); return new Sprite(t, name); }
        var strips = new Dictionary<int, Sprite[]>();
        var black = new Dictionary<int, Sprite[]>();
        var icons = new Dictionary<int, Sprite>();
        for (var i = 1; i <= 22; i++)
        {
            var c = new Color((i * 37 % 100) / 100f, (i * 59 % 100) / 100f, (i * 83 % 100) / 100f);
            strips[i] = Enumerable.Range(0, StyleArt.StripFrames).Select(f => Solid($"{key}_{i}_{f}", 140, 200, c)).ToArray();
            black[i] = Enumerable.Range(0, StyleArt.StripFrames).Select(f => Solid($"{key}_{i}_b{f}", 140, 200, Color.Black)).ToArray();
            icons[i] = Solid($"{key}_icon_{i}", 96, 96, c);
        }
        Sprite[] Frames(string n, Color c) => Enumerable.Range(0, StyleArt.CountdownFrames).Select(f => Solid($"{n}{f}", 96, 96, c)).ToArray();
        return new StyleArt
        {
            StyleKey = key,
            Background = Solid("bg", 4, 4, new Color(0.2f, 0.3f, 0.5f)),
            DarkBackground = Solid("bgdark", 4, 4, new Color(0.05f, 0.05f, 0.1f)),
            EmptySlot = Solid("empty", 140, 200, new Color(1, 1, 1, 0.2f)),
            DefaultStrips = strips,
            BlackStrips = black,
            Icons = icons,
            RestartFrames = Frames("restart", Color.White),
            RestartDarkFrames = Frames("restartdark", Color.Grey),
            HomeFrames = Frames("home", Color.White),
            HomeDarkFrames = Frames("homedark", Color.Grey),
        };
    }

    /// <summary>The style key of a stage style.</summary>
    public static string KeyOf(GameType t) => t.ToString();
}
