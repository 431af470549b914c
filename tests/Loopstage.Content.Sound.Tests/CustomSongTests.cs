using Loopstage.Content.Sound;

namespace Loopstage.Content.Tests;

/// <summary>The custom stage's singers come from many styles and sing one song.</summary>
public class CustomSongTests
{
    /// <summary>Seven pitched singers of seven styles: on their own songs up to seven keys, on the shared one nearly all in F major.</summary>
    [Theory]
    [InlineData(new[] { "OSPRA_PLANE", "VOLNIK", "LUMBRIX_TRIPLE", "NIVVA", "BUMBLO_HUFF", "JORRIK_REALM", "KASSIT" }, new[] { 15, 14, 11, 20, 11, 15, 18 })]
    [InlineData(new[] { "TROVALD", "VOLNIK", "JORRIK_REALM", "QUARVEL", "GRELLO", "TAMBER", "NIVVA" }, new[] { 11, 19, 18, 14, 13, 12, 17 })]
    public void ABandFromSevenStylesSingsInOneKeyEachInItsOwnRegister(string[] keys, int[] icons)
    {
        var own = new double[12];
        var shared = new double[12];
        for (var k = 0; k < keys.Length; k++)
        {
            var style = StyleCatalog.Find(keys[k]);
            var mine = Chroma(VoiceRenderer.RenderData(style, icons[k], 1), out var mineCentre);
            var ours = Chroma(VoiceRenderer.RenderData(style, icons[k], 1, SharedSong.Custom), out var oursCentre);
            for (var c = 0; c < 12; c++) { own[c] += mine[c]; shared[c] += ours[c]; }
            // The part keeps its register: the tonic moves by at most a tritone, the chords' roots follow the new
            // progression, and the part's pitch centre stays within the octave it had.
            Assert.True(Math.Abs(oursCentre - mineCentre) < 12, $"{keys[k]}/{icons[k]}: centre {mineCentre:F1} on its own song, {oursCentre:F1} on the shared one");
        }
        int[] fMajor = [5, 7, 9, 10, 0, 2, 4];
        Assert.True(Share(shared, fMajor) >= 0.9, $"{Share(shared, fMajor):P1} in F major");
        Assert.True(BestScale(own) < 0.9, $"their own songs already share a scale ({BestScale(own):P1})");
    }

    /// <summary>The stage makes a voice's two recordings in one go; they are the ones made one by one.</summary>
    [Fact]
    public void BothRecordingsMadeTogetherAreTheRecordingsMadeApart()
    {
        var style = StyleCatalog.Find("DOVRIN");
        var (one, two) = VoiceRenderer.RenderBoth(style, 14, SharedSong.Custom);
        Assert.Equal(VoiceRenderer.Render(style, 14, 1, SharedSong.Custom).Pcm, one.Pcm);
        Assert.Equal(VoiceRenderer.Render(style, 14, 2, SharedSong.Custom).Pcm, two.Pcm);
        Assert.Equal(("14", "14_2"), (one.Name, two.Name));
    }

    /// <summary>
    /// Seven-voice custom bands (the reference band's parts, each from another group drawn at random) played at the
    /// custom stage's volume are as loud as every stage plays its band, within half a LU; the draws are not the bench's.
    /// </summary>
    [Fact]
    public void ACustomBandPlaysAsLoudAsAnyStagesBand()
    {
        var rng = new Random(2027);
        var draws = Enumerable.Range(0, 4).Select(_ => Enumerable.Range(0, Game.Custom.CustomGroups.Count).OrderBy(_ => rng.Next())
            .Take(MixCheck.ReferenceMix.Length).Select((g, i) => (Style: Game.Custom.CustomGroups.Styles[g].ToString(), Icon: MixCheck.ReferenceMix[i])).ToArray()).ToList();
        var played = draws.AsParallel().Select(band =>
        {
            var mix = new float[StyleDefinition.DefaultBarFrames * 2];
            foreach (var (style, icon) in band)
            {
                var d = VoiceRenderer.RenderData(StyleCatalog.Find(style), icon, 1, SharedSong.Custom);
                for (var i = 0; i < Math.Min(d.Length, mix.Length); i++) mix[i] += d[i] * StyleSound.CustomStageVolume;
            }
            return (Band: string.Join(" ", band.Select(b => $"{b.Style}/{b.Icon}")), Lufs: Loudness.Integrated(mix));
        }).ToList();
        var off = played.Where(p => Math.Abs(p.Lufs - StyleSound.StageLufs) > 0.5).ToList();
        Assert.True(off.Count == 0, string.Join("; ", off.Select(p => $"{p.Band}: {p.Lufs:F2} LUFS")));
    }

    private static double Share(double[] chroma, int[] pitchClasses) => pitchClasses.Sum(p => chroma[p]) / chroma.Sum();

    private static double BestScale(double[] chroma) => Enumerable.Range(0, 12).Max(r => Share(chroma, Scales.Major.Select(s => (r + s) % 12).ToArray()));

    // Energy per pitch class over MIDI 36..95 (Goertzel on the mid signal), and the energy-weighted MIDI centre.
    private static double[] Chroma(float[] d, out double centre)
    {
        var c = new double[12];
        var n = d.Length / 2;
        double weighted = 0, total = 0;
        for (var midi = 36; midi < 96; midi++)
        {
            var w = 2 * Math.PI * 440 * Math.Pow(2, (midi - 69) / 12.0) / 48000;
            var k = 2 * Math.Cos(w);
            double s1 = 0, s2 = 0;
            for (var i = 0; i < n; i++) { var s0 = d[i * 2] + d[i * 2 + 1] + k * s1 - s2; s2 = s1; s1 = s0; }
            var e = s1 * s1 + s2 * s2 - k * s1 * s2;
            c[midi % 12] += e;
            weighted += e * midi; total += e;
        }
        centre = weighted / total;
        return c;
    }
}
