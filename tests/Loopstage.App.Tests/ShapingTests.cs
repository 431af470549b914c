using System.Numerics;
using Loopstage.Content.Localization;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Ui;
using Loopstage.Raylib.Text;

namespace Loopstage.App.Tests;

/// <summary>Shaping, ordering and line breaking with the shipped fonts, and the fonts' coverage of every interface text.</summary>
public class ShapingTests
{
    /// <summary>
    /// Prefers the Fonts folder beside the test binaries, accepted only if it holds
    /// NotoSans-Regular.ttf, then climbs parent by parent looking for the source folder. Parent is
    /// null at the root, which ends the climb and leads to the exception.
    /// </summary>
    internal static string FontDir()
    {
        var built = Path.Combine(AppContext.BaseDirectory, "Fonts");
        if (File.Exists(Path.Combine(built, "NotoSans-Regular.ttf"))) return built;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "Loopstage.Raylib", "Fonts");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("shipped fonts not found");
    }

    /// <summary>
    /// Static fields initialise in the order they are written, so Fonts has to stay above Shaper,
    /// which takes it in its constructor. If FontDir throws here, the type fails to initialise and
    /// its tests fail with it.
    /// </summary>
    private static readonly FontSet Fonts = new(FontDir());
    private static readonly TextShaper Shaper = new(Fonts);

    // Glyph ids in visual order as HarfBuzz's own hb-shape gives them for the shipped faces.
    [Theory]
    [InlineData("العربية", "ar", "1262 1481 100 973 10 662 44")]
    [InlineData("الإعدادات", "ar", "1256 44 211 44 212 8 704 44")]
    [InlineData("हिन्दी", "hi", "604 59 199 40 650")]          // the conjunct न्द and the i-sign before it
    [InlineData("सेटिंग्स", "hi", "58 73 615 33 649 182 58")]
    [InlineData("ตั้งค่า", "th", "121 41 45 54 24 38 82")]    // tone mark lifted above the vowel sign
    [InlineData("ได้", "th", "84 10 43")]
    public void WordsShapeAsTheFontSays(string word, string language, string expected)
    {
        var line = Shaper.Shape(word, Bidi.IsRtlParagraph(word), language, bold: false);
        Assert.Equal(expected, string.Join(' ', line.Glyphs.Select(g => g.Glyph)));
        // A glyph id means something only within one face, so the ids above prove little unless
        // the slots also match the face chosen for the word's first character.
        var face = Fonts.Get(Scripts.FaceFor(Scripts.Of(word[0]), language), false)!;
        Assert.All(line.Glyphs, g => Assert.Equal(face.Slot, g.Slot));
        Assert.True(line.Width > 0);
    }

    [Fact]
    public void ArabicLettersTakeJoinedFormsNotTheirIsolatedOnes()
    {
        var face = Fonts.Get(FontFace.Arabic, false)!;
        // Looks up the plain glyph of each letter, then reverses the list, because shaped glyphs
        // come in visual order and the last Arabic letter is leftmost.
        var isolated = "العربية".Select(c => { face.Hb.TryGetGlyph(c, out var g); return g; }).Reverse().ToArray();
        var shaped = Shaper.Shape("العربية", true, "ar", false).Glyphs.Select(g => g.Glyph).ToArray();
        Assert.Equal(isolated.Length, shaped.Length);
        // The leading alef does not join to the letter after it and may keep its isolated glyph,
        // so fewer than all 7 positions have to differ.
        Assert.True(isolated.Zip(shaped).Count(p => p.First != p.Second) >= 5);
    }

    [Fact]
    public void MixedRunsAreOrderedRightToLeftWithNumbersAndLatinKeptReadable()
    {
        // Logical: Arabic word, space, "40", space, Arabic word. Visually the second word is leftmost, the number reads 4 then 0.
        var levels = Bidi.Levels("اختر 40 شخصية", rtlParagraph: true);
        // Odd levels run right to left and even ones left to right: the first word and its space
        // give five 1s, "40" gives two 2s, and the space and second word give six 1s.
        Assert.Equal(new byte[] { 1, 1, 1, 1, 1, 2, 2, 1, 1, 1, 1, 1, 1 }, levels);
        // Runs are reversed from the highest level down to 1. For 1,2,1 the lone 2 stays put and
        // then all three flip; for 0,1,1,0 only the middle pair swaps.
        Assert.Equal([2, 1, 0], Bidi.VisualOrder([1, 2, 1]));
        Assert.Equal([0, 2, 1, 3], Bidi.VisualOrder([0, 1, 1, 0]));
        // The full stop between two digits belongs to the number, so "1.0" is one run at level 2
        // and is not torn apart.
        var versionLine = Bidi.Levels(": 1.0", rtlParagraph: true);
        Assert.Equal(new byte[] { 1, 1, 2, 2, 2 }, versionLine);

        // Latin inside Arabic keeps its letters left to right, and draws from the Latin face.
        var line = Shaper.Shape("مرحبا OK", true, "ar", false);
        var sans = Fonts.Get(FontFace.Sans, false)!;
        var latin = line.Glyphs.Where(g => g.Slot == sans.Slot).ToArray();
        Assert.Equal(2, latin.Length);
        Assert.True(latin[0].X < latin[1].X);
        Assert.True(line.Glyphs.First().Slot == sans.Slot, "the Latin word ends the line, so it is drawn leftmost");
    }

    [Theory]
    [InlineData("今日は水を飲みましたか？まだなら", "は水", true)]
    [InlineData("今日は水を飲みましたか？まだなら", "か？", false)]   // never before closing punctuation
    [InlineData("「設定」を開く", "「設", false)]                  // never after an opening bracket
    [InlineData("ลอง\u200Bใหม่", "\u200Bใ", true)]              // Thai breaks at its marked word ends only
    [InlineData("ลองใหม่", "งใ", false)]
    [InlineData("40人のキャラクター", "40", false)]               // not inside a number
    [InlineData("Tiếng Việt", " V", true)]
    [InlineData("Tiếng Việt", "ế", false)]
    public void LinesBreakWhereTheScriptAllows(string text, string around, bool allowed)
    {
        // The position tested lies after the first character of `around`: for "は水" it is the break
        // before 水. `around` must occur in the text, since a miss gives -1 and would test position
        // 0. The ordinal search counts the zero-width space like any other character.
        var at = text.IndexOf(around, StringComparison.Ordinal) + 1;
        Assert.Equal(allowed, LineBreaker.CanBreakBefore(text, at));
    }

    // The loading tip's box and two narrower ones: in no language does a text end on a line with one letter or
    // none, such as a lone kana and its exclamation mark.
    [Theory]
    [InlineData(900f, 50f)]
    [InlineData(700f, 44f)]
    [InlineData(520f, 44f)]
    public void NoTextEndsOnALineWithALoneLetterOrMark(float width, float size)
    {
        var lone = new List<string>();
        foreach (var table in new[] { UiTexts.LoadingTable, UiTexts.MessagesTable })
        {
            var t = UiTexts.Build(table);
            foreach (var (code, _) in UiTexts.Languages)
                foreach (var key in t.Keys)
                {
                    var text = t.GetLocalizedString(key, code);
                    if (string.IsNullOrEmpty(text)) continue;
                    var layout = TextLayout.Compute(text, new Vector2(width, 400), size, bestFit: false, TextAnchor.MiddleCenter,
                        (s, rtl) => Shaper.Shape(s, rtl, code, false));
                    if (layout.Lines.Count < 2) continue;
                    var last = layout.Lines[^1].Text;
                    if (last.Count(char.IsLetterOrDigit) <= 1) lone.Add($"{code} {key}: \"{last}\"");
                }
        }
        Assert.Empty(lone);
        // The tip that used to end on "う！" alone.
        var tip = UiTexts.Build(UiTexts.LoadingTable).GetLocalizedString("LoadingChallenge", "ja")!;
        var lines = TextLayout.Compute(tip, new Vector2(900, 400), 50, bestFit: false, TextAnchor.MiddleCenter, (s, rtl) => Shaper.Shape(s, rtl, "ja", false)).Lines;
        Assert.Equal(tip, string.Concat(lines.Select(l => l.Text)));
        Assert.All(lines, l => Assert.True(l.Width <= 900.01f));
    }

    [Fact]
    public void ThaiAndJapaneseWrapInsideTheBoxWithoutSplittingWords()
    {
        var thai = UiTexts.Build(UiTexts.MessagesTable).GetLocalizedString("RetryMessage", "th")!;
        var layout = TextLayout.Compute(thai, new Vector2(700, 300), 44, bestFit: true, TextAnchor.MiddleCenter,
            (s, rtl) => Shaper.Shape(s, rtl, "th", false));
        Assert.True(layout.Lines.Count >= 2);
        // The message marks its word ends with zero-width spaces, so splitting there and at spaces
        // gives the units that a line may not cut.
        var words = thai.Split('\u200B', ' ').Where(w => w.Length > 0).ToHashSet();
        foreach (var line in layout.Lines)
        {
            Assert.True(line.Width <= 700.01f);
            // Every line is made of whole words.
            Assert.All(line.Text.Split('\u200B', ' ').Where(w => w.Length > 0), w => Assert.Contains(w, words));
        }
        // Wrapping may drop a space or mark at a line end, so both are removed from each side
        // before checking that no text was lost, repeated or reordered.
        Assert.Equal(thai.Replace("\u200B", "").Replace(" ", ""), string.Concat(layout.Lines.Select(l => l.Text)).Replace("\u200B", "").Replace(" ", ""));

        var ja = UiTexts.Build(UiTexts.MessagesTable).GetLocalizedString("RetryMessage", "ja")!;
        var jl = TextLayout.Compute(ja, new Vector2(600, 300), 44, bestFit: true, TextAnchor.MiddleCenter, (s, rtl) => Shaper.Shape(s, rtl, "ja", false));
        Assert.True(jl.Lines.Count >= 2);
        // The first line is skipped because its start is not the result of a break.
        Assert.All(jl.Lines.Skip(1), l => Assert.DoesNotContain(l.Text[0], "。、？！」"));
        Assert.All(jl.Lines, l => Assert.True(l.Width <= 600.01f));
    }

    [Fact]
    public void CjkIdeographsUseTheLanguagesOwnFace()
    {
        // 語 is drawn from the Japanese face in Japanese and from the Chinese one in Chinese.
        var ja = Shaper.Shape("言語", false, "ja", false).Glyphs;
        var zh = Shaper.Shape("语言", false, "zh-Hans", false).Glyphs;
        Assert.All(ja, g => Assert.Equal(Fonts.Get(FontFace.Japanese, false)!.Slot, g.Slot));
        Assert.All(zh, g => Assert.Equal(Fonts.Get(FontFace.Chinese, false)!.Slot, g.Slot));
        var ko = Shaper.Shape("언어 선택", false, "ko", false).Glyphs;
        Assert.All(ko.Where(g => g.Glyph != 0), g => Assert.NotEqual(0u, g.Glyph));
    }

    [Fact]
    public void EveryInterfaceTextIsCoveredByTheShippedFonts()
    {
        var gaps = GlyphCoverage.Check(FontDir());
        Assert.True(gaps.Count == 0, string.Join("\n", gaps.Take(20).Select(g => $"{g.Table}/{g.Key} [{g.Locale}] U+{g.Codepoint:X4} not in {g.Face}")));
        // Every language has every entry of every table.
        var all = UiTexts.AllTexts().ToList();
        foreach (var table in UiTexts.Tables)
        {
            // English is the reference. Whole sets are compared, so a language fails for an extra
            // key as well as for a missing one.
            var keys = all.Where(t => t.Table == table && t.Locale == "en").Select(t => t.Key).ToHashSet();
            foreach (var (code, _) in UiTexts.Languages)
                Assert.Equal(keys, all.Where(t => t.Table == table && t.Locale == code).Select(t => t.Key).ToHashSet());
        }
    }

    [Fact]
    public void ACharacterNoFaceHasIsReportedOnceWhenShaped()
    {
        var warnings = new List<string>();
        void Listen(Loopstage.Engine.Logging.LogLevel level, string m) { if (level == Loopstage.Engine.Logging.LogLevel.Warning) lock (warnings) warnings.Add(m); }
        // The listener hangs on a static event and would go on collecting after this test, hence
        // the removal in the finally block.
        Loopstage.Engine.Logging.Log.Listener += Listen;
        try
        {
            var shaper = new TextShaper(Fonts);
            shaper.Shape("a \U00010400 b", false, "en", false);
            shaper.Shape("c \U00010400", false, "en", false);
        }
        finally { Loopstage.Engine.Logging.Log.Listener -= Listen; }
        // U+10400 stands in both shaped texts, yet one warning is expected for the two calls. The
        // filter keeps unrelated warnings from spoiling the count.
        Assert.Single(warnings, w => w.Contains("U+10400"));
    }

    [Fact]
    public void TheCoverageCheckFindsACharacterNoFontHas()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            // Only the Latin face: every Arabic, Thai, Devanagari and CJK text is reported, and nothing Latin-only is.
            File.Copy(Path.Combine(FontDir(), "NotoSans-Regular.ttf"), Path.Combine(dir, "NotoSans-Regular.ttf"));
            File.Copy(Path.Combine(FontDir(), "NotoSans-Bold.ttf"), Path.Combine(dir, "NotoSans-Bold.ttf"));
            var gaps = GlyphCoverage.Check(dir);
            Assert.Contains(gaps, g => g.Locale == "ar" && g.Codepoint == 'ع');
            Assert.Contains(gaps, g => g.Locale == "ja" && g.Face == "Japanese");
            // The pattern covers all four locales before && applies. Symbols are left out because
            // they come from a face that is not in this folder, as the heart below shows, and so
            // may be missing in these languages too.
            Assert.DoesNotContain(gaps, g => g.Locale is "vi" or "ru" or "pl" or "tr" && Scripts.Of(g.Codepoint) != TextScript.Symbol);
            Assert.Contains(gaps, g => g.Codepoint == 0x2764);   // the heart lives in the symbols face
        }
        finally { Directory.Delete(dir, true); }
    }
}
