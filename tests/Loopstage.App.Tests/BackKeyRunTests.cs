/*
 * Plays scripted key presses and taps through headless runs of the game and checks what Escape
 * closes and what the M key changes. Each test makes an AppRun, writes a script into it and
 * expects exit code 0 with an empty error output; the script's own expect lines check the screen
 * along the way. The steps depend on their order, since each press acts on whatever the one before
 * it left open. What a script cannot check is read afterwards from the log, a marker file or
 * layout dumps.
 */
namespace Loopstage.App.Tests;

/// <summary>Escape in the real game: it closes the topmost thing only, and quits only from the bare start scene.</summary>
public class BackKeyRunTests
{
    private static string Log(AppRun run) => File.ReadAllText(Path.Combine(run.DataDir, "logs", "loopstage.log"));

    [Fact]
    public void EscapeClosesTheAppOpenAdThePrivacyOptionsOverSettingsAndTheRatePromptOneAtATime()
    {
        using var run = new AppRun();
        // The script's dump line writes this file just before the last Escape, so it exists only
        // if the run got that far.
        var marker = run.File("reached-the-end.txt");
        // The waits carry the timing of the interstitial: it still stands half a second after the
        // first press, and a press about four seconds in closes it, which leaves the following
        // Escape to act on the stage.
        var script = run.Script($$"""
            wait-for ConsentAccept 600
            # The first question must be answered: Escape neither dismisses it nor quits.
            key Escape
            wait 0.5
            expect-active ConsentAccept
            tap ConsentAccept
            wait-for MenuReady 600
            wait-for AdFullScreen 60
            key Escape
            wait 0.5
            tap SettingsButton
            wait 0.5
            tap PrivacyButton
            wait-for ConsentDialog 5
            key Escape
            wait 0.5
            # The dialog went, the settings under it stayed; the next press is theirs.
            expect-active SettingsPopup
            key Escape
            wait 0.5
            expect-inactive SettingsPopup
            expect-active MenuReady
            # Full-screen ads keep their interval apart: the stage's entry ad comes once it has passed.
            wait 61
            tap Mode_Korvel
            wait-for AdFullScreen 60
            # The interstitial is not closable yet: the press is kept from the stage under it.
            key Escape
            wait 0.5
            expect-active AdFullScreen
            wait 3.5
            key Escape
            wait 0.5
            expect-active ThemeButton
            key Escape
            wait-for MenuReady 60
            wait-for RateDialog 10
            key Escape
            wait 0.5
            expect-active MenuReady
            dump "{{marker}}"
            key Escape
            wait 5
            """);
        // The tuple is evaluated left to right, so the run has ended before its error output is
        // read, and a failure shows both.
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--script", script), run.Err));
        // Only the last Escape, on the bare menu, quit: had the prompt stayed, that press would have closed it.
        Assert.True(File.Exists(marker));
        // The script presses Escape nine times; a second match would mean an earlier press had
        // also asked to quit.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(Log(run), "Application quit requested"));
    }

    [Fact]
    public void InTheMergeGameEscapeClosesTheSettingsFirstAndThenLeavesForTheMenu()
    {
        using var run = new AppRun();
        var script = run.Script("""
            wait-for ConsentAccept 10
            tap ConsentAccept
            wait 1
            tap SettingsButton
            wait 0.3
            expect-active PausePanel
            key Escape
            wait 0.5
            expect-inactive PausePanel
            expect-active SettingsButton
            key Escape
            wait-for MenuReady 120
            """);
        // Scene 74 is opened from the command line, so the script reaches the menu through its
        // second Escape and not by starting there.
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--scene", "74", "--ads", "none", "--script", script), run.Err));
    }

    [Fact]
    public void TheOpenSettingsPopupShowsTheMuteKeyAtOnceAndItsSwitchesKeepTheirState()
    {
        using var run = new AppRun();
        // Dump 0 is taken before M, dump 1 while muted and dump 2 after M is pressed again.
        string Dump(int i) => run.File($"settings{i}.txt");
        var script = run.Script($$"""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            tap SettingsButton
            wait 0.5
            expect-inactive MutedNotice
            dump "{{Dump(0)}}"
            key M
            wait 0.5
            expect-active MutedNotice
            dump "{{Dump(1)}}"
            key M
            wait 0.5
            expect-inactive MutedNotice
            dump "{{Dump(2)}}"
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "none", "--script", script), run.Err));
        // M mutes everything on its own: the music and sound switches stand where the player left them.
        float Knob(int i, string name) => LayoutRunTests.ReadDump(Dump(i)).Single(b => b.Path.EndsWith($"/{name}Toggle/Knob", StringComparison.Ordinal)).X;
        foreach (var name in new[] { "Music", "SoundFx" })
        {
            // The last argument rounds both positions to one decimal place before they are
            // compared.
            Assert.Equal(Knob(0, name), Knob(1, name), 1);
            Assert.Equal(Knob(0, name), Knob(2, name), 1);
        }
    }
}
