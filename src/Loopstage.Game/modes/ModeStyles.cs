namespace Loopstage.Game.Modes;

/// <summary>Which content style each mode key plays, for the scene builders of stages.</summary>
public static class ModeStyles
{
    /// <summary>The style of a mode key ("KorvelNight" plays KORVEL); null for the custom mode and unknown keys.</summary>
    public static GameType? StyleOf(string modeKey)
    {
        if (string.IsNullOrEmpty(modeKey) || modeKey == GlobalDefine.CustomModeId) return null;
        var core = modeKey;
        foreach (var suffix in new[] { "Night", "Remix" })
            if (core.EndsWith(suffix, StringComparison.Ordinal) && core.Length > suffix.Length) { core = core[..^suffix.Length]; break; }
        return StyleRulesTable.OfModeKey(core)?.Type;
    }
}
