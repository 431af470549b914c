/*
 * Puts one static front on the ad plug-in. Initialize turns a Builder into JSON and creates the
 * ProxyAd, whose existence lets the show, hide and debugger calls through; IsInitialized follows
 * later, when the plug-in answers. The full-screen kinds share ShowFullscreen, which installs a
 * close handler in NimbrelMono, stops sound and, for most kinds, game time, and undoes this when
 * the ad closes. Banners take a separate path without a result callback. Revenue payloads arrive
 * through NimbrelMono as JSON and are raised as typed events.
 */
using Loopstage.Engine;
using Loopstage.Engine.Json;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Time;
using Nimbrel.Proxy;

namespace Nimbrel;

/// <summary>
/// Advertising: sends the configuration once, shows banners and four full-screen kinds, freezes game time and
/// sound while a full-screen ad is up and reports how it closed.
/// </summary>
public static class Ad
{
    public const string logName = "[Ad]";

    /// <summary>
    /// Being non-null means Initialize has run, not that the plug-in has answered; IsInitialized
    /// tells the latter.
    /// </summary>
    public static ProxyAd? proxyAd { get; private set; }
    public static bool IsInitialized { get; private set; }

    /// <summary>
    /// The ad-free desktop: no ad is ever shown and what a rewarded ad would unlock is given, so nothing wears an
    /// ad badge.
    /// </summary>
    public static bool IsAdFree { get; private set; }

    /// <summary>
    /// Only stores the flag. The show methods of this class do not read it, so the effect rests on
    /// callers that test IsAdFree.
    /// </summary>
    public static void SetAdFree(bool adFree) => IsAdFree = adFree;

    public static event Action<AdMobImpressionRevenue>? OnAdMobImpressionRevenue;
    public static event Action<AppLovinMaxImpressionRevenue>? OnAppLovinMaxImpressionRevenue;
    public static event Action<LevelPlayImpressionRevenue>? OnLevelPlayImpressionRevenue;

    static Ad() => NimbrelState.EnsureRegistered();

    /// <summary>
    /// The configuration carries the text from ProviderName, not these numbers, so a new provider
    /// needs a case there too, or it is sent as "".
    /// </summary>
    public enum Provider { Admob = 0, AppLovin = 1, LevelPlay = 2 }

    /// <summary>The name the plug-in knows a provider by; "" for values it does not know.</summary>
    public static string ProviderName(Provider provider) => provider switch
    {
        Provider.Admob => "admob",
        Provider.AppLovin => "applovin",
        Provider.LevelPlay => "levelplay",
        _ => "",
    };

    /// <summary>Kind texts of "show", "isReady" and "hide".</summary>
    public static class Type
    {
        /// <summary>
        /// These texts go to the plug-in unchanged as the kind argument, so they have to match what
        /// it expects.
        /// </summary>
        public const string Interstitial = "interstitial";
        public const string Rewarded = "rewarded";
        public const string RewardedInterstitial = "rewarded_interstitial";
        public const string BannerAtTop = "banner_top";
        public const string BannerAtBottom = "banner_bottom";
        public const string AppOpen = "app_open";
    }

    /// <summary>The ad configuration: one provider and ad unit id per kind.</summary>
    public sealed class Builder
    {
        public Provider bannerProvider = Provider.Admob;
        /// <summary>
        /// The zone ids start as "" rather than null, so a kind that was never set still appears in
        /// the JSON, with an empty id.
        /// </summary>
        public string? bannerZoneId = "";
        public Provider interstitialProvider = Provider.Admob;
        public string? interstitialZoneId = "";
        public Provider rewardedProvider = Provider.Admob;
        public string? rewardedZoneId = "";
        public Provider rewardedInterstitialProvider = Provider.Admob;
        public string? rewardedInterstitialZoneId = "";
        public Provider appOpenProvider = Provider.Admob;
        public string? appOpenZoneId = "";
        public string? admobTestDeviceIds = "";
        public bool adaptiveBanner = true;

        public Builder SetBanner(Provider provider, string? zoneId, bool adaptive)
        {
            bannerProvider = provider; bannerZoneId = zoneId; adaptiveBanner = adaptive;
            return this;
        }

        public Builder SetInterstitial(Provider provider, string? zoneId)
        {
            interstitialProvider = provider; interstitialZoneId = zoneId;
            return this;
        }

        public Builder SetRewarded(Provider provider, string? zoneId)
        {
            rewardedProvider = provider; rewardedZoneId = zoneId;
            return this;
        }

        public Builder SetRewardedInterstitial(Provider provider, string? zoneId)
        {
            rewardedInterstitialProvider = provider; rewardedInterstitialZoneId = zoneId;
            return this;
        }

        public Builder SetAppOpen(Provider provider, string? zoneId)
        {
            appOpenProvider = provider; appOpenZoneId = zoneId;
            return this;
        }

        public Builder SetAdmobTestDeviceIds(string? deviceIds)
        {
            admobTestDeviceIds = deviceIds;
            return this;
        }

        /// <summary>The "initialize" argument; a null zone id leaves its member out.</summary>
        public string ToJson()
        {
            // Jsoner is one shared accumulator. The extras are built and drained first, because
            // otherwise admobTestDeviceIds would land among the outer members.
            Utils.Jsoner.AddParams("admobTestDeviceIds", admobTestDeviceIds);
            var extras = Utils.Jsoner.GetJsonAndClear();
            Utils.Jsoner.AddParams(
                "adaptiveBanner", adaptiveBanner,
                "bannerProvider", ProviderName(bannerProvider),
                "bannerZoneId", bannerZoneId,
                "interstitialProvider", ProviderName(interstitialProvider),
                "interstitialZoneId", interstitialZoneId,
                "rewardedProvider", ProviderName(rewardedProvider),
                "rewardedZoneId", rewardedZoneId,
                "rewardedInterstitialProvider", ProviderName(rewardedInterstitialProvider),
                "rewardedInterstitialZoneId", rewardedInterstitialZoneId,
                "appOpenProvider", ProviderName(appOpenProvider),
                "appOpenZoneId", appOpenZoneId);
            // Attached as finished JSON, so extras becomes a nested object and not a quoted
            // string.
            Utils.Jsoner.AddJson("extras", extras);
            return Utils.Jsoner.GetJsonAndClear();
        }
    }

    /// <summary>True (and logged) while <see cref="Initialize"/> has not run.</summary>
    public static bool IsNotInitialized
    {
        get
        {
            // Tests the proxy only, so calls pass from the end of Initialize on, even while the
            // plug-in's answer is pending.
            if (proxyAd != null) return false;
            Log.Info($"{logName} Feature needs to be initialized first!");
            return true;
        }
    }

    public static void Initialize(Builder? builder, Action? callback)
    {
        if (proxyAd != null)
        {
            Log.Info($"{logName} Feature already initialized!");
            // A second call leaves the first configuration in force and does not invoke its
            // callback.
            return;
        }
        // The handlers are in place before the proxy is created below, so an answer that comes
        // straight from its construction still finds them.
        NimbrelMono.onAdInitialized = () =>
        {
            IsInitialized = true;
            callback?.Invoke();
        };
        // The lambda reads the event each time a payload arrives, so handlers added after
        // Initialize are called too.
        NimbrelMono.OnAdMobImpressionRevenueEvent += payload => Raise(payload, OnAdMobImpressionRevenue);
        NimbrelMono.OnAppLovinMaxImpressionRevenueEvent += payload => Raise(payload, OnAppLovinMaxImpressionRevenue);
        NimbrelMono.OnLevelPlayImpressionRevenueEvent += payload => Raise(payload, OnLevelPlayImpressionRevenue);
        // A null builder falls back to the defaults: AdMob for each kind, with empty zone ids.
        proxyAd = new ProxyAd((builder ?? new Builder()).ToJson());
    }

    /// <summary>
    /// Parses the payload into the record type of the event. A payload that fails to parse is
    /// logged and dropped, and no handler is called for it; with no subscribers the parsed record
    /// is simply discarded.
    /// </summary>
    private static void Raise<T>(string payload, Action<T>? handlers) where T : new()
    {
        T record;
        try { record = JsonRecords.FromJson<T>(payload); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return;
        }
        handlers?.Invoke(record);
    }

    /// <summary>Online unless the plug-in says otherwise; without the plug-in the game assumes it is.</summary>
    public static bool IsOnline => IsNotInitialized || proxyAd!.IsOnline();

    /// <summary>
    /// Returns "" before Initialize; afterwards the proxy's answer is passed on and may be null.
    /// </summary>
    public static string? GetAndroidAdId() => IsNotInitialized ? "" : proxyAd!.GetAndroidAdId();

    public static void OpenAdMobDebugger() { if (!IsNotInitialized) proxyAd!.ShowAdMobDebugger(); }
    public static void OpenAppLovinMaxDebugger() { if (!IsNotInitialized) proxyAd!.ShowMaxDebugger(); }
    public static void OpenLevelPlayDebugger() { if (!IsNotInitialized) proxyAd!.ShowLevelPlayDebugger(); }

    public static void AudioListenerSetPause(bool value) => Application.AudioPaused = value;

    /// <summary>
    /// Needs the plug-in's answer as well as the proxy. It tests the state directly instead of
    /// through IsNotInitialized, so polling an IsLoaded property before Initialize writes no log
    /// lines.
    /// </summary>
    private static bool IsLoadedKind(string kind) => IsInitialized && proxyAd != null && proxyAd.IsReady(kind);

    /// <summary>Shows a full-screen kind and reports (displayed, reward earned) once it closes.</summary>
    private static void ShowFullscreen(string kind, string placement, string? ssvCustomData, bool freezeTime, bool blackBackground,
        Action<bool, bool> onResult)
    {
        if (IsNotInitialized || !proxyAd!.HasNativeObject)
        {
            // Without a native object no close report would come to undo the freeze, so the
            // failure is reported at once, before time or sound is touched.
            onResult(false, false);
            return;
        }
        // Assigned, not added: there is one close handler at a time, and a later show replaces it.
        // It has to be set before Show, so that a quick close is not missed.
        NimbrelMono.onAdClosed = payload =>
        {
            // Time, sound and the black box are restored before onResult, so the caller's code
            // runs in a running game and may even start another ad.
            RestoreTimeScale();
            AudioListenerSetPause(false);
            NimbrelMono.fullscreenBox = false;
            // An AdClosedResult with both texts unset reads as not displayed and not rewarded.
            var result = Utils.Jsoner.FromJson(payload, new AdClosedResult());
            onResult(result.IsDisplayed, result.IsRewardEarned);
        };
        // The custom data is tied to the kind and has to reach the plug-in before Show; null or
        // empty leaves this call out.
        if (!string.IsNullOrEmpty(ssvCustomData)) proxyAd.SetAdMobSsvCustomData(kind, ssvCustomData);
        if (freezeTime) FreezeTimeScale();
        AudioListenerSetPause(true);
        NimbrelMono.fullscreenBox = blackBackground;
        proxyAd.Show(kind, placement);
    }

    // The scale from before the first of overlapping shows: a second show while one is up must not
    // remember the frozen 0 and leave the game stopped after the close.
    private static float? _timeScaleBeforeAd;

    private static void FreezeTimeScale()
    {
        // Stores a value only when none is held. At scale 1.5 the first show stores 1.5 and sets
        // 0; a second show finds 1.5 already held and leaves it, so the close restores 1.5 and not
        // 0.
        _timeScaleBeforeAd ??= GameClock.TimeScale;
        GameClock.TimeScale = 0;
    }

    private static void RestoreTimeScale()
    {
        // Does nothing when no scale is held, as after an app-open ad, which does not freeze time,
        // or after a close that already restored it.
        if (_timeScaleBeforeAd is not { } previous) return;
        GameClock.TimeScale = previous;
        _timeScaleBeforeAd = null;
    }

    public static class Banner
    {
        public static bool blackBackground { get; private set; } = true;

        /// <summary>Where the banner was last asked to show: 1 along the bottom, 2 along the top, 0 hidden.</summary>
        public static int Shown { get; private set; }

        /// <summary>
        /// Takes effect at the next ShowAtTop or ShowAtBottom; the strip of a banner already on
        /// screen keeps its state.
        /// </summary>
        public static void SetBlackBackground(bool enabled) => blackBackground = enabled;

        public static void ShowAtTop(string placement) => Show(Type.BannerAtTop, placement, 2);

        public static void ShowAtBottom(string placement) => Show(Type.BannerAtBottom, placement, 1);

        private static void Show(string kind, string placement, int box)
        {
            // Without the native object nothing is shown, so no strip is drawn either.
            if (IsNotInitialized || !proxyAd!.HasNativeObject) return;
            proxyAd.Show(kind, placement);
            Shown = box;
            // Shown keeps the position even when no strip is drawn: a top banner without black
            // background gives Shown 2 and bannerBox 0.
            NimbrelMono.bannerBox = blackBackground ? box : 0;
        }

        public static void Hide()
        {
            // One kind text hides the banner at either edge. The null-conditional call lets Hide
            // run before Initialize, where it just resets the two values below.
            proxyAd?.Hide("banner");
            Shown = 0;
            NimbrelMono.bannerBox = 0;
        }

        internal static void Reset()
        {
            blackBackground = true;
            Shown = 0;
        }
    }

    public static class Interstitial
    {
        public const bool blackBackground = false;

        public static bool IsLoaded => IsLoadedKind(Type.Interstitial);

        /// <summary>
        /// An interstitial earns nothing, so the reward half of the result is dropped.
        /// </summary>
        public static void Show(Action<bool>? onResult, string placement) =>
            ShowFullscreen(Type.Interstitial, placement, null, true, blackBackground, (displayed, _) => onResult?.Invoke(displayed));
    }

    public static class Rewarded
    {
        public const bool blackBackground = false;

        public static bool IsLoaded => IsLoadedKind(Type.Rewarded);

        /// <summary>
        /// The result is (displayed, reward earned). Grant the reward on the second value, since an
        /// ad can be displayed and closed without earning it.
        /// </summary>
        public static void Show(Action<bool, bool>? onResult, string placement, string? adMobSsvCustomData = "") =>
            ShowFullscreen(Type.Rewarded, placement, adMobSsvCustomData, true, blackBackground, (d, r) => onResult?.Invoke(d, r));

        public static void SetLevelPlayServerParameters(IDictionary<string, string>? parameters, bool clearPreviousParams)
        {
            // Checked before Jsoner is filled, so a call without a proxy leaves no entries behind
            // for the next JSON built there.
            if (IsNotInitialized) return;
            Utils.Jsoner.Add(parameters);
            proxyAd!.SetLevelPlayRewardedServerParameters(Utils.Jsoner.GetJsonAndClear(), clearPreviousParams);
        }
    }

    public static class RewardedInterstitial
    {
        public const bool blackBackground = false;

        public static bool IsLoaded => IsLoadedKind(Type.RewardedInterstitial);

        public static void Show(Action<bool, bool>? onResult, string placement, string? adMobSsvCustomData = "") =>
            ShowFullscreen(Type.RewardedInterstitial, placement, adMobSsvCustomData, true, blackBackground, (d, r) => onResult?.Invoke(d, r));
    }

    public static class AppOpen
    {
        public const bool blackBackground = false;

        public static bool IsLoaded => IsLoadedKind(Type.AppOpen);

        /// <summary>App-open ads cover the resume of the app, so game time keeps running.</summary>
        public static void Show(Action<bool>? onResult, string placement) =>
            ShowFullscreen(Type.AppOpen, placement, null, false, blackBackground, (displayed, _) => onResult?.Invoke(displayed));
    }

    /// <summary>
    /// Clearing proxyAd is what lets Initialize run again. A scale held from an open ad is
    /// forgotten here without being written back to GameClock.
    /// </summary>
    internal static void ResetState()
    {
        proxyAd = null;
        IsInitialized = false;
        IsAdFree = false;
        _timeScaleBeforeAd = null;
        OnAdMobImpressionRevenue = null;
        OnAppLovinMaxImpressionRevenue = null;
        OnLevelPlayImpressionRevenue = null;
        Banner.Reset();
    }
}

/// <summary>How a full-screen ad closed, as the plug-in reports it.</summary>
public sealed class AdClosedResult
{
    /// <summary>
    /// The flags arrive as text. "True" and "true" both count as true; null, "" and "1" count as
    /// false.
    /// </summary>
    public string? displayed;
    public string? reward_earned;

    public bool IsDisplayed => string.Equals(displayed?.ToLowerInvariant(), "true", StringComparison.Ordinal);
    public bool IsRewardEarned => string.Equals(reward_earned?.ToLowerInvariant(), "true", StringComparison.Ordinal);
}

public enum AdMobImpressionPrecision { Undefined = 0, Estimated = 1, PublisherProvided = 2, Exact = 3 }

/// <summary>
/// Filled from the plug-in's JSON by Raise, with the field names as member names, so renaming a
/// field loses its value. Unlike in the two records below, revenue is a whole number and precision
/// an enum.
/// </summary>
public sealed class AdMobImpressionRevenue
{
    public string? adUnitId;
    public string? adType;
    public string? currencyCode;
    public AdMobImpressionPrecision precision;
    public string? networkName;
    public long revenue;
    public string? adMobSdkVersion;
    public string? responseId;
}

/// <summary>
/// Filled by Raise in the same way; revenue is a double here and precision free text.
/// </summary>
public sealed class AppLovinMaxImpressionRevenue
{
    public string? adUnitId;
    public string? adType;
    public string? networkName;
    public string? country;
    public string? placement;
    public string? creativeId;
    public double revenue;
    public string? appLovinSdkVersion;
    public string? precision;
}

public sealed class LevelPlayImpressionRevenue
{
    public string? adUnitId;
    public string? adType;
    public string? networkName;
    public string? country;
    public string? placement;
    public string? creativeId;
    public double revenue;
    public string? precision;
    /// <summary>
    /// Matches the allData member that the short AddImpressionIronSourceEvent overload sends.
    /// </summary>
    public string? allData;
    public string? ironSourceSdkVersion;
}
