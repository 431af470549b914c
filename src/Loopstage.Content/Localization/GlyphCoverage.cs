/*
 * Compares the characters of the interface texts with the character maps read straight from the
 * font files. Check walks each text by code point, asks Scripts which faces may draw it, and looks
 * it up in those faces' maps for regular and bold. ReadCmap finds a font's cmap table and merges
 * its format 4 and 12 subtables into one set. Each font file is read at most once per check.
 */
using System.Buffers.Binary;
using Loopstage.Engine.Localization;

namespace Loopstage.Content.Localization;

/// <summary>
/// Checks that the shipped fonts draw every character of every interface text: each character must be in
/// the face the text's language draws it with (ideographs and kana in that language's own CJK face, so
/// Japanese, Korean and Chinese keep their forms), or in one of its fallbacks. Break hints and variation
/// selectors need no glyph.
/// </summary>
public static class GlyphCoverage
{
    public readonly record struct Gap(string Table, string Key, string Locale, int Codepoint, string Face);

    /// <summary>The characters no face can draw; empty when the fonts cover every text.</summary>
    public static List<Gap> Check(string fontDirectory)
    {
        // Keyed by file name; a null value records a missing file, so the disk isn't asked again.
        var maps = new Dictionary<string, HashSet<int>?>();
        HashSet<int>? Map(FontFace face, bool bold)
        {
            // A face without a bold file is checked against its regular one in the bold pass too.
            var file = Scripts.FileName(face, bold) ?? Scripts.FileName(face, false);
            if (file == null) return null;
            if (!maps.TryGetValue(file, out var m))
            {
                var path = Path.Combine(fontDirectory, file);
                maps[file] = m = File.Exists(path) ? ReadCmap(File.ReadAllBytes(path)) : null;
            }
            return m;
        }

        var gaps = new List<Gap>();
        // The languages' own names are checked as well, each under its own locale.
        var texts = UiTexts.AllTexts().Concat(UiTexts.Languages.Select(l => ("Languages", l.Code, l.Code, l.Name)));
        foreach (var (table, key, locale, text) in texts)
        {
            // Starts afresh for each text, so a missing character is reported once per text and
            // weight, not once overall.
            var seen = new HashSet<int>();
            // Steps over both halves of a surrogate pair. A lone half makes ConvertToUtf32 throw,
            // so texts must be well-formed UTF-16.
            for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                var cp = char.ConvertToUtf32(text, i);
                if (cp == '\n' || Scripts.IsIgnorable(cp) || !seen.Add(cp)) continue;
                foreach (var bold in new[] { false, true })
                {
                    var candidates = Scripts.Candidates(cp, locale).ToList();
                    var script = Scripts.Of(cp);
                    // Ideographs and kana must come from the language's own face, not a neighbour's.
                    if (script is TextScript.Han or TextScript.Kana or TextScript.Hangul) candidates = candidates.Take(1).ToList();
                    // A missing file counts as drawing nothing, so it shows up as gaps rather than
                    // an error.
                    if (candidates.Any(f => Map(f, bold)?.Contains(cp) == true)) continue;
                    // Names the preferred face even when fallbacks were tried too; relies on
                    // Candidates giving at least one face.
                    gaps.Add(new Gap(table, key, locale, cp, candidates[0] + (bold ? " bold" : "")));
                }
            }
        }
        return gaps;
    }

    /// <summary>The characters a TrueType/OpenType font maps (cmap formats 4 and 12).</summary>
    public static HashSet<int> ReadCmap(byte[] font)
    {
        var span = font.AsSpan();
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        var cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            // Table records start at byte 12 and take 16 bytes each, with the tag first and the
            // offset at byte 8.
            var rec = span[(12 + i * 16)..];
            if (rec[0] == 'c' && rec[1] == 'm' && rec[2] == 'a' && rec[3] == 'p') cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        var result = new HashSet<int>();
        if (cmap < 0) return result;
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        for (var i = 0; i < count; i++)
        {
            var rec = span[(cmap + 4 + i * 8)..];
            // Subtable offsets count from the start of the cmap table, not of the file.
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            if (format == 4) ReadFormat4(span[offset..], result);
            else if (format == 12) ReadFormat12(span[offset..], result);
        }
        return result;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> t, HashSet<int> into)
    {
        int segs = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        var ends = 14;
        // The extra 2 skips a padding field after the end codes. With three segments the arrays
        // start at 14, 22, 28 and 34.
        var starts = ends + segs * 2 + 2;
        var deltas = starts + segs * 2;
        var ranges = deltas + segs * 2;
        for (var s = 0; s < segs; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + s * 2)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(t[(ranges + s * 2)..]);
            // Leaves out 0xFFFF, the code that closes the segment list and stands for no
            // character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts in bytes from its own slot: with ranges at 34,
                    // segment 1, offset 4 and the third character, 34 + 2 + 4 + 4 = 44.
                    var at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    // Zero means no glyph and must be tested before the delta is added, or a
                    // missing character would look mapped.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> t, HashSet<int> into)
    {
        var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (var g = 0; g < groups; g++)
        {
            var rec = t[(16 + g * 12)..];
            var start = (int)BinaryPrimitives.ReadUInt32BigEndian(rec);
            var end = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            // Glyph numbers run along with the characters: a group of three starting at glyph 500
            // maps to 500, 501 and 502. If it starts at glyph 0, just its first character is left
            // out.
            for (var c = start; c <= end; c++, glyph++)
                if (glyph != 0) into.Add(c);
        }
    }
}
