/*
 * Shows one reusable notice panel carrying either literal or localised text. Both kinds of request
 * end in Open, which activates the panel and plays the shared pop-in, while HidePopup, also
 * reached through the back handler, just deactivates it. Other code finds the live component
 * through Instance, which Awake claims and OnDestroy releases.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Services;

/// <summary>A small animated notice with one localised text; it stays until hidden.</summary>
public sealed class NotificationPopup : Component, IBackHandler
{
    public const string MessagesTable = "UI_Messages";

    public static NotificationPopup? Instance { get; private set; }

    public SceneObject? popupObject;
    public CanvasGroup? popupCanvasGroup;
    public Text? messageText;
    public float animationDuration = 0.3f;

    protected override void Awake()
    {
        // A destroyed holder does not count, so a new popup can take its place; a second live one
        // removes its own object instead.
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate must not clear the slot that the live popup holds.
        if (Instance == this) Instance = null;
    }

    public void ShowPopup(string message)
    {
        if (messageText != null) messageText.Content = message;
        Open();
    }

    public void ShowPopupByKey(string messageKey)
    {
        Localization.GetTableAsync(MessagesTable, table =>
        {
            if (table == null)
            {
                Log.Error("Failed to load localization table: " + MessagesTable);
                return;
            }
            var s = table.GetLocalizedString(messageKey);
            if (s == null)
            {
                Log.Error("Localization key not found: " + messageKey + " in table " + MessagesTable);
                return;
            }
            if (messageText != null) messageText.Content = s;
        });
        // Does not wait for the table, so the callback may set the text after the panel is already
        // open.
        Open();
    }

    public void ShowNoRewardAdPopup() => ShowPopupByKey("NoAdsAvailable");

    public void HidePopup() => popupObject?.SetActive(false);

    /// <summary>
    /// An inactive parent also makes this false, and HandleBack then declines the back press.
    /// </summary>
    public bool IsShown => popupObject != null && popupObject.ActiveInHierarchy;

    private void Open()
    {
        if (popupObject == null) return;
        popupObject.SetActive(true);
        PopupAnimation.PopIn(popupObject, popupCanvasGroup, animationDuration);
    }

    public SceneObject? BackLayer => popupObject;

    public bool HandleBack()
    {
        if (!IsShown) return false;
        HidePopup();
        return true;
    }
}
