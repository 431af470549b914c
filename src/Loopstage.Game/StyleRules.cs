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

/// <summary>The built-in styles' rules, one each, in <see cref="GameType"/> order: the game's side of the styles' records.</summary>
public static class StyleRulesTable
{
    public const int DarkCharacter = 21;

    private static StyleRules[]? _all;

    // The rows are the game's half of each built-in style's record, which the content library holds whole; it hands
    // them over as its table is made, and the first rule asked for before that makes the table.
    private static StyleRules[] All => Volatile.Read(ref _all) ?? Load();

    private static StyleRules[] Load()
    {
        var table = Type.GetType("Loopstage.Content.Styles.StyleTable, Loopstage.Content", throwOnError: true)!;
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(table.TypeHandle);
        return Volatile.Read(ref _all) ?? throw new InvalidOperationException("The style table gave no rules (asked for while it was being made).");
    }

    /// <summary>Takes the built-in styles' rules, one for every <see cref="GameType"/>, in its order.</summary>
    public static void Register(IEnumerable<StyleRules> rules)
    {
        var all = rules.ToArray();
        if (all.Length != Enum.GetValues<GameType>().Length || all.Select((s, i) => (int)s.Type != i).Any(b => b))
            throw new InvalidOperationException("The style rules must list every GameType once, in order.");
        Volatile.Write(ref _all, all);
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
