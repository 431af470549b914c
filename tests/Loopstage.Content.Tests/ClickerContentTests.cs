/*
 * Checks the clicker's sound and art as raw data, without running a stage. One test reads each
 * loop's samples for length, seam, peak and loudness; the other compares the levels' pixels pair
 * by pair. Both hold their set sizes to ClickerArt.Levels, so raising that number without adding a
 * loop and pictures fails here.
 */
using Loopstage.Content.Clicker;

namespace Loopstage.Content.Tests;

public class ClickerContentTests
{
    [Fact]
    public void EverySingersLoopIsTwoMeasuresAndPlaysRoundWithoutASeam()
    {
        var sound = ClickerSound.Get();
        Assert.Equal(ClickerArt.Levels, sound.Loops.Length);
        var rms = new List<double>();
        foreach (var clip in sound.Loops)
        {
            Assert.Equal(ClickerSound.LoopFrames, clip.Frames);
            var d = clip.Data;
            // The step from the last frame back to the first is no bigger than steps the music makes inside the loop.
            var seam = Math.Max(Math.Abs(d[0] - d[^2]), Math.Abs(d[1] - d[^1]));
            var steps = new List<float>();
            // Channels are interleaved, so samples two apart belong to the same channel.
            for (var i = 2; i < d.Length; i++) steps.Add(Math.Abs(d[i] - d[i - 2]));
            steps.Sort();
            // The limit is the 99.9th percentile, not the largest step, so a few sharp attacks
            // can't excuse a seam: of 100,000 sorted steps, index 99,900 is the limit and the 99
            // above it are ignored.
            Assert.True(seam <= steps[(int)(steps.Count * 0.999)], $"{clip.Name}: seam step {seam}");
            var peak = d.Max(Math.Abs);
            Assert.InRange(peak, 0.05f, 0.7f);
            rms.Add(Math.Sqrt(d.Average(x => (double)x * x)));
        }
        // Levels sit at one loudness, within 2 dB of each other, however many parts play.
        Assert.True(20 * Math.Log10(rms.Max() / rms.Min()) < 2.0, string.Join(", ", rms));
    }

    [Fact]
    public void EveryLevelHasItsOwnSingerAndStage()
    {
        var art = ClickerArt.Get();
        Assert.All(new[] { art.Rest, art.Pressed, art.ListHeads, art.Backgrounds }, set => Assert.Equal(ClickerArt.Levels, set.Length));
        for (var a = 0; a < ClickerArt.Levels; a++)
            for (var b = a + 1; b < ClickerArt.Levels; b++)
            {
                Assert.False(art.Rest[a].Texture.Pixels.AsSpan().SequenceEqual(art.Rest[b].Texture.Pixels), $"levels {a + 1} and {b + 1} look the same");
                Assert.False(art.Backgrounds[a].Texture.Pixels.AsSpan().SequenceEqual(art.Backgrounds[b].Texture.Pixels));
            }
        Assert.False(art.Rest[0].Texture.Pixels.AsSpan().SequenceEqual(art.Pressed[0].Texture.Pixels));
    }
}
