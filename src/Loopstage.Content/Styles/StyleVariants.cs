using Loopstage.Content.Art;
using Loopstage.Content.Art.Painting;
using Loopstage.Content.Sound;
using Loopstage.Engine.Gfx;
using Loopstage.Game;

namespace Loopstage.Content.Styles;

/// <summary>
/// The NIGHT and REMIX records made from a base style's: the same cast, slots and dark rules on the same bar grid,
/// with a look and an arrangement of their own. NIGHT is the style after dark: a cooler, deeper sky with stars and
/// lit windows, a darker mode of its key, softer drums, rounder timbres and longer tails. REMIX is the style
/// remixed: another drum feel, brighter and grittier voices, its own accents and club beams over the sky.
/// </summary>
public static class StyleVariants
{
    public const string Night = "Night";
    public const string Remix = "Remix";
    public static readonly string[] All = [Night, Remix];

    /// <summary>"Night", "Remix" or "" for a mode key.</summary>
    public static string VariantOf(string modeKey)
    {
        foreach (var v in All)
            if (modeKey.EndsWith(v, StringComparison.Ordinal) && modeKey.Length > v.Length) return v;
        return "";
    }

    public static StyleRecord Derive(GameType type, string variant) => Derive(StyleRecord.Of(type), variant);

    public static StyleRecord Derive(StyleRecord basis, string variant)
    {
        var key = basis.Key + "_" + variant.ToUpperInvariant();
        var title = basis.Title + " " + variant.ToUpperInvariant();
        return variant switch
        {
            Night => new StyleRecord(NightLook(basis.Info, key, title), NightSong(basis.Song, key)),
            Remix => new StyleRecord(RemixLook(basis.Info, key, title), RemixSong(basis.Song, key)),
            _ => throw new ArgumentException($"No variant '{variant}'.", nameof(variant)),
        };
    }

    // ---- looks ----

    private static readonly Color NightBlue = Color.FromHex("#0B1240");
    private static readonly Color Moonlight = Color.FromHex("#A8D4FF");

    private static StyleInfo NightLook(StyleInfo b, string key, string title)
    {
        var p = b.Palette;
        var palette = p with
        {
            Key = key,
            HueShift = Math.Clamp(p.HueShift - 10, -40, 40),
            Saturation = p.Saturation * 0.9f,
            Value = p.Value * 0.86f,
            SkyTop = ColorMath.Mix(Color.FromHex("#050824"), p.SkyTop, 0.1f),
            SkyMid = ColorMath.Mix(Color.FromHex("#121C55"), p.SkyMid, 0.15f),
            SkyBottom = ColorMath.Mix(Color.FromHex("#2E3C80"), p.SkyBottom, 0.3f),
            Floor = ColorMath.Darken(ColorMath.Mix(p.Floor, Color.FromHex("#1B2A6B"), 0.5f), 0.25f),
            // A dim blue haze over the horizon, not the day's warm glow.
            Glow = ColorMath.Mix(Color.FromHex("#4A64B0"), p.Glow, 0.25f),
            Outline = ColorMath.Mix(p.Outline, NightBlue, 0.4f),
            DarkTop = ColorMath.Mix(p.DarkTop, Color.FromHex("#000414"), 0.5f),
            DarkBottom = ColorMath.Mix(p.DarkBottom, Color.FromHex("#0A1A4A"), 0.45f),
            Accent = ColorMath.Mix(p.Accent, Moonlight, 0.4f),
        };
        var sky = b.Sky switch
        {
            SkyKind.Moon => SkyKind.Aurora,
            SkyKind.Aurora or SkyKind.Snow or SkyKind.Planet => b.Sky,
            _ => SkyKind.Moon,
        };
        return b with { Key = key, Title = title, Variant = Night, Palette = palette, Sky = sky, NightLights = true, Beams = false };
    }

    private static StyleInfo RemixLook(StyleInfo b, string key, string title)
    {
        var p = b.Palette;
        var (h, _, _) = ColorMath.ToHsv(p.Accent);
        // The remix's own accent sits across the colour wheel from the base's, so the two never read as one.
        var accent = ColorMath.Hsv(h + 150, 0.85f, 1f);
        var second = ColorMath.Hsv(h + 200, 0.7f, 0.95f);
        var palette = p with
        {
            Key = key,
            HueShift = Math.Clamp(p.HueShift + 12, -40, 40),
            Saturation = Math.Min(0.92f, p.Saturation + 0.1f),
            SkyTop = ColorMath.Hsv(h + 200, 0.8f, 0.5f),
            SkyMid = ColorMath.Hsv(h + 165, 0.7f, 0.85f),
            SkyBottom = ColorMath.Hsv(h + 130, 0.4f, 1f),
            Floor = ColorMath.Mix(p.Floor, ColorMath.Darken(second, 0.3f), 0.5f),
            Glow = ColorMath.Mix(p.Glow, ColorMath.Lighten(accent, 0.5f), 0.5f),
            DarkBottom = ColorMath.Mix(p.DarkBottom, ColorMath.Darken(accent, 0.6f), 0.5f),
            Accent = accent,
            Variation = (p.Variation + 2) % 5,
        };
        var sky = b.Sky == SkyKind.Spotlights ? SkyKind.StripedSun : SkyKind.Spotlights;
        return b with { Key = key, Title = title, Variant = Remix, Palette = palette, Sky = sky, Props = PropKind.Speaker, Beams = true, NightLights = false };
    }

    // ---- songs ----

    /// <summary>The darker mode a NIGHT arrangement moves to, with the root step that keeps the notes of a relative key.</summary>
    private static (int Shift, int[] Scale) Darker(int[] scale)
    {
        if (Same(scale, Scales.Major)) return (-3, Scales.Aeolian); // the relative minor
        if (Same(scale, Scales.Lydian)) return (-8, Scales.Aeolian); // relative minor of the same notes, down
        if (Same(scale, Scales.Mixolydian)) return (-5, Scales.Dorian);
        if (Same(scale, Scales.Dorian)) return (0, Scales.Aeolian);
        if (Same(scale, Scales.Aeolian)) return (0, Scales.Phrygian);
        if (Same(scale, Scales.HarmonicMinor)) return (0, Scales.Phrygian);
        return (-2, Scales.Aeolian); // Phrygian and darker: a tone down, in plain minor
    }

    private static bool Same(int[] a, int[] b) => a.AsSpan().SequenceEqual(b);

    private static StyleDefinition NightSong(StyleDefinition b, string key)
    {
        var (shift, scale) = Darker(b.Scale);
        int[][] progressions = [[0, 5, 3, 4], [0, 3, 5, 6], [0, 5, 2, 6], [0, 6, 5, 3]];
        var progression = progressions.First(p => !Same(p, b.Progression) && (b.DarkProgression == null || !Same(p, b.DarkProgression)));
        var feel = b.Feel switch
        {
            Feel.FourFloor or Feel.Dembow or Feel.March => Feel.HalfTime,
            Feel.HalfTime => Feel.Shuffle,
            Feel.Funk or Feel.Breakbeat => Feel.Pop,
            _ => Feel.HalfTime,
        };
        var t = b.Palette;
        return b with
        {
            Key = key,
            Root = b.Root + shift,
            Scale = scale,
            Progression = progression,
            Swing = Math.Min(0.3, b.Swing + 0.06),
            Feel = feel,
            Palette = t with
            {
                // Rounder waves, a darker top, soft drums and long tails: pads and echoes carry the night.
                Bass = Wave.Sine,
                Lead = t.Lead == Wave.Square ? Wave.Triangle : Wave.Sine,
                Pluck = Wave.Triangle,
                Brightness = t.Brightness * 0.72f,
                Detune = t.Detune * 1.3f,
                KickHz = t.KickHz * 0.9f,
                SnareHz = t.SnareHz * 0.8f,
                Grit = t.Grit * 0.5f,
                Echo = Math.Min(0.55f, t.Echo + 0.2f),
                Attack = t.Attack * 1.8f,
                Sub = Math.Min(1f, t.Sub + 0.15f),
            },
            // Its dark song keeps the base style's rules and grid, a step darker again from the night's key.
            DarkRootShift = b.DarkRootShift - shift,
            Voices = Band(b, NightVoice),
        };
    }

    /// <summary>
    /// The base band with each of the tray's first twenty re-voiced; the extra icons and the dark character sing as in
    /// the base. A part another of the style's characters already sings is not given twice: two voices of one part hit
    /// the same sixteenths, and the mix's peak fit would turn both down.
    /// </summary>
    private static VoiceSpec[] Band(StyleDefinition b, Func<VoiceSpec, VoiceSpec> revoice)
    {
        var icons = b.Icons.Concat(b.DarkIcons ?? []).Distinct().ToArray();
        var taken = icons.Where(i => i > 20).Select(i => b.VoiceOf(i).Part).ToHashSet();
        return b.Voices.Select(v =>
        {
            if (v.Icon is < 1 or > 20) return v;
            var n = revoice(v);
            return n.Part != v.Part && taken.Contains(n.Part) ? revoice(v) with { Part = v.Part } : n;
        }).ToArray();
    }

    // Every part keeps its role (the tray's rows and colours say it), so a night or remix band is still four rows.
    // The night: softer, wider drums and a hand-drum groove; a drone where the day rings its bell; the hooks lower
    // and rounder; the voices low and wide.
    private static VoiceSpec NightVoice(VoiceSpec v) => v.Icon switch
    {
        2 => v with { Brightness = 0.75f, Presence = 0 },
        3 => v with { Brightness = 0.6f, Width = 0.3f },
        5 => v with { Part = Part.HandDrums, Brightness = 0.8f },
        7 => v with { Brightness = 0.6f, Width = 0.4f },
        10 => v with { Brightness = 0.6f, Swap = true, Width = 0.3f },
        12 => v with { Brightness = 0.75f, Width = 0.6f },
        13 => v with { Wave = Wave.Sine, Width = 0.45f, Swap = true },
        14 => v with { Octave = -1, Wave = Wave.Triangle, Presence = 3 },
        15 => v with { Part = Part.Drone, Width = 0.45f, Presence = 2 },
        16 => v with { Brightness = 0.7f, Width = 0.4f },
        17 => v with { Width = 0.6f, Presence = 3 },
        18 => v with { Octave = -1, Brightness = 0.8f, Presence = 4 },
        19 => v with { Octave = -1, Width = 0.3f },
        _ => v,
    };

    // The remix: the kit and the hooks on their variations first, scratches and glitches, chords and arpeggio, vowel
    // chops and whistle trading parts, a brighter bass, the hook an octave up and a square bell.
    private static VoiceSpec RemixVoice(VoiceSpec v) => v.Icon switch
    {
        2 => v with { Presence = 5, Brightness = 1.2f },
        3 => v with { Brightness = 1.25f, Width = 0.2f, Swap = true },
        4 => v with { Swap = true },
        5 => v with { Swap = true, Presence = 3 },
        8 => v with { Part = Part.Glitches },
        10 => v with { Part = Part.Scratches, Width = 0.3f },
        11 => v with { Brightness = 1.3f, Presence = 2, Swap = true },
        12 => v with { Part = Part.Arpeggio, Width = 0.25f },
        13 => v with { Part = Part.Chords, Width = 0.45f, Brightness = 1.2f },
        14 => v with { Octave = 1, Swap = true, Presence = 6 },
        15 => v with { Wave = Wave.Square, Swap = true },
        16 => v with { Part = Part.WhistleLine, Width = 0.25f },
        18 => v with { Swap = true, Brightness = 1.2f },
        19 => v with { Part = Part.VowelChops, Width = 0.25f },
        _ => v,
    };

    private static StyleDefinition RemixSong(StyleDefinition b, string key)
    {
        // Never the feel the NIGHT mode of the same style takes, nor the base's own.
        var feel = b.Feel switch
        {
            Feel.Breakbeat => Feel.FourFloor,
            Feel.Shuffle => Feel.Dembow,
            Feel.Funk => Feel.HalfTime,
            _ => Feel.Breakbeat,
        };
        var t = b.Palette;
        // The hooks move: the chords start one step on, so bass and melodies land on other roots.
        var progression = new[] { b.Progression[1], b.Progression[0], b.Progression[3], b.Progression[2] };
        if (Same(progression, b.Progression)) progression = [b.Progression[0], 3, 4, b.Progression[0]];
        var dark = b.DarkProgression is { } d ? new[] { d[1], d[0], d[3], d[2] } : null;
        return b with
        {
            Key = key,
            Progression = progression,
            Swing = b.Swing > 0.1 ? 0.02 : 0.16,
            Feel = feel,
            DarkFeel = feel,
            DarkProgression = dark,
            Voices = Band(b, RemixVoice),
            Palette = t with
            {
                Bass = t.Bass == Wave.Square ? Wave.Saw : Wave.Square,
                Lead = Wave.Saw,
                Pluck = t.Pluck == Wave.Square ? Wave.Saw : Wave.Square,
                Brightness = Math.Min(1.6f, t.Brightness * 1.3f),
                Detune = t.Detune * 0.6f,
                KickHz = t.KickHz * 1.12f,
                SnareHz = t.SnareHz * 1.2f,
                Grit = Math.Min(0.8f, t.Grit + 0.2f),
                BellRatio = t.BellRatio > 2 ? 1.4f : 3.5f,
                Echo = Math.Max(0.1f, t.Echo - 0.1f),
                Attack = t.Attack * 0.7f,
            },
        };
    }
}
