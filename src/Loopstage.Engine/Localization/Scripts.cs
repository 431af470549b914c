namespace Loopstage.Engine.Localization;

/// <summary>The writing systems the interface draws, as far as choosing a font and breaking lines needs.</summary>
public enum TextScript { Common, Latin, Cyrillic, Greek, Arabic, Devanagari, Thai, Hangul, Kana, Han, Symbol }

/// <summary>The shipped font faces; each covers one group of scripts.</summary>
public enum FontFace { Sans, Arabic, Devanagari, Thai, Japanese, Korean, Chinese, Symbols }

/// <summary>Classifies characters by script and picks the face that draws them.</summary>
public static class Scripts
{
    public static TextScript Of(int cp)
    {
        if (cp < 0x41) return TextScript.Common;
        if (cp <= 0x24F) return char.IsLetter((char)cp) ? TextScript.Latin : TextScript.Common;
        if (cp is >= 0x370 and <= 0x3FF) return TextScript.Greek;
        if (cp is >= 0x400 and <= 0x52F) return TextScript.Cyrillic;
        if (cp is >= 0x600 and <= 0x6FF or >= 0x750 and <= 0x77F or >= 0x8A0 and <= 0x8FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
            return TextScript.Arabic;
        if (cp is >= 0x900 and <= 0x97F or >= 0xA8E0 and <= 0xA8FF) return TextScript.Devanagari;
        if (cp is >= 0xE00 and <= 0xE7F) return TextScript.Thai;
        if (cp is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xAC00 and <= 0xD7AF) return TextScript.Hangul;
        if (cp is >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0xFF66 and <= 0xFF9F) return TextScript.Kana;
        if (cp is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x2FFFF) return TextScript.Han;
        if (cp is >= 0x1E00 and <= 0x1EFF) return TextScript.Latin;
        if (cp is >= 0x2190 and <= 0x2BFF or >= 0x1F000 and <= 0x1FAFF) return TextScript.Symbol;
        return TextScript.Common;
    }

    /// <summary>Characters that take no room and need no glyph of their own (break hints, joiners, variation selectors).</summary>
    public static bool IsIgnorable(int cp) =>
        cp is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or >= 0xFE00 and <= 0xFE0F or 0x00AD or >= 0x200E and <= 0x200F;

    /// <summary>Characters the CJK faces draw besides ideographs and kana: their punctuation and full-width forms.</summary>
    public static bool IsCjkPunctuation(int cp) => cp is >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFF65 or 0x30FC;

    /// <summary>The face for a script; Han depends on the language, because Japanese, Korean and Chinese draw it differently.</summary>
    public static FontFace FaceFor(TextScript script, string? language) => script switch
    {
        TextScript.Arabic => FontFace.Arabic,
        TextScript.Devanagari => FontFace.Devanagari,
        TextScript.Thai => FontFace.Thai,
        TextScript.Hangul => FontFace.Korean,
        TextScript.Kana => FontFace.Japanese,
        TextScript.Han => CjkFace(language),
        TextScript.Symbol => FontFace.Symbols,
        _ => FontFace.Sans,
    };

    public static FontFace CjkFace(string? language) => language switch
    {
        "ja" => FontFace.Japanese,
        "ko" => FontFace.Korean,
        _ => FontFace.Chinese,
    };

    /// <summary>File name of a shipped face; null where the bold cut is drawn by thickening the regular one.</summary>
    public static string? FileName(FontFace face, bool bold) => face switch
    {
        FontFace.Sans => bold ? "NotoSans-Bold.ttf" : "NotoSans-Regular.ttf",
        FontFace.Arabic => bold ? "NotoSansArabic-Bold.ttf" : "NotoSansArabic-Regular.ttf",
        FontFace.Devanagari => bold ? "NotoSansDevanagari-Bold.ttf" : "NotoSansDevanagari-Regular.ttf",
        FontFace.Thai => bold ? "NotoSansThai-Bold.ttf" : "NotoSansThai-Regular.ttf",
        FontFace.Japanese => bold ? null : "NotoSansJP-Subset.otf",
        FontFace.Korean => bold ? null : "NotoSansKR-Subset.otf",
        FontFace.Chinese => bold ? null : "NotoSansSC-Subset.otf",
        FontFace.Symbols => bold ? null : "NotoSansSymbols2-Subset.ttf",
        _ => null,
    };

    /// <summary>The faces that may draw a character, best first: its script's face, then the Latin face, then symbols.</summary>
    public static IEnumerable<FontFace> Candidates(int cp, string? language)
    {
        var script = Of(cp);
        var first = IsCjkPunctuation(cp) ? CjkFace(language) : FaceFor(script, language);
        yield return first;
        if (first != FontFace.Sans) yield return FontFace.Sans;
        if (first != FontFace.Symbols) yield return FontFace.Symbols;
        if (script is TextScript.Han or TextScript.Kana || IsCjkPunctuation(cp))
        {
            foreach (var f in new[] { FontFace.Chinese, FontFace.Japanese, FontFace.Korean })
                if (f != first) yield return f;
        }
    }
}
