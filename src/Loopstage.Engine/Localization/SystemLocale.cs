namespace Loopstage.Engine.Localization;

/// <summary>
/// The desktop's interface language, by the English name the phone engine reports ("Vietnamese",
/// "ChineseSimplified"), read from the POSIX locale variables: LC_ALL, then LC_MESSAGES, then LANG.
/// </summary>
public static class SystemLocale
{
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English", ["de"] = "German", ["fr"] = "French", ["es"] = "Spanish", ["it"] = "Italian",
        ["pt"] = "Portuguese", ["nl"] = "Dutch", ["pl"] = "Polish", ["ru"] = "Russian", ["tr"] = "Turkish",
        ["ar"] = "Arabic", ["hi"] = "Hindi", ["th"] = "Thai", ["vi"] = "Vietnamese", ["id"] = "Indonesian",
        ["ms"] = "Malay", ["ja"] = "Japanese", ["ko"] = "Korean", ["uk"] = "Ukrainian", ["sv"] = "Swedish",
        ["cs"] = "Czech", ["el"] = "Greek", ["he"] = "Hebrew", ["hu"] = "Hungarian", ["da"] = "Danish",
        ["fi"] = "Finnish", ["nb"] = "Norwegian", ["no"] = "Norwegian", ["ro"] = "Romanian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["eu"] = "Basque", ["is"] = "Icelandic", ["lv"] = "Latvian", ["lt"] = "Lithuanian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["et"] = "Estonian", ["af"] = "Afrikaans", ["be"] = "Belarusian",
        ["fo"] = "Faroese", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["in"] = "Indonesian",
    };

    /// <summary>The language name from the environment; "Unknown" when no variable names one (or it is C/POSIX).</summary>
    public static string FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = read(variable);
            if (!string.IsNullOrWhiteSpace(value)) return NameOf(value);
        }
        return "Unknown";
    }

    /// <summary>"zh_TW.UTF-8" → "ChineseTraditional", "pt_BR" → "Portuguese", "C" → "Unknown".</summary>
    public static string NameOf(string posixLocale)
    {
        var v = posixLocale.Trim();
        var cut = v.IndexOfAny(['.', '@']);
        if (cut >= 0) v = v[..cut];
        if (v is "C" or "POSIX" or "") return "Unknown";
        var parts = v.Split('_', '-');
        var lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToArray();
            return rest.Contains("HANT") || rest.Contains("TW") || rest.Contains("HK") || rest.Contains("MO") ? "ChineseTraditional" : "ChineseSimplified";
        }
        return Names.TryGetValue(lang, out var name) ? name : "Unknown";
    }
}
