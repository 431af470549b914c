/*
 * Exercises NimbrelSDK, which takes the game through consent, remote configuration and ads
 * start-up and afterwards serves ads, analytics and the rating popup. Boot resets the engine,
 * installs a fake plug-in with scripted answers and loads a bare start scene; the tests then step
 * frames until the stage they need. Results are read from three places: the calls and events the
 * plug-in recorded, the log lines in _log, and the static values in GlobalDefine. A test that
 * doesn't want the outdated, quiet presentation must supply version 90 as a remote value.
 */
using System.Numerics;
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Ui;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;
using Loopstage.Game.Shell;

namespace Loopstage.Game.Tests.Services;

public class NimbrelSDKTests
{
    private readonly List<(LogLevel Level, string Text)> _log = new();
    private HeadlessHost _host = null!;
    private FakeNimbrelPlugin _plugin = null!;

    /// <summary>
    /// The order matters: the reset comes first so that nothing set up here is wiped, and the
    /// plug-in is configured before the SDK starts because start-up reads its answers. No frame is
    /// stepped yet, so a test can still set hooks before consent is answered.
    /// </summary>
    private void Boot(Action<FakeNimbrelPlugin>? configure = null, string platform = "Desktop", Vector2? screen = null)
    {
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        Log.Listener += (level, m) => { lock (_log) _log.Add((level, m)); };
        Loopstage.Engine.Application.Platform = platform;
        _host = new HeadlessHost(60, screen);
        // Every platform of these tests carries the plug-in; iOS has none in the field, but the orchestration is the same.
        Nimbrel.NimbrelSettings.HasNativePlugin = true;
        _plugin = FakeNimbrelPlugin.Install(Nimbrel.NimbrelSettings.EntryClassName);
        configure?.Invoke(_plugin);
        Nimbrel.Proxy.NimbrelMono.OnRuntimeInitialize();
        // The builder runs again on each load of scene 0, which is how a test gets a second
        // orchestrator.
        GameEngine.Scenes.Register(0, "Start", "Scenes/Start", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            StartSceneServices.Add(canvas);
        });
        GameEngine.Scenes.LoadNow(0);
    }

    /// <summary>
    /// Each read copies the log, so a list taken earlier does not grow with later messages.
    /// </summary>
    private List<string> Lines => _log.Select(l => l.Text).ToList();

    private void AssertInOrder(params string[] expected)
    {
        var lines = Lines;
        // Starting at -1 makes a missing first line fail too, since FindIndex then returns -1 and
        // -1 > -1 is false. Later searches begin after the last match, so other lines may lie
        // between, but the same line cannot be matched twice.
        var at = -1;
        foreach (var e in expected)
        {
            var i = lines.FindIndex(at + 1, l => l.StartsWith(e, StringComparison.Ordinal));
            Assert.True(i > at, $"'{e}' missing or out of order. Log:\n" + string.Join("\n", lines));
            at = i;
        }
    }

    /// <summary>
    /// A missing orchestrator compares as null and not true, so the wait goes on until one exists
    /// and has called the ads start-up.
    /// </summary>
    private void StepUntilStarted() => Assert.True(_host.StepUntil(() => NimbrelSDK.Current?.isAdsInitializeCalled == true, 5));

    [Fact]
    public void StartUpRunsConsentThenRemoteConfigThenAdsThenBanner()
    {
        Boot(p => p.Remote["REMOTE_VERSION_ANDROID"] = "90");
        _host.Frames(10);
        AssertInOrder(
            "NimbrelSDK initialized.",
            "UMP: Consent info update result -> success:True, error code:0, error message:",
            "UMP: Load and show consent form result -> success:True",
            "UMP: Ads can be requested.",
            "UMP flow completed. Proceeding with Remote Config and Ads initialization...",
            "Remote Config Fetch Successful!",
            "Remote Config Banner Provider: Admob, UnitId: default_ad_unit_id",
            "Remote Config fetch completed. Proceeding with Ads initialization...",
            "Ad initialization completed!");
        var sdk = NimbrelSDK.Current!;
        Assert.True(sdk.IsFetched());
        Assert.Equal(90, GlobalDefine.REMOTE_VERSION_ANDROID);

        // The token is asked for in the same frame as consent, not after it.
        var order = _plugin.Calls.Select(c => c.Method).ToList();
        Assert.True(order.IndexOf("getToken") < order.IndexOf("fetchRemoteConfig"));
        // The argument is converted to long first, because a boxed int of 900 would not equal a
        // boxed long of 900.
        Assert.Equal(new object?[] { 900L }, _plugin.CallsOf("RemoteConfig", "setRemoteConfigMinimumFetchInterval").Single().Select(a => (object?)Convert.ToInt64(a)).ToArray());
        Assert.Equal("tok-0123456789abcdef", PreferenceStore.GetString("FCMToken"));
        // The token is stored whole but logged masked.
        AssertInOrder("FCM Token: tok-0123…(20 characters)", "Token stored locally.");
        // Only the first eight characters and the length may reach the log; the token has 4 + 16 =
        // 20 characters.
        Assert.DoesNotContain(Lines, l => l.Contains("tok-0123456789abcdef", StringComparison.Ordinal));
        Assert.Single(_plugin.CallsOf("Ad", "initialize"));
        Assert.Equal(new object?[] { "banner_bottom", "bottom" }, _plugin.CallsOf("Ad", "show").Single());
    }

    /// <summary>
    /// The first row fails the consent update, in which case the form is not asked for at all, yet
    /// the configuration is still fetched. The second row requires privacy options, which must call
    /// the button hook once.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "UMP: Failed to update consent info. Proceeding with default settings.")]
    [InlineData(true, true, false, "UMP: Ads cannot be requested. Using previous session's consent status.")]
    [InlineData(true, false, true, "UMP: Ads can be requested.")]
    public void ConsentNeverStopsTheStartUp(bool consentOk, bool privacyRequired, bool canRequest, string line)
    {
        var privacyButton = 0;
        Boot(p => { p.ConsentSucceeds = consentOk; p.PrivacyOptionsRequired = privacyRequired; p.CanRequestAds = canRequest; });
        NimbrelSDK.ShowPrivacySettingsButtonHook = () => privacyButton++;
        StepUntilStarted();
        AssertInOrder(line, "UMP flow completed.", "Remote Config Fetch Successful!");
        Assert.Equal(privacyRequired ? 1 : 0, privacyButton);
        Assert.Equal(consentOk ? 1 : 0, _plugin.CallsOf("ConsentManager", "loadAndShowConsentFormIfRequired").Count());
    }

    [Fact]
    public void FiveFailedFetchesGiveFourRetryPopupsThenTheFallbackOnce()
    {
        // Five failures are one first try and four retries. The fifth failure finds no retries
        // left, so it applies the defaults and shows no popup.
        Boot(p => p.FetchFailures = 5);
        var menuReads = 0;
        NimbrelSDK.OnRemoteConfigFetchedHook = () => menuReads++;
        var popups = RetryUntilFetched();
        _host.Frames(5);
        Assert.Equal(4, popups);
        Assert.Equal(5, _plugin.CallsOf("RemoteConfig", "fetchRemoteConfig").Count());
        Assert.Equal(5, Lines.Count(l => l == "Remote Config Fetch Failed!"));
        AssertInOrder("Retrying Remote Config Fetch... (4 retries left)", "Retrying Remote Config Fetch... (1 retries left)",
            "Remote Config Fetch Failed After Maximum Retries. Using default values.",
            "Remote Config Fetch Failed! Using default values.",
            "Default values applied. Banner UnitId: editor-banner-id, Interstitial UnitId: editor-interstitial-id, Rewarded UnitId: editor-rewarded-id",
            "Remote Config fetch completed. Proceeding with Ads initialization...");
        Assert.Single(Lines, l => l == "Remote Config fetch completed. Proceeding with Ads initialization...");
        // The hook has to run on the fallback path as well, and once only, not once per failed
        // fetch.
        Assert.Equal(1, menuReads);
        // Still outdated: the quiet timing holds.
        Assert.Equal(99999, GlobalDefine.RemoteAdInterval);
        // The ads start-up receives its unit ids as a JSON text, so this shows that the fallback
        // ids reached the plug-in and not just the SDK's fields.
        Assert.Contains("\"interstitialZoneId\":\"editor-interstitial-id\"", (string)_plugin.CallsOf("Ad", "initialize").Single()[0]!);
    }

    /// <summary>Answers every retry popup with Retry until the configuration step ends; returns the popups seen.</summary>
    private int RetryUntilFetched()
    {
        var popups = 0;
        // The limit of 400 frames ends the loop if the fetch step never completes; the caller's
        // checks then fail instead of hanging.
        for (var i = 0; i < 400 && !NimbrelSDK.Current!.isFetched; i++)
        {
            _host.Frame();
            // Frames without a popup are skipped. The tap below has to close the popup, or it
            // would be counted again on the next pass.
            if (!RetryPopup.Instance!.IsShown) continue;
            popups++;
            _host.Step(0.3);
            _host.Tap(HeadlessHost.Find("RetryButton")!);
        }
        return popups;
    }

    /// <summary>
    /// The fallback ids depend on the platform; on Desktop the editor ids of the test above are
    /// used instead.
    /// </summary>
    [Theory]
    [InlineData("Android", "ca-app-pub-3940256099942544/1033173712")]
    [InlineData("IPhonePlayer", "ca-app-pub-3940256099942544/4411468910")]
    public void FallbackUsesTheBuiltInUnitsOfThePlatform(string platform, string interstitial)
    {
        Boot(p => p.FetchFailures = 5, platform);
        Assert.Equal(4, RetryUntilFetched());
        Assert.Equal(interstitial, NimbrelSDK.Current!.adUnitIdInterstitial);
    }

    [Fact]
    public void CancelOnTheRetryPopupQuitsTheApp()
    {
        Boot(p => p.FetchFailures = 1);
        Assert.True(_host.StepUntil(() => RetryPopup.Instance!.IsShown, 2));
        _host.Step(0.3);
        _host.Tap(HeadlessHost.Find("CancelButton")!);
        Assert.Contains("Người dùng chọn Đóng.", Lines);
        Assert.True(Loopstage.Engine.Application.IsQuitRequested);
        // Cancelling leaves the step unfinished: it neither fetches again nor falls back to the
        // defaults.
        Assert.False(NimbrelSDK.Current!.isFetched);
    }

    [Theory]
    [InlineData(90, 45, 200)]   // live version reached: timing keys are read
    [InlineData(89, 99999, 99999)] // below this build: quiet timing, timing keys never read
    public void KeyTableAppliesPresentKeysAndKeepsTheRest(int remoteVersion, int expectedInterval, int expectedReviewAndroid)
    {
        // Kept for comparison: the AWS address is not among the remote keys below, so it must come
        // through start-up unchanged.
        var aws = GlobalDefine.AssetBundleBaseURLAWS;
        Boot(p =>
        {
            p.Remote["REMOTE_VERSION_ANDROID"] = remoteVersion.ToString();
            p.Remote["AssetBundleBaseURLProvider"] = "AWS";
            p.Remote["DiscordInviteURL"] = "https://discord.test/x";
            // The two link keys are spelled differently, without an underscore for iOS and with
            // one for Android, and must match the SDK's key table exactly.
            p.Remote["NewGameDownloadLinkIOS"] = "ios-link";
            p.Remote["NewGameDownloadLink_ANDROID"] = "android-link";
            p.Remote["RemoteAdInterval"] = "45";
            p.Remote["ReviewBreakBaseTimeAndroid"] = "200";
            // A value that does not parse must count as absent, leaving the retry count at its
            // default of 80.
            p.Remote["AppOpenAdLoadRetryCount"] = "not a number";
        });
        StepUntilStarted();
        Assert.Equal("AWS", GlobalDefine.AssetBundleBaseURLProvider);
        Assert.Equal(aws, GlobalDefine.AssetBundleBaseURLAWS);
        Assert.Equal("https://discord.test/x", GlobalDefine.DiscordInviteURL);
        Assert.Equal("ios-link", GlobalDefine.NewGameDownloadLink_IOS);
        Assert.Equal("android-link", GlobalDefine.NewGameDownloadLink_ANDROID);
        Assert.Equal(9, GlobalDefine.REMOTE_VERSION_IOS);
        Assert.Equal(expectedInterval, GlobalDefine.RemoteAdInterval);
        Assert.Equal(expectedReviewAndroid, GlobalDefine.ReviewBreakBaseTimeAndroid);
        Assert.Equal(80, GlobalDefine.AppOpenAdLoadRetryCount);
        var asked = _plugin.CallsOf("RemoteConfig", "getRemoteConfigValue").Select(a => (string)a[0]!).ToList();
        // Looks at the requests and not just the outcome: for version 89 the timing key must not
        // be asked for at all.
        Assert.Equal(remoteVersion >= 90, asked.Contains("RemoteAdInterval"));
        // Reads pass the current value as the default.
        Assert.Contains(_plugin.CallsOf("RemoteConfig", "getRemoteConfigValue"), a => (string)a[0]! == "QuillonURL" && (string)a[1]! == GlobalDefine.QuillonURL);
    }

    /// <summary>
    /// A provider that is missing, not usable or in the wrong case falls back to Admob, as
    /// "LevelPlay" and "applovin" show, and the unit key is built from the provider finally chosen.
    /// Platforms other than Android use the IOS keys, which is why the Desktop row reads one.
    /// </summary>
    [Theory]
    [InlineData("Android", "Rewarded", null, "Admob", "AdUnitIdRewardedAndroidAdmob")]
    [InlineData("Android", "Rewarded", "LevelPlay", "Admob", "AdUnitIdRewardedAndroidAdmob")]
    [InlineData("Android", "Banner", "AppLovin", "AppLovin", "AdUnitIdBannerAndroidAppLovin")]
    [InlineData("Desktop", "AppOpen", "Admob", "Admob", "AdUnitIdAppOpenIOSAdmob")]
    [InlineData("IPhonePlayer", "Interstitial", "applovin", "Admob", "AdUnitIdInterstitialIOSAdmob")]
    public void AdUnitKeysFollowProviderAndPlatform(string platform, string kind, string? providerValue, string provider, string unitKey)
    {
        Boot(p =>
        {
            var suffix = platform == "Android" ? "Android" : "IOS";
            if (providerValue != null) p.Remote["AdProvider" + kind + suffix] = providerValue;
            p.Remote[unitKey] = "unit-" + kind;
        }, platform);
        StepUntilStarted();
        var (got, id) = NimbrelSDK.Current!.ReadAdUnit(kind);
        Assert.Equal(provider, got.ToString());
        Assert.Equal("unit-" + kind, id);
        Assert.Contains("Fetched AdUnitId for " + unitKey + ": unit-" + kind, Lines);
    }

    /// <summary>
    /// Portrait means strictly higher than wide, so a square screen of 1000 by 1000 gets its banner
    /// at the top.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, "banner_bottom", "bottom")]
    [InlineData(1920, 1080, "banner_top", "top")]
    [InlineData(1000, 1000, "banner_top", "top")]
    public void BannerGoesToTheBottomOnlyInPortrait(int w, int h, string kind, string placement)
    {
        Boot(screen: new Vector2(w, h));
        StepUntilStarted();
        _host.Frames(3);
        Assert.Equal(new object?[] { kind, placement }, _plugin.CallsOf("Ad", "show").Single());
    }

    /// <summary>
    /// The flags arrive as text and are read without regard to case, as "True" in the second row
    /// shows. The reward depends on reward_earned, not on the ad having been displayed.
    /// </summary>
    [Theory]
    [InlineData("{\"displayed\":\"true\",\"reward_earned\":\"true\"}", true, "Rewarded ad displayed successfully. Reward earned: True")]
    [InlineData("{\"displayed\":\"True\",\"reward_earned\":\"false\"}", false, "Rewarded ad displayed successfully. Reward earned: False")]
    [InlineData("{\"displayed\":\"false\",\"reward_earned\":\"false\"}", false, "Rewarded ad failed to display.")]
    public void RewardedCallsBackOnceWithTheRewardAndCoversTheScreenMeanwhile(string payload, bool earned, string line)
    {
        Boot(p => p.AdClosedPayload = payload);
        StepUntilStarted();
        var results = new List<bool>();
        var sdk = NimbrelSDK.Instance;
        sdk.ShowRewarded("Korvel", r => results.Add(r));
        // Checked before a frame runs: the cover and the coming-from-ad flag must be set inside
        // the ShowRewarded call itself.
        Assert.True(LoadingAdUI.Instance!.IsOpen);
        Assert.True(sdk.isComingFromAd);
        _host.Frames(3);
        // Comparing the whole list proves both the value and that the callback ran once.
        Assert.Equal(new[] { earned }, results);
        Assert.False(LoadingAdUI.Instance.IsOpen);
        Assert.Contains(line, Lines);
        Assert.Equal(new object?[] { "rewarded", "Korvel" }, _plugin.CallsOf("Ad", "show").Single(a => (string)a[0]! == "rewarded"));
    }

    [Fact]
    public void ASecondRequestWhileAnAdIsUpIsAnsweredAtOnceAndTheFirstStillClosesOnce()
    {
        Boot(p => p.Remote["REMOTE_VERSION_ANDROID"] = "90");
        StepUntilStarted();
        var sdk = NimbrelSDK.Instance;
        var calls = new List<string>();
        sdk.ShowRewarded("Korvel", r => calls.Add("rewarded:" + r));
        sdk.ShowInterstitial("Play", () => calls.Add("interstitial"));
        sdk.ShowRewarded("Tamber", r => calls.Add("second rewarded:" + r));
        // No frame has run yet, so both refusals were answered inside their own calls: the
        // interstitial simply calls back, and the rewarded one reports False because nothing was
        // watched.
        Assert.Equal(new[] { "interstitial", "second rewarded:False" }, calls);
        _host.Frames(3);
        Assert.Equal(new[] { "interstitial", "second rewarded:False", "rewarded:True" }, calls);
        // The banner is left out of the count; of the three full-screen requests only the first
        // may reach the plug-in.
        Assert.Single(_plugin.CallsOf("Ad", "show"), a => (string)a[0]! != "banner_bottom");
        // Once closed, the next request goes through again.
        sdk.ShowInterstitial("Play", () => calls.Add("later"));
        _host.Frames(3);
        Assert.Equal("later", calls[^1]);
        // The time scale must be back at 1 after the ads, or the game would go on running at the
        // wrong speed.
        Assert.Equal(1f, Loopstage.Engine.Time.GameClock.TimeScale);
    }

    [Fact]
    public void AdRequestsBeforeAdsStartStillCallBack()
    {
        // The failed fetch holds start-up at the retry popup, so the ads are not initialized when
        // the requests below are made.
        Boot(p => p.FetchFailures = 1);
        _host.Frame();
        var closed = 0;
        // Left null so that a callback that never ran differs from a reward of false; Assert.False
        // fails on null.
        bool? reward = null;
        NimbrelSDK.Instance.ShowInterstitial("Play", () => closed++);
        NimbrelSDK.Instance.ShowRewarded("Play", r => reward = r);
        _host.Frames(2);
        Assert.Equal(1, closed);
        Assert.False(reward);
        Assert.False(LoadingAdUI.Instance!.IsOpen);
    }

    [Fact]
    public void ResumeShowsAnAppOpenAdOnlyWhenNotComingBackFromAnAd()
    {
        Boot(p => p.Remote["REMOTE_VERSION_ANDROID"] = "90");
        StepUntilStarted();
        var sdk = NimbrelSDK.Instance;
        // The spacing between full-screen ads has its own test; here only the return from an ad counts.
        GlobalDefine.RemoteAdInterval = 5;
        int AppOpens() => _plugin.CallsOf("Ad", "show").Count(a => (string)a[0]! == "app_open");

        var closed = false;
        // The callback reports the close through OnAnyAdClosed, and the pause and resume that
        // follow stand for the return from that ad.
        sdk.ShowInterstitial("AdBreak", () => { closed = true; sdk.OnAnyAdClosed(); });
        _host.Frames(2);
        Assert.True(closed);
        GameEngine.SetPaused(true);
        GameEngine.SetPaused(false);
        Assert.Equal(0, AppOpens());
        // 10.1 seconds is long enough for the flag to clear and also exceeds the interval of 5 set
        // above, so the next resume may show an ad.
        _host.Step(10.1);
        Assert.False(sdk.isComingFromAd);
        // A focus change (alt-tab) is no return from the background.
        GameEngine.SetFocus(false);
        GameEngine.SetFocus(true);
        Assert.Equal(0, AppOpens());
        GameEngine.SetPaused(true);
        Assert.Equal(0, AppOpens()); // going to the background does nothing
        GameEngine.SetPaused(false);
        Assert.Equal(1, AppOpens());
        // The app-open ad's own close and the resume it causes do not chain into another one.
        _host.Frames(2);
        GameEngine.SetPaused(true);
        GameEngine.SetPaused(false);
        Assert.Equal(1, AppOpens());
        // Waiting again clears the flag the app-open ad left, so that below only the missing ad
        // can be the reason for showing none.
        _host.Step(10.1);

        _plugin.AppOpenReady = false;
        GameEngine.SetPaused(true);
        GameEngine.SetPaused(false);
        Assert.Equal(1, AppOpens());
        Assert.Contains("AppOpen ad is not loaded yet!", Lines);
    }

    [Fact]
    public void OutdatedRemoteSuppressesAppOpenAndRatePopup()
    {
        // With the version still at 9, both the app-open ad and the rating popup must be held back
        // without an error.
        Boot(); // no version in the configuration: outdated
        StepUntilStarted();
        var rate = new FakeRatePopup();
        RatePopupPackage.Current = rate;
        NimbrelSDK.Instance.ShowAppOpen();
        NimbrelSDK.Instance.TryShowRateUs();
        Assert.DoesNotContain(_plugin.CallsOf("Ad", "show"), a => (string)a[0]! == "app_open");
        Assert.Equal(0, rate.Shown);

        // The version is compared at each request, so raising it to the build's own 90 lifts the
        // block without a new start-up.
        GlobalDefine.REMOTE_VERSION_ANDROID = 90;
        NimbrelSDK.Instance.TryShowRateUs();
        Assert.Equal(1, rate.Shown);
        // The result and the message in this line are the ones the fake hands back, which shows
        // that its answer reached the SDK's callback.
        Assert.Contains("NimbrelSDK Popup Closed-> Result: NotNow, Message: later -> Resume Game", Lines);
        RatePopupPackage.Current = null;
        NimbrelSDK.Instance.TryShowRateUs(); // no package installed: nothing, no error
    }

    [Fact]
    public void ImpressionRevenueBecomesOneFirebaseEvent()
    {
        Boot();
        StepUntilStarted();
        _host.Frames(2);
        // Three messages go in but two events come out: the LevelPlay one, with neither ad type
        // nor network name, produces none. The amount is passed on as text without scaling, so
        // 1500 stays "1500".
        SceneMessenger.Send("Nimbrel", "OnAdMobImpressionRevenue",
            "{\"adUnitId\":\"u1\",\"adType\":\"interstitial\",\"currencyCode\":\"EUR\",\"precision\":3,\"networkName\":\"admob\",\"revenue\":1500}");
        SceneMessenger.Send("Nimbrel", "OnAppLovinMaxImpressionRevenue",
            "{\"adUnitId\":\"u2\",\"adType\":\"rewarded\",\"networkName\":\"max\",\"revenue\":0.0025}");
        SceneMessenger.Send("Nimbrel", "OnLevelPlayImpressionRevenue", "{\"adUnitId\":\"u3\",\"revenue\":1.5}");
        _host.Frames(3);
        var revenue = _plugin.Events.Where(e => e.Name == "ad_impression_revenue").ToList();
        Assert.Equal(2, revenue.Count);
        Assert.Equal(("firebase", "ad_impression_revenue",
            "{\"ad_type\":\"interstitial\",\"network_name\":\"admob\",\"revenue\":\"1500\",\"currency\":\"EUR\",\"ad_unit_id\":\"u1\"}"), revenue[0]);
        // The second message names no currency, so USD is filled in.
        Assert.Equal("{\"ad_type\":\"rewarded\",\"network_name\":\"max\",\"revenue\":\"0.0025\",\"currency\":\"USD\",\"ad_unit_id\":\"u2\"}", revenue[1].Json);
        Assert.Contains("AdMob ILRD: adType=interstitial, revenue=1500", Lines);
        Assert.Equal(2, Lines.Count(l => l == "Revenue event sent to analytics providers."));
    }

    /// <summary>
    /// A row holds the operation, the expected events as name|json in sending order, and the
    /// expected log lines. The review rows send two events but log only the first; ReviewCount goes
    /// out silently.
    /// </summary>
    public static TheoryData<string, string[], string[]> TrackCases => new()
    {
        { "Discord", ["discord_button_clicked|{}"], ["Event sent: discord_button_clicked"] },
        { "Vushka", ["vushka_button_clicked|{}"], ["Event sent: vushka_button_clicked"] },
        { "WarningBack", ["warningHorror_backPressed|{}"], ["Event sent: warningHorror_backPressed"] },
        { "Mode", ["mode_selected|{\"mode_id\":\"X\"}", "mode_X|{}"], ["Event sent: mode_selected Mode ID: X", "Event sent: mode_X"] },
        { "Color", ["color_selected|{}", "color_Red|{}"], ["Event sent: color_selected", "Event sent: color_Red"] },
        { "Review5", ["Review5Star|{}", "ReviewCount|{}"], ["Event sent: Review5Star"] },
        { "ReviewLater", ["ReviewLater|{}", "ReviewCount|{}"], ["Event sent: ReviewLater"] },
        { "Native", ["ReviewNativeSuccess|{}", "ReviewCount|{}"], ["Event sent: ReviewNativeSuccess"] },
        { "NewVersion", ["click_update_new_version|{}"], ["Event sent: click_update_new_version"] },
    };

    [Theory]
    [MemberData(nameof(TrackCases))]
    public void TrackOperationsSendTheirEventsToFirebaseAndAppsFlyer(string op, string[] events, string[] lines)
    {
        Boot();
        StepUntilStarted();
        var sdk = NimbrelSDK.Instance;
        // Start-up may already have sent events and written log lines, so both are counted here
        // and skipped when the results are compared.
        var before = _plugin.Events.Count;
        var logBefore = _log.Count;
        switch (op)
        {
            case "Discord": sdk.TrackDiscordButtonClicked(); break;
            case "Vushka": sdk.TrackVushkaButtonClicked(); break;
            case "WarningBack": sdk.TrackWarningHorrorBackButtonPressed(); break;
            case "Mode": sdk.TrackModeSelected("X"); break;
            case "Color": sdk.TrackColorSelected("Red"); break;
            case "Review5": sdk.TrackReview(ReviewAction.Review, 5); break;
            case "ReviewLater": sdk.TrackReview(ReviewAction.ReviewLater, 0); break;
            case "Native": sdk.TrackReviewNative(RateResult.NativeSuccess); break;
            case "NewVersion": sdk.TrackClickUpdateNewVersion(); break;
        }
        var sent = _plugin.Events.Skip(before).ToList();
        Assert.All(sent, e => Assert.Equal("firebase,appsflyer", e.Providers));
        // The exact sequence is compared, so a missing, extra or reordered event fails. An
        // operation without a case in the switch above would send nothing and fail here too.
        Assert.Equal(events, sent.Select(e => e.Name + "|" + e.Json));
        Assert.Equal(lines, _log.Skip(logBefore).Select(l => l.Text).Where(l => l.StartsWith("Event sent: ")));
    }

    [Fact]
    public void ASecondOrchestratorDestroysItselfAndInstanceCreatesOneWhenMissing()
    {
        Boot();
        _host.Frame();
        var first = NimbrelSDK.Current!;
        // Being persistent, the first orchestrator outlives the scene change, which is what makes
        // the one built by the second load a duplicate.
        Assert.True(first.SceneObject.IsPersistent);
        // Coming back to the start scene builds another one, which must give way.
        GameEngine.Scenes.LoadNow(0);
        _host.Frames(2);
        Assert.Same(first, NimbrelSDK.Current);
        Assert.Single(SceneObject.FindObjectsOfType<NimbrelSDK>());
        // The line may appear once only, so the duplicate has to give way before it initializes
        // itself.
        Assert.Single(Lines, l => l == "NimbrelSDK initialized.");

        SceneObject.Destroy(first.SceneObject);
        _host.Frame();
        // Instance creates an orchestrator when there is none, whereas Current can be null. The
        // frame stepped after Destroy lets the removal take effect first.
        var made = NimbrelSDK.Instance;
        Assert.NotSame(first, made);
        Assert.Contains("NimbrelSDK instance is null. Creating a new instance...", Lines);
        // This answers true even on a newly made instance, since the loaded check no longer looks
        // at an ad and only logs a notice.
        Assert.True(made.IsInterstitialLoaded());
        Assert.Contains("NimbrelSDK no longer requires IsLoaded checks. Ads are auto-loaded.", Lines);
    }

    private sealed class FakeRatePopup : IRatePopupPackage
    {
        public int Shown;
        /// <summary>
        /// Answers inside the call, so the test can check the closing log line without stepping a
        /// frame.
        /// </summary>
        public void ShowRatePopup(Action<RateResult, string> onClosed) { Shown++; onClosed(RateResult.NotNow, "later"); }
        public bool ShouldShowPrompt() => true;
        public void OpenStorePage() { }
        public bool UseNativeReviewIOS { get; set; }
        public bool UseNativeReviewAndroid { get; set; }
    }
}
