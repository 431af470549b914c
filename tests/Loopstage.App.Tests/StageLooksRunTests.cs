namespace Loopstage.App.Tests;

/// <summary>The stage's looks in the real game, driven by a script as a player would.</summary>
public class StageLooksRunTests
{
    [Fact]
    public void EscapeOrATapBesideThePanelClosesTheTintPopupAndOnlyThenEscapeLeavesTheStage()
    {
        using var run = new AppRun();
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait 1
            tap PlayButton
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
            wait-for PlayButton 60
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "none", "--script", script), run.Err));
    }
}
