/*
 * Checks the merge game's rules on a live board: merging and scoring, the red line, game over and
 * its payout, restarting, and how the pointer moves and drops the held piece. MergeFixture builds
 * the scene; tests put pieces at chosen positions, step the host, and read the game's lists,
 * labels and stored preferences. The piece being held is also in the game's fruits list, so counts
 * there include it. Most board tests switch gravity off, so that pieces meet only where they were
 * placed.
 */
using System.Numerics;
using Loopstage.Content.Scenes;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Store;
using Loopstage.Game.Merge;

namespace Loopstage.Game.Tests.Merge;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. These need that, since the
/// preference store and the screen size are static.
/// </summary>
[Collection("Serial")]
public class MergeBoardTests
{
    /// <summary>
    /// Height of the box floor; a resting piece has its centre one radius above it.
    /// </summary>
    private const float Floor = MergeScene.BoxBottom;

    [Fact]
    public void TwoEqualPiecesMergeOnceAlthoughBothReportTheContact()
    {
        var m = new MergeFixture();
        m.NoGravity();
        // Level 1 has radius 40: these two overlap from the first step.
        m.Put(0, -30, -400);
        m.Put(0, 30, -400);
        m.Host.Step(0.5);
        // Levels count from 0 in code, so two pieces of level 0 become one of level 1. A contact
        // handled twice would also show in the score, which must be 1.
        Assert.Equal(new[] { 1 }, m.BoardLevels());
        Assert.Equal(1, m.Game.score);
        Assert.Equal("1", m.Game.scoreLabel!.Content);
        // The held piece is left out because it is in the list too and may have the same level.
        var merged = m.Game.fruits.Single(f => f != m.Game.fruit && f.template!.level == 1);
        Assert.Equal(new Vector2(0, -400), merged.Rect.AnchoredPosition, new Vector2Comparer(2f));
        Assert.Equal("Char2", merged.SceneObject.Tag);
    }

    [Fact]
    public void AMergedPieceMeetingItsTwinMergesAgain()
    {
        var m = new MergeFixture();
        m.NoGravity();
        // The level-2 piece (radius 52) is clear of both level-1 pieces but not of their merge at (0, -400).
        m.Put(1, 96, -400);
        m.Put(0, -38, -400);
        m.Put(0, 38, -400);
        m.Host.Step(0.5);
        Assert.Equal(new[] { 2 }, m.BoardLevels());
        Assert.Equal(1 + 3, m.Game.score);
    }

    // Level 1 has radius 40: 80 apart they just touch. A contact that the physics never reports as new (born
    // touching, or settled a hair apart) still merges; pieces clearly apart do not.
    [Theory]
    [InlineData(80f, false, true)]
    [InlineData(81.5f, false, true)]
    [InlineData(90f, false, false)]
    [InlineData(81f, true, true)]
    public void TwoEqualPiecesThatTouchMergeHoweverTheContactBegan(float apart, bool onTheFloor, bool merges)
    {
        // The floor row keeps gravity on and starts the pieces resting at Floor + 40. A gap of 1.5
        // still counts as touching, a gap of 10 does not.
        var m = new MergeFixture();
        if (!onTheFloor) m.NoGravity();
        var y = onTheFloor ? Floor + 40 : -400;
        m.Put(0, -apart / 2, y);
        m.Put(0, apart / 2, y);
        m.Host.Step(1.5);
        Assert.Equal(merges ? new[] { 1 } : new[] { 0, 0 }, m.BoardLevels());
        Assert.Equal(merges ? 1 : 0, m.Game.score);
    }

    [Fact]
    public void APieceBornFromAMergeAgainstItsTwinMergesAgain()
    {
        var m = new MergeFixture();
        m.NoGravity();
        // The two level-1 pieces merge at (0, -400) into a level-2 piece (radius 52) that just touches the one at 104.
        m.Put(1, 105, -400);
        m.Put(0, -39, -400);
        m.Put(0, 39, -400);
        m.Host.Step(1);
        Assert.Equal(new[] { 2 }, m.BoardLevels());
    }

    [Fact]
    public void TheTopLevelDoesNotMerge()
    {
        var m = new MergeFixture();
        // Two pieces of index 10 placed side by side, 460 apart, stay as they are and score
        // nothing.
        m.Put(10, -230, Floor + 230);
        m.Put(10, 230, Floor + 230);
        m.Host.Step(1.5);
        Assert.Equal(new[] { 10, 10 }, m.BoardLevels());
        Assert.Equal(0, m.Game.score);
    }

    [Fact]
    public void PiecesFallIntoTheBoxAndRestOnItsFloor()
    {
        var m = new MergeFixture();
        var f = m.Put(4, 0, 100);
        m.Host.Step(3);
        var y = f.Rect.AnchoredPosition.Y;
        Assert.InRange(y, Floor + f.template!.radius - 3, Floor + f.template.radius + 3);
        // Accepts either a sleeping body or one moving at no more than 1 unit per second, since a
        // settled body need not be asleep yet.
        Assert.False(f.rigidBody!.IsAwake && f.rigidBody.Velocity.Length() > 1);
    }

    [Theory]
    [InlineData(0.9, false)]
    [InlineData(1.1, true)]
    public void APieceOnTheRedLineEndsTheGameAfterOneSecond(double seconds, bool over)
    {
        // 0.9 and 1.1 s bracket the one-second limit; without gravity the piece stays on the line
        // for the whole time.
        var m = new MergeFixture();
        m.NoGravity();
        var f = m.Put(0, 0, MergeScene.RedlineY);
        m.Host.Step(seconds);
        Assert.Equal(over, m.Game.isGameOver);
        Assert.Equal(over, m.Game.GameOverPanel!.ActiveSelf);
        Assert.Equal(over, m.Lines.Contains("Game Over"));
        if (!over) Assert.True(f.isTouchRedline);
    }

    [Fact]
    public void LeavingTheRedLineResetsItsTimer()
    {
        var m = new MergeFixture();
        m.NoGravity();
        var f = m.Put(0, 0, MergeScene.RedlineY);
        m.Host.Step(0.7);
        // Moves the piece off the line after 0.7 s. Adding the later 0.7 s would make 1.4 and end
        // the game, so it survives only if the timer restarts from 0.
        f.rigidBody!.MovePosition(new Vector2(0, -300));
        m.Host.Step(0.2);
        Assert.False(f.isTouchRedline);
        Assert.Equal(0, f.timer);
        f.rigidBody.MovePosition(new Vector2(0, MergeScene.RedlineY));
        m.Host.Step(0.7);
        Assert.False(m.Game.isGameOver);
    }

    [Fact]
    public void GameOverCountsTheBoardStoresCoinsAndBestAndShowsTheBestBefore()
    {
        // The callback stores the old best and coins before the game starts, so that it reads them
        // on load.
        var m = new MergeFixture(() => { PreferenceStore.SetInt("highScore", 130); PreferenceStore.SetInt("totalCoin", 7); });
        m.NoGravity();
        m.Put(3, -200, -500);   // worth 10
        m.Put(5, 200, -500);    // worth 21
        m.Game.AddScore(130);  // equal to the best: three stars
        // Read before game over, which empties the list. With a held piece worth 1, the score
        // would be 130 + 10 + 21 + 1 = 162 and the coins 169.
        var held = m.Game.fruit!.score; // the held piece counts too
        m.Game.OnGameOver();
        m.Host.Frames(3);
        Assert.Equal(130 + 10 + 21 + held, m.Game.score);
        Assert.Equal(7 + m.Game.score, PreferenceStore.GetInt("totalCoin"));
        Assert.Equal(m.Game.score, PreferenceStore.GetInt("highScore"));
        // The panel shows the best from before this game, although the stored one has already been
        // raised.
        Assert.Equal("BEST: 130", m.Game.GOverBestScore!.Content);
        Assert.Equal(m.Game.score.ToString(), m.Game.GOverScore!.Content);
        Assert.True(m.Game.Star0!.ActiveSelf && m.Game.Star1!.ActiveSelf && m.Game.Star2!.ActiveSelf);
        Assert.Empty(m.Game.fruits);
        Assert.Contains("Interstitial ad closed. Replay.", m.Lines);

        // The stored values are what the next visit shows.
        Assert.Equal(PreferenceStore.GetInt("totalCoin").ToString(), m.Game.totalCoinText!.Content);
        Assert.Equal(m.Game.score.ToString(), m.Game.highScoreText!.Content);
    }

    [Fact]
    public void AScoreBelowTheBestEarnsOneStarAndKeepsTheBest()
    {
        var m = new MergeFixture(() => PreferenceStore.SetInt("highScore", 5000));
        m.Game.OnGameOver();
        m.Host.Frames(2);
        Assert.True(m.Game.Star0!.ActiveSelf);
        Assert.False(m.Game.Star1!.ActiveSelf || m.Game.Star2!.ActiveSelf);
        Assert.Equal(5000, PreferenceStore.GetInt("highScore"));
    }

    [Fact]
    public void ReplayClearsTheScoreAndSpawnsAFreshHeldPiece()
    {
        var m = new MergeFixture();
        m.Game.AddScore(40);
        m.Game.OnGameOver();
        m.Host.Frames(2);
        m.Tap("GameOverPanel/Card/ReplayButton");
        m.Host.Frames(3);
        Assert.False(m.Game.isGameOver);
        Assert.False(m.Game.GameOverPanel!.ActiveSelf);
        Assert.Equal(0, m.Game.score);
        Assert.Equal("0", m.Game.scoreLabel!.Content);
        Assert.NotNull(m.Game.fruit);
        Assert.Single(m.Game.fruits);
        // One ad closes at game over and another after the replay tap.
        Assert.Equal(2, m.Lines.Count(l => l == "Interstitial ad closed. Replay."));
    }

    [Fact]
    public void RestartFromTheSettingsClearsTheBoardWithoutPayingOut()
    {
        var m = new MergeFixture();
        m.NoGravity();
        m.Put(3, 0, -400);
        m.Game.AddScore(25);
        m.Tap("TopBar/SettingsButton");
        m.Tap("PausePanel/Card/RestartButton");
        m.Host.Frames(3);
        Assert.False(m.Game.isGameOver);
        Assert.Equal(0, m.Game.score);
        Assert.Single(m.Game.fruits);
        Assert.Same(m.Game.fruit, m.Game.fruits[0]);
        // Unlike game over, a restart throws away the 25 points and the board piece without
        // turning them into coins.
        Assert.Equal(0, PreferenceStore.GetInt("totalCoin"));
    }

    [Fact]
    public void AReleaseInTheTopFifthDropsNothingAndBelowItDrops()
    {
        var m = new MergeFixture();
        var held = m.Game.fruit!;
        // 540×960 window: the canvas is 1080×1920, its top fifth starts at canvas y 1536.
        m.Host.Press(new Vector2(300, 1700));
        m.Host.Release(new Vector2(300, 1700));
        m.Host.Step(0.5);
        Assert.Same(held, m.Game.fruit);
        Assert.False(held.rigidBody!.Simulated);
        // The piece still follows the pointer although nothing drops. Anchored positions count
        // from the canvas centre, so canvas x 300 becomes -240.
        Assert.Equal(300 - 540, held.Rect.AnchoredPosition.X, 1f);

        m.Host.Press(new Vector2(700, 1000));
        m.Host.Release(new Vector2(700, 1000));
        m.Host.Step(0.3);
        Assert.NotSame(held, m.Game.fruit);
        Assert.True(held.rigidBody.Simulated);
        Assert.True(held.Rect.AnchoredPosition.Y < MergeScene.SpawnY - 5);
        // The dropped piece and the new held one.
        Assert.Equal(2, m.Game.fruits.Count);
    }

    [Fact]
    public void APressOnAPanelButtonNeitherMovesNorDropsTheHeldPiece()
    {
        var m = new MergeFixture();
        var held = m.Game.fruit!;
        // Kept to show that pressing the panel buttons did not drag the piece along.
        var x = held.Rect.AnchoredPosition.X;
        m.Tap("TopBar/SettingsButton");
        Assert.True(m.Game.settingsPanel!.ActiveSelf);
        m.Tap("PausePanel/Card/ResumeButton");
        m.Host.Step(0.3);
        Assert.False(m.Game.settingsPanel.ActiveSelf);
        Assert.Same(held, m.Game.fruit);
        Assert.Equal(x, held.Rect.AnchoredPosition.X);
        Assert.False(m.Game.whiteLine!.ActiveSelf);
    }

    [Fact]
    public void TheHeldPieceStaysInsideTheAllowedRangeAndTheWalls()
    {
        var m = new MergeFixture();
        // Presses almost at the left edge, so the piece has to stop at the limit instead of
        // following.
        m.Host.Press(new Vector2(5, 1000));
        var x = m.Game.fruit!.Rect.AnchoredPosition.X;
        // 540×960: the allowed screen range starts at 48.5 + 42 px, i.e. canvas 181.
        Assert.Equal(181 - 540, x, 1.5f);
        m.Host.Release(new Vector2(5, 1000));
    }

    /// <summary>
    /// In landscape the column is 720 * 9 / 16 = 405 wide and starts at (1280 - 405) / 2 = 437.5.
    /// The side margin shrinks with it: 48.46 * 405 / 540 = 36.35.
    /// </summary>
    [Theory]
    [InlineData(1080f, 2340f, 0f, 1080f)]
    [InlineData(540f, 960f, 48.46f, 491.54f)]
    // Landscape: the board's 405 px column in the middle of the window.
    [InlineData(1280f, 720f, 437.5f + 36.35f, 437.5f + 405f - 36.35f)]
    public void ThePointerRangeFollowsTheScreenShape(float w, float h, float min, float max)
    {
        var m = new MergeFixture();
        // The size has to be set first, because FitToScreen derives both limits from it.
        Loopstage.Engine.Ui.Screen.Size = new Vector2(w, h);
        m.Game.FitToScreen();
        Assert.Equal(min, m.Game._minWidth, 0.2f);
        Assert.Equal(max, m.Game._maxWidth, 0.2f);
    }
}

/// <summary>
/// Treats vectors as equal when they lie within the tolerance. The hash is constant because two
/// close but different vectors must not be told apart by it.
/// </summary>
internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}
