namespace Loopstage.Game;

/// <summary>How a stage arranges its slots.</summary>
public enum SlotLayout
{
    /// <summary>One straight row on the floor.</summary>
    Row,
    /// <summary>One row whose ends stand higher, like a smile.</summary>
    Arc,
    /// <summary>A back row raised behind a front row, the two staggered.</summary>
    TwoRows,
    /// <summary>Three groups of three with gaps between them.</summary>
    Triple,
}

/// <summary>What icon "20" (or the style's own switch) does to the stage.</summary>
public enum DarkTrigger
{
    /// <summary>The icon is not placed: the stage turns dark at once, under its cover.</summary>
    Instant,
    /// <summary>The icon's character is placed and sings, and the stage turns dark after the style's delay.</summary>
    Shown,
    /// <summary>No transformation: the stage is recoloured (by its own icons, or the moon button).</summary>
    Recolour,
}

/// <summary>A style's group in the custom mode's picker.</summary>
/// <param name="Place">The group's place in the picker (0 first).</param>
/// <param name="Size">How many of the style's characters the group deals out.</param>
/// <param name="Shaded">The group's icons are drawn dimmed.</param>
public sealed record CustomGroup(int Place, string Label, int Size, bool Shaded = false);

/// <summary>
/// The game's side of a style's record: its place in the mode catalogue, its slots and tray, and its dark rules.
/// The stage's components read these and nothing else, so no rule asks for a style by name. The content's record
/// (<c>StyleInfo</c>) carries this and adds the look and the song.
/// </summary>
public sealed record StyleRules
{
    public required GameType Type { get; init; }
    /// <summary>The mode key of its stage ("Korvel"); its NIGHT and REMIX packs add "Night" and "Remix".</summary>
    public required string ModeKey { get; init; }
    /// <summary>The built-in stage's scene index, or 0 for a style that only comes as a pack.</summary>
    public int SceneIndex { get; init; }
    /// <summary>Place among the built-in modes in the menu (0 first; the custom mode sits at <see cref="CustomMenuPlace"/>).</summary>
    public int MenuPlace { get; init; }
    public required int SlotCount { get; init; }
    public required SlotLayout Layout { get; init; }
    /// <summary>The tray's icons, by name; each one places the character of the same number.</summary>
    public required int[] IconIds { get; init; }
    public required DarkTrigger Dark { get; init; }
    /// <summary>The scene's own delay before the cut, in seconds, where the style has no delay of its own.</summary>
    public float SceneDelay { get; init; }
    /// <summary>Seconds after the bar's end at which a shown trigger's cut comes, where the style sets it.</summary>
    public float? OwnDelay { get; init; }
    /// <summary>The stage controller's callback (the dark bar) runs after the switch.</summary>
    public bool DarkCallback { get; init; }
    /// <summary>The character placed after the transformation; the slot that took the trigger becomes the dark slot.</summary>
    public int? DarkCharacterId { get; init; }
    /// <summary>Objects that appear at the cut.</summary>
    public bool Horror { get; init; }
    /// <summary>Icons "21" and "22" turn the stage dark and the characters black, and the default-named ones keep their look.</summary>
    public bool ThemeIcons { get; init; }
    /// <summary>Empty slots take the black-with-alpha look in the dark.</summary>
    public bool BlackAlphaSlots { get; init; }
    /// <summary>The stage opens with the content warning.</summary>
    public bool Warned { get; init; }
    /// <summary>Its group in the custom mode, if it joins it.</summary>
    public CustomGroup? Custom { get; init; }

    public bool HasDarkSlot => DarkCharacterId != null;
    public bool IsRecolour => Dark == DarkTrigger.Recolour;
    /// <summary>A recolour style without icons of its own for it gets the moon button.</summary>
    public bool HasMoonButton => IsRecolour && !ThemeIcons;

    /// <summary>The custom mode's place among the built-in modes in the menu, and its scene.</summary>
    public const int CustomMenuPlace = 2, CustomSceneIndex = 7;
}

/// <summary>The built-in styles' rules, one record each, in <see cref="GameType"/> order.</summary>
public static class StyleRulesTable
{
    private static readonly int[] Twenty = Enumerable.Range(1, 20).ToArray();
    public const int DarkCharacter = 21;

    private static readonly StyleRules[] All =
    [
        new() { Type = GameType.KORVEL, ModeKey = "Korvel", SceneIndex = 1, MenuPlace = 0, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
            Dark = DarkTrigger.Instant, SceneDelay = 3.4f, DarkCharacterId = DarkCharacter, Custom = new(0, "KORVEL", 19) },
        new() { Type = GameType.TAMBER, ModeKey = "Tamber", SceneIndex = 2, MenuPlace = 1, SlotCount = 7, Layout = SlotLayout.Row,
            IconIds = [.. Twenty, 21, 22, 24], Dark = DarkTrigger.Recolour, ThemeIcons = true, Custom = new(8, "TAMBER", 25) },
        new() { Type = GameType.DOVRIN, ModeKey = "Dovrin", SceneIndex = 3, MenuPlace = 3, SlotCount = 6, Layout = SlotLayout.Row, IconIds = Twenty,
            Dark = DarkTrigger.Shown, SceneDelay = 2f, DarkCallback = true, Warned = true, Custom = new(1, "DOVRIN", 20, Shaded: true) },
        new() { Type = GameType.SELKAN, ModeKey = "Selkan", SceneIndex = 4, MenuPlace = 4, SlotCount = 8, Layout = SlotLayout.TwoRows, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 9.5f, DarkCallback = true, Custom = new(5, "SELKAN", 19) },
        new() { Type = GameType.VOLNIK, ModeKey = "Volnik", SceneIndex = 5, MenuPlace = 6, SlotCount = 7, Layout = SlotLayout.Arc, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 4.6f, DarkCallback = true, DarkCharacterId = DarkCharacter, Custom = new(6, "VOLNIK", 26) },
        new() { Type = GameType.HOSKEL, ModeKey = "Hoskel", SceneIndex = 6, MenuPlace = 7, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 1.0f, DarkCallback = true, DarkCharacterId = DarkCharacter, Custom = new(7, "HOSKEL", 26, Shaded: true) },
        new() { Type = GameType.QUARVEL, ModeKey = "Quarvel", SceneIndex = 8, MenuPlace = 8, SlotCount = 6, Layout = SlotLayout.Row, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 6.0f, DarkCallback = true, Horror = true, Custom = new(9, "QUARVEL", 20) },
        new() { Type = GameType.BRELLIX, ModeKey = "Brellix", SceneIndex = 9, MenuPlace = 9, SlotCount = 7, Layout = SlotLayout.Arc, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 3.1f, Custom = new(10, "BRELLIX", 19) },
        new() { Type = GameType.OSKETT, ModeKey = "Oskett", SceneIndex = 10, MenuPlace = 10, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
            Dark = DarkTrigger.Instant, SceneDelay = 3.4f, Custom = new(11, "OSKETT", 19) },
        new() { Type = GameType.TROVALD, ModeKey = "Trovald", SceneIndex = 11, MenuPlace = 11, SlotCount = 8, Layout = SlotLayout.TwoRows, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 9.8f, Custom = new(12, "TROVALD", 19) },
        new() { Type = GameType.LUMBRIX, ModeKey = "Lumbrix", SceneIndex = 12, MenuPlace = 12, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
            Dark = DarkTrigger.Recolour, Custom = new(2, "LUMBRIX 3", 20) },
        new() { Type = GameType.LUMBRIX_TRIPLE, ModeKey = "LumbrixTriple", SceneIndex = 13, MenuPlace = 13, SlotCount = 9, Layout = SlotLayout.Triple, IconIds = Twenty,
            Dark = DarkTrigger.Recolour, Custom = new(3, "LUMBRIX 4", 20) },
        new() { Type = GameType.KASSIT, ModeKey = "Kassit", SceneIndex = 14, MenuPlace = 14, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
            Dark = DarkTrigger.Instant, SceneDelay = 3.4f, BlackAlphaSlots = true, Custom = new(4, "LUMBRIX 5", 20) },
        new() { Type = GameType.NIVVA, ModeKey = "Nivva", SceneIndex = 15, MenuPlace = 15, SlotCount = 7, Layout = SlotLayout.Arc, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 7.4f, DarkCallback = true, DarkCharacterId = DarkCharacter, Custom = new(13, "NIVVA", 20) },
        new() { Type = GameType.GRELLO, ModeKey = "Grello", SceneIndex = 16, MenuPlace = 16, SlotCount = 8, Layout = SlotLayout.TwoRows, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 1.4f, DarkCallback = true, Custom = new(14, "GRELLO", 19) },
        new() { Type = GameType.PALTRIS, ModeKey = "Paltris", SceneIndex = 17, MenuPlace = 17, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
            Dark = DarkTrigger.Instant, SceneDelay = 3.4f, Custom = new(15, "PALTRIS", 20) },
        new() { Type = GameType.WYRMEL, ModeKey = "Wyrmel", SceneIndex = 18, MenuPlace = 5, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 2.5f, DarkCallback = true, Warned = true, Custom = new(16, "WYRMEL", 33) },
        new() { Type = GameType.JORRIK_REALM, ModeKey = "JorrikRealm", SceneIndex = 19, MenuPlace = 18, SlotCount = 9, Layout = SlotLayout.TwoRows, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 1.5f, DarkCallback = true, Warned = true, Custom = new(17, "JORRIK REALM", 33, Shaded: true) },
        new() { Type = GameType.FELBRY_CUT, ModeKey = "FelbryCut", SceneIndex = 20, MenuPlace = 19, SlotCount = 6, Layout = SlotLayout.Arc, IconIds = Twenty,
            Dark = DarkTrigger.Recolour, Custom = new(18, "FELBRY CUT", 27) },
        new() { Type = GameType.OSPRA_PLANE, ModeKey = "OspraPlane", SceneIndex = 21, MenuPlace = 20, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 12f, Custom = new(19, "OSPRA PLANE", 27, Shaded: true) },
        new() { Type = GameType.TIVRO, ModeKey = "Tivro", SceneIndex = 22, MenuPlace = 21, SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 3.8f, DarkCallback = true, Custom = new(20, "TIVRO", 30) },
        new() { Type = GameType.SELKAN_DRIFT, ModeKey = "SelkanDrift", SceneIndex = 23, MenuPlace = 22, SlotCount = 8, Layout = SlotLayout.TwoRows, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 1.6f, DarkCallback = true, Custom = new(21, "SELKAN DRIFT", 30, Shaded: true) },
        new() { Type = GameType.BUMBLO_HUFF, ModeKey = "BumbloHuff", SceneIndex = 24, MenuPlace = 23, SlotCount = 7, Layout = SlotLayout.Arc, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 1.6f, DarkCallback = true, Horror = true, Custom = new(22, "BUMBLO HUFF", 28) },
        // Only a pack mode: no built-in scene and no custom group.
        new() { Type = GameType.WYRMEL_KIND, ModeKey = "WyrmelKind", SlotCount = 7, Layout = SlotLayout.Row, IconIds = Twenty,
            Dark = DarkTrigger.Shown, OwnDelay = 5.2f, DarkCallback = true, Warned = true },
    ];

    static StyleRulesTable()
    {
        if (All.Length != Enum.GetValues<GameType>().Length || All.Select((s, i) => (int)s.Type != i).Any(b => b))
            throw new InvalidOperationException("The style rules must list every GameType once, in order.");
    }

    /// <summary>Every built-in style's rules, in <see cref="GameType"/> order.</summary>
    public static IReadOnlyList<StyleRules> Styles => All;

    public static StyleRules Of(GameType type) => All[(int)type];

    /// <summary>The style whose mode key this is (ordinal, ignoring case), or null.</summary>
    public static StyleRules? OfModeKey(string core)
    {
        foreach (var s in All)
            if (string.Equals(s.ModeKey, core, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }
}
