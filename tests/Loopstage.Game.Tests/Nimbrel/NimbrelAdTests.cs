/*
 * Covers the ad bridge between the game and the native plug-in, which a fake replaces. StartAds
 * builds the world, initializes the ads and usually delivers the native "OnAdInitialized" message;
 * after that the tests call the Ad API, inspect the calls the fake recorded and use Answer to play
 * the messages coming back. The bridge's effects are read from static state: the time scale, the
 * audio pause, the box flags and the overlay items.
 */
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Time;
using Nimbrel;
using Nimbrel.Proxy;

namespace Loopstage.Game.Tests.NimbrelBridge;

public class NimbrelAdTests
{
    /// <summary>
    /// Pass answer as false to stay between the request and the native reply. The fake reports
    /// every ad as ready, so a false IsLoaded comes from the bridge itself.
    /// </summary>
    private static NimbrelWorld StartAds(Ad.Builder? builder = null, Action? onReady = null, bool answer = true, Vector2? screen = null)
    {
        var w = new NimbrelWorld(screen);
        w.Plugin.Ad.Answers["isReady"] = _ => true;
        Ad.Initialize(builder ?? new Ad.Builder(), onReady);
        if (answer) w.Answer("OnAdInitialized");
        return w;
    }

    [Fact]
    public void SendsTheConfigurationOnceAndBecomesReadyOnTheAnswer()
    {
        var ready = 0;
        var w = StartAds(answer: false, onReady: () => ready++);
        // The whole text is compared, so the order of the keys and the empty defaults are part of
        // the check.
        Assert.Equal(
            "{\"adaptiveBanner\":true,\"bannerProvider\":\"admob\",\"bannerZoneId\":\"\",\"interstitialProvider\":\"admob\",\"interstitialZoneId\":\"\",\"rewardedProvider\":\"admob\",\"rewardedZoneId\":\"\",\"rewardedInterstitialProvider\":\"admob\",\"rewardedInterstitialZoneId\":\"\",\"appOpenProvider\":\"admob\",\"appOpenZoneId\":\"\",\"extras\":{\"admobTestDeviceIds\":\"\"}}",
            Assert.Single(w.Plugin.Ad.CallsOf("initialize"))[0]);
        Assert.False(Ad.Interstitial.IsLoaded);
        // Before the reply, IsLoaded is false without even asking the plug-in.
        Assert.Empty(w.Plugin.Ad.CallsOf("isReady"));

        w.Answer("OnAdInitialized");
        Assert.Equal(1, ready);
        Assert.True(Ad.IsInitialized);
        Assert.True(Ad.Rewarded.IsLoaded);
        Assert.Equal("rewarded", w.Plugin.Ad.CallsOf("isReady")[0][0]);

        var again = 0;
        // A second Initialize is only logged. Its callback is dropped, not queued, so even another
        // native reply does not run it.
        Ad.Initialize(new Ad.Builder(), () => again++);
        w.Answer("OnAdInitialized");
        Assert.Equal(0, again);
        Assert.True(w.Logged("[Ad] Feature already initialized!"));
        Assert.Single(w.Plugin.Ad.CallsOf("initialize"));
    }

    [Fact]
    public void BuilderNamesProvidersAndDropsNullZones()
    {
        // Provider 5 has no name and is written as an empty string. A null zone removes its key
        // altogether, while the kinds left unset keep "admob" and an empty zone.
        var json = new Ad.Builder()
            .SetBanner((Ad.Provider)5, "b1", false)
            .SetInterstitial(Ad.Provider.AppLovin, null)
            .SetRewarded(Ad.Provider.LevelPlay, "r1")
            .SetAdmobTestDeviceIds("dev1,dev2")
            .ToJson();
        Assert.Equal(
            "{\"adaptiveBanner\":false,\"bannerProvider\":\"\",\"bannerZoneId\":\"b1\",\"interstitialProvider\":\"applovin\",\"rewardedProvider\":\"levelplay\",\"rewardedZoneId\":\"r1\",\"rewardedInterstitialProvider\":\"admob\",\"rewardedInterstitialZoneId\":\"\",\"appOpenProvider\":\"admob\",\"appOpenZoneId\":\"\",\"extras\":{\"admobTestDeviceIds\":\"dev1,dev2\"}}",
            json);
    }

    /// <summary>
    /// The flags may be JSON booleans or strings in any letter case. A missing flag, another word
    /// such as "yes", or a payload that is not JSON counts as false. The two flags are read
    /// independently, so a reward can be reported for an ad that was not displayed.
    /// </summary>
    [Theory]
    [InlineData("{\"displayed\":\"True\",\"reward_earned\":\"false\"}", true, false)]
    [InlineData("{\"displayed\":\"true\",\"reward_earned\":\"TRUE\"}", true, true)]
    [InlineData("{\"displayed\":\"false\",\"reward_earned\":\"true\"}", false, true)]
    [InlineData("{\"displayed\":true,\"reward_earned\":true}", true, true)]
    [InlineData("{}", false, false)]
    [InlineData("{\"displayed\":\"yes\"}", false, false)]
    [InlineData("closed", false, false)]
    [InlineData("", false, false)]
    public void RewardedReportsHowTheAdClosed(string payload, bool displayed, bool rewarded)
    {
        var w = StartAds();
        (bool, bool)? result = null;
        Ad.Rewarded.Show((d, r) => result = (d, r), "Play");
        Assert.Equal(new object?[] { "rewarded", "Play" }, Assert.Single(w.Plugin.Ad.CallsOf("show")));
        // Nothing is reported at the time of the show; the result waits for the close message.
        Assert.Null(result);

        w.Answer("OnAdClosed", payload);
        Assert.Equal((displayed, rewarded), result);
        w.Answer("OnAdClosed", payload);
        Assert.Equal((displayed, rewarded), result);
    }

    public enum Kind { Interstitial, Rewarded, RewardedInterstitial, AppOpen }

    /// <summary>
    /// Brings the four show calls to one callback shape by discarding the reward flag of the two
    /// rewarded kinds.
    /// </summary>
    private static void Show(Kind kind, Action<bool> closed, string placement = "Play")
    {
        switch (kind)
        {
            case Kind.Interstitial: Ad.Interstitial.Show(closed, placement); break;
            case Kind.Rewarded: Ad.Rewarded.Show((d, _) => closed(d), placement); break;
            case Kind.RewardedInterstitial: Ad.RewardedInterstitial.Show((d, _) => closed(d), placement); break;
            case Kind.AppOpen: Ad.AppOpen.Show(closed, placement); break;
        }
    }

    /// <summary>
    /// App-open ads are the exception: they pause the audio like the others but leave the time
    /// scale alone.
    /// </summary>
    [Theory]
    [InlineData(Kind.Interstitial, "interstitial", true)]
    [InlineData(Kind.Rewarded, "rewarded", true)]
    [InlineData(Kind.RewardedInterstitial, "rewarded_interstitial", true)]
    [InlineData(Kind.AppOpen, "app_open", false)]
    public void FullScreenAdsFreezeTheGameUntilTheyCloseAndRestoreThePreviousTimeScale(Kind kind, string kindText, bool freezes)
    {
        var w = StartAds();
        // A value other than 1 tells restoring the earlier scale apart from resetting it to the
        // default.
        GameClock.TimeScale = 0.5f;
        bool? displayed = null;
        Show(kind, d => displayed = d, "MainMenu");
        Assert.Equal(kindText, w.Plugin.Ad.CallsOf("show")[0][0]);
        w.Host.Frames(3);
        Assert.Equal(freezes ? 0f : 0.5f, GameClock.TimeScale);
        Assert.True(Application.AudioPaused);
        Assert.Null(displayed);

        w.Answer("OnAdClosed", "{\"displayed\":\"true\"}");
        Assert.True(displayed);
        Assert.Equal(0.5f, GameClock.TimeScale);
        Assert.False(Application.AudioPaused);
        Assert.False(NimbrelMono.fullscreenBox);
    }

    [Fact]
    public void ASecondRequestReplacesTheFirstAndTheGameStillResumes()
    {
        var w = StartAds();
        var first = 0;
        var second = 0;
        Ad.Interstitial.Show(_ => first++, "Play");
        // The time scale is already 0 when this second request arrives. Storing it again as the
        // scale to restore would leave the game frozen after the close, so the 1 asserted below
        // guards against that.
        Ad.Rewarded.Show((_, _) => second++, "Replay");
        Assert.Equal(0f, GameClock.TimeScale);

        w.Answer("OnAdClosed", "{\"displayed\":\"true\"}");
        w.Answer("OnAdClosed", "{\"displayed\":\"true\"}");
        // The first close goes to the newer request and the second finds nobody waiting; the
        // replaced callback is never called.
        Assert.Equal((0, 1), (first, second));
        Assert.Equal(1f, GameClock.TimeScale);
        Assert.False(Application.AudioPaused);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("user=42", true)]
    public void ServerSideCustomDataIsSentOnlyWhenGiven(string? data, bool sent)
    {
        var w = StartAds();
        // A null callback is allowed, as the custom data is all that matters here.
        Ad.Rewarded.Show(null, "Play", data);
        Ad.RewardedInterstitial.Show(null, "Play", data);
        var calls = w.Plugin.Ad.CallsOf("setAdMobSsvCustomData");
        if (!sent) Assert.Empty(calls);
        else Assert.Equal(new[] { "rewarded", "rewarded_interstitial" }, calls.Select(c => (string)c[0]!));
        // Holds trivially when nothing was sent; otherwise both calls must carry the data
        // unchanged.
        Assert.All(calls, c => Assert.Equal(data, c[1]));
    }

    [Fact]
    public void WithoutTheNativeAdObjectShowsReportAtOnceAndNothingFreezes()
    {
        var w = new NimbrelWorld();
        // Has to come before Initialize, which is where the missing ad object is noticed and
        // logged.
        w.Plugin.Without("getAd");
        Ad.Initialize(new Ad.Builder(), null);
        Assert.True(w.Logged("[Nimbrel] [Ad] objectAdProvider is null!"));
        (bool, bool)? result = null;
        Ad.Rewarded.Show((d, r) => result = (d, r), "Play");
        // The result is there without any Answer. Waiting for a close message that cannot come
        // would leave the caller hanging.
        Assert.Equal((false, false), result);
        Assert.Equal(1f, GameClock.TimeScale);
        Assert.False(Application.AudioPaused);
        Ad.Banner.ShowAtBottom("Play");
        Assert.Equal(0, NimbrelMono.bannerBox);
        Assert.True(Ad.IsOnline);
    }

    /// <summary>
    /// Each strip is 7.5 % of the screen height, rounded: 1920 gives 144, and 2340 gives 175.5,
    /// hence 176.
    /// </summary>
    [Theory]
    [InlineData(2340, 176)]
    [InlineData(1920, 144)]
    [InlineData(960, 72)]
    public void BottomBannerGetsABlackStripOfItsHeight(int screenHeight, int strip)
    {
        var w = StartAds(screen: new Vector2(1080, screenHeight));
        Ad.Banner.ShowAtBottom("Play");
        w.Host.Frame();
        Assert.Equal(new object?[] { "banner_bottom", "Play" }, w.Plugin.Ad.CallsOf("show")[0]);
        var item = Assert.Single(GameEngine.Ui.Overlay.Items);
        // The strip spans the full width and ends at the lower edge, so its top is the height
        // minus the strip, for example 1920 - 144 = 1776.
        Assert.Equal((0f, (float)(screenHeight - strip), 1080f, (float)strip, -1), (item.X, item.Y, item.W, item.H, item.Depth));
        Assert.Equal(new Loopstage.Engine.Gfx.Color(0, 0, 0, 1), item.Texture.GetPixel(0, 0));

        Ad.Banner.Hide();
        w.Host.Frame();
        Assert.Empty(GameEngine.Ui.Overlay.Items);
        Assert.Equal("banner", w.Plugin.Ad.CallsOf("hide")[0][0]);
    }

    [Fact]
    public void TopBannersAndBannersWithoutBackgroundDrawNoStrip()
    {
        var w = StartAds();
        Ad.Banner.ShowAtTop("Play");
        w.Host.Frame();
        // A top banner has its own bannerBox value, for which no strip is drawn; with the
        // background switched off, even a bottom banner leaves it at 0.
        Assert.Equal(2, NimbrelMono.bannerBox);
        Assert.Empty(GameEngine.Ui.Overlay.Items);

        Ad.Banner.SetBlackBackground(false);
        Ad.Banner.ShowAtBottom("Play");
        w.Host.Frame();
        Assert.Equal(0, NimbrelMono.bannerBox);
        Assert.Empty(GameEngine.Ui.Overlay.Items);
    }

    [Fact]
    public void FullScreenBackdropAndBottomStripMayShowTogether()
    {
        var w = StartAds(screen: new Vector2(1080, 1920));
        Ad.Banner.ShowAtBottom("Play");
        // Set directly, so the backdrop is tested without showing an ad. The backdrop comes first
        // in the list and the strip second.
        NimbrelMono.fullscreenBox = true;
        w.Host.Frame();
        Assert.Equal(new[] { (0f, 0f, 1080f, 1920f), (0f, 1776f, 1080f, 144f) },
            GameEngine.Ui.Overlay.Items.Select(i => (i.X, i.Y, i.W, i.H)));
    }

    [Fact]
    public void ImpressionReportsBecomeTypedRecords()
    {
        var w = StartAds();
        var admob = new List<AdMobImpressionRevenue>();
        var max = new List<AppLovinMaxImpressionRevenue>();
        Ad.OnAdMobImpressionRevenue += admob.Add;
        Ad.OnAppLovinMaxImpressionRevenue += max.Add;

        w.Answer("OnAdMobImpressionRevenue", "{\"adUnitId\":\"u1\",\"precision\":3,\"revenue\":1500,\"networkName\":\"net\"}");
        // Malformed JSON yields no record, so only the first report reaches the list.
        w.Answer("OnAdMobImpressionRevenue", "{broken");
        w.Answer("OnAppLovinMaxImpressionRevenue", "{\"revenue\":0.0125,\"country\":\"VN\"}");

        var a = Assert.Single(admob);
        // Precision 3 maps to Exact. AdMob revenue arrives as a whole number and is kept as a
        // long, whereas the AppLovin figure below is a fraction kept as a double.
        Assert.Equal(("u1", AdMobImpressionPrecision.Exact, 1500L, "net"), (a.adUnitId, a.precision, a.revenue, a.networkName));
        var m = Assert.Single(max);
        Assert.Equal((0.0125, "VN"), (m.revenue, m.country));
    }
}
