using Loopstage.Content.Art.Painting;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art;

/// <summary>
/// Everything that makes one style's pictures its own. Characters keep their designs and role colour
/// families; the palette shifts hues, sets line, sky and stage colours and the dark look's accent.
/// </summary>
public sealed record StylePalette
{
    public required string Key { get; init; }
    /// <summary>Degrees added to every character hue (kept small so roles stay recognisable).</summary>
    public float HueShift { get; init; }
    public float Saturation { get; init; } = 0.72f;
    public float Value { get; init; } = 0.95f;
    public Color Outline { get; init; } = Color.FromHex("#2B1B3D");
    public Color SkyTop { get; init; }
    public Color SkyMid { get; init; }
    public Color SkyBottom { get; init; }
    public Color Floor { get; init; }
    public Color Glow { get; init; }
    public Color DarkTop { get; init; }
    public Color DarkBottom { get; init; }
    /// <summary>The one accent of the dark look: rim light, glowing eyes, dark rings.</summary>
    public Color Accent { get; init; }
    public Color Silhouette { get; init; } = Color.FromHex("#120C1E");
    /// <summary>Rotates shape choices between characters of one role so styles are different people too.</summary>
    public int Variation { get; init; }

    /// <summary>The palette of a style; styles without their own entry get one derived from their key.</summary>
    public static StylePalette For(string styleKey)
    {
        if (Styles.StyleTable.Find(styleKey) is { } style) return style.Palette;
        var rng = new Rng(styleKey);
        var skyHue = rng.Range(0, 360);
        var accentHue = (skyHue + rng.Range(120, 240)) % 360;
        return new StylePalette
        {
            Key = styleKey,
            HueShift = rng.Range(-14, 14),
            Saturation = rng.Range(0.64f, 0.82f),
            Value = rng.Range(0.9f, 0.98f),
            SkyTop = ColorMath.Hsv(skyHue, 0.65f, 0.78f),
            SkyMid = ColorMath.Hsv(skyHue + 35, 0.5f, 0.9f),
            SkyBottom = ColorMath.Hsv(skyHue + 70, 0.35f, 1f),
            Floor = ColorMath.Hsv(skyHue + 10, 0.6f, 0.55f),
            Glow = ColorMath.Hsv(skyHue + 60, 0.25f, 1f),
            DarkTop = ColorMath.Hsv(accentHue + 30, 0.9f, 0.07f),
            DarkBottom = ColorMath.Hsv(accentHue + 15, 0.85f, 0.26f),
            Accent = ColorMath.Hsv(accentHue, 0.8f, 1f),
            Variation = 1 + rng.Int(4),
        };
    }
}
