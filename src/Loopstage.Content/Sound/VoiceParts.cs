namespace Loopstage.Content.Sound;

/// <summary>What a voice does in the band.</summary>
public enum Role { Beats, Effects, Melodies, Voices }

/// <summary>The parts the synthesiser can write; each has its own rhythm and register, in two recordings.</summary>
public enum Part
{
    Kicks, Snares, Hats, Percussion, MouthBeat,
    Risers, Zaps, Scratches, SubDrops, Glitches,
    BassLine, Chords, Arpeggio, LeadHook, BellLine,
    VowelChops, Choir, SungHook, WhistleLine, Shouts,
    Drone, Growl, HandDrums,
}

/// <summary>
/// One icon's voice in a style's song: the part it sings, and how its register, timbre and pattern sit in the band.
/// </summary>
public sealed record VoiceSpec
{
    public required int Icon { get; init; }
    public required Part Part { get; init; }
    /// <summary>Octaves the part's notes move from its own register (drums without pitch are not moved).</summary>
    public int Octave { get; init; }
    /// <summary>The oscillator the part plays instead of the style's bass, lead and pluck waves; null keeps the style's.</summary>
    public Wave? Wave { get; init; }
    /// <summary>Scales the style's brightness for this voice.</summary>
    public float Brightness { get; init; } = 1f;
    /// <summary>Lift around 3 kHz in dB.</summary>
    public float Presence { get; init; }
    /// <summary>Side signal from a short delay (0 = none).</summary>
    public float Width { get; init; }
    /// <summary>The drum feel the part's rhythm follows instead of the style's; null keeps the style's.</summary>
    public Feel? Feel { get; init; }
    /// <summary>The first recording plays the part's variation and the second its main pattern.</summary>
    public bool Swap { get; init; }

    public Role Role => RoleOf(Part);

    public static Role RoleOf(Part part) => part switch
    {
        <= Part.MouthBeat or Part.HandDrums => Role.Beats,
        <= Part.Glitches => Role.Effects,
        <= Part.BellLine or Part.Drone => Role.Melodies,
        _ => Role.Voices,
    };
}

/// <summary>The standard band: which part each icon number sings, and where it sits.</summary>
public static class VoiceParts
{
    /// <summary>
    /// Roles by number: 1–5 beats, 6–10 effects, 11–15 melodies, 16–20 voices; 21, 22 and 24 (the extra icons of
    /// one style) a drone, a growl and hand drums; any other number past 20 plays its row's part (23 plays 3's).
    /// Melodies and voices get their presence; chords, choir and drone spread out.
    /// </summary>
    public static VoiceSpec Standard(int icon)
    {
        var row = icon > 20 ? (icon - 1) % 20 + 1 : icon;
        var part = icon switch
        {
            >= 1 and <= 20 => (Part)(icon - 1),
            21 => Part.Drone,
            22 => Part.Growl,
            24 => Part.HandDrums,
            > 20 => (Part)(row - 1),
            _ => Part.Kicks,
        };
        return new VoiceSpec
        {
            Icon = icon,
            Part = part,
            Presence = row is >= 12 and <= 20 ? 5f : row is 2 or 6 or 7 or 10 ? 3f : 0f,
            Width = icon is 12 or 17 or 21 ? 0.45f : icon is 13 or 16 ? 0.25f : 0f,
        };
    }

    /// <summary>The standard band for icons 1..24.</summary>
    public static readonly IReadOnlyList<VoiceSpec> StandardBand = Enumerable.Range(1, 24).Select(Standard).ToArray();
}
