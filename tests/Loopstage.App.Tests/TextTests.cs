/*
 * Checks two steps that text goes through before drawing: composing letters with their marks, and
 * wrapping and placing lines in a box. The layout cases measure with Half in place of a real font,
 * so expected widths and positions can be worked out by hand. Half returns a width per unit of
 * font size, which the layout multiplies by the size it tries.
 */
using System.Numerics;
using Loopstage.Engine.Ui;
using Loopstage.Raylib.Text;

namespace Loopstage.App.Tests;

public class TextTests
{
    [Theory]
    [InlineData("Tie\u0302\u0301ng Vie\u0323\u0302t", "Tiếng Việt")]   // marks in either order
    [InlineData("Vie\u0302\u0323t", "Việt")]
    [InlineData("\u0418\u0306 \u0435\u0308\u0436", "Й ёж")]
    [InlineData("A\u030A\u0301 n\u0303", "Ǻ ñ")]
    [InlineData("Tiếng Việt", "Tiếng Việt")]
    [InlineData("q\u0307\u0323", "q\u0323\u0307")]                         // no precomposed letter: reordered only
    public void DecomposedTextComposes(string input, string expected)
    {
        // Marks are first put into canonical order, below before above, and then joined: e,
        // circumflex, dot below becomes e, dot below, circumflex and finally ệ.
        Assert.Equal(expected, Nfc.Normalize(input));
    }

    // Every character is half the font size wide.
    private static float Half(string s) => s.Length * 0.5f;

    [Fact]
    public void WrapsAndAlignsInsideTheBox()
    {
        // At size 20 a character is 10 wide: "aaaa bbbb" takes 90 of 100, while adding " cc" would
        // take 120 and so wraps.
        var l = TextLayout.Compute("aaaa bbbb cc", new Vector2(100, 200), 20, bestFit: false, TextAnchor.LowerRight, Half);
        Assert.Equal(20, l.FontSize);
        Assert.Equal(["aaaa bbbb", "cc"], l.Lines.Select(x => x.Text));
        // The last line counts its font size only and the line above it a full advance. LowerRight
        // puts this block against the bottom, and each line ends at x = 100.
        var block = 20 + 20 * TextLayout.LineAdvance;
        Assert.Equal(new Vector2(100 - 90, 200 - block), l.Lines[0].TopLeft);
        Assert.Equal(new Vector2(100 - 20, 200 - block + 20 * TextLayout.LineAdvance), l.Lines[1].TopLeft);
    }

    [Fact]
    public void BestFitShrinksUntilTheBlockFits()
    {
        var box = new Vector2(100, 30);
        // At size 40 a box 100 wide holds five characters, so the four words would need four
        // lines, far more than the 30 available.
        var l = TextLayout.Compute("aaaa bbbb cccc dddd", box, 40, bestFit: true, TextAnchor.MiddleCenter, Half);
        Assert.True(l.FontSize < 40);
        Assert.All(l.Lines, x => Assert.True(x.Width <= box.X + 0.01f));
        var height = l.FontSize + (l.Lines.Count - 1) * l.FontSize * TextLayout.LineAdvance;
        Assert.True(height <= box.Y + 0.01f);
        // Without best fit the size stays as asked, even though the block is taller than the box.
        var fixedSize = TextLayout.Compute("aaaa bbbb cccc dddd", box, 40, bestFit: false, TextAnchor.MiddleCenter, Half);
        Assert.Equal(40, fixedSize.FontSize);
    }
}
