using Loopstage.Content.Sound;
using Loopstage.Engine.Audio;

namespace Loopstage.Content.Tests;

/// <summary>
/// The vectorised finishing and mix fitting against plain one-value-at-a-time walks: the voices must come out
/// the same to the bit, so the sound a player hears does not change with the speed-ups.
/// </summary>
public class SoundFittingTests
{
    [Fact]
    public void RenderedClipsAreTheClipsOwnEncodingOfTheVoice()
    {
        foreach (var (voice, recording) in new[] { (1, 1), (12, 1), (18, 2), (7, 2) })
        {
            var clip = VoiceRenderer.Render(StyleCatalog.Korvel, voice, recording);
            var reference = new AudioClip("x", VoiceRenderer.RenderData(StyleCatalog.Korvel, voice, recording));
            AssertSame(reference, clip);
        }
    }

    [Theory]
    [InlineData(0)]     // empty
    [InlineData(2)]     // one frame, shorter than any vector
    [InlineData(38)]    // a tail after the last whole vector
    [InlineData(4096)]
    public void EncodingMatchesTheClipsOwnIncludingBrokenSamples(int length)
    {
        var rng = new Random(length);
        var x = new float[length];
        for (var i = 0; i < length; i++) x[i] = (float)(rng.NextDouble() * 2 - 1) * 0.3f;
        if (length > 30)
        {
            x[5] = float.NaN; x[17] = float.PositiveInfinity; x[29] = float.NegativeInfinity;
            x[length - 1] = 0.5f; // the peak in the tail
            x[12] = 0.5f * 3 / 32767f * 0.5f; // a value on a rounding midpoint at the final scale
        }
        AssertSame(new AudioClip("x", x), ClipEncoder.ToClip("x", x));
        var left = x.Where((_, i) => i % 2 == 0).ToArray();
        var right = x.Where((_, i) => i % 2 == 1).ToArray();
        var interleaved = new float[length];
        for (var i = 0; i < length / 2; i++) { interleaved[i * 2] = left[i] * 0.7f; interleaved[i * 2 + 1] = right[i] * 0.7f; }
        AssertSame(new AudioClip("x", interleaved), ClipEncoder.ToClip("x", left, right, length / 2, 0.7f));
    }

    [Theory]
    [InlineData(1000, 0)]   // no dip: stays at rest
    [InlineData(1000, 3)]
    [InlineData(5000, 40)]  // dips close together, their tails running into each other
    [InlineData(20000, 2)]  // long tails reaching round the seam
    [InlineData(16_391, 300)]   // cut into stretches walked side by side, a few frames past the last whole one
    [InlineData(400_000, 900)]  // a bar's worth: dips running across the cuts between the stretches
    public void GainCurveSmoothingMatchesTheWalkGoingRoundTwice(int n, int dips)
    {
        var rng = new Random(n + dips);
        var g = Enumerable.Repeat(1f, n).ToArray();
        for (var d = 0; d < dips; d++)
        {
            var at = d == 0 ? 3 : d == 1 ? n - 5 : rng.Next(n);
            for (var j = 0; j < 1 + rng.Next(30); j++) g[(at + j) % n] = Math.Min(g[(at + j) % n], 0.3f + 0.6f * (float)rng.NextDouble());
        }
        var expected = (float[])g.Clone();
        NaiveSmooth(expected, 0.0015f, 0.03f);
        MixLimiter.SmoothRound(g, 0.0015f, 0.03f);
        Assert.Equal(expected, g);
    }

    [Theory]
    [InlineData(9, 7, true)]
    [InlineData(9, 7, false)]
    [InlineData(5, 3, true)]   // fewer voices than a vector holds, a smaller mix
    public void MixFittingMatchesFittingOneFrameAtATime(int voices, int mixSize, bool withFixed)
    {
        // Loud clips with shared spikes, so both the samples and the points between them pass the target.
        const int frames = 5000; // not a whole number of chunks or vectors
        var rng = new Random(voices * 10 + mixSize);
        AudioClip Clip(int k)
        {
            var d = new float[frames * 2];
            for (var i = 0; i < d.Length; i++) d[i] = (float)(rng.NextDouble() * 2 - 1) * 0.05f;
            for (var s = 0; s < 12; s++)
            {
                var at = (s * 397 + k % 2) % frames;
                d[at * 2] = 0.25f * (s % 2 == 0 ? 1 : -1);
                d[at * 2 + 1] = 0.22f;
                d[((at + 1) % frames) * 2] = 0.24f * (s % 2 == 0 ? 1 : -1);
            }
            return new AudioClip($"{k}", d);
        }
        var fixedClips = Enumerable.Range(0, voices).Select(k => withFixed && k % 3 != 1 ? Clip(k) : null).ToArray();
        var newClips = Enumerable.Range(0, voices).Select(k => k == 2 ? null : Clip(k + 100)).ToArray();
        var target = withFixed ? MixLimiter.Target : MixLimiter.FirstTarget;
        var expected = ReferenceGain(fixedClips, newClips, mixSize, target);
        var gain = MixLimiter.Gain(fixedClips, newClips, mixSize, target);
        Assert.NotNull(expected);
        Assert.Equal(expected, gain);

        // Applying it rewrites the clip's samples as the clip's own encoding of the gained values would.
        var clip = newClips[0]!;
        var copy = new AudioClip(clip.Name, (short[])clip.Pcm.Clone(), clip.PcmScale, clip.StartsSilent);
        var gained = new float[clip.Pcm.Length];
        for (var i = 0; i < frames; i++)
        {
            gained[i * 2] = clip.Pcm[i * 2] * clip.PcmScale * gain![i];
            gained[i * 2 + 1] = clip.Pcm[i * 2 + 1] * clip.PcmScale * gain[i];
        }
        AssertSame(new AudioClip("0", gained), MixLimiter.ApplyInPlace(clip, MixLimiter.PerSample(gain)));
        // The same from the per-frame curve, which is never spread per sample.
        AssertSame(new AudioClip("0", gained), MixLimiter.ApplyFramesInPlace(copy, gain));
    }

    private static void AssertSame(AudioClip expected, AudioClip actual)
    {
        Assert.Equal(expected.PcmScale, actual.PcmScale);
        Assert.Equal(expected.StartsSilent, actual.StartsSilent);
        Assert.True(expected.Pcm.AsSpan().SequenceEqual(actual.Pcm), "samples differ");
    }

    // ---- the walks as first written: every frame on its own ----

    private static void NaiveSmooth(float[] g, float attackSeconds, float releaseSeconds)
    {
        var n = g.Length;
        var atk = MathF.Exp(-1f / (attackSeconds * 48000f));
        var rel = MathF.Exp(-1f / (releaseSeconds * 48000f));
        var e = 1f;
        for (var j = 2 * n - 1; j >= 0; j--)
        {
            var k = j >= n ? j - n : j;
            if (e == 1f && g[k] == 1f) continue;
            e = MathF.Min(g[k], 1f - (1f - e) * atk);
            if (e > 0.99999f) e = 1f;
            g[k] = e;
        }
        e = 1f;
        for (var j = 0; j < 2 * n; j++)
        {
            var k = j >= n ? j - n : j;
            if (e == 1f && g[k] == 1f) continue;
            e = MathF.Min(g[k], 1f - (1f - e) * rel);
            if (e > 0.99999f) e = 1f;
            g[k] = e;
        }
    }

    private static float[]? ReferenceGain(AudioClip?[] fixedClips, AudioClip?[] newClips, int mixSize, float target)
    {
        var v = newClips.Length;
        var frames = newClips.Where(c => c != null).Min(c => c!.Frames);
        var g = Enumerable.Repeat(1f, frames).ToArray();
        var between = Enumerable.Repeat(1f, frames).ToArray();
        var size = Math.Min(mixSize, v);
        var (a, b, fa, fb, top) = (new float[v], new float[v], new float[v], new float[v], new float[size]);
        for (var i = 0; i < frames; i++)
            for (var ch = 0; ch < 2; ch++)
            {
                var mid = 0f;
                for (var k = 0; k < v; k++)
                {
                    fa[k] = fixedClips[k] is { } f ? f.Pcm[i * 2 + ch] * f.PcmScale : 0;
                    fb[k] = newClips[k] is { } c ? c.Pcm[i * 2 + ch] * c.PcmScale : 0;
                }
                var loud = Need(fa, fb, a, b, top, target, ref g[i]);
                if (loud < 0.6f * target) continue;
                foreach (var p in new[] { 2, 1, 3 })
                {
                    if (p != 2 && MathF.Max(loud, mid) < 0.85f * target) break;
                    for (var k = 0; k < v; k++)
                    {
                        fa[k] = fixedClips[k] is { } f ? TruePeak.Between(f, i, p, ch) : 0;
                        fb[k] = newClips[k] is { } c ? TruePeak.Between(c, i, p, ch) : 0;
                    }
                    var at = Need(fa, fb, a, b, top, target, ref between[i]);
                    if (p == 2) mid = at;
                }
            }
        var any = false;
        for (var i = 0; i < frames; i++)
        {
            g[i] = MathF.Min(g[i], MathF.Min(between[i], between[i == 0 ? frames - 1 : i - 1]));
            any |= g[i] < 1f;
        }
        if (!any) return null;
        NaiveSmooth(g, 0.0015f, 0.04f);
        return g;
    }

    private static float Need(float[] fa, float[] fb, float[] a, float[] b, float[] top, float target, ref float gain)
    {
        var loudest = 0f;
        for (var sign = -1; sign <= 1; sign += 2)
        {
            for (var k = 0; k < fa.Length; k++) { a[k] = MathF.Max(0, sign * fa[k]); b[k] = MathF.Max(0, sign * fb[k]); }
            var full = Sum(a, b, 1f, top);
            loudest = MathF.Max(loudest, full);
            if (full <= target) continue;
            float lo = 0, hi = 1;
            for (var it = 0; it < 14; it++)
            {
                var m = (lo + hi) * 0.5f;
                if (Sum(a, b, m, top) <= target) lo = m; else hi = m;
            }
            gain = MathF.Min(gain, lo);
        }
        return loudest;
    }

    private static float Sum(float[] a, float[] b, float gain, float[] top)
    {
        Array.Clear(top);
        for (var k = 0; k < a.Length; k++)
        {
            var x = MathF.Max(a[k], b[k] * gain);
            if (x <= top[^1]) continue;
            var j = top.Length - 1;
            while (j > 0 && top[j - 1] < x) { top[j] = top[j - 1]; j--; }
            top[j] = x;
        }
        var s = 0f;
        foreach (var t in top) s += t;
        return s;
    }
}
