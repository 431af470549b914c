using Loopstage.Engine.Localization;

namespace Loopstage.Raylib.Text;

/// <summary>
/// Where a line may end. Spaces separate words in most scripts; Chinese and Japanese may break between
/// any two characters except before closing punctuation, small kana and the long-vowel mark, or after
/// opening punctuation; Thai has no spaces, so its texts mark word ends with zero-width spaces, and
/// unmarked Thai breaks only between whole syllable clusters when a word alone is wider than the line.
/// </summary>
public static class LineBreaker
{
    private const string NoBreakBefore = "ๆฯ、。，．・：；？！ー」』）〕］｝〉》】ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々〻！），．：；？］｝｣､!),.:;?]}%…";
    private const string NoBreakAfter = "「『（〔［｛〈《【(（[{｢";

    /// <summary>
    /// Break opportunities: index i means a line may start at i. A break at a space (or zero-width space)
    /// leaves the space on the earlier line, where it is trimmed.
    /// </summary>
    public static List<int> Opportunities(string text)
    {
        var result = new List<int>();
        for (var i = 1; i < text.Length; i++)
            if (CanBreakBefore(text, i)) result.Add(i);
        return result;
    }

    public static bool CanBreakBefore(string text, int i)
    {
        char prev = text[i - 1], cur = text[i];
        if (char.IsLowSurrogate(cur)) return false;
        if (cur is ' ' or '\u200B' || NoBreakBefore.Contains(cur)) return false;
        if (prev is ' ' or '\u200B' or '\u3000') return true;
        if (NoBreakAfter.Contains(prev)) return false;
        var a = Scripts.Of(prev);
        var b = Scripts.Of(cur);
        // Ideographs and kana break on either side (not inside a number); Korean words are separated by spaces like Latin ones.
        return (IsCjk(a, prev) || IsCjk(b, cur)) && !char.IsDigit(prev) && !char.IsDigit(cur);
    }

    private static bool IsCjk(TextScript s, char c) => s is TextScript.Han or TextScript.Kana || Scripts.IsCjkPunctuation(c);

    /// <summary>Breaks inside a word, for a word that is wider than the line on its own: between whole clusters only.</summary>
    public static bool CanBreakInsideWord(string text, int i)
    {
        if (i <= 0 || i >= text.Length) return false;
        char prev = text[i - 1], cur = text[i];
        if (char.IsLowSurrogate(cur) || IsMark(cur)) return false;
        // Thai leading vowels belong to the next consonant, following vowels to the previous one.
        if (prev is >= '\u0E40' and <= '\u0E44') return false;
        if (cur is '\u0E30' or '\u0E32' or '\u0E33' or '\u0E45') return false;
        // Devanagari virama joins consonants into one conjunct.
        if (prev == '\u094D') return false;
        return true;
    }

    public static bool IsMark(char c) =>
        c is >= '\u0300' and <= '\u036F' or >= '\u0610' and <= '\u061A' or >= '\u064B' and <= '\u065F' or '\u0670'
            or >= '\u0900' and <= '\u0903' or >= '\u093A' and <= '\u094F' or >= '\u0951' and <= '\u0957' or >= '\u0962' and <= '\u0963'
            or '\u0E31' or >= '\u0E34' and <= '\u0E3A' or >= '\u0E47' and <= '\u0E4E' or >= '\uFE00' and <= '\uFE0F' or '\u200D' or '\u200C';
}
