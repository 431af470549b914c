using System.Diagnostics;
using System.Numerics;
using Loopstage.Content.Localization;
using Loopstage.Engine.Ui;
using Loopstage.Raylib;
using Loopstage.Raylib.Text;

namespace Loopstage.Bench;

/// <summary>
/// Cost of a language switch: every interface text of the new language laid out (shaped, wrapped, best fit)
/// and its glyphs rasterised into the atlas, as the first frame after the switch does. The first switch to a
/// script also opens its font. The GPU upload of the new atlas rows is not included (no window here).
/// </summary>
public static class TextBench
{
    public static void Run()
    {
        var texts = UiTexts.AllTexts().ToList();
        using var fonts = new FontCache();
        double Switch(string code)
        {
            var sw = Stopwatch.StartNew();
            foreach (var (_, _, locale, text) in texts)
            {
                if (locale != code) continue;
                var layout = TextLayout.Compute(Nfc.Normalize(text), new Vector2(780, 200), 44, true, TextAnchor.MiddleCenter,
                    (s, rtl) => fonts.Shaper.Shape(s, rtl, code, false), Bidi.IsRtlLanguage(code));
                var bucket = GlyphAtlas.BucketFor(layout.FontSize * 0.5f);
                foreach (var line in layout.Lines)
                    foreach (var g in line.Shaped.Glyphs)
                    {
                        var face = fonts.Fonts.Get((Loopstage.Engine.Localization.FontFace)(g.Slot / 2), g.Slot % 2 == 1);
                        if (face != null) fonts.Atlas.Get(face, g.Glyph, bucket);
                    }
            }
            return sw.Elapsed.TotalMilliseconds;
        }

        var startup = Switch("en");
        Console.WriteLine($"text: first layout of the English texts {startup:F1} ms (JIT and the Latin face included), {Environment.ProcessorCount} cores");
        var worst = 0.0;
        foreach (var (code, _) in UiTexts.Languages.Skip(1))
        {
            var cold = Switch(code);
            worst = Math.Max(worst, cold);
            Console.WriteLine($"text: switch to {code,-7} first time {cold,6:F1} ms");
        }
        var warm = UiTexts.Languages.Select(l => Switch(l.Code)).ToList();
        Console.WriteLine($"text: switch again (shaping cached, glyphs in the atlas): median {warm.Order().ElementAt(warm.Count / 2):F2} ms, worst {warm.Max():F2} ms");
        Console.WriteLine($"text: worst first switch {worst:F1} ms (goal <= 50 ms); atlas {fonts.Atlas.GlyphCount} glyphs on {fonts.Atlas.PageCount} page(s), {fonts.Fonts.LoadedCount} faces open");
    }
}
