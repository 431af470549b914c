/*
 * Drives the menu with scripts, as a player would tap it, and checks the outcome in the exit code,
 * the log and the stored files. Waiting and expecting happen inside the script, so a step that
 * fails shows up as a nonzero exit code or error text. The log and the preferences are read after
 * the run has ended. The last two tests skip the script and check that bad source options are
 * refused.
 */
using Loopstage.Engine.Logging;

namespace Loopstage.App.Tests;

/// <summary>The menu as a player meets it, through the whole program.</summary>
public class MenuRunTests
{
    [Fact]
    public void APackModeIsFetchedOnTheFirstTapAndOpensOnTheSecondThenHomeComesBackThroughTheInterstitialStep()
    {
        using var run = new AppRun();
        var errors = new List<string>();
        // Has to be attached before the run, as it collects error lines while they are logged. The
        // check at the end catches errors that did not change the exit code.
        Log.Listener += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        // The first tap must show progress at once, with its last segment already present. The
        // second tap comes after both the progress and the download mark are gone, so it opens the
        // mode instead of fetching it.
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            expect-active ModeGroup
            expect-inactive PlayButton
            tap Mode_KorvelNight
            expect-active Mode_KorvelNight/Face/Progress
            expect-active "Mode_KorvelNight/Face/Progress/Seg 23"
            wait-for Mode_KorvelNight/Face/Progress 5
            wait 120
            expect-inactive Mode_KorvelNight/Face/Progress
            expect-inactive Mode_KorvelNight/Face/Download
            tap Mode_KorvelNight
            wait-for Tray/1 60
            expect-text Canvas-GameManager/Frame/Title "KORVEL NIGHT"
            wait 4
            key Escape
            wait-for MenuReady 60
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "instant", "--script", script), run.Err));
        var log = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        // Matched by its ending because other text stands before the message on a log line.
        Assert.Contains(log, l => l.EndsWith("📌 Scene path sẵn sàng: Packs/KorvelNight/KorvelNight", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith("Scene loaded successfully (by path).", StringComparison.Ordinal));
        // Back on the menu the loading screen took its advertisement step: an interstitial, or the rate prompt when it is due.
        Assert.Contains(log, l => l.EndsWith("Ad closed. Tắt UI Loading...", StringComparison.Ordinal) ||
                                  l.EndsWith("Opened review popup but no ads shown", StringComparison.Ordinal));
        // The fetched archive stays in the data folder after the mode has been opened.
        Assert.True(File.Exists(Path.Combine(run.DataDir, "packs", "korvelnight_scene.zip")));
        Assert.Empty(errors);
    }

    [Fact]
    public void ALockedModeOpensAfterARewardedAdAndStaysUnlocked()
    {
        using var run = new AppRun();
        var config = run.File("config.json");
        // Sets the mode to locked, which the script confirms by the mark at Mode_Korvel/Ad. The
        // same mark must be gone on the return to the menu.
        File.WriteAllText(config, """{ "REMOTE_VERSION_ANDROID": 90, "Mode_Korvel_Unlocked": 0, "ShowOpenAppAd": 0 }""");
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            expect-active Mode_Korvel/Ad
            tap Mode_Korvel
            wait-for Tray/1 60
            wait 5
            key Escape
            wait-for MenuReady 60
            expect-inactive Mode_Korvel/Ad
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "instant", "--remote-config", config, "--script", script), run.Err));
        var log = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        Assert.Contains(log, l => l.EndsWith("Rewarded Ad completed. Unlocking mode Korvel.", StringComparison.Ordinal));
        // Looks for the key and not its value: the unlock has reached the preferences file and
        // does not live in memory alone.
        Assert.Contains("\"ModeUnlocked_Korvel\"", File.ReadAllText(run.File("prefs.json")));
    }

    [Fact]
    public void TheBannersPlayButtonOpensTheModeItPromotes()
    {
        using var run = new AppRun();
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            wait-for AdBanner 600
            tap AdBanner/AdAction
            wait-for Tray/1 60
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "instant", "--script", script), run.Err));
        var log = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        // Tray/1 exists on other stages too, so the scene's name and index in the log are what
        // prove the right mode opened.
        Assert.Contains(log, l => l.EndsWith("Scene loaded: KORVEL (build index 1)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ftp://example.com/packs/")]
    [InlineData("/no/such/folder/for/packs")]
    public void APackSourceThatIsNeitherAWebAddressNorAFolderIsAUsageError(string source)
    {
        using var run = new AppRun();
        // Exit code 2 marks a usage error, and the message has to name the option. The short quit
        // time ends the run soon if the source were accepted after all.
        Assert.Equal(2, run.RunWith(null, "--headless", "--quit-after", "0.1", "--pack-source", source));
        Assert.Contains("--pack-source", run.Err);
    }

    [Theory]
    [InlineData("file:///tmp/bundles/")]
    [InlineData("/no/such/folder/for/bundles")]
    public void ABundleSourceThatIsNeitherAWebAddressNorAFolderIsAUsageError(string source)
    {
        using var run = new AppRun();
        // The first case has a scheme, yet a file address counts neither as a web address nor as a
        // folder path. The second is a well-formed path with no folder behind it.
        Assert.Equal(2, run.RunWith(null, "--headless", "--quit-after", "0.1", "--bundle-source", source));
        Assert.Contains("--bundle-source", run.Err);
    }
}
