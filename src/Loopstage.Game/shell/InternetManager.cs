/*
 * Polls network reachability at a real-time interval and switches an overlay to match. Start
 * launches Monitor, which repeats CheckInternetConnection; that check calls one of two state
 * handlers. The offline handler starts the Pulse and Spin routines and the online one stops them,
 * with the stored handles showing which are running.
 */
using System.Collections;
using Loopstage.Engine;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Shell;

/// <summary>
/// A blocking overlay shown while the device has no network. It reads the platform's reachability value only;
/// no request is sent, so a network without real internet access counts as connected.
/// </summary>
public sealed class InternetManager : Component
{
    public SceneObject? internetRequiredUI;
    public Text? retryingText;
    public RectTransform? loadingIcon;
    public float checkInterval = 2f;
    public float fadeDuration = 0.5f;
    public float loadingIconRotationSpeed = 200f;
    public bool isInternetAvailable;
    private Routine? _pulse, _spin;

    /// <summary>Asked at every check, so a host that measures reachability itself refreshes it as often.</summary>
    public static Action? RefreshRequested { get; set; }
    /// <summary>
    /// The delegate is static, so a reset drops it and the host has to assign it again.
    /// </summary>
    static InternetManager() => GameEngine.OnReset(() => RefreshRequested = null);

    protected override void Start()
    {
        CheckInternetConnection();
        StartRoutine(Monitor());
    }

    private IEnumerator Monitor()
    {
        while (true)
        {
            CheckInternetConnection();
            // Waits in real time, so checks go on while the game's clock is stopped.
            yield return new WaitForSecondsRealtime(checkInterval);
        }
    }

    public static bool HasInternetConnection() => Application.InternetReachability != NetworkReachability.NotReachable;

    public void CheckInternetConnection()
    {
        // Comes before the read, so a value the host updates during the call counts in this same
        // check.
        RefreshRequested?.Invoke();
        if (HasInternetConnection()) OnInternetAvailable();
        else OnInternetUnavailable();
    }

    public void OnInternetUnavailable()
    {
        // Runs on every failed check, so the steps below must be repeatable: a non-null handle
        // prevents a second copy of a routine.
        isInternetAvailable = false;
        if (internetRequiredUI != null && !internetRequiredUI.ActiveSelf) internetRequiredUI.SetActive(true);
        if (retryingText != null && _pulse == null) _pulse = StartRoutine(Pulse());
        if (loadingIcon != null && _spin == null) _spin = StartRoutine(Spin());
    }

    public void OnInternetAvailable()
    {
        isInternetAvailable = true;
        if (internetRequiredUI != null && internetRequiredUI.ActiveSelf) internetRequiredUI.SetActive(false);
        StopRoutine(_pulse);
        StopRoutine(_spin);
        // Without clearing the handles, the next outage would start neither animation.
        _pulse = _spin = null;
        if (loadingIcon != null) loadingIcon.LocalRotation = 0;
    }

    private IEnumerator Pulse()
    {
        var alpha = 0f;
        var fadingIn = true;
        while (true)
        {
            // Tested every frame, so the text can vanish before the next poll hides the overlay.
            if (HasInternetConnection())
            {
                if (retryingText != null) retryingText.Color = retryingText.Color with { A = 0 };
                yield break;
            }
            // With a 0.5 s fade, a 0.02 s frame gives a step of 0.04, or about 25 frames each way.
            // The 0.01 floor prevents division by zero.
            var step = GameClock.UnscaledDeltaTime / Math.Max(0.01f, fadeDuration);
            alpha = Math.Clamp(alpha + (fadingIn ? step : -step), 0, 1);
            // The clamp lands exactly on 0 or 1, which makes these tests reliable turning points.
            if (alpha >= 1) fadingIn = false;
            else if (alpha <= 0) fadingIn = true;
            if (retryingText != null) retryingText.Color = retryingText.Color with { A = alpha };
            yield return null;
        }
    }

    private IEnumerator Spin()
    {
        while (!HasInternetConnection())
        {
            // Scaling by frame time keeps the speed independent of frame rate: 200 over 0.02 s
            // adds 4.
            if (loadingIcon != null) loadingIcon.LocalRotation += loadingIconRotationSpeed * GameClock.UnscaledDeltaTime;
            yield return null;
        }
    }
}
