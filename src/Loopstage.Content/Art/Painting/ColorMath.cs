/*
 * Converts colours between RGB and hue, saturation and value, derives tints and shades, and
 * generates repeatable pseudo-random numbers. Shade goes through ToHsv and back through Hsv, while
 * the plain mixes interpolate in RGB. Rng keeps its state inside the struct and its draws advance
 * that state through Next, so a copy replays the same sequence from that point.
 */
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art.Painting;

public static class ColorMath
{
    /// <summary>Hue in degrees, saturation and value 0..1.</summary>
    public static Color Hsv(float h, float s, float v, float a = 1f)
    {
        // Negative hues are lifted before the second modulo, which also folds a sum rounded up to
        // 360 back to 0. For example -30 becomes 330, then 5.5: sector 5 with f = 0.5.
        h = ((h % 360) + 360) % 360 / 60f;
        s = Math.Clamp(s, 0, 1); v = Math.Clamp(v, 0, 1);
        var i = (int)MathF.Floor(h);
        var f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    public static (float H, float S, float V) ToHsv(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        float h = 0;
        if (d > 1e-5f)
        {
            // The remainder keeps its sign, so (1, 0, 0.5) gives -30 here and is lifted to 330
            // below.
            if (max == c.R) h = 60 * (((c.G - c.B) / d) % 6);
            else if (max == c.G) h = 60 * ((c.B - c.R) / d + 2);
            else h = 60 * ((c.R - c.G) / d + 4);
        }
        if (h < 0) h += 360;
        return (h, max <= 0 ? 0 : d / max, max);
    }

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t) with { A = a.A + (b.A - a.A) * t };
    public static Color Lighten(Color c, float t) => Color.Lerp(c, Color.White, t) with { A = c.A };
    public static Color Darken(Color c, float t) => Color.Lerp(c, Color.Black, t) with { A = c.A };

    /// <summary>Darker and a little more saturated, the way shade looks on a painted toy.</summary>
    public static Color Shade(Color c, float t)
    {
        // A pure grey enters with hue 0 and saturation 0, so it gains a faint warm tint.
        var (h, s, v) = ToHsv(c);
        return Hsv(h + 4, MathF.Min(1, s + t * 0.25f), v * (1 - t), c.A);
    }

    public static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}

/// <summary>A small deterministic random source (the same seed always gives the same numbers).</summary>
public struct Rng
{
    private ulong _s;
    /// <summary>
    /// Zero is replaced because the shifts and xors in Next map it to itself.
    /// </summary>
    public Rng(ulong seed) { _s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; if (_s == 0) _s = 1; }
    public Rng(string key) : this(Hash(key)) { }

    public static ulong Hash(string s)
    {
        var h = 1469598103934665603UL;
        foreach (var ch in s) { h ^= ch; h *= 1099511628211UL; }
        return h;
    }

    public ulong Next()
    {
        _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17;
        return _s;
    }

    /// <summary>
    /// The top 24 bits fit a float exactly, so the result stays below 1.
    /// </summary>
    public float Float() => (Next() >> 40) / (float)(1UL << 24);
    public float Range(float a, float b) => a + (b - a) * Float();
    public int Int(int maxExclusive) => (int)(Next() % (ulong)maxExclusive);
}
