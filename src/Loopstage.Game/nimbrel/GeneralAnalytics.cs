using System.Globalization;
using Loopstage.Engine.Logging;
using Nimbrel.Proxy;

namespace Nimbrel;

/// <summary>Analytics events, user properties and revenue for a chosen set of back ends, and the remote configuration.</summary>
public static class GeneralAnalytics
{
    public const string logName = "[GeneralAnalytics]";

    public static ProxyAnalytics? proxyAnalytics { get; private set; }
    private static readonly List<string> Providers = new(64);

    static GeneralAnalytics() => NimbrelState.EnsureRegistered();

    [Flags]
    public enum Provider
    {
        Default = 1,
        Firebase = 2,
        Yandex = 4,
        Appsflyer = 8,
        Tenjin = 16,
    }

    public static void Initialize()
    {
        if (proxyAnalytics != null)
        {
            Log.Info($"{logName} Feature already initialized!");
            return;
        }
        try { proxyAnalytics = new ProxyAnalytics(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>True (and logged) while <see cref="Initialize"/> has not run.</summary>
    public static bool IsNotInitialized
    {
        get
        {
            if (proxyAnalytics != null) return false;
            Log.Info($"{logName} Feature needs to be initialized first!");
            return true;
        }
    }

    /// <summary>The providers argument: "firebase" once for either low flag, then yandex, appsflyer, tenjin.</summary>
    public static string ProvidersText(Provider providers)
    {
        lock (Providers)
        {
            Providers.Clear();
            if ((providers & (Provider.Default | Provider.Firebase)) != 0) Providers.Add("firebase");
            if ((providers & Provider.Yandex) != 0) Providers.Add("yandex");
            if ((providers & Provider.Appsflyer) != 0) Providers.Add("appsflyer");
            if ((providers & Provider.Tenjin) != 0) Providers.Add("tenjin");
            var text = string.Join(",", Providers);
            Providers.Clear();
            return text;
        }
    }

    /// <summary>Logs an event whose parameters alternate key and value.</summary>
    public static void LogEvent(Provider providers, string eventName, params object?[]? parameters)
    {
        if (IsNotInitialized) return;
        Utils.Jsoner.AddParams(parameters);
        LogEvent(eventName, Utils.Jsoner.GetJsonAndClear(), providers);
    }

    public static void LogEvent(Provider providers, string eventName, IDictionary<string, string>? parameters)
    {
        if (IsNotInitialized) return;
        Utils.Jsoner.Add(parameters);
        LogEvent(eventName, Utils.Jsoner.GetJsonAndClear(), providers);
    }

    public static void LogEvent(string eventName, string jsonParams, Provider providers)
    {
        if (IsNotInitialized) return;
        try
        {
            var providersText = ProvidersText(providers);
            Log.Info($"{logName} LogEvent {providersText} {eventName} {jsonParams}");
            proxyAnalytics!.LogEvent(providersText, eventName, jsonParams);
        }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public static void SetUserProperty(Provider providers, string key, string value)
    {
        if (IsNotInitialized) return;
        proxyAnalytics!.SetUserProperty(ProvidersText(providers), key, value);
    }

    public static void TrackRevenue(Provider providers, string eventName, double amount, string currency)
    {
        if (IsNotInitialized) return;
        proxyAnalytics!.TrackRevenue(ProvidersText(providers), eventName, amount, currency);
    }

    public static string? GetAppsFlyerUID() => IsNotInitialized ? "" : proxyAnalytics!.GetAppsFlyerUID();

    public static string? GetTenjinInstallationId() => IsNotInitialized ? "" : proxyAnalytics!.GetTenjinInstallationId();

    internal static void ResetState() => proxyAnalytics = null;

    /// <summary>The remote configuration: fetch once, then read values by key.</summary>
    public static class RemoteConfig
    {
        public static void SetMinimumFetchInterval(long seconds)
        {
            if (IsNotInitialized) return;
            proxyAnalytics!.SetRemoteConfigMinimumFetchInterval(seconds);
        }

        /// <summary>Exactly one of the two callbacks runs, unless a later fetch replaces them first.</summary>
        public static void Fetch(Action<string>? onSucceed, Action? onFailed)
        {
            if (IsNotInitialized)
            {
                onFailed?.Invoke();
                return;
            }
            if (proxyAnalytics!.objectRemoteConfig == null)
            {
                Log.Info($"{logName} Failed to fetch remote config!");
                onFailed?.Invoke();
                return;
            }
            NimbrelMono.onRemoteConfigFetched = payload =>
            {
                Log.Info($"{logName} Remote config fetched. Keys:[{payload}]");
                onSucceed?.Invoke(payload);
            };
            NimbrelMono.onRemoteConfigFailed = () =>
            {
                Log.Info($"{logName} Failed to fetch remote config!");
                onFailed?.Invoke();
            };
            Log.Info($"{logName} Fetching RemoteConfig...");
            proxyAnalytics.FetchRemoteConfig();
        }

        public static string? Get(string key, string defaultValue)
        {
            if (IsNotInitialized) return defaultValue;
            Log.Info($"{logName} GetRemoteConfigValue for key:<{key}> with defaultValue:<{defaultValue}>");
            // A plug-in that answers nothing for a key means the default, not a missing text.
            return proxyAnalytics!.GetRemoteConfigValue(key, defaultValue) ?? defaultValue;
        }

        /// <summary>The value as a 32-bit integer; the default when it is missing or does not parse.</summary>
        public static int Get(string key, int defaultValue)
        {
            var text = Get(key, defaultValue.ToString(CultureInfo.InvariantCulture));
            return int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
        }

        /// <summary>The value as a decimal number ('.' decimal point); the default when it does not parse.</summary>
        public static float Get(string key, float defaultValue)
        {
            var text = Get(key, defaultValue.ToString(CultureInfo.InvariantCulture));
            return float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : defaultValue;
        }

        /// <summary>The value as "true"/"false" in any letter case; the default otherwise.</summary>
        public static bool Get(string key, bool defaultValue)
        {
            var text = Get(key, defaultValue ? "true" : "false");
            return bool.TryParse(text?.Trim(), out var v) ? v : defaultValue;
        }
    }
}
