using Loopstage.Engine.Hosting;
using Loopstage.Game.Looks;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Tests;

/// <summary>The dark trigger icon "20" under the style families, played on the stage with its style switched.</summary>
public class StyleRuleTests
{
    [Theory]
    [InlineData(GameType.KORVEL, false, true, 6.8f)]
    [InlineData(GameType.PALTRIS, false, false, 6.8f)]
    [InlineData(GameType.VOLNIK, true, true, 8.3f)]
    [InlineData(GameType.BRELLIX, true, false, 8.3f)]
    [InlineData(GameType.TAMBER, true, false, 8.3f)]
    public void IconTwentyFollowsTheStylesDarkRule(GameType style, bool characterShown, bool slotNamedForDark, float barAfter)
    {
        var f = new StageFixture();
        f.Manager.gameType = style;
        f.Host.Step(0.5);
        f.StepToBarStart();
        f.Host.Step(2);

        f.DragIconToSlot(20, 5);
        var remainingAtDrop = f.Clock.countdownTimer;
        f.Host.Step(0.6);

        var slot = f.Slot(5);
        Assert.Equal(characterShown, slot.activeChild == f.CharacterIn(5, 20));
        Assert.Equal(!characterShown, f.Empty(5).ActiveSelf);
        Assert.Equal(barAfter, f.Clock.maxPlayTime);
        Assert.Equal(slotNamedForDark, f.Manager.characterDarkTheme == slot);
        var theme = f.Manager.themeManager!;
        if (style == GameType.TAMBER)
        {
            Assert.Equal(Theme.Default, theme.currentTheme);
            Assert.Null(f.Manager.onThemeSetCallback);
            return;
        }
        Assert.Equal(Theme.Dark, theme.currentTheme);
        if (characterShown)
        {
            // requested after the rise, with the time then left in the bar
            Assert.InRange(theme.lastRemainingTime, remainingAtDrop - 0.56f, remainingAtDrop - 0.48f);
            // The slot hears the switch from the theme manager itself; no callback is left with the stage controller.
            Assert.Null(f.Manager.onThemeSetCallback);
            f.Host.Step(24);
            Assert.Contains(f.Logs, l => l.Text == "Theme switched to: Dark");
            Assert.Equal(StyleRulesTable.Of(style).DarkCallback ? 6.8f : 8.3f, f.Clock.maxPlayTime);
        }
        else Assert.Null(f.Manager.onThemeSetCallback);
    }

    [Fact]
    public void InTamberTheDarkIconTurnsTheStageDarkAndItsRemovalTurnsItBack()
    {
        var f = new StageFixture();
        f.Manager.gameType = GameType.TAMBER;
        f.Host.Step(0.5);
        var darkIcon = f.Manager.btnDarkTheme!;
        Assert.Equal("21", darkIcon.Name);

        f.Slot(2).ForceActiveCharacter(darkIcon);
        f.Host.Step(0.6);
        Assert.Equal(Theme.Dark, f.Manager.themeManager!.currentTheme);
        // Compares references, so the button must hold the clock's own dark list and not an equal
        // copy.
        Assert.Same(f.Clock.darkFrames, f.Clock.restartButtonFrames);

        f.Tap(f.CharacterIn(2, 21));
        f.Host.Step(1.1);
        Assert.Equal(Theme.Default, f.Manager.themeManager.currentTheme);
        Assert.Same(f.Clock.defaultFrames, f.Clock.restartButtonFrames);
        Assert.Null(f.Slot(2).activeChild);
    }

    /// <summary>Every style's record is the one truth its stage plays by: the trigger's kind, the dark slot, the callback's bar.</summary>
    [Fact]
    public void EveryStylesIconTwentyDoesWhatItsRulesRecordSays()
    {
        foreach (var rules in StyleRulesTable.Styles)
        {
            var f = new StageFixture();
            f.Manager.gameType = rules.Type;
            f.Host.Step(0.5);
            f.StepToBarStart();
            f.Host.Step(2);
            f.DragIconToSlot(20, 5);
            f.Host.Step(0.6);

            var slot = f.Slot(5);
            var name = rules.Type.ToString();
            Assert.True((rules.Dark != DarkTrigger.Instant) == (slot.activeChild == f.CharacterIn(5, 20)), name + ": placed");
            Assert.True((rules.Dark == DarkTrigger.Recolour ? Theme.Default : Theme.Dark) == f.Manager.themeManager!.currentTheme, name + ": theme");
            Assert.True((rules.HasDarkSlot && rules.Dark != DarkTrigger.Recolour) == (f.Manager.characterDarkTheme == slot), name + ": dark slot");
            Assert.Null(f.Manager.onThemeSetCallback);

            // Past the longest delay and its cover: the dark bar where the style's callback (or its instant cut) brings it.
            f.Host.Step(24);
            var darkBar = rules.Dark == DarkTrigger.Instant || (rules.Dark == DarkTrigger.Shown && rules.DarkCallback);
            Assert.True((darkBar ? 6.8f : 8.3f) == f.Clock.maxPlayTime, $"{name}: bar {f.Clock.maxPlayTime}");
        }
    }
}
