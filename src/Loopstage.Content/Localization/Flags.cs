/*
 * Paints a language's flag on first request and keeps the sprite for later ones. For asks Painter
 * for a function that maps a position (u, v) to a colour, samples it four times per pixel and
 * stores the average in a texture. The painters combine stripe builders with shape tests such as
 * Disc, Crescent and Star, whose sizes are fractions of the flag's height. One lock covers both
 * the lookup and the painting, so a flag is painted once even when several threads ask for it.
 */
using System.Numerics;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Localization;

/// <summary>
/// Small flags for the language list, painted from their geometry (stripes, discs, stars), smoothed by
/// sampling every pixel four times. A language spoken in many countries shows the flag its players most
/// often pick.
/// </summary>
public static class Flags
{
    /// <summary>
    /// The ratio of 3:2 is built into the shape code as the factor 1.5; changing the size to
    /// another ratio without that factor would turn discs into ellipses.
    /// </summary>
    public const int Width = 96, Height = 64;
    private static readonly Dictionary<string, Sprite> Cache = new();
    private static readonly object Gate = new();

    // The painters name their colours per sample; parsing them once keeps twenty flags cheap enough to paint
    // while the start scene is built.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Color> Colors = new();
    /// <summary>
    /// Takes the same string form at each call, since the text itself is the key: the same colour
    /// in other letter case would be parsed and stored again.
    /// </summary>
    private static Color C(string hex) => Colors.GetOrAdd(hex, Color.FromHex);

    public static Sprite For(string code)
    {
        lock (Gate)
        {
            // Callers asking for the same code share one sprite, so a change made to it shows
            // everywhere. A null code throws here.
            if (Cache.TryGetValue(code, out var s)) return s;
            var tex = new Texture2D(Width, Height, "flag-" + code);
            var paint = Painter(code);
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    // Samples sit at a quarter and three quarters of the pixel both ways. A pixel
                    // with three samples in a white disc and one on red comes out as three parts
                    // white to one part red, which smooths the edge.
                    Vector4 sum = Vector4.Zero;
                    for (var sy = 0; sy < 2; sy++)
                        for (var sx = 0; sx < 2; sx++)
                        {
                            // u, v in 0..1 from the top-left corner.
                            var c = paint((x + 0.25f + sx * 0.5f) / Width, (y + 0.25f + sy * 0.5f) / Height);
                            sum += new Vector4(c.R, c.G, c.B, c.A);
                        }
                    sum /= 4;
                    tex.SetPixel(x, y, new Color(sum.X, sum.Y, sum.Z, sum.W));
                }
            tex.Apply();
            // Stored only after painting has finished, so an exception on the way leaves no
            // half-painted flag in the cache.
            return Cache[code] = new Sprite(tex, tex.Name);
        }
    }

    /// <summary>
    /// Codes must match exactly, case included; others get a plain grey flag, cached under their
    /// own code. Within a painter the emblem is tested before the background, because the first
    /// match decides the colour.
    /// </summary>
    private static Func<float, float, Color> Painter(string code) => code switch
    {
        "en" => UnionFlag,
        "de" => Horizontal(C("#000000"), C("#DD0000"), C("#FFCE00")),
        "fr" => Vertical(C("#0055A4"), C("#FFFFFF"), C("#EF4135")),
        "es" => (u, v) => v < 0.25f || v >= 0.75f ? C("#AA151B") : C("#F1BF00"),
        "it" => Vertical(C("#009246"), C("#FFFFFF"), C("#CE2B37")),
        "pt" => (u, v) => Disc(u, v, 0.4f, 0.5f, 0.2f) ? C("#FFE000") : u < 0.4f ? C("#006600") : C("#FF0000"),
        "nl" => Horizontal(C("#AE1C28"), C("#FFFFFF"), C("#21468B")),
        "pl" => Horizontal(C("#FFFFFF"), C("#DC143C")),
        "ru" => Horizontal(C("#FFFFFF"), C("#0039A6"), C("#D52B1E")),
        "tr" => (u, v) => Crescent(u, v, 0.38f, 0.5f, 0.25f, 0.45f, 0.2f) || Star(u, v, 0.6f, 0.5f, 0.12f, -90) ? C("#FFFFFF") : C("#E30A17"),
        "ar" => (u, v) => v is > 0.62f and < 0.68f && u is > 0.25f and < 0.75f || v is > 0.3f and < 0.5f && u is > 0.22f and < 0.78f && MathF.Sin(u * 60) > 0.2f
            ? C("#FFFFFF") : C("#006C35"),
        "hi" => (u, v) => Ring(u, v, 0.5f, 0.5f, 0.11f, 0.025f) || Disc(u, v, 0.5f, 0.5f, 0.025f) ? C("#000080")
            : v < 1 / 3f ? C("#FF9933") : v < 2 / 3f ? C("#FFFFFF") : C("#138808"),
        "th" => (u, v) => v < 1 / 6f || v >= 5 / 6f ? C("#A51931") : v < 2 / 6f || v >= 4 / 6f ? C("#F4F5F8") : C("#2D2A4A"),
        "vi" => (u, v) => Star(u, v, 0.5f, 0.5f, 0.3f, -90) ? C("#FFFF00") : C("#DA251D"),
        "id" => Horizontal(C("#FF0000"), C("#FFFFFF")),
        "ms" => Malaysia,
        "ja" => (u, v) => Disc(u, v, 0.5f, 0.5f, 0.3f) ? C("#BC002D") : C("#FFFFFF"),
        "ko" => Korea,
        "zh-Hans" => (u, v) => Star(u, v, 0.17f, 0.25f, 0.15f, -90) || Star(u, v, 0.33f, 0.1f, 0.05f, -60) || Star(u, v, 0.4f, 0.2f, 0.05f, -80)
            || Star(u, v, 0.4f, 0.35f, 0.05f, -100) || Star(u, v, 0.33f, 0.45f, 0.05f, -120) ? C("#FFDE00") : C("#DE2910"),
        _ => (_, _) => C("#8890A0"),
    };

    /// <summary>
    /// Equal bands by index: with three bands, v = 0.5 gives (int)1.5 = 1, the middle one. The Min
    /// keeps v = 1 in the last band instead of past the array.
    /// </summary>
    private static Func<float, float, Color> Horizontal(params Color[] bands) => (_, v) => bands[Math.Min(bands.Length - 1, (int)(v * bands.Length))];
    private static Func<float, float, Color> Vertical(params Color[] bands) => (u, _) => bands[Math.Min(bands.Length - 1, (int)(u * bands.Length))];

    // Distances in the flag's own proportions: u across, v down, corrected for its 3:2 shape.
    private static float Dist(float u, float v, float cu, float cv) => MathF.Sqrt(MathF.Pow((u - cu) * 1.5f, 2) + MathF.Pow(v - cv, 2));
    private static bool Disc(float u, float v, float cu, float cv, float r) => Dist(u, v, cu, cv) <= r;
    /// <summary>
    /// The width w is centred on the radius: r = 0.11 and w = 0.025 cover distances from 0.0975 to
    /// 0.1225.
    /// </summary>
    private static bool Ring(float u, float v, float cu, float cv, float r, float w) => MathF.Abs(Dist(u, v, cu, cv) - r) <= w / 2;
    /// <summary>
    /// A disc minus a second disc at the same height. With cu2 to the right of cu, as in the calls
    /// here, the horns open to the right.
    /// </summary>
    private static bool Crescent(float u, float v, float cu, float cv, float r, float cu2, float r2) => Disc(u, v, cu, cv, r) && !Disc(u, v, cu2, cv, r2);

    /// <summary>A five-pointed star of outer radius r, its first point at the given angle (degrees, −90 = up).</summary>
    private static bool Star(float u, float v, float cu, float cv, float r, float angle)
    {
        var x = (u - cu) * 1.5f;
        var y = v - cv;
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (angle + i * 36) * MathF.PI / 180;
            // Even corners are the points, odd ones the notches between them, at 0.38 of the
            // radius.
            var rr = i % 2 == 0 ? r : r * 0.38f;
            pts[i] = new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        var inside = false;
        // Counts the edges that a ray from the point towards the right crosses; an odd count means
        // inside. Starting j at 9 closes the outline. The first test skips horizontal edges, so
        // the division never meets a zero height.
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside;
    }

    private static Color UnionFlag(float u, float v)
    {
        var blue = C("#012169");
        var red = C("#C8102E");
        // Both axes are stretched to the same range, so the lines y = ±x run exactly from corner
        // to corner.
        var x = (u - 0.5f) * 2;   // -1..1
        var y = (v - 0.5f) * 2;
        var ax = MathF.Abs(x);
        var ay = MathF.Abs(y);
        // Layers are tested from the top down: red cross, its white border, red diagonals, their
        // white border, then blue. Another order would let the diagonals cut through the cross.
        if (ax < 0.1f || ay < 0.167f) return red;
        if (ax < 0.167f || ay < 0.28f) return Color.White;
        // Diagonals in the flag's 2:1 proportions: distance to the lines y = ±x.
        var d1 = MathF.Abs(y - x) / 1.414f;
        var d2 = MathF.Abs(y + x) / 1.414f;
        var d = MathF.Min(d1, d2);
        if (d < 0.06f) return red;
        if (d < 0.14f) return Color.White;
        return blue;
    }

    private static Color Malaysia(float u, float v)
    {
        if (u < 0.5f && v < 8 / 14f)
            return Crescent(u, v, 0.2f, 0.29f, 0.19f, 0.26f, 0.16f) || Star(u, v, 0.36f, 0.29f, 0.1f, -90) ? C("#FFCC00") : C("#010066");
        // Fourteen stripes starting with red. The canton covers the first eight, so the stripe
        // just below it, number 8, is red again.
        return (int)(v * 14) % 2 == 0 ? C("#CC0001") : Color.White;
    }

    private static Color Korea(float u, float v)
    {
        var x = (u - 0.5f) * 1.5f;
        var y = v - 0.5f;
        var r = 0.25f;
        if (x * x + y * y <= r * r)
        {
            // The two interlocking halves: red above, blue below, each bulging into the other.
            var top = y < 0;
            if (x * x + MathF.Pow(y + r / 2, 2) <= r * r / 4 && x < 0) top = true;
            if (x * x + MathF.Pow(y - r / 2, 2) <= r * r / 4 && x > 0) top = false;
            return top ? C("#CD2E3A") : C("#0047A0");
        }
        // Trigrams: short black bars in the four corners.
        foreach (var (cu, cv) in new[] { (0.17f, 0.2f), (0.83f, 0.2f), (0.17f, 0.8f), (0.83f, 0.8f) })
            if (MathF.Abs(u - cu) < 0.07f && MathF.Abs(v - cv) < 0.09f && (int)((v - cv + 0.09f) / 0.06f) % 2 == 0) return Color.Black;
        // Also fills the middle of each trigram: the block is 0.18 high and splits into three rows
        // of 0.06, of which rows 0 and 2 are black.
        return Color.White;
    }
}
