/*
 * Holds the looks of the 24 characters and deals them out again for styles that want a cast of
 * their own. Get is the way in: a palette with Variation 0 receives the fixed table, and any other
 * receives a cast that Cast builds from the palette's key and Casts then keeps. Both sources are
 * indexed by id minus one, and the first twenty rows stand in blocks of five per role, an order
 * that Cast relies on. The records are immutable, so the same instances can be shared between
 * callers.
 */
namespace Loopstage.Content.Art;

public enum CharacterRole { Beats, Effects, Melodies, Voices, Extra }
public enum HeadKind { Round, Wide, Tall, Square, Drop, Bean }
public enum BodyKind { Round, Pear, Tall, Tiny }
public enum EyeKind { Big, Beady, Sleepy, Cyclops, Sparkle }
public enum MouthKind { Smile, Teeth, Round, Cat, Fang }
public enum EarKind { None, Round, Pointy, Floppy }
public enum PatternKind { None, Cheeks, Belly, Spots, Stripe }
public enum ArmPose { Down, Up, Wave, Mic }
/// <summary>
/// Cast shuffles all of these values, so it needs at least twenty for the first twenty characters
/// to differ. Adding or reordering members changes the accessories of every varied style, and
/// adding one also changes the draws that follow the shuffle.
/// </summary>
public enum Accessory
{
    Headphones, Cap, Antenna, Glasses, Bow, Horn, Crown, Visor, Mohawk, Beanie,
    EarMuffs, StarClip, Bandana, Mask, Goggles, Flower, TopHat, Halo, Horns, BunnyEars, Sprout, Hood,
}

/// <summary>One character's look: shapes, face, accessory and colour. Sizes are head radii in design pixels.</summary>
public sealed record CharacterDesign(
    int Id, CharacterRole Role, float Hue, HeadKind Head, BodyKind Body, EyeKind Eyes, MouthKind Mouth,
    Accessory Accessory, EarKind Ears, PatternKind Pattern, ArmPose Arms, float HeadRadius, float Saturation = 1f)
{
    /// <summary>
    /// Works from the number alone, without the table, so the ranges must be kept in step with it.
    /// Any id outside 1 to 20, zero and negatives included, counts as Extra and does not throw.
    /// </summary>
    public static CharacterRole RoleOf(int id) => id switch
    {
        >= 1 and <= 5 => CharacterRole.Beats,
        >= 6 and <= 10 => CharacterRole.Effects,
        >= 11 and <= 15 => CharacterRole.Melodies,
        >= 16 and <= 20 => CharacterRole.Voices,
        _ => CharacterRole.Extra,
    };

    /// <summary>
    /// A row's position must be its id minus one. Cast also finds a role by position: rows 0 to 4
    /// are beats, 5 to 9 effects, 10 to 14 melodies, 15 to 19 voices, and the rest extras.
    /// </summary>
    private static readonly CharacterDesign[] Table =
    [
        new(1, CharacterRole.Beats, 4, HeadKind.Round, BodyKind.Round, EyeKind.Big, MouthKind.Smile, Accessory.Headphones, EarKind.None, PatternKind.Cheeks, ArmPose.Down, 96),
        new(2, CharacterRole.Beats, 18, HeadKind.Square, BodyKind.Tall, EyeKind.Beady, MouthKind.Teeth, Accessory.Cap, EarKind.None, PatternKind.Belly, ArmPose.Up, 92),
        new(3, CharacterRole.Beats, 30, HeadKind.Wide, BodyKind.Pear, EyeKind.Sleepy, MouthKind.Smile, Accessory.Antenna, EarKind.Round, PatternKind.Spots, ArmPose.Down, 96),
        new(4, CharacterRole.Beats, 352, HeadKind.Drop, BodyKind.Round, EyeKind.Big, MouthKind.Round, Accessory.Glasses, EarKind.None, PatternKind.Belly, ArmPose.Wave, 90),
        new(5, CharacterRole.Beats, 12, HeadKind.Bean, BodyKind.Round, EyeKind.Beady, MouthKind.Cat, Accessory.Bow, EarKind.Pointy, PatternKind.Stripe, ArmPose.Down, 92, 0.85f),
        new(6, CharacterRole.Effects, 128, HeadKind.Tall, BodyKind.Tiny, EyeKind.Cyclops, MouthKind.Teeth, Accessory.Horn, EarKind.None, PatternKind.Spots, ArmPose.Up, 92),
        new(7, CharacterRole.Effects, 150, HeadKind.Round, BodyKind.Pear, EyeKind.Big, MouthKind.Fang, Accessory.Crown, EarKind.None, PatternKind.Belly, ArmPose.Down, 96),
        new(8, CharacterRole.Effects, 172, HeadKind.Square, BodyKind.Round, EyeKind.Beady, MouthKind.Smile, Accessory.Visor, EarKind.None, PatternKind.Stripe, ArmPose.Wave, 92),
        new(9, CharacterRole.Effects, 104, HeadKind.Wide, BodyKind.Tall, EyeKind.Sleepy, MouthKind.Round, Accessory.Mohawk, EarKind.None, PatternKind.Belly, ArmPose.Down, 96),
        new(10, CharacterRole.Effects, 186, HeadKind.Round, BodyKind.Round, EyeKind.Big, MouthKind.Cat, Accessory.Beanie, EarKind.None, PatternKind.Cheeks, ArmPose.Up, 94),
        new(11, CharacterRole.Melodies, 212, HeadKind.Bean, BodyKind.Round, EyeKind.Beady, MouthKind.Smile, Accessory.EarMuffs, EarKind.None, PatternKind.Spots, ArmPose.Down, 92),
        new(12, CharacterRole.Melodies, 228, HeadKind.Round, BodyKind.Tall, EyeKind.Sparkle, MouthKind.Teeth, Accessory.StarClip, EarKind.Round, PatternKind.Belly, ArmPose.Wave, 94),
        new(13, CharacterRole.Melodies, 248, HeadKind.Square, BodyKind.Pear, EyeKind.Big, MouthKind.Round, Accessory.Bandana, EarKind.None, PatternKind.Cheeks, ArmPose.Down, 92),
        new(14, CharacterRole.Melodies, 266, HeadKind.Wide, BodyKind.Round, EyeKind.Big, MouthKind.Smile, Accessory.Mask, EarKind.Pointy, PatternKind.Belly, ArmPose.Up, 96),
        new(15, CharacterRole.Melodies, 282, HeadKind.Tall, BodyKind.Tiny, EyeKind.Beady, MouthKind.Fang, Accessory.Goggles, EarKind.None, PatternKind.Stripe, ArmPose.Down, 90),
        new(16, CharacterRole.Voices, 50, HeadKind.Round, BodyKind.Pear, EyeKind.Big, MouthKind.Round, Accessory.Flower, EarKind.Floppy, PatternKind.Cheeks, ArmPose.Mic, 94),
        new(17, CharacterRole.Voices, 330, HeadKind.Drop, BodyKind.Tall, EyeKind.Sleepy, MouthKind.Teeth, Accessory.TopHat, EarKind.None, PatternKind.Belly, ArmPose.Mic, 90),
        new(18, CharacterRole.Voices, 42, HeadKind.Wide, BodyKind.Round, EyeKind.Sparkle, MouthKind.Smile, Accessory.Halo, EarKind.None, PatternKind.Cheeks, ArmPose.Wave, 96),
        new(19, CharacterRole.Voices, 314, HeadKind.Square, BodyKind.Round, EyeKind.Big, MouthKind.Fang, Accessory.Horns, EarKind.None, PatternKind.Spots, ArmPose.Up, 92),
        new(20, CharacterRole.Voices, 338, HeadKind.Bean, BodyKind.Round, EyeKind.Big, MouthKind.Round, Accessory.BunnyEars, EarKind.None, PatternKind.Belly, ArmPose.Mic, 92, 0.55f),
        new(21, CharacterRole.Extra, 292, HeadKind.Round, BodyKind.Round, EyeKind.Beady, MouthKind.Smile, Accessory.Sprout, EarKind.None, PatternKind.Cheeks, ArmPose.Down, 94),
        new(22, CharacterRole.Extra, 214, HeadKind.Round, BodyKind.Round, EyeKind.Big, MouthKind.Teeth, Accessory.Hood, EarKind.None, PatternKind.Belly, ArmPose.Down, 94, 0.35f),
        new(23, CharacterRole.Extra, 160, HeadKind.Wide, BodyKind.Pear, EyeKind.Sparkle, MouthKind.Cat, Accessory.Goggles, EarKind.Round, PatternKind.Spots, ArmPose.Wave, 94),
        new(24, CharacterRole.Extra, 40, HeadKind.Tall, BodyKind.Round, EyeKind.Sparkle, MouthKind.Round, Accessory.Crown, EarKind.Pointy, PatternKind.Stripe, ArmPose.Mic, 92, 0.9f),
    ];

    /// <summary>
    /// Must equal the number of rows in the table, since Get checks ids against it and Cast sizes
    /// its result by it.
    /// </summary>
    public const int Count = 24;
    /// <summary>
    /// Keyed by the palette key alone, which is enough because Cast reads nothing else from the
    /// palette. Entries are not removed, so there is one cast for each key asked for. Two threads
    /// may build the same cast at once, but both come out equal and one is kept.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, CharacterDesign[]> Casts = new();

    /// <summary>The design of character <paramref name="id"/> (1..24) in a style.</summary>
    public static CharacterDesign Get(int id, StylePalette palette)
    {
        if (id < 1 || id > Count) throw new ArgumentOutOfRangeException(nameof(id));
        // Variation only decides whether the table is used as it stands; its value does not enter
        // the seed.
        if (palette.Variation == 0) return Table[id - 1];
        return Casts.GetOrAdd(palette.Key, _ => Cast(palette))[id - 1];
    }

    /// <summary>
    /// A style's own twenty people: the table's features dealt out again with the style's seed. Accessories
    /// stay one per character and all different; body plans, arm poses and hues move only within a role, so
    /// beats stay warm, voices keep their microphones and every role keeps its colour family.
    /// </summary>
    private static CharacterDesign[] Cast(StylePalette palette)
    {
        var rng = new Painting.Rng(palette.Key + "/cast");
        // A Fisher-Yates shuffle of 0 to n - 1, so each index appears exactly once. It takes n - 1
        // draws from the shared generator, which makes the order of the calls below part of the
        // result.
        int[] Shuffled(int n) { var a = Enumerable.Range(0, n).ToArray(); for (var i = n - 1; i > 0; i--) { var j = rng.Int(i + 1); (a[i], a[j]) = (a[j], a[i]); } return a; }
        var accessories = Enum.GetValues<Accessory>();
        var accOrder = Shuffled(accessories.Length);
        // These four are dealt across all twenty characters, regardless of role. As permutations
        // they keep the table's counts: its single Cyclops, for example, still turns up once, but
        // on anyone.
        var eyes = Shuffled(20); var mouths = Shuffled(20); var patterns = Shuffled(20); var ears = Shuffled(20);
        var result = new CharacterDesign[Count];
        for (var role = 0; role < 4; role++)
        {
            // Shapes and hues are shuffled apart, so a character can have one colleague's body and
            // another's colour, both from its own role.
            var shapes = Shuffled(5); var hues = Shuffled(5);
            for (var k = 0; k < 5; k++)
            {
                var i = role * 5 + k;
                // With role 1 and shapes[0] = 3 this is row 8, so character 6 takes the head,
                // body, radius and usually the arms of character 9.
                var shape = Table[role * 5 + shapes[k]];
                var hue = Table[role * 5 + hues[k]];
                // Id and Role stay as in the table because they are not listed here. The
                // initialisers run from top to bottom, so swapping the lines for HeadRadius and
                // Hue would swap their random draws. Role 3 is the voices: ids 16, 18 and 20 get
                // the microphone whatever shape they are dealt. Hue can end slightly outside 0 to
                // 360, as when 4 - 9 gives -5.
                result[i] = Table[i] with
                {
                    Head = shape.Head,
                    Body = shape.Body,
                    HeadRadius = shape.HeadRadius + rng.Range(-4, 4),
                    Arms = role == 3 && k % 2 == 0 ? ArmPose.Mic : shape.Arms,
                    Hue = hue.Hue + rng.Range(-9, 9),
                    Saturation = hue.Saturation,
                    Eyes = Table[eyes[i]].Eyes,
                    Mouth = Table[mouths[i]].Mouth,
                    Pattern = Table[patterns[i]].Pattern,
                    Ears = Table[ears[i]].Ears,
                    Accessory = accessories[accOrder[i]],
                };
            }
        }
        // Extras change only their accessory. With 22 accessories, 21 and 22 receive the two left
        // over, and the index then wraps, so 23 and 24 wear the same as characters 1 and 2.
        for (var i = 20; i < Count; i++)
            result[i] = Table[i] with { Accessory = accessories[accOrder[i % accessories.Length]] };
        return result;
    }
}
