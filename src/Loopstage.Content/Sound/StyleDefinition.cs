namespace Loopstage.Content.Sound;

/// <summary>Oscillator shapes the palette can pick from.</summary>
public enum Wave { Sine, Saw, Square, Triangle }

/// <summary>Drum feels: each names a kick, snare and hat pattern (see <see cref="Groove"/>).</summary>
public enum Feel { Pop, FourFloor, Breakbeat, HalfTime, Shuffle, Dembow, Funk, March }

/// <summary>Timbre choices of one style: every voice draws on these, so a style sounds like one band.</summary>
public sealed record Palette
{
    public Wave Bass { get; init; } = Wave.Saw;
    public Wave Lead { get; init; } = Wave.Square;
    public Wave Pluck { get; init; } = Wave.Saw;
    /// <summary>Scales every filter cutoff: below 1 darker, above 1 brighter.</summary>
    public float Brightness { get; init; } = 1f;
    /// <summary>Detune of pad and stab oscillators in cents.</summary>
    public float Detune { get; init; } = 9f;
    /// <summary>Kick end pitch in Hz.</summary>
    public float KickHz { get; init; } = 48f;
    /// <summary>Snare body pitch in Hz.</summary>
    public float SnareHz { get; init; } = 185f;
    /// <summary>Amount of noise layered into drums, effects and breaths (0..1).</summary>
    public float Grit { get; init; } = 0.3f;
    /// <summary>Bell modulator ratio (FM).</summary>
    public float BellRatio { get; init; } = 3.5f;
    /// <summary>Feedback echo level on melodic voices (0..1).</summary>
    public float Echo { get; init; } = 0.25f;
    /// <summary>Level of the bass's sine an octave down.</summary>
    public float Sub { get; init; } = 0.55f;
    /// <summary>Scales the attacks of sustained voices (leads, pads, singers).</summary>
    public float Attack { get; init; } = 1f;
}

/// <summary>
/// One drum feel as sixteenth positions within a measure (0..15). The kick has a main measure and a
/// second one (played in measures 2 and 4), so the groove breathes over the bar.
/// </summary>
public sealed record Groove(int[] Kick, int[] KickAlt, int[] Snare, int[] Ghost, int[] Hats, int[] OpenHats, int[] Clave)
{
    public static Groove Of(Feel feel) => feel switch
    {
        Feel.FourFloor => new([0, 4, 8, 12], [0, 4, 8, 12, 14], [4, 12], [], [2, 6, 10, 14, 0, 4, 8, 12], [2, 10], [0, 3, 8, 11]),
        Feel.Breakbeat => new([0, 10], [0, 2, 10, 11], [4, 12], [7, 9, 15], [0, 2, 4, 6, 8, 10, 12, 14, 3, 11], [6], [0, 3, 6, 10, 12]),
        Feel.HalfTime => new([0, 11], [0, 3, 11, 14], [8], [15], [0, 2, 3, 4, 6, 8, 10, 11, 12, 14, 15], [], [0, 6, 10]),
        Feel.Shuffle => new([0, 8, 11], [0, 6, 8], [4, 12], [11, 15], [0, 3, 4, 7, 8, 11, 12, 15], [7], [0, 4, 7, 10, 14]),
        Feel.Dembow => new([0, 4, 8, 12], [0, 4, 8, 12], [3, 6, 11, 14], [], [0, 2, 4, 6, 8, 10, 12, 14], [], [0, 3, 7, 10]),
        Feel.Funk => new([0, 3, 7, 10], [0, 6, 7, 13], [4, 12], [2, 9, 14], [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15], [13], [0, 3, 6, 10, 12]),
        Feel.March => new([0, 8], [0, 8, 10], [4, 12, 14], [13, 15], [0, 4, 8, 12], [], [0, 2, 4, 8, 10, 12]),
        _ => new([0, 6, 8], [0, 6, 8, 14], [4, 12], [7, 15], [0, 2, 3, 4, 6, 8, 10, 11, 12, 14], [14], [0, 3, 6, 10, 12]),
    };
}

/// <summary>
/// One style's song: key, scale, four-measure progression, feel and timbre. All of a style's voices are
/// written against this, so any set of them plays as one song.
/// </summary>
public sealed record StyleDefinition
{
    public const int DefaultBarFrames = 398_400;
    public const int ShortBarFrames = 326_400;
    /// <summary>The tray's icons where a style gives no set of its own.</summary>
    public static readonly int[] StandardIcons = Enumerable.Range(1, 20).ToArray();

    public required string Key { get; init; }
    /// <summary>MIDI note of the tonic around the middle register (e.g. 53 = F3).</summary>
    public required int Root { get; init; }
    /// <summary>Scale steps in semitones from the tonic, seven of them.</summary>
    public required int[] Scale { get; init; }
    /// <summary>Chord of each of the four measures, as a scale degree (0 = tonic triad).</summary>
    public required int[] Progression { get; init; }
    /// <summary>Delay of every second sixteenth as a fraction of a sixteenth (0 = straight).</summary>
    public double Swing { get; init; }
    public Feel Feel { get; init; } = Feel.Pop;
    /// <summary>Bar length in frames at 48 kHz (4 measures of 4/4).</summary>
    public int BarFrames { get; init; } = DefaultBarFrames;
    public Palette Palette { get; init; } = new();
    /// <summary>True for the darker variant.</summary>
    public bool IsDark { get; init; }
    /// <summary>Icons of the tray, each a character with its own voice.</summary>
    public int[] Icons { get; init; } = StandardIcons;
    /// <summary>The band: each icon's part, register, timbre and pattern. An icon not listed sings its number's standard part.</summary>
    public IReadOnlyList<VoiceSpec> Voices { get; init; } = VoiceParts.StandardBand;

    public VoiceSpec VoiceOf(int icon)
    {
        foreach (var v in Voices) if (v.Icon == icon) return v;
        return VoiceParts.Standard(icon);
    }

    // Dark variant: another mode and progression, slower attacks, more noise and sub, usually the 6.8 s grid.
    public int[]? DarkScale { get; init; }
    public int[]? DarkProgression { get; init; }
    public int DarkRootShift { get; init; }
    /// <summary>Bar of the dark variant: the short grid, except where the dark look keeps the bar.</summary>
    public int DarkBarFrames { get; init; } = ShortBarFrames;
    public Feel? DarkFeel { get; init; }
    /// <summary>Voices of the dark variant where it has more than the tray's (the dark character's own).</summary>
    public int[]? DarkIcons { get; init; }
    /// <summary>The tray's voices and the dark character's (21), for the styles that place one after the switch.</summary>
    public static readonly int[] WithDarkCharacter = [.. StandardIcons, 21];

    public double BarSeconds => BarFrames / 48000.0;
    public Groove Groove => Groove.Of(Feel);

    public StyleDefinition Dark() => IsDark ? this : this with
    {
        IsDark = true,
        BarFrames = DarkBarFrames,
        Root = Root + DarkRootShift,
        Scale = DarkScale ?? Scales.Aeolian,
        Progression = DarkProgression ?? [0, 5, 3, 4],
        Feel = DarkFeel ?? Feel,
        Icons = DarkIcons ?? Icons,
        Palette = Palette with
        {
            Brightness = Palette.Brightness * 0.7f,
            Grit = Math.Min(1f, Palette.Grit + 0.25f),
            Detune = Palette.Detune * 1.4f,
            Echo = Math.Min(0.5f, Palette.Echo + 0.1f),
            KickHz = Palette.KickHz * 0.9f,
            Sub = Math.Min(1f, Palette.Sub + 0.3f),
            Attack = Palette.Attack * 2f,
        },
    };

    /// <summary>MIDI note of a scale degree (any integer; 7 is the tonic an octave up).</summary>
    public int Note(int degree, int octave = 0)
    {
        var o = (int)Math.Floor(degree / 7.0);
        var d = degree - o * 7;
        return Root + 12 * (o + octave) + Scale[d];
    }

    /// <summary>Pitch classes (0 = C) the style's voices may sound.</summary>
    public IReadOnlySet<int> PitchClasses => Scale.Select(s => (Root + s) % 12).ToHashSet();
}

/// <summary>
/// One song that voices of many styles sing together: tonic, scale, four-measure progression and swing. Each voice
/// keeps its own style's register, timbre, drum patterns and bar length.
/// </summary>
public sealed record SharedSong(int Root, int[] Scale, int[] Progression, double Swing)
{
    /// <summary>The custom stage's song: F major, F–C–Dm–B♭, a light swing.</summary>
    public static readonly SharedSong Custom = new(53, Scales.Major, [0, 4, 5, 3], 0.05);

    /// <summary>The style with this song's key and progression; its tonic moves by at most a tritone, so its parts keep their register.</summary>
    public StyleDefinition Apply(StyleDefinition style)
    {
        var shift = ((Root - style.Root) % 12 + 12) % 12;
        if (shift > 6) shift -= 12;
        return style with { Root = style.Root + shift, Scale = Scale, Progression = Progression, Swing = Swing };
    }
}

public static class Scales
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    public static readonly int[] Aeolian = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Phrygian = [0, 1, 3, 5, 7, 8, 10];
    public static readonly int[] Lydian = [0, 2, 4, 6, 7, 9, 11];
    public static readonly int[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];
    public static readonly int[] Locrian = [0, 1, 3, 5, 6, 8, 10];
}

/// <summary>The styles defined as data; any other key gets a stable song derived from its name.</summary>
public static class StyleCatalog
{
    // The built-in styles' songs are written in their records (StyleTable), beside their looks.
    private static readonly StyleDefinition[] Written = Styles.StyleTable.BuiltIn.Select(r => r.Song).ToArray();

    public static readonly StyleDefinition Korvel = Written[0];
    public static readonly StyleDefinition Tamber = Written[1];
    public static readonly StyleDefinition Dovrin = Written[2];

    private static readonly Dictionary<string, StyleDefinition> Defined = Written.ToDictionary(s => s.Key);

    /// <summary>Every written style, in catalogue order.</summary>
    public static IReadOnlyList<StyleDefinition> All => Written;

    public static bool IsDefined(string key) => Defined.ContainsKey(key);

    public static StyleDefinition Find(string key) =>
        Defined.TryGetValue(key, out var d) ? d : Styles.StyleRecords.Find(key)?.Song ?? Derive(key);

    // A key nobody wrote yet (a pack mode) still gets a full, stable song of its own.
    private static StyleDefinition Derive(string key)
    {
        var h = 2166136261u;
        foreach (var ch in key) h = (h ^ ch) * 16777619u;
        int[][] scales = [Scales.Major, Scales.Dorian, Scales.Mixolydian, Scales.Aeolian, Scales.Lydian];
        int[][] progressions = [[0, 4, 5, 3], [0, 5, 3, 4], [0, 3, 4, 3], [0, 6, 3, 0], [5, 3, 0, 4]];
        Wave[] waves = [Wave.Saw, Wave.Square, Wave.Triangle];
        return new StyleDefinition
        {
            Key = key,
            Root = 48 + (int)(h % 12),
            Scale = scales[(h >> 4) % (uint)scales.Length],
            Progression = progressions[(h >> 8) % (uint)progressions.Length],
            Swing = ((h >> 12) % 3) * 0.03,
            Feel = (Feel)((h >> 2) % 8),
            Palette = new Palette
            {
                Bass = waves[(h >> 14) % 3], Lead = waves[(h >> 16) % 3], Pluck = waves[(h >> 18) % 3],
                Brightness = 0.8f + ((h >> 20) % 5) * 0.1f, Detune = 6 + (h >> 23) % 8, KickHz = 42 + (h >> 26) % 10,
                Grit = 0.2f + ((h >> 28) % 4) * 0.1f, BellRatio = ((h >> 30) % 2) == 0 ? 3.5f : 1.4f,
            },
        };
    }
}
