/*
 * Plays the game's own content headless through a script of taps, then judges the run by its exit
 * code, its error output and the lines left in the log. AppRun supplies the data folder, and null
 * scenes make the launcher load the real game. The tests cover a first start with a second one on
 * the same folder, a configuration address that refuses connections, and quitting from the retry
 * popup. A run has to finish before its log is read.
 */
using System.Net;
using System.Net.Sockets;
using Loopstage.Engine.Logging;

namespace Loopstage.App.Tests;

/// <summary>The game's own start-up, as a player meets it: consent, remote configuration, ads, events.</summary>
public class StartUpRunTests
{
    /// <summary>
    /// Reads the whole file afresh at each call. Runs on one data folder append to the same log, so
    /// a caller wanting just a later run's lines skips the ones it counted before.
    /// </summary>
    private static string[] LogLines(AppRun run) => File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));

    /// <summary>
    /// Gives the first line at or after from that ends with the text, or -1. Matching the end
    /// leaves whatever stands before the message out of the comparison.
    /// </summary>
    private static int IndexOf(string[] log, string text, int from = 0)
    {
        for (var i = from; i < log.Length; i++) if (log[i].EndsWith(text, StringComparison.Ordinal)) return i;
        return -1;
    }

    [Fact]
    public void FirstStartAsksForConsentThenStartsServicesInOrderAndRecordsEvents()
    {
        using var run = new AppRun();
        var script = run.Script("""
            wait-for ConsentAccept 600
            expect-active ConsentReject
            tap ConsentAccept
            wait-for MenuReady 600
            wait-for AdCloseButton 60
            wait 3.5
            tap AdCloseButton
            wait 1
            tap Mode_Korvel
            wait-for RestartButton 60
            wait 2
            drag Tray/1 "Slot 1"
            wait 1
            tap RestartButton
            wait 1
            """);
        // The tuple is evaluated left to right, so the run has ended before Err is read. Comparing
        // both together shows the error text beside the exit code when this fails.
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--script", script), run.Err));

        var log = LogLines(run);
        var at = 0;
        foreach (var line in new[]
                 {
                     "NimbrelSDK initialized.",
                     "UMP flow completed. Proceeding with Remote Config and Ads initialization...",
                     "Remote Config Fetch Successful!",
                     "Remote Config fetch completed. Proceeding with Ads initialization...",
                     "Ad initialization completed!",
                     // Straight after the app-open ad, the stage opens without another one.
                     "s ago (at least 60 s apart).",
                     "Replay without an ad: an ad was shown less than the ad interval ago.",
                 })
        {
            // The search resumes at the last match, so a message that stands only earlier in the
            // log gives -1 and fails; this is what enforces the order.
            var i = IndexOf(log, line, at);
            Assert.True(i >= 0, $"'{line}' missing or out of order in the log");
            at = i;
        }
        var events = File.ReadAllLines(Path.Combine(run.DataDir, "analytics", "events.jsonl"));
        Assert.Contains(events, e => e.Contains("\"refresh_button_click\"", StringComparison.Ordinal));
        // The choice is kept: a second start asks nothing.
        using var again = new AppRun(run.DataDir);
        // The banner comes up once consent, the configuration and the ads have started; headless frames run
        // faster than the services' worker threads, so the wait is long in game time.
        var quiet = again.Script("""
            wait-for AdBanner 600
            expect-active Mode_Korvel
            """);
        Assert.Equal(0, again.RunWith(null, "--headless", "--fixed-fps", "30", "--script", quiet));
        var second = LogLines(again).Skip(log.Length).ToArray();
        Assert.Contains(second, l => l.Contains("stored choice: Accepted", StringComparison.Ordinal));
        Assert.Contains(second, l => l.EndsWith("Remote Config fetch completed. Proceeding with Ads initialization...", StringComparison.Ordinal));
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. Once the listener is stopped nothing answers
    /// there, so a fetch from this address is refused.
    /// </summary>
    private static string Unreachable()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/remote-config.json";
    }

    [Fact]
    public void UnreachableConfigurationRetriesThroughThePopupThenFallsBackOnce()
    {
        using var run = new AppRun();
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for RetryButton 600
            tap RetryButton
            wait-for RetryButton 600
            tap RetryButton
            wait-for RetryButton 600
            tap RetryButton
            wait-for RetryButton 600
            tap RetryButton
            wait-for AdBanner 600
            expect-inactive RetryButton
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--remote-config", Unreachable(), "--script", script), run.Err));

        var log = LogLines(run);
        // The first fetch plus four taps on Retry give five failures and four retry lines; the
        // fifth failure leads to the defaults instead of another popup.
        Assert.Equal(5, log.Count(l => l.EndsWith("Remote Config Fetch Failed!", StringComparison.Ordinal) && l.Contains("ERROR", StringComparison.Ordinal)));
        Assert.Equal(4, log.Count(l => l.Contains("Retrying Remote Config Fetch...", StringComparison.Ordinal)));
        Assert.Single(log, l => l.EndsWith("Remote Config Fetch Failed After Maximum Retries. Using default values.", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("Default values applied.", StringComparison.Ordinal));
        Assert.True(IndexOf(log, "Remote Config fetch completed. Proceeding with Ads initialization...") > IndexOf(log, "Default values applied. Banner UnitId: editor-banner-id, Interstitial UnitId: editor-interstitial-id, Rewarded UnitId: editor-rewarded-id"));
    }

    [Fact]
    public void CancelOnTheRetryPopupQuitsCleanly()
    {
        using var run = new AppRun();
        // The last step names an object that does not exist, so it would fail the script if the
        // game still ran after the wait. Exit code 0 therefore shows that Cancel ended the run
        // first.
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for CancelButton 600
            tap CancelButton
            wait 5
            expect-active "never reached: Cancel quits"
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--remote-config", Unreachable(), "--script", script), run.Err));
        Assert.Contains(LogLines(run), l => l.EndsWith("Người dùng chọn Đóng.", StringComparison.Ordinal));
    }
}
