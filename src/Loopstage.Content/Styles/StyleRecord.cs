using System.Collections.Concurrent;
using Loopstage.Content.Sound;
using Loopstage.Game;

namespace Loopstage.Content.Styles;

/// <summary>
/// One style, whole: what its stage is built from (title, palette, slots, icons, dark rules, backdrop) and its
/// song (key, scale, progressions, feel, timbre). The painters, the synthesiser and the stage builder read
/// this and nothing else; a built-in style's record lives in the program, a pack's arrives as data.
/// </summary>
public sealed record StyleRecord(StyleInfo Info, StyleDefinition Song)
{
    public string Key => Info.Key;
    public string Title => Info.Title;

    /// <summary>The record of a built-in style.</summary>
    public static StyleRecord Of(GameType type) => StyleTable.RecordOf(type);
}

/// <summary>The records that came from packs (or were derived by the content build), by key.</summary>
public static class StyleRecords
{
    private static readonly ConcurrentDictionary<string, StyleRecord> Registered = new(StringComparer.Ordinal);

    /// <summary>Makes a record known to the painters, the synthesiser and the stage builder; a built-in key is refused.</summary>
    public static void Register(StyleRecord record)
    {
        if (Enum.TryParse<GameType>(record.Key, false, out var t) && Enum.IsDefined(t))
            throw new ArgumentException($"'{record.Key}' is a built-in style.", nameof(record));
        if (record.Song.Key != record.Key) throw new ArgumentException("The record's song has another key.", nameof(record));
        Registered[record.Key] = record;
    }

    public static StyleRecord? Find(string key) => Registered.GetValueOrDefault(key);

    /// <summary>A built-in style's record, else a registered one, else null.</summary>
    public static StyleRecord? Resolve(string key)
    {
        if (Enum.TryParse<GameType>(key, false, out var t) && Enum.IsDefined(t) && t.ToString() == key) return StyleRecord.Of(t);
        return Find(key);
    }

    /// <summary>The key a mode key's record goes by: "KorvelNight" is "KORVEL_NIGHT", "LumbrixTripleRemix" "LUMBRIX_TRIPLE_REMIX".</summary>
    public static string? KeyOfMode(string modeKey)
    {
        if (Game.Modes.ModeStyles.StyleOf(modeKey) is not { } style) return null;
        var variant = StyleVariants.VariantOf(modeKey);
        return variant.Length == 0 ? style.ToString() : style + "_" + variant.ToUpperInvariant();
    }
}
