using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Services;

namespace Loopstage.Game.Shell;

/// <summary>A two-button dialog (retry, cancel), shown when the remote configuration could not be fetched.</summary>
public sealed class RetryPopup : Component, IBackHandler
{
    public static RetryPopup? Instance { get; private set; }

    public SceneObject? popupObject;
    public CanvasGroup? popupCanvasGroup;
    public Button? retryButton;
    public Button? cancelButton;
    public float animationDuration = 0.3f;

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Show(Action? onRetry, Action? onCancel)
    {
        if (popupObject == null) return;
        popupObject.SetActive(true);
        retryButton?.OnClick.RemoveAllListeners();
        cancelButton?.OnClick.RemoveAllListeners();
        // Hide first, so a callback that shows the popup again finds it closed.
        retryButton?.OnClick.AddListener(() => { Hide(); onRetry?.Invoke(); });
        cancelButton?.OnClick.AddListener(() => { Hide(); onCancel?.Invoke(); });
        PopupAnimation.PopIn(popupObject, popupCanvasGroup, animationDuration);
    }

    public void Hide() => popupObject?.SetActive(false);

    public SceneObject? BackLayer => popupObject;

    /// <summary>Back answers as Cancel does.</summary>
    public bool HandleBack()
    {
        if (!IsShown) return false;
        if (cancelButton != null) cancelButton.OnClick.Invoke();
        return true;
    }

    public bool IsShown => popupObject != null && popupObject.ActiveInHierarchy;
}
