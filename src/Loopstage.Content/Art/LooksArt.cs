using System.Numerics;
using Loopstage.Content.Art.Painting;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art;

/// <summary>
/// Pictures of the stage's looks that the character art does not give: tint swatches, the selected mark,
/// the palette button, the dark look's drifting overlay frames and the decorations that hop and wobble.
/// Painted once per key and shared. Most keys are a style's colours, so only the ones used last are kept,
/// enough for two styles' stages and their tint popups; a picture asked for again after that is painted anew.
/// </summary>
public static class LooksArt
{
    private static readonly Dictionary<string, (Lazy<Sprite> Sprite, long Used)> Cache = new();
    private static readonly Dictionary<string, (Sprite[] Frames, long Used)> StripCache = new();
    private static readonly List<string> OverlayOrder = new();
    private static readonly object Gate = new();
    private static long _uses;

    /// <summary>Single pictures kept (a stage uses about a dozen, its tint popup as many swatches again).</summary>
    public const int KeptPictures = 48;
    /// <summary>Sparkle strips kept (one per style's glow colour).</summary>
    public const int KeptSparkles = 4;

    /// <summary>How many single pictures and sparkle strips are held now.</summary>
    public static (int Pictures, int Sparkles) Held
    {
        get { lock (Gate) return (Cache.Count, StripCache.Keys.Count(k => k.StartsWith("sparkle", StringComparison.Ordinal))); }
    }

    // Called under the gate: drops the entries used longest ago until at most `keep` of those `which` picks are left.
    private static void DropOldest<T>(Dictionary<string, (T Value, long Used)> cache, int keep, Func<string, bool> which)
    {
        while (true)
        {
            string? oldest = null;
            long at = long.MaxValue;
            var count = 0;
            foreach (var (key, entry) in cache)
            {
                if (!which(key)) continue;
                count++;
                if (entry.Used < at) { at = entry.Used; oldest = key; }
            }
            if (count <= keep || oldest == null) return;
            cache.Remove(oldest);
        }
    }

    public const int OverlayFrameCount = 8;

    public static void ClearCache()
    {
        lock (Gate) { Cache.Clear(); StripCache.Clear(); OverlayOrder.Clear(); }
    }

    private static Sprite Cached(string key, Func<Sprite> paint)
    {
        // Painted outside the lock: a stage's build asks for several of these side by side.
        Lazy<Sprite> s;
        lock (Gate)
        {
            s = Cache.TryGetValue(key, out var e)
                ? e.Sprite
                : new Lazy<Sprite>(() => PaintedStore.Get(PaintedStore.Shapes, "looks-" + key, paint), LazyThreadSafetyMode.ExecutionAndPublication);
            Cache[key] = (s, ++_uses);
            DropOldest(Cache, KeptPictures, _ => true);
        }
        return s.Value;
    }

    private static Sprite ToSprite(Canvas c, string name) => new(c.ToTexture(name), name);

    /// <summary>A round swatch; a two-material tint shows both colours split on the diagonal.</summary>
    public static Sprite Swatch(Color a, Color? b) => Cached($"swatch{a}{b}", () =>
    {
        const int s = 112;
        var c = new Canvas(s, s);
        var disc = new Circle(s / 2f, s / 2f, 46);
        c.Shadow(disc, 0, 4, 6, new Color(0, 0, 0, 0.35f));
        c.Fill(disc.Grow(5), Color.White);
        c.Fill(disc, Paint.Linear(0, 0, s, s, ColorMath.Lighten(a, 0.25f), ColorMath.Darken(a, 0.15f)));
        if (b is { } second)
        {
            var half = new Polygon(new Vector2(s, 0), new Vector2(s, s), new Vector2(0, s));
            c.Fill(disc, Paint.Linear(0, 0, s, s, ColorMath.Lighten(second, 0.25f), ColorMath.Darken(second, 0.15f)), clip: half);
        }
        // A soft highlight so the swatch reads as a button.
        c.Fill(new Ellipse(s * 0.4f, s * 0.33f, 20, 11, -0.5f), new Color(1, 1, 1, 0.35f), soft: 4);
        return ToSprite(c, "Swatch");
    });

    /// <summary>The mark of the tint in force: a green disc with a white tick.</summary>
    public static Sprite SelectedMark() => Cached("selected", () =>
    {
        const int s = 56;
        var c = new Canvas(s, s);
        var disc = new Circle(s / 2f, s / 2f, 24);
        c.Fill(disc.Grow(3), Color.White);
        c.Fill(disc, Color.FromHex("#27C46B"));
        c.Fill(new Capsule(15, 29, 24, 38, 3.6f).Or(new Capsule(24, 38, 41, 19, 3.6f)), Color.White);
        return ToSprite(c, "Selected");
    });

    /// <summary>A painter's palette, the button that opens the tint popup.</summary>
    public static Sprite PaletteIcon() => Cached("palette", () =>
    {
        const int s = 120;
        var c = new Canvas(s, s);
        var board = new Ellipse(60, 62, 48, 40, -0.2f).Minus(new Circle(82, 82, 11));
        c.Shadow(board, 0, 4, 5, new Color(0, 0, 0, 0.35f));
        c.Fill(board, Paint.Linear(0, 0, s, s, Color.FromHex("#FFE3B3"), Color.FromHex("#E8A45C")));
        c.Stroke(board, 3, Color.FromHex("#7A4B2A"));
        (float X, float Y, string Hex)[] dabs = [(38, 48, "#FF4D5E"), (58, 36, "#FFC23D"), (80, 46, "#2EC4A0"), (40, 74, "#5B7CFF"), (62, 82, "#B45BFF")];
        foreach (var (x, y, hex) in dabs) c.Fill(new Circle(x, y, 9), Color.FromHex(hex));
        return ToSprite(c, "Palette");
    });

    /// <summary>A crescent moon on a night disc: the button that turns a recolour stage dark.</summary>
    public static Sprite MoonIcon() => Cached("moon", () =>
    {
        const int s = 104;
        var c = new Canvas(s, s);
        var disc = new Circle(52, 52, 46);
        c.Shadow(disc, 0, 4, 5, new Color(0, 0, 0, 0.35f));
        c.Fill(disc.Grow(3), Color.White);
        c.Fill(disc, Paint.Linear(0, 0, s, s, Color.FromHex("#3B2F6E"), Color.FromHex("#120E2A")));
        c.Fill(new Circle(50, 52, 28).Minus(new Circle(63, 43, 24)), Color.FromHex("#FFE27A"));
        return ToSprite(c, "Moon");
    });

    /// <summary>A round close button with a cross.</summary>
    public static Sprite CloseIcon() => Cached("close", () =>
    {
        const int s = 96;
        var c = new Canvas(s, s);
        var disc = new Circle(48, 48, 40);
        c.Fill(disc.Grow(4), Color.White);
        c.Fill(disc, Color.FromHex("#FF4D6D"));
        c.Fill(new Capsule(32, 32, 64, 64, 6).Or(new Capsule(64, 32, 32, 64, 6)), Color.White);
        return ToSprite(c, "Close");
    });

    /// <summary>
    /// The dark look's overlay: motes that drift upwards and flicker, in frames meant to be stretched over
    /// the background. Painted small; the soft motes stand the stretch.
    /// </summary>
    public static Sprite[] OverlayFrames(string styleKey, Color tint)
    {
        var key = styleKey + tint;
        lock (Gate)
        {
            if (StripCache.TryGetValue(key, out var cached))
            {
                OverlayOrder.Remove(key);
                OverlayOrder.Add(key);
                return cached.Frames;
            }
        }
        // Read or painted outside the lock: a stage's loading asks for the other pictures side by side.
        var frames = PaintedStore.GetMany(PaintedStore.StyleGroup(styleKey), "overlay" + tint, () =>
        {
            const int w = 216, h = 384, motes = 46;
            var rng = new Rng("overlay" + styleKey);
            var seeds = new (float X, float Y, float R, float Speed, float Phase)[motes];
            for (var i = 0; i < motes; i++)
                seeds[i] = (rng.Range(0, w), rng.Range(0, h), rng.Range(1.2f, 3.6f), rng.Range(6, 16), rng.Range(0, MathF.Tau));
            var painted = new Sprite[OverlayFrameCount];
            for (var f = 0; f < OverlayFrameCount; f++)
            {
                var c = new Canvas(w, h);
                foreach (var (x, y, r, speed, phase) in seeds)
                {
                    var yy = ((y - f * speed) % h + h) % h;
                    var flicker = 0.55f + 0.45f * MathF.Sin(phase + f * 0.8f);
                    c.Glow(new Circle(x + MathF.Sin(phase + f * 0.5f) * 2, yy, r), r * 2.5f, tint, 0.5f * flicker);
                    c.Fill(new Circle(x, yy, r * 0.55f), ColorMath.Lighten(tint, 0.6f), flicker);
                }
                painted[f] = ToSprite(c, $"Overlay {f}");
            }
            return painted;
        });
        lock (Gate)
        {
            // Asked for twice at once: the first one in is kept.
            if (StripCache.TryGetValue(key, out var other)) return other.Frames;
            StripCache[key] = (frames, ++_uses);
            // Like the styles' own art, overlays are kept for the two styles used last.
            OverlayOrder.Add(key);
            while (OverlayOrder.Count > 2)
            {
                StripCache.Remove(OverlayOrder[0]);
                OverlayOrder.RemoveAt(0);
            }
            return frames;
        }
    }

    /// <summary>A music note that hops beside the stage while certain characters sing.</summary>
    public static Sprite Note(Color color) => Cached($"note{color}", () =>
    {
        const int w = 72, h = 96;
        var c = new Canvas(w, h);
        var note = new Ellipse(24, 76, 16, 12, -0.4f).Or(new Capsule(37, 74, 37, 14, 3.5f))
            .Or(new Polygon(new Vector2(35, 12), new Vector2(62, 24), new Vector2(62, 38), new Vector2(35, 27)));
        c.Shadow(note, 2, 3, 4, new Color(0, 0, 0, 0.3f));
        c.Fill(note.Grow(3), Color.White);
        c.Fill(note, color);
        return ToSprite(c, "Note");
    });

    /// <summary>A four-pointed sparkle; the wobble decorations cycle its sizes.</summary>
    public static Sprite[] Sparkles(Color color)
    {
        var key = "sparkle" + color;
        lock (Gate)
        {
            if (StripCache.TryGetValue(key, out var cached))
            {
                StripCache[key] = (cached.Frames, ++_uses);
                return cached.Frames;
            }
        }
        // Read or painted outside the lock, like the overlay frames.
        var frames = PaintedStore.GetMany(PaintedStore.Shapes, "looks-" + key, () =>
        {
            var painted = new Sprite[4];
            for (var f = 0; f < painted.Length; f++)
            {
                const int s = 80;
                var c = new Canvas(s, s);
                var k = 0.7f + 0.1f * f;
                var star = new Polygon(new Vector2(40, 40 - 34 * k), new Vector2(40 + 8 * k, 40 - 8 * k), new Vector2(40 + 34 * k, 40),
                    new Vector2(40 + 8 * k, 40 + 8 * k), new Vector2(40, 40 + 34 * k), new Vector2(40 - 8 * k, 40 + 8 * k),
                    new Vector2(40 - 34 * k, 40), new Vector2(40 - 8 * k, 40 - 8 * k));
                c.Glow(star, 8, color, 0.6f);
                c.Fill(star, ColorMath.Lighten(color, 0.5f));
                painted[f] = ToSprite(c, $"Sparkle {f}");
            }
            return painted;
        });
        lock (Gate)
        {
            if (StripCache.TryGetValue(key, out var other))
            {
                StripCache[key] = (other.Frames, ++_uses);
                return other.Frames;
            }
            StripCache[key] = (frames, ++_uses);
            DropOldest(StripCache, KeptSparkles, k => k.StartsWith("sparkle", StringComparison.Ordinal));
            return frames;
        }
    }

    /// <summary>A glowing eye that opens in the dark; pairs of them stare from behind the stage.</summary>
    public static Sprite Eye(Color color) => Cached($"eye{color}", () =>
    {
        const int w = 72, h = 44;
        var c = new Canvas(w, h);
        var eye = new Ellipse(36, 22, 28, 13);
        c.Glow(eye, 8, color, 0.7f);
        c.Fill(eye, ColorMath.Lighten(color, 0.35f));
        c.Fill(new Ellipse(36, 22, 4, 11), Color.FromHex("#1A0000"));
        return ToSprite(c, "Eye");
    });

    /// <summary>A soft band of cloud, tiled and scrolled behind the stage.</summary>
    public static Sprite CloudBand(Color color) => Cached($"cloud{color}", () =>
    {
        const int w = 540, h = 160;
        var c = new Canvas(w, h);
        var rng = new Rng("cloudband");
        for (var i = 0; i < 16; i++)
        {
            var x = rng.Range(0, w);
            var r = rng.Range(18, 36);
            var y = h - 34 - rng.Range(0, 36);
            // Every puff is painted again one tile to each side, so tiles join without a seam.
            for (var k = -1; k <= 1; k++) c.Fill(new Circle(x + k * w, y, r), color, 0.55f, soft: 10);
        }
        return ToSprite(c, "CloudBand");
    });
}
