using Loopstage.Engine.Objects;

namespace Loopstage.Game.Services;

/// <summary>Small notice popup (placeholder: shows nothing).</summary>
public sealed class NotificationPopup : Component
{
    public static NotificationPopup? Instance { get; private set; }
    public void ShowPopup(string message) { }
    public void ShowPopupByKey(string messageKey) { }
    public void ShowNoRewardAdPopup() { }
    public void HidePopup() { }
}
