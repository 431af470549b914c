/*
 * Holds what every built-in style's stage is made from, and hands those records out by GameType or
 * by key. Each row passes rules, look and song to R, which checks that look and rules belong
 * together, joins them and fills the song's icon lists. The static fields then build on one
 * another in written order: the rows, the looks taken from them, the key lookup. Last, the static
 * constructor checks the finished table and registers its rules with StyleRulesTable. A StyleInfo
 * keeps only what was set on it and reads most other values from its Rules at each access, so a
 * variant need state only its differences.
 */
using Loopstage.Content.Art;
using Loopstage.Content.Sound;
using Loopstage.Engine.Gfx;
using Loopstage.Game;

namespace Loopstage.Content.Styles;

/// <summary>The sky's decoration of a background.</summary>
public enum SkyKind { Spotlights, Sun, Moon, Clouds, Bubbles, Aurora, Planet, Snow, Confetti, StripedSun }

/// <summary>The far layer between sky and floor.</summary>
public enum FarKind { Hills, Mountains, City, Dunes, Waves, Pines, Crystals, Pillars, Mushrooms, Towers, Grid }

/// <summary>The pair of props standing beside the stage floor.</summary>
public enum PropKind { Speaker, Lamp, Crystal, Plant }

/// <summary>What the dark look's overlay frames show over the background.</summary>
public enum OverlayKind { Sparks, Rain, Snow, Embers }

/// <summary>How the dark theme changes a stage.</summary>
public enum DarkPath { Transformation, Recolour }

/// <summary>
/// One style: everything its stage is built from apart from the pictures and voices themselves, which
/// the art and sound libraries make from the same key.
/// </summary>
public sealed record StyleInfo
{
    /// <summary>The style whose game rules the stage plays by (a NIGHT or REMIX record names its base style).</summary>
    public required GameType Type { get; init; }
    /// <summary>
    /// Null means not set, the pattern most backing fields here follow: the getter works out the
    /// fallback at each read and nothing is stored. The table's rows leave the key out, so theirs
    /// is the enum member's name, "KORVEL" for GameType.KORVEL. A variant must set its own key, or
    /// it would share the pictures, voices and caches of its base style.
    /// </summary>
    private readonly string? _key;
    /// <summary>The key its pictures, voices and caches go by: the style's name, or a variant's ("KORVEL_NIGHT").</summary>
    public string Key { get => _key ?? Type.ToString(); init => _key = value; }
    /// <summary>The style's name as players and log lines see it.</summary>
    public string Name => Key;
    /// <summary>
    /// The fallback follows Key, not Type: "JORRIK_REALM" reads "JORRIK REALM", and a copy whose
    /// Key is set to "KORVEL_NIGHT" gets the sign "KORVEL NIGHT" without setting a title. Only
    /// underscores are changed; the letters keep their case.
    /// </summary>
    private readonly string? _title;
    /// <summary>The stage's sign.</summary>
    public string Title { get => _title ?? Key.Replace('_', ' '); init => _title = value; }
    /// <summary>"" for a built-in style, else the variant its record was made as ("Night", "Remix").</summary>
    public string Variant { get; init; } = "";
    /// <summary>
    /// R sets this for every built-in row; while it is null, each read asks StyleRulesTable for the
    /// rules of Type. A copy made with a with expression carries the field along, so changing only
    /// Type on a copy of a built-in style would leave it playing by the old style's rules; Rules
    /// has to be set with it.
    /// </summary>
    private readonly StyleRules? _rules;
    /// <summary>The game's rules the stage plays by: a built-in style's row gives them, any other record plays by its
    /// base style's (and may set its own below).</summary>
    public StyleRules Rules { get => _rules ?? StyleRulesTable.Of(Type); init => _rules = value; }
    /// <summary>
    /// The rules hold no colours to fall back on, so each record must bring its palette. In the
    /// table it comes from P; the song's property of the same name is a different type, built by T.
    /// </summary>
    public required StylePalette Palette { get; init; }
    /// <summary>
    /// Nullable, so that any number set, 0 included, counts as a choice and only null falls back to
    /// the rules. Record equality compares these backing fields and not the resolved values: a copy
    /// with SlotCount explicitly set to the 7 its rules already give is not equal to the record it
    /// came from.
    /// </summary>
    private readonly int? _slots;
    /// <summary>
    /// Falls back separately from Layout, and nothing here checks that the two fit. In the table
    /// Row and Arc go with 6 or 7 slots, TwoRows with 8 or 9 and Triple with 9, so a variant that
    /// changes the count should look at the layout too.
    /// </summary>
    public int SlotCount { get => _slots ?? Rules.SlotCount; init => _slots = value; }
    /// <summary>
    /// SlotLayout is a value type, so without the question mark an unset layout could not be told
    /// from the enum's zero member, and the fallback to the rules would never run.
    /// </summary>
    private readonly SlotLayout? _layout;
    /// <summary>
    /// A variant that sets only SlotCount keeps its base style's arrangement, because this still
    /// reads the rules.
    /// </summary>
    public SlotLayout Layout { get => _layout ?? Rules.Layout; init => _layout = value; }
    /// <summary>
    /// The getter hands out the array itself, not a copy, and nearly all rows are given the same
    /// Twenty array. Treat it as read-only: to change a style's icons, set a new array on a copy of
    /// the record. An empty array counts as set and gives an empty tray; only null falls back to
    /// the rules.
    /// </summary>
    private readonly int[]? _icons;
    /// <summary>The tray's icons, by name; each one places the character of the same number.</summary>
    public int[] IconIds { get => _icons ?? Rules.IconIds; init => _icons = value; }
    /// <summary>
    /// Null is a real value here, meaning that the style has no dark character, so it cannot also
    /// stand for "not set" as in the other fields. The flag below tells the two apart.
    /// </summary>
    private readonly int? _darkCharacter;
    /// <summary>
    /// Becomes true whenever DarkCharacterId is initialised, even to null. A copy of KORVEL with
    /// DarkCharacterId = null therefore has no dark slot although its rules name a dark character,
    /// while a copy that leaves the property alone still gets the one from the rules. Later copies
    /// carry the flag and the value together.
    /// </summary>
    private readonly bool _darkCharacterSet;
    /// <summary>The character placed in the dark slot after the transformation, when the style has one.</summary>
    public int? DarkCharacterId { get => _darkCharacterSet ? _darkCharacter : Rules.DarkCharacterId; init { _darkCharacter = value; _darkCharacterSet = true; } }
    /// <summary>True where the slot that took icon "20" becomes the dark slot.</summary>
    public bool HasDarkSlot => DarkCharacterId != null;
    /// <summary>
    /// Null until a record chooses for itself, which lets a variant of a recolouring style have a
    /// full transformation, or the reverse, without touching the game rules.
    /// </summary>
    private readonly DarkPath? _darkPath;
    /// <summary>
    /// The property shares its type's name; C# allows this, and DarkPath.Recolour in the getter
    /// still means the enum member. Setting it changes only this value: Rules.IsRecolour and the
    /// trigger in the rules stay as they were, so code that asks the rules may get a different
    /// answer from code that asks the look.
    /// </summary>
    public DarkPath DarkPath { get => _darkPath ?? (Rules.IsRecolour ? DarkPath.Recolour : DarkPath.Transformation); init => _darkPath = value; }
    /// <summary>
    /// An explicit 0 is kept and removes the delay, because only null falls back. The fallback is
    /// the rules' SceneDelay alone: KORVEL gives 3.4 here, whereas the 9.5 in SELKAN's row is its
    /// OwnDelay, which this property does not read and which has to be taken from Rules.
    /// </summary>
    private readonly float? _delay;
    /// <summary>The scene's own delay before the cut, in seconds, for styles that take it from the scene (0: none).</summary>
    public float DelayTime { get => _delay ?? Rules.SceneDelay; init => _delay = value; }
    /// <summary>
    /// This and the next three choices are required because they have no fallback in the rules.
    /// Left out, each would silently take its enum's first member, here Spotlights; required turns
    /// the omission into a compile error. A with copy inherits all four, so a variant names only
    /// those it changes.
    /// </summary>
    public required SkyKind Sky { get; init; }
    /// <summary>
    /// Chosen independently of Sky: Mountains stand behind snow in SELKAN, a sun in VOLNIK and an
    /// aurora in NIVVA.
    /// </summary>
    public required FarKind Far { get; init; }
    public required PropKind Props { get; init; }
    /// <summary>
    /// Belongs to the dark look, so it need not match the sky: HOSKEL has a Moon sky and Rain here,
    /// while SELKAN has Snow in both.
    /// </summary>
    public required OverlayKind Overlay { get; init; }
    /// <summary>
    /// A nullable bool has three states: true and false are the record's own choice, null asks the
    /// rules. A plain bool could not let a variant of QUARVEL, whose rules set Horror, switch the
    /// objects off.
    /// </summary>
    private readonly bool? _horror;
    /// <summary>Objects that appear at the cut (the two horror styles).</summary>
    public bool HasHorror { get => _horror ?? Rules.Horror; init => _horror = value; }
    /// <summary>Night extras over the backdrop: a starry sky and lit windows in the far layer.</summary>
    public bool NightLights { get; init; }
    /// <summary>Club beams of the accent colour across the sky.</summary>
    public bool Beams { get; init; }

    /// <summary>Every character the style's slots hold: the tray's plus the dark character.</summary>
    public IReadOnlyList<int> CharacterIds =>
        DarkCharacterId is { } d && !IconIds.Contains(d) ? IconIds.Append(d).ToArray() : IconIds;
}

/// <summary>
/// The built-in styles, each one record: its game rules, its look and its song. Adding a style is a <see cref="GameType"/>
/// member and a row here; the game layer takes the rules from this table (<see cref="StyleRulesTable"/>).
/// </summary>
public static class StyleTable
{
    /// <summary>
    /// Repeats the rules table's constant so that code working with looks need not reach into the
    /// rules. Four rows use it: KORVEL, VOLNIK, HOSKEL and NIVVA. Being a const, it is compiled
    /// into its callers, and reading it does not run the static constructor below.
    /// </summary>
    public const int DarkCharacter = StyleRulesTable.DarkCharacter;
    // Before the rows, which use it: static fields are set in the order they are written.
    private static readonly int[] Twenty = Enumerable.Range(1, 20).ToArray();

    /// <summary>
    /// Builds a row's colours from hex strings. The nine leading arguments are all strings, so two
    /// in the wrong order still compile and only show on screen: the key, the sky from top to
    /// bottom, floor, glow, the dark look's top and bottom, then the accent. The rest have
    /// defaults, and rows name the ones they change; KORVEL gives only variation and so keeps hue
    /// 0, saturation 0.72 and value 0.95. The key is typed by hand and, in every row, equals the
    /// style's name.
    /// </summary>
    private static StylePalette P(string key, string top, string mid, string bottom, string floor, string glow,
        string darkTop, string darkBottom, string accent, float hue = 0, float sat = 0.72f, float val = 0.95f,
        string outline = "#2B1B3D", int variation = 1, string silhouette = "#120C1E") => new()
        {
            Key = key,
            HueShift = hue, Saturation = sat, Value = val,
            Outline = Color.FromHex(outline),
            SkyTop = Color.FromHex(top), SkyMid = Color.FromHex(mid), SkyBottom = Color.FromHex(bottom),
            Floor = Color.FromHex(floor), Glow = Color.FromHex(glow),
            DarkTop = Color.FromHex(darkTop), DarkBottom = Color.FromHex(darkBottom), Accent = Color.FromHex(accent),
            Variation = variation, Silhouette = Color.FromHex(silhouette),
        };

    /// <summary>The built-in styles, one record each, in <see cref="GameType"/> order: the rules, the look, then the song.</summary>
    private static readonly StyleRecord[] Records =
    [
        R(new() { Type = GameType.KORVEL, ModeKey = "Korvel", SceneIndex = 1, MenuPlace = 0, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
                Dark = DarkTrigger.Instant, SceneDelay = 3.4f, DarkCharacterId = DarkCharacter, Custom = new(0, "KORVEL", 19) },
            new() { Type = GameType.KORVEL,
                Sky = SkyKind.Spotlights, Far = FarKind.Hills, Props = PropKind.Speaker, Overlay = OverlayKind.Sparks,
                Palette = P("KORVEL", "#5B4BD6", "#B56BE0", "#FFB38A", "#7A3FA8", "#FFE7A8", "#07051A", "#2A0B45", "#FF3FD2", variation: 0) },
            new() { Key = "KORVEL", Root = 53, Scale = Scales.Major, Progression = [0, 4, 5, 3], // F C Dm Bb
                Swing = 0.05, Feel = Feel.Pop,
                Palette = T(Wave.Saw, Wave.Square, Wave.Saw, 1f, 9f, 47f, 185f, 0.3f, 3.5f, 0.25f),
                DarkScale = Scales.Aeolian, DarkProgression = [0, 5, 2, 6], // Fm Db Ab Eb
                DarkIcons = StyleDefinition.WithDarkCharacter }),
        R(new() { Type = GameType.TAMBER, ModeKey = "Tamber", SceneIndex = 2, MenuPlace = 1, SlotCount = 7, Layout = SlotLayout.Row,
                IconIds = [.. Twenty, 21, 22, 24], Dark = DarkTrigger.Recolour, ThemeIcons = true, Custom = new(8, "TAMBER", 25) },
            new() { Type = GameType.TAMBER,
                Sky = SkyKind.Sun, Far = FarKind.Dunes, Props = PropKind.Plant, Overlay = OverlayKind.Sparks,
                Palette = P("TAMBER", "#1E8FB8", "#5FD0C8", "#FFE29A", "#C98A4B", "#FFF6C8", "#020E14", "#0A3340", "#29F0FF", hue: 10, sat: 0.78f, variation: 2) },
            new() { Key = "TAMBER", Root = 57, Scale = Scales.Dorian, Progression = [0, 3, 0, 6], // Am D Am G
                Feel = Feel.Breakbeat,
                Palette = T(Wave.Square, Wave.Saw, Wave.Square, 0.85f, 12f, 44f, 210f, 0.45f, 1.4f, 0.3f),
                DarkScale = Scales.Phrygian, DarkProgression = [0, 1, 0, 6],
                // Its dark look only recolours the stage: the bar stays.
                DarkBarFrames = StyleDefinition.DefaultBarFrames }),
        R(new() { Type = GameType.DOVRIN, ModeKey = "Dovrin", SceneIndex = 3, MenuPlace = 3, SlotCount = 6, Layout = SlotLayout.Row, IconIds = Twenty,
                Dark = DarkTrigger.Shown, SceneDelay = 2f, DarkCallback = true, Warned = true, Custom = new(1, "DOVRIN", 20, Shaded: true) },
            new() { Type = GameType.DOVRIN,
                Sky = SkyKind.Clouds, Far = FarKind.Pines, Props = PropKind.Lamp, Overlay = OverlayKind.Rain,
                Palette = P("DOVRIN", "#4FA8E8", "#9ED8F0", "#E8F7D0", "#4E8B3A", "#FFFFFF", "#02100A", "#0C3A22", "#7CFF6B", hue: -6, sat: 0.7f, outline: "#1F2A1A", variation: 3) },
            new() { Key = "DOVRIN", Root = 50, Scale = Scales.Mixolydian, Progression = [0, 6, 3, 0], // D C G D
                Swing = 0.04, Feel = Feel.Funk,
                Palette = T(Wave.Triangle, Wave.Triangle, Wave.Square, 1.15f, 7f, 52f, 200f, 0.2f, 2.0f, 0.2f),
                DarkScale = Scales.Aeolian, DarkProgression = [0, 5, 6, 4], DarkRootShift = -2 }),
        R(new() { Type = GameType.SELKAN, ModeKey = "Selkan", SceneIndex = 4, MenuPlace = 4, SlotCount = 8, Layout = SlotLayout.TwoRows, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 9.5f, DarkCallback = true, Custom = new(5, "SELKAN", 19) },
            new() { Type = GameType.SELKAN,
                Sky = SkyKind.Snow, Far = FarKind.Mountains, Props = PropKind.Crystal, Overlay = OverlayKind.Snow,
                Palette = P("SELKAN", "#7FB3E6", "#C4DDF5", "#F4F8FF", "#8FB4D8", "#FFFFFF", "#020816", "#0B2452", "#6FD8FF", hue: 6, sat: 0.6f, outline: "#1B2740", variation: 4) },
            new() { Key = "SELKAN", Root = 52, Scale = Scales.Aeolian, Progression = [0, 5, 2, 6], Feel = Feel.HalfTime,
                Palette = T(Wave.Sine, Wave.Saw, Wave.Triangle, 0.9f, 10f, 42f, 170f, 0.35f, 2.0f, 0.35f),
                DarkScale = Scales.Phrygian, DarkProgression = [0, 1, 5, 0] }),
        R(new() { Type = GameType.VOLNIK, ModeKey = "Volnik", SceneIndex = 5, MenuPlace = 6, SlotCount = 7, Layout = SlotLayout.Arc, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 4.6f, DarkCallback = true, DarkCharacterId = DarkCharacter, Custom = new(6, "VOLNIK", 26) },
            new() { Type = GameType.VOLNIK,
                Sky = SkyKind.Sun, Far = FarKind.Mountains, Props = PropKind.Lamp, Overlay = OverlayKind.Embers,
                Palette = P("VOLNIK", "#C2303A", "#F0743C", "#FFD27A", "#5A2A22", "#FFE08A", "#120202", "#4A0808", "#FF5A1F", hue: -10, sat: 0.8f, outline: "#2A0F0F", variation: 1) },
            new() { Key = "VOLNIK", Root = 48, Scale = Scales.Lydian, Progression = [0, 1, 4, 0], Feel = Feel.FourFloor,
                Palette = T(Wave.Saw, Wave.Saw, Wave.Saw, 1.2f, 14f, 50f, 230f, 0.25f, 3.5f, 0.2f),
                DarkScale = Scales.Aeolian, DarkProgression = [0, 5, 3, 4] }),
        R(new() { Type = GameType.HOSKEL, ModeKey = "Hoskel", SceneIndex = 6, MenuPlace = 7, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 1.0f, DarkCallback = true, DarkCharacterId = DarkCharacter, Custom = new(7, "HOSKEL", 26, Shaded: true) },
            new() { Type = GameType.HOSKEL,
                Sky = SkyKind.Moon, Far = FarKind.City, Props = PropKind.Lamp, Overlay = OverlayKind.Rain,
                Palette = P("HOSKEL", "#1B1450", "#46307E", "#C9569B", "#2A2148", "#FFD1F0", "#03020C", "#1A0A3A", "#3DF5FF", hue: 8, sat: 0.75f, outline: "#120C28", variation: 2) },
            new() { Key = "HOSKEL", Root = 55, Scale = Scales.Major, Progression = [0, 3, 4, 3], Swing = 0.18, Feel = Feel.Shuffle,
                Palette = T(Wave.Triangle, Wave.Square, Wave.Triangle, 1.05f, 6f, 55f, 240f, 0.2f, 1.4f, 0.3f),
                DarkScale = Scales.Dorian, DarkProgression = [0, 3, 6, 0], DarkRootShift = -3 }),
        R(new() { Type = GameType.QUARVEL, ModeKey = "Quarvel", SceneIndex = 8, MenuPlace = 8, SlotCount = 6, Layout = SlotLayout.Row, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 6.0f, DarkCallback = true, Horror = true, Custom = new(9, "QUARVEL", 20) },
            new() { Type = GameType.QUARVEL,
                Sky = SkyKind.Moon, Far = FarKind.Pines, Props = PropKind.Lamp, Overlay = OverlayKind.Rain,
                Palette = P("QUARVEL", "#2E4A3A", "#6F8F5E", "#D8E3A4", "#3C3A2A", "#F2FFC0", "#020603", "#0F2412", "#B6FF3A", hue: -14, sat: 0.58f, val: 0.88f, outline: "#141A12", variation: 3) },
            new() { Key = "QUARVEL", Root = 47, Scale = Scales.Phrygian, Progression = [0, 1, 0, 6], Feel = Feel.HalfTime,
                Palette = T(Wave.Square, Wave.Sine, Wave.Saw, 0.75f, 16f, 40f, 160f, 0.55f, 1.0f, 0.4f),
                DarkScale = Scales.Locrian, DarkProgression = [0, 1, 4, 1] }),
        R(new() { Type = GameType.BRELLIX, ModeKey = "Brellix", SceneIndex = 9, MenuPlace = 9, SlotCount = 7, Layout = SlotLayout.Arc, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 3.1f, Custom = new(10, "BRELLIX", 19) },
            new() { Type = GameType.BRELLIX,
                Sky = SkyKind.Spotlights, Far = FarKind.Pillars, Props = PropKind.Speaker, Overlay = OverlayKind.Sparks,
                Palette = P("BRELLIX", "#8A4B12", "#E0A03C", "#FFF0B8", "#6B3A18", "#FFF4C0", "#0D0702", "#3A1E05", "#FFC21F", hue: 4, sat: 0.76f, outline: "#2E1A08", variation: 4) },
            new() { Key = "BRELLIX", Root = 51, Scale = Scales.Major, Progression = [0, 5, 3, 4], Feel = Feel.March,
                Palette = T(Wave.Saw, Wave.Triangle, Wave.Square, 1.1f, 8f, 53f, 250f, 0.2f, 2.0f, 0.15f),
                DarkScale = Scales.HarmonicMinor, DarkProgression = [0, 5, 3, 4],
                // No dark callback: its bars stay 8.3 s after the switch.
                DarkBarFrames = StyleDefinition.DefaultBarFrames }),
        R(new() { Type = GameType.OSKETT, ModeKey = "Oskett", SceneIndex = 10, MenuPlace = 10, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
                Dark = DarkTrigger.Instant, SceneDelay = 3.4f, Custom = new(11, "OSKETT", 19) },
            new() { Type = GameType.OSKETT,
                Sky = SkyKind.Bubbles, Far = FarKind.Waves, Props = PropKind.Plant, Overlay = OverlayKind.Sparks,
                Palette = P("OSKETT", "#0B5FA5", "#1FA3C9", "#8FF0E0", "#1D6F8A", "#D8FFFB", "#010916", "#03284A", "#00E5FF", hue: 12, sat: 0.7f, outline: "#0B2236", variation: 1) },
            new() { Key = "OSKETT", Root = 49, Scale = Scales.Dorian, Progression = [0, 6, 5, 6], Feel = Feel.Dembow,
                Palette = T(Wave.Square, Wave.Square, Wave.Saw, 1f, 11f, 46f, 220f, 0.3f, 3.5f, 0.25f),
                DarkScale = Scales.Phrygian, DarkProgression = [0, 1, 5, 6] }),
        R(new() { Type = GameType.TROVALD, ModeKey = "Trovald", SceneIndex = 11, MenuPlace = 11, SlotCount = 8, Layout = SlotLayout.TwoRows, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 9.8f, Custom = new(12, "TROVALD", 19) },
            new() { Type = GameType.TROVALD,
                Sky = SkyKind.Sun, Far = FarKind.Mountains, Props = PropKind.Plant, Overlay = OverlayKind.Embers,
                Palette = P("TROVALD", "#B5472E", "#E07A4A", "#FFD2A0", "#8A3E22", "#FFF0C8", "#0C0602", "#3A2A0A", "#FFD23A", hue: 8, sat: 0.7f, outline: "#33160C", variation: 2) },
            new() { Key = "TROVALD", Root = 56, Scale = Scales.Aeolian, Progression = [0, 5, 6, 4], Swing = 0.08, Feel = Feel.Breakbeat,
                Palette = T(Wave.Saw, Wave.Saw, Wave.Triangle, 0.95f, 9f, 45f, 195f, 0.4f, 2.0f, 0.3f),
                DarkScale = Scales.Phrygian, DarkProgression = [0, 5, 1, 0], DarkRootShift = -5,
                DarkBarFrames = StyleDefinition.DefaultBarFrames }),
        R(new() { Type = GameType.LUMBRIX, ModeKey = "Lumbrix", SceneIndex = 12, MenuPlace = 12, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
                Dark = DarkTrigger.Recolour, Custom = new(2, "LUMBRIX 3", 20) },
            new() { Type = GameType.LUMBRIX,
                Sky = SkyKind.Confetti, Far = FarKind.Mushrooms, Props = PropKind.Plant, Overlay = OverlayKind.Sparks,
                Palette = P("LUMBRIX", "#FF7EB6", "#FFB3D1", "#FFF1C7", "#E0588F", "#FFFFFF", "#14020C", "#4A0830", "#FF4FD8", hue: -4, sat: 0.66f, val: 0.98f, outline: "#4A1633", variation: 3) },
            new() { Key = "LUMBRIX", Root = 58, Scale = Scales.Major, Progression = [0, 4, 3, 4], Feel = Feel.FourFloor,
                Palette = T(Wave.Triangle, Wave.Saw, Wave.Square, 1.3f, 5f, 51f, 260f, 0.15f, 3.5f, 0.2f),
                DarkScale = Scales.Aeolian, DarkProgression = [0, 6, 5, 6], DarkRootShift = -12 }),
        R(new() { Type = GameType.LUMBRIX_TRIPLE, ModeKey = "LumbrixTriple", SceneIndex = 13, MenuPlace = 13, SlotCount = 9, Layout = SlotLayout.Triple, IconIds = Twenty,
                Dark = DarkTrigger.Recolour, Custom = new(3, "LUMBRIX 4", 20) },
            new() { Type = GameType.LUMBRIX_TRIPLE,
                Sky = SkyKind.Bubbles, Far = FarKind.Hills, Props = PropKind.Speaker, Overlay = OverlayKind.Sparks,
                Palette = P("LUMBRIX_TRIPLE", "#2BB3A8", "#8FE3C8", "#FFF4DA", "#2F7F70", "#FFFFFF", "#010A08", "#06302A", "#FFE14D", hue: 14, sat: 0.7f, outline: "#123A34", variation: 4) },
            new() { Key = "LUMBRIX_TRIPLE", Root = 54, Scale = Scales.Mixolydian, Progression = [0, 6, 3, 4], Swing = 0.33, Feel = Feel.Shuffle,
                Palette = T(Wave.Square, Wave.Triangle, Wave.Saw, 1.1f, 8f, 49f, 205f, 0.25f, 1.4f, 0.25f),
                DarkScale = Scales.Dorian, DarkProgression = [0, 6, 3, 0] }),
        R(new() { Type = GameType.KASSIT, ModeKey = "Kassit", SceneIndex = 14, MenuPlace = 14, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
                Dark = DarkTrigger.Instant, SceneDelay = 3.4f, BlackAlphaSlots = true, Custom = new(4, "LUMBRIX 5", 20) },
            new() { Type = GameType.KASSIT,
                Sky = SkyKind.Planet, Far = FarKind.City, Props = PropKind.Speaker, Overlay = OverlayKind.Rain,
                Palette = P("KASSIT", "#3A4452", "#6D7A8C", "#C7D0DA", "#41464F", "#E8F1FF", "#020304", "#101A22", "#FF2E4D", hue: 0, sat: 0.5f, val: 0.9f, outline: "#15181D", variation: 1) },
            new() { Key = "KASSIT", Root = 57, Scale = Scales.Aeolian, Progression = [0, 3, 6, 2], Swing = 0.1, Feel = Feel.HalfTime,
                Palette = T(Wave.Saw, Wave.Square, Wave.Triangle, 0.85f, 13f, 43f, 175f, 0.45f, 3.5f, 0.35f),
                DarkScale = Scales.Phrygian, DarkProgression = [0, 1, 3, 0], DarkRootShift = -2 }),
        R(new() { Type = GameType.NIVVA, ModeKey = "Nivva", SceneIndex = 15, MenuPlace = 15, SlotCount = 7, Layout = SlotLayout.Arc, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 7.4f, DarkCallback = true, DarkCharacterId = DarkCharacter, Custom = new(13, "NIVVA", 20) },
            new() { Type = GameType.NIVVA,
                Sky = SkyKind.Aurora, Far = FarKind.Mountains, Props = PropKind.Crystal, Overlay = OverlayKind.Snow,
                Palette = P("NIVVA", "#0B1E4A", "#1E5A7A", "#5FE0B0", "#23405A", "#C8FFF0", "#01040C", "#062238", "#4DFFB8", hue: -8, sat: 0.66f, outline: "#0C1A2C", variation: 2) },
            new() { Key = "NIVVA", Root = 53, Scale = Scales.Dorian, Progression = [0, 3, 1, 4], Swing = 0.12, Feel = Feel.Funk,
                Palette = T(Wave.Square, Wave.Saw, Wave.Square, 1f, 10f, 50f, 215f, 0.3f, 2.0f, 0.3f),
                DarkScale = Scales.Aeolian, DarkProgression = [0, 5, 6, 0], DarkRootShift = -1 }),
        R(new() { Type = GameType.GRELLO, ModeKey = "Grello", SceneIndex = 16, MenuPlace = 16, SlotCount = 8, Layout = SlotLayout.TwoRows, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 1.4f, DarkCallback = true, Custom = new(14, "GRELLO", 19) },
            new() { Type = GameType.GRELLO,
                Sky = SkyKind.Clouds, Far = FarKind.Mushrooms, Props = PropKind.Plant, Overlay = OverlayKind.Sparks,
                Palette = P("GRELLO", "#6BC23A", "#B5E85A", "#F6FFC0", "#3F7A22", "#FFFFE0", "#030A01", "#173A05", "#D4FF2A", hue: 6, sat: 0.8f, outline: "#1C2E0E", variation: 3) },
            new() { Key = "GRELLO", Root = 48, Scale = Scales.Mixolydian, Progression = [0, 3, 6, 0], Feel = Feel.Dembow,
                Palette = T(Wave.Saw, Wave.Square, Wave.Saw, 1.15f, 12f, 48f, 235f, 0.3f, 1.4f, 0.2f),
                DarkScale = Scales.Phrygian, DarkProgression = [0, 1, 6, 0], DarkRootShift = 3 }),
        R(new() { Type = GameType.PALTRIS, ModeKey = "Paltris", SceneIndex = 17, MenuPlace = 17, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
                Dark = DarkTrigger.Instant, SceneDelay = 3.4f, Custom = new(15, "PALTRIS", 20) },
            new() { Type = GameType.PALTRIS,
                Sky = SkyKind.Moon, Far = FarKind.Dunes, Props = PropKind.Lamp, Overlay = OverlayKind.Embers,
                Palette = P("PALTRIS", "#24305E", "#6A4C8C", "#E8A27A", "#8A5A3A", "#FFE0B8", "#05030A", "#2A1030", "#FF9A3C", hue: -12, sat: 0.7f, outline: "#22162E", variation: 4) },
            new() { Key = "PALTRIS", Root = 50, Scale = Scales.Major, Progression = [0, 5, 1, 4], Swing = 0.14, Feel = Feel.Shuffle,
                Palette = T(Wave.Triangle, Wave.Triangle, Wave.Triangle, 1.2f, 6f, 54f, 245f, 0.15f, 3.5f, 0.2f),
                DarkScale = Scales.HarmonicMinor, DarkProgression = [0, 3, 4, 0] }),
        R(new() { Type = GameType.WYRMEL, ModeKey = "Wyrmel", SceneIndex = 18, MenuPlace = 5, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 2.5f, DarkCallback = true, Warned = true, Custom = new(16, "WYRMEL", 33) },
            new() { Type = GameType.WYRMEL,
                Sky = SkyKind.Aurora, Far = FarKind.Crystals, Props = PropKind.Crystal, Overlay = OverlayKind.Sparks,
                Palette = P("WYRMEL", "#06403F", "#118A7E", "#7FF0C8", "#0E4A46", "#D0FFF0", "#010807", "#03302E", "#3CFFE0", hue: 14, sat: 0.72f, outline: "#082422", variation: 1) },
            new() { Key = "WYRMEL", Root = 55, Scale = Scales.Aeolian, Progression = [0, 6, 5, 4], Feel = Feel.Breakbeat,
                Palette = T(Wave.Saw, Wave.Saw, Wave.Square, 0.9f, 12f, 44f, 180f, 0.4f, 1.0f, 0.4f),
                DarkScale = Scales.Phrygian, DarkProgression = [0, 1, 6, 5], DarkRootShift = -3 }),
        R(new() { Type = GameType.JORRIK_REALM, ModeKey = "JorrikRealm", SceneIndex = 19, MenuPlace = 18, SlotCount = 9, Layout = SlotLayout.TwoRows, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 1.5f, DarkCallback = true, Warned = true, Custom = new(17, "JORRIK REALM", 33, Shaded: true) },
            new() { Type = GameType.JORRIK_REALM,
                Sky = SkyKind.Confetti, Far = FarKind.Towers, Props = PropKind.Lamp, Overlay = OverlayKind.Embers,
                Palette = P("JORRIK_REALM", "#4A2A8A", "#B05AC8", "#FFC8E0", "#4A3A5A", "#FFE8FF", "#05020E", "#22083E", "#B45CFF", hue: -6, sat: 0.7f, outline: "#1E1432", variation: 2) },
            new() { Key = "JORRIK_REALM", Root = 51, Scale = Scales.Dorian, Progression = [0, 6, 0, 3], Feel = Feel.March,
                Palette = T(Wave.Square, Wave.Triangle, Wave.Triangle, 0.95f, 9f, 46f, 190f, 0.3f, 2.0f, 0.35f),
                DarkScale = Scales.Aeolian, DarkProgression = [0, 5, 0, 4], DarkRootShift = 2 }),
        R(new() { Type = GameType.FELBRY_CUT, ModeKey = "FelbryCut", SceneIndex = 20, MenuPlace = 19, SlotCount = 6, Layout = SlotLayout.Arc, IconIds = Twenty,
                Dark = DarkTrigger.Recolour, Custom = new(18, "FELBRY CUT", 27) },
            new() { Type = GameType.FELBRY_CUT,
                Sky = SkyKind.Clouds, Far = FarKind.Hills, Props = PropKind.Plant, Overlay = OverlayKind.Sparks,
                Palette = P("FELBRY_CUT", "#F2C14E", "#F7DD8A", "#FFF8E0", "#D9773A", "#FFFFFF", "#0E0802", "#3A2205", "#FFB21F", hue: 10, sat: 0.62f, val: 0.97f, outline: "#3A2A14", variation: 3) },
            new() { Key = "FELBRY_CUT", Root = 59, Scale = Scales.Mixolydian, Progression = [0, 6, 3, 0], Swing = 0.05, Feel = Feel.FourFloor,
                Palette = T(Wave.Square, Wave.Saw, Wave.Saw, 1.25f, 15f, 52f, 255f, 0.2f, 3.5f, 0.15f),
                DarkScale = Scales.Aeolian, DarkProgression = [0, 6, 5, 4], DarkRootShift = -12 }),
        R(new() { Type = GameType.OSPRA_PLANE, ModeKey = "OspraPlane", SceneIndex = 21, MenuPlace = 20, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 12f, Custom = new(19, "OSPRA PLANE", 27, Shaded: true) },
            new() { Type = GameType.OSPRA_PLANE,
                Sky = SkyKind.Clouds, Far = FarKind.Waves, Props = PropKind.Speaker, Overlay = OverlayKind.Rain,
                Palette = P("OSPRA_PLANE", "#2C7BE5", "#7AB8F5", "#E6F4FF", "#3A6AA0", "#FFFFFF", "#010512", "#071E46", "#4AA8FF", hue: -2, sat: 0.68f, outline: "#12223E", variation: 4) },
            new() { Key = "OSPRA_PLANE", Root = 54, Scale = Scales.Lydian, Progression = [0, 4, 1, 0], Feel = Feel.HalfTime,
                Palette = T(Wave.Triangle, Wave.Saw, Wave.Triangle, 1.1f, 7f, 45f, 200f, 0.25f, 2.0f, 0.45f),
                DarkScale = Scales.Dorian, DarkProgression = [0, 3, 6, 3], DarkRootShift = -2,
                DarkBarFrames = StyleDefinition.DefaultBarFrames }),
        R(new() { Type = GameType.TIVRO, ModeKey = "Tivro", SceneIndex = 22, MenuPlace = 21, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 3.8f, DarkCallback = true, Custom = new(20, "TIVRO", 30) },
            new() { Type = GameType.TIVRO,
                Sky = SkyKind.StripedSun, Far = FarKind.Grid, Props = PropKind.Speaker, Overlay = OverlayKind.Sparks,
                Palette = P("TIVRO", "#1A0A3A", "#7A1A8A", "#FF6A8A", "#2A0A4A", "#FFD06A", "#030008", "#1E0032", "#FF2AD4", hue: 12, sat: 0.82f, outline: "#14052A", variation: 1) },
            new() { Key = "TIVRO", Root = 56, Scale = Scales.Major, Progression = [0, 3, 5, 4], Swing = 0.08, Feel = Feel.Pop,
                Palette = T(Wave.Saw, Wave.Square, Wave.Square, 1.05f, 10f, 49f, 225f, 0.3f, 1.4f, 0.25f),
                DarkScale = Scales.Aeolian, DarkProgression = [0, 3, 5, 6], DarkRootShift = -4 }),
        R(new() { Type = GameType.SELKAN_DRIFT, ModeKey = "SelkanDrift", SceneIndex = 23, MenuPlace = 22, SlotCount = 8, Layout = SlotLayout.TwoRows, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 1.6f, DarkCallback = true, Custom = new(21, "SELKAN DRIFT", 30, Shaded: true) },
            new() { Type = GameType.SELKAN_DRIFT,
                Sky = SkyKind.Snow, Far = FarKind.Waves, Props = PropKind.Crystal, Overlay = OverlayKind.Snow,
                Palette = P("SELKAN_DRIFT", "#4A6FA8", "#9AB8E0", "#E8F0FF", "#5A7AA8", "#FFFFFF", "#06030F", "#1E1240", "#E0F4FF", hue: -12, sat: 0.56f, outline: "#1A2440", variation: 2) },
            new() { Key = "SELKAN_DRIFT", Root = 49, Scale = Scales.Aeolian, Progression = [0, 5, 3, 6], Swing = 0.2, Feel = Feel.Shuffle,
                Palette = T(Wave.Sine, Wave.Triangle, Wave.Saw, 0.8f, 11f, 41f, 165f, 0.35f, 2.0f, 0.5f),
                DarkScale = Scales.Phrygian, DarkProgression = [0, 1, 3, 1] }),
        R(new() { Type = GameType.BUMBLO_HUFF, ModeKey = "BumbloHuff", SceneIndex = 24, MenuPlace = 23, SlotCount = 7, Layout = SlotLayout.Arc, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 1.6f, DarkCallback = true, Horror = true, Custom = new(22, "BUMBLO HUFF", 28) },
            new() { Type = GameType.BUMBLO_HUFF,
                Sky = SkyKind.Sun, Far = FarKind.Hills, Props = PropKind.Plant, Overlay = OverlayKind.Embers,
                Palette = P("BUMBLO_HUFF", "#F5B82E", "#FFD86A", "#FFF6D0", "#9A6A1A", "#FFFBE0", "#0A0500", "#2E1A00", "#FF3A1A", hue: 6, sat: 0.74f, outline: "#3A2606", variation: 3) },
            new() { Key = "BUMBLO_HUFF", Root = 58, Scale = Scales.Phrygian, Progression = [0, 1, 6, 0], Feel = Feel.March,
                Palette = T(Wave.Square, Wave.Square, Wave.Triangle, 0.8f, 14f, 42f, 170f, 0.5f, 1.0f, 0.3f),
                DarkScale = Scales.Locrian, DarkProgression = [0, 1, 4, 0], DarkRootShift = -12 }),
        // Only a pack mode: no built-in scene and no custom group.
        R(new() { Type = GameType.WYRMEL_KIND, ModeKey = "WyrmelKind", SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
                Dark = DarkTrigger.Shown, OwnDelay = 5.2f, DarkCallback = true, Warned = true },
            new() { Type = GameType.WYRMEL_KIND,
                Sky = SkyKind.Bubbles, Far = FarKind.Crystals, Props = PropKind.Crystal, Overlay = OverlayKind.Sparks,
                Palette = P("WYRMEL_KIND", "#B8A4F0", "#E0C8F8", "#FFF0F6", "#9A84C8", "#FFFFFF", "#07041A", "#261A52", "#FF8AE8", hue: -10, sat: 0.58f, val: 0.98f, outline: "#2E2448", variation: 4) },
            new() { Key = "WYRMEL_KIND", Root = 52, Scale = Scales.Major, Progression = [0, 2, 3, 4], Swing = 0.06, Feel = Feel.Funk,
                Palette = T(Wave.Triangle, Wave.Sine, Wave.Square, 1.15f, 6f, 53f, 240f, 0.2f, 3.5f, 0.25f),
                DarkScale = Scales.Dorian, DarkProgression = [0, 6, 3, 4] }),
    ];

    /// <summary>
    /// Has to stay below Records, since static fields are set in written order: placed above, it
    /// would read Records while still null and the type would fail to initialise. The order is
    /// kept, so one index finds the same style in both arrays, which Of and RecordOf depend on. The
    /// looks taken here already carry their rules, set by R.
    /// </summary>
    private static readonly StyleInfo[] All = Records.Select(r => r.Info).ToArray();

    // The song sings the tray's characters, and the dark character's too where the style places one.
    private static StyleRecord R(StyleRules rules, StyleInfo info, StyleDefinition song)
    {
        // Each row writes its GameType once in the rules and once in the look, and the compiler
        // cannot compare them. Without this check a look pasted into the wrong row would play by
        // another style's rules. It runs while Records is being filled, so a mismatch stops the
        // whole type from initialising and reaches the caller as the inner exception of a
        // TypeInitializationException.
        if (info.Type != rules.Type) throw new InvalidOperationException($"The look of {info.Type} is in the row of {rules.Type}.");
        // Must come before the next line reads IconIds, DarkCharacterId and CharacterIds. Without
        // rules of its own the look would ask StyleRulesTable for them, and this table registers
        // its rules only at the end of the static constructor, after all rows are built.
        info = info with { Rules = rules };
        // Replaces whatever Icons or DarkIcons a row's song has set, so the song cannot drift from
        // the tray: change the icons in the rules instead. TAMBER's song gets 23 icons, 1 to 22
        // and 24, and null DarkIcons because its rules name no dark character. KORVEL's gets 1 to
        // 20, and as DarkIcons a new list of CharacterIds, which adds the dark character unless
        // the tray already has it.
        return new(info, song with { Icons = info.IconIds, DarkIcons = info.DarkCharacterId != null ? [.. info.CharacterIds] : null });
    }

    /// <summary>
    /// Builds the song's sound settings, not the colours. All ten arguments are positional, and the
    /// last seven are plain floats, so a swapped pair compiles and is only heard. KORVEL's 1, 9,
    /// 47, 185, 0.3, 3.5, 0.25 become brightness 1, detune 9, a kick at 47 Hz, a snare at 185 Hz,
    /// grit 0.3, bell ratio 3.5 and echo 0.25.
    /// </summary>
    private static Palette T(Wave bass, Wave lead, Wave pluck, float bright, float detune, float kick, float snare, float grit, float bell, float echo) =>
        new() { Bass = bass, Lead = lead, Pluck = pluck, Brightness = bright, Detune = detune, KickHz = kick, SnareHz = snare, Grit = grit, BellRatio = bell, Echo = echo };

    /// <summary>
    /// Ordinal, so keys match by exact case: "KORVEL" is found here and "korvel" is not. Find looks
    /// here before it asks StyleRecords, so a built-in style wins over a pack's record with the
    /// same key. A style listed twice already fails in ToDictionary with a duplicate-key exception,
    /// before the constructor's own check can report it.
    /// </summary>
    private static readonly Dictionary<string, StyleInfo> ByKey = All.ToDictionary(s => s.Name, StringComparer.Ordinal);

    /// <summary>
    /// Runs once, after all the static fields above are set and before the first use of any static
    /// member other than the constant. If it throws, the type stays unusable for the life of the
    /// process: each later use fails with a TypeInitializationException. A mistake in a row
    /// therefore shows at the first lookup of any style, not only of the faulty one.
    /// </summary>
    static StyleTable()
    {
        // Makes sure a style's GameType number is its index in the table, so that lookups can
        // index the arrays directly. The count catches a member without a row; the position test
        // catches rows out of order. With TAMBER and DOVRIN swapped, index 1 would hold the style
        // numbered 2, and the table would be refused. It also means GameType must number its
        // members from 0 without gaps, and a new row goes where its member stands.
        if (All.Length != Enum.GetValues<GameType>().Length || All.Select((s, i) => (int)s.Type != i).Any(b => b))
            throw new InvalidOperationException("The style table must list every GameType once, in order.");
        // The song repeats the style's key by hand, while the look takes it from the enum name, so
        // the two are compared here. The song needs the enum spelling, "LUMBRIX_TRIPLE", not the
        // row's ModeKey "LumbrixTriple". R does not compare keys, so this is where a song copied
        // from another row is caught.
        foreach (var r in Records)
            if (r.Song.Key != r.Info.Key) throw new InvalidOperationException($"The song of {r.Info.Key} is keyed {r.Song.Key}.");
        // Comes last so that only a table that passed both checks is registered. It sends the same
        // rules objects that R put into the looks, so the game layer and the stage work from one
        // set of values. Until something touches this type, these rules have not been registered.
        StyleRulesTable.Register(Records.Select(r => r.Info.Rules));
    }

    /// <summary>
    /// Holds the built-in styles only, in GameType order; a record brought by a pack is reached
    /// through Find. It is the same array at each call, not a copy.
    /// </summary>
    public static IReadOnlyList<StyleInfo> Styles => All;

    /// <summary>
    /// A plain array index, correct because the constructor has checked the order; a number outside
    /// the enum throws IndexOutOfRangeException. GameType's number is not the row's SceneIndex or
    /// MenuPlace: QUARVEL is at index 6 but has SceneIndex 8 and MenuPlace 8. For a variant's Type
    /// this returns the base style, so look a variant up by its key with Find.
    /// </summary>
    public static StyleInfo Of(GameType type) => All[(int)type];

    /// <summary>Every built-in style's whole record, in <see cref="GameType"/> order.</summary>
    public static IReadOnlyList<StyleRecord> BuiltIn => Records;

    /// <summary>
    /// Indexes the same way as Of, with the same exception for an undefined value, but returns look
    /// and song together, the song with its icon lists already filled in by R.
    /// </summary>
    public static StyleRecord RecordOf(GameType type) => Records[(int)type];

    /// <summary>The style of a key (built in, or a record a pack brought), or null for a key that names no style.</summary>
    public static StyleInfo? Find(string key) => ByKey.GetValueOrDefault(key) ?? StyleRecords.Find(key)?.Info;
}
