using System.Collections;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Services;

/// <summary>The full-screen overlay with a spinner, open while a rewarded ad is being requested.</summary>
public sealed class LoadingAdUI : Component, IBackHandler
{
    public static LoadingAdUI? Instance { get; private set; }

    public CanvasGroup? canvasGroup;
    public SceneObject? spinner;
    public Routine? rotateImageTimer;

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the overlay; the message is not displayed (the overlay carries its own label).</summary>
    public void Open(string message)
    {
        _ = message;
        StartSpinner();
        if (canvasGroup == null) return;
        canvasGroup.Alpha = 1f;
        canvasGroup.BlocksRaycasts = true;
        canvasGroup.Interactable = true;
        canvasGroup.SceneObject.SetActive(true);
    }

    public void Close()
    {
        StopSpinner();
        if (canvasGroup == null) return;
        canvasGroup.Alpha = 0f;
        canvasGroup.BlocksRaycasts = false;
        canvasGroup.SceneObject.SetActive(false);
    }

    public SceneObject? BackLayer => canvasGroup?.SceneObject;

    /// <summary>The ad it waits for comes next; a back press must not leave under it.</summary>
    public bool HandleBack() => IsOpen;

    public bool IsOpen => canvasGroup != null && canvasGroup.SceneObject.ActiveInHierarchy && canvasGroup.Alpha > 0;

    private void StartSpinner()
    {
        if (spinner == null) return;
        StopSpinner();
        rotateImageTimer = StartRoutine(Spin(spinner));
    }

    private void StopSpinner()
    {
        StopRoutine(rotateImageTimer);
        rotateImageTimer = null;
    }

    /// <summary>Clockwise, 200 degrees per second of game time.</summary>
    internal static IEnumerator Spin(SceneObject image)
    {
        while (true)
        {
            // Turn by the frames that pass while spinning, not by the frame it was started in.
            yield return null;
            image.Rect.LocalRotation += -200f * GameClock.DeltaTime;
        }
    }
}
