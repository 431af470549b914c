using HarfBuzzSharp;
using Loopstage.Engine.Localization;
using Buffer = HarfBuzzSharp.Buffer;

namespace Loopstage.Raylib.Text;

/// <summary>A glyph of a shaped line: its face slot, glyph id and pen position in ems (x right, y up from the baseline).</summary>
public readonly record struct ShapedGlyph(int Slot, uint Glyph, float X, float Y);

/// <summary>One line shaped and in visual order, measured in ems.</summary>
public sealed class ShapedLine
{
    public static readonly ShapedLine Empty = new(0, []);
    public ShapedLine(float width, ShapedGlyph[] glyphs) { Width = width; Glyphs = glyphs; }
    public float Width { get; }
    public ShapedGlyph[] Glyphs { get; }
}

/// <summary>
/// Shapes a line with HarfBuzz: splits it into runs of one direction and one face, orders the runs
/// visually, and shapes each run with its neighbours as context (so Arabic letters join across a
/// change of face). Results are kept, because labels reshape whenever their box or text changes.
/// </summary>
public sealed class TextShaper
{
    private readonly FontSet _fonts;
    private readonly Dictionary<(string, bool, string?, bool), ShapedLine> _cache = new();
    private readonly object _gate = new();
    private readonly HashSet<int> _missing = new();
    private const int CacheLimit = 8192;

    public TextShaper(FontSet fonts) { _fonts = fonts; }

    public FontSet Fonts => _fonts;

    public ShapedLine Shape(string text, bool rtlParagraph, string? language, bool bold)
    {
        if (text.Length == 0) return ShapedLine.Empty;
        var key = (text, rtlParagraph, language, bold);
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var hit)) return hit;
            if (_cache.Count > CacheLimit) _cache.Clear();
            var shaped = ShapeUncached(text, rtlParagraph, language, bold);
            _cache[key] = shaped;
            return shaped;
        }
    }

    private readonly record struct Run(int Start, int Length, byte Level, FontSet.Loaded? Face);

    /// <summary>Runs of one level and one face in logical order.</summary>
    private List<Run> Itemize(string text, bool rtlParagraph, string? language, bool bold)
    {
        var levels = Bidi.Levels(text, rtlParagraph);
        var runs = new List<Run>();
        FontSet.Loaded? current = null;
        int start = 0;
        var i = 0;
        while (i < text.Length)
        {
            var cp = CharExtensions.ConvertToUtf32OrReplacement(text, i, out var units);
            FontSet.Loaded? face;
            var script = Scripts.Of(cp);
            // Spaces, punctuation, digits, marks and joiners stay in the run they follow when its face has them.
            if (current != null && (Scripts.IsIgnorable(cp) || LineBreaker.IsMark(text[i]) || script == TextScript.Common && current.Has(cp)))
                face = current;
            else
            {
                face = _fonts.For(cp, language, bold);
                // Drawn as the font's empty box; said once per character so the text can be fixed.
                if (face != null && !face.Has(cp) && !Scripts.IsIgnorable(cp) && !char.IsWhiteSpace(text[i]) && _missing.Add(cp))
                    Loopstage.Engine.Logging.Log.Warning($"No shipped font draws U+{cp:X4} (in \"{text}\").");
            }
            if (i > start && (face != current || levels[i] != levels[start]))
            {
                runs.Add(new Run(start, i - start, levels[start], current));
                start = i;
            }
            current = face;
            i += units;
        }
        if (text.Length > start) runs.Add(new Run(start, text.Length - start, levels[start], current));
        return runs;
    }

    private ShapedLine ShapeUncached(string text, bool rtlParagraph, string? language, bool bold)
    {
        var runs = Itemize(text, rtlParagraph, language, bold);
        var order = Bidi.VisualOrder(runs.Select(r => r.Level).ToArray());
        var glyphs = new List<ShapedGlyph>(text.Length);
        var pen = 0f;
        var hbLanguage = language == null ? null : new Language(language);
        foreach (var index in order)
        {
            var run = runs[index];
            if (run.Face == null) continue;
            using var buffer = new Buffer();
            buffer.AddUtf16(text, run.Start, run.Length);
            buffer.Direction = (run.Level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
            if (hbLanguage != null) buffer.Language = hbLanguage;
            buffer.GuessSegmentProperties();
            run.Face.Hb.Shape(buffer);
            var infos = buffer.GlyphInfos;
            var positions = buffer.GlyphPositions;
            float em = run.Face.UnitsPerEm;
            for (var g = 0; g < infos.Length; g++)
            {
                var p = positions[g];
                glyphs.Add(new ShapedGlyph(run.Face.Slot, infos[g].Codepoint, pen + p.XOffset / em, p.YOffset / em));
                pen += p.XAdvance / em;
            }
        }
        return new ShapedLine(pen, glyphs.ToArray());
    }

    /// <summary>Glyph ids of a text shaped in one face, for checks against the font's own shaping.</summary>
    public static uint[] GlyphIds(FontSet.Loaded face, string text, string language, bool rtl)
    {
        using var buffer = new Buffer();
        buffer.AddUtf16(text);
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.Language = new Language(language);
        buffer.GuessSegmentProperties();
        face.Hb.Shape(buffer);
        return buffer.GlyphInfos.Select(g => g.Codepoint).ToArray();
    }
}

internal static class CharExtensions
{
    public static int ConvertToUtf32OrReplacement(string s, int i, out int units)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        units = 1;
        return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
    }
}
