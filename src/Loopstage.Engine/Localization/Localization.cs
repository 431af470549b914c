using Loopstage.Engine.Logging;

namespace Loopstage.Engine.Localization;

/// <summary>A language the game offers, by its code ("en", "vi", "zh-Hans").</summary>
public sealed record Locale(string Code, string Name);

/// <summary>A named string table: entries by key, each with texts per locale code.</summary>
public sealed class StringTable
{
    private readonly Dictionary<string, Dictionary<string, string>> _entries = new(StringComparer.Ordinal);

    public StringTable(string name) { Name = name; }

    public string Name { get; }
    public IEnumerable<string> Keys => _entries.Keys;

    public StringTable Add(string key, string localeCode, string text)
    {
        if (!_entries.TryGetValue(key, out var e)) _entries[key] = e = new Dictionary<string, string>(StringComparer.Ordinal);
        e[localeCode] = text.Normalize(System.Text.NormalizationForm.FormC);
        return this;
    }

    public bool HasEntry(string key) => _entries.ContainsKey(key);

    /// <summary>The entry's own text in exactly that locale, without any fallback.</summary>
    public bool TryGetOwn(string key, string localeCode, out string text)
    {
        text = "";
        if (!_entries.TryGetValue(key, out var e) || !e.TryGetValue(localeCode, out var s)) return false;
        text = s;
        return true;
    }

    private readonly HashSet<(string, string)> _reported = new();

    /// <summary>The entry's text for the locale, else its English text; null when neither exists.</summary>
    public string? GetLocalizedString(string key, string? localeCode = null)
    {
        if (key == null || !_entries.TryGetValue(key, out var e)) return null;
        localeCode ??= Localization.SelectedLocale?.Code ?? Localization.FallbackLocaleCode;
        if (e.TryGetValue(localeCode, out var s)) return s;
        // "zh-Hans" falls back to "zh" before English.
        var dash = localeCode.IndexOf('-');
        if (dash > 0 && e.TryGetValue(localeCode[..dash], out s)) return s;
        if (!e.TryGetValue(Localization.FallbackLocaleCode, out s)) return null;
        // Shown in English; said once per entry and language so the log does not fill up every frame.
        lock (_reported)
            if (_reported.Add((key, localeCode)))
                Log.Warning($"Table '{Name}' has no '{localeCode}' text for '{key}'; showing the English one.");
        return s;
    }
}

/// <summary>
/// The localisation system: offered locales, the selected one, and string tables by name. Tables are
/// handed out through callbacks so callers stay correct when a table has to be loaded first.
/// </summary>
public static class Localization
{
    public const string FallbackLocaleCode = "en";

    private static readonly List<Locale> Locales = new();
    private static readonly Dictionary<string, StringTable> Tables = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<StringTable>> Providers = new(StringComparer.Ordinal);
    private static Locale? _selected;

    static Localization() => GameEngine.OnReset(ResetSelection);

    public static IReadOnlyList<Locale> AvailableLocales => Locales;

    /// <summary>The language the host reports for the device, by English name ("Vietnamese").</summary>
    public static string SystemLanguage { get; set; } = SystemLocale.FromEnvironment();

    /// <summary>Raised after the selected locale changes.</summary>
    public static event Action<Locale?>? SelectedLocaleChanged;

    /// <summary>The current locale; null when none is selected (lookups then use English).</summary>
    public static Locale? SelectedLocale
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            _selected = value;
            try { SelectedLocaleChanged?.Invoke(value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public static Locale? GetLocale(string code) => Locales.FirstOrDefault(l => l.Code == code);

    /// <summary>Selects the offered locale with that code; false (and nothing selected) when none matches.</summary>
    public static bool SelectLocale(string code)
    {
        var l = GetLocale(code);
        SelectedLocale = l;
        return l != null;
    }

    public static void AddLocale(string code, string name)
    {
        if (GetLocale(code) != null) return;
        Locales.Add(new Locale(code, name));
        if (_selected == null && code == FallbackLocaleCode) _selected = Locales[^1];
    }

    public static void RegisterTable(StringTable table) => Tables[table.Name] = table;

    /// <summary>Registers a table built on its first request.</summary>
    public static void RegisterTableProvider(string name, Func<StringTable> build) => Providers[name] = build;

    public static bool HasTable(string name) => Tables.ContainsKey(name) || Providers.ContainsKey(name);

    /// <summary>The table, building it on first use; null when there is no such table.</summary>
    public static StringTable? GetTable(string name)
    {
        if (Tables.TryGetValue(name, out var t)) return t;
        if (!Providers.TryGetValue(name, out var build)) return null;
        try { t = build(); }
        catch (Exception ex) { Log.Exception(ex); return null; }
        Tables[name] = t;
        return t;
    }

    /// <summary>Asks for a table; the callback receives it, or null when it does not exist or fails to load.</summary>
    public static void GetTableAsync(string name, Action<StringTable?> onLoaded)
    {
        var t = GetTable(name);
        try { onLoaded(t); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>The localised text of a key, falling back to English and then to the key itself.</summary>
    public static string GetString(string tableName, string key) =>
        GetTable(tableName)?.GetLocalizedString(key) ?? key;

    private static void ResetSelection() => _selected = GetLocale(FallbackLocaleCode);

    /// <summary>Forgets every locale and table (tools and tests that build their own).</summary>
    public static void Clear()
    {
        Locales.Clear();
        Tables.Clear();
        Providers.Clear();
        _selected = null;
    }
}
