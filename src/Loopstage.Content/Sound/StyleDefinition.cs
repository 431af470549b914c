namespace Loopstage.Content.Sound;

/// <summary>Oscillator shapes the palette can pick from.</summary>
public enum Wave { Sine, Saw, Square, Triangle }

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
    /// <summary>Amount of noise layered into drums, effects and breaths (0..1).</summary>
    public float Grit { get; init; } = 0.3f;
    /// <summary>Bell modulator ratio (FM).</summary>
    public float BellRatio { get; init; } = 3.5f;
    /// <summary>Feedback echo level on melodic voices (0..1).</summary>
    public float Echo { get; init; } = 0.25f;
}

/// <summary>
/// One style's song: key, scale, four-measure progression, feel and timbre. All of a style's voices are
/// written against this, so any set of them plays as one song.
/// </summary>
public sealed record StyleDefinition
{
    public required string Key { get; init; }
    /// <summary>MIDI note of the tonic around the middle register (e.g. 53 = F3).</summary>
    public required int Root { get; init; }
    /// <summary>Scale steps in semitones from the tonic, seven of them.</summary>
    public required int[] Scale { get; init; }
    /// <summary>Chord of each of the four measures, as a scale degree (0 = tonic triad).</summary>
    public required int[] Progression { get; init; }
    /// <summary>Delay of every second sixteenth as a fraction of a sixteenth (0 = straight).</summary>
    public double Swing { get; init; }
    /// <summary>Bar length in frames at 48 kHz (4 measures of 4/4).</summary>
    public int BarFrames { get; init; } = 398_400;
    public Palette Palette { get; init; } = new();
    /// <summary>True for the darker variant on the short grid.</summary>
    public bool IsDark { get; init; }

    // Dark variant: another mode and progression, slower attacks, more noise and sub, the 6.8 s grid.
    public int[]? DarkScale { get; init; }
    public int[]? DarkProgression { get; init; }
    public int DarkRootShift { get; init; }

    public double BarSeconds => BarFrames / 48000.0;

    public StyleDefinition Dark() => IsDark ? this : this with
    {
        IsDark = true,
        BarFrames = 326_400,
        Root = Root + DarkRootShift,
        Scale = DarkScale ?? Scales.Aeolian,
        Progression = DarkProgression ?? [0, 5, 3, 4],
        Palette = Palette with
        {
            Brightness = Palette.Brightness * 0.7f,
            Grit = Math.Min(1f, Palette.Grit + 0.25f),
            Detune = Palette.Detune * 1.4f,
            Echo = Math.Min(0.5f, Palette.Echo + 0.1f),
            KickHz = Palette.KickHz * 0.9f,
        },
    };

    /// <summary>MIDI note of a scale degree (any integer; 7 is the tonic an octave up).</summary>
    public int Note(int degree, int octave = 0)
    {
        var o = (int)Math.Floor(degree / 7.0);
        var d = degree - o * 7;
        return Root + 12 * (o + octave) + Scale[d];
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
}

/// <summary>The styles defined as data; any other key gets a stable song derived from its name.</summary>
public static class StyleCatalog
{
    public static readonly StyleDefinition Korvel = new()
    {
        Key = "KORVEL",
        Root = 53, // F
        Scale = Scales.Major,
        Progression = [0, 4, 5, 3], // F C Dm Bb
        Swing = 0.05,
        Palette = new Palette { Bass = Wave.Saw, Lead = Wave.Square, Pluck = Wave.Saw, Brightness = 1f, Detune = 9f, KickHz = 47f, Grit = 0.3f, BellRatio = 3.5f, Echo = 0.25f },
        DarkScale = Scales.Aeolian,
        DarkProgression = [0, 5, 2, 6], // Fm Db Ab Eb
    };

    public static readonly StyleDefinition Tamber = new()
    {
        Key = "TAMBER",
        Root = 57, // A
        Scale = Scales.Dorian,
        Progression = [0, 3, 0, 6], // Am D Am G
        Swing = 0.0,
        Palette = new Palette { Bass = Wave.Square, Lead = Wave.Saw, Pluck = Wave.Square, Brightness = 0.85f, Detune = 12f, KickHz = 44f, Grit = 0.45f, BellRatio = 1.4f, Echo = 0.3f },
        DarkScale = Scales.Phrygian,
        DarkProgression = [0, 1, 0, 6],
    };

    public static readonly StyleDefinition Dovrin = new()
    {
        Key = "DOVRIN",
        Root = 50, // D
        Scale = Scales.Mixolydian,
        Progression = [0, 6, 3, 0], // D C G D
        Swing = 0.04,
        Palette = new Palette { Bass = Wave.Triangle, Lead = Wave.Triangle, Pluck = Wave.Square, Brightness = 1.15f, Detune = 7f, KickHz = 52f, Grit = 0.2f, BellRatio = 2.0f, Echo = 0.2f },
        DarkScale = Scales.Aeolian,
        DarkProgression = [0, 5, 6, 4],
        DarkRootShift = -2,
    };

    private static readonly Dictionary<string, StyleDefinition> Defined = new()
    {
        [Korvel.Key] = Korvel,
        [Tamber.Key] = Tamber,
        [Dovrin.Key] = Dovrin,
    };

    public static bool IsDefined(string key) => Defined.ContainsKey(key);

    public static StyleDefinition Find(string key) => Defined.TryGetValue(key, out var d) ? d : Derive(key);

    // A key nobody wrote yet still gets a full, stable song of its own.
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
            Palette = new Palette
            {
                Bass = waves[(h >> 14) % 3], Lead = waves[(h >> 16) % 3], Pluck = waves[(h >> 18) % 3],
                Brightness = 0.8f + ((h >> 20) % 5) * 0.1f, Detune = 6 + (h >> 23) % 8, KickHz = 42 + (h >> 26) % 10,
                Grit = 0.2f + ((h >> 28) % 4) * 0.1f, BellRatio = ((h >> 30) % 2) == 0 ? 3.5f : 1.4f,
            },
        };
    }
}
