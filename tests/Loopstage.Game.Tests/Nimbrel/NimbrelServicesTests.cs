/*
 * Tests the consent, messaging, cloud save, player info, tracking, sharing and rating calls
 * against the fake plug-in. A typical test makes a request, checks the recorded native call, sends
 * the answer by its operation name and checks what the callback heard. The kind of callback
 * matters: consent requests are answered once, while the token, message and tracking callbacks
 * stay in place for later answers. Failures are expected to reach the caller as default values,
 * not as exceptions.
 */
using Nimbrel;
using Nimbrel.Proxy;
using Status = Nimbrel.AppTrackingTransparency.AuthorizationStatus;

namespace Loopstage.Game.Tests.NimbrelBridge;

public class NimbrelServicesTests
{
    /// <summary>
    /// An empty object and text that isn't JSON both give a result with success false, code 0 and
    /// an empty message, so the caller is answered in either case.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":true,\"error_code\":0,\"error_message\":\"\"}", "success:True, error_code:0, error_message:")]
    [InlineData("{\"success\":false,\"error_code\":3,\"error_message\":\"no network\"}", "success:False, error_code:3, error_message:no network")]
    [InlineData("{}", "success:False, error_code:0, error_message:")]
    [InlineData("<html>", "success:False, error_code:0, error_message:")]
    public void ConsentAnswersReachTheCaller(string payload, string expected)
    {
        var w = new NimbrelWorld();
        var results = new List<string>();
        GoogleUmp.RequestConsentInfoUpdate(r => results.Add(r.ToString()), GoogleUmp.DebugGeography.Eea, "", true);
        Assert.Equal(new object?[] { "eea", "", true }, Assert.Single(w.Plugin.Consent.CallsOf("requestConsentInfoUpdate")));

        w.Answer("OnRequestConsentInfoUpdateResult", payload);
        // The same answer is sent twice, but the callback was used up by the first, so results
        // must hold a single entry.
        w.Answer("OnRequestConsentInfoUpdateResult", payload);
        Assert.Equal(new[] { expected }, results);
    }

    [Fact]
    public void ConsentFormsShareOneSlotAndTheLaterRequestWins()
    {
        var w = new NimbrelWorld();
        var heard = new List<string>();
        GoogleUmp.LoadAndShowConsentFormIfRequired(_ => heard.Add("form"));
        // Both requests reach the plug-in, but this one replaces the stored callback. The first
        // caller is never told, so "form" must not appear.
        GoogleUmp.ShowPrivacyOptionsForm(_ => heard.Add("privacy"));
        w.Answer("OnConsentFormDismissed", "{\"success\":true}");
        Assert.Equal(new[] { "privacy" }, heard);
        Assert.Single(w.Plugin.Consent.CallsOf("loadAndShowConsentFormIfRequired"));
        Assert.Single(w.Plugin.Consent.CallsOf("showPrivacyOptionsForm"));
    }

    [Fact]
    public void ConsentFailsAtOnceWhenThePlugInCannotAnswer()
    {
        var w = new NimbrelWorld();
        // The native call throws, so no answer can be expected. The callback gets the exception's
        // message at once, without a frame.
        w.Plugin.Consent.Answers["loadAndShowConsentFormIfRequired"] = _ => throw new InvalidOperationException("activity gone");
        var results = new List<GoogleUmp.ConsentResults>();
        GoogleUmp.LoadAndShowConsentFormIfRequired(results.Add);
        var r = Assert.Single(results);
        Assert.Equal((false, 0, "activity gone"), (r.success, r.error_code, r.error_message));

        // A late answer must not call back a second time.
        w.Answer("OnConsentFormDismissed", "{\"success\":true}");
        Assert.Single(results);

        // A new world replaces the previous one. With no consent object there is no exception to
        // report, so the message is empty, and both queries answer false.
        var bare = new NimbrelWorld();
        bare.Plugin.Without("getConsentManager");
        results.Clear();
        GoogleUmp.RequestConsentInfoUpdate(results.Add);
        Assert.Equal((false, ""), (results[0].success, results[0].error_message));
        Assert.False(GoogleUmp.CanRequestAds());
        Assert.False(GoogleUmp.IsPrivacyOptionsRequired());
    }

    [Fact]
    public void ConsentQueriesAskThePlugIn()
    {
        var w = new NimbrelWorld();
        w.Plugin.Consent.Answers["canRequestAds"] = _ => true;
        // A query that throws counts as false, in contrast to the request above, which passes the
        // exception's message on.
        w.Plugin.Consent.Answers["isPrivacyOptionsRequired"] = _ => throw new InvalidOperationException();
        Assert.True(GoogleUmp.CanRequestAds());
        Assert.False(GoogleUmp.IsPrivacyOptionsRequired());
        Assert.True(w.Logged("[GoogleUmp] CanRequestAds: True"));
    }

    [Fact]
    public void EveryTokenAnswerReachesTheTokenCallback()
    {
        var w = new NimbrelWorld();
        var tokens = new List<string?>();
        PushNotification.GetToken(tokens.Add);
        Assert.Single(w.Plugin.Messaging.CallsOf("getToken"));
        w.Answer("OnFcmTokenReceived", "{\"success\":\"true\",\"token\":\"tok-1\"}");
        // The success field doesn't hold a token back: "tok-2" is delivered although it says
        // "false". Text that can't be read gives an empty token, so the callback still hears three
        // answers.
        w.Answer("OnFcmTokenReceived", "{\"success\":\"false\",\"token\":\"tok-2\"}");
        w.Answer("OnFcmTokenReceived", "garbled");
        Assert.Equal(new[] { "tok-1", "tok-2", "" }, tokens);

        var messages = new List<string>();
        PushNotification.SetMessageReceivedCallback(m => messages.Add(m.ToString()));
        w.Answer("OnFcmMessageReceived", "{\"title\":\"New mode\",\"body\":\"Try it\"}");
        Assert.Equal(new[] { "title:New mode body:Try it" }, messages);
        // This counts calls of every kind, so it shows that setting the message callback sends
        // nothing to the plug-in; getToken is the one call recorded.
        Assert.Single(w.Plugin.Messaging.Calls);
    }

    [Fact]
    public void CloudFilesNeedASignedInPlayer()
    {
        var w = new NimbrelWorld();
        var loaded = new List<string>();
        var saved = new List<bool>();
        GameServices.Initialize(null);
        GameServices.Load("slot1", loaded.Add);
        GameServices.Save("slot1", "{}", "x", saved.Add);
        // Without a sign-in both callbacks run at once, with an empty text and with false, and the
        // plug-in is never asked.
        Assert.Equal(new[] { "" }, loaded);
        Assert.Equal(new[] { false }, saved);
        Assert.Empty(w.Plugin.PlayServices.CallsOf("load"));
        Assert.Empty(w.Plugin.PlayServices.CallsOf("save"));

        w.Answer("OnSignInResult", "true");
        GameServices.Load("slot1", loaded.Add);
        GameServices.Save("slot1", "{\"coins\":5}", "x", saved.Add);
        // The third argument sent is the fixed text "Automated saved data", not the "x" that the
        // caller passed.
        Assert.Equal(new object?[] { "slot1", "{\"coins\":5}", "Automated saved data" }, w.Plugin.PlayServices.CallsOf("save")[0]);
        w.Answer("OnLoadResult", "{\"coins\":4}");
        w.Answer("OnSaveResult", "TRUE");
        // The first entry in each list comes from the refused attempt and the second from the
        // plug-in's answer.
        Assert.Equal(new[] { "", "{\"coins\":4}" }, loaded);
        Assert.Equal(new[] { false, true }, saved);
    }

    [Fact]
    public void PlayerInfoFallsBackToAFreshRecord()
    {
        var w = new NimbrelWorld();
        var infos = new List<GameServices.PlayerInfo>();
        GameServices.GetPlayerInfo(infos.Add);
        w.Answer("OnPlayerInfoResult", "{\"success\":true,\"playerId\":\"p1\",\"displayName\":\"Bao\"}");
        // Asked again because the second answer needs a request of its own, which is why two
        // native calls are expected at the end.
        GameServices.GetPlayerInfo(infos.Add);
        w.Answer("OnPlayerInfoResult", "[1,2");
        // The "?" would appear only for a null field, so the expected empty strings prove that a
        // cut-off answer gives a record whose texts are set and not null.
        Assert.Equal(new[] { (true, "p1", "Bao"), (false, "", "") }, infos.Select(i => (i.success, i.playerId ?? "?", i.displayName ?? "?")));
        Assert.Equal(2, w.Plugin.PlayServices.CallsOf("getPlayerInfo").Count);
    }

    /// <summary>
    /// Case is ignored, but the word itself must match: "granted" isn't one of the known names and
    /// gives Unknown, as null does.
    /// </summary>
    [Theory]
    [InlineData("DENIED", Status.Denied)]
    [InlineData("Denied", Status.Denied)]
    [InlineData("notDetermined", Status.NotDetermined)]
    [InlineData("restricted", Status.Restricted)]
    [InlineData("Authorized", Status.Authorized)]
    [InlineData("granted", Status.Unknown)]
    [InlineData(null, Status.Unknown)]
    public void TrackingStatusTextsConvertInAnyCase(string? text, Status expected) =>
        Assert.Equal(expected, AppTrackingTransparency.ToStatus(text));

    [Fact]
    public void TrackingIsReportedAuthorisedInTheNextUpdate()
    {
        var w = new NimbrelWorld();
        var heard = new List<Status>();
        AppTrackingTransparency.RequestTrackingAuthorization(heard.Add);
        // The callback must not run inside the request itself. It is queued and runs in the frame
        // below, although the plug-in has sent no answer.
        Assert.Empty(heard);
        w.Host.Frame();
        Assert.Equal(new[] { Status.Authorized }, heard);
        Assert.Equal(Status.Authorized, AppTrackingTransparency.GetTrackingAuthorizationStatus());
        // The callback stays in place after its first result, so a later answer that carries a
        // status text reaches it as well.
        w.Answer("OnATTAuthorizationResult", "{\"status\":\"denied\"}");
        Assert.Equal(new[] { Status.Authorized, Status.Denied }, heard);
    }

    [Fact]
    public void SharingAndRatingUseTheirOwnObjects()
    {
        var w = new NimbrelWorld();
        Utils.ShareText("my mix");
        Utils.proxyUtils.ShareFile("/tmp/mix.wav", "listen");
        Utils.ShowRateUs(null);
        Assert.Equal(new object?[] { "my mix" }, w.Plugin.Sharing.CallsOf("shareText")[0]);
        Assert.Equal(new object?[] { "/tmp/mix.wav", "listen" }, w.Plugin.Sharing.CallsOf("shareFile")[0]);
        Assert.Single(w.Plugin.RateApp.CallsOf("show"));
        // The fake takes its name from its getter without the first three letters, so getRateApp
        // logs as RateApp.
        Assert.True(w.Logged("objectRateApp: RateApp"));
    }
}
