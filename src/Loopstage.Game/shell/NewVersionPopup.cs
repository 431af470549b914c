/*
 * Prompts for an update when the version check is on and the remote version calls for one.
 * CheckAndShowPopup turns the remote version into text, compares it with the one in the preference
 * store and hands it to ShowPopup, which stores it. Two guards prevent repeats: isPopupDisplayed
 * for this component, and the stored version across runs. Start hides the panel, so show it only
 * afterwards.
 */
using System.Globalization;
using Loopstage.Engine;
using Loopstage.Engine.Native;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Ui;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;

namespace Loopstage.Game.Shell;

/// <summary>Asks the player to update when the live version is at least two ahead, once per remote version.</summary>
public sealed class NewVersionPopup : Component, IBackHandler
{
    public const string PlayerPrefsKey = "LastRemoteVersion";

    static NewVersionPopup() => GameEngine.OnReset(() => Instance = null);

    public static NewVersionPopup? Instance { get; private set; }

    public SceneObject? popupPanel;
    public CanvasGroup? popupCanvasGroup;
    public Button? closeButton;
    public Button? updateButton;
    public float animationDuration = 0.3f;
    public bool isPopupDisplayed;

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        popupPanel?.SetActive(false);
        closeButton?.OnClick.AddListener(ClosePopup);
        updateButton?.OnClick.AddListener(UpdateNewVersion);
    }

    public void CheckAndShowPopup()
    {
        if (isPopupDisplayed) return;
        // The invariant culture keeps the text the same in every locale; a fraction written 1.5 in
        // one and 1,5 in another would not match the stored copy.
        var remoteVersion = GlobalDefine.REMOTE_VERSION_ANDROID.ToString(CultureInfo.InvariantCulture);
        if (GlobalDefine.IsCheckNewVersion && GlobalDefine.IsVersionNeedUpdate() && !HasPopupBeenShownForVersion(remoteVersion))
            ShowPopup(remoteVersion);
    }

    /// <summary>
    /// Tests equality, not order, and only the last version shown is kept: after 12 and then 13, a
    /// return to 12 would prompt again.
    /// </summary>
    public bool HasPopupBeenShownForVersion(string version) => PreferenceStore.GetString(PlayerPrefsKey, "") == version;

    public void SavePopupVersion(string version)
    {
        PreferenceStore.SetString(PlayerPrefsKey, version);
        PreferenceStore.Save();
    }

    public void ShowPopup(string remoteVersion)
    {
        isPopupDisplayed = true;
        if (popupPanel != null)
        {
            popupPanel.SetActive(true);
            PopupAnimation.PopIn(popupPanel, popupCanvasGroup, animationDuration);
        }
        // Stored on showing, not on an answer, so leaving the popup unanswered still uses up this
        // version's prompt.
        SavePopupVersion(remoteVersion);
        NimbrelSDK.Instance.TrackShowPopupNewVersion();
    }

    public SceneObject? BackLayer => popupPanel;

    public bool HandleBack()
    {
        if (popupPanel == null || !popupPanel.ActiveInHierarchy) return false;
        ClosePopup();
        return true;
    }

    public void ClosePopup()
    {
        popupPanel?.SetActive(false);
        NimbrelSDK.Instance.TrackClickNotNowNewVersion();
    }

    public void UpdateNewVersion()
    {
        // With no current package no store page opens, yet the panel still closes and the click is
        // tracked.
        RatePopupPackage.Current?.OpenStorePage();
        popupPanel?.SetActive(false);
        NimbrelSDK.Instance.TrackClickUpdateNewVersion();
    }
}
