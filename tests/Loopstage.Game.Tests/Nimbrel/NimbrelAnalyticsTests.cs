/*
 * Checks that the analytics and game analytics calls reach the plug-in with the right arguments,
 * and that defaults apply when the plug-in can't answer. Each test first builds a NimbrelWorld,
 * directly or through RemoteAnswering or Start, because the calls under test are static and the
 * world resets the engine and registers a fake plug-in. The test then calls the static API and
 * reads back what the fake service objects recorded and what was logged. Answers that native code
 * would send come in through Answer, which also runs one frame so that queued callbacks have run
 * before the assertions.
 */
using Loopstage.Engine.Logging;
using Nimbrel;
using Nimbrel.Proxy;
using P = Nimbrel.GeneralAnalytics.Provider;

namespace Loopstage.Game.Tests.NimbrelBridge;

public class NimbrelAnalyticsTests
{
    /// <summary>
    /// The number is a bit set. 1, 2 and 3 all give a single "firebase", so two bits share that
    /// name and it isn't repeated. 10 is 8 + 2 and gives "firebase,appsflyer"; 31 sets the five low
    /// bits and shows the full order. 64 matches no provider and gives an empty list.
    /// </summary>
    [Theory]
    [InlineData(10, "firebase,appsflyer")]
    [InlineData(0, "")]
    [InlineData(1, "firebase")]
    [InlineData(2, "firebase")]
    [InlineData(3, "firebase")]
    [InlineData(20, "yandex,tenjin")]
    [InlineData(31, "firebase,yandex,appsflyer,tenjin")]
    [InlineData(64, "")]
    public void EventsNameTheirProvidersInAFixedOrder(int flags, string providers)
    {
        var w = new NimbrelWorld();
        GeneralAnalytics.Initialize();
        GeneralAnalytics.LogEvent((P)flags, "x", new Dictionary<string, string>());
        // An empty provider list doesn't suppress the call: the rows for 0 and 64 also expect one
        // logEvent, with "" as its first argument.
        Assert.Equal(new object?[] { providers, "x", "{}" }, Assert.Single(w.Plugin.Analytics.CallsOf("logEvent")));
    }

    [Fact]
    public void EventParametersPropertiesAndRevenueReachThePlugIn()
    {
        var w = new NimbrelWorld();
        GeneralAnalytics.Initialize();
        // An answer may be added after Initialize because the fake looks up its table at the
        // moment of each call.
        w.Plugin.Analytics.Answers["getAppsFlyerUID"] = _ => "af-1";
        // The loose arguments are read as key and value pairs. The integer 3 stays a bare number
        // in the JSON, while "korvel" is quoted.
        GeneralAnalytics.LogEvent(P.Firebase | P.Yandex, "mode_play", "mode", "korvel", "count", 3);
        GeneralAnalytics.SetUserProperty(P.Appsflyer, "lang", "vi");
        GeneralAnalytics.TrackRevenue(P.Default, "ad_impression_revenue", 0.25, "USD");

        Assert.Equal(new object?[] { "firebase,yandex", "mode_play", "{\"mode\":\"korvel\",\"count\":3}" }, w.Plugin.Analytics.CallsOf("logEvent")[0]);
        Assert.True(w.Logged("[GeneralAnalytics] LogEvent firebase,yandex mode_play {\"mode\":\"korvel\",\"count\":3}"));
        Assert.Equal(new object?[] { "appsflyer", "lang", "vi" }, w.Plugin.Analytics.CallsOf("setUserProperty")[0]);
        // P.Default is sent as "firebase" here, and the amount stays a double instead of turning
        // into text.
        Assert.Equal(new object?[] { "firebase", "ad_impression_revenue", 0.25, "USD" }, w.Plugin.Analytics.CallsOf("trackRevenue")[0]);
        Assert.Equal("af-1", GeneralAnalytics.GetAppsFlyerUID());
    }

    private const string AnalyticsGuard = "[GeneralAnalytics] Feature needs to be initialized first!";
    private const string AdGuard = "[Ad] Feature needs to be initialized first!";
    private const string GameAnalyticsGuard = "[GameAnalytics] Feature needs to be initialized first!";

    /// <summary>
    /// A row holds a label, the call, the value expected from it and the guard line it must log; a
    /// null guard line means the log isn't checked. The calls are lambdas, so they run after the
    /// test has built its world. Rows with a callback start from a null result, so a callback that
    /// never ran gives null and fails against false or (false, false).
    /// </summary>
    public static TheoryData<string, Func<object?>, object?, string?> GuardedCalls => new()
    {
        { "id getter", () => GeneralAnalytics.GetAppsFlyerUID(), "", AnalyticsGuard },
        { "tenjin id", () => GeneralAnalytics.GetTenjinInstallationId(), "", AnalyticsGuard },
        { "text value", () => GeneralAnalytics.RemoteConfig.Get("k", "d"), "d", AnalyticsGuard },
        { "int value", () => GeneralAnalytics.RemoteConfig.Get("k", 5), 5, AnalyticsGuard },
        { "event", () => { GeneralAnalytics.LogEvent(P.Firebase, "x", "a", 1); return null; }, null, AnalyticsGuard },
        { "online", () => Ad.IsOnline, true, AdGuard },
        { "ad id", () => Ad.GetAndroidAdId(), "", AdGuard },
        { "interstitial", () => { bool? r = null; Ad.Interstitial.Show(d => r = d, "Play"); return r; }, false, AdGuard },
        { "rewarded", () => { (bool, bool)? r = null; Ad.Rewarded.Show((d, e) => r = (d, e), "Play"); return r; }, (false, false), AdGuard },
        { "banner", () => { Ad.Banner.ShowAtBottom("Play"); return NimbrelMono.bannerBox; }, 0, AdGuard },
        { "loaded", () => Ad.Rewarded.IsLoaded, false, null },
        { "remote configs ready", () => GameAnalytics.IsRemoteConfigsReady(), false, GameAnalyticsGuard },
        { "ab id", () => GameAnalytics.GetABTestingId(), "", GameAnalyticsGuard },
    };

    [Theory]
    [MemberData(nameof(GuardedCalls))]
    public void BeforeInitialisationCallsTakeTheirDefaultAndSendNothing(string name, Func<object?> call, object? expected, string? guardLine)
    {
        var w = new NimbrelWorld();
        // Both sides are boxed, so Equals compares by value: the int 5 matches 5 and the tuples
        // match field by field. The label is the failure message that tells which row broke.
        Assert.True(Equals(expected, call()), name);
        // The fake counts each attempt to create the entry object, so zero shows that the guarded
        // call stopped before it touched the plug-in.
        Assert.Equal(0, w.Plugin.Creations);
        if (guardLine != null) Assert.True(w.Logged(guardLine), name);
    }

    [Fact]
    public void FetchBeforeInitialisationFailsAtOnce()
    {
        var w = new NimbrelWorld();
        var failed = 0;
        GeneralAnalytics.RemoteConfig.Fetch(_ => { }, () => failed++);
        // No frame has run since the call, so the failure callback must have been called inside
        // Fetch and not queued.
        Assert.Equal(1, failed);
        Assert.True(w.Logged("[GeneralAnalytics] Feature needs to be initialized first!"));
        Assert.Equal(0, w.Plugin.Creations);
    }

    [Fact]
    public void AFetchEndsInExactlyOneOfItsCallbacks()
    {
        var w = new NimbrelWorld();
        GeneralAnalytics.Initialize();
        var outcome = new List<string>();
        GeneralAnalytics.RemoteConfig.Fetch(keys => outcome.Add("ok " + keys), () => outcome.Add("failed"));
        Assert.Single(w.Plugin.RemoteConfig.CallsOf("fetchRemoteConfig"));

        w.Answer("OnRemoteConfigFetched", "Mode_KORVEL_Visible,AdBreakInterval");
        // The first answer uses up the request. This second one finds no waiting callback, so "ok
        // again" must not show up in the outcome, and neither must "failed".
        w.Answer("OnRemoteConfigFetched", "again");
        Assert.Equal(new[] { "ok Mode_KORVEL_Visible,AdBreakInterval" }, outcome);
        Assert.True(w.Logged("[GeneralAnalytics] Remote config fetched. Keys:[Mode_KORVEL_Visible,AdBreakInterval]"));
    }

    /// <summary>
    /// Spaces around a number are accepted, so " 7 " gives 7. A fraction, an empty or null answer
    /// and 99999999999, which is above the int maximum of 2147483647, all give the default 5.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData(" 7 ", 7)]
    [InlineData("abc", 5)]
    [InlineData("", 5)]
    [InlineData("2.5", 5)]
    [InlineData("99999999999", 5)]
    [InlineData(null, 5)]
    public void IntegerValuesFallBackToTheDefaultWhenTheyDoNotParse(string? answer, int expected)
    {
        var w = RemoteAnswering(answer);
        Assert.Equal(expected, GeneralAnalytics.RemoteConfig.Get("AdBreakInterval", 5));
        // The default goes to the plug-in as text along with the key, so the integer 5 is recorded
        // as "5".
        Assert.Equal(new object?[] { "AdBreakInterval", "5" }, w.Plugin.RemoteConfig.CallsOf("getRemoteConfigValue")[0]);
    }

    /// <summary>
    /// "2,5" must give the default 1.5: the comma is neither a decimal sign nor a thousands
    /// separator, which would have made it 25. "NaN" also gives the default, although float parsing
    /// can accept that word.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2.5f)]
    [InlineData("-0.125", -0.125f)]
    [InlineData("3", 3f)]
    [InlineData("2,5", 1.5f)]
    [InlineData("fast", 1.5f)]
    [InlineData("NaN", 1.5f)]
    [InlineData("", 1.5f)]
    public void DecimalValuesUseAPointAndFallBackToTheDefault(string answer, float expected)
    {
        var w = RemoteAnswering(answer);
        Assert.Equal(expected, GeneralAnalytics.RemoteConfig.Get("Speed", 1.5f));
        Assert.Equal("1.5", w.Plugin.RemoteConfig.CallsOf("getRemoteConfigValue")[0][1]);
    }

    /// <summary>
    /// "FALSE" with a default of true gives false, which shows that case is ignored and that a
    /// parsed value wins over the default.
    /// </summary>
    [Theory]
    [InlineData("true", false, true)]
    [InlineData("FALSE", true, false)]
    [InlineData("1", true, true)]
    [InlineData("", false, false)]
    public void YesNoValuesFallBackToTheDefault(string answer, bool fallback, bool expected)
    {
        RemoteAnswering(answer);
        Assert.Equal(expected, GeneralAnalytics.RemoteConfig.Get("Flag", fallback));
    }

    [Fact]
    public void TextValuesComeBackAsAnsweredAndMissingObjectsGiveTheDefault()
    {
        RemoteAnswering("hello");
        Assert.Equal("hello", GeneralAnalytics.RemoteConfig.Get("Greeting", "hi"));

        var w = new NimbrelWorld();
        // The getter has to be removed before Initialize, which looks up the remote config object
        // and logs its absence. After that, Get returns the caller's default and Fetch fails at
        // once.
        w.Plugin.Without("getRemoteConfig");
        GeneralAnalytics.Initialize();
        Assert.True(w.Logged("[Nimbrel] [Analytics] objectRemoteConfig is null!"));
        Assert.Equal("hi", GeneralAnalytics.RemoteConfig.Get("Greeting", "hi"));
        Assert.Equal(7, GeneralAnalytics.RemoteConfig.Get("n", 7));
        var failed = false;
        GeneralAnalytics.RemoteConfig.Fetch(_ => { }, () => failed = true);
        Assert.True(failed);
    }

    /// <summary>
    /// Builds an initialised world whose plug-in gives the same answer for every remote config key.
    /// A null answer stands for a plug-in that returns nothing.
    /// </summary>
    private static NimbrelWorld RemoteAnswering(string? answer)
    {
        var w = new NimbrelWorld();
        w.Plugin.RemoteConfig.Answers["getRemoteConfigValue"] = _ => answer;
        GeneralAnalytics.Initialize();
        return w;
    }
}

public class NimbrelGameAnalyticsTests
{
    /// <summary>
    /// Initialize only sends the request; initialisation completes when the plug-in's answer
    /// arrives. Passing answer: false leaves a test in the state between the two.
    /// </summary>
    private static NimbrelWorld Start(GameAnalytics.Builder? builder = null, bool answer = true)
    {
        var w = new NimbrelWorld();
        GameAnalytics.Initialize(builder ?? new GameAnalytics.Builder("game-key", "s3cr3t-value-1234"), null);
        if (answer) w.Answer("OnGameAnalyticsInitialized");
        return w;
    }

    /// <summary>
    /// In each recorded argument list, index 0 is the severity and index 1 the message text.
    /// </summary>
    private static List<object?[]> Errors(NimbrelWorld w) => w.Plugin.GameAnalytics.CallsOf("addErrorEvent");

    [Fact]
    public void SendsTheConfigurationWithoutShowingTheSecretInTheLog()
    {
        var w = Start(new GameAnalytics.Builder("gk", "SECRETKEY42").ConfigureResourceCurrencies("coin", "gem").SetSubmitLogInfo(true));
        var json = (string)Assert.Single(w.Plugin.GameAnalytics.CallsOf("initialize"))[0]!;
        // The texts are compared as a whole, so field order counts too. Lists that were not
        // configured must be sent as [] and the user id as an empty string, not left out.
        Assert.Equal(
            "{\"gameKey\":\"gk\",\"secretKey\":\"SECRETKEY42\",\"userId\":\"\",\"buildVersion\":\"1.0\",\"resourceCurrencies\":[\"coin\",\"gem\"],\"resourceItemTypes\":[],\"customDimensions01\":[],\"customDimensions02\":[],\"customDimensions03\":[],\"infoLog\":true,\"verboseLog\":false,\"submitLogDebug\":false,\"submitLogInfo\":true,\"submitLogWarning\":true,\"submitLogError\":true,\"submitLogCritical\":true}",
            json);
        Assert.DoesNotContain(w.LogLines, l => l.Contains("SECRETKEY42"));
        // The plug-in gets the full key, but the log line has its first four characters followed
        // by four asterisks. The rest of the logged JSON must equal what was sent.
        Assert.True(w.Logged("[Nimbrel] [GameAnalaytics] Initializing json:" + json.Replace("SECRETKEY42", "SECR****")));
    }

    [Fact]
    public void ASecondInitialisationCallsBackAtOnce()
    {
        Start();
        var called = 0;
        // Start has already completed the first initialisation, so the callback has to run inside
        // this call, with no plug-in answer and no frame.
        GameAnalytics.Initialize(new GameAnalytics.Builder("a", "b"), () => called++);
        Assert.Equal(1, called);
    }

    [Fact]
    public void CallsBeforeTheAnswerGoThroughWithAWarningLine()
    {
        // Initialize has been called but not answered. In this state an event is still sent and
        // the guard line is only a warning.
        var w = Start(answer: false);
        GameAnalytics.AddDesignEvent("level:start", new Dictionary<string, string> { ["mode"] = "korvel" }, true);
        Assert.Equal(new object?[] { "level:start", "{\"mode\":\"korvel\"}", true }, Assert.Single(w.Plugin.GameAnalytics.CallsOf("addDesignEvent")));
        Assert.True(w.Logged("[GameAnalytics] Feature needs to be initialized first!"));
    }

    [Fact]
    public void EventFamiliesPassEnumsAsIntegersAndFieldsAsJson()
    {
        var w = Start();
        GameAnalytics.AddResourceEvent(GameAnalytics.ResourceFlowType.Sink, "coin", 2.5f, "booster", "hammer");
        GameAnalytics.AddAdEvent(GameAnalytics.AdAction.RewardReceived, GameAnalytics.AdType.RewardedVideo, "admob", "Play");
        GameAnalytics.AddProgressionEventWithScore(GameAnalytics.ProgressionStatus.Complete, "merge", "", "", 1200.0);
        // Enum arguments arrive as plain integers: Sink is 2 here, and in the next check
        // RewardReceived is 4 and RewardedVideo is 2. Renumbering those enums would change what
        // the plug-in receives. Leaving out the fields sends "{}" and false.
        Assert.Equal(new object?[] { 2, "coin", 2.5f, "booster", "hammer", "{}", false }, w.Plugin.GameAnalytics.CallsOf("addResourceEvent")[0]);
        Assert.Equal(new object?[] { 4, 2, "admob", "Play", "{}", false }, w.Plugin.GameAnalytics.CallsOf("addAdEvent")[0]);
        Assert.Equal(new object?[] { 2, "merge", "", "", 1200.0, "{}", false }, w.Plugin.GameAnalytics.CallsOf("addProgressionEventWithScore")[0]);
    }

    /// <summary>
    /// Start uses a builder with its switches untouched, so warnings and errors are forwarded and
    /// info lines are not. A null severity means that no event may be sent.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Error, 4)]
    [InlineData(LogLevel.Warning, 3)]
    [InlineData(LogLevel.Info, null)]
    public void LogLinesBecomeErrorEventsByTheirSwitches(LogLevel level, int? severity)
    {
        var w = Start();
        Log.Write(level, "Missing \"clip\"\r\nfor slot");
        var sent = Errors(w);
        if (severity == null) { Assert.Empty(sent); return; }
        var e = Assert.Single(sent);
        // Double quotes become single quotes, and the carriage return and line feed become one
        // space each, hence the two spaces before "for". The trailing space separates the message
        // from a stack text, which is empty here.
        Assert.Equal(new object?[] { severity, "Missing 'clip'  for slot ", "{}", false }, e);
    }

    [Fact]
    public void LongLogLinesAreCutAndForwardingDoesNotFeedItself()
    {
        var w = Start();
        Log.Error(new string('x', 9000));
        var e = Assert.Single(Errors(w));
        // 9000 characters are cut to 8191, while 8191 plus the separating space makes 8192 and is
        // left whole. The single event also shows that forwarding a line doesn't set off another
        // one.
        Assert.Equal(8191, ((string)e[1]!).Length);
        Assert.Equal(8192, GameAnalytics.ErrorMessage(new string('y', 8191), "").Length);
    }

    [Fact]
    public async Task LogLinesFromOtherThreadsAreForwarded()
    {
        var w = Start();
        await Task.WhenAll(Enumerable.Range(0, 4).Select(i => Task.Run(() => Log.Warning($"worker {i}"))));
        // No frame runs after the workers finish, so each line must have been forwarded by the
        // time its Log call returned.
        Assert.Equal(4, Errors(w).Count);
        // The workers finish in no fixed order, so both sides are sorted before they are compared.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => $"worker {i} ").Order(), Errors(w).Select(e => (string)e[1]!).Order());
    }

    [Fact]
    public void ImpressionSubscriptionsForwardTheRawPayloadOnce()
    {
        var w = Start();
        GameAnalytics.SubscribeAdMobImpressions();
        // The second subscription must have no effect; if it added another handler, the one answer
        // below would be forwarded twice and Assert.Single would fail.
        GameAnalytics.SubscribeAdMobImpressions();
        w.Answer("OnAdMobImpressionRevenue", "{\"revenue\":10}");
        Assert.Equal(new object?[] { "{\"revenue\":10}" }, Assert.Single(w.Plugin.GameAnalytics.CallsOf("addImpressionAdMobEvent")));
        Assert.True(w.Logged("[GameAnalytics] Subscribed for AdMob impressions"));

        GameAnalytics.AddImpressionMaxEvent("u", "inter", "net", "VN", "Play", "c1", 0.5, "12.0");
        // The revenue is written as a number and the version stays quoted text, so "12.0" keeps
        // its trailing zero.
        Assert.Equal("{\"adUnitId\":\"u\",\"adType\":\"inter\",\"networkName\":\"net\",\"country\":\"VN\",\"placement\":\"Play\",\"creativeId\":\"c1\",\"revenue\":0.5,\"appLovinSdkVersion\":\"12.0\"}",
            w.Plugin.GameAnalytics.CallsOf("addImpressionMaxEvent")[0][0]);
    }
}
