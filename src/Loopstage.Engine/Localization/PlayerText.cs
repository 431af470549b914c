using System.Globalization;

namespace Loopstage.Engine.Localization;

/// <summary>
/// A text the player sees, looked up when it is shown: the entry in the chosen language, else the English
/// given here (which is also what a build without the tables, such as a bare test host, shows).
/// </summary>
public static class PlayerText
{
    public static string Get(string table, string key, string english) =>
        Localization.GetTable(table)?.GetLocalizedString(key) is { Length: > 0 } s ? s : english;

    /// <summary>A text with {0}, {1}… slots; a translation with broken slots falls back to the English.</summary>
    public static string Format(string table, string key, string english, params object?[] args)
    {
        var pattern = Get(table, key, english);
        try { return string.Format(CultureInfo.CurrentCulture, pattern, args); }
        catch (FormatException) { return string.Format(CultureInfo.CurrentCulture, english, args); }
    }
}

/// <summary>
/// Shows an English message made elsewhere (and logged as it is) in the chosen language: the first pattern it
/// matches, with the values in its slots carried over; anything unknown is shown as it came.
/// </summary>
public sealed class PlayerTextPatterns
{
    private readonly string _table;
    private readonly List<(string Key, string English, System.Text.RegularExpressions.Regex Match)> _patterns = new();

    public PlayerTextPatterns(string table, params (string Key, string English)[] patterns)
    {
        _table = table;
        foreach (var (key, english) in patterns)
        {
            var rx = "^" + System.Text.RegularExpressions.Regex.Replace(System.Text.RegularExpressions.Regex.Escape(english), @"\\\{\d+}", "(.+?)") + "$";
            _patterns.Add((key, english, new System.Text.RegularExpressions.Regex(rx, System.Text.RegularExpressions.RegexOptions.Singleline)));
        }
    }

    public IEnumerable<(string Key, string English)> Patterns => _patterns.Select(p => (p.Key, p.English));

    public string Show(string english)
    {
        foreach (var (key, pattern, match) in _patterns)
        {
            var m = match.Match(english);
            if (!m.Success) continue;
            var args = new object?[m.Groups.Count - 1];
            for (var i = 1; i < m.Groups.Count; i++) args[i - 1] = m.Groups[i].Value;
            return PlayerText.Format(_table, key, pattern, args);
        }
        return english;
    }
}
