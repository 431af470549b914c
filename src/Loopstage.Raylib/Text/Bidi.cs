namespace Loopstage.Raylib.Text;

/// <summary>
/// Bidirectional ordering for one line of interface text: embedding levels from character types (strong
/// left/right, numbers, neutrals) and the reordering of runs into visual order. Covers what labels hold:
/// Arabic with Latin words, digits and punctuation; no explicit embeddings.
/// </summary>
public static class Bidi
{
    private enum T : byte { L, R, AL, EN, AN, NSM, N }

    private static T TypeOf(char c)
    {
        if (c is >= '0' and <= '9') return T.EN;
        if (c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9') return T.AN;
        if (c is >= '\u0610' and <= '\u061A' or >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06ED') return T.NSM;
        if (c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return T.AL;
        if (c is >= '\u0590' and <= '\u05FF') return T.R;
        if (c is '\u200F') return T.R;
        if (c is '\u200E') return T.L;
        if (c is >= '\u0300' and <= '\u036F') return T.NSM;
        if (char.IsLetter(c) || c >= '\u0900' && !char.IsWhiteSpace(c) && !char.IsPunctuation(c) && !char.IsSymbol(c) || char.IsSurrogate(c)) return T.L;
        return T.N;
    }

    /// <summary>True when the first strong character is right to left; a text with none takes the interface's direction.</summary>
    public static bool IsRtlParagraph(ReadOnlySpan<char> text, bool defaultRtl = false)
    {
        foreach (var c in text)
        {
            var t = TypeOf(c);
            if (t == T.L) return false;
            if (t is T.R or T.AL) return true;
        }
        return defaultRtl;
    }

    /// <summary>Languages written right to left.</summary>
    public static bool IsRtlLanguage(string? code) => code is "ar" or "he" or "fa" or "ur";

    /// <summary>Embedding level of every UTF-16 unit: even left to right, odd right to left.</summary>
    public static byte[] Levels(ReadOnlySpan<char> text, bool rtlParagraph)
    {
        var n = text.Length;
        var types = new T[n];
        var para = rtlParagraph ? T.R : T.L;
        var lastStrong = para;
        for (var i = 0; i < n; i++)
        {
            var t = TypeOf(text[i]);
            if (t == T.NSM) t = i > 0 ? types[i - 1] : para;
            if (t == T.EN && lastStrong == T.AL) t = T.AN;
            else if (t == T.EN && lastStrong == T.L) t = T.L;
            if (t is T.L or T.R or T.AL) lastStrong = t;
            types[i] = t == T.AL ? T.R : t;
        }
        // A single separator inside a number belongs to it ("1.0", "12,5", "3:45").
        for (var i = 1; i + 1 < n; i++)
        {
            if (types[i] != T.N || text[i] is not ('.' or ',' or ':' or '/' or '\u00A0')) continue;
            if (types[i - 1] == types[i + 1] && types[i - 1] is T.EN or T.AN) types[i] = types[i - 1];
        }
        // Neutrals between two runs of the same direction take it (numbers count as right to left); others take the paragraph's.
        for (var i = 0; i < n;)
        {
            if (types[i] != T.N) { i++; continue; }
            var j = i;
            while (j < n && types[j] == T.N) j++;
            var before = i == 0 ? para : Strong(types[i - 1]);
            var after = j == n ? para : Strong(types[j]);
            var resolved = before == after ? before : para;
            for (var k = i; k < j; k++) types[k] = resolved;
            i = j;
        }
        var levels = new byte[n];
        var baseLevel = (byte)(rtlParagraph ? 1 : 0);
        for (var i = 0; i < n; i++)
        {
            var t = types[i];
            levels[i] = baseLevel == 0
                ? (byte)(t == T.R ? 1 : t is T.EN or T.AN ? 2 : 0)
                : (byte)(t is T.L or T.EN or T.AN ? 2 : 1);
        }
        return levels;
    }

    private static T Strong(T t) => t is T.EN or T.AN ? T.R : t;

    /// <summary>
    /// Visual order of runs given each run's level: from the highest level down to the lowest odd one,
    /// every maximal sequence of runs at that level or above is reversed.
    /// </summary>
    public static int[] VisualOrder(IReadOnlyList<byte> runLevels)
    {
        var order = Enumerable.Range(0, runLevels.Count).ToArray();
        if (runLevels.Count == 0) return order;
        int max = runLevels.Max(), minOdd = runLevels.Where(l => (l & 1) == 1).DefaultIfEmpty((byte)255).Min();
        if (minOdd == 255) minOdd = max + 1;
        for (var level = max; level >= minOdd && level > 0; level--)
        {
            for (var i = 0; i < order.Length;)
            {
                if (runLevels[order[i]] < level) { i++; continue; }
                var j = i;
                while (j < order.Length && runLevels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        return order;
    }
}
