/*
 * Checks how texts are looked up: by the selected locale, then by its language without the script,
 * then in English, and at last by giving back the key. A small table named Test, registered beside
 * the shipped ones, has a gap for each of these steps. The second test covers unknown locales and
 * tables, and the completeness of the shipped English texts.
 */
using Loopstage.Content.Localization;
using Loopstage.Engine;
using Loopstage.Engine.Localization;
using L10n = Loopstage.Engine.Localization.Localization;

namespace Loopstage.Game.Tests.Services;

public class LocalizationTests : EngineTest
{
    public LocalizationTests()
    {
        UiTexts.Install();
        var t = new StringTable("Test")
            .Add("Hello", "en", "Hello")
            .Add("Hello", "zh", "你好")
            .Add("Hello", "vi", "Xin chào")
            .Add("OnlyGerman", "de", "Nur Deutsch");
        L10n.RegisterTable(t);
    }

    [Theory]
    [InlineData("vi", "Hello", "Xin chào")]
    [InlineData("zh-Hans", "Hello", "你好")]      // the language without its script
    [InlineData("ja", "Hello", "Hello")]          // no Japanese text: English
    [InlineData("ja", "OnlyGerman", null)]        // no English either: the key itself
    [InlineData("vi", "Missing", null)]           // no entry: the key itself
    public void LookupFallsBackToEnglishThenToTheKey(string locale, string key, string? expected)
    {
        Assert.True(L10n.SelectLocale(locale));
        Assert.Equal(expected ?? key, L10n.GetString("Test", key));
        // The table itself answers null when it finds no text; only GetString puts the key in its
        // place.
        Assert.Equal(expected, L10n.GetTable("Test")!.GetLocalizedString(key));
    }

    [Fact]
    public void UnknownLocaleSelectsNothingAndTablesByNameAnswerOrFail()
    {
        Assert.False(L10n.SelectLocale("xx"));
        Assert.Null(L10n.SelectedLocale);
        // With no locale selected the lookup still answers in English.
        Assert.Equal("Hello", L10n.GetString("Test", "Hello"));
        Assert.Equal("NoTable", L10n.GetString("NoSuchTable", "NoTable"));

        StringTable? got = null;
        var called = 0;
        L10n.GetTableAsync("NoSuchTable", t => { got = t; called++; });
        // The callback runs before GetTableAsync returns. The counter is needed because a null
        // table alone would look the same as a callback that never ran.
        Assert.Equal(1, called);
        Assert.Null(got);

        // Every interface language is offered and the shipped tables carry English for every key.
        Assert.Equal(19, L10n.AvailableLocales.Count);
        foreach (var name in new[] { UiTexts.MessagesTable, UiTexts.LoadingTable })
        {
            var table = L10n.GetTable(name)!;
            Assert.All(table.Keys, k => Assert.False(string.IsNullOrWhiteSpace(table.GetLocalizedString(k, "en"))));
        }
        Assert.Equal("Loading ad...", L10n.GetString(UiTexts.MessagesTable, "LoadingAd"));
        ResetEngine();
        Assert.Equal("en", L10n.SelectedLocale?.Code);
    }
}
