using System.Globalization;
using System.Text.RegularExpressions;

namespace Loopstage.App.Tests;

/// <summary>Full-screen ads and prompts over a session played with the shipped remote configuration.</summary>
public class AdSessionRunTests
{
    private static readonly Regex Shown = new(@"\[NimbrelDesktop\] \[Ad\] Showing (\w+) at '([^']*)'.*\(clock ([\d.]+) s\)");

    [Fact]
    public void FullScreenAdsKeepTheIntervalApartAndNeverFollowARewardedAdAndLaterIsNotAskedAgain()
    {
        using var run = new AppRun();
        // Menu, KORVEL and back (the rating prompt: Later), TAMBER through its rewarded ad and back, KORVEL and back.
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            tap Mode_Korvel
            wait-for Tray/1 60
            wait 2
            drag Tray/1 "Slot 1"
            wait 75
            key Escape
            wait-for RateLater 30
            tap RateLater
            wait 5
            tap Mode_Tamber
            wait-for Tray/1 60
            wait 2
            drag Tray/1 "Slot 1"
            tap RestartButton
            wait 40
            key Escape
            wait-for MenuReady 60
            wait 3
            tap Mode_Korvel
            wait-for Tray/1 60
            wait 3
            key Escape
            wait-for MenuReady 60
            wait 3
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "instant", "--script", script), run.Err));
        var log = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        var ads = log.Select(l => Shown.Match(l)).Where(m => m.Success)
            .Select(m => (Kind: m.Groups[1].Value, Placement: m.Groups[2].Value, At: double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))).ToList();

        Assert.Equal(["app_open", "interstitial", "rewarded"], ads.Select(a => a.Kind).Distinct().Order().ToArray());
        Assert.Contains(ads, a => a is { Kind: "rewarded", Placement: "Tamber" });
        // Every ad the game puts up by itself comes at least the ad interval after the one before, whatever it was.
        for (var i = 1; i < ads.Count; i++)
            if (ads[i].Kind != "rewarded")
                Assert.True(ads[i].At - ads[i - 1].At >= 60, $"{ads[i].Kind} at '{ads[i].Placement}' {ads[i].At - ads[i - 1].At:0.0} s after {ads[i - 1].Kind}");
        // Entering TAMBER after its rewarded ad, its Replay and the later returns showed none.
        Assert.Contains(log, l => l.EndsWith("Replay without an ad: an ad was shown less than the ad interval ago.", StringComparison.Ordinal));
        Assert.True(log.Count(l => l.Contains("Loading: no interstitial, the last full-screen ad was", StringComparison.Ordinal)) >= 2);
        // One rating prompt: Later holds for the rest of the run.
        Assert.Single(log, l => l.Contains("[RatePopup] Rate dialog shown", StringComparison.Ordinal));
    }
}

public class AdFreeRunTests
{
    [Fact]
    public void TheAdFreeDesktopGrantsRewardedUnlocksAtOnceAndShowsNoAdBreakOrBannerStrip()
    {
        using var run = new AppRun();
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            expect-inactive Mode_Tamber/Ad
            tap Mode_Tamber
            wait-for Tray/1 60
            wait 2
            drag Tray/1 "Slot 1"
            wait 90
            expect-inactive AdBreakPanel
            key Escape
            wait-for MenuReady 60
            expect-inactive Mode_Tamber/Ad
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "none", "--script", script), run.Err));
        var log = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        Assert.Contains(log, l => l.EndsWith("[NimbrelDesktop] [Ad] Ad-free: rewarded at 'Tamber' granted at once, no ad shown.", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("[NimbrelDesktop] [Ad] Showing", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.EndsWith("Invoking ShowAd after delay...", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("Ad break waits: no interstitial is ready.", StringComparison.Ordinal));
        // No strip is kept free under the menu for a banner that never comes.
        Assert.Equal(0, Nimbrel.Proxy.NimbrelMono.bannerBox);
    }
}

public class AdBadgeRunTests
{
    /// <summary>
    /// Ad-free, nothing wears an ad badge: mode cards, tray icons locked by the remote document, tints, the custom
    /// START. A locked tray icon is simply dragged onto its slot. With ads, the same items keep their badges.
    /// </summary>
    [Theory]
    [InlineData("none", "expect-inactive", "expect-active")]
    [InlineData("instant", "expect-active", "expect-inactive")]
    public void AdBadgesShowOnlyWhenThereAreAds(string ads, string badge, string placed)
    {
        using var run = new AppRun();
        var remote = run.File("remote.json");
        // The shipped document with two of KORVEL's tray icons locked behind an ad.
        using (var shipped = typeof(Loopstage.DesktopServices.DesktopPlugin).Assembly.GetManifestResourceStream("Loopstage.DesktopServices.NativePlugin.default-remote-config.json")!)
        {
            var doc = System.Text.Json.Nodes.JsonNode.Parse(shipped)!.AsObject();
            doc["KORVEL_ButtonsRequireAd"] = "3, 7";
            File.WriteAllText(remote, doc.ToJsonString());
        }
        var script = run.Script($$"""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            wait 3
            {{badge}} Mode_Tamber/Ad
            {{badge}} Mode_Dovrin/Ad
            tap Mode_Custom
            wait-for CustomModeUI/StartButton 30
            wait 1
            {{badge}} StartButton/Ad
            tap BackButton
            wait 1
            tap Mode_Korvel
            wait-for ThemeButton 60
            wait 3
            {{badge}} Tray/3/Ad
            {{badge}} Tray/7/Ad
            expect-inactive Tray/1/Ad
            drag Tray/3 "Slots/Slot 1"
            wait 1
            {{placed}} "Slots/Slot 1/Character 3"
            tap ThemeButton
            wait 1
            {{badge}} "Tint 3/AdIcon"
            expect-inactive "Tint 1/AdIcon"
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", ads, "--remote-config", remote, "--script", script), run.Err));
    }

    [Theory]
    [InlineData("none", "expect-inactive")]
    [InlineData("instant", "expect-active")]
    public void TheClickersRewardWearsItsAdBadgeOnlyWhenThereAreAds(string ads, string badge)
    {
        using var run = new AppRun();
        var script = run.Script($"""
            wait-for Character 30
            {badge} RewardButton/AdBadge
            quit
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--scene", "75", "--ads", ads, "--script", script), run.Err));
    }
}

public class HouseAdRunTests
{
    [Fact]
    public void PlayNowOnTheAppOpenAdOpensThePromotedModeOnceThroughTheLoadingScreen()
    {
        using var again = new AppRun();
        var once = again.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for AdFullScreen/AdCard/AdAction 60
            expect-text AdFullScreen/AdCard/AdTitle "KORVEL: seven singers, one song"
            tap AdFullScreen/AdCard/AdAction
            wait-for Tray/1 60
            wait 5
            """);
        Assert.Equal((0, ""), (again.RunWith(null, "--headless", "--fixed-fps", "30", "--script", once), again.Err));
        var log = File.ReadAllLines(Path.Combine(again.DataDir, "logs", "loopstage.log"));
        Assert.Single(log, l => l.EndsWith("House ad: opening Korvel.", StringComparison.Ordinal));
        Assert.Single(log, l => l.EndsWith("Scene loaded: KORVEL (build index 1)", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("already running", StringComparison.Ordinal));
        // The stage it opened shows no ad of its own straight after.
        Assert.Single(log, l => l.Contains("[NimbrelDesktop] [Ad] Showing", StringComparison.Ordinal));
    }

    [Fact]
    public void OnAStageTheBannerPromotesAnotherModeAndItsPlayOpensThatModeOnceThroughTheLoadingScreen()
    {
        using var run = new AppRun();
        // KORVEL is what the banner promotes on the menu; its Play hides while a stage loads, and on KORVEL's own
        // stage the banner promotes another mode.
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            wait-for AdBanner/AdAction 30
            tap Mode_Korvel
            wait 0.5
            expect-active Loading/Overlay
            expect-inactive AdBanner/AdAction
            wait-for Tray/1 60
            wait 3
            expect-active AdBanner/AdAction
            tap AdBanner/AdAction
            wait 1
            expect-active Loading/Overlay
            expect-inactive AdBanner/AdAction
            wait 15
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "instant", "--script", script), run.Err));
        var log = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        var opened = Assert.Single(log, l => l.Contains("House ad: opening ", StringComparison.Ordinal));
        var mode = opened[(opened.IndexOf("House ad: opening ", StringComparison.Ordinal) + 18)..^1];
        Assert.NotEqual("Korvel", mode);
        var at = Array.IndexOf(log, opened);
        var loads = log.Skip(at).Where(l => l.Contains("Scene loaded: ", StringComparison.Ordinal)).ToList();
        Assert.Single(loads);
        Assert.Contains("Scene loaded: " + mode.ToUpperInvariant() + " ", loads[0]);
        // Through the loading screen; the mode, still locked for a new player, was unlocked by its rewarded ad first.
        Assert.Contains(log.Skip(at), l => l.EndsWith("Scene loaded successfully!", StringComparison.Ordinal));
        Assert.Contains(log.Take(at), l => l.EndsWith($"House ad: {mode} is locked; its rewarded ad unlocks it.", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("already running", StringComparison.Ordinal));
    }
}
