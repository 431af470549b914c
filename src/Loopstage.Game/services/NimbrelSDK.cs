/*
 * Carries the start-up chain and the ad traffic of the game on one component that outlives scene
 * changes. Start runs consent, then the remote configuration fetch, then ad initialisation, each
 * step handing on through a continuation and bounded by a StartupStep, so a failed or silent
 * plug-in cannot stop the steps after it. Ad units and timing settle before InitializeAds reads
 * them, from the fetched configuration or from the built-in fallback. Interstitial, rewarded and
 * app-open requests share one pending flag, and all three report to AdCap so that later ads keep
 * their distance. Revenue reports, push messages and analytics events pass through small helpers
 * that hold no state.
 */
using System.Collections;
using System.Globalization;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Ui;
using Loopstage.Game.Modes;
using Loopstage.Game.Shell;
using Nimbrel;
using Application = Loopstage.Engine.Application;

namespace Loopstage.Game.Services;

/// <summary>
/// The game's services orchestrator: consent, then remote configuration, then ads at start-up; and the one
/// door through which every screen requests ads, logs analytics events and offers the rate popup.
/// </summary>
public sealed class NimbrelSDK : Component
{
    /// <summary>
    /// Counts fetches in total, the first one included, not retries after it.
    /// </summary>
    public const int RemoteConfigAttempts = 5;
    /// <summary>
    /// The Track methods send to both providers; the revenue event goes to Firebase alone and does
    /// not use this mask.
    /// </summary>
    private const GeneralAnalytics.Provider EventProviders = GeneralAnalytics.Provider.Firebase | GeneralAnalytics.Provider.Appsflyer;

    /// <summary>
    /// May still point at a destroyed component, so a null test alone is not enough: readers test
    /// IsDestroyed as well.
    /// </summary>
    private static NimbrelSDK? _instance;

    /// <summary>Filled by the mode menu while it lives: it reads its own switches when the configuration is applied.</summary>
    public static Action? OnRemoteConfigFetchedHook;
    /// <summary>Filled by the settings menu while it lives: consent asks for a privacy options button.</summary>
    public static Action? ShowPrivacySettingsButtonHook;

    /// <summary>
    /// The provider and unit fields hold placeholders until ApplyRemoteConfig or ApplyFallback
    /// fills them; InitializeAds then copies them into the builder, so a later change has no effect
    /// on ads already initialised.
    /// </summary>
    public Ad.Provider adProviderBanner = Ad.Provider.Admob;
    public string adUnitIdBanner = "";
    public Ad.Provider adProviderInterstitial = Ad.Provider.Admob;
    public string adUnitIdInterstitial = "";
    public Ad.Provider adProviderRewarded = Ad.Provider.Admob;
    public string adUnitIdRewarded = "";
    public Ad.Provider adProviderAppOpen = Ad.Provider.Admob;
    public string adUnitIdAppOpen = "";
    /// <summary>
    /// Every platform but Android reads the "IOS" keys, desktop included.
    /// </summary>
    public readonly string platformSuffix = Application.Platform == "Android" ? "Android" : "IOS";
    /// <summary>
    /// Means the configuration is settled, not that a fetch succeeded: it also turns true after the
    /// last failure, once the fallback values are in.
    /// </summary>
    public bool isFetched;
    /// <summary>
    /// Set before the plug-in is called and not cleared here, so ads are initialised at most once
    /// per component, even if that call fails.
    /// </summary>
    public bool isAdsInitializeCalled;
    public bool isAdaptiveBanner = true;
    /// <summary>
    /// While true, a return to the app opens no app-open ad. It is set when an ad is requested or
    /// shown and cleared ten seconds after OnAnyAdClosed, which AdsBreak calls from its own close
    /// callback.
    /// </summary>
    public bool isComingFromAd;
    public bool hasShownOpenAppAd;

    /// <summary>
    /// The running ten-second wait, kept so that a newer close can stop it and start the count
    /// again.
    /// </summary>
    private Routine? _comingFromAdReset;
    // The bridge keeps one close continuation for all full-screen kinds: a second request while one is up
    // would take it over and leave the first caller (and its paused screen) waiting forever.
    private bool _fullScreenPending;
    /// <summary>
    /// The running wait before an automatic configuration retry, kept so that two never run side by
    /// side.
    /// </summary>
    private Routine? _retryWait;

    /// <summary>
    /// Statics outlive an engine reset, so the instance and both menu hooks are dropped there;
    /// otherwise the next run would call into menus of the last one.
    /// </summary>
    static NimbrelSDK()
    {
        GameEngine.OnReset(() =>
        {
            _instance = null;
            OnRemoteConfigFetchedHook = null;
            ShowPrivacySettingsButtonHook = null;
        });
    }

    public static NimbrelSDK Instance
    {
        get
        {
            // Reading this property can create an object. Code that only wants to act on an
            // existing orchestrator, such as a late ad callback, uses Current instead.
            if (_instance == null || _instance.IsDestroyed)
            {
                Log.Warning("NimbrelSDK instance is null. Creating a new instance...");
                var o = new SceneObject("NimbrelSDK");
                // Adding the component may run Awake at once, which already registers it; hence
                // the second test before registering here.
                var c = o.AddComponent<NimbrelSDK>();
                // Created while a scene is being built, the wake comes later: register now.
                if (_instance == null || _instance.IsDestroyed) { _instance = c; SceneObject.DontDestroyOnLoad(o); }
            }
            return _instance;
        }
    }

    /// <summary>The live orchestrator, or null; never creates one.</summary>
    public static NimbrelSDK? Current => _instance == null || _instance.IsDestroyed ? null : _instance;

    public bool HasShownOpenAppAd { get => hasShownOpenAppAd; set => hasShownOpenAppAd = value; }

    public bool IsFetched() => isFetched;

    protected override void Awake()
    {
        // The first instance wins. The test against this matters because the Instance getter may
        // have registered this very component before its Awake ran.
        if (_instance != null && !_instance.IsDestroyed && _instance != this)
        {
            // Destroys the whole scene object, not just this component, so anything else on a
            // duplicate goes too.
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        // These events are static and would keep calling a destroyed component. Removing a handler
        // that was never added does nothing, so this also holds when ads were not initialised.
        Ad.OnAdMobImpressionRevenue -= OnAdMobImpressionRevenue;
        Ad.OnAppLovinMaxImpressionRevenue -= OnAppLovinMaxImpressionRevenue;
        // A duplicate being destroyed must not clear the reference to the surviving instance.
        if (_instance == this) _instance = null;
    }

    protected override void Start()
    {
        // A duplicate marked for destruction in Awake must not run the start-up chain a second
        // time.
        if (_instance != this) return;
        Log.Info("NimbrelSDK initialized.");
        GeneralAnalytics.Initialize();
        // The order is carried by nesting: ads need the unit ids from the configuration, and the
        // configuration waits for consent to finish, whatever its outcome.
        RunConsent(() =>
        {
            Log.Info("UMP flow completed. Proceeding with Remote Config and Ads initialization...");
            FetchRemoteConfig(RemoteConfigAttempts, () =>
            {
                Log.Info("Remote Config fetch completed. Proceeding with Ads initialization...");
                InitializeAds();
            });
        });
        // Push registration runs beside the chain and does not wait for consent, configuration or
        // ads to finish.
        PushNotification.GetToken(OnTokenReceived);
        PushNotification.SetMessageReceivedCallback(OnMessageReceived);
    }

    // ---- Start-up steps ----

    /// <summary>Real seconds each start-up step may take before the start-up goes on as if it had failed.</summary>
    public static float ConsentTimeLimit = 10f;
    /// <summary>The consent form waits for the player, so it gets longer.</summary>
    public static float ConsentFormTimeLimit = 120f;
    /// <summary>
    /// Applies to each attempt, not to all together. With no retry dialog, five silent attempts
    /// take 5 × 15 s plus four waits of 2 s, about 83 s, before the fallback applies.
    /// </summary>
    public static float RemoteConfigTimeLimit = 15f;
    public static float AdsTimeLimit = 15f;

    /// <summary>
    /// One step of the start-up chain: the first of its answer and its time limit wins, so a plug-in that never
    /// answers delays the start-up by the limit at most, and a late answer does not run the chain twice.
    /// </summary>
    private sealed class StartupStep
    {
        private readonly NimbrelSDK _owner;
        private readonly string _name;
        /// <summary>
        /// Null when the owner was already destroyed; the step then has no time limit and ends only
        /// by an answer or an exception.
        /// </summary>
        private readonly Routine? _timer;
        /// <summary>
        /// The single flag that the timer, the plug-in's answer and a thrown exception compete for;
        /// whoever sets it first decides how the chain goes on.
        /// </summary>
        private bool _done;

        public StartupStep(NimbrelSDK owner, string name, float limit, Action onTimeout)
        {
            _owner = owner;
            _name = name;
            _timer = owner.IsDestroyed ? null : owner.StartRoutine(AfterLimit(limit, () =>
            {
                // Sets the flag directly rather than through Claim, which would stop the routine
                // this code is running in.
                if (_done) return;
                _done = true;
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "Start-up step '{0}' timed out after {1} s; going on as if it had failed.", name, limit));
                // Runs after the flag is set, so an answer arriving from here on is refused by
                // Claim.
                onTimeout();
            }));
        }

        /// <summary>
        /// Waits until both the clock and the wall clock have passed the limit: the plug-in answers from its own
        /// threads in real time, and a headless run's clock may race far ahead of them.
        /// </summary>
        private static IEnumerator AfterLimit(float limit, Action then)
        {
            var wall = System.Diagnostics.Stopwatch.StartNew();
            // Measured as a difference on the unscaled clock, so the limit counts from the step's
            // start and not from the launch of the game.
            var start = Loopstage.Engine.Time.GameClock.UnscaledTime;
            while (wall.Elapsed.TotalSeconds < limit || Loopstage.Engine.Time.GameClock.UnscaledTime - start < limit) yield return null;
            then();
        }

        /// <summary>True for the first answer; a later one is logged and dropped.</summary>
        public bool Claim()
        {
            // Callers must return when this gives false, since the chain has already moved on and
            // continuing would run the following steps twice.
            if (_done)
            {
                Log.Info($"Start-up step '{_name}' answered after its time limit; the answer is ignored.");
                return false;
            }
            _done = true;
            // Ends the countdown early; left running, it would find the flag set and do nothing. A
            // destroyed owner is not asked to stop routines.
            if (_timer != null && !_owner.IsDestroyed) _owner.StopRoutine(_timer);
            return true;
        }

        /// <summary>Starts the step's call; a call that throws counts as the step's failure at once.</summary>
        public void Call(Action call, Action onFailed)
        {
            // Catches only what is thrown before the call returns. Answers that arrive later run
            // outside this try, which is why their handling is wrapped in Guard.
            try { call(); }
            catch (Exception ex)
            {
                // If the step was already answered or timed out, the exception does not start the
                // failure path, so the continuation cannot run a second time.
                if (!Claim()) return;
                Log.Exception($"Start-up step '{_name}' failed", ex);
                onFailed();
            }
        }
    }

    /// <summary>Runs the handling of an answer; when it throws, the error is logged and the chain still goes on.</summary>
    private static void Guard(string what, Action body)
    {
        // Callers place the continuation after Guard, not inside it, so an error in logging or
        // applying values cannot keep the next step from running.
        try { body(); }
        catch (Exception ex) { Log.Exception(what, ex); }
    }

    // ---- Consent ----

    private void RunConsent(Action next)
    {
        // Time-out, thrown call, failed update and finished form all lead to next, and Claim lets
        // only one of them through per step.
        var update = new StartupStep(this, "consent info update", ConsentTimeLimit, next);
        update.Call(() => GoogleUmp.RequestConsentInfoUpdate(result =>
        {
            if (!update.Claim()) return;
            // Stays false if reading the result throws inside Guard, so an unreadable answer is
            // treated as a failed update.
            var success = false;
            Guard("UMP: consent info update", () =>
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture,
                    "UMP: Consent info update result -> success:{0}, error code:{1}, error message:{2}",
                    result.success, result.error_code, result.error_message));
                success = result.success;
            });
            if (!success)
            {
                Log.Error("UMP: Failed to update consent info. Proceeding with default settings.");
                next();
                return;
            }
            // The form's limit starts only once the update has answered, so consent can hold the
            // start-up for up to about 10 + 120 s with the default limits.
            var form = new StartupStep(this, "consent form", ConsentFormTimeLimit, next);
            form.Call(() => GoogleUmp.LoadAndShowConsentFormIfRequired(f =>
            {
                if (!form.Claim()) return;
                Guard("UMP: consent form", () =>
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture,
                        "UMP: Load and show consent form result -> success:{0}, error code:{1}, error message:{2}",
                        f.success, f.error_code, f.error_message));
                    if (GoogleUmp.IsPrivacyOptionsRequired())
                    {
                        Log.Info("UMP: Privacy options required. Add a button to show privacy options form.");
                        // Null while no settings menu is alive, in which case Safe skips it.
                        Safe(ShowPrivacySettingsButtonHook);
                    }
                    Log.Info(GoogleUmp.CanRequestAds()
                        ? "UMP: Ads can be requested."
                        : "UMP: Ads cannot be requested. Using previous session's consent status.");
                });
                next();
            }), next);
        }, GoogleUmp.DebugGeography.Disabled, "", false), next);
    }

    // ---- Remote configuration ----

    private void FetchRemoteConfig(int attempts, Action next)
    {
        // The shared end of a failed attempt, reached from the time-out, the error callback or a
        // thrown call; the step's claim makes sure it runs once per attempt.
        void Failed()
        {
            Log.Error("Remote Config Fetch Failed!");
            // Lowers this call's own parameter, which Retry then passes on. Starting at 5, the
            // failures leave 4, 3, 2, 1 and 0; the fifth falls through to the fallback.
            attempts--;
            if (attempts > 0)
            {
                void Retry()
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "Retrying Remote Config Fetch... ({0} retries left)", attempts));
                    FetchRemoteConfig(attempts, next);
                }
                var popup = RetryPopup.Instance;
                if (popup != null && !popup.IsDestroyed)
                {
                    // The chain now waits for the player: the first action fetches again, the
                    // second quits the application. Ads stay uninitialised meanwhile.
                    popup.Show(Retry, () =>
                    {
                        // Vietnamese for "The user chose Close."
                        Log.Info("Người dùng chọn Đóng.");
                        Application.Quit();
                    });
                }
                else
                {
                    // Without the dialog nobody could answer it: retry by itself rather than hang the start-up.
                    Log.Warning("RetryPopup not found; retrying Remote Config fetch automatically.");
                    StopRoutine(_retryWait);
                    _retryWait = StartRoutine(AfterRealSeconds(2f, Retry));
                }
                return;
            }
            Log.Error("Remote Config Fetch Failed After Maximum Retries. Using default values.");
            // Values first, then the menu hook that reads them, then the flag, then ads; the
            // success path below keeps the same order.
            Guard("Remote Config fallback", ApplyFallback);
            Safe(OnRemoteConfigFetchedHook);
            isFetched = true;
            next();
        }

        // Every attempt gets a fresh step, so a late answer to attempt 1 meets its own spent claim
        // and cannot disturb attempt 2.
        var step = new StartupStep(this, "remote configuration fetch", RemoteConfigTimeLimit, Failed);
        step.Call(() =>
        {
            // Set before Fetch so that it governs the fetch that follows.
            GeneralAnalytics.RemoteConfig.SetMinimumFetchInterval(GlobalDefine.RemoteFetchIntervalTime);
            GeneralAnalytics.RemoteConfig.Fetch(_ =>
            {
                if (!step.Claim()) return;
                Log.Info("Remote Config Fetch Successful!");
                // If applying throws part-way, the settings assigned so far stay, the error is
                // logged and the chain goes on; it does not count as a failed attempt.
                Guard("Remote Config apply", ApplyRemoteConfig);
                Safe(OnRemoteConfigFetchedHook);
                isFetched = true;
                next();
            }, () =>
            {
                if (step.Claim()) Failed();
            });
        }, Failed);
    }

    /// <summary>
    /// The current value doubles as the default, and a null result also falls back to it, so these
    /// settings never become null through a fetch.
    /// </summary>
    private static string Get(string key, string current) => GeneralAnalytics.RemoteConfig.Get(key, current) ?? current;
    private static int Get(string key, int current) => GeneralAnalytics.RemoteConfig.Get(key, current);

    private void ApplyRemoteConfig()
    {
        GlobalDefine.AssetBundleBaseURLProvider = Get("AssetBundleBaseURLProvider", GlobalDefine.AssetBundleBaseURLProvider);
        GlobalDefine.AssetBundleBaseURLAWS = Get("AssetBundleBaseURLAWS", GlobalDefine.AssetBundleBaseURLAWS);
        GlobalDefine.AssetBundleBaseURLFirebase = Get("AssetBundleBaseURLFirebase", GlobalDefine.AssetBundleBaseURLFirebase);
        GlobalDefine.AssetBundleBaseURL = Get("AssetBundleBaseURL", GlobalDefine.AssetBundleBaseURL);
        Log.Info("AssetBundleBaseURL: " + GlobalDefine.AssetBundleBaseURL);
        // The remote versions are stored before the outdated check further down, so that check
        // runs on updated settings; keep this order.
        GlobalDefine.REMOTE_VERSION_IOS = Get("REMOTE_VERSION_IOS", GlobalDefine.REMOTE_VERSION_IOS);
        GlobalDefine.REMOTE_VERSION_ANDROID = Get("REMOTE_VERSION_ANDROID", GlobalDefine.REMOTE_VERSION_ANDROID);
        // This key has no underscore before the platform, unlike the Android one. Keys must match
        // the remote configuration letter for letter.
        GlobalDefine.NewGameDownloadLink_IOS = Get("NewGameDownloadLinkIOS", GlobalDefine.NewGameDownloadLink_IOS);
        GlobalDefine.NewGameDownloadLink_ANDROID = Get("NewGameDownloadLink_ANDROID", GlobalDefine.NewGameDownloadLink_ANDROID);
        GlobalDefine.DiscordInviteURL = Get("DiscordInviteURL", GlobalDefine.DiscordInviteURL);
        GlobalDefine.QuillonURL = Get("QuillonURL", GlobalDefine.QuillonURL);
        GlobalDefine.MarlitURL = Get("MarlitURL", GlobalDefine.MarlitURL);
        GlobalDefine.BrascaURL = Get("BrascaURL", GlobalDefine.BrascaURL);
        GlobalDefine.TobrikURL = Get("TobrikURL", GlobalDefine.TobrikURL);
        GlobalDefine.OzzelURL = Get("OzzelURL", GlobalDefine.OzzelURL);
        GlobalDefine.VushkaURL = Get("VushkaURL", GlobalDefine.VushkaURL);

        if (GlobalDefine.IsVersionOutdated())
        {
            // An outdated version does not read the remote timing keys at all, so the
            // configuration cannot shorten the quiet values.
            SetQuietTiming();
        }
        else
        {
            // AdCap uses the new interval at its next check; the AdsBreak loop takes it up on its
            // next round, after any wait already running.
            GlobalDefine.RemoteAdInterval = Get("RemoteAdInterval", GlobalDefine.RemoteAdInterval);
            GlobalDefine.ReviewBreakBaseTimeiOS = Get("ReviewBreakBaseTimeiOS", GlobalDefine.ReviewBreakBaseTimeiOS);
            GlobalDefine.ReviewBreakBaseTimeAndroid = Get("ReviewBreakBaseTimeAndroid", GlobalDefine.ReviewBreakBaseTimeAndroid);
            GlobalDefine.AppOpenAdLoadRetryCount = Get("AppOpenAdLoadRetryCount", GlobalDefine.AppOpenAdLoadRetryCount);
        }

        (adProviderBanner, adUnitIdBanner) = ReadAdUnit("Banner");
        (adProviderInterstitial, adUnitIdInterstitial) = ReadAdUnit("Interstitial");
        (adProviderRewarded, adUnitIdRewarded) = ReadAdUnit("Rewarded");
        (adProviderAppOpen, adUnitIdAppOpen) = ReadAdUnit("AppOpen");
        Log.Info(string.Format("Remote Config Banner Provider: {0}, UnitId: {1}", adProviderBanner, adUnitIdBanner));
        Log.Info(string.Format("Remote Config Interstitial Provider: {0}, UnitId: {1}", adProviderInterstitial, adUnitIdInterstitial));
        Log.Info(string.Format("Remote Config Rewarded Provider: {0}, UnitId: {1}", adProviderRewarded, adUnitIdRewarded));
        Log.Info(string.Format("Remote Config AppOpen Provider: {0}, UnitId: {1}", adProviderAppOpen, adUnitIdAppOpen));
    }

    /// <summary>The provider and ad unit of one kind, for example keys "AdProviderRewardedAndroid" and "AdUnitIdRewardedAndroidAdmob".</summary>
    public (Ad.Provider Provider, string UnitId) ReadAdUnit(string kind)
    {
        // A missing key counts as Admob, and so does any text other than exactly "AppLovin".
        var providerText = Get("AdProvider" + kind + platformSuffix, "Admob");
        var provider = providerText switch
        {
            "AppLovin" => Ad.Provider.AppLovin,
            _ => Ad.Provider.Admob,
        };
        // Built from the provider chosen above, not from the raw text: "applovin" in lower case
        // selects Admob, so the key for a banner on Android becomes "AdUnitIdBannerAndroidAdmob".
        var unitKey = "AdUnitId" + kind + platformSuffix + provider;
        var id = Get(unitKey, "default_ad_unit_id");
        Log.Info("Fetched AdUnitId for " + unitKey + ": " + id);
        return (provider, id);
    }

    private static void SetQuietTiming()
    {
        // As seconds, 99999 is nearly 28 hours, which in practice keeps timed breaks and repeated
        // interstitials out of a session.
        GlobalDefine.RemoteAdInterval = 99999;
        GlobalDefine.ReviewBreakBaseTimeiOS = 99999;
        GlobalDefine.ReviewBreakBaseTimeAndroid = 99999;
    }

    private void ApplyFallback()
    {
        Log.Error("Remote Config Fetch Failed! Using default values.");
        // The fetch brought no versions, so this judges by the values already held.
        if (GlobalDefine.IsVersionOutdated()) SetQuietTiming();
        // The unit ids below are all AdMob ones, so the providers must be set to match.
        adProviderBanner = adProviderInterstitial = adProviderRewarded = adProviderAppOpen = Ad.Provider.Admob;
        switch (Application.Platform)
        {
            case "Android":
                adUnitIdBanner = DeploymentSettings.AdmobBannerAndroid;
                adUnitIdInterstitial = DeploymentSettings.AdmobInterstitialAndroid;
                adUnitIdRewarded = DeploymentSettings.AdmobRewardedAndroid;
                adUnitIdAppOpen = DeploymentSettings.AdmobAppOpenAndroid;
                break;
            case "IPhonePlayer":
                adUnitIdBanner = DeploymentSettings.AdmobBannerIOS;
                adUnitIdInterstitial = DeploymentSettings.AdmobInterstitialIOS;
                adUnitIdRewarded = DeploymentSettings.AdmobRewardedIOS;
                adUnitIdAppOpen = DeploymentSettings.AdmobAppOpenIOS;
                break;
            default:
                adUnitIdBanner = "editor-banner-id";
                adUnitIdInterstitial = "editor-interstitial-id";
                adUnitIdRewarded = "editor-rewarded-id";
                break;
        }
        Log.Info("Default values applied. Banner UnitId: " + adUnitIdBanner + ", Interstitial UnitId: " + adUnitIdInterstitial +
                 ", Rewarded UnitId: " + adUnitIdRewarded);
    }

    // ---- Ads ----

    private void InitializeAds()
    {
        if (isAdsInitializeCalled) return;
        isAdsInitializeCalled = true;
        // Reads the provider and unit fields as they are now, so it has to run after the
        // configuration or its fallback was applied.
        var builder = new Ad.Builder()
            .SetBanner(adProviderBanner, adUnitIdBanner, isAdaptiveBanner)
            .SetInterstitial(adProviderInterstitial, adUnitIdInterstitial)
            .SetRewarded(adProviderRewarded, adUnitIdRewarded)
            .SetAppOpen(adProviderAppOpen, adUnitIdAppOpen);
        // Nothing follows this step, so its time-out only logs. An answer after the limit is
        // dropped together with the banner and revenue set-up below.
        var step = new StartupStep(this, "ads initialisation", AdsTimeLimit, () => { });
        step.Call(() => Ad.Initialize(builder, () =>
        {
            if (!step.Claim()) return;
            Log.Info("Ad initialization completed!");
            if (!IsDestroyed) StartRoutine(ShowBannerNextFrame());
            // Removing before adding keeps each handler subscribed once; a double subscription
            // would report the same revenue twice.
            Ad.OnAdMobImpressionRevenue -= OnAdMobImpressionRevenue;
            Ad.OnAdMobImpressionRevenue += OnAdMobImpressionRevenue;
            Ad.OnAppLovinMaxImpressionRevenue -= OnAppLovinMaxImpressionRevenue;
            Ad.OnAppLovinMaxImpressionRevenue += OnAppLovinMaxImpressionRevenue;
        }), () => { });
    }

    private IEnumerator ShowBannerNextFrame()
    {
        // Lets a frame pass so the banner is shown from the engine's loop and not from inside the
        // plug-in's callback.
        yield return null;
        ShowBanner();
    }

    public void ShowBanner()
    {
        // Height over width: 1920×1080 gives 0.56 and puts the banner at the top, 1080×1920 gives
        // 1.78 and puts it at the bottom; a square screen counts as wide. The floor of 1 avoids
        // dividing by zero.
        if (Screen.Size.Y / Math.Max(1f, Screen.Size.X) <= 1.0f) Ad.Banner.ShowAtTop("top");
        else Ad.Banner.ShowAtBottom("bottom");
    }

    public void HideBanner() => Ad.Banner.Hide();

    public void ShowMRec() { }
    public void HideMRec() { }

    public bool IsInterstitialLoaded()
    {
        // The answer is constant and says nothing about a loaded ad; for the real state read
        // Ad.Interstitial.IsLoaded, as AdsBreak does.
        Log.Warning("NimbrelSDK no longer requires IsLoaded checks. Ads are auto-loaded.");
        return true;
    }

    public bool IsRewardedLoaded()
    {
        Log.Warning("NimbrelSDK no longer requires IsLoaded checks. Ads are auto-loaded.");
        return true;
    }

    public void OpenAdInspector()
    {
        Log.Info("Opening AdMob Ad Inspector...");
        Ad.OpenAdMobDebugger();
    }

    /// <summary>Shows an interstitial; <paramref name="onAdClosed"/> runs once whether or not one was shown.</summary>
    public void ShowInterstitial(string placement, Action? onAdClosed)
    {
        // A refusal runs the callback before this method returns, so callers must have their own
        // state ready before they ask.
        if (RefuseWhilePending(placement)) { onAdClosed?.Invoke(); return; }
        // Wherever it is asked for, an interstitial keeps its distance from the last full-screen ad and never cuts a take.
        if ((AdBreakGuard.TakeBusy() ? "a take is being recorded" : AdCap.Refusal()) is { } refusal)
        {
            Log.Info("Interstitial at '" + placement + "' not shown: " + refusal + ".");
            onAdClosed?.Invoke();
            return;
        }
        // Noted at the request, so a failed ad also uses up the interval. With an interval of 60
        // s, a request at 100 s blocks until 160 s; if the ad shows and closes at 130 s, until 190
        // s.
        AdCap.NoteInterstitial();
        // Set before Show because the app may be paused and resumed by the ad before the callback
        // arrives.
        isComingFromAd = true;
        _fullScreenPending = true;
        Ad.Interstitial.Show(displayed =>
        {
            // Released before the callback runs, so the caller may request another ad from inside
            // it without being refused as pending.
            _fullScreenPending = false;
            if (displayed) AdCap.NoteFullScreenClosed();
            if (displayed) Log.Info("Interstitial ad displayed successfully.");
            else Log.Warning("Interstitial ad failed to display.");
            onAdClosed?.Invoke();
        }, placement);
    }

    /// <summary>Shows a rewarded ad; <paramref name="onAdClosed"/> runs once with whether the reward was earned.</summary>
    public void ShowRewarded(string placement, Action<bool>? onAdClosed)
    {
        // The pending flag is the only ground for refusal here: neither the ad spacing nor a
        // running take blocks an ad the player chose.
        if (RefuseWhilePending(placement)) { onAdClosed?.Invoke(false); return; }
        // The player asked for this ad: a take running under it ends on its last whole bar instead of recording the ad.
        if (Ad.Rewarded.IsLoaded) SceneObject.FindObjectOfType<Stage.StageRecorder>()?.EndForAd();
        isComingFromAd = true;
        _fullScreenPending = true;
        Loading()?.Open("Loading ad...");
        Ad.Rewarded.Show((displayed, rewardEarned) =>
        {
            _fullScreenPending = false;
            // The overlay closes on success and failure alike, and before the caller's callback,
            // which may open a screen of its own.
            Loading()?.Close();
            if (displayed)
            {
                AdCap.NoteFullScreenClosed();
                Log.Info(string.Format("Rewarded ad displayed successfully. Reward earned: {0}", rewardEarned));
                if (GlobalDefine.ResetInterstitialOnRewarded)
                {
                    Log.Info("Rewarded ad ResetInterstitialOnRewarded");
                    var adsBreak = SceneObject.FindObjectOfType<AdsBreak>();
                    if (adsBreak == null) Log.Warning("AdsBreak instance not found in the scene.");
                    else
                    {
                        // Stopping must come first, because StartAdLoop returns at once while a
                        // loop is running. Together they take down an open break panel and begin a
                        // full new interval.
                        adsBreak.StopAllAdsTimers();
                        adsBreak.StartAdLoop();
                    }
                }
            }
            else
            {
                Log.Warning("Rewarded ad failed to display.");
            }
            // A displayed ad may still bring false, for example when no reward was earned; callers
            // grant the reward on this value alone.
            onAdClosed?.Invoke(rewardEarned);
        }, placement, "");

        // A destroyed overlay is treated like a missing one, and the ad then runs without it.
        static LoadingAdUI? Loading() => LoadingAdUI.Instance is { IsDestroyed: false } l ? l : null;
    }

    public void ShowAppOpen()
    {
        // Tested here and not only on resume, so direct callers are bound by the same switches.
        if (GlobalDefine.IsVersionOutdated() || !GlobalDefine.ShowOpenAppAd) return;
        if (_fullScreenPending) return;
        _fullScreenPending = true;
        Ad.AppOpen.Show(displayed =>
        {
            _fullScreenPending = false;
            // Closing the ad's own screen resumes the app; that resume must not open the next app-open ad.
            if (!displayed) return;
            AdCap.NoteFullScreenClosed();
            isComingFromAd = true;
            // Starts the ten-second count that lifts the flag set just above.
            OnAnyAdClosed();
        }, "app_open");
    }

    private bool RefuseWhilePending(string placement)
    {
        if (!_fullScreenPending) return false;
        Log.Warning("An ad is already showing; the request for " + placement + " is answered as not shown.");
        return true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Acts only on the return to the app, and only on the registered instance.
        if (paused || _instance != this) return;
        if (isComingFromAd) return;
        // A take outranks the spacing when both apply, so the log names the take.
        if ((AdBreakGuard.TakeBusy() ? "a take is being recorded" : AdCap.Refusal()) is { } notNow) { Log.Info("No app-open ad on this return: " + notNow + "."); return; }
        // An ad that is not ready is skipped for this return, not waited for.
        if (Ad.AppOpen.IsLoaded) ShowAppOpen();
        else Log.Info("AppOpen ad is not loaded yet!");
    }

    /// <summary>Ten seconds of game time after an ad closed, returning to the app no longer counts as coming from it.</summary>
    public void OnAnyAdClosed()
    {
        // A second close restarts the count: closes at 0 s and 6 s clear the flag at 16 s, not at
        // 10 s.
        StopRoutine(_comingFromAdReset);
        _comingFromAdReset = StartRoutine(ClearComingFromAdLater());
    }

    private IEnumerator ClearComingFromAdLater()
    {
        yield return new WaitForSeconds(10f);
        isComingFromAd = false;
        _comingFromAdReset = null;
    }

    private static IEnumerator AfterRealSeconds(float seconds, Action then)
    {
        // Real time, so the retry still comes when game time is slowed or stopped.
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }

    // ---- Impression revenue ----

    private void OnAdMobImpressionRevenue(AdMobImpressionRevenue? r)
    {
        if (r == null) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "AdMob ILRD: adType={0}, revenue={1}", r.adType, r.revenue));
        SendRevenueEvent(r.adType, r.networkName, r.revenue, r.currencyCode, r.adUnitId);
    }

    private void OnAppLovinMaxImpressionRevenue(AppLovinMaxImpressionRevenue? r)
    {
        if (r == null) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "AppLovin MAX ILRD: adType={0}, revenue={1}", r.adType, r.revenue));
        // The currency is fixed here, whereas the AdMob handler passes on the one in its report.
        SendRevenueEvent(r.adType, r.networkName, r.revenue, "USD", r.adUnitId);
    }

    /// <summary>The map of the "ad_impression_revenue" event, in its fixed order.</summary>
    public static Dictionary<string, string> RevenueParameters(string? adType, string? networkName, double revenue, string? currency, string? adUnitId) => new()
    {
        ["ad_type"] = adType ?? "",
        ["network_name"] = networkName ?? "",
        ["revenue"] = revenue.ToString(CultureInfo.InvariantCulture),
        ["currency"] = currency ?? "",
        ["ad_unit_id"] = adUnitId ?? "",
    };

    private static void SendRevenueEvent(string? adType, string? networkName, double revenue, string? currency, string? adUnitId)
    {
        // The map is built with the invariant culture, so the revenue keeps a decimal point on
        // devices set to a comma.
        GeneralAnalytics.LogEvent(GeneralAnalytics.Provider.Firebase, "ad_impression_revenue",
            RevenueParameters(adType, networkName, revenue, currency, adUnitId));
        Log.Info("Revenue event sent to analytics providers.");
    }

    // ---- Push ----

    private static void OnTokenReceived(string? token)
    {
        // Only the masked form goes to the log, while the full token is stored; a null token is
        // stored as an empty string.
        Log.Info("FCM Token: " + PushNotification.Masked(token));
        PreferenceStore.SetString("FCMToken", token ?? "");
        PreferenceStore.Save();
        Log.Info("Token stored locally.");
    }

    private static void OnMessageReceived(PushNotification.Message message)
    {
        // A missing message or field becomes empty text. Messages are only logged; nothing in the
        // game reacts to them here.
        var title = message?.title ?? "";
        var body = message?.body ?? "";
        Log.Info("Received Message: Title - " + title + ", Body - " + body);
        Log.Info("Custom Notification: " + title + " - " + body);
    }

    // ---- Rate popup ----

    public void TryShowRateUs()
    {
        if (GlobalDefine.IsVersionOutdated()) return;
        var package = RatePopupPackage.Current;
        // Without a rate package the request ends silently, so callers cannot tell whether a popup
        // appeared.
        if (package == null) return;
        package.ShowRatePopup((result, message) =>
            Log.Info(string.Format("NimbrelSDK Popup Closed-> Result: {0}, Message: {1} -> Resume Game", result, message)));
    }

    // ---- Analytics events ----

    private static void Send(string eventName, Dictionary<string, string>? parameters = null, string? logLine = null)
    {
        GeneralAnalytics.LogEvent(EventProviders, eventName, parameters ?? new Dictionary<string, string>());
        // Null logs the event name, other text replaces it, and an empty string sends the event
        // without a log line.
        if (logLine != "") Log.Info("Event sent: " + (logLine ?? eventName));
    }

    public void TrackDiscordButtonClicked() => Send("discord_button_clicked");
    public void TrackQuillonButtonClicked() => Send("quillon_button_clicked");
    public void TrackMarlitButtonClicked() => Send("marlit_button_clicked");
    public void TrackBrascaButtonClicked() => Send("brasca_button_clicked");
    public void TrackTobrikButtonClicked() => Send("tobrik_button_clicked");
    public void TrackOzzelButtonClicked() => Send("ozzel_button_clicked");
    public void TrackVushkaButtonClicked() => Send("vushka_button_clicked");
    /// <summary>
    /// The string is what the providers receive; its mixed case differs from the events above, so
    /// copy such names exactly.
    /// </summary>
    public void TrackWarningHorrorBackButtonPressed() => Send("warningHorror_backPressed");
    public void TrackCustomModeOpen() => Send("customMode_open");
    public void TrackRefreshButtonClick() => Send("refresh_button_click");

    public void TrackModeSelected(string modeId)
    {
        // Sends two events: for "abc", "mode_selected" with mode_id "abc", then "mode_abc". A null
        // id gives an empty parameter and the bare name "mode_".
        Send("mode_selected", new Dictionary<string, string> { ["mode_id"] = modeId ?? "" }, "mode_selected" + " Mode ID: " + modeId);
        Send("mode_" + modeId);
    }

    public void TrackColorSelected(string colorId)
    {
        // The colour id travels only in the second event's name, not as a parameter of the first.
        Send("color_selected");
        Send("color_" + colorId);
    }

    public void TrackColorPickerOpened() => Send("color_picker_opened");
    public void TrackShowPopupNewGame() => Send("show_popup_new_game");
    public void TrackClickNotNowNewGame() => Send("click_not_now_new_game");
    public void TrackClickDownloadNewGame() => Send("click_download_new_game");
    public void TrackShowPopupNewVersion() => Send("show_popup_new_version");
    public void TrackClickNotNowNewVersion() => Send("click_not_now_new_version");
    public void TrackClickUpdateNewVersion() => Send("click_update_new_version");

    public void TrackReview(ReviewAction reviewAction, int starCount)
    {
        // Review with 4 stars gives "Review4Star"; any other action sends its enum name and
        // ignores the star count. Renaming an enum member therefore renames the event.
        Send(reviewAction == ReviewAction.Review ? "Review" + starCount + "Star" : reviewAction.ToString());
        // Sent along with each review event as a common total, without a log line of its own.
        Send("ReviewCount", logLine: "");
    }

    public void TrackReviewNative(RateResult result)
    {
        // The name ends in the enum member's name, so it follows any rename of RateResult members.
        Send("Review" + result);
        Send("ReviewCount", logLine: "");
    }

    private static void Safe(Action? a)
    {
        // A hook is null while its menu is not alive, which is normal and not logged; a hook that
        // throws is logged, so a menu cannot break the start-up chain.
        if (a == null) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
