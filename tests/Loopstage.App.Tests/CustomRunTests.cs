using Loopstage.Engine.Logging;

namespace Loopstage.App.Tests;

/// <summary>The custom mode through the whole program: menu, picker, rewarded ad, custom stage and back.</summary>
public class CustomRunTests
{
    [Fact]
    public void ARandomFortyWatchesTheAdPlaysOnTheCustomStageAndComesBackToTheSamePicks()
    {
        using var run = new AppRun();
        var errors = new List<string>();
        Log.Listener += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            tap Mode_Custom
            wait-for CustomModeUI 5
            wait 1
            tap RandomButton
            expect-text SelectionCount ": 40 / 40"
            tap StartButton
            wait-for Tray/ActiveButtons 120
            wait 10
            key Escape
            wait-for MenuReady 120
            # Coming back from a stage may bring the rate prompt first.
            wait-for RateDialog/Card/RateLater 5
            tap RateDialog/Card/RateLater
            tap Mode_Custom
            wait 1
            expect-text SelectionCount ": 40 / 40"
            """);
        var code = run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "instant", "--script", script);
        Assert.Equal((0, ""), (code, run.Err));
        var log = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        Assert.Contains(log, l => l.EndsWith("Game started with selected characters!", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Custom stage: 40 picks painted in", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Mode Custom remains locked", StringComparison.Ordinal));
        Assert.Empty(errors);
    }
}
