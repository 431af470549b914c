/*
 * Covers the analytics log, the service getters and their argument handling, sharing and the Play
 * Services sign-in. Analytics calls end up as JSON lines in events.jsonl under the fixture's data
 * folder, and the tests read that file back directly after the calls, with no waiting, so a line
 * must be on disk by the time Call returns. The remaining tests look at return values, log lines
 * and recorded answers.
 */
using System.Text.Json;
using Loopstage.Engine.Logging;

namespace Loopstage.DesktopServices.Tests;

public class AnalyticsAndEntryTests
{
    [Fact]
    public void EveryAnalyticsCallBecomesOneJsonLine()
    {
        using var f = new PluginFixture();
        var analytics = f.Service("getAnalytics");
        analytics.Call("logEvent", "firebase,appsflyer", "mode_play", "{\"mode\":\"dark\",\"count\":3}");
        // Parameters that do not parse as JSON are kept as a plain string instead of dropping the
        // event, so lines[1] holds the raw text while lines[0] holds an object.
        analytics.Call("logEvent", "firebase", "odd", "not json {");
        analytics.Call("setUserProperty", "firebase", "language", "vi");
        analytics.Call("trackRevenue", "appsflyer", "ad_impression_revenue", 0.0123, "USD");

        var lines = File.ReadAllLines(Path.Combine(f.DataDir, "analytics", "events.jsonl")).Select(PluginFixture.Json).ToArray();
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.True(DateTime.TryParse(l.GetProperty("time").GetString(), out _)));
        Assert.Equal(["logEvent", "logEvent", "setUserProperty", "trackRevenue"], lines.Select(l => l.GetProperty("method").GetString()));
        Assert.Equal("firebase,appsflyer", lines[0].GetProperty("providers").GetString());
        Assert.Equal("mode_play", lines[0].GetProperty("name").GetString());
        Assert.Equal(3, lines[0].GetProperty("parameters").GetProperty("count").GetInt32());
        Assert.Equal("not json {", lines[1].GetProperty("parameters").GetString());
        Assert.Equal("vi", lines[2].GetProperty("parameters").GetString());
        Assert.Equal(0.0123, lines[3].GetProperty("parameters").GetProperty("amount").GetDouble());
        Assert.Equal("USD", lines[3].GetProperty("parameters").GetProperty("currency").GetString());
    }

    [Fact]
    public void LinesFromManyThreadsStayWholeAndNoneIsLost()
    {
        using var f = new PluginFixture();
        var analytics = f.Service("getAnalytics");
        var ga = f.Service("getGameAnalytics");
        // The body for t = 0 writes 100 design events through a second service into the same file,
        // and the other seven write 7 × 100 = 700 ticks. The 300-character padding makes the lines
        // long, so interleaved writes would show up as broken JSON.
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 100; i++)
            {
                if (t == 0) ga.Call("addDesignEvent", $"design:{i}", "{}", false);
                else analytics.Call("logEvent", "firebase", "tick", $"{{\"thread\":{t},\"i\":{i},\"pad\":\"{new string('x', 300)}\"}}");
            }
        });
        var lines = File.ReadAllLines(Path.Combine(f.DataDir, "analytics", "events.jsonl")).Select(PluginFixture.Json).ToArray();
        Assert.Equal(800, lines.Length);
        Assert.Equal(100, lines.Count(l => l.GetProperty("method").GetString() == "addDesignEvent"));
        // Distinct (thread, i) pairs prove that no tick was lost or written twice, which a bare
        // line count could not. The kind filter comes first because GetProperty throws on a value
        // that is not an object.
        Assert.Equal(700, lines.Select(l => l.GetProperty("parameters")).Where(p => p.ValueKind == JsonValueKind.Object)
            .Select(p => (p.GetProperty("thread").GetInt32(), p.GetProperty("i").GetInt32())).Distinct().Count());
    }

    [Theory]
    [InlineData("getAd")]
    [InlineData("getAnalytics")]
    [InlineData("getRemoteConfig")]
    [InlineData("getGameAnalytics")]
    [InlineData("getConsentManager")]
    [InlineData("getFirebaseMessaging")]
    [InlineData("getPlayServices")]
    [InlineData("getRateApp")]
    [InlineData("getSharing")]
    public void EveryGetterYieldsAServiceThatRejectsUnknownMethods(string getter)
    {
        using var f = new PluginFixture();
        var service = f.Service(getter);
        // Asking twice must give the same instance, so state held by a service survives repeated
        // getter calls.
        Assert.Same(service, f.Service(getter));
        Assert.Throws<MissingMethodException>(() => service.Call("noSuchMethod"));
    }

    [Fact]
    public void WrongArgumentsAreLoggedAndAnsweredWithTheDefault()
    {
        using var f = new PluginFixture();
        // A known method with bad arguments does not throw, unlike an unknown one: isReady without
        // its kind gives false, and trackRevenue with "lots" as the amount gives null and writes
        // no line. Each logs one warning.
        Assert.Equal(false, f.Service("getAd").Call("isReady"));
        Assert.Null(f.Service("getAnalytics").Call("trackRevenue", "firebase", "x", "lots", "USD"));
        Assert.False(File.Exists(Path.Combine(f.DataDir, "analytics", "events.jsonl")));
        Assert.Equal(2, f.LogLines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("argument")));
    }

    [Fact]
    public void SharingGoesToTheClipboardAndPlayServicesSignInFails()
    {
        using var f = new PluginFixture();
        var sharing = f.Service("getSharing");
        sharing.Call("shareText", "Listen to my mix");
        Assert.True(f.Logged("No clipboard"));
        string? copied = null;
        Loopstage.Engine.Application.ClipboardWriter = t => copied = t;
        try
        {
            sharing.Call("shareText", "Listen to my mix");
            Assert.Equal("Listen to my mix", copied);
        }
        finally { Loopstage.Engine.Application.ClipboardWriter = null; }

        f.Service("getPlayServices").Call("initialize");
        Assert.Equal("false", f.WaitFor("OnSignInResult"));
    }
}
