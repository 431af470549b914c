namespace Loopstage.Game.Modes;

/// <summary>Static configuration holder (placeholder: only what the first stage reads).</summary>
public static class GlobalDefine
{
    public const string DarkThemeButtonKorvel = "20";
    public const string DarkThemeButton = "21";
    public const string BlackAnimationButton = "22";
    public static string[] defaultNames = { "21", "22", "24" };
    public static bool ShowAdOnRefresh = true;
}
