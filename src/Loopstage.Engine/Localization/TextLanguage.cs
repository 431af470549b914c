using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Localization;

/// <summary>
/// Marks a text as written in one language whatever the interface language is (a language's own name in
/// the language list), so it is drawn with that language's glyph forms.
/// </summary>
public sealed class TextLanguage : Component
{
    public string Code { get; set; } = "";

    /// <summary>The language a text is drawn in: its own mark, else the selected locale's.</summary>
    public static string? Of(Component text)
    {
        var mark = text.GetComponent<TextLanguage>();
        if (mark != null && mark.Code.Length > 0) return mark.Code;
        return Localization.SelectedLocale?.Code;
    }
}
