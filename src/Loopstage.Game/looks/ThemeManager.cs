using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Looks;

/// <summary>
/// Holds the stage's theme and tells listeners when it changes. The dark transformation itself (cover,
/// tray swap, recolouring) is not built yet: a theme request only records the theme and raises the event.
/// </summary>
public sealed class ThemeManager : Component
{
    public Theme currentTheme = Theme.Default;
    public event Action<Theme>? onThemeChanged;

    public Theme CurrentTheme => currentTheme;
    /// <summary>The bar time left that came with the last request.</summary>
    public float lastRemainingTime;

    public void SetTheme(Theme newTheme, float remainingTime)
    {
        if (newTheme == currentTheme)
        {
            Log.Info($"Theme is already set to {newTheme}, no changes made.");
            return;
        }
        currentTheme = newTheme;
        lastRemainingTime = remainingTime;
        onThemeChanged?.Invoke(newTheme);
    }
}
