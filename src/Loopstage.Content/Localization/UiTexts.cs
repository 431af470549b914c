using System.Reflection;
using Loopstage.Engine.Localization;
using L10n = Loopstage.Engine.Localization.Localization;

namespace Loopstage.Content.Localization;

/// <summary>
/// The offered languages and the interface's string tables ("UI_Messages", "UI_Loading", "UI_Menu"),
/// read from one text file per language: lines "Table/Key = text". In Thai, which has no spaces between
/// words, "|" marks where a line may break; it becomes a zero-width space.
/// </summary>
public static class UiTexts
{
    public const string MessagesTable = "UI_Messages";
    public const string LoadingTable = "UI_Loading";
    public const string MenuTable = "UI_Menu";
    public const string ColorsTable = "UI_Colors";
    /// <summary>Captions of the stage, its tray and the picker.</summary>
    public const string StageTable = "UI_Stage";
    /// <summary>The clicker's and the merge game's labels.</summary>
    public const string GamesTable = "UI_Games";
    /// <summary>The ad, consent, rating and link stand-ins' texts (the desktop services read it by this name).</summary>
    public const string AdsTable = "UI_Ads";
    public static readonly string[] Tables = [MessagesTable, LoadingTable, MenuTable, ColorsTable, StageTable, GamesTable, AdsTable];

    /// <summary>Locale codes with their own names, in the order the language list offers them.</summary>
    public static readonly (string Code, string Name)[] Languages =
    [
        ("en", "English"), ("de", "Deutsch"), ("fr", "Français"), ("es", "Español"), ("it", "Italiano"),
        ("pt", "Português"), ("nl", "Nederlands"), ("pl", "Polski"), ("ru", "Русский"), ("tr", "Türkçe"),
        ("ar", "العربية"), ("hi", "हिन्दी"), ("th", "ไทย"), ("vi", "Tiếng Việt"), ("id", "Bahasa Indonesia"),
        ("ms", "Bahasa Melayu"), ("ja", "日本語"), ("ko", "한국어"), ("zh-Hans", "简体中文"),
    ];

    private static Dictionary<string, StringTable>? _built;
    private static readonly object Gate = new();

    /// <summary>Registers the locales and tables; safe to call more than once.</summary>
    public static void Install()
    {
        foreach (var (code, name) in Languages) L10n.AddLocale(code, name);
        foreach (var table in Tables)
        {
            var name = table;
            if (!L10n.HasTable(name)) L10n.RegisterTableProvider(name, () => Build(name));
        }
    }

    public static StringTable BuildMessages() => Build(MessagesTable);
    public static StringTable BuildLoading() => Build(LoadingTable);

    /// <summary>A fresh copy of one table, with every language's texts.</summary>
    public static StringTable Build(string tableName)
    {
        var all = ReadAll();
        var copy = new StringTable(tableName);
        if (!all.TryGetValue(tableName, out var source)) return copy;
        foreach (var key in source.Keys)
            foreach (var (code, _) in Languages)
                if (source.TryGetOwn(key, code, out var text)) copy.Add(key, code, text);
        return copy;
    }

    /// <summary>Every text of every table, for checks (glyph coverage, completeness).</summary>
    public static IEnumerable<(string Table, string Key, string Locale, string Text)> AllTexts()
    {
        foreach (var (tableName, table) in ReadAll())
            foreach (var key in table.Keys)
                foreach (var (code, _) in Languages)
                    if (table.TryGetOwn(key, code, out var text)) yield return (tableName, key, code, text);
    }

    /// <summary>Reads every language's texts now (a worker calls this while the window opens; the first screen needs them).</summary>
    public static void ReadAhead() => ReadAll();

    private static Dictionary<string, StringTable> ReadAll()
    {
        lock (Gate)
        {
            if (_built != null) return _built;
            var tables = new Dictionary<string, StringTable>(StringComparer.Ordinal);
            var asm = typeof(UiTexts).Assembly;
            foreach (var (code, _) in Languages)
            {
                var text = ReadResource(asm, $"Loopstage.Content.Localization.Texts.{code}.txt");
                if (text == null) continue;
                foreach (var (table, key, value) in Parse(text, code))
                {
                    if (!tables.TryGetValue(table, out var t)) tables[table] = t = new StringTable(table);
                    t.Add(key, code, value);
                }
            }
            return _built = tables;
        }
    }

    private static string? ReadResource(Assembly asm, string name)
    {
        using var stream = asm.GetManifestResourceStream(name);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static IEnumerable<(string Table, string Key, string Text)> Parse(string fileText, string locale)
    {
        foreach (var raw in fileText.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            var eq = line.IndexOf(" = ", StringComparison.Ordinal);
            var slash = line.IndexOf('/');
            if (eq < 0 || slash < 0 || slash > eq) continue;
            // "\n" in a text is a line break.
            var value = line[(eq + 3)..].Replace("\\n", "\n");
            if (locale == "th") value = value.Replace('|', '\u200B');
            yield return (line[..slash], line[(slash + 1)..eq], value);
        }
    }
}
