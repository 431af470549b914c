/*
 * Checks the merge game's two boosters, the hammer that removes a piece and the X2 that lifts it
 * one level. Tapping a booster button brings out a cursor, which is spent when it is pressed on a
 * piece; with none left, the same tap shows a rewarded ad instead. Coins and booster counts are
 * kept in PreferenceStore, so tests seed them through the MergeFixture callback and read them back
 * after the tap.
 */
using System.Numerics;
using Loopstage.Engine.Store;
using Loopstage.Game.Merge;

namespace Loopstage.Game.Tests.Merge;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters because these tests
/// share the static PreferenceStore.
/// </summary>
[Collection("Serial")]
public class BoosterTests
{
    [Theory]
    [InlineData(999, 3, 999, 3)]
    [InlineData(1000, 3, 0, 8)]
    [InlineData(2500, 0, 1500, 5)]
    public void BuyingAddsFiveForAThousandCoins(int coins, int hammers, int coinsAfter, int hammersAfter)
    {
        // A tap buys one pack: 2500 coins leave 1500, not 500. With 999 nothing changes. Texts and
        // stored values are compared together, so a purchase has to update both.
        var m = new MergeFixture(() => { PreferenceStore.SetInt("totalCoin", coins); PreferenceStore.SetInt("numHammer", hammers); });
        m.Tap("TopBar/BuyHammer");
        Assert.Equal(coinsAfter, PreferenceStore.GetInt("totalCoin"));
        Assert.Equal(hammersAfter, PreferenceStore.GetInt("numHammer"));
        Assert.Equal(hammersAfter.ToString(), m.Game.HammerText!.Content);
        Assert.Equal(coinsAfter.ToString(), m.Game.totalCoinText!.Content);
        Assert.Equal(hammersAfter == 0, m.Game.AdHammer!.ActiveSelf);
    }

    [Fact]
    public void BuyingAnX2WorksTheSameWay()
    {
        var m = new MergeFixture(() => PreferenceStore.SetInt("totalCoin", 1200));
        m.Tap("TopBar/BuyX2");
        Assert.Equal(200, PreferenceStore.GetInt("totalCoin"));
        // No X2 count was stored, so the result of 10 shows that a missing count stands for five,
        // plus the five bought.
        Assert.Equal(10, PreferenceStore.GetInt("numX2"));
    }

    // Hammer out, over the piece, press and release there.
    private static void UseCursorOn(MergeFixture m, Fruit piece)
    {
        // The cursor must already be out. Two frames run after the move so that it can touch the
        // piece before the press, and two after the release so that the use is carried out.
        var at = m.CanvasOf(piece.Rect.AnchoredPosition);
        m.Host.Move(at);
        m.Host.Frames(2);
        m.Host.Press(at);
        m.Host.Release(at);
        m.Host.Frames(2);
    }

    [Fact]
    public void AHammeredPieceLeavesTheBoardAndNoLongerScoresOrSounds()
    {
        var m = new MergeFixture();
        // Gravity is off so that the piece is still where the cursor is sent.
        m.NoGravity();
        var piece = m.Put(3, 150, -500);
        m.Host.Frames(2);
        m.Tap("TopBar/HammerButton");
        Assert.True(m.Game.isHammer);
        UseCursorOn(m, piece);
        Assert.False(m.Game.isHammer);
        Assert.Null(m.Game._itemSpawn);
        Assert.Equal(4, PreferenceStore.GetInt("numHammer"));
        Assert.True(piece.SceneObject.IsDestroyed);
        Assert.DoesNotContain(piece, m.Game.fruits);
        Assert.Empty(Loopstage.Engine.Objects.SceneObject.FindGameObjectsWithTag("Char4"));

        // At game over the held piece is counted. The total must equal its score alone, so the
        // hammered piece adds nothing.
        var held = m.Game.fruit!.score;
        m.Game.OnGameOver();
        Assert.Equal(held, m.Game.score);
    }

    [Fact]
    public void TheHammerCursorStaysUntilItHasTouchedAPieceAndTheButtonPutsItAway()
    {
        var m = new MergeFixture();
        m.NoGravity();
        m.Put(3, 150, -500);
        m.Tap("TopBar/HammerButton");
        // This point is well away from the piece, so the click spends nothing and the hammer stays
        // out until its button is tapped again.
        var far = m.CanvasOf(new Vector2(-300, -100));
        m.Host.Move(far);
        m.Host.Press(far);
        m.Host.Release(far);
        Assert.True(m.Game.isHammer);
        Assert.NotNull(m.Game._itemSpawn);
        m.Tap("TopBar/HammerButton");
        m.Host.Frames(1);
        Assert.False(m.Game.isHammer);
        Assert.Equal(5, PreferenceStore.GetInt("numHammer", 5));
    }

    [Fact]
    public void X2LiftsAPieceOneLevelInPlaceAndScoresIt()
    {
        var m = new MergeFixture();
        m.NoGravity();
        var piece = m.Put(2, -150, -500);
        m.Host.Frames(2);
        m.Tap("TopBar/X2Button");
        UseCursorOn(m, piece);
        Assert.False(m.Game.isX2);
        Assert.Equal(4, PreferenceStore.GetInt("numX2"));
        // Single also proves the replacement: besides the held piece just one may be left, so the
        // old piece must be gone.
        var lifted = m.Game.fruits.Single(f => f != m.Game.fruit);
        Assert.Equal(3, lifted.template!.level);
        Assert.Equal(new Vector2(-150, -500), lifted.Rect.AnchoredPosition, new Vector2Comparer(3));
        Assert.Equal(6, m.Game.score);
    }

    /// <summary>
    /// Level index 10 is the top, with nothing above it to lift to. The refusal leaves the piece,
    /// the score and the count alone and keeps the cursor out, so the player can pick another
    /// piece.
    /// </summary>
    [Fact]
    public void X2OnATopLevelPieceIsRefusedAndSpendsNothing()
    {
        var m = new MergeFixture();
        m.NoGravity();
        var top = m.Put(10, 0, -500);
        m.Host.Frames(2);
        m.Tap("TopBar/X2Button");
        UseCursorOn(m, top);
        Assert.Equal(5, PreferenceStore.GetInt("numX2", 5));
        Assert.False(top.SceneObject.IsDestroyed);
        Assert.Contains(top, m.Game.fruits);
        Assert.Equal(0, m.Game.score);
        Assert.True(m.Game.isX2);
        Assert.NotNull(m.Game._itemSpawn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEmptyBoosterIsRefilledByARewardedAd(bool earned)
    {
        var m = new MergeFixture(() => PreferenceStore.SetInt("numHammer", 0));
        if (!earned) m.Plugin.AdClosedPayload = "{\"displayed\":\"true\",\"reward_earned\":\"false\"}";
        Assert.True(m.Game.AdHammer!.ActiveSelf);
        // With a count of 0 this tap goes to the ad. Even an earned reward only refills the count,
        // and isHammer stays false until the button is tapped again.
        m.Tap("TopBar/HammerButton");
        m.Host.Frames(5);
        Assert.Contains(m.Plugin.CallsOf("Ad", "show"), a => (string)a[0]! == "rewarded" && (string)a[1]! == "MergeHammer");
        Assert.False(m.Game.isHammer);
        Assert.Equal(earned ? 5 : 0, PreferenceStore.GetInt("numHammer"));
        Assert.Equal(!earned, m.Game.AdHammer.ActiveSelf);
        Assert.Contains(earned ? "Rewarded Ad completed. Add MERGE_HAMMER." : "Rewarded Ad was not completed. No add MERGE_HAMMER.", m.Lines);
    }

    [Fact]
    public void TheX2RefillUsesItsOwnPlacement()
    {
        // Hammer and X2 differ in placement name and in the stored count, so a mix-up would show
        // in one of the two checks.
        var m = new MergeFixture(() => PreferenceStore.SetInt("numX2", 0));
        m.Tap("TopBar/X2Button");
        m.Host.Frames(5);
        Assert.Contains(m.Plugin.CallsOf("Ad", "show"), a => (string)a[0]! == "rewarded" && (string)a[1]! == "MergeX2");
        Assert.Equal(5, PreferenceStore.GetInt("numX2"));
        Assert.Contains("Rewarded Ad completed. Add MERGE_X2.", m.Lines);
    }
}
