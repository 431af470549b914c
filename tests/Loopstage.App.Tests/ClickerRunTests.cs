/*
 * Plays the clicker scene through two scripted headless runs on one data folder, to show that what
 * the first run earned is what the second starts with. The scripts do the checking in the game,
 * and the test then looks for the saved keys in prefs.json.
 */
using System.Text;

namespace Loopstage.App.Tests;

public class ClickerRunTests
{
    [Fact]
    public void AScriptedSessionTapsBuysAndLevelsUpAndTheNextStartGoesOnFromThere()
    {
        using var first = new AppRun();
        var taps = new StringBuilder();
        for (var i = 0; i < 16; i++) taps.AppendLine("tap Character");
        // The script leaves by its own quit. No tap follows the purchase, so level 2 has to come
        // by the end of the wait without more input.
        var script = first.Script($"""
            wait-for Character 30
            {taps}
            tap "ItemList/Item 1/BuyButton"
            expect-text CoinPerClickText "Coins/click: 2"
            wait 110
            expect-text LevelText "Level 2"
            quit
            """);
        Assert.Equal((0, ""), (first.RunWith(null, "--headless", "--fixed-fps", "30", "--scene", "75", "--ads", "none", "--script", script), first.Err));

        // Sharing the data folder is the only link between the runs.
        using var second = new AppRun(first.DataDir);
        var check = second.Script("""
            wait-for Character 30
            expect-text LevelText "Level 2"
            expect-text CoinPerClickText "Coins/click: 2"
            expect-active "CharacterList/Level 2/Head"
            tap "CharacterList/Level 1/Head"
            quit
            """);
        Assert.Equal((0, ""), (second.RunWith(null, "--headless", "--fixed-fps", "30", "--scene", "75", "--ads", "none", "--script", check), second.Err));
        var prefs = File.ReadAllText(second.File("prefs.json"));
        Assert.Contains("\"IC_Level\"", prefs);
        Assert.Contains("\"IC_TotalCoin\"", prefs);
    }
}
