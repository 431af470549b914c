using Loopstage.Engine;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Looks;

/// <summary>The colour tint popup. Until tints exist the stage always wears the default one.</summary>
public sealed class ThemeSelector : Component
{
    public const string DefaultColorKey = "ColorDefault";

    static ThemeSelector() => GameEngine.OnReset(() => Instance = null);

    public static ThemeSelector? Instance { get; private set; }
    public string selectedColorKey = DefaultColorKey;

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public bool IsDefaultColor() => selectedColorKey == DefaultColorKey;
    public void OpenPopup() { }
    public void ClosePopup() { }
}
