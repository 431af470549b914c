/*
 * Checks the translated texts from three sides: the tables themselves, the sources that look texts
 * up, and what a reader sees once a language is selected. Gaps are gathered into lists, so one
 * failure names them together. The source walk reads the .cs files with regular expressions and
 * compares keys and English with the tables. Tests that select a language in place reset the
 * engine, install the tables and then choose the locale, in that order; the last test runs the
 * game twice on one data folder instead.
 */
using System.Text.RegularExpressions;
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
            // An empty table would pass the loop below without anything being checked.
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
        // A language without its own entry is not counted here; only an entry identical to the
        // English one is.
        var same = UiTexts.Languages.Where(l => l.Code != "en" && table.TryGetOwn(key, l.Code, out var t) && t == english).Select(l => l.Code).ToList();
        Assert.Empty(same);
    }

    /// <summary>
    /// Walks the sources for texts shown through the tables (a lookup with its English beside it, a localised
    /// label, a refused mix code's reason): each key is in its table, in every language, with that English.
    /// </summary>
    [Fact]
    public void EveryTextTheCodeShowsIsInItsTableWithTheSameEnglish()
    {
        var src = new DirectoryInfo(AppContext.BaseDirectory);
        while (!Directory.Exists(Path.Combine(src.FullName, "src", "Loopstage.Content"))) src = src.Parent!;
        var root = Path.Combine(src.FullName, "src");
        var tables = UiTexts.Tables.ToDictionary(t => t, UiTexts.Build);
        // Turns the source text of a table argument into a table's name. A quoted literal loses
        // its quotes, and a constant is recognised by its ending, so UiTexts.MenuTable gives that
        // constant's value. Anything else gets a leading question mark, so that Check reports it
        // as in no table.
        string TableOf(string expr) => expr.Trim() switch
        {
            var e when e.StartsWith('"') => e.Trim('"'),
            var e when e.EndsWith("StageTable") => UiTexts.StageTable,
            var e when e.EndsWith("GamesTable") => UiTexts.GamesTable,
            var e when e.EndsWith("MenuTable") => UiTexts.MenuTable,
            var e when e.EndsWith("MessagesTable") => UiTexts.MessagesTable,
            var e when e.EndsWith("ColorsTable") => UiTexts.ColorsTable,
            var e when e.EndsWith("TextTable") => UiTexts.AdsTable,
            var e => "?" + e,
        };
        // Captures a C# literal as it is written, escapes included. The callers pass it through
        // Regex.Unescape, so that an escaped quote in the source equals a plain one in the table.
        const string Lit = "\"((?:[^\"\\\\]|\\\\.)*)\"";
        // The group order matters below: the first pattern captures table, key and English, the
        // second just key and English. Its lookbehind keeps longer names that end in T from
        // matching.
        var lookups = new[]
        {
            // PlayerText.Get(table, "Key", "English") and .Format(...)
            new Regex(@"PlayerText\.(?:Get|Format)\(([\w.]+|""UI_\w+""), ""(\w+)"", " + Lit),
            // the ad stand-ins' T("Key", "English")
            new Regex(@"(?<![\w.])T\(""(\w+)"", " + Lit),
        };
        var localized = new Regex(@"Localize\(.*, ([\w.]+|""UI_\w+""), ""(\w+)""\);");
        var problems = new List<string>();
        var found = 0;
        // Counts the text, then stops at a missing key, since there is nothing to compare. A null
        // english skips the wording check, for calls that carry no English beside the key.
        void Check(string file, string table, string key, string? english)
        {
            found++;
            if (!tables.TryGetValue(table, out var t) || !t.TryGetOwn(key, "en", out var en)) { problems.Add($"{Path.GetFileName(file)}: {table}/{key} is in no table"); return; }
            if (english != null && en != english) problems.Add($"{Path.GetFileName(file)}: {table}/{key} reads \"{en}\" in the table but \"{english}\" in the code");
            foreach (var (code, _) in UiTexts.Languages)
                if (!t.TryGetOwn(key, code, out var x) || string.IsNullOrWhiteSpace(x)) problems.Add($"{table}/{key} [{code}] missing");
        }
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains("/obj/") && !f.Contains("/bin/")))
        {
            var text = File.ReadAllText(file);
            foreach (Match m in lookups[0].Matches(text)) Check(file, TableOf(m.Groups[1].Value), m.Groups[2].Value, Regex.Unescape(m.Groups[3].Value));
            // A T call names no table, so it is searched for in this one file, where the ads table
            // is meant.
            if (file.EndsWith("ServicesOverlay.cs"))
                foreach (Match m in lookups[1].Matches(text)) Check(file, UiTexts.AdsTable, m.Groups[1].Value, Regex.Unescape(m.Groups[2].Value));
            foreach (Match m in localized.Matches(text)) Check(file, TableOf(m.Groups[1].Value), m.Groups[2].Value, null);
        }
        // These texts are held as data, out of the patterns' reach, so they go to Check directly
        // with a file name for the message. House keys count from 1: HouseTitles[0] is House1.
        foreach (var (key, english) in Loopstage.Content.Scenes.MixCodeErrors.Patterns.Patterns) Check("MixCodes.cs", UiTexts.StageTable, key, english);
        for (var i = 0; i < Loopstage.DesktopServices.Ui.AdArtwork.HouseTitles.Length; i++)
            Check("ServicesOverlay.cs", UiTexts.AdsTable, "House" + (i + 1), Loopstage.DesktopServices.Ui.AdArtwork.HouseTitles[i]);
        foreach (var (key, english) in Loopstage.App.HouseAds.Taglines) Check("HouseAds.cs", UiTexts.AdsTable, key, english);
        Assert.Empty(problems);
        // Patterns that match nothing would leave no problems and pass, so a minimum number of
        // finds is required.
        Assert.True(found > 100, $"only {found} lookups found: the walk no longer sees the code's texts");
    }

    [Theory]
    [InlineData("ja", "KORVEL: seven singers, one song", "KORVEL: 7人の歌声でひとつの曲")]
    [InlineData("ar", "NIVVA: mix it your way", "NIVVA: امزجها على طريقتك")]
    [InlineData("de", "Some Mode: play it now", "Some Mode: jetzt spielen")]
    [InlineData("de", "Somebody else's line", "Somebody else's line")]
    public void AHouseAdsLineReadsInTheChosenLanguageWithTheModesNameAsItIs(string code, string title, string shown)
    {
        EngineTest.ResetEngine();
        UiTexts.Install();
        Assert.True(Loopstage.Engine.Localization.Localization.SelectLocale(code));
        // The title is translated through this static hook, so it is set before ShownTitle is
        // read. Zero-width spaces are taken out because they are invisible and not part of the
        // wording.
        Loopstage.DesktopServices.Ui.AdArtwork.ShowTitle = Loopstage.App.HouseAds.ShownTitle;
        Assert.Equal(shown, new Loopstage.DesktopServices.Ui.AdArtwork(title, null, 0).ShownTitle.Replace("\u200B", ""));
    }

    [Fact]
    public void EveryTranslationKeepsTheSlotsOfItsEnglish()
    {
        var slots = new Regex(@"\{\d+\}");
        // Slots are sorted, so a language may reorder them: "{1} of {0}" and "{0} of {1}" both
        // give "{0},{1}". A lost or repeated slot changes the list and is reported.
        string Of(string t) => string.Join(",", slots.Matches(t).Select(m => m.Value).Order());
        var english = UiTexts.AllTexts().Where(t => t.Locale == "en").ToDictionary(t => (t.Table, t.Key), t => Of(t.Text));
        var broken = UiTexts.AllTexts().Where(t => english.TryGetValue((t.Table, t.Key), out var e) && Of(t.Text) != e)
            .Select(t => $"{t.Table}/{t.Key} [{t.Locale}]").ToList();
        Assert.Empty(broken);
    }

    [Theory]
    [InlineData("ja", "", "再生するミックスコードがありません。")]
    [InlineData("ar", "!!", "هذا ليس رمز مزيج: الرمز حروف وأرقام فقط، أقل من 100.")]
    [InlineData("de", "AB", "Dieser Mix-Code ist zu kurz: Ein Teil fehlt.")]
    [InlineData("en", "AB", "This mix code is too short: part of it is missing.")]
    public void ARefusedMixCodeSaysWhyInTheChosenLanguage(string code, string mix, string shown)
    {
        EngineTest.ResetEngine();
        UiTexts.Install();
        Assert.True(Loopstage.Engine.Localization.Localization.SelectLocale(code));
        // A refusal is a null result plus an error, which Show words in the selected language. The
        // cases cover an empty code, one with characters that are not allowed and one cut short.
        Assert.Null(Loopstage.Content.Scenes.MixCodes.Decode(mix, out var error));
        Assert.Equal(shown, Loopstage.Content.Scenes.MixCodeErrors.Show(error!));
    }

    // The language chosen on the menu holds on a later start straight into a side game, boosters' captions too.
    [Fact]
    public void AStartStraightIntoASceneSpeaksTheStoredLanguage()
    {
        using var first = new AppRun();
        var choose = first.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            tap LanguageButton
            wait 0.8
            tap Content/ja
            wait 0.5
            """);
        Assert.Equal((0, ""), (first.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "none", "--script", choose), first.Err));
        // Shares the first run's folder and opens scene 74 directly. No menu is passed and no
        // language is tapped, so the Japanese captions have to come from the stored choice.
        using var later = new AppRun(first.DataDir);
        var check = later.Script("""
            wait 1
            expect-text TopBar/ScoreCaption "スコア"
            expect-text X2Button/X2Label "×2"
            expect-text BuyHammer/BuyText "+5"
            """);
        Assert.Equal((0, ""), (later.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "none", "--scene", "74", "--script", check), later.Err));
    }
}
