using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Loopstage.Engine.Audio;

namespace Loopstage.Content.Sound;

/// <summary>True peak of stereo audio: the largest level between samples, read through 4x oversampling.</summary>
public static class TruePeak
{
    internal const int Half = 8; // taps either side of the interpolated point
    // Windowed-sinc interpolators for the three points between two samples (a quarter, a half, three quarters).
    internal static readonly float[][] Phases = BuildPhases();

    private static float[][] BuildPhases()
    {
        var p = new float[3][];
        for (var k = 1; k <= 3; k++)
        {
            var frac = k / 4.0;
            p[k - 1] = new float[2 * Half];
            for (var j = 0; j < 2 * Half; j++)
            {
                var t = j - (Half - 1) - frac; // distance from tap j (at i - Half + 1 + j) to the point i + frac
                var sinc = Math.Abs(t) < 1e-9 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                var w = 0.5 + 0.5 * Math.Cos(Math.PI * t / (Half + 0.5));
                p[k - 1][j] = (float)(sinc * w);
            }
        }
        return p;
    }

    /// <summary>Value between frame <paramref name="i"/> and the next (phase 1..3 quarters), channel <paramref name="ch"/>; the clip is read as a loop.</summary>
    internal static float Between(ReadOnlySpan<float> interleaved, int frames, int i, int phase, int ch)
    {
        var h = Phases[phase - 1];
        var s = 0f;
        for (var j = 0; j < 2 * Half; j++)
        {
            var f = i - Half + 1 + j;
            if (f < 0) f += frames; else if (f >= frames) f -= frames;
            s += interleaved[f * 2 + ch] * h[j];
        }
        return s;
    }

    /// <summary>The same for a clip kept as 16-bit samples.</summary>
    internal static float Between(AudioClip clip, int i, int phase, int ch)
    {
        var h = Phases[phase - 1];
        var pcm = clip.Pcm;
        var frames = clip.Frames;
        var s = 0f;
        for (var j = 0; j < 2 * Half; j++)
        {
            var f = i - Half + 1 + j;
            if (f < 0) f += frames; else if (f >= frames) f -= frames;
            s += pcm[f * 2 + ch] * h[j];
        }
        return s * clip.PcmScale;
    }

    /// <summary>Largest absolute level of a looping stereo clip, between samples included.</summary>
    public static float Of(ReadOnlySpan<float> interleaved)
    {
        var frames = interleaved.Length / 2;
        var peak = 0f;
        for (var i = 0; i < frames; i++)
            for (var ch = 0; ch < 2; ch++)
            {
                peak = MathF.Max(peak, MathF.Abs(interleaved[i * 2 + ch]));
                for (var p = 1; p <= 3; p++) peak = MathF.Max(peak, MathF.Abs(Between(interleaved, frames, i, p, ch)));
            }
        return peak;
    }

    public static double Dbtp(float linear) => 20 * Math.Log10(Math.Max(linear, 1e-12f));
}

/// <summary>Checks on a whole style: the loudest mix a player can build, and the loudness of a set of voices.</summary>
public static class MixCheck
{
    /// <summary>The ceiling every mix of seven voices stays under (−1 dBTP).</summary>
    public const float Ceiling = 0.891f;

    /// <summary>
    /// The true peak of the loudest mix of <paramref name="size"/> voices of one style, each voice on either
    /// recording, all started together on the bar. Exact over every such mix: at each point between samples
    /// it adds up the largest same-signed values any <paramref name="size"/> voices can bring.
    /// </summary>
    public static float WorstTruePeak(StyleSound sound, int size = 7, bool betweenSamples = true)
    {
        var voices = sound.VoiceIds.Select(id => new[] { sound.Voice(id, 1), sound.Voice(id, 2) }.Where(c => c != null).Select(c => c!.Data).ToArray())
            .Where(a => a.Length > 0).ToArray();
        if (voices.Length == 0) return 0;
        var frames = voices.Min(v => v.Min(d => d.Length / 2));
        size = Math.Min(size, voices.Length);
        var v = voices.Length;
        var pos = new float[v];
        var neg = new float[v];
        var top = new float[size];

        // phase 0 reads the sample itself, 1..3 the points between it and the next.
        float Worst(int i, int phase, int ch)
        {
            for (var k = 0; k < v; k++)
            {
                float p = 0, n = 0;
                foreach (var d in voices[k])
                {
                    var x = phase == 0 ? d[i * 2 + ch] : TruePeak.Between(d, frames, i, phase, ch);
                    p = MathF.Max(p, x); n = MathF.Max(n, -x);
                }
                pos[k] = p; neg[k] = n;
            }
            return MathF.Max(TopSum(pos, top), TopSum(neg, top));
        }

        // Sample points first; between-sample points only near the loud places (no interpolated value can
        // rise 4 dB above every sample around it in music like this).
        var onSamples = new float[frames];
        var worst = 0f;
        for (var ch = 0; ch < 2; ch++)
        {
            for (var i = 0; i < frames; i++)
            {
                onSamples[i] = Worst(i, 0, ch);
                worst = MathF.Max(worst, onSamples[i]);
            }
            for (var i = 0; i < frames && betweenSamples; i++)
            {
                var near = MathF.Max(onSamples[i], onSamples[(i + 1) % frames]);
                if (near < 0.6f * MathF.Max(worst, Ceiling)) continue;
                for (var p = 1; p <= 3; p++) worst = MathF.Max(worst, Worst(i, p, ch));
            }
        }
        return worst;
    }

    private static float TopSum(float[] values, float[] top)
    {
        Array.Clear(top);
        foreach (var x in values)
        {
            if (x <= top[^1]) continue;
            var j = top.Length - 1;
            while (j > 0 && top[j - 1] < x) { top[j] = top[j - 1]; j--; }
            top[j] = x;
        }
        var s = 0f;
        foreach (var t in top) s += t;
        return s;
    }

    /// <summary>A band every style has: kick, snare, hats, bass, chords, lead and the sung hook.</summary>
    public static readonly int[] ReferenceMix = [1, 2, 3, 11, 12, 14, 18];

    /// <summary>The mix of some voices (recording 1), as the mixer sums them.</summary>
    public static float[] Mix(StyleSound sound, IEnumerable<int> ids, int recording = 1)
    {
        float[]? sum = null;
        foreach (var id in ids)
        {
            var c = sound.Voice(id, recording);
            if (c == null) continue;
            var d = c.Data;
            sum ??= new float[d.Length];
            for (var i = 0; i < Math.Min(d.Length, sum.Length); i++) sum[i] += d[i];
        }
        return sum ?? [];
    }

    /// <summary>Integrated loudness (LUFS) of a mix of voices.</summary>
    public static double MixLoudness(StyleSound sound, IEnumerable<int> ids) => Loudness.Integrated(Mix(sound, ids));

    /// <summary>Writes interleaved stereo as a 16-bit WAV file (listening checks).</summary>
    public static void WriteWav(string path, ReadOnlySpan<float> interleaved)
    {
        using var w = new BinaryWriter(File.Create(path));
        var bytes = interleaved.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(AudioClip.SampleRate);
        w.Write(AudioClip.SampleRate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var x in interleaved) w.Write((short)Math.Clamp((int)MathF.Round(x * 32767), -32767, 32767));
    }
}

/// <summary>
/// Fits a style's voices into one mix: wherever the loudest seven of them could together pass the
/// ceiling, every clip dips by the same smooth gain, so any seven voices stay clear of it. Recordings
/// already fitted are fixed; later ones fit around them (the second recordings render after the first).
/// </summary>
public static class MixLimiter
{
    /// <summary>True-peak level the fitted mix is held to, a little under −1 dBTP for the gain's own ripple.</summary>
    public const float Target = 0.86f;
    /// <summary>The first recordings alone fit under this, so the second ones keep most of their peaks.</summary>
    public const float FirstTarget = 0.76f;


    /// <summary>
    /// The gain every clip of the style takes so that no mix of <paramref name="mixSize"/> voices passes the
    /// target; null when none needs to dip.
    /// </summary>
    /// <param name="fixedClips">Per voice, a recording already in use, or null.</param>
    /// <param name="newClips">Per voice, the recording to fit, or null.</param>
    public static float[]? Gain(IReadOnlyList<AudioClip?> fixedClips, IReadOnlyList<AudioClip?> newClips, int mixSize = 7, float target = Target)
    {
        var v = newClips.Count;
        var frames = newClips.Where(c => c != null).Select(c => c!.Frames).DefaultIfEmpty(0).Min();
        if (frames == 0) return null;
        var fixedList = new AudioClip?[v];
        for (var k = 0; k < v && k < fixedClips.Count; k++) fixedList[k] = fixedClips[k];
        var g = new float[frames];
        var between = new float[frames];
        Array.Fill(g, 1f);
        Array.Fill(between, 1f);
        var size = Math.Min(mixSize, v);
        const int chunk = 2048;
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Workers };
        Parallel.For(0, (frames + chunk - 1) / chunk, parallel, () => new Fit(v, size, chunk), (c, _, fit) =>
        {
            fit.Run(fixedList, newClips, c * chunk, Math.Min(frames, (c + 1) * chunk), target, g, between);
            return fit;
        }, _ => { });
        var any = false;
        for (var i = 0; i < frames; i++)
        {
            g[i] = MathF.Min(g[i], MathF.Min(between[i], between[i == 0 ? frames - 1 : i - 1]));
            any |= g[i] < 1f;
        }
        if (!any) return null;
        Smooth(g);
        return g;
    }

    /// <summary>Threads the fitting may use (all by default); a benchmark sets 1 to time it on one core.</summary>
    public static int Workers { get; set; } = -1;

    /// <summary>
    /// One worker's fitting of a stretch of frames, as many frames side by side as a vector holds: each lane
    /// runs exactly the steps a frame on its own would, so the result is the same to the bit.
    /// </summary>
    private sealed class Fit
    {
        private static readonly int W = Vector<float>.Count;
        private readonly int _v, _size, _span;
        // Raw samples of each voice: [channel][voice][frame], from Half - 1 frames before the stretch.
        private readonly float[] _fixed, _new;
        private readonly Vector<float>[] _xf, _xn, _top;
        private readonly float[] _a, _b, _topScalar;
        private readonly float[] _loud, _mid, _fullUp, _fullDown;

        public Fit(int voices, int size, int chunk)
        {
            _v = voices; _size = size;
            _span = chunk + 2 * TruePeak.Half + W;
            _fixed = new float[2 * voices * _span];
            _new = new float[2 * voices * _span];
            _xf = new Vector<float>[voices]; _xn = new Vector<float>[voices]; _top = new Vector<float>[size];
            _a = new float[voices]; _b = new float[voices]; _topScalar = new float[size];
            _loud = new float[W]; _mid = new float[W]; _fullUp = new float[W]; _fullDown = new float[W];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(AudioClip?[] fixedClips, IReadOnlyList<AudioClip?> newClips, int from, int to, float target, float[] g, float[] between)
        {
            // No clearing: every sample a clip's planes hold is written below, and a missing clip's planes, the
            // vector's worth past each plane's end and the frames past a short clip stay as made, zero.
            for (var k = 0; k < _v; k++)
            {
                Decode(fixedClips[k], _fixed, k, from);
                Decode(newClips[k], _new, k, from);
            }
            var n = to - from;
            for (var ch = 0; ch < 2; ch++)
                for (var e0 = 0; e0 < n; e0 += W)
                {
                    var lanes = Math.Min(W, n - e0);
                    // The samples themselves.
                    for (var k = 0; k < _v; k++)
                    {
                        var at = Plane(ch, k) + e0 + TruePeak.Half - 1;
                        _xf[k] = new Vector<float>(_fixed, at) * new Vector<float>(Scale(fixedClips[k]));
                        _xn[k] = new Vector<float>(_new, at) * new Vector<float>(Scale(newClips[k]));
                    }
                    TopSums();
                    var loudAny = false;
                    var quarterAny = false;
                    for (var e = 0; e < lanes; e++)
                    {
                        _loud[e] = Need(e, target, ref g[from + e0 + e]);
                        loudAny |= _loud[e] >= 0.6f * target;
                    }
                    // Near the loud places the peaks between samples count too (read 4x oversampled): the
                    // midpoint first, the quarter points only where the midpoint comes close to the target.
                    if (!loudAny) continue;
                    Between(ch, e0, 2, fixedClips, newClips);
                    for (var e = 0; e < lanes; e++)
                    {
                        if (_loud[e] < 0.6f * target) continue;
                        _mid[e] = Need(e, target, ref between[from + e0 + e]);
                        quarterAny |= MathF.Max(_loud[e], _mid[e]) >= 0.85f * target;
                    }
                    if (!quarterAny) continue;
                    for (var p = 1; p <= 3; p += 2)
                    {
                        Between(ch, e0, p, fixedClips, newClips);
                        for (var e = 0; e < lanes; e++)
                            if (_loud[e] >= 0.6f * target && MathF.Max(_loud[e], _mid[e]) >= 0.85f * target)
                                Need(e, target, ref between[from + e0 + e]);
                    }
                }
        }

        private static float Scale(AudioClip? c) => c?.PcmScale ?? 0f;
        private int Plane(int ch, int k) => (ch * _v + k) * _span;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Decode(AudioClip? clip, float[] into, int k, int from)
        {
            if (clip == null) return;
            var pcm = clip.Pcm;
            var frames = clip.Frames;
            var left = Plane(0, k);
            var right = Plane(1, k);
            var start = from - TruePeak.Half + 1;
            var count = _span - W;
            if (start >= 0 && start + count <= frames)
            {
                // Away from the loop's seam: one straight run.
                var src = pcm.AsSpan(start * 2, count * 2);
                var l = into.AsSpan(left, count);
                var r = into.AsSpan(right, count);
                var t = 0;
                if (Avx2.IsSupported)
                {
                    // Eight frames at a time: widened to floats (exact), then the sides picked apart.
                    ref var s0 = ref MemoryMarshal.GetReference(src);
                    ref var l0 = ref MemoryMarshal.GetReference(l);
                    ref var r0 = ref MemoryMarshal.GetReference(r);
                    for (; t + 8 <= l.Length; t += 8)
                    {
                        var lo = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(Vector128.LoadUnsafe(ref s0, (nuint)(2 * t))));
                        var hi = Avx.ConvertToVector256Single(Avx2.ConvertToVector256Int32(Vector128.LoadUnsafe(ref s0, (nuint)(2 * t + 8))));
                        var ls = Avx.Shuffle(lo, hi, 0x88).AsDouble();
                        var rs = Avx.Shuffle(lo, hi, 0xDD).AsDouble();
                        Avx2.Permute4x64(ls, 0xD8).AsSingle().StoreUnsafe(ref l0, (nuint)t);
                        Avx2.Permute4x64(rs, 0xD8).AsSingle().StoreUnsafe(ref r0, (nuint)t);
                    }
                }
                for (; t < l.Length; t++)
                {
                    l[t] = src[2 * t];
                    r[t] = src[2 * t + 1];
                }
                return;
            }
            for (var t = 0; t < count; t++)
            {
                var f = start + t;
                if (f < 0) f += frames; else if (f >= frames) f -= frames;
                if ((uint)f >= (uint)frames) { into[left + t] = 0; into[right + t] = 0; continue; }
                into[left + t] = pcm[f * 2];
                into[right + t] = pcm[f * 2 + 1];
            }
        }

        // The values between samples at a quarter phase, tap by tap in the same order as one voice's own reading.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Between(int ch, int e0, int phase, AudioClip?[] fixedClips, IReadOnlyList<AudioClip?> newClips)
        {
            var h = TruePeak.Phases[phase - 1];
            for (var k = 0; k < _v; k++)
            {
                var at = Plane(ch, k) + e0;
                _xf[k] = fixedClips[k] == null ? Vector<float>.Zero : Taps(_fixed, at, h) * new Vector<float>(Scale(fixedClips[k]));
                _xn[k] = newClips[k] == null ? Vector<float>.Zero : Taps(_new, at, h) * new Vector<float>(Scale(newClips[k]));
            }
            TopSums();
        }

        // Per lane, the sum of the largest same-signed values (each voice its louder clip) of the loudest
        // voices, largest first as the one-frame sum adds them. Kept in order by a max/min ladder; the plain
        // processor max and min do, as every value is finite and zeros enter as +0.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void TopSums()
        {
            var zero = Vector<float>.Zero;
            if (_size != 7)
            {
                for (var sign = 0; sign < 2; sign++)
                {
                    Array.Clear(_top);
                    for (var k = 0; k < _v; k++)
                    {
                        var val = Louder(k, sign);
                        for (var j = 0; j < _size; j++)
                        {
                            var t = _top[j];
                            _top[j] = Vector.MaxNative(t, val);
                            val = Vector.MinNative(t, val);
                        }
                    }
                    var s = zero;
                    for (var j = 0; j < _size; j++) s += _top[j];
                    s.CopyTo(sign == 0 ? _fullUp : _fullDown);
                }
                return;
            }
            for (var sign = 0; sign < 2; sign++)
            {
                Vector<float> t0 = zero, t1 = zero, t2 = zero, t3 = zero, t4 = zero, t5 = zero, t6 = zero;
                for (var k = 0; k < _v; k++)
                {
                    var val = Louder(k, sign);
                    var m = Vector.MinNative(t0, val); t0 = Vector.MaxNative(t0, val); val = m;
                    m = Vector.MinNative(t1, val); t1 = Vector.MaxNative(t1, val); val = m;
                    m = Vector.MinNative(t2, val); t2 = Vector.MaxNative(t2, val); val = m;
                    m = Vector.MinNative(t3, val); t3 = Vector.MaxNative(t3, val); val = m;
                    m = Vector.MinNative(t4, val); t4 = Vector.MaxNative(t4, val); val = m;
                    m = Vector.MinNative(t5, val); t5 = Vector.MaxNative(t5, val); val = m;
                    t6 = Vector.MaxNative(t6, val);
                }
                var s = zero + t0 + t1 + t2 + t3 + t4 + t5 + t6;
                s.CopyTo(sign == 0 ? _fullUp : _fullDown);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector<float> Taps(float[] x, int at, float[] h)
        {
            var sum = Vector<float>.Zero;
            for (var j = 0; j < 2 * TruePeak.Half; j++) sum += new Vector<float>(x, at + j) * new Vector<float>(h[j]);
            return sum;
        }

        // One voice's louder clip at each lane, on one side of zero.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private Vector<float> Louder(int k, int sign)
        {
            var x = sign == 0 ? _xf[k] : -_xf[k];
            var y = sign == 0 ? _xn[k] : -_xn[k];
            return Vector.MaxNative(Vector.MaxNative(x, Vector<float>.Zero), Vector.MaxNative(y, Vector<float>.Zero));
        }

        // One lane's frame: lowers the gain where a mix passes the target; returns the loudest mix.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private float Need(int e, float target, ref float gain)
        {
            var loudest = 0f;
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var full = sign < 0 ? _fullDown[e] : _fullUp[e];
                loudest = MathF.Max(loudest, full);
                if (full <= target) continue;
                for (var k = 0; k < _v; k++)
                {
                    _a[k] = MathF.Max(0, sign * _xf[k][e]);
                    _b[k] = MathF.Max(0, sign * _xn[k][e]);
                }
                // The largest gain that keeps the loudest mix under the target; the fixed clips alone always fit.
                float lo = 0, hi = 1;
                for (var it = 0; it < 14; it++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (Sum(_a, _b, mid, _topScalar) <= target) lo = mid; else hi = mid;
                }
                gain = MathF.Min(gain, lo);
            }
            return loudest;
        }
    }

    /// <summary>A per-frame gain spread over both samples of each frame, as <see cref="ApplyInPlace"/> reads it.</summary>
    public static float[]? PerSample(float[]? gain)
    {
        if (gain == null) return null;
        var g = new float[gain.Length * 2];
        for (var i = 0; i < gain.Length; i++) g[i * 2] = g[i * 2 + 1] = gain[i];
        return g;
    }

    /// <summary>
    /// The clip with the fitted gain (per sample, see <see cref="PerSample"/>) applied; the same clip when there
    /// is none. Its 16-bit samples are rewritten in place, so fitting a style allocates no second set of clips:
    /// the clip passed in is not to be played afterwards.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip ApplyInPlace(AudioClip clip, float[]? perSample)
    {
        if (perSample == null) return clip;
        var pcm = clip.Pcm;
        var scale = clip.PcmScale;
        var n = Math.Min(pcm.Length, perSample.Length);
        var w = Vector<short>.Count;
        var vs = new Vector<float>(scale);
        // First the new peak, then each sample requantised against it; a sample depends only on its old self.
        var acc = Vector<float>.Zero;
        var i = 0;
        for (; i + w <= n; i += w)
        {
            var (lo, hi) = Scaled(pcm, perSample, i, vs);
            acc = Vector.Max(acc, Vector.Max(Vector.Abs(lo), Vector.Abs(hi)));
        }
        var peak = 0f;
        for (var j = 0; j < Vector<float>.Count; j++) peak = MathF.Max(peak, acc[j]);
        for (var j = i; j < n; j++) peak = MathF.Max(peak, MathF.Abs(pcm[j] * scale * perSample[j]));
        for (var j = n; j < pcm.Length; j++) peak = MathF.Max(peak, MathF.Abs(pcm[j] * scale));
        var newScale = peak > 0 ? peak / short.MaxValue : 1f / short.MaxValue;
        var inv = 1f / newScale;
        var silent = pcm.Length == 0 || (n >= 2
            ? ClipEncoder.StartsSilent(pcm[0] * scale * perSample[0], pcm[1] * scale * perSample[1])
            : ClipEncoder.StartsSilent(pcm[0] * scale, pcm[1] * scale));
        var vinv = new Vector<float>(inv);
        var top = new Vector<int>(short.MaxValue);
        var bottom = new Vector<int>(-short.MaxValue);
        for (i = 0; i + w <= n; i += w)
        {
            var (lo, hi) = Scaled(pcm, perSample, i, vs);
            var a = Vector.Min(Vector.Max(Vector.ConvertToInt32(Vector.Round(lo * vinv)), bottom), top);
            var b = Vector.Min(Vector.Max(Vector.ConvertToInt32(Vector.Round(hi * vinv)), bottom), top);
            Vector.Narrow(a, b).CopyTo(pcm, i);
        }
        for (; i < n; i++) pcm[i] = ClipEncoder.Quantise(pcm[i] * scale * perSample[i], inv);
        for (; i < pcm.Length; i++) pcm[i] = ClipEncoder.Quantise(pcm[i] * scale, inv);
        return new AudioClip(clip.Name, pcm, newScale, silent);
    }

    /// <summary>
    /// <see cref="ApplyInPlace"/> with <see cref="PerSample"/> of <paramref name="frameGain"/>, to the bit, without
    /// making the per-sample curve (a large array for every fitting): each frame's gain is doubled in the registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip ApplyFramesInPlace(AudioClip clip, float[]? frameGain)
    {
        if (frameGain == null) return clip;
        if (!Avx2.IsSupported || Vector<float>.Count != 8 || Vector<short>.Count != 16) return ApplyInPlace(clip, PerSample(frameGain));
        var pcm = clip.Pcm;
        var scale = clip.PcmScale;
        var n = Math.Min(pcm.Length, frameGain.Length * 2);
        const int w = 16;
        var vs = new Vector<float>(scale);
        var acc = Vector<float>.Zero;
        var i = 0;
        for (; i + w <= n; i += w)
        {
            var (lo, hi) = ScaledFrames(pcm, frameGain, i, vs);
            acc = Vector.Max(acc, Vector.Max(Vector.Abs(lo), Vector.Abs(hi)));
        }
        var peak = 0f;
        for (var j = 0; j < Vector<float>.Count; j++) peak = MathF.Max(peak, acc[j]);
        for (var j = i; j < n; j++) peak = MathF.Max(peak, MathF.Abs(pcm[j] * scale * frameGain[j >> 1]));
        for (var j = n; j < pcm.Length; j++) peak = MathF.Max(peak, MathF.Abs(pcm[j] * scale));
        var newScale = peak > 0 ? peak / short.MaxValue : 1f / short.MaxValue;
        var inv = 1f / newScale;
        var silent = pcm.Length == 0 || (n >= 2
            ? ClipEncoder.StartsSilent(pcm[0] * scale * frameGain[0], pcm[1] * scale * frameGain[0])
            : ClipEncoder.StartsSilent(pcm[0] * scale, pcm[1] * scale));
        var vinv = new Vector<float>(inv);
        var top = new Vector<int>(short.MaxValue);
        var bottom = new Vector<int>(-short.MaxValue);
        for (i = 0; i + w <= n; i += w)
        {
            var (lo, hi) = ScaledFrames(pcm, frameGain, i, vs);
            var a = Vector.Min(Vector.Max(Vector.ConvertToInt32(Vector.Round(lo * vinv)), bottom), top);
            var b = Vector.Min(Vector.Max(Vector.ConvertToInt32(Vector.Round(hi * vinv)), bottom), top);
            Vector.Narrow(a, b).CopyTo(pcm, i);
        }
        for (; i < n; i++) pcm[i] = ClipEncoder.Quantise(pcm[i] * scale * frameGain[i >> 1], inv);
        for (; i < pcm.Length; i++) pcm[i] = ClipEncoder.Quantise(pcm[i] * scale, inv);
        return new AudioClip(clip.Name, pcm, newScale, silent);
    }

    // Sixteen samples from i (eight frames) as floats at the clip's scale and their frames' gains: pcm · scale · gain.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector<float> Lo, Vector<float> Hi) ScaledFrames(short[] pcm, float[] frameGain, int i, Vector<float> scale)
    {
        Vector.Widen(new Vector<short>(pcm, i), out var lo, out var hi);
        // g0..g7 reordered to g0 g1 g4 g5 | g2 g3 g6 g7, so that pairing each with itself within the halves gives
        // g0 g0 g1 g1 g2 g2 g3 g3 and g4 g4 .. g7 g7.
        var g = Avx2.Permute4x64(Vector256.Create(frameGain, i >> 1).AsDouble(), 0xD8).AsSingle();
        return (Vector.ConvertToSingle(lo) * scale * Avx.UnpackLow(g, g).AsVector(), Vector.ConvertToSingle(hi) * scale * Avx.UnpackHigh(g, g).AsVector());
    }

    // Samples i.. as floats at the clip's scale and the gain, in the order a single sample takes: pcm · scale · gain.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector<float> Lo, Vector<float> Hi) Scaled(short[] pcm, float[] gain, int i, Vector<float> scale)
    {
        Vector.Widen(new Vector<short>(pcm, i), out var lo, out var hi);
        var w = Vector<float>.Count;
        return (Vector.ConvertToSingle(lo) * scale * new Vector<float>(gain, i), Vector.ConvertToSingle(hi) * scale * new Vector<float>(gain, i + w));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    // Each dip is reached over 1.5 ms and let go over 40 ms, round the loop's seam as well; only lowers the gain.
    private static void Smooth(float[] g) => SmoothRound(g, 0.0015f, 0.04f);

    /// <summary>
    /// Spreads each dip of a looping gain curve backwards (attack) and forwards (release); far from any dip the gain
    /// stays exactly 1. Both passes go round twice, so a dip near one end reaches over the seam.
    /// </summary>
    internal static void SmoothRound(Span<float> g, float attackSeconds, float releaseSeconds)
    {
        var atk = MathF.Exp(-1f / (attackSeconds * 48000f));
        var rel = MathF.Exp(-1f / (releaseSeconds * 48000f));
        // Walking backwards is walking forwards over the reversed curve.
        g.Reverse();
        Spread(g, atk);
        g.Reverse();
        Spread(g, rel);
    }

    private const int One = 0x3F800000; // the bits of 1f

    // One pass forwards, once round and then over the seam. At rest (1) it jumps to the next dip with a
    // vector search. The second round stops where it meets what the first left: from a point where the two
    // agree, every later value is the same again, as each step depends only on the last value and the input.
    // Gains here are above 0 and at most 1, so a plain comparison picks the same minimum as MathF.Min,
    // and where the input is 1 the decayed value is the minimum already.
    private static void Spread(Span<float> g, float k)
    {
        if (Avx.IsSupported && g.Length >= Lanes * 1024) SpreadLanes(g, k);
        else SpreadSerial(g, k);
    }

    private const int Lanes = 16;

    // The same curve as the pass below, sixteen stretches at a time: each running value waits on the last, so
    // one stretch alone keeps the processor waiting; side by side, two vectors of eight take a step together
    // (eight frames of each of eight stretches are read as rows and turned into columns, and back).
    // Every stretch starts as if at rest; then each is run on from where the one before truly ended until
    // the two agree (from there on every value is the same again, as in the second round over the seam),
    // and the frames past the last whole stretch follow on as they would.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SpreadLanes(Span<float> g, float k)
    {
        var n = g.Length;
        var len = n / Lanes / 8 * 8;
        ref var g0 = ref MemoryMarshal.GetReference(g);
        var one = Vector256<float>.One;
        var vk = Vector256.Create(k);
        var rest = Vector256.Create(0.99999f);
        Vector256<float> ea = one, eb = one;
        var s = (nuint)len;
        for (var t = 0; t < len; t += 8)
        {
            var at = (nuint)t;
            Vector256<float> a0 = Vector256.LoadUnsafe(ref g0, at), a1 = Vector256.LoadUnsafe(ref g0, at + s), a2 = Vector256.LoadUnsafe(ref g0, at + 2 * s), a3 = Vector256.LoadUnsafe(ref g0, at + 3 * s),
                a4 = Vector256.LoadUnsafe(ref g0, at + 4 * s), a5 = Vector256.LoadUnsafe(ref g0, at + 5 * s), a6 = Vector256.LoadUnsafe(ref g0, at + 6 * s), a7 = Vector256.LoadUnsafe(ref g0, at + 7 * s);
            Vector256<float> b0 = Vector256.LoadUnsafe(ref g0, at + 8 * s), b1 = Vector256.LoadUnsafe(ref g0, at + 9 * s), b2 = Vector256.LoadUnsafe(ref g0, at + 10 * s), b3 = Vector256.LoadUnsafe(ref g0, at + 11 * s),
                b4 = Vector256.LoadUnsafe(ref g0, at + 12 * s), b5 = Vector256.LoadUnsafe(ref g0, at + 13 * s), b6 = Vector256.LoadUnsafe(ref g0, at + 14 * s), b7 = Vector256.LoadUnsafe(ref g0, at + 15 * s);
            Transpose(ref a0, ref a1, ref a2, ref a3, ref a4, ref a5, ref a6, ref a7);
            Transpose(ref b0, ref b1, ref b2, ref b3, ref b4, ref b5, ref b6, ref b7);
            a0 = ea = Step(a0, ea, one, vk, rest); b0 = eb = Step(b0, eb, one, vk, rest);
            a1 = ea = Step(a1, ea, one, vk, rest); b1 = eb = Step(b1, eb, one, vk, rest);
            a2 = ea = Step(a2, ea, one, vk, rest); b2 = eb = Step(b2, eb, one, vk, rest);
            a3 = ea = Step(a3, ea, one, vk, rest); b3 = eb = Step(b3, eb, one, vk, rest);
            a4 = ea = Step(a4, ea, one, vk, rest); b4 = eb = Step(b4, eb, one, vk, rest);
            a5 = ea = Step(a5, ea, one, vk, rest); b5 = eb = Step(b5, eb, one, vk, rest);
            a6 = ea = Step(a6, ea, one, vk, rest); b6 = eb = Step(b6, eb, one, vk, rest);
            a7 = ea = Step(a7, ea, one, vk, rest); b7 = eb = Step(b7, eb, one, vk, rest);
            Transpose(ref a0, ref a1, ref a2, ref a3, ref a4, ref a5, ref a6, ref a7);
            Transpose(ref b0, ref b1, ref b2, ref b3, ref b4, ref b5, ref b6, ref b7);
            a0.StoreUnsafe(ref g0, at); a1.StoreUnsafe(ref g0, at + s); a2.StoreUnsafe(ref g0, at + 2 * s); a3.StoreUnsafe(ref g0, at + 3 * s);
            a4.StoreUnsafe(ref g0, at + 4 * s); a5.StoreUnsafe(ref g0, at + 5 * s); a6.StoreUnsafe(ref g0, at + 6 * s); a7.StoreUnsafe(ref g0, at + 7 * s);
            b0.StoreUnsafe(ref g0, at + 8 * s); b1.StoreUnsafe(ref g0, at + 9 * s); b2.StoreUnsafe(ref g0, at + 10 * s); b3.StoreUnsafe(ref g0, at + 11 * s);
            b4.StoreUnsafe(ref g0, at + 12 * s); b5.StoreUnsafe(ref g0, at + 13 * s); b6.StoreUnsafe(ref g0, at + 14 * s); b7.StoreUnsafe(ref g0, at + 15 * s);
        }
        for (var j = 1; j < Lanes; j++)
        {
            var start = j * len;
            var e = g[start - 1];
            if (e == 1f) continue;
            for (var i = start; i < start + len; i++)
            {
                var x = g[i];
                var y = 1f - (1f - e) * k;
                if (x < y) y = x;
                if (y > 0.99999f) y = 1f;
                if (y == x) break;
                g[i] = e = y;
            }
        }
        var last = g[Lanes * len - 1];
        for (var i = Lanes * len; i < n; i++)
        {
            var y = 1f - (1f - last) * k;
            var x = g[i];
            if (x < y) y = x;
            last = y > 0.99999f ? 1f : y;
            g[i] = last;
        }
        AroundTheSeam(g, k, last);
    }

    // One step of the pass for every lane, as the scalar pass takes it: decay, the lower of input and decay, rest.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Step(Vector256<float> x, Vector256<float> e, Vector256<float> one, Vector256<float> k, Vector256<float> rest)
    {
        var y = one - (one - e) * k;
        y = Vector256.ConditionalSelect(Vector256.LessThan(x, y), x, y);
        return Vector256.ConditionalSelect(Vector256.GreaterThan(y, rest), one, y);
    }

    // Rows into columns (eight by eight).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose(ref Vector256<float> r0, ref Vector256<float> r1, ref Vector256<float> r2, ref Vector256<float> r3,
        ref Vector256<float> r4, ref Vector256<float> r5, ref Vector256<float> r6, ref Vector256<float> r7)
    {
        var t0 = Avx.UnpackLow(r0, r1); var t1 = Avx.UnpackHigh(r0, r1);
        var t2 = Avx.UnpackLow(r2, r3); var t3 = Avx.UnpackHigh(r2, r3);
        var t4 = Avx.UnpackLow(r4, r5); var t5 = Avx.UnpackHigh(r4, r5);
        var t6 = Avx.UnpackLow(r6, r7); var t7 = Avx.UnpackHigh(r6, r7);
        var u0 = Avx.Shuffle(t0, t2, 0x44); var u1 = Avx.Shuffle(t0, t2, 0xEE);
        var u2 = Avx.Shuffle(t1, t3, 0x44); var u3 = Avx.Shuffle(t1, t3, 0xEE);
        var u4 = Avx.Shuffle(t4, t6, 0x44); var u5 = Avx.Shuffle(t4, t6, 0xEE);
        var u6 = Avx.Shuffle(t5, t7, 0x44); var u7 = Avx.Shuffle(t5, t7, 0xEE);
        r0 = Avx.Permute2x128(u0, u4, 0x20); r1 = Avx.Permute2x128(u1, u5, 0x20);
        r2 = Avx.Permute2x128(u2, u6, 0x20); r3 = Avx.Permute2x128(u3, u7, 0x20);
        r4 = Avx.Permute2x128(u0, u4, 0x31); r5 = Avx.Permute2x128(u1, u5, 0x31);
        r6 = Avx.Permute2x128(u2, u6, 0x31); r7 = Avx.Permute2x128(u3, u7, 0x31);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SpreadSerial(Span<float> g, float k)
    {
        var bits = MemoryMarshal.Cast<float, int>(g);
        var n = g.Length;
        var e = 1f;
        var i = 0;
        while (i < n)
        {
            // At rest: jump to the next dip.
            if (bits[i] == One)
            {
                var next = bits[i..].IndexOfAnyExcept(One);
                if (next < 0) break;
                i += next;
            }
            // In a dip until the curve is back at rest (no call in here, so the running value stays in a register).
            e = 1f;
            do
            {
                var y = 1f - (1f - e) * k;
                var x = g[i];
                if (x < y) y = x;
                e = y > 0.99999f ? 1f : y;
                g[i++] = e;
            }
            while (e != 1f && i < n);
        }
        AroundTheSeam(g, k, e);
    }

    // The second round: on from the end's value <paramref name="e"/> over the start, until it meets what the first left.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AroundTheSeam(Span<float> g, float k, float e)
    {
        if (e == 1f) return;
        var n = g.Length;
        for (var i = 0; i < n; i++)
        {
            var x = g[i];
            var y = 1f - (1f - e) * k;
            if (x < y) y = x;
            if (y > 0.99999f) y = 1f;
            if (y == x) return;
            g[i] = e = y;
        }
    }
}
