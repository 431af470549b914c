/*
 * Sends analytics events, dimensions and impressions to the GameAnalytics plug-in through one
 * ProxyGameAnalytics, which Initialize creates from a Builder. The event methods go through Send,
 * which appends the custom fields, and then Call, which checks the state, logs and forwards; the
 * dimension setters and impression methods use Call directly. Impressions can also flow without
 * game code, once a Subscribe method has hooked the NimbrelMono revenue events. After Initialize
 * the engine log is listened to as well, and ForwardLog turns chosen lines into error events.
 */
using Loopstage.Engine;
using Loopstage.Engine.Json;
using Loopstage.Engine.Logging;
using Nimbrel.Proxy;

namespace Nimbrel;

/// <summary>
/// The GameAnalytics service: its event families, custom dimensions, remote configs and A/B ids, plus optional
/// forwarding of the engine's log lines and of ad-impression revenue.
/// </summary>
public static class GameAnalytics
{
    public const string logName = "[GameAnalytics]";

    /// <summary>Longest message an error event carries.</summary>
    public const int MaxErrorMessageLength = 8191;

    /// <summary>
    /// Holds the caller's own Builder, not a copy. ForwardLog reads the submitLog switches from it
    /// for each line, so changing them later takes effect at once.
    /// </summary>
    public static Builder? config { get; private set; }
    public static ProxyGameAnalytics? proxyGameAnalytics { get; private set; }
    /// <summary>
    /// Set when the plug-in answers. Volatile because ForwardLog may reach IsNotInitialized from
    /// any thread.
    /// </summary>
    private static volatile bool _initialized;
    /// <summary>
    /// One flag per ad network, so repeated Subscribe calls do not hook the same event twice and
    /// count its revenue double.
    /// </summary>
    private static bool _subscribedAdMobImpressions;
    private static bool _subscribedMaxImpressions;
    private static bool _subscribedIronSourceImpressions;

    /// <summary>
    /// Marks that this thread is inside ForwardLog. Sending an error event writes log lines itself,
    /// and without the flag each of those would be forwarded again without end. Being per thread,
    /// it does not suppress lines that other threads log meanwhile.
    /// </summary>
    [ThreadStatic] private static bool _forwarding;

    static GameAnalytics() => NimbrelState.EnsureRegistered();

    /// <summary>
    /// The enums of this group are cast to int for the plug-in, so their numbers are part of the
    /// call format: keep them when adding or reordering names.
    /// </summary>
    public enum ErrorSeverity { Undefined = 0, Debug = 1, Info = 2, Warning = 3, Error = 4, Critical = 5 }
    public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }
    public enum ResourceFlowType { Undefined = 0, Source = 1, Sink = 2 }
    public enum AdAction { Undefined = 0, Clicked = 1, Show = 2, FailedShow = 3, RewardReceived = 4, Request = 5, Loaded = 6 }
    public enum AdType { Undefined = 0, Video = 1, RewardedVideo = 2, Playable = 3, Interstitial = 4, OfferWall = 5, Banner = 6, AppOpen = 7 }
    public enum AdError { Undefined = 0, Unknown = 1, Offline = 2, NoFill = 3, InternalError = 4, InvalidRequest = 5, UnableToPrecache = 6 }

    /// <summary>The configuration sent to the plug-in; its fields are the members of the JSON, in this order.</summary>
    public sealed class Builder
    {
        public string gameKey;
        public string secretKey;
        public string userId = "";
        public string buildVersion = "";
        public List<string> resourceCurrencies = new();
        public List<string> resourceItemTypes = new();
        public List<string> customDimensions01 = new();
        public List<string> customDimensions02 = new();
        public List<string> customDimensions03 = new();
        public bool infoLog = true;
        public bool verboseLog;
        public bool submitLogDebug;
        public bool submitLogInfo;
        public bool submitLogWarning = true;
        public bool submitLogError = true;
        public bool submitLogCritical = true;

        public Builder(string gameKey, string secretKey)
        {
            // Null keys become "", which lets ToJsonForLog take the length and a slice without a
            // null check.
            this.gameKey = gameKey ?? "";
            this.secretKey = secretKey ?? "";
        }

        public Builder SetUserId(string value) { userId = value ?? ""; return this; }
        public Builder SetBuildVersion(string value) { buildVersion = value ?? ""; return this; }
        /// <summary>
        /// The Configure methods append, so two calls add up: "gems" and then "coins" gives both.
        /// Duplicates are kept.
        /// </summary>
        public Builder ConfigureResourceCurrencies(params string[] values) { resourceCurrencies.AddRange(values); return this; }
        public Builder ConfigureItemTypes(params string[] values) { resourceItemTypes.AddRange(values); return this; }
        public Builder ConfigureCustomDimensions01(params string[] values) { customDimensions01.AddRange(values); return this; }
        public Builder ConfigureCustomDimensions02(params string[] values) { customDimensions02.AddRange(values); return this; }
        public Builder ConfigureCustomDimensions03(params string[] values) { customDimensions03.AddRange(values); return this; }
        public Builder SetInfoLog(bool value) { infoLog = value; return this; }
        public Builder SetVerboseLog(bool value) { verboseLog = value; return this; }
        public Builder SetSubmitLogDebug(bool value) { submitLogDebug = value; return this; }
        public Builder SetSubmitLogInfo(bool value) { submitLogInfo = value; return this; }
        public Builder SetSubmitLogWarning(bool value) { submitLogWarning = value; return this; }
        public Builder SetSubmitLogError(bool value) { submitLogError = value; return this; }
        public Builder SetSubmitLogCritical(bool value) { submitLogCritical = value; return this; }

        public string ToJson() => JsonRecords.ToJson(this);

        /// <summary>The JSON with the secret key cut to its first four characters, for log lines.</summary>
        public string ToJsonForLog()
        {
            // "abcdefgh" becomes "abcd****". A key of four characters or fewer becomes just
            // "****", because its first four would be the whole key.
            var masked = (secretKey.Length <= 4 ? "" : secretKey[..4]) + "****";
            // The search text is built with the same serializer as the JSON, so escaped characters
            // in the key match. It also relies on the member name and on there being no space
            // after the colon: if either changes, nothing is replaced and the full key stays in
            // the text.
            return ToJson().Replace("\"secretKey\":" + JsonRecords.ToJson(secretKey), "\"secretKey\":" + JsonRecords.ToJson(masked));
        }
    }

    public static void Initialize(Builder? builder, Action? callback)
    {
        if (proxyGameAnalytics != null)
        {
            Log.Info($"{logName} Feature already initialized!");
            // A repeated call invokes its callback at once, even if the plug-in has not answered
            // the first one yet. The new builder is ignored.
            callback?.Invoke();
            return;
        }
        if (builder == null)
        {
            Log.Error($"{logName} Initialize needs a configuration with the game and secret keys.");
            // Without a builder the callback is not invoked and no proxy is created, so a later
            // call with a builder can still succeed.
            return;
        }
        Log.Info($"{logName} Initializing...");
        // Set before the proxy is created, so an answer given during its construction is not lost.
        NimbrelMono.onGameAnalyticsInitialized = () =>
        {
            Log.Info($"{logName} Initialized!");
            _initialized = true;
            callback?.Invoke();
        };
        config = builder;
        // Has to come before ToJson for the version to be sent. It writes into the caller's
        // builder, and only when no version was set.
        if (string.IsNullOrEmpty(builder.buildVersion)) builder.buildVersion = Application.Version;
        try
        {
            proxyGameAnalytics = new ProxyGameAnalytics(builder.ToJson(), builder.ToJsonForLog());
            // Attached only once the proxy exists. If its construction throws, the exception is
            // logged, proxyGameAnalytics stays null and Initialize can be called again.
            Log.Listener += ForwardLog;
        }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Logs when the answer is still pending; blocks the call only while there is no proxy.</summary>
    public static bool IsNotInitialized
    {
        get
        {
            // Read once into a local, so both tests below judge the same instance even if
            // ResetState runs in between.
            var proxy = proxyGameAnalytics;
            if (_initialized && proxy != null) return false;
            Log.Info($"{logName} Feature needs to be initialized first!");
            // Three cases: no proxy logs and returns true; a proxy without an answer logs and
            // returns false, so events already go out; a proxy with an answer returns false
            // silently.
            return proxy == null;
        }
    }

    // ---- Event families ----

    public static void AddBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType,
        IDictionary<string, string>? fields = null, bool mergeFields = false) =>
        Send("addBusinessEvent", $"currency:{currency} amount:{amount} itemType:{itemType} itemId:{itemId} cartType:{cartType}", fields, mergeFields,
            currency, amount, itemType, itemId, cartType);

    /// <summary>
    /// The receipt and the signature go to the plug-in but are left out of the description, which
    /// keeps them out of the log line that Call writes.
    /// </summary>
    public static void AddBusinessEventWithReceipt(string currency, int amount, string itemType, string itemId, string cartType,
        string receipt, string store, string signature, IDictionary<string, string>? fields = null, bool mergeFields = false) =>
        Send("addBusinessEventWithReceipt", $"currency:{currency} amount:{amount} itemType:{itemType} itemId:{itemId} cartType:{cartType} store:{store}",
            fields, mergeFields, currency, amount, itemType, itemId, cartType, receipt, store, signature);

    /// <summary>
    /// The description shows the enum name while the plug-in gets its number: Sink is logged as
    /// "Sink" and sent as 2.
    /// </summary>
    public static void AddResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId,
        IDictionary<string, string>? fields = null, bool mergeFields = false) =>
        Send("addResourceEvent", $"flowType:{flowType} currency:{currency} amount:{amount} itemType:{itemType} itemId:{itemId}", fields, mergeFields,
            (int)flowType, currency, amount, itemType, itemId);

    /// <summary>
    /// The three progression parts are sent as separate arguments; the slashes appear only in the
    /// log line.
    /// </summary>
    public static void AddProgressionEvent(ProgressionStatus status, string progression01, string progression02, string progression03,
        IDictionary<string, string>? fields = null, bool mergeFields = false) =>
        Send("addProgressionEvent", $"status:{status} progression:{progression01}/{progression02}/{progression03}", fields, mergeFields,
            (int)status, progression01, progression02, progression03);

    public static void AddProgressionEventWithScore(ProgressionStatus status, string progression01, string progression02, string progression03,
        double score, IDictionary<string, string>? fields = null, bool mergeFields = false) =>
        Send("addProgressionEventWithScore", $"status:{status} progression:{progression01}/{progression02}/{progression03} score:{score}", fields, mergeFields,
            (int)status, progression01, progression02, progression03, score);

    public static void AddDesignEvent(string eventId, IDictionary<string, string>? fields = null, bool mergeFields = false) =>
        Send("addDesignEvent", $"eventId:{eventId}", fields, mergeFields, eventId);

    public static void AddDesignEventWithValue(string eventId, float value, IDictionary<string, string>? fields = null, bool mergeFields = false) =>
        Send("addDesignEventWithValue", $"eventId:{eventId} value:{value}", fields, mergeFields, eventId, value);

    /// <summary>
    /// Sends the message as given. Cleaning and shortening happen in ErrorMessage, which ForwardLog
    /// applies, so a direct caller with long or multi-line text should run it through that method
    /// first.
    /// </summary>
    public static void AddErrorEvent(ErrorSeverity severity, string message, IDictionary<string, string>? fields = null, bool mergeFields = false) =>
        Send("addErrorEvent", $"severity:{severity} message:{message}", fields, mergeFields, (int)severity, message);

    public static void AddAdEvent(AdAction adAction, AdType adType, string adSdkName, string adPlacement,
        IDictionary<string, string>? fields = null, bool mergeFields = false) =>
        Send("addAdEvent", $"adAction:{adAction} adType:{adType} adSdkName:{adSdkName} adPlacement:{adPlacement}", fields, mergeFields,
            (int)adAction, (int)adType, adSdkName, adPlacement);

    /// <summary>
    /// The dimension setters skip Send, so the plug-in gets the value alone, without the fields and
    /// merge arguments that events carry.
    /// </summary>
    public static void SetCustomDimension01(string value) => Call("setCustomDimension01", $"value:{value}", value);
    public static void SetCustomDimension02(string value) => Call("setCustomDimension02", $"value:{value}", value);
    public static void SetCustomDimension03(string value) => Call("setCustomDimension03", $"value:{value}", value);

    // ---- Impressions ----

    public static void AddImpressionAdMobEvent(string adUnitId, string adType, string currencyCode, int precision, string networkName,
        long revenue, string adMobSdkVersion)
    {
        Utils.Jsoner.Add("adUnitId", adUnitId);
        Utils.Jsoner.Add("adType", adType);
        Utils.Jsoner.Add("currencyCode", currencyCode);
        Utils.Jsoner.Add("precision", precision);
        Utils.Jsoner.Add("networkName", networkName);
        Utils.Jsoner.Add("revenue", revenue);
        Utils.Jsoner.Add("adMobSdkVersion", adMobSdkVersion);
        // The JSON is taken out before Call tests the state, so Jsoner is emptied even when the
        // event is then dropped. The member names equal the fields of AdMobImpressionRevenue,
        // which gives this the same shape as the payloads forwarded by SubscribeAdMobImpressions.
        var json = Utils.Jsoner.GetJsonAndClear();
        Call("addImpressionAdMobEvent", json, json);
    }

    public static void AddImpressionMaxEvent(string adUnitId, string adType, string networkName, string country, string placement,
        string creativeId, double revenue, string appLovinSdkVersion)
    {
        Utils.Jsoner.Add("adUnitId", adUnitId);
        Utils.Jsoner.Add("adType", adType);
        Utils.Jsoner.Add("networkName", networkName);
        Utils.Jsoner.Add("country", country);
        Utils.Jsoner.Add("placement", placement);
        Utils.Jsoner.Add("creativeId", creativeId);
        Utils.Jsoner.Add("revenue", revenue);
        Utils.Jsoner.Add("appLovinSdkVersion", appLovinSdkVersion);
        var json = Utils.Jsoner.GetJsonAndClear();
        Call("addImpressionMaxEvent", json, json);
    }

    public static void AddImpressionIronSourceEvent(string adUnitId, string adType, string networkName, string country, string placement,
        string creativeId, double revenue, string precision, string ironSourceSdkVersion)
    {
        Utils.Jsoner.Add("adUnitId", adUnitId);
        Utils.Jsoner.Add("adType", adType);
        Utils.Jsoner.Add("networkName", networkName);
        Utils.Jsoner.Add("country", country);
        Utils.Jsoner.Add("placement", placement);
        Utils.Jsoner.Add("creativeId", creativeId);
        Utils.Jsoner.Add("revenue", revenue);
        Utils.Jsoner.Add("precision", precision);
        Utils.Jsoner.Add("ironSourceSdkVersion", ironSourceSdkVersion);
        var json = Utils.Jsoner.GetJsonAndClear();
        Call("addImpressionIronSourceEvent", json, json);
    }

    /// <summary>
    /// Uses the same plug-in method as the long overload, also with a single JSON argument; only
    /// the members differ, with allData in place of the separate values.
    /// </summary>
    public static void AddImpressionIronSourceEvent(string allData, string ironSourceSdkVersion)
    {
        Utils.Jsoner.Add("allData", allData);
        Utils.Jsoner.Add("ironSourceSdkVersion", ironSourceSdkVersion);
        var json = Utils.Jsoner.GetJsonAndClear();
        Call("addImpressionIronSourceEvent", json, json);
    }

    public static void SubscribeAdMobImpressions() =>
        Subscribe(ref _subscribedAdMobImpressions, h => NimbrelMono.OnAdMobImpressionRevenueEvent += h,
            "addImpressionAdMobEvent", "Subscribed for AdMob impressions");

    public static void SubscribeMaxImpressions() =>
        Subscribe(ref _subscribedMaxImpressions, h => NimbrelMono.OnAppLovinMaxImpressionRevenueEvent += h,
            "addImpressionMaxEvent", "Subscribed for ApplovinMax impressions");

    public static void SubscribeIronSourceImpressions() =>
        Subscribe(ref _subscribedIronSourceImpressions, h => NimbrelMono.OnLevelPlayImpressionRevenueEvent += h,
            "addImpressionIronSourceEvent", "Subscribed for LevelPlay (ironSource) mediation impressions");

    /// <summary>
    /// Hooks the network's revenue event and passes each payload on as raw JSON, without parsing
    /// it. The subscribe delegate picks the event, since an event cannot be passed as an argument
    /// itself.
    /// </summary>
    private static void Subscribe(ref bool flag, Action<Action<string>> subscribe, string method, string message)
    {
        // Without a proxy the flag stays false, so a call made too early has no effect and has to
        // be repeated after Initialize.
        if (IsNotInitialized || flag) return;
        flag = true;
        // The proxy is looked up for each payload, so payloads that arrive after ResetState are
        // ignored.
        subscribe(payload => proxyGameAnalytics?.Call(method, payload));
        Log.Info($"{logName} {message}");
    }

    // ---- Remote configs and A/B testing ----

    public static bool IsRemoteConfigsReady()
    {
        // Also false before Initialize, so the caller cannot tell "not started" from "not fetched
        // yet".
        if (IsNotInitialized) return false;
        Log.Info($"{logName} IsRemoteConfigsReady");
        return proxyGameAnalytics!.Ask(false, "isRemoteConfigsReady");
    }

    public static string? GetRemoteConfigsValueAsString(string key, string defaultValue)
    {
        // Without a proxy the result is "", not defaultValue, so a caller that may run this early
        // has to handle the empty string itself.
        if (IsNotInitialized) return "";
        Log.Info($"{logName} GetRemoteConfigsValueAsString key:{key} defaultValue:{defaultValue}");
        // The default goes in twice: once as the first argument of Ask and once among the
        // arguments of the plug-in method.
        return proxyGameAnalytics!.Ask(defaultValue, "getRemoteConfigsValueAsString", key, defaultValue);
    }

    public static string? GetABTestingId()
    {
        if (IsNotInitialized) return "";
        Log.Info($"{logName} GetABTestingId");
        // Ask gets null as its first argument here, while the early return gives "", so callers
        // should treat null and empty alike.
        return proxyGameAnalytics!.Ask<string>(null, "getABTestingId");
    }

    public static string? GetABTestingVariantId()
    {
        if (IsNotInitialized) return "";
        Log.Info($"{logName} GetABTestingVariantId");
        return proxyGameAnalytics!.Ask<string>(null, "getABTestingVariantId");
    }

    // ---- Plumbing ----

    private static void Send(string method, string description, IDictionary<string, string>? fields, bool mergeFields, params object?[] args)
    {
        // Null fields still send an empty object, because the plug-in method takes the argument by
        // position. Jsoner is not touched in that case, which is the path ForwardLog takes from
        // any thread.
        var fieldsJson = "{}";
        if (fields != null)
        {
            Utils.Jsoner.Add(fields);
            fieldsJson = Utils.Jsoner.GetJsonAndClear();
        }
        // Appends the two common arguments after the event's own. AddDesignEvent("a") gives "a",
        // "{}", false; the order is the parameter order of the plug-in method.
        var all = new object?[args.Length + 2];
        args.CopyTo(all, 0);
        all[^2] = fieldsJson;
        all[^1] = mergeFields;
        // An object array passed to the params parameter is used as the argument list itself, not
        // wrapped as one argument.
        Call(method, $"{description} fields:{fieldsJson} mergeFields:{mergeFields}", all);
    }

    /// <summary>
    /// Last step for events, dimensions and hand-made impressions. The try block covers logging and
    /// the plug-in call, so a failure there is logged and does not reach the game code that sent
    /// the event.
    /// </summary>
    private static void Call(string method, string description, params object?[] args)
    {
        try
        {
            if (IsNotInitialized) return;
            Log.Info($"{logName} {method} {description}");
            proxyGameAnalytics!.Call(method, args);
        }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Turns an engine log line into an error event; may run on any thread.</summary>
    private static void ForwardLog(LogLevel level, string condition)
    {
        if (_forwarding) return;
        _forwarding = true;
        try
        {
            var c = config;
            if (c == null) return;
            ErrorSeverity severity;
            // A level whose switch is off falls to default and is dropped. Info lines follow
            // submitLogDebug and go out with severity Debug. With the Builder's defaults, errors
            // and warnings are forwarded and info lines are not.
            switch (level)
            {
                case LogLevel.Error when c.submitLogError: severity = ErrorSeverity.Error; break;
                case LogLevel.Warning when c.submitLogWarning: severity = ErrorSeverity.Warning; break;
                case LogLevel.Info when c.submitLogDebug: severity = ErrorSeverity.Debug; break;
                default: return;
            }
            // The listener delivers no stack trace, so an empty one is passed.
            AddErrorEvent(severity, ErrorMessage(condition, ""));
        }
        catch { /* forwarding is best effort */ }
        finally { _forwarding = false; }
    }

    /// <summary>Condition and stack trace in one line, without double quotes, at most <see cref="MaxErrorMessageLength"/> characters.</summary>
    public static string ErrorMessage(string? condition, string? stackTrace)
    {
        // Replaces one character with one, so the length stays the same and a CR LF pair becomes
        // two spaces. Null is treated as "".
        static string Clean(string? s) => (s ?? "").Replace('"', '\'').Replace('\n', ' ').Replace('\r', ' ');
        // The separating space is there even without a stack trace: a condition of "x", a line
        // feed and "y" gives "x y " with a space at the end.
        var message = Clean(condition) + " " + Clean(stackTrace);
        return message.Length > MaxErrorMessageLength + 1 ? message[..MaxErrorMessageLength] : message;
    }

    internal static void ResetState()
    {
        // Detached first, so log lines written from here on start no new forwarding; removing a
        // handler that was not attached has no effect. Clearing the proxy below lets Initialize
        // run again.
        Log.Listener -= ForwardLog;
        config = null;
        proxyGameAnalytics = null;
        _initialized = false;
        _subscribedAdMobImpressions = _subscribedMaxImpressions = _subscribedIronSourceImpressions = false;
    }
}
