/*
 * Wraps two native objects, one for analytics and one for remote configuration, both requested
 * once in the constructor. Either can be null without affecting the other, and calls on a missing
 * one are skipped or return their fallback. Remote configuration is fetched asynchronously:
 * FetchRemoteConfig returns nothing, and the outcome arrives through NimbrelMono's callbacks.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Nimbrel.Proxy;

/// <summary>Calls of the plug-in's analytics and remote configuration objects.</summary>
public sealed class ProxyAnalytics : Proxy
{
    private const string Tag = "[Nimbrel] [Analytics]";

    public NativeObject? objectAnalytics { get; }
    public NativeObject? objectRemoteConfig { get; }

    public ProxyAnalytics()
    {
        Log.Info($"{Tag} Getting android objects...");
        objectAnalytics = GetAndroidObject("getAnalytics");
        objectRemoteConfig = GetAndroidObject("getRemoteConfig");
        if (objectAnalytics == null) Log.Warning($"{Tag} objectAnalytics is null!");
        if (objectRemoteConfig == null) Log.Warning($"{Tag} objectRemoteConfig is null!");
        Log.Info(string.Format("{0} Collected android objects objectAnalytics:{1} objectRemoteConfig:{2}", Tag, Describe(objectAnalytics), Describe(objectRemoteConfig)));
    }

    /// <summary>
    /// The providers text is the comma-separated list from GeneralAnalytics.ProvidersText: Default
    /// | Yandex (1 + 4 = 5) arrives as "firebase,yandex".
    /// </summary>
    public void LogEvent(string providers, string eventName, string jsonParams) =>
        Invoke(objectAnalytics, "logEvent", providers, eventName, jsonParams);

    public void SetUserProperty(string providers, string key, string value) =>
        Invoke(objectAnalytics, "setUserProperty", providers, key, value);

    public void TrackRevenue(string providers, string eventName, double amount, string currency) =>
        Invoke(objectAnalytics, "trackRevenue", providers, eventName, amount, currency);

    /// <summary>
    /// Null when the object is missing or the call fails.
    /// </summary>
    public string? GetAppsFlyerUID() => Invoke<string>(null, objectAnalytics, "getAppsFlyerUID");
    public string? GetTenjinInstallationId() => Invoke<string>(null, objectAnalytics, "getTenjinInstallationId");

    public void SetRemoteConfigMinimumFetchInterval(long seconds) =>
        Invoke(objectRemoteConfig, "setRemoteConfigMinimumFetchInterval", seconds);

    /// <summary>
    /// With a null object nothing is sent and no callback follows, which is why GeneralAnalytics
    /// checks objectRemoteConfig first and reports the failure itself. Its handlers must be in the
    /// slots before this call.
    /// </summary>
    public void FetchRemoteConfig() => Invoke(objectRemoteConfig, "fetchRemoteConfig");

    /// <summary>The configured value of a key; the default when the object is missing.</summary>
    public string? GetRemoteConfigValue(string key, string defaultValue) =>
        Invoke(defaultValue, objectRemoteConfig, "getRemoteConfigValue", key, defaultValue);
}
