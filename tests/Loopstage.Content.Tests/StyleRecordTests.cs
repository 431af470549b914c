/*
 * Holds the style records to their promises: they survive a trip through JSON, each mode differs
 * from its relatives, damaged text is refused in one known way, and registration turns down bad
 * rows. Records come from the pack builder by mode key, or from a built-in type and its derived
 * night and remix variants. Most checks compare a record with its base style, which is looked up
 * through the record's type.
 */
using Loopstage.Content.Art.Painting;
using Loopstage.Content.Packs;
using Loopstage.Content.Sound;
using Loopstage.Content.Styles;
using Loopstage.Game;
using Loopstage.Game.Modes;

namespace Loopstage.Content.Tests;

/// <summary>The style records the pack modes carry: what they say, and that they say it the same once read back.</summary>
public class StyleRecordTests
{
    /// <summary>
    /// The Grello key is added by hand, so that its record is tested along with the listed pack
    /// modes.
    /// </summary>
    private static IEnumerable<string> PackModes() => PackBuilder.PackModes().Select(p => p.Key).Append(PackBuilder.GrelloKey);

    [Fact]
    public void EveryPackRecordReadsBackAsItWasWritten()
    {
        foreach (var mode in PackModes())
        {
            var record = PackBuilder.RecordOf(mode);
            var text = StyleRecordJson.Write(record);
            var back = StyleRecordJson.Read(text);
            // Equal text shows that reading and writing agree, but a field the writer leaves out
            // would be lost unnoticed. The field checks that follow compare the records themselves
            // to catch that.
            Assert.Equal(text, StyleRecordJson.Write(back));
            Assert.Equal(record.Key, back.Key);
            Assert.Equal(record.Title, back.Title);
            Assert.Equal(record.Info.Type, back.Info.Type);
            var (a, b) = (record.Song, back.Song);
            Assert.Equal((a.Root, a.Feel, a.BarFrames, a.DarkBarFrames, a.DarkRootShift, a.DarkFeel), (b.Root, b.Feel, b.BarFrames, b.DarkBarFrames, b.DarkRootShift, b.DarkFeel));
            Assert.Equal(a.Scale, b.Scale);
            Assert.Equal(a.Progression, b.Progression);
            Assert.Equal(a.Icons, b.Icons);
            Assert.Equal(a.Palette.Brightness, b.Palette.Brightness, 1e-6);
            // A colour channel may move by one step of 1/255, as it is rounded to a byte when
            // written.
            Assert.Equal(record.Info.IconIds, back.Info.IconIds);
            // Colours travel as 8-bit hex.
            Assert.Equal(record.Info.Palette.SkyTop.B, back.Info.Palette.SkyTop.B, 1 / 255.0 + 1e-6);
        }
    }

    [Fact]
    public void EveryModeHasItsOwnTitleLookAndSongOnItsBaseStylesGrid()
    {
        // The custom mode is left out before records are asked for. Adding a mode to the mapping
        // changes the count expected below.
        var records = GlobalDefine.ModeSceneMapping.Keys.Where(k => k != GlobalDefine.CustomModeId).Select(PackBuilder.RecordOf).ToList();
        Assert.Equal(72, records.Count); // 73 modes less the custom one
        Assert.Equal(records.Count, records.Select(r => r.Title).Distinct().Count());
        Assert.Equal(records.Count, records.Select(r => r.Info.Palette.SkyTop).Distinct().Count());
        // Only derived modes have a variant name; base styles leave it empty and are not compared
        // with themselves.
        foreach (var r in records.Where(r => r.Info.Variant.Length > 0))
        {
            var basis = StyleRecord.Of(r.Info.Type);
            // The other variant of the same base, so that a night mode is held against both its
            // base and its remix, and a remix against its base and its night.
            var sibling = StyleVariants.Derive(r.Info.Type, r.Info.Variant == StyleVariants.Night ? StyleVariants.Remix : StyleVariants.Night);
            Assert.Equal(basis.Title + " " + r.Info.Variant.ToUpperInvariant(), r.Title);
            // The same cast, slots and dark rules on the same bars.
            Assert.Equal((basis.Info.SlotCount, basis.Info.Layout, basis.Info.DarkPath, basis.Info.DarkCharacterId, basis.Info.HasHorror, basis.Info.DelayTime),
                (r.Info.SlotCount, r.Info.Layout, r.Info.DarkPath, r.Info.DarkCharacterId, r.Info.HasHorror, r.Info.DelayTime));
            Assert.Equal(basis.Info.IconIds, r.Info.IconIds);
            Assert.Equal((basis.Song.BarFrames, basis.Song.DarkBarFrames), (r.Song.BarFrames, r.Song.DarkBarFrames));
            foreach (var other in new[] { basis, sibling })
            {
                Assert.NotEqual(other.Song.Feel, r.Song.Feel);
                // Root, scale and progression may each be shared; only all three together make the
                // same chords. The look is judged likewise, by sky and accent as a pair.
                Assert.False(other.Song.Progression.SequenceEqual(r.Song.Progression) && other.Song.Root == r.Song.Root && other.Song.Scale.SequenceEqual(r.Song.Scale),
                    $"{r.Key} plays the chords of {other.Key}");
                Assert.False(other.Info.Sky == r.Info.Sky && other.Info.Palette.Accent == r.Info.Palette.Accent, $"{r.Key} looks like {other.Key}");
            }
            var sky = ColorMath.ToHsv(r.Info.Palette.SkyTop);
            var baseSky = ColorMath.ToHsv(basis.Info.Palette.SkyTop);
            if (r.Info.Variant == StyleVariants.Night)
            {
                // Hue is in degrees, so 200 to 290 spans blue to violet, and the sky must also be
                // darker than the base's.
                Assert.True(sky.V < baseSky.V && sky.H is > 200 and < 290, $"{r.Key}: the night sky {r.Info.Palette.SkyTop} is not a deep blue or violet");
                Assert.True(r.Info.NightLights);
                Assert.True(r.Song.Palette.Brightness < basis.Song.Palette.Brightness && r.Song.Palette.Echo > basis.Song.Palette.Echo);
            }
            else
            {
                // Hue is a circle, so the shorter way round counts. Hues of 350 and 10 differ by
                // 340 when subtracted but are only 20 apart, which is too close to pass.
                var hue = Math.Abs(ColorMath.ToHsv(r.Info.Palette.Accent).H - ColorMath.ToHsv(basis.Info.Palette.Accent).H);
                Assert.True(Math.Min(hue, 360 - hue) > 90, $"{r.Key}: its accent sits beside the base's");
                Assert.True(r.Info.Beams);
                Assert.True(r.Song.Palette.Brightness > basis.Song.Palette.Brightness);
            }
        }
    }

    [Fact]
    public void AnyFieldOfARecordReplacedByAnythingIsReadOrRefusedNeverThrowsOtherwise()
    {
        var text = StyleRecordJson.Write(PackBuilder.RecordOf("SelkanNight"));
        var paths = new List<string[]>();
        // Lists the path to every node below the root, objects and arrays as well as plain values,
        // so whole branches get replaced too. Array positions are stored as text and parsed again
        // when the path is followed.
        void Walk(System.Text.Json.Nodes.JsonNode? node, string[] path)
        {
            if (path.Length > 0) paths.Add(path);
            if (node is System.Text.Json.Nodes.JsonObject o) foreach (var (k, v) in o) Walk(v, [.. path, k]);
            else if (node is System.Text.Json.Nodes.JsonArray a) for (var i = 0; i < a.Count; i++) Walk(a[i], [.. path, i.ToString()]);
        }
        Walk(System.Text.Json.Nodes.JsonNode.Parse(text), []);
        // Covers wrong types, empty values, numbers out of range or not whole, a number in quotes
        // and a list that is too long.
        string[] replacements = ["null", "\"x\"", "\"\"", "-1", "1e308", "0.5", "[]", "{}", "true", "\"3\"", "[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25]"];
        var refused = 0;
        foreach (var path in paths)
            foreach (var replacement in replacements)
            {
                // Parsed anew for each case, so that a record carries one change at a time.
                var doc = System.Text.Json.Nodes.JsonNode.Parse(text)!;
                var parent = doc;
                // Follows all but the last step to reach the container, since a node is replaced
                // through its parent.
                foreach (var step in path[..^1]) parent = parent is System.Text.Json.Nodes.JsonArray pa ? pa[int.Parse(step)]! : parent[step]!;
                var value = System.Text.Json.Nodes.JsonNode.Parse(replacement);
                if (parent is System.Text.Json.Nodes.JsonArray arr) arr[int.Parse(path[^1])] = value; else parent[path[^1]] = value;
                // Only StyleRecordException is caught; any other exception escapes and fails the
                // test. A successful read is fine, as some replacements are valid for some fields.
                try { StyleRecordJson.Read(doc.ToJsonString()); }
                catch (StyleRecordException) { refused++; }
            }
        // With 11 replacements for each path, more than one refusal per path on average is
        // required, so a reader that accepts nearly anything fails.
        Assert.True(refused > paths.Count, $"only {refused} of {paths.Count * replacements.Length} changed records were refused");
    }

    [Fact]
    public void TheMenuShowsEachNightAndRemixModeOnACardOfItsOwn()
    {
        // Adds up red, green and blue over the top third of a mode's card, leaving out 20 pixels
        // at the top and sides. Sums can be compared directly because every card is requested at
        // the same size.
        static double UpperLight(string mode)
        {
            var t = Art.UiSkin.ModeCard(Scenes.StartScene.CardStyleOf(mode), 170, 255).Texture;
            double sum = 0;
            for (var y = 20; y < t.Height / 3; y++)
                for (var x = 20; x < t.Width - 20; x++) { var o = (y * t.Width + x) * 4; sum += t.Pixels[o] + t.Pixels[o + 1] + t.Pixels[o + 2]; }
            return sum;
        }
        foreach (var style in new[] { "Korvel", "Brellix", "WyrmelKind" })
        {
            var (day, night, remix) = (UpperLight(style), UpperLight(style + "Night"), UpperLight(style + "Remix"));
            // Night must have under 80% of the day card's light. Remix need only differ from both,
            // as nothing says which way its brightness goes.
            Assert.True(night < day * 0.8, $"{style} NIGHT's card is not a night sky");
            Assert.NotEqual(day, remix);
            Assert.NotEqual(night, remix);
        }
        // The custom mode has no style of its own and borrows this card.
        Assert.Equal("NIVVA", Scenes.StartScene.CardStyleOf(GlobalDefine.CustomModeId));
    }

    /// <summary>A built-in style is one row: the rules the game plays by are the ones its record holds.</summary>
    [Fact]
    public void TheGamesRulesAreTheRulesOfEachBuiltInRecord()
    {
        // Requires the same instance, so the game and the record cannot drift apart as two equal
        // copies could.
        foreach (var type in Enum.GetValues<GameType>())
            Assert.Same(StyleRecord.Of(type).Info.Rules, StyleRulesTable.Of(type));
        // Rows out of order or one short are refused, and the table the game reads stays as it was.
        var rows = StyleRulesTable.Styles.ToList();
        Assert.Throws<InvalidOperationException>(() => StyleRulesTable.Register(rows.AsEnumerable().Reverse()));
        Assert.Throws<InvalidOperationException>(() => StyleRulesTable.Register(rows.Skip(1)));
        Assert.Equal(rows, StyleRulesTable.Styles);
    }

    [Fact]
    public void ARecordOfABuiltInKeyOrWithAnotherSongKeyIsNotRegistered()
    {
        var night = StyleVariants.Derive(GameType.DOVRIN, StyleVariants.Night);
        // The first record is refused for its built-in key. The second is a proper night variant
        // whose song carries the base style's key, so only that mismatch can be the cause.
        Assert.Throws<ArgumentException>(() => StyleRecords.Register(StyleRecord.Of(GameType.DOVRIN)));
        Assert.Throws<ArgumentException>(() => StyleRecords.Register(night with { Song = night.Song with { Key = "DOVRIN" } }));
        // Mode names split before each inner capital and go to upper case. A plain two-word style
        // such as WyrmelKind follows the same rule as a variant.
        Assert.Equal("DOVRIN_NIGHT", StyleRecords.KeyOfMode("DovrinNight"));
        Assert.Equal("LUMBRIX_TRIPLE_REMIX", StyleRecords.KeyOfMode("LumbrixTripleRemix"));
        Assert.Equal("WYRMEL_KIND", StyleRecords.KeyOfMode("WyrmelKind"));
    }
}
