using System.Numerics;
using System.Text;
using Loopstage.Engine.Ui;

namespace Loopstage.Raylib.Text;

/// <summary>
/// Lines of a label laid out in its rectangle, in the label's own units: words wrapped to the width, the font
/// shrunk (best fit) until the block fits, each line placed by the alignment. Independent of any GPU.
/// </summary>
public sealed class TextLayout
{
    public const float LineAdvance = 1.15f;
    /// <summary>Best fit never shrinks below this share of the requested size.</summary>
    public const float MinShrink = 0.2f;

    public readonly record struct Line(string Text, byte[] Utf8, Vector2 TopLeft, float Width);

    private TextLayout(float fontSize, IReadOnlyList<Line> lines) { FontSize = fontSize; Lines = lines; }

    public float FontSize { get; }
    public IReadOnlyList<Line> Lines { get; }

    /// <param name="measure">Width of a text at font size 1.</param>
    public static TextLayout Compute(string text, Vector2 box, float fontSize, bool bestFit, TextAnchor alignment, Func<string, float> measure)
    {
        var size = MathF.Max(0.01f, fontSize);
        var min = size * MinShrink;
        List<(string Text, float Width)> lines;
        while (true)
        {
            lines = Wrap(text, box.X, size, measure);
            var height = BlockHeight(lines.Count, size);
            var fits = height <= box.Y + 0.01f && lines.All(l => l.Width <= box.X + 0.01f);
            if (!bestFit || fits || size <= min) break;
            size = MathF.Max(min, size * 0.93f);
        }

        var blockHeight = BlockHeight(lines.Count, size);
        var (h, v) = Split(alignment);
        var top = v switch { 0 => 0f, 1 => (box.Y - blockHeight) / 2, _ => box.Y - blockHeight };
        var placed = new List<Line>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var (line, width) = lines[i];
            var x = h switch { 0 => 0f, 1 => (box.X - width) / 2, _ => box.X - width };
            placed.Add(new Line(line, NullTerminated(line), new Vector2(x, top + i * size * LineAdvance), width));
        }
        return new TextLayout(size, placed);
    }

    private static float BlockHeight(int lines, float size) => lines == 0 ? 0 : size + (lines - 1) * size * LineAdvance;

    /// <summary>Horizontal (0 left, 1 centre, 2 right) and vertical (0 top, 1 middle, 2 bottom) parts of an anchor.</summary>
    private static (int H, int V) Split(TextAnchor a) => ((int)a % 3, (int)a / 3);

    private static List<(string, float)> Wrap(string text, float maxWidth, float size, Func<string, float> measure)
    {
        var result = new List<(string, float)>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var words = paragraph.Split(' ');
            var current = "";
            var currentWidth = 0f;
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                var w = measure(candidate) * size;
                if (current.Length > 0 && w > maxWidth + 0.01f)
                {
                    result.Add((current, currentWidth));
                    current = word;
                    currentWidth = measure(word) * size;
                }
                else
                {
                    current = candidate;
                    currentWidth = w;
                }
            }
            result.Add((current, currentWidth));
        }
        return result;
    }

    private static byte[] NullTerminated(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
