/*
 * Offers another game in a panel and reports to the SDK's tracking when the panel is shown and how
 * it is answered. CheckAndShowPopup is the gated way in, while ShowPopup shows the panel without
 * asking the configuration. Start hides the panel and wires both buttons, so a popup shown before
 * Start has run would be hidden again.
 */
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;

namespace Loopstage.Game.Shell;

/// <summary>Announces a new game and opens its store page.</summary>
public sealed class NewGamePopup : Component, IBackHandler
{
    static NewGamePopup() => GameEngine.OnReset(() => Instance = null);

    public static NewGamePopup? Instance { get; private set; }

    public SceneObject? popupPanel;
    public CanvasGroup? popupCanvasGroup;
    public Button? closeButton;
    public Button? downloadButton;
    public float animationDuration = 0.3f;
    /// <summary>
    /// Set when the popup is shown and not cleared by closing, so CheckAndShowPopup does not bring
    /// it back on this component.
    /// </summary>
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
        downloadButton?.OnClick.AddListener(DownloadNewGame);
    }

    public void CheckAndShowPopup()
    {
        if (!isPopupDisplayed && GlobalDefine.IsNewGameAvailable) ShowPopup();
    }

    public void ShowPopup()
    {
        isPopupDisplayed = true;
        if (popupPanel != null)
        {
            popupPanel.SetActive(true);
            PopupAnimation.PopIn(popupPanel, popupCanvasGroup, animationDuration);
        }
        NimbrelSDK.Instance.TrackShowPopupNewGame();
    }

    public SceneObject? BackLayer => popupPanel;

    /// <summary>
    /// Back counts as "not now" and is tracked that way; false means the panel was not showing and
    /// the press was not used.
    /// </summary>
    public bool HandleBack()
    {
        if (popupPanel == null || !popupPanel.ActiveInHierarchy) return false;
        ClosePopup();
        return true;
    }

    public void ClosePopup()
    {
        popupPanel?.SetActive(false);
        NimbrelSDK.Instance.TrackClickNotNowNewGame();
    }

    public void DownloadNewGame()
    {
        var link = GlobalDefine.NewGameDownloadLink_ANDROID;
        if (string.IsNullOrEmpty(link)) Log.Warning("Download link is not set in GlobalDefine.");
        else Links.Open(link);
        // Hidden directly, not through ClosePopup, which would also track a "not now". This runs
        // even when the link is empty.
        popupPanel?.SetActive(false);
        NimbrelSDK.Instance.TrackClickDownloadNewGame();
    }
}
