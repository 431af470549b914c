/*
 * Checks that Escape deals with an open popup first and only then leaves the stage or quits the
 * game. Each test writes a script, runs the game's own content headless at 30 frames per second
 * without ads, and leaves most checks to the expect lines inside the script. A failed expectation
 * then shows up as a non-zero exit code or as text on stderr.
 */
namespace Loopstage.App.Tests;

/// <summary>The stage's looks in the real game, driven by a script as a player would.</summary>
public class StageLooksRunTests
{
    [Fact]
    public void EscapeOrATapBesideThePanelClosesTheTintPopupAndOnlyThenEscapeLeavesTheStage()
    {
        using var run = new AppRun();
        // Tray/1 still being active after the first Escape shows that the stage was not left along
        // with the popup. The popup is then opened again to close it by a press and release at 540
        // 1900, and only the last Escape may bring the menu back.
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            tap Mode_Korvel
            wait-for ThemeButton 60
            wait 3
            tap ThemeButton
            wait 0.8
            expect-active "Content/Tint 3"
            key Escape
            wait 1
            expect-inactive ThemePopup
            expect-active Tray/1
            tap ThemeButton
            wait 0.8
            press 540 1900
            release 540 1900
            wait 1
            expect-inactive ThemePopup
            key Escape
            wait-for MenuReady 60
            """);
        // Tuple elements are evaluated left to right, so the run has finished before run.Err is
        // read. Comparing both at once puts the error text into the failure message.
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "none", "--script", script), run.Err));
    }

    [Fact]
    public void OnTheMenuEscapeClosesAnOpenPopupBeforeItQuits()
    {
        using var run = new AppRun();
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            tap SettingsButton
            wait 0.5
            expect-active SettingsPopup
            key Escape
            wait 0.5
            expect-inactive SettingsPopup
            expect-active MenuReady
            tap LanguageButton
            wait 0.8
            expect-active LanguagePopup
            key Escape
            wait 0.8
            expect-inactive LanguagePopup
            expect-active MenuReady
            key Escape
            wait 5
            """);
        // The last Escape quits before the final wait ends: the run ends with the game's own exit.
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "none", "--script", script), run.Err));
        // Exit code 0 is also what a run gives when its script simply ends, as in the test above,
        // so the log has to show that a quit was requested.
        var log = File.ReadAllText(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        Assert.Contains("Application quit requested (exit code 0).", log);
    }
}
