using System.Numerics;
using System.Runtime.CompilerServices;
using Loopstage.Engine.Audio;

namespace Loopstage.Content.Sound;

/// <summary>
/// Float samples to a peak-scaled 16-bit clip, with the same samples, scale and start flag as the clip's own
/// float constructor gives, only in vectors: a style's forty clips pass through here twice on a first start.
/// </summary>
internal static class ClipEncoder
{
    // Mirrors the clip's own start rule: below this a first sample needs no fade.
    private const float StartLevel = 0.1f;

    public static AudioClip ToClip(string name, ReadOnlySpan<float> x)
    {
        if (x.Length % 2 != 0) throw new ArgumentException("Stereo data must hold an even number of samples.");
        var peak = Peak(x);
        var scale = peak > 0 ? peak / short.MaxValue : 1f / short.MaxValue;
        var pcm = new short[x.Length];
        Quantise(x, 1f / scale, pcm);
        var silent = x.Length == 0 || (MathF.Abs(x[0]) < StartLevel && MathF.Abs(x[1]) < StartLevel);
        return new AudioClip(name, pcm, scale, silent);
    }

    /// <summary>The clip of left and right planes played at a gain, as if interleaved first (l[i]·gain, r[i]·gain).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip ToClip(string name, float[] l, float[] r, int frames, float gain)
    {
        var w = Vector<float>.Count;
        var vg = new Vector<float>(gain);
        var acc = Vector<float>.Zero;
        var peak = 0f;
        var i = 0;
        for (; i + w <= frames; i += w)
        {
            var a = new Vector<float>(l, i) * vg;
            var b = new Vector<float>(r, i) * vg;
            if (Vector.EqualsAll(a - a, Vector<float>.Zero) && Vector.EqualsAll(b - b, Vector<float>.Zero))
                acc = Vector.Max(acc, Vector.Max(Vector.Abs(a), Vector.Abs(b)));
            else
                for (var j = i; j < i + w; j++) peak = MathF.Max(peak, MathF.Max(Finite(l[j] * gain), Finite(r[j] * gain)));
        }
        for (var j = 0; j < w; j++) peak = MathF.Max(peak, acc[j]);
        for (; i < frames; i++) peak = MathF.Max(peak, MathF.Max(Finite(l[i] * gain), Finite(r[i] * gain)));
        var scale = peak > 0 ? peak / short.MaxValue : 1f / short.MaxValue;
        var inv = 1f / scale;

        var pcm = new short[frames * 2];
        // A frame's two samples as one 32-bit word, left in the low half (little-endian), so the planes
        // interleave with a shift and an or.
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<short, int>(pcm.AsSpan());
        var vinv = new Vector<float>(inv);
        var hi = new Vector<int>(short.MaxValue);
        var lo = new Vector<int>(-short.MaxValue);
        var low = new Vector<int>(0xFFFF);
        i = 0;
        if (BitConverter.IsLittleEndian)
            for (; i + w <= frames; i += w)
            {
                var a = new Vector<float>(l, i) * vg;
                var b = new Vector<float>(r, i) * vg;
                if (!Vector.EqualsAll(a - a, Vector<float>.Zero) || !Vector.EqualsAll(b - b, Vector<float>.Zero)) break;
                var ia = Vector.Min(Vector.Max(Vector.ConvertToInt32(Vector.Round(a * vinv)), lo), hi);
                var ib = Vector.Min(Vector.Max(Vector.ConvertToInt32(Vector.Round(b * vinv)), lo), hi);
                ((ia & low) | Vector.ShiftLeft(ib, 16)).CopyTo(words.Slice(i));
            }
        for (; i < frames; i++)
        {
            pcm[i * 2] = One(l[i] * gain, inv);
            pcm[i * 2 + 1] = One(r[i] * gain, inv);
        }
        var silent = frames == 0 || (MathF.Abs(l[0] * gain) < StartLevel && MathF.Abs(r[0] * gain) < StartLevel);
        return new AudioClip(name, pcm, scale, silent);
    }

    private static float Finite(float x) => float.IsFinite(x) ? MathF.Abs(x) : 0f;

    // Largest finite magnitude. Max is exact, so the order of the comparisons does not matter.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Peak(ReadOnlySpan<float> x)
    {
        var w = Vector<float>.Count;
        var acc = Vector<float>.Zero;
        var i = 0;
        var peak = 0f;
        for (; i + w <= x.Length; i += w)
        {
            var v = new Vector<float>(x.Slice(i));
            // x - x is 0 only for finite values; a vector with a NaN or an infinity goes the slow way.
            if (Vector.EqualsAll(v - v, Vector<float>.Zero)) acc = Vector.Max(acc, Vector.Abs(v));
            else for (var j = 0; j < w; j++) if (float.IsFinite(x[i + j])) peak = MathF.Max(peak, MathF.Abs(x[i + j]));
        }
        for (var j = 0; j < w; j++) peak = MathF.Max(peak, acc[j]);
        for (; i < x.Length; i++) if (float.IsFinite(x[i])) peak = MathF.Max(peak, MathF.Abs(x[i]));
        return peak;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Quantise(ReadOnlySpan<float> x, float inv, short[] pcm)
    {
        var w = Vector<float>.Count;
        var vinv = new Vector<float>(inv);
        var hi = new Vector<int>(short.MaxValue);
        var lo = new Vector<int>(-short.MaxValue);
        var i = 0;
        for (; i + 2 * w <= x.Length; i += 2 * w)
        {
            var a = new Vector<float>(x.Slice(i));
            var b = new Vector<float>(x.Slice(i + w));
            if (!Vector.EqualsAll(a - a, Vector<float>.Zero) || !Vector.EqualsAll(b - b, Vector<float>.Zero))
            {
                for (var j = i; j < i + 2 * w; j++) pcm[j] = One(x[j], inv);
                continue;
            }
            // Round half to even, as MathF.Round does.
            var ia = Vector.Min(Vector.Max(Vector.ConvertToInt32(Vector.Round(a * vinv)), lo), hi);
            var ib = Vector.Min(Vector.Max(Vector.ConvertToInt32(Vector.Round(b * vinv)), lo), hi);
            Vector.Narrow(ia, ib).CopyTo(pcm, i);
        }
        for (; i < x.Length; i++) pcm[i] = One(x[i], inv);
    }

    /// <summary>The clip's own rule for a start that needs no fade.</summary>
    public static bool StartsSilent(float left, float right) => MathF.Abs(left) < StartLevel && MathF.Abs(right) < StartLevel;

    /// <summary>One sample against a clip's peak (1 / scale).</summary>
    public static short Quantise(float x, float inv) => One(x, inv);

    // A broken sample plays as silence rather than poisoning the mix.
    private static short One(float x, float inv) =>
        float.IsFinite(x) ? (short)Math.Clamp((int)MathF.Round(x * inv), -short.MaxValue, short.MaxValue) : (short)0;
}
