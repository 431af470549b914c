/*
 * Checks the consent form, push messages and rating prompts by calling the services, tapping their
 * dialogs and reading the answers. Restart begins another run on the same data folder, so whatever
 * still holds afterwards was kept on disk; services and popups have to be fetched again after it.
 * Rating is reached in two ways: through the popup package, which reports to a callback, and
 * through the getRateApp service, which sends OnRateAppResult.
 */
using System.Text.Json.Nodes;
using Loopstage.DesktopServices.NativePlugin;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Native;

namespace Loopstage.DesktopServices.Tests;

public class ConsentPushRateTests
{
    /// <summary>
    /// Reads the state file itself instead of asking the service, which proves that the choice has
    /// reached the disk. A missing key throws and fails the test.
    /// </summary>
    private static string StoredConsent(PluginFixture f) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(f.DataDir, PluginState.FileName)))!["consent"]!.GetValue<string>();

    /// <summary>
    /// Consent answers carry a real JSON boolean and number, whereas the ad and token answers write
    /// "true" as text.
    /// </summary>
    private static void AssertSuccess(string payload)
    {
        var j = PluginFixture.Json(payload);
        Assert.True(j.GetProperty("success").GetBoolean());
        Assert.Equal(0, j.GetProperty("error_code").GetInt32());
        Assert.Equal("", j.GetProperty("error_message").GetString());
    }

    [Fact]
    public void FirstStartAsksOnceAndTheChoiceIsKept()
    {
        using var f = new PluginFixture();
        var consent = f.Service("getConsentManager");
        consent.Call("requestConsentInfoUpdate", "disabled", "", false);
        AssertSuccess(f.WaitFor("OnRequestConsentInfoUpdateResult"));
        // Updating the consent information is not enough: ads stay barred until the player has
        // chosen.
        Assert.False(consent.Call<bool>("canRequestAds"));

        consent.Call("loadAndShowConsentFormIfRequired");
        f.Host.Frame();
        Assert.NotNull(HeadlessHost.Find("ConsentDialog"));
        // While the dialog is open there must be no answer yet; it comes with the choice.
        Assert.Empty(f.Answers("OnConsentFormDismissed"));
        f.Host.Tap(HeadlessHost.Find("ConsentReject")!);
        f.Host.Frame();
        AssertSuccess(Assert.Single(f.Answers("OnConsentFormDismissed")));
        Assert.Null(HeadlessHost.Find("ConsentDialog"));
        Assert.Equal("rejected", StoredConsent(f));
        // A refusal permits ad requests as well. What counts here is that a choice was made, not
        // which one.
        Assert.True(consent.Call<bool>("canRequestAds"));

        // Next run: no dialog, the form answers at once; the privacy form can change the choice.
        f.Restart();
        consent = f.Service("getConsentManager");
        consent.Call("loadAndShowConsentFormIfRequired");
        AssertSuccess(f.WaitFor("OnConsentFormDismissed"));
        Assert.Null(HeadlessHost.Find("ConsentDialog"));
        Assert.True(consent.Call<bool>("canRequestAds"));

        consent.Call("showPrivacyOptionsForm");
        f.Host.Frame();
        f.Host.Tap(HeadlessHost.Find("ConsentAccept")!);
        f.Host.Frame();
        // Two, not three: the dismissal from before the restart is not in this list, which holds
        // the form's instant answer and the privacy form's.
        Assert.Equal(2, f.Answers("OnConsentFormDismissed").Count);
        Assert.Equal("accepted", StoredConsent(f));
    }

    [Fact]
    public void TokenIsStableAcrossRuns()
    {
        using var f = new PluginFixture();
        f.Service("getFirebaseMessaging").Call("getToken");
        var first = PluginFixture.Json(f.WaitFor("OnFcmTokenReceived"));
        Assert.Equal("true", first.GetProperty("success").GetString());
        var token = first.GetProperty("token").GetString()!;
        Assert.True(token.Length >= 32);

        // The token has to be kept in the data folder, since a newly made one would differ from
        // the first.
        f.Restart();
        f.Service("getFirebaseMessaging").Call("getToken");
        Assert.Equal(token, PluginFixture.Json(f.WaitFor("OnFcmTokenReceived")).GetProperty("token").GetString());
    }

    [Fact]
    public void InboxFilesAreDeliveredOnceAndBadOnesSetAside()
    {
        using var f = new PluginFixture();
        // Asking for the token comes first; the inbox folder must exist by the time the files are
        // written, and the test does not create it.
        f.Service("getFirebaseMessaging").Call("getToken");
        var inbox = Path.Combine(f.DataDir, "push-inbox");
        // Three kinds of input: a complete message with an extra key, JSON that breaks off, and
        // valid JSON with neither title nor body. The last two have to be rejected.
        File.WriteAllText(Path.Combine(inbox, "a.json"), "{\"title\":\"New style\",\"body\":\"Go dark tonight\",\"mode\":\"dark\"}");
        File.WriteAllText(Path.Combine(inbox, "b.json"), "{\"title\":");
        File.WriteAllText(Path.Combine(inbox, "c.json"), "{\"other\":1}");

        var message = PluginFixture.Json(f.WaitFor("OnFcmMessageReceived"));
        Assert.Equal("New style", message.GetProperty("title").GetString());
        Assert.Equal("Go dark tonight", message.GetProperty("body").GetString());
        // Keys other than title and body are passed on under data.
        Assert.Equal("dark", message.GetProperty("data").GetProperty("mode").GetString());

        // Bad files are set aside once they have stopped changing; the good one is never delivered again.
        var rejected = Path.Combine(inbox, "rejected");
        Assert.True(f.SettleUntil(() => Directory.Exists(rejected) && Directory.GetFiles(rejected).Length == 2,
            (PushService.SettleTime + PushService.PollInterval * 3).TotalSeconds));
        // One and a half intervals take in at least one more poll, which would deliver a.json
        // again if it were still in the inbox.
        f.Settle(PushService.PollInterval.TotalSeconds * 1.5);
        Assert.Single(f.Answers("OnFcmMessageReceived"));
        Assert.Empty(Directory.GetFiles(inbox));
        Assert.True(File.Exists(Path.Combine(inbox, "delivered", "a.json")));
        Assert.True(f.Logged("Rejected b.json"));
    }

    [Theory]
    [InlineData("RateStar5", RateResult.Rated, false)]
    [InlineData("RateStar2", RateResult.Rated, false)]
    // "Later" backs off: not again in this run (the next runs have their own test).
    [InlineData("RateLater", RateResult.NotNow, false)]
    public void RatePopupReportsTheStarsOrLater(string press, RateResult expected, bool askAgain)
    {
        using var f = new PluginFixture();
        var popup = RatePopupPackage.Current!;
        Assert.True(popup.ShouldShowPrompt());
        string? opened = null;
        // Catches the address instead of opening a browser. The hook is static, so the finally
        // block clears it even when a check fails, and later tests are not affected.
        Loopstage.Engine.Application.UrlOpener = u => opened = u;
        var results = new List<RateResult>();
        try
        {
            popup.ShowRatePopup((r, _) => results.Add(r));
            f.Host.Frame();
            for (var i = 1; i <= 5; i++) Assert.NotNull(HeadlessHost.Find("RateStar" + i));
            f.Host.Tap(HeadlessHost.Find(press)!);
            f.Host.Frame();
        }
        finally { Loopstage.Engine.Application.UrlOpener = null; }
        Assert.Equal([expected], results);
        Assert.Equal(askAgain, popup.ShouldShowPrompt());
        // Five stars lead on to a web page. Two stars count as rated too but must open nothing.
        Assert.Equal(press == "RateStar5", opened != null);
        Assert.Null(HeadlessHost.Find("RateDialog"));
    }

    /// <summary>
    /// In the last case the second "Later" falls at 200 s and holds for 2 × 180 = 360 s, up to 560
    /// s. The run at 500 s is therefore not asked, and the run at 600 s is.
    /// </summary>
    [Theory]
    // Runs later, in seconds after the first "Later", with the review interval 180 s: asked again?
    [InlineData(new[] { 60.0 }, new[] { false })]
    [InlineData(new[] { 200.0 }, new[] { true })]
    // A second "Later" waits two intervals.
    [InlineData(new[] { 200.0, 200.0 + 300, 200.0 + 400 }, new[] { true, false, true })]
    public void LaterBacksOffAcrossRunsAndARatingIsFinal(double[] runsAt, bool[] asked)
    {
        using var f = new PluginFixture();
        var start = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        // Opens the popup without consulting ShouldShowPrompt, so an answer can be given even in a
        // run that would not have asked.
        void Answer(string press)
        {
            RatePopupPackage.Current!.ShowRatePopup((_, _) => { });
            f.Host.Frame();
            f.Host.Tap(HeadlessHost.Find(press)!);
            f.Host.Frame();
        }
        var popup = (DesktopServices.RatePopup.DesktopRatePopup)RatePopupPackage.Current!;
        popup.Clock = () => start;
        Answer("RateLater");
        Assert.False(popup.ShouldShowPrompt());
        for (var i = 0; i < runsAt.Length; i++)
        {
            f.Restart();
            popup = (DesktopServices.RatePopup.DesktopRatePopup)RatePopupPackage.Current!;
            var now = start.AddSeconds(runsAt[i]);
            // A restart brings a new popup, so the clock has to be set again before the prompt is
            // checked.
            popup.Clock = () => now;
            Assert.True(asked[i] == popup.ShouldShowPrompt(), $"run at {runsAt[i]} s");
            // The last run gets no "Later", which leaves its prompt to be answered by the rating
            // below.
            if (asked[i] && i < runsAt.Length - 1) Answer("RateLater");
        }
        // Whoever rated is never asked again, however long after.
        Answer("RateStar3");
        f.Restart();
        popup = (DesktopServices.RatePopup.DesktopRatePopup)RatePopupPackage.Current!;
        // 400 days is far beyond the waits above, so a refusal here can come only from the rating.
        popup.Clock = () => start.AddDays(400);
        Assert.False(popup.ShouldShowPrompt());
    }

    [Fact]
    public void NativeRateDialogAnswersWhetherThePlayerRated()
    {
        using var f = new PluginFixture();
        var rate = f.Service("getRateApp");
        rate.Call("show");
        f.Host.Frame();
        f.Host.Tap(HeadlessHost.Find("RateStar4")!);
        f.Host.Frame();
        rate.Call("show");
        f.Host.Frame();
        f.Host.Tap(HeadlessHost.Find("RateLater")!);
        f.Host.Frame();
        // Stars answer "true" and "Later" answers "false", as bare text in the order of the two
        // dialogs.
        Assert.Equal(["true", "false"], f.Answers("OnRateAppResult"));
    }
}
