/*
 * Checks the merge game's eleven pieces and its sounds directly from their static art and sound
 * classes. Size, score and picture width must rise strictly with level, and no two levels may look
 * alike. The sound test bounds effect lengths and keeps the music's peak below a voice's.
 */
using Loopstage.Content.Art;
using Loopstage.Content.Merge;

namespace Loopstage.Content.Tests;

public class MergeContentTests
{
    [Fact]
    public void ElevenLevelsGrowAndEachHasItsOwnPicture()
    {
        var pieces = MergeArt.Pieces;
        Assert.Equal(11, pieces.Length);
        for (var i = 1; i < 11; i++)
        {
            Assert.True(MergeArt.Radius[i] > MergeArt.Radius[i - 1]);
            Assert.True(MergeArt.Score[i] > MergeArt.Score[i - 1]);
            Assert.True(pieces[i].Width > pieces[i - 1].Width);
        }
        // Distinct looks: the body colour at the picture's centre differs from level to level.
        var centres = pieces.Select(p => p.Texture.GetPixel(p.Width / 2, p.Height / 2 + p.Height / 5)).ToList();
        // A pair fails only if both the sampled pixel and the body colour are close, so a
        // difference in either is enough.
        for (var i = 0; i < 11; i++)
            for (var j = i + 1; j < 11; j++)
                Assert.False(Close(centres[i], centres[j]) && Close(MergeArt.BodyColor(i), MergeArt.BodyColor(j)), $"levels {i + 1} and {j + 1} look alike");
        // Pictures are written out for viewing only when the variable names a folder.
        if (Environment.GetEnvironmentVariable("MERGE_ART_DIR") is { Length: > 0 } dir)
            for (var i = 0; i < 11; i++) PngWriter.Save(pieces[i].Texture, Path.Combine(dir, $"piece{i + 1}.png"));
    }

    /// <summary>
    /// Sums the channel differences and ignores alpha: 0.04 in each channel gives 0.12, which is
    /// close, while 0.2 in one channel is not.
    /// </summary>
    private static bool Close(Engine.Gfx.Color a, Engine.Gfx.Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.15f;

    [Fact]
    public void EffectsAreShortAndTheMusicIsOneQuietBeat()
    {
        Assert.InRange(MergeSound.Drop.Length, 0.1f, 0.4f);
        for (var i = 0; i < 3; i++) Assert.InRange(MergeSound.Pop(i).Length, 0.1f, 0.5f);
        Assert.Equal(MergeSound.BeatSamples, MergeSound.Music.Frames);
        var musicPeak = MergeSound.Music.Data.Max(MathF.Abs);
        var voicePeak = MergeSound.Voice(6).Data.Max(MathF.Abs);
        Assert.True(musicPeak < voicePeak);
    }
}
