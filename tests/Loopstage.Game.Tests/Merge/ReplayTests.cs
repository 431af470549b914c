/*
 * Plays the same scripted minute twice in fresh fixtures and compares the resulting boards and
 * scores, which guards the determinism of physics, spawning and scoring.
 */
using System.Numerics;

namespace Loopstage.Game.Tests.Merge;

[Collection("Serial")]
public class ReplayTests
{
    // Drops every 1.5 s at positions spread over the box, then the board as text after 60 s of play.
    private static (string Board, int Score, int Drops) Play()
    {
        var m = new MergeFixture();
        var frames = 0;
        var drop = 0;
        while (frames < 60 * 60)
        {
            // Drops fall on frames 10, 100, 190 and so on, at most 40 in 3600 frames.
            if (frames % 90 == 10 && !m.Game.isGameOver)
            {
                // Multiplication comes first, so x runs 200, 337, 474 and stays within 200 to 879.
                var x = 200 + drop * 137 % 680;
                m.Host.Press(new Vector2(x, 1000));
                m.Host.Release(new Vector2(x, 1000));
                frames += 2;
                drop++;
                continue;
            }
            m.Host.Frame();
            frames++;
        }
        // The R format keeps every digit, so even the smallest drift changes the text.
        var board = string.Join("\n", m.Game.fruits.Select(f =>
            $"{f.id} {f.SceneObject.Name} {f.Rect.AnchoredPosition.X:R} {f.Rect.AnchoredPosition.Y:R} {f.Rect.LocalRotation:R}"));
        return (board, m.Game.score, m.Game.DropCount);
    }

    [Fact]
    public void TheSameDropsGiveTheSameBoardAfterAMinute()
    {
        var a = Play();
        var b = Play();
        Assert.True(a.Drops >= 35, $"only {a.Drops} drops");
        Assert.True(a.Score > 0, "no merge happened");
        Assert.True(a.Board.Split('\n').Length > 5, a.Board);
        Assert.Equal(a.Board, b.Board);
        Assert.Equal(a.Score, b.Score);
    }
}
