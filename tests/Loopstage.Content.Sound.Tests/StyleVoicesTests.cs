using System.Text.Json.Nodes;
using Loopstage.Content.Packs;
using Loopstage.Content.Sound;
using Loopstage.Content.Styles;
using Loopstage.Game;

namespace Loopstage.Content.Tests;

/// <summary>The band a style record carries: what each icon sings, read from a pack's record and heard in its voices.</summary>
public class StyleVoicesTests
{
    private static JsonNode RecordNode(string mode) => JsonNode.Parse(StyleRecordJson.Write(PackBuilder.RecordOf(mode)))!;

    private static JsonObject VoiceOf(JsonNode record, int icon) =>
        record["song"]!["voices"]!.AsArray().Select(v => v!.AsObject()).Single(v => (int)v["icon"]! == icon);

    [Fact]
    public void TheBuiltInBandIsTheStandardOneAndAPackRecordCarriesItWhole()
    {
        foreach (var type in Enum.GetValues<GameType>())
        {
            var song = StyleRecord.Of(type).Song;
            foreach (var icon in song.Dark().Icons)
            {
                var v = song.VoiceOf(icon);
                Assert.Equal(VoiceParts.Standard(icon), v);
                Assert.Equal((v.Octave, v.Wave, v.Brightness, v.Feel, v.Swap), (0, (Wave?)null, 1f, (Feel?)null, false));
            }
        }
        Assert.Equal((Part.Kicks, Role.Beats), (VoiceParts.Standard(1).Part, VoiceParts.Standard(1).Role));
        Assert.Equal((Part.Risers, Role.Effects), (VoiceParts.Standard(6).Part, VoiceParts.Standard(6).Role));
        Assert.Equal((Part.BassLine, Role.Melodies), (VoiceParts.Standard(11).Part, VoiceParts.Standard(11).Role));
        Assert.Equal((Part.Shouts, Role.Voices), (VoiceParts.Standard(20).Part, VoiceParts.Standard(20).Role));
        Assert.Equal(Part.Drone, VoiceParts.Standard(21).Part);
        Assert.Equal(Part.Hats, VoiceParts.Standard(23).Part);

        // KORVEL NIGHT's record names a voice for each of its characters, the dark one too.
        var night = StyleRecordJson.Read(RecordNode("KorvelNight").ToJsonString());
        Assert.Equal(Enumerable.Range(1, 21), night.Song.Voices.Select(v => v.Icon).Order());
    }

    [Fact]
    public void ARevoicedIconSingsItsNewPartAndTheRestOfTheBandStaysAsItWas()
    {
        var node = RecordNode("KorvelRemix");
        var hook = VoiceOf(node, 14);
        hook["part"] = "BellLine";
        hook["octave"] = -1;
        hook["wave"] = "Sine";
        hook["presence"] = 2;
        hook["swap"] = false;
        var kick = VoiceOf(node, 1);
        kick["feel"] = "HalfTime";
        kick["swap"] = true;
        var standard = PackBuilder.RecordOf("KorvelRemix").Song;
        var revoiced = StyleRecordJson.Read(node.ToJsonString()).Song;
        Assert.Equal(new VoiceSpec { Icon = 14, Part = Part.BellLine, Octave = -1, Wave = Wave.Sine, Presence = 2 }, revoiced.VoiceOf(14));
        // What is written reads back the same.
        var again = StyleRecordJson.Read(StyleRecordJson.Write(PackBuilder.RecordOf("KorvelRemix") with { Song = revoiced })).Song;
        Assert.Equal(revoiced.Voices, again.Voices);

        Assert.NotEqual(VoiceRenderer.RenderData(standard, 14, 1), VoiceRenderer.RenderData(revoiced, 14, 1));
        // The kick's recordings trade places on the half-time groove; its second (the main pattern now) differs from before too.
        Assert.NotEqual(VoiceRenderer.RenderData(standard, 1, 2), VoiceRenderer.RenderData(revoiced, 1, 2));
        Assert.Equal(VoiceRenderer.RenderData(standard, 12, 1), VoiceRenderer.RenderData(revoiced, 12, 1));
    }

    [Theory]
    [InlineData("part", "\"Kazoo\"", "'song.voices[0].part' is 'Kazoo', not one of Kicks")]
    [InlineData("part", "\"4\"", "'song.voices[0].part' is '4'")]
    [InlineData("octave", "3", "'song.voices[0].octave' is 3, expected -2 to 2")]
    [InlineData("octave", "0.5", "'song.voices[0].octave' is not a whole number")]
    [InlineData("icon", "30", "'song.voices[0].icon' is 30, a character the record does not hold")]
    [InlineData("icon", "2", "'song.voices[1].icon' gives character 2 a second voice")]
    [InlineData("wave", "\"Noise\"", "'song.voices[0].wave' is 'Noise'")]
    [InlineData("brightness", "9", "'song.voices[0].brightness' is 9, expected 0.3 to 2")]
    [InlineData("width", "-1", "'song.voices[0].width' is -1")]
    [InlineData("swap", "\"yes\"", "'song.voices[0].swap' is not true or false")]
    [InlineData("feel", "\"Polka\"", "'song.voices[0].feel' is 'Polka'")]
    [InlineData("presence", null, "'song.voices[0].presence' is missing")]
    public void ABadVoiceIsRefusedWithTheFieldNamed(string field, string? value, string message)
    {
        var node = RecordNode("TamberNight");
        var first = node["song"]!["voices"]![0]!.AsObject();
        // The second voice's icon is taken by the first in the duplicate case.
        if (field == "icon" && value == "2") first["icon"] = 2;
        else if (value == null) first.Remove(field);
        else first[field] = JsonNode.Parse(value);
        var ex = Assert.Throws<StyleRecordException>(() => StyleRecordJson.Read(node.ToJsonString()));
        Assert.Contains(message, ex.Message);
    }

    [Theory]
    [InlineData("\"x\"", "'song.voices' is not a list")]
    [InlineData("[]", "'song.voices' must hold 1 to 40 voices")]
    [InlineData("[7]", "'song.voices[0]' is not an object")]
    public void ABadBandIsRefused(string value, string message)
    {
        var node = RecordNode("OskettRemix");
        node["song"]!["voices"] = JsonNode.Parse(value);
        Assert.Equal(message, Assert.Throws<StyleRecordException>(() => StyleRecordJson.Read(node.ToJsonString())).Message);
    }

    [Fact]
    public void ARecordWithoutABandSingsTheStandardOne()
    {
        var node = RecordNode("OskettNight");
        node["song"]!.AsObject().Remove("voices");
        var song = StyleRecordJson.Read(node.ToJsonString()).Song;
        Assert.Equal(VoiceParts.Standard(18), song.VoiceOf(18));
        var night = PackBuilder.RecordOf("OskettNight").Song;
        Assert.Equal(VoiceRenderer.RenderData(night with { Voices = VoiceParts.StandardBand }, 18, 2), VoiceRenderer.RenderData(song, 18, 2));
        // The pack's own band sings its sung hook another way.
        Assert.NotEqual(VoiceRenderer.RenderData(night, 18, 2), VoiceRenderer.RenderData(song, 18, 2));
    }

    /// <summary>
    /// Each NIGHT and REMIX band is its own: most of the tray sings another part, register, timbre or pattern than the
    /// base style's and than its sibling's, every icon keeps its row's role, and no part is sung by two characters.
    /// </summary>
    [Fact]
    public void NightAndRemixBandsAreTheirOwnAndEveryIconKeepsItsRole()
    {
        foreach (var type in Enum.GetValues<GameType>())
        {
            var basis = StyleRecord.Of(type);
            var night = StyleVariants.Derive(type, StyleVariants.Night);
            var remix = StyleVariants.Derive(type, StyleVariants.Remix);
            var characters = basis.Info.CharacterIds;
            foreach (var r in new[] { night, remix })
            {
                Assert.All(characters, i => Assert.Equal(basis.Song.VoiceOf(i).Role, r.Song.VoiceOf(i).Role));
                Assert.Equal(characters.Count, characters.Select(i => r.Song.VoiceOf(i).Part).Distinct().Count());
                Assert.True(characters.Count(i => r.Song.VoiceOf(i) != basis.Song.VoiceOf(i)) >= 12, $"{r.Key} sings mostly the base's band");
            }
            Assert.True(characters.Count(i => night.Song.VoiceOf(i) != remix.Song.VoiceOf(i)) >= 15, $"{type}'s NIGHT and REMIX bands are alike");
            // The night's hook sits an octave lower on a rounder wave; the remix's an octave higher.
            Assert.Equal((-1, Wave.Triangle), (night.Song.VoiceOf(14).Octave, night.Song.VoiceOf(14).Wave));
            Assert.Equal(1, remix.Song.VoiceOf(14).Octave);
        }
    }
}
