/*
 * Paints dialog and ad shapes into textures on the CPU, one pixel at a time. Each public method
 * describes its shape as a function from a pixel's position to a colour and passes it, with a key
 * naming its parameters, to Cached, which paints on first use and afterwards returns the same
 * texture. Most shapes get soft edges by turning a signed distance into alpha, while the star
 * counts samples. Positions are in pixels with y growing downwards from the top. Textures are
 * shared between callers, so changing one changes it wherever it is shown.
 */
using Loopstage.Engine.Gfx;

namespace Loopstage.DesktopServices.Ui;

/// <summary>Small painted shapes for the plug-in's dialogs and house ads; each is painted once and reused.</summary>
public static class Paint
{
    private static readonly Dictionary<string, Texture2D> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The key must hold each parameter that affects the pixels, or one shape would be returned for
    /// another. The lock is held while painting, so two threads asking for the same key paint it
    /// once. Entries are not evicted, so constantly varying sizes or colours would make the cache
    /// grow.
    /// </summary>
    private static Texture2D Cached(string key, int w, int h, Func<float, float, Color> pixel)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var t)) return t;
            t = new Texture2D(w, h, key);
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    t.SetPixel(x, y, pixel(x + 0.5f, y + 0.5f));
            t.Apply();
            Cache[key] = t;
            return t;
        }
    }

    /// <summary>Signed distance from a point to a rounded rectangle of size w×h (negative inside).</summary>
    private static float RoundedDistance(float x, float y, float w, float h, float r)
    {
        // Symmetry folds the point into one quadrant, measured from the centre of the corner arc.
        // For a 100×40 shape with radius 10, the centre gives qx -40 and qy -10, so the result is
        // -10 - 10 = -20, the distance to the nearest edge.
        var qx = MathF.Abs(x - w / 2) - (w / 2 - r);
        var qy = MathF.Abs(y - h / 2) - (h / 2 - r);
        var ox = MathF.Max(qx, 0);
        var oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A rounded rectangle filled with a vertical gradient (top to bottom), antialiased edges.</summary>
    public static Texture2D RoundedRect(int w, int h, int radius, Color top, Color bottom) =>
        Cached($"rr:{w}x{h}:{radius}:{top}:{bottom}", w, h, (x, y) =>
        {
            var c = Color.Lerp(top, bottom, y / h);
            // Alpha runs over one pixel across the edge: 1 at distance -0.5, a half on the edge
            // and 0 at +0.5.
            var a = Math.Clamp(0.5f - RoundedDistance(x, y, w, h, radius), 0, 1);
            return c.WithAlpha(c.A * a);
        });

    /// <summary>A soft shadow for a rounded rectangle; the texture is larger than the shape by the blur on each side.</summary>
    public static Texture2D Shadow(int w, int h, int radius, int blur) =>
        Cached($"sh:{w}x{h}:{radius}:{blur}", w + 2 * blur, h + 2 * blur, (x, y) =>
        {
            var d = RoundedDistance(x - blur, y - blur, w, h, radius);
            // The fade starts 0.35 of the blur inside the edge and ends a full blur outside it,
            // where the texture ends. With blur 12 it runs from -4.2 to 12; the next line smooths
            // it and caps the alpha at 0.42.
            var t = Math.Clamp((d + blur * 0.35f) / (blur * 1.35f), 0, 1);
            return new Color(0, 0, 0, 0.42f * (1 - t * t * (3 - 2 * t)));
        });

    /// <summary>A five-pointed star in one colour.</summary>
    public static Texture2D Star(int size, Color color) =>
        Cached($"star:{size}:{color}", size, size, (x, y) =>
        {
            // Supersampled point-in-star test for a soft edge.
            var hits = 0;
            for (var sy = 0; sy < 3; sy++)
                for (var sx = 0; sx < 3; sx++)
                    if (InStar((x - 0.5f + (sx + 0.5f) / 3) / size, (y - 0.5f + (sy + 0.5f) / 3) / size)) hits++;
            return color.WithAlpha(color.A * hits / 9f);
        });

    private static readonly (float X, float Y)[] StarPoints = Enumerable.Range(0, 10).Select(i =>
    {
        // Even points are tips and odd ones notches, 36 degrees apart, starting at the top tip
        // (0.5, 0.06). The centre sits at 0.54 because the lower tips reach down only 0.39, to
        // about 0.93.
        var r = i % 2 == 0 ? 0.48f : 0.2f;
        var a = MathF.PI * i / 5;
        return (0.5f + r * MathF.Sin(a), 0.54f - r * MathF.Cos(a));
    }).ToArray();

    private static bool InStar(float u, float v)
    {
        var inside = false;
        for (int i = 0, j = StarPoints.Length - 1; i < StarPoints.Length; j = i++)
        {
            var (xi, yi) = StarPoints[i];
            var (xj, yj) = StarPoints[j];
            // Even-odd rule: each edge crossed to the right of the point flips the result. The
            // first test passes only when the ends lie on different sides of v, so yj - yi is not
            // zero in the division.
            if ((yi > v) != (yj > v) && u < (xj - xi) * (v - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    /// <summary>A close cross: two rounded strokes corner to corner.</summary>
    public static Texture2D Cross(int size, float thickness, Color color) =>
        Cached($"cross:{size}:{thickness}:{color}", size, size, (x, y) =>
        {
            float u = x / size - 0.5f, v = y / size - 0.5f;
            var d1 = MathF.Abs(u - v) / MathF.Sqrt(2);
            var d2 = MathF.Abs(u + v) / MathF.Sqrt(2);
            var along = MathF.Max(MathF.Abs(u), MathF.Abs(v));
            // Thickness is a fraction of the size: 0.12 at size 56 gives strokes about 6.7 pixels
            // wide. The next line cuts them off at a centred square reaching 0.32 of the size each
            // way.
            var d = (MathF.Min(d1, d2) - thickness / 2) * size;
            if (along > 0.32f) d = MathF.Max(d, (along - 0.32f) * size);
            return color.WithAlpha(color.A * Math.Clamp(0.5f - d, 0, 1));
        });

    /// <summary>Equaliser bars of fixed heights in one colour, the house ads' picture when the content gives none.</summary>
    public static Texture2D Equalizer(int w, int h, Color color)
    {
        float[] heights = [0.35f, 0.7f, 0.5f, 0.95f, 0.6f, 0.8f, 0.4f];
        return Cached($"eq:{w}x{h}:{color}", w, h, (x, y) =>
        {
            var slot = w / (float)heights.Length;
            // The cap keeps a rounding error at the right edge from indexing past the last bar. At
            // width 280 a slot is 40 pixels and its bar 24.8.
            var i = Math.Min(heights.Length - 1, (int)(x / slot));
            var bw = slot * 0.62f;
            var bh = h * heights[i];
            var cx = slot * (i + 0.5f);
            var d = RoundedDistance(x - (cx - bw / 2), y - (h - bh), bw, bh, bw / 2);
            return color.WithAlpha(color.A * Math.Clamp(0.5f - d, 0, 1));
        });
    }

    /// <summary>A house-ad card: a diagonal two-colour gradient with soft rings, rounded corners.</summary>
    public static Texture2D AdCard(int w, int h, int radius, int variant)
    {
        // The double remainder keeps the index in range for negative variants: with four palettes,
        // -1 gives 3 and 5 gives 1.
        var (a, b) = Palettes[((variant % Palettes.Length) + Palettes.Length) % Palettes.Length];
        return Cached($"card:{w}x{h}:{radius}:{variant % Palettes.Length}", w, h, (x, y) =>
        {
            var t = Math.Clamp((x / w * 0.35f + y / h * 0.65f), 0, 1);
            var c = Color.Lerp(a, b, t);
            foreach (var (cx, cy, cr) in Rings)
            {
                // Distances are fractions of width and height, so rings stretch with the card.
                // Each fades out 6 pixels, measured across, from its line.
                var d = MathF.Abs(MathF.Sqrt((x / w - cx) * (x / w - cx) + (y / w - cy) * (y / w - cy)) - cr);
                var ring = Math.Clamp(1 - d * w / 6f, 0, 1) * 0.18f;
                c = Color.Lerp(c, Color.White, ring);
            }
            var alpha = Math.Clamp(0.5f - RoundedDistance(x, y, w, h, radius), 0, 1);
            return c.WithAlpha(alpha);
        });
    }

    private static readonly (Color, Color)[] Palettes =
    [
        (Color.FromHex("#7B2FF7"), Color.FromHex("#F107A3")),
        (Color.FromHex("#0BA5E9"), Color.FromHex("#6366F1")),
        (Color.FromHex("#F97316"), Color.FromHex("#DB2777")),
        (Color.FromHex("#10B981"), Color.FromHex("#0EA5E9")),
    ];

    /// <summary>
    /// The last ring is centred below the card, so only its top arc, from 0.9 of the height down,
    /// is seen.
    /// </summary>
    private static readonly (float X, float Y, float R)[] Rings = [(0.8f, 0.25f, 0.22f), (0.8f, 0.25f, 0.34f), (0.15f, 1.2f, 0.3f)];
}
