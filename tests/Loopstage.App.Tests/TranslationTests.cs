using Loopstage.Content.Localization;

namespace Loopstage.App.Tests;

/// <summary>Every interface text in every offered language, and drawn by the shipped fonts.</summary>
public class TranslationTests
{
    [Fact]
    public void EveryTextOfEveryTableExistsInEveryOfferedLanguage()
    {
        Assert.Equal(19, UiTexts.Languages.Length);
        var missing = new List<string>();
        foreach (var name in UiTexts.Tables)
        {
            var table = UiTexts.Build(name);
            Assert.NotEmpty(table.Keys);
            foreach (var key in table.Keys)
            foreach (var (code, _) in UiTexts.Languages)
                if (!table.TryGetOwn(key, code, out var text) || string.IsNullOrWhiteSpace(text)) missing.Add($"{name}/{key} [{code}]");
        }
        Assert.Empty(missing);
        // And every character of them has a glyph in the face its language draws it with.
        Assert.Empty(GlyphCoverage.Check(ShapingTests.FontDir()));
    }

    [Theory]
    [InlineData("NoInternetTitle")]
    [InlineData("NewVersionTitle")]
    [InlineData("WarningMessage")]
    public void ATranslationIsNotTheEnglishText(string key)
    {
        var table = UiTexts.Build(UiTexts.MessagesTable);
        table.TryGetOwn(key, "en", out var english);
        var same = UiTexts.Languages.Where(l => l.Code != "en" && table.TryGetOwn(key, l.Code, out var t) && t == english).Select(l => l.Code).ToList();
        Assert.Empty(same);
    }
}
