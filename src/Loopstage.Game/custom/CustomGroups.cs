namespace Loopstage.Game.Custom;

/// <summary>
/// The 23 groups of the custom mode: label, size, the style each takes its characters from, and the picker ids
/// 1..539 dealt out in one run in group order.
/// </summary>
public static class CustomGroups
{
    // The groups are the styles' own entries, in picker order.
    private static readonly StyleRules[] Grouped =
        StyleRulesTable.Styles.Where(s => s.Custom != null).OrderBy(s => s.Custom!.Place).ToArray();

    /// <summary>23 with the built-in styles.</summary>
    public static readonly int Count = Grouped.Length;
    /// <summary>539 with the built-in styles.</summary>
    public static readonly int TotalCharacters = Grouped.Sum(s => s.Custom!.Size);

    public static readonly int[] CharactersPerPhase = Grouped.Select(s => s.Custom!.Size).ToArray();

    public static readonly string[] Labels = Grouped.Select(s => s.Custom!.Label).ToArray();

    /// <summary>The style whose singers and voices fill each group (WYRMEL_KIND has no group).</summary>
    public static readonly GameType[] Styles = Grouped.Select(s => s.Type).ToArray();

    private static readonly bool[] Shaded = Grouped.Select(s => s.Custom!.Shaded).ToArray();

    static CustomGroups()
    {
        if (Grouped.Select((s, i) => s.Custom!.Place != i).Any(b => b))
            throw new InvalidOperationException("The custom groups' places must run 0, 1, 2, ... without a gap.");
    }

    /// <summary>Groups whose icons are drawn dimmed.</summary>
    public static bool IsShaded(int group) => group >= 0 && group < Count && Shaded[group];

    public static bool IsShadedLabel(string? label) => IndexOf(label) is var g && g >= 0 && IsShaded(g);

    private static readonly int[] First = BuildFirst();

    private static int[] BuildFirst()
    {
        var first = new int[Count + 1];
        first[0] = 1;
        for (var g = 0; g < Count; g++) first[g + 1] = first[g] + CharactersPerPhase[g];
        return first;
    }

    /// <summary>Picker id of the first character of a group.</summary>
    public static int FirstId(int group) => First[group];

    public static int IdOf(int group, int index) => First[group] + index;

    /// <summary>The group of a picker id, or -1 outside 1..539.</summary>
    public static int GroupOf(int id)
    {
        if (id < 1 || id > TotalCharacters) return -1;
        for (var g = 0; g < Count; g++) if (id < First[g + 1]) return g;
        return -1;
    }

    /// <summary>The index of the label (exact text), -1 for any other text.</summary>
    public static int IndexOf(string? label)
    {
        if (label == null) return -1;
        return Array.IndexOf(Labels, label);
    }
}

/// <summary>One picked character.</summary>
public sealed class CharacterSelection
{
    public int characterId;
    public string phase = "";
    public Engine.Gfx.Sprite? characterImage;
}

/// <summary>The picked characters, in picking order; shared by the picker and the custom stage for the life of the process.</summary>
public sealed class SelectedCharactersData
{
    /// <summary>The one instance both scenes refer to.</summary>
    public static SelectedCharactersData Shared { get; } = new();

    public readonly List<CharacterSelection> selectedCharacters = new();

    public void ResetData() => selectedCharacters.Clear();

    public void AddCharacter(int characterId, string phase, Engine.Gfx.Sprite? characterImage)
    {
        foreach (var c in selectedCharacters) if (c.characterId == characterId) return;
        selectedCharacters.Add(new CharacterSelection { characterId = characterId, phase = phase, characterImage = characterImage });
    }

    public void RemoveCharacter(int characterId) => selectedCharacters.RemoveAll(c => c.characterId == characterId);

    public List<CharacterSelection> GetCharactersByPhase(string phase) =>
        selectedCharacters.Where(c => string.Equals(c.phase, phase, StringComparison.Ordinal)).ToList();
}
