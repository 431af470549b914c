/*
 * Drives the desktop ad service by its named calls and checks the JSON answers and overlay objects
 * that come back. A test builds a PluginFixture, usually passes through InitializedAds to get
 * beyond the loading delay, calls show and then steps the host or taps a button. The outcome
 * arrives as OnAdClosed, which Closed turns into a pair of displayed and reward. The mode given to
 * the fixture decides the behaviour: by default an ad waits for its close button, Instant closes
 * it unaided, and None shows nothing yet still grants rewarded kinds.
 */
using Loopstage.DesktopServices.NativePlugin;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Native;
using Loopstage.Engine.Time;

namespace Loopstage.DesktopServices.Tests;

public class AdTests
{
    /// <summary>
    /// Interstitial and rewarded ads have different providers, so the name of the revenue answer
    /// shows which one reported. The zone ids come back in that answer as adUnitId.
    /// </summary>
    private const string Config = "{\"adaptiveBanner\":true,\"bannerProvider\":\"admob\",\"bannerZoneId\":\"b-1\",\"interstitialProvider\":\"applovin\",\"interstitialZoneId\":\"i-1\",\"rewardedProvider\":\"admob\",\"rewardedZoneId\":\"r-1\",\"rewardedInterstitialProvider\":\"admob\",\"rewardedInterstitialZoneId\":\"\",\"appOpenProvider\":\"admob\",\"appOpenZoneId\":\"\",\"extras\":{\"admobTestDeviceIds\":\"\"}}";

    /// <summary>
    /// Returns the service once ads are loaded. The answer to initialize comes before loading is
    /// over, so the host is stepped 0.1 s past the load time; without that, isReady would still be
    /// false, as the "not loaded yet" case shows.
    /// </summary>
    private static NativeObject InitializedAds(PluginFixture f)
    {
        var ad = f.Service("getAd");
        ad.Call("initialize", Config);
        f.WaitFor("OnAdInitialized");
        f.Host.Step(AdService.LoadSeconds + 0.1);
        return ad;
    }

    /// <summary>
    /// Both fields carry the text "true" or "false" rather than JSON booleans, so they are compared
    /// as strings. A missing field throws and fails the test.
    /// </summary>
    private static (bool Displayed, bool Reward) Closed(string payload)
    {
        var j = PluginFixture.Json(payload);
        return (j.GetProperty("displayed").GetString() == "true", j.GetProperty("reward_earned").GetString() == "true");
    }

    [Fact]
    public void InterstitialClosesOnlyAfterThreeSecondsAndAnswersOnce()
    {
        using var f = new PluginFixture();
        var ad = InitializedAds(f);
        Assert.Single(f.Answers("OnAdInitialized"));
        Assert.True(ad.Call<bool>("isReady", "interstitial"));

        ad.Call("show", "interstitial", "Play");
        GameClock.TimeScale = 0; // the game freezes its clock while an ad is up
        // 2.5 s is short of the three seconds. The countdown has to move on although the game
        // clock stands still, or the cross would not appear later on.
        f.Host.Step(2.5);
        var close = HeadlessHost.Find("AdCloseButton")!;
        Assert.False(close.ActiveInHierarchy);
        // A tap on the place of the hidden cross must neither close the ad nor send an answer.
        f.Host.Tap(close);
        Assert.Empty(f.Answers("OnAdClosed"));
        // An ad that is on show does not count as ready.
        Assert.False(ad.Call<bool>("isReady", "interstitial"));

        // Brings the total to 3.1 s, just past the limit.
        f.Host.Step(0.6);
        Assert.True(close.ActiveInHierarchy);
        f.Host.Tap(close);
        // Long enough for the next ad to load, and for a second, unwanted answer to turn up before
        // the check for exactly one.
        f.Host.Step(2);
        Assert.Equal((true, false), Closed(Assert.Single(f.Answers("OnAdClosed"))));
        Assert.Null(HeadlessHost.Find("AdFullScreen"));

        // The interstitial's provider reports the paid impression with its unit and placement.
        var revenue = PluginFixture.Json(Assert.Single(f.Answers("OnAppLovinMaxImpressionRevenue")));
        Assert.Equal("i-1", revenue.GetProperty("adUnitId").GetString());
        Assert.Equal("Play", revenue.GetProperty("placement").GetString());
        Assert.InRange(revenue.GetProperty("revenue").GetDouble(), 0.0001, 0.05);
        Assert.True(ad.Call<bool>("isReady", "interstitial"), "loaded again 1 s after closing");
    }

    /// <summary>
    /// Unlike an interstitial, a rewarded ad can already be closed after 2 s, at the cost of the
    /// reward. By 5.2 s the countdown has run out and the reward is earned.
    /// </summary>
    [Theory]
    [InlineData(2.0, false)]
    [InlineData(5.2, true)]
    public void RewardedEarnsOnlyWhenItsCountdownCompletes(double closeAfter, bool earned)
    {
        using var f = new PluginFixture();
        var ad = InitializedAds(f);
        ad.Call("show", "rewarded", "Unlock");
        GameClock.TimeScale = 0;
        f.Host.Step(closeAfter);
        f.Host.Tap(HeadlessHost.Find("AdCloseButton")!);
        f.Host.Frame();
        Assert.Equal((true, earned), Closed(Assert.Single(f.Answers("OnAdClosed"))));
        var revenue = PluginFixture.Json(Assert.Single(f.Answers("OnAdMobImpressionRevenue")));
        Assert.Equal("r-1", revenue.GetProperty("adUnitId").GetString());
        // This provider's revenue is read as a whole number, while the interstitial's provider
        // above reports a fraction.
        Assert.True(revenue.GetProperty("revenue").GetInt64() > 0);
    }

    /// <summary>
    /// The texts double as labels for the switch in the test. "before initialize" has no case
    /// there, because it needs no setup: the service is used just as it was fetched.
    /// </summary>
    public static TheoryData<string> NothingToShow => new() { "before initialize", "not loaded yet", "already showing", "unknown kind" };

    [Theory]
    [MemberData(nameof(NothingToShow))]
    public void ShowWithNothingToShowAnswersNotDisplayedAtOnce(string situation)
    {
        using var f = new PluginFixture();
        var ad = f.Service("getAd");
        var kind = "rewarded";
        switch (situation)
        {
            case "not loaded yet":
                ad.Call("initialize", Config);
                f.WaitFor("OnAdInitialized");
                // Stops without stepping through the load time, so the ad is initialized but has
                // nothing loaded.
                break;
            case "already showing":
                ad = InitializedAds(f);
                // This ad stays open for the rest of the test, so the one OnAdClosed found at the
                // end belongs to the refused rewarded request.
                ad.Call("show", "interstitial", "first");
                f.Host.Frame();
                break;
            case "unknown kind":
                ad = InitializedAds(f);
                kind = "video";
                break;
        }
        Assert.False(ad.Call<bool>("isReady", kind));
        // Shown in spite of the false isReady: a caller that skips the check must still get an
        // answer, or it would wait for good.
        ad.Call("show", kind, "Play");
        f.Host.Frame();
        Assert.Equal((false, false), Closed(Assert.Single(f.Answers("OnAdClosed"))));
    }

    /// <summary>
    /// No button is tapped here. The ad must answer within 0.2 s, and only the rewarded kind brings
    /// a reward.
    /// </summary>
    [Theory]
    [InlineData("interstitial", false)]
    [InlineData("rewarded", true)]
    [InlineData("app_open", false)]
    public void InstantModeClosesEveryAdByItself(string kind, bool reward)
    {
        using var f = new PluginFixture(AdsMode.Instant);
        var ad = InitializedAds(f);
        ad.Call("show", kind, "Play");
        f.Host.Step(0.2);
        Assert.Equal((true, reward), Closed(Assert.Single(f.Answers("OnAdClosed"))));
    }

    [Fact]
    public void LosingTheOverlayMidAdStillAnswersAndTheNextAdShows()
    {
        using var f = new PluginFixture();
        var ad = InitializedAds(f);
        ad.Call("show", "interstitial", "Play");
        f.Host.Frame();
        // Destroying the overlay's root takes the open ad and its close button with it, so a tap
        // can no longer end the ad.
        Loopstage.Engine.Objects.SceneObject.Destroy(HeadlessHost.Find(Ui.ServicesOverlay.RootName));
        f.Host.Frames(2);
        // The ad had been on screen, so it counts as displayed, but without a reward.
        Assert.Equal((true, false), Closed(Assert.Single(f.Answers("OnAdClosed"))));

        // Waits out another load time before the next show. The overlay has to be built anew for
        // it, since its root was destroyed.
        f.Host.Step(AdService.LoadSeconds + 0.1);
        ad.Call("show", "app_open", "start");
        f.Host.Frame();
        f.Host.Tap(HeadlessHost.Find("AdCloseButton")!);
        f.Host.Frame();
        Assert.Equal(2, f.Answers("OnAdClosed").Count);
        Assert.Equal((true, false), Closed(f.Answers("OnAdClosed")[1]));
    }

    [Theory]
    // Controls of the screen under the ad, as (x, y, w, h) in canvas units: a stage's Replay in the top-right corner;
    // Replay and a control at the top centre; every top spot taken.
    [InlineData(new[] { 900f, 1730, 140, 140 })]
    [InlineData(new[] { 900f, 1730, 140, 140, 470, 1740, 140, 140 })]
    [InlineData(new[] { 0f, 1650, 1080, 270 })]
    // A menu's top bar: the cross goes down the right edge, beside the card's top corner.
    [InlineData(new[] { 0f, 1730, 1080, 190 })]
    public void TheCloseButtonKeepsClearOfTheControlsBeneath(float[] controls)
    {
        using var f = new PluginFixture();
        var screen = new Loopstage.Engine.Objects.SceneObject("Screen");
        screen.AddComponent<Loopstage.Engine.Ui.Canvas>();
        var rects = new List<(System.Numerics.Vector2 Min, System.Numerics.Vector2 Max)>();
        // Four numbers describe one control, so the second case yields two controls and the others
        // one.
        for (var i = 0; i < controls.Length; i += 4)
        {
            var c = new Loopstage.Engine.Objects.SceneObject("Control" + i, screen);
            // With anchor and pivot both at zero, the position is the control's lower-left corner,
            // which is what x and y mean in the cases above.
            c.Rect.SetAnchor(System.Numerics.Vector2.Zero);
            c.Rect.Pivot = System.Numerics.Vector2.Zero;
            c.Rect.AnchoredPosition = new(controls[i], controls[i + 1]);
            c.Rect.SizeDelta = new(controls[i + 2], controls[i + 3]);
            c.AddComponent<Loopstage.Engine.Ui.Image>();
            c.AddComponent<Loopstage.Engine.Ui.Button>();
            f.Host.Frame();
            rects.Add(c.Rect.WorldBounds);
        }
        var ad = InitializedAds(f);
        ad.Call("show", "interstitial", "Replay");
        // Beyond the three seconds an interstitial holds its cross back.
        f.Host.Step(3.2);
        var (min, max) = HeadlessHost.Find("AdCloseButton")!.Rect.WorldBounds;
        var canvas = Loopstage.Engine.Ui.Canvas.CanvasSize;
        Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= canvas.X && max.Y <= canvas.Y, "the close button is off the screen");
        // Two boxes overlap when their ranges cross on both axes. The button's box is widened by
        // CloseClearance on each side first, so a control that is merely too near fails as well.
        foreach (var r in rects)
            Assert.False(r.Min.X < max.X + Ui.ServicesOverlay.CloseClearance && r.Max.X > min.X - Ui.ServicesOverlay.CloseClearance &&
                         r.Min.Y < max.Y + Ui.ServicesOverlay.CloseClearance && r.Max.Y > min.Y - Ui.ServicesOverlay.CloseClearance,
                $"the close button at {min}..{max} lies over a control at {r.Min}..{r.Max}");
        // Its caption (the countdown, "Reward earned") lies on the dark backdrop: off the white card, off the cross.
        var (cMin, cMax) = HeadlessHost.Find("AdCountdown")!.Rect.WorldBounds;
        Assert.True(cMin.X >= 0 && cMin.Y >= 0 && cMax.X <= canvas.X && cMax.Y <= canvas.Y, "the countdown is off the screen");
        // No clearance is added here, and the comparisons are strict, so the caption may touch the
        // card or the cross but not cover them.
        foreach (var name in new[] { "AdCard", "AdCloseButton" })
        {
            var (oMin, oMax) = HeadlessHost.Find(name)!.Rect.WorldBounds;
            Assert.False(oMin.X < cMax.X && oMax.X > cMin.X && oMin.Y < cMax.Y && oMax.Y > cMin.Y, $"the countdown at {cMin}..{cMax} lies over {name} at {oMin}..{oMax}");
        }
    }

    [Fact]
    public void PlayNowShowsOnlyWhileItCanOpenThePromotedModeAndOpensItOnce()
    {
        // The AdCanPlay callback reads this variable at each call, so changing it later switches
        // the answer while the ads are already up.
        var canPlay = false;
        var played = new List<int>();
        using var f = new PluginFixture(configure: o => o with
        {
            AdArt = i => ($"Mode {i}", Ui.Paint.RoundedRect(8, 8, 2, Loopstage.Engine.Gfx.Color.White, Loopstage.Engine.Gfx.Color.White)),
            AdPlay = played.Add,
            AdCanPlay = _ => canPlay,
        });
        var ad = InitializedAds(f);
        // The order sets the ad numbers: the banner takes 0 and the interstitial 1, which are the
        // values AdPlay receives further down.
        ad.Call("show", "banner_bottom", "bottom");
        ad.Call("show", "interstitial", "Replay");
        f.Host.Step(3.2);
        var play = HeadlessHost.Find("AdFullScreen/AdCard/AdAction")!;
        var bannerPlay = HeadlessHost.Find("AdBanner/AdAction")!;
        Assert.False(play.ActiveSelf);
        Assert.False(bannerPlay.ActiveSelf);

        canPlay = true;
        // One frame is enough for both buttons to notice that the mode can now be opened.
        f.Host.Frame();
        Assert.True(play.ActiveInHierarchy);
        Assert.True(bannerPlay.ActiveInHierarchy);
        f.Host.Tap(play);
        f.Host.Frame();
        Assert.Equal([1], played);   // ad number 1: the banner was number 0
        Assert.Null(HeadlessHost.Find("AdFullScreen"));
        // Leaving through the play button closes the ad like the cross does: displayed, no reward,
        // one answer.
        Assert.Equal((true, false), Closed(Assert.Single(f.Answers("OnAdClosed"))));

        // The banner's button opens what the banner promotes, and is hidden again when that cannot open.
        f.Host.Tap(bannerPlay);
        Assert.Equal([1, 0], played);
        canPlay = false;
        f.Host.Frame();
        Assert.False(bannerPlay.ActiveSelf);
    }

    [Fact]
    public void NoFillModeShowsNothing()
    {
        using var f = new PluginFixture(AdsMode.None);
        var ad = InitializedAds(f);
        Assert.False(ad.Call<bool>("isReady", "interstitial"));
        ad.Call("show", "interstitial", "Play");
        ad.Call("show", "banner_bottom", "bottom");
        f.Host.Frame();
        // Two shows but one answer: the refused banner sends no OnAdClosed.
        Assert.Equal((false, false), Closed(Assert.Single(f.Answers("OnAdClosed"))));
        Assert.Null(HeadlessHost.Find("AdBanner"));
        Assert.Null(HeadlessHost.Find("AdFullScreen"));

        // The ad-free desktop grants what a rewarded ad would unlock, at once and without showing one.
        foreach (var kind in new[] { "rewarded", "rewarded_interstitial" })
        {
            // Not ready, yet the show below is answered with a reward, so in this mode isReady
            // does not predict the outcome.
            Assert.False(ad.Call<bool>("isReady", kind));
            ad.Call("show", kind, "Tamber");
            f.Host.Frame();
            // The list keeps earlier answers, the refused interstitial's among them, so the newest
            // is read from the end.
            Assert.Equal((true, true), Closed(f.Answers("OnAdClosed")[^1]));
            Assert.Null(HeadlessHost.Find("AdFullScreen"));
            Assert.True(f.Logged($"Ad-free: {kind} at 'Tamber' granted at once, no ad shown."));
        }
    }

    [Fact]
    public void AppOpenClosesAtOnceAndBannerSitsInItsStrip()
    {
        using var f = new PluginFixture();
        var ad = InitializedAds(f);
        ad.Call("show", "app_open", "start");
        f.Host.Frame();
        // One frame after opening, the cross already works: this kind has no waiting time.
        f.Host.Tap(HeadlessHost.Find("AdCloseButton")!);
        f.Host.Frame();
        Assert.Equal((true, false), Closed(Assert.Single(f.Answers("OnAdClosed"))));

        ad.Call("show", "banner_bottom", "bottom");
        f.Host.Frame();
        var banner = HeadlessHost.Find("AdBanner")!;
        var (min, max) = banner.Rect.WorldBounds;
        var canvas = Loopstage.Engine.Ui.Canvas.CanvasSize;
        Assert.Equal(0, min.Y, 1);
        // The strip takes 7.5 % of the canvas height, rounded to a whole unit; a height of 1920
        // would give 144.
        Assert.Equal(MathF.Round(canvas.Y * 0.075f), max.Y - min.Y, 1);
        Assert.Equal(canvas.X, max.X - min.X, 1);
        // Drawn over the game's own overlay pass, where its backdrop strip lies.
        Loopstage.Engine.GameEngine.Ui.BuildDrawList();
        Assert.Contains(Loopstage.Engine.GameEngine.Ui.DrawList, d => d.AboveOverlay && d.Graphic.SceneObject == banner);
        // Hiding takes the plain kind "banner", without the position used to show it.
        ad.Call("hide", "banner");
        f.Host.Frame();
        Assert.Null(HeadlessHost.Find("AdBanner"));
    }
}
