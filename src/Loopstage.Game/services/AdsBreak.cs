using System.Collections;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;
using Loopstage.Game.Modes;

namespace Loopstage.Game.Services;

/// <summary>
/// The timed ad break of a play scene: every <see cref="GlobalDefine.RemoteAdInterval"/> seconds of game time it
/// covers the screen with a panel, a spinner and a random message, waits <see cref="delayBeforeAd"/>, shows an
/// interstitial and removes the panel when the ad closes.
/// </summary>
public sealed class AdsBreak : Component, IBackHandler
{
    public const string MessagesTable = "UI_Messages";

    public SceneObject? adsBreak;
    public SceneObject? loadingImage;
    public Text? messageText;
    public float delayBeforeAd = 3f;
    public bool isAdBreakActive;
    public Routine? adLoopTimer;
    public Routine? rotateImageTimer;
    private Routine? _scheduledAd;
    private readonly Random _random = new();

    public readonly string[] funMessages =
    [
        "Did you know? The skip ads button really exists!", "Relax, ads help us grow!",
        "Don't worry, the ad will only take a few seconds!", "Have you had water today? If not, go grab some now!",
        "Who knows? This ad might bring you a surprise!", "Loading... Don’t forget to smile!",
        "Take a deep breath and get ready for the next round!", "Waiting time is the perfect moment to refresh your mood!",
        "Once this ad ends, you’ll be a winner!", "Thank you for your patience! ❤️",
    ];

    public readonly List<string> funMessagesKeys =
    [
        "SkipAdsMessage", "RelaxAdsHelp", "AdFewSeconds", "DrinkWater", "AdSurprise",
        "LoadingSmile", "DeepBreath", "RefreshYourMood", "AdEndsWinner", "ThankYouPatience",
    ];

    protected override void Awake()
    {
        if (adsBreak != null) adsBreak.SetActive(false);
    }

    protected override void Start() => StartAdLoop();

    public void StartAdLoop()
    {
        // A running loop is left alone, so two calls do not double the breaks. To restart the
        // count, call StopAdLoop first.
        if (adLoopTimer is { IsDone: false }) return;
        adLoopTimer = StartRoutine(AdLoop());
    }

    public void StopAdLoop()
    {
        StopRoutine(adLoopTimer);
        adLoopTimer = null;
    }

    private IEnumerator AdLoop()
    {
        while (true)
        {
            // Read each time: the remote configuration or the outdated-remote state may change the interval.
            yield return new WaitForSeconds(Math.Max(1, GlobalDefine.RemoteAdInterval));
            yield return QuietBar();
            Show();
        }
    }

    /// <summary>
    /// Waits until nothing the player is doing would be cut (a take, a drag, the dark transition, a scene change)
    /// and the last full-screen ad is far enough back, then for the next bar start, so the break never splits a bar.
    /// </summary>
    private IEnumerator QuietBar()
    {
        string? waitingFor = null;
        while (true)
        {
            // Once ads are running, a break with no ad to show would only cover the stage (the ad-free desktop has none).
            var reason = AdBreakGuard.AdBreakRefusal() ?? (Nimbrel.Ad.IsInitialized && !Nimbrel.Ad.Interstitial.IsLoaded ? "no interstitial is ready" : null);
            if (reason != null)
            {
                // Once per cause, not for every second the count of the ad spacing changes.
                var cause = new string(reason.Where(c => !char.IsDigit(c)).ToArray());
                if (cause != waitingFor) Log.Info("Ad break waits: " + reason + ".");
                waitingFor = cause;
                yield return null;
                continue;
            }
            var bars = SceneObject.FindObjectOfType<Loopstage.Game.Stage.IBarSource>()?.Bars;
            if (bars == null) yield break;
            var bar = bars.BarIndexAt(Loopstage.Engine.Audio.Mixer.Current.AudibleSample);
            while (bars.BarIndexAt(Loopstage.Engine.Audio.Mixer.Current.AudibleSample) == bar && AdBreakGuard.AdBreakRefusal() == null) yield return null;
            if (AdBreakGuard.AdBreakRefusal() == null) yield break;
        }
    }

    public void Show()
    {
        if (adsBreak == null)
        {
            Log.Error("AdsBreak Transform is not set!");
            return;
        }
        isAdBreakActive = true;
        adsBreak.SetActive(true);
        PickMessage();
        if (loadingImage != null)
        {
            loadingImage.SetActive(true);
            // Two Spin routines on one image would turn it at double speed.
            StopRoutine(rotateImageTimer);
            rotateImageTimer = StartRoutine(Spin(loadingImage));
        }
        Log.Info("Invoking ShowAd after delay...");
        // Showing again restarts the delay, so one break does not lead to two ad requests.
        StopRoutine(_scheduledAd);
        _scheduledAd = StartRoutine(AdAfterDelay());
    }

    private IEnumerator AdAfterDelay()
    {
        yield return new WaitForSeconds(delayBeforeAd);
        _scheduledAd = null;
        Log.Info("Showing Interstitial Ad with placement AdBreak.");
        NimbrelSDK.Instance.ShowInterstitial(nameof(AdPlacement.AdBreak), () =>
        {
            Log.Info("Interstitial ad closed. Deactivating AdsBreak UI.");
            Deactivate();
            NimbrelSDK.Current?.OnAnyAdClosed();
        });
    }

    private void PickMessage()
    {
        if (funMessagesKeys.Count == 0 || messageText == null) return;
        var key = funMessagesKeys[_random.Next(funMessagesKeys.Count)];
        // The callback keeps the label that was checked for null above.
        var text = messageText;
        Localization.GetTableAsync(MessagesTable, table =>
        {
            var s = table?.GetLocalizedString(key);
            if (s == null)
            {
                Log.Error("AdsBreak: no text for '" + key + "' in table " + MessagesTable + ".");
                return;
            }
            text.Content = s;
        });
    }

    private void Deactivate()
    {
        // StopAllAdsTimers calls this even when no break is open, and an ad may close after its
        // break was cancelled; both end here.
        if (!isAdBreakActive) return;
        isAdBreakActive = false;
        Log.Info("Canceling Invoke for ShowAd...");
        StopRoutine(_scheduledAd);
        _scheduledAd = null;
        adsBreak?.SetActive(false);
        if (loadingImage != null)
        {
            loadingImage.SetActive(false);
            StopRoutine(rotateImageTimer);
            rotateImageTimer = null;
        }
        Log.Info("AdsBreak UI deactivated.");
    }

    public void StopAllAdsTimers()
    {
        StopAdLoop();
        StopRoutine(rotateImageTimer);
        rotateImageTimer = null;
        StopRoutine(_scheduledAd);
        _scheduledAd = null;
        // Hides the panel if a break was open. An ad already requested is not cancelled, but its
        // callback then finds the flag false.
        Deactivate();
    }

    /// <summary>Clockwise, 200° per second of game time.</summary>
    public static IEnumerator Spin(SceneObject image)
    {
        while (true)
        {
            // A frame of 0.02 seconds turns the image by 4 degrees.
            image.Rect.LocalRotation -= 200f * GameClock.DeltaTime;
            yield return null;
        }
    }

    public SceneObject? BackLayer => adsBreak;

    /// <summary>The break's message leads into its ad; a back press waits for it.</summary>
    public bool HandleBack() => adsBreak != null && adsBreak.ActiveInHierarchy;
}
