using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Nimbrel.Proxy;

/// <summary>
/// Receiver of the plug-in's answers on the persistent object "Nimbrel". Answers may arrive on any thread; each
/// one is queued under a lock and handed to its continuation in the next update on the main thread. Also draws
/// the black backdrop behind full-screen ads and the bottom banner.
/// </summary>
public sealed class NimbrelMono : Component
{
    public const string logName = "[Nimbrel] [Callback]";
    public const string ObjectName = "Nimbrel";

    private static readonly List<Action> MainThreadActions = new(16);

    public static Texture2D bannerTexture { get; private set; } = new(1, 1, "NimbrelBackdrop");
    /// <summary>While true the whole screen is covered in black behind the ad.</summary>
    public static volatile bool fullscreenBox;
    /// <summary>0 no strip, 1 bottom strip, 2 top banner (which has no strip).</summary>
    public static volatile int bannerBox;

    // Continuation slots: each holds the handler of the latest request of its kind.
    internal static Action? onAdInitialized;
    internal static Action<string>? onAdClosed;
    internal static Action<string>? onRemoteConfigFetched;
    internal static Action? onRemoteConfigFailed;
    internal static Action<bool>? onGameServiceSignInResult;
    internal static Action<string>? onGameServicePlayerInfoResult;
    internal static Action<string>? onGameServiceServerSideResult;
    internal static Action<bool>? onGameServiceSaveResult;
    internal static Action<string>? onGameServiceLoadData;
    internal static Action<bool>? onRateAppResult;
    internal static Action? onGameAnalyticsInitialized;
    internal static Action<string>? onRequestConsentInfoUpdateResult;
    internal static Action<string>? onConsentFormDismissed;
    internal static Action<string>? onFcmTokenReceived;
    internal static Action<string>? onFcmMessageReceived;
    internal static Action<string>? onATTAuthorizationResult;

    // Field-like events swap their handler lists with compare-and-swap, so subscribing is safe from any thread.
    public static event Action<string>? OnAdMobImpressionRevenueEvent;
    public static event Action<string>? OnAppLovinMaxImpressionRevenueEvent;
    public static event Action<string>? OnLevelPlayImpressionRevenueEvent;

    static NimbrelMono() => NimbrelState.EnsureRegistered();

    /// <summary>Creates the receiver; the app calls this once when it starts.</summary>
    public static void OnRuntimeInitialize()
    {
        var existing = SceneObject.Find(ObjectName);
        if (existing != null && !existing.IsDestroyed && existing.GetComponent<NimbrelMono>() != null)
        {
            Log.Warning($"{logName} Receiver already exists.");
            return;
        }
        var o = new SceneObject(ObjectName);
        o.AddComponent<NimbrelMono>();
        SceneObject.DontDestroyOnLoad(o);
        bannerTexture.SetPixel(0, 0, new Color(0, 0, 0, 1));
        bannerTexture.Apply();
        Log.StackTraceOnPlainLines = false;
    }

    /// <summary>Queues an action for the main thread's next update. Callable from any thread.</summary>
    public static void CallInMainThread(Action? action)
    {
        if (action == null) return;
        lock (MainThreadActions) MainThreadActions.Add(action);
    }

    protected override void Update() => RunQueued();

    /// <summary>
    /// Runs the queued continuations outside the lock, so a continuation that queues more, or an answer
    /// arriving from a worker meanwhile, never waits on it. Actions queued by the running ones join the same
    /// pass. A continuation that throws is logged with its stack, and the rest still run.
    /// </summary>
    internal static void RunQueued()
    {
        for (var round = 0; round < 64; round++)
        {
            Action[] batch;
            lock (MainThreadActions)
            {
                if (MainThreadActions.Count == 0) return;
                batch = MainThreadActions.ToArray();
                MainThreadActions.Clear();
            }
            foreach (var action in batch)
            {
                try { action(); }
                catch (Exception ex) { Log.Exception($"{logName} A continuation failed", ex); }
            }
        }
    }

    protected override void OnOverlayGui(OverlayGui gui)
    {
        var w = Screen.Width;
        var h = Screen.Height;
        if (fullscreenBox) gui.DrawTexture(0, 0, w, h, bannerTexture, -1);
        if (bannerBox == 1)
        {
            var strip = BannerStripHeight(h);
            gui.DrawTexture(0, h - strip, w, strip, bannerTexture, -1);
        }
    }

    /// <summary>Height of the bottom strip: 7.5 % of the screen, halves rounded to even.</summary>
    public static int BannerStripHeight(int screenHeight) => (int)MathF.Round(screenHeight * 0.075f, MidpointRounding.ToEven);

    // ---- Callback operations: the plug-in sends these by name; each only logs and queues. ----

    public void OnAdInitialized() => Queue(nameof(OnAdInitialized), () => TakeAndRun(ref onAdInitialized));
    public void OnAdClosed(string arg) => Queue(nameof(OnAdClosed), arg, () => TakeAndRun(ref onAdClosed, arg));
    // The key list is logged once, by the remote configuration's own line.
    public void OnRemoteConfigFetched(string arg) => Queue(nameof(OnRemoteConfigFetched), KeyCount(arg), () => TakeAndRun(ref onRemoteConfigFetched, arg));
    public void OnRemoteConfigFetchFailed(string arg) => Queue(nameof(OnRemoteConfigFetchFailed), arg, () => TakeAndRun(ref onRemoteConfigFailed));
    public void OnSignInResult(string arg) => Queue(nameof(OnSignInResult), arg, () => onGameServiceSignInResult?.Invoke(IsTrue(arg)));
    public void OnPlayerInfoResult(string arg) => Queue(nameof(OnPlayerInfoResult), arg, () => TakeAndRun(ref onGameServicePlayerInfoResult, arg));
    public void OnServerSideParamsResult(string arg) => Queue(nameof(OnServerSideParamsResult), arg, () => TakeAndRun(ref onGameServiceServerSideResult, arg));
    public void OnSaveResult(string arg) => Queue(nameof(OnSaveResult), arg, () => TakeAndRun(ref onGameServiceSaveResult, IsTrue(arg)));
    public void OnLoadResult(string arg) => Queue(nameof(OnLoadResult), arg, () => TakeAndRun(ref onGameServiceLoadData, arg));
    public void OnRateAppResult(string arg) => Queue(nameof(OnRateAppResult), arg, () => TakeAndRun(ref onRateAppResult, IsTrue(arg)));
    /// <summary>The plug-in's own log lines are not echoed.</summary>
    public void OnLogReceived(string arg) { }
    public void OnGameAnalyticsInitialized() => Queue(nameof(OnGameAnalyticsInitialized), () => TakeAndRun(ref onGameAnalyticsInitialized));
    public void OnRequestConsentInfoUpdateResult(string arg) => Queue(nameof(OnRequestConsentInfoUpdateResult), arg, () => TakeAndRun(ref onRequestConsentInfoUpdateResult, arg));
    public void OnConsentFormDismissed(string arg) => Queue(nameof(OnConsentFormDismissed), arg, () => TakeAndRun(ref onConsentFormDismissed, arg));
    // The token is a secret of this install: the log shows it masked.
    public void OnFcmTokenReceived(string arg) => Queue(nameof(OnFcmTokenReceived), MaskToken(arg), () => onFcmTokenReceived?.Invoke(arg));
    public void OnFcmMessageReceived(string arg) => Queue(nameof(OnFcmMessageReceived), arg, () => onFcmMessageReceived?.Invoke(arg));
    public void OnATTAuthorizationResult(string arg) => Queue(nameof(OnATTAuthorizationResult), arg, () => onATTAuthorizationResult?.Invoke(arg));
    public void OnAdMobImpressionRevenue(string arg) => Queue(nameof(OnAdMobImpressionRevenue), arg, () => OnAdMobImpressionRevenueEvent?.Invoke(arg));
    public void OnAppLovinMaxImpressionRevenue(string arg) => Queue(nameof(OnAppLovinMaxImpressionRevenue), arg, () => OnAppLovinMaxImpressionRevenueEvent?.Invoke(arg));
    public void OnLevelPlayImpressionRevenue(string arg) => Queue(nameof(OnLevelPlayImpressionRevenue), arg, () => OnLevelPlayImpressionRevenueEvent?.Invoke(arg));

    private static void Queue(string operation, Action action)
    {
        Log.Info($"{logName} {operation}");
        CallInMainThread(action);
    }

    private static void Queue(string operation, string? arg, Action action)
    {
        Log.Info($"{logName} {operation} : {arg}");
        CallInMainThread(action);
    }

    private static string MaskToken(string? payload)
    {
        if (string.IsNullOrEmpty(payload)) return "";
        var token = Utils.Jsoner.FromJson(payload, new PushNotification.Token()).token;
        return string.IsNullOrEmpty(token) ? payload : payload.Replace(token, PushNotification.Masked(token), StringComparison.Ordinal);
    }

    private static string KeyCount(string? keys)
    {
        if (string.IsNullOrEmpty(keys)) return "";
        var n = keys.Count(c => c == ',') + (keys.Trim() is "[]" or "" ? 0 : 1);
        return $"{n} key(s)";
    }

    private static bool IsTrue(string? arg) => string.Equals(arg?.ToLowerInvariant(), "true", StringComparison.Ordinal);

    // One-shot slots are emptied before the handler runs, so a handler that asks again keeps its new continuation.
    private static void TakeAndRun(ref Action? slot)
    {
        var h = slot;
        slot = null;
        h?.Invoke();
    }

    private static void TakeAndRun<T>(ref Action<T>? slot, T arg)
    {
        var h = slot;
        slot = null;
        h?.Invoke(arg);
    }

    internal static void ResetState()
    {
        lock (MainThreadActions) MainThreadActions.Clear();
        bannerTexture = new Texture2D(1, 1, "NimbrelBackdrop");
        fullscreenBox = false;
        bannerBox = 0;
        onAdInitialized = null;
        onAdClosed = null;
        onRemoteConfigFetched = null;
        onRemoteConfigFailed = null;
        onGameServiceSignInResult = null;
        onGameServicePlayerInfoResult = null;
        onGameServiceServerSideResult = null;
        onGameServiceSaveResult = null;
        onGameServiceLoadData = null;
        onRateAppResult = null;
        onGameAnalyticsInitialized = null;
        onRequestConsentInfoUpdateResult = null;
        onConsentFormDismissed = null;
        onFcmTokenReceived = null;
        onFcmMessageReceived = null;
        onATTAuthorizationResult = null;
        OnAdMobImpressionRevenueEvent = null;
        OnAppLovinMaxImpressionRevenueEvent = null;
        OnLevelPlayImpressionRevenueEvent = null;
    }
}
