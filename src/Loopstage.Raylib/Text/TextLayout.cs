using System.Numerics;
using Loopstage.Engine.Ui;

namespace Loopstage.Raylib.Text;

/// <summary>
/// Lines of a label laid out in its rectangle, in the label's own units: broken where the script allows,
/// the font shrunk (best fit) until the block fits, each line shaped and placed by the alignment. A word is
/// split only when it alone is wider than the box at the smallest size. Independent of any GPU.
/// </summary>
public sealed class TextLayout
{
    public const float LineAdvance = 1.15f;
    /// <summary>Baseline below a line's top, in ems.</summary>
    public const float Baseline = 0.86f;
    /// <summary>Best fit never shrinks below this share of the requested size.</summary>
    public const float MinShrink = 0.2f;

    public readonly record struct Line(string Text, Vector2 TopLeft, float Width, ShapedLine Shaped);

    private TextLayout(float fontSize, IReadOnlyList<Line> lines, bool rtl) { FontSize = fontSize; Lines = lines; RightToLeft = rtl; }

    public float FontSize { get; }
    public IReadOnlyList<Line> Lines { get; }
    public bool RightToLeft { get; }

    /// <param name="measure">Width of a text at font size 1.</param>
    public static TextLayout Compute(string text, Vector2 box, float fontSize, bool bestFit, TextAnchor alignment, Func<string, float> measure) =>
        Compute(text, box, fontSize, bestFit, alignment, (s, _) => new ShapedLine(measure(s), []));

    /// <param name="shape">A line shaped at font size 1, given whether its paragraph runs right to left.</param>
    /// <param name="defaultRtl">Direction of a paragraph without letters (": 1.0"): the interface language's.</param>
    public static TextLayout Compute(string text, Vector2 box, float fontSize, bool bestFit, TextAnchor alignment, Func<string, bool, ShapedLine> shape,
        bool defaultRtl = false)
    {
        var size = MathF.Max(0.01f, fontSize);
        var min = size * MinShrink;
        var paragraphs = text.Replace("\r\n", "\n").Split('\n').Select(p => (Text: p, Rtl: Bidi.IsRtlParagraph(p, defaultRtl))).ToArray();
        List<(string Text, ShapedLine Shaped, bool Rtl)> lines;
        while (true)
        {
            var last = !bestFit || size <= min;
            lines = Wrap(paragraphs, box.X / size, shape, splitWords: last);
            var height = BlockHeight(lines.Count, size);
            var fits = height <= box.Y + 0.01f && lines.All(l => l.Shaped.Width * size <= box.X + 0.01f);
            if (!bestFit || fits) break;
            if (size <= min)
            {
                lines = Wrap(paragraphs, box.X / size, shape, splitWords: true);
                break;
            }
            size = MathF.Max(min, size * 0.93f);
        }

        var rtl = paragraphs.Length > 0 && paragraphs[0].Rtl;
        var blockHeight = BlockHeight(lines.Count, size);
        var (h, v) = Split(alignment);
        var top = v switch { 0 => 0f, 1 => (box.Y - blockHeight) / 2, _ => box.Y - blockHeight };
        var placed = new List<Line>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var (line, shaped, _) = lines[i];
            var width = shaped.Width * size;
            var x = h switch { 0 => 0f, 1 => (box.X - width) / 2, _ => box.X - width };
            placed.Add(new Line(line, new Vector2(x, top + i * size * LineAdvance), width, shaped));
        }
        return new TextLayout(size, placed, rtl);
    }

    private static float BlockHeight(int lines, float size) => lines == 0 ? 0 : size + (lines - 1) * size * LineAdvance;

    /// <summary>Horizontal (0 left, 1 centre, 2 right) and vertical (0 top, 1 middle, 2 bottom) parts of an anchor.</summary>
    private static (int H, int V) Split(TextAnchor a) => ((int)a % 3, (int)a / 3);

    private static string TrimEnd(string s) => s.TrimEnd(' ', '\u200B', '\u3000');

    /// <param name="maxWidth">Box width in ems.</param>
    private static List<(string, ShapedLine, bool)> Wrap((string Text, bool Rtl)[] paragraphs, float maxWidth, Func<string, bool, ShapedLine> shape, bool splitWords)
    {
        var result = new List<(string, ShapedLine, bool)>();
        foreach (var (paragraph, rtl) in paragraphs)
        {
            var first = result.Count;
            WrapParagraph(result, paragraph, rtl, maxWidth, shape, splitWords);
            NoLoneLastLine(result, first, paragraph, rtl, maxWidth, shape);
        }
        return result;
    }

    private static int Letters(string s)
    {
        var n = 0;
        foreach (var c in s) if (char.IsLetterOrDigit(c)) n++;
        return n;
    }

    // A paragraph's last line with one letter or none ("う！") looks like a mistake: the line before gives it
    // the end of its text, from the latest break that leaves the last line two letters or more and fits.
    private static void NoLoneLastLine(List<(string, ShapedLine, bool)> result, int first, string paragraph, bool rtl, float maxWidth, Func<string, bool, ShapedLine> shape)
    {
        if (result.Count - first < 2) return;
        var last = result[^1].Item1;
        var before = result[^2].Item1;
        if (Letters(last) > 1 || last.Trim().Length == 0 || before.Length == 0) return;
        var lastStart = paragraph.LastIndexOf(last, StringComparison.Ordinal);
        var beforeStart = lastStart <= 0 ? -1 : paragraph.LastIndexOf(before, lastStart - 1, StringComparison.Ordinal);
        if (beforeStart < 0) return;
        var breaks = LineBreaker.Opportunities(paragraph);
        for (var k = breaks.Count - 1; k >= 0; k--)
        {
            var p = breaks[k];
            if (p >= lastStart) continue;
            if (p <= beforeStart) return;
            var head = TrimEnd(paragraph[beforeStart..p]);
            var tail = TrimEnd(paragraph[p..]);
            if (Letters(tail) < 2 || head.Length == 0) continue;
            var tailShape = shape(tail, rtl);
            if (tailShape.Width > maxWidth + 0.0001f) return;
            result[^2] = (head, shape(head, rtl), rtl);
            result[^1] = (tail, tailShape, rtl);
            return;
        }
    }

    private static void WrapParagraph(List<(string, ShapedLine, bool)> result, string paragraph, bool rtl, float maxWidth, Func<string, bool, ShapedLine> shape, bool splitWords)
    {
        {
            var ends = LineBreaker.Opportunities(paragraph);
            ends.Add(paragraph.Length);
            var start = 0;
            var good = -1;
            ShapedLine? goodShape = null;
            for (var k = 0; k < ends.Count; k++)
            {
                var end = ends[k];
                var candidate = TrimEnd(paragraph[start..end]);
                var shaped = shape(candidate, rtl);
                if (shaped.Width <= maxWidth + 0.0001f || good < 0)
                {
                    good = end;
                    goodShape = shaped;
                    continue;
                }
                Emit(result, TrimEnd(paragraph[start..good]), goodShape!, rtl, maxWidth, shape, splitWords);
                start = good;
                k--;
                good = -1;
            }
            // The last line (an empty paragraph keeps its empty line).
            var rest = TrimEnd(paragraph[start..]);
            Emit(result, rest, shape(rest, rtl), rtl, maxWidth, shape, splitWords);
        }
    }

    /// <summary>Adds a line, cutting a word that alone is too wide at cluster boundaries when allowed.</summary>
    private static void Emit(List<(string, ShapedLine, bool)> result, string line, ShapedLine shaped, bool rtl, float maxWidth,
        Func<string, bool, ShapedLine> shape, bool splitWords)
    {
        while (splitWords && shaped.Width > maxWidth + 0.0001f && line.Length > 1)
        {
            var cut = -1;
            ShapedLine? cutShape = null;
            for (var i = 1; i < line.Length; i++)
            {
                if (!LineBreaker.CanBreakInsideWord(line, i)) continue;
                var s = shape(line[..i], rtl);
                if (s.Width > maxWidth + 0.0001f && cut > 0) break;
                cut = i;
                cutShape = s;
                if (s.Width > maxWidth) break;
            }
            if (cut <= 0 || cut >= line.Length) break;
            result.Add((line[..cut], cutShape!, rtl));
            line = line[cut..];
            shaped = shape(line, rtl);
        }
        result.Add((line, shaped, rtl));
    }
}
