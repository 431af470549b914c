using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loopstage.Engine.Audio;

namespace Loopstage.Content.Sound;

/// <summary>Renders finished clips: the part, its pan and echo, loop folding, loudness and edge fades.</summary>
public static class VoiceRenderer
{
    /// <summary>Loudness each voice is set to on its own (integrated, K-weighted, gated).</summary>
    public const double TargetLufs = -24.0;
    /// <summary>No single voice peaks above this, so seven together stay clear of full scale.</summary>
    public const float PeakCap = 0.25f;
    /// <summary>The last part of the ringing tail fades out before it folds onto the start (250 ms).</summary>
    private const int TailFadeFrames = 12_000;

    /// <summary>One voice on its own, levelled but not yet fitted into the style's mix (see <see cref="MixLimiter"/>).</summary>
    /// <param name="song">Sings the style's part on this song instead of the style's own (the custom stage's one key).</param>
    public static AudioClip Render(StyleDefinition style, int voice, int recording, SharedSong? song = null)
    {
        SharedEnd? end = null;
        return Render(style, voice, recording, ref end, keepEnd: false, song);
    }

    /// <summary>
    /// As <see cref="Render(StyleDefinition, int, int, SharedSong?)"/>; a first recording made with
    /// <paramref name="keepEnd"/> leaves in <paramref name="end"/> what its second takes from it, and a second
    /// recording given that does not make the first again.
    /// </summary>
    internal static AudioClip Render(StyleDefinition style, int voice, int recording, ref SharedEnd? end, bool keepEnd, SharedSong? song = null)
    {
        if (song != null) style = song.Apply(style);
        using var scratch = WorkBuffers.Rent();
        // Straight from the work buffers into 16-bit samples: no bar-long float copy per voice.
        var (l, r, gain) = Write(style, voice, recording, ref end, keepEnd);
        return ClipEncoder.ToClip(ClipName(voice, recording), l, r, style.BarFrames, gain);
    }

    public static string ClipName(int voice, int recording) => recording == 2 ? $"{voice}_2" : $"{voice}";

    /// <summary>One voice as interleaved stereo, exactly one bar long.</summary>
    public static float[] RenderData(StyleDefinition style, int voice, int recording, SharedSong? song = null)
    {
        if (song != null) style = song.Apply(style);
        using var scratch = WorkBuffers.Rent();
        SharedEnd? end = null;
        var (l, r, gain) = Write(style, voice, recording, ref end, keepEnd: false);
        var data = new float[style.BarFrames * 2];
        for (var i = 0; i < style.BarFrames; i++)
        {
            data[i * 2] = l[i] * gain;
            data[i * 2 + 1] = r[i] * gain;
        }
        return data;
    }

    // The voice's left and right work buffers (one bar of them is the clip) and the gain they play at.
    private static (float[] L, float[] R, float Gain) Write(StyleDefinition style, int voice, int recording, ref SharedEnd? shared, bool keepEnd)
    {
        // The bars alternate the two recordings, so the second ends as the first does and rings on with the
        // first's tail: each hand-over then joins like a recording into itself.
        var end = recording == 2 ? shared ?? SharedEndOf(style, voice, encode: false, out _) : null;
        var track = new Track(style.BarFrames, Seed(style.Key, voice, recording, style.IsDark));
        var writer = new VoiceWriter(style, voice, recording, track);
        writer.Write();
        var (l, r) = Process(track, writer, EchoFrames(style));
        if (recording == 1 && keepEnd)
        {
            // Taken before finishing changes the buffers, exactly as the second's own render of the first takes it.
            var (el, er) = EndStretch(l, r, track);
            var done = Finish(l, r, track.Bar, null);
            shared = new SharedEnd(el, er, done.Gain);
            return done;
        }
        if (end != null) TakeEnd(l, r, track.Bar, end);
        return Finish(l, r, track.Bar, end);
    }

    private static (float[] L, float[] R) EndStretch(float[] l, float[] r, Track track)
    {
        var from = track.Bar - Math.Min(JoinFrames, track.Bar);
        return (l.AsSpan(from, track.Length - from).ToArray(), r.AsSpan(from, track.Length - from).ToArray());
    }

    private static int EchoFrames(StyleDefinition style) => (int)Math.Round(style.BarFrames / 64.0 * 3);

    /// <summary>Frames over which the second recording's end turns into the first's (30 ms).</summary>
    internal const int JoinFrames = 1440;
    /// <summary>Frames at either end of the second recording over which its level meets the first's (100 ms).</summary>
    internal const int LevelRampFrames = 4800;

    // What the first recording sounds in its last stretch and past the bar, before its level is set, and that level.
    internal sealed record SharedEnd(float[] L, float[] R, float Gain);

    /// <summary>Both recordings of a voice; the first is made once, for itself and for the second's ending.</summary>
    public static (AudioClip One, AudioClip Two) RenderBoth(StyleDefinition style, int voice, SharedSong? song = null)
    {
        if (song != null) style = song.Apply(style);
        using var scratch = WorkBuffers.Rent();
        var end = SharedEndOf(style, voice, encode: true, out var one);
        var track = new Track(style.BarFrames, Seed(style.Key, voice, 2, style.IsDark));
        var writer = new VoiceWriter(style, voice, 2, track);
        writer.Write();
        var (l, r) = Process(track, writer, EchoFrames(style));
        TakeEnd(l, r, track.Bar, end);
        var (fl, fr, gain) = Finish(l, r, track.Bar, end);
        return (one!, ClipEncoder.ToClip(ClipName(voice, 2), fl, fr, style.BarFrames, gain));
    }

    // The first recording rendered, its ending kept for the second, and the finished first as a clip.
    private static SharedEnd SharedEndOf(StyleDefinition style, int voice, bool encode, out AudioClip? first)
    {
        var track = new Track(style.BarFrames, Seed(style.Key, voice, 1, style.IsDark));
        var writer = new VoiceWriter(style, voice, 1, track);
        writer.Write();
        var (l, r) = Process(track, writer, EchoFrames(style));
        var bar = track.Bar;
        var from = bar - Math.Min(JoinFrames, bar);
        var el = l.AsSpan(from, track.Length - from).ToArray();
        var er = r.AsSpan(from, track.Length - from).ToArray();
        var (fl, fr, gain) = Finish(l, r, bar, null);
        first = encode ? ClipEncoder.ToClip(ClipName(voice, 1), fl, fr, bar, gain) : null;
        return new SharedEnd(el, er, gain);
    }

    // The last stretch turns smoothly into the first recording's, and the first's tail rings on past the bar.
    private static void TakeEnd(float[] l, float[] r, int bar, SharedEnd end)
    {
        var join = Math.Min(JoinFrames, bar);
        var from = bar - join;
        for (var i = 0; i < end.L.Length; i++)
        {
            var w = i >= join ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * (i + 0.5f) / join);
            l[from + i] += (end.L[i] - l[from + i]) * w;
            r[from + i] += (end.R[i] - r[from + i]) * w;
        }
    }

    public static uint Seed(string key, int voice, int recording, bool dark)
    {
        var h = 2166136261u;
        foreach (var ch in key) h = (h ^ ch) * 16777619u;
        h = (h ^ (uint)voice) * 16777619u;
        h = (h ^ (uint)recording) * 16777619u;
        h = (h ^ (dark ? 1u : 0u)) * 16777619u;
        return h == 0 ? 1 : h;
    }

    // The voice placed, echoed and in its room, over the bar and its tail.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float[] L, float[] R) Process(Track t, VoiceWriter writer, int echoFrames)
    {
        float pan = writer.Pan, echo = writer.Echo, space = writer.Space;
        var total = t.Length;
        var l = WorkBuffers.Get(1, total);
        var r = WorkBuffers.Get(2, total);
        var theta = (pan + 1) * MathF.PI / 4;
        var gl = MathF.Cos(theta) * MathF.Sqrt(2);
        var gr = MathF.Sin(theta) * MathF.Sqrt(2);
        var m = t.M;
        // Nothing under 40 Hz: there it is only rumble that takes headroom and loudness the ear does not get.
        // It also keeps saturated drums from leaving an offset in the loop.
        var low = Biquad.HighPass(40f, 0.707f);
        var top = writer.Presence > 0 ? Biquad.Peak(3000f, 0.9f, writer.Presence) : default;
        // The filtered voice feeds the echo and the room too.
        if (writer.Presence > 0) Biquad.RunTwo(ref low, ref top, m, l, r, total, gl, gr);
        else Biquad.RunOne(ref low, m, l, r, total, gl, gr);
        if (writer.Width > 0)
        {
            // Side only, from 11 ms back: wider in stereo, the same in mono.
            const int delay = 528;
            var w = writer.Width;
            for (var i = total - 1; i >= delay; i--)
            {
                var side = m[i - delay] * w;
                l[i] += side;
                r[i] -= side;
            }
        }

        if (echo > 0)
        {
            // Ping-pong echo, darker on each repeat. Each line only reaches one delay back, so it is a ring.
            var lineL = WorkBuffers.Get(6, echoFrames);
            var lineR = WorkBuffers.Get(7, echoFrames);
            var tone = new Svf(); tone.Set(3200, 0.7f);
            const float feedback = 0.38f;
            for (int i = echoFrames, pos = 0; i < total; i++)
            {
                var dl = lineL[pos];
                var dr = lineR[pos];
                tone.Run(m[i - echoFrames] * echo + dr * feedback);
                lineL[pos] = tone.Low;
                lineR[pos] = dl * feedback;
                if (++pos == echoFrames) pos = 0;
                l[i] += dl;
                r[i] += dr;
            }
        }

        if (space > 0) AddRoom(m, l, r, total, space);
        return (l, r);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (float[] L, float[] R, float Gain) Finish(float[] l, float[] r, int bar, SharedEnd? end)
    {
        // Whatever rings past the bar sounds again at its start, as it does when the clip loops. The far
        // end of the tail fades smoothly, so the fold leaves no step inside the bar either.
        var fold = Math.Min(Track.TailFrames, bar);
        for (var i = 0; i < fold; i++)
        {
            var f = i < fold - TailFadeFrames ? 1f : 0.5f + 0.5f * MathF.Cos(MathF.PI * (i - (fold - TailFadeFrames)) / TailFadeFrames);
            l[i] += l[bar + i] * f; r[i] += r[bar + i] * f;
        }

        // Set the level, tame the loudest transients, and set the level again, so every voice is
        // equally loud and none peaks above the cap. Taming gains change slowly next to the audio, so the
        // loudness of the tamed voice is read from the weighted signal times the gain.
        // The voice's own samples are no longer needed: their buffer holds the weighted left side.
        var kl = WorkBuffers.Get(0, bar);
        var kr = WorkBuffers.Get(3, bar);
        Loudness.Weight(l, r, kl, kr, bar);
        var tame = WorkBuffers.Get(4, bar);
        Array.Fill(tame, 1f, 0, bar);
        var step = WorkBuffers.Get(5, bar);
        var gain = 1f;
        for (var pass = 0; pass < 6; pass++)
        {
            var lufs = Loudness.Gated(kl, kr, tame, bar);
            if (!double.IsFinite(lufs)) break;
            gain = (float)Math.Pow(10, (TargetLufs - lufs) / 20);
            if (pass == 5 || !TamePeaks(l, r, tame, step, bar, PeakCap / gain * 0.9f)) break;
        }
        Multiply(l, tame, bar);
        Multiply(r, tame, bar);
        // The second recording meets the first's level at both ends, so a hand-over keeps the level it had.
        if (end != null && gain > 0 && end.Gain != gain)
        {
            RampEnds(l, r, bar, end.Gain / gain);
            // Raised to the first's level, a louder downbeat is tamed there rather than the whole voice turned down.
            if (Peak(l, r, bar) * gain > PeakCap)
            {
                Array.Fill(tame, 1f, 0, bar);
                if (TamePeaks(l, r, tame, step, bar, PeakCap / gain * 0.98f)) { Multiply(l, tame, bar); Multiply(r, tame, bar); }
            }
        }
        var peak = Peak(l, r, bar);
        if (peak * gain > PeakCap) gain = PeakCap / peak;
        // Capped, the first recording's end would have to come down as well; the cap is a safety net that
        // neither recording reaches in practice, so the small step it would leave is accepted.

        // No edge fades: the end runs straight into the start, so a voice restarting into itself is seamless.
        // A real start from silence is the mixer's to fade.
        return (l, r, gain);
    }

    // Scales both ends by the ratio, back to 1 over the ramp (raised cosine).
    private static void RampEnds(float[] l, float[] r, int bar, float ratio)
    {
        var n = Math.Min(LevelRampFrames, bar / 2);
        for (var i = 0; i < n; i++)
        {
            var w = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
            var g = ratio + (1 - ratio) * w;
            l[i] *= g; r[i] *= g;
            l[bar - 1 - i] *= g; r[bar - 1 - i] *= g;
        }
    }

    /// <summary>A second-order section (direct form I).</summary>
    private struct Biquad
    {
        private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        private static Biquad Of(double b0, double b1, double b2, double a0, double a1, double a2) => new()
        {
            _b0 = (float)(b0 / a0), _b1 = (float)(b1 / a0), _b2 = (float)(b2 / a0), _a1 = (float)(a1 / a0), _a2 = (float)(a2 / a0),
        };

        public static Biquad HighPass(float hz, float q)
        {
            var w = 2 * Math.PI * hz / 48000;
            var alpha = Math.Sin(w) / (2 * q);
            var c = Math.Cos(w);
            return Of((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
        }

        public static Biquad Peak(float hz, float q, float db)
        {
            var a = Math.Pow(10, db / 40);
            var w = 2 * Math.PI * hz / 48000;
            var alpha = Math.Sin(w) / (2 * q);
            var c = Math.Cos(w);
            return Of(1 + alpha * a, -2 * c, 1 - alpha * a, 1 + alpha / a, -2 * c, 1 - alpha / a);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Run(float x)
        {
            var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }

        // The two loops below are Run over a whole buffer (m filtered in place, then placed left and right), with
        // the state in locals: kept in the struct, the compiler spilled it to memory on every sample.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void RunOne(ref Biquad f, float[] m, float[] l, float[] r, int n, float gl, float gr)
        {
            float b0 = f._b0, b1 = f._b1, b2 = f._b2, a1 = f._a1, a2 = f._a2, x1 = f._x1, x2 = f._x2, y1 = f._y1, y2 = f._y2;
            var ms = m.AsSpan(0, n);
            var ls = l.AsSpan(0, n);
            var rs = r.AsSpan(0, n);
            for (var i = 0; i < ms.Length; i++)
            {
                var x = ms[i];
                var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = x; y2 = y1; y1 = y;
                ms[i] = y;
                ls[i] = y * gl;
                rs[i] = y * gr;
            }
            f._x1 = x1; f._x2 = x2; f._y1 = y1; f._y2 = y2;
        }

        // The second filter runs on the first's output, sample by sample, as Run into Run does.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void RunTwo(ref Biquad f, ref Biquad g, float[] m, float[] l, float[] r, int n, float gl, float gr)
        {
            float b0 = f._b0, b1 = f._b1, b2 = f._b2, a1 = f._a1, a2 = f._a2, x1 = f._x1, x2 = f._x2, y1 = f._y1, y2 = f._y2;
            float c0 = g._b0, c1 = g._b1, c2 = g._b2, d1 = g._a1, d2 = g._a2, u1 = g._x1, u2 = g._x2, v1 = g._y1, v2 = g._y2;
            var ms = m.AsSpan(0, n);
            var ls = l.AsSpan(0, n);
            var rs = r.AsSpan(0, n);
            for (var i = 0; i < ms.Length; i++)
            {
                var x = ms[i];
                var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = x; y2 = y1; y1 = y;
                var z = c0 * y + c1 * u1 + c2 * u2 - d1 * v1 - d2 * v2;
                u2 = u1; u1 = y; v2 = v1; v1 = z;
                ms[i] = z;
                ls[i] = z * gl;
                rs[i] = z * gr;
            }
            f._x1 = x1; f._x2 = x2; f._y1 = y1; f._y2 = y2;
            g._x1 = u1; g._x2 = u2; g._y1 = v1; g._y2 = v2;
        }
    }

    private static readonly int[] CombFrames = [1215, 1293, 1390, 1476];
    private static readonly int[] AllpassFrames = [605, 480];
    private const int StereoSpread = 25;

    // A small room: parallel damped combs into series all-passes per side, the right side slightly longer
    // so the tail spreads wide while the dry voice keeps its place.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddRoom(float[] m, float[] l, float[] r, int total, float amount)
    {
        const float feedback = 0.8f, d1 = 0.35f, d2 = 1 - d1;
        var gain = amount * 0.12f;
        for (var side = 0; side < 2; side++)
        {
            // One pass per side with every comb and all-pass running side by side (independent delay
            // lines keep the processor busy), each sample summed and filtered in the same order as filter
            // by filter.
            var spread = side * StereoSpread;
            var c0 = new float[CombFrames[0] + spread];
            var c1 = new float[CombFrames[1] + spread];
            var c2 = new float[CombFrames[2] + spread];
            var c3 = new float[CombFrames[3] + spread];
            var a0 = new float[AllpassFrames[0] + spread];
            var a1 = new float[AllpassFrames[1] + spread];
            int p0 = 0, p1 = 0, p2 = 0, p3 = 0, q0 = 0, q1 = 0;
            float m0 = 0, m1 = 0, m2 = 0, m3 = 0;
            // Run by run between the points where one of the lines wraps, so the steps inside a run carry no
            // wrap tests and no bounds checks (each position stays inside its line).
            int n0 = c0.Length, n1 = c1.Length, n2 = c2.Length, n3 = c3.Length, k0 = a0.Length, k1 = a1.Length;
            ref var r0 = ref MemoryMarshal.GetArrayDataReference(c0);
            ref var r1 = ref MemoryMarshal.GetArrayDataReference(c1);
            ref var r2 = ref MemoryMarshal.GetArrayDataReference(c2);
            ref var r3 = ref MemoryMarshal.GetArrayDataReference(c3);
            ref var s0 = ref MemoryMarshal.GetArrayDataReference(a0);
            ref var s1 = ref MemoryMarshal.GetArrayDataReference(a1);
            ref var inAt = ref MemoryMarshal.GetArrayDataReference(m);
            ref var outAt = ref MemoryMarshal.GetArrayDataReference(side == 0 ? l : r);
            total = Math.Min(total, Math.Min(m.Length, (side == 0 ? l : r).Length));
            for (var i = 0; i < total;)
            {
                var run = Math.Min(Math.Min(Math.Min(n0 - p0, n1 - p1), Math.Min(n2 - p2, n3 - p3)), Math.Min(Math.Min(k0 - q0, k1 - q1), total - i));
                ref var w0 = ref Unsafe.Add(ref r0, p0);
                ref var w1 = ref Unsafe.Add(ref r1, p1);
                ref var w2 = ref Unsafe.Add(ref r2, p2);
                ref var w3 = ref Unsafe.Add(ref r3, p3);
                ref var v0 = ref Unsafe.Add(ref s0, q0);
                ref var v1 = ref Unsafe.Add(ref s1, q1);
                ref var xi = ref Unsafe.Add(ref inAt, i);
                ref var oi = ref Unsafe.Add(ref outAt, i);
                for (var t = 0; t < run; t++)
                {
                    var x = Unsafe.Add(ref xi, t) * gain;
                    var wet = 0f;
                    ref var at = ref Unsafe.Add(ref w0, t);
                    var y = at; m0 = y * d2 + m0 * d1; at = x + m0 * feedback; wet += y;
                    at = ref Unsafe.Add(ref w1, t);
                    y = at; m1 = y * d2 + m1 * d1; at = x + m1 * feedback; wet += y;
                    at = ref Unsafe.Add(ref w2, t);
                    y = at; m2 = y * d2 + m2 * d1; at = x + m2 * feedback; wet += y;
                    at = ref Unsafe.Add(ref w3, t);
                    y = at; m3 = y * d2 + m3 * d1; at = x + m3 * feedback; wet += y;
                    at = ref Unsafe.Add(ref v0, t);
                    var b = at; at = wet + b * 0.5f; wet = b - wet;
                    at = ref Unsafe.Add(ref v1, t);
                    b = at; at = wet + b * 0.5f; wet = b - wet;
                    Unsafe.Add(ref oi, t) += wet;
                }
                i += run;
                if ((p0 += run) == n0) p0 = 0;
                if ((p1 += run) == n1) p1 = 0;
                if ((p2 += run) == n2) p2 = 0;
                if ((p3 += run) == n3) p3 = 0;
                if ((q0 += run) == k0) q0 = 0;
                if ((q1 += run) == k1) q1 = 0;
            }
        }
    }

    // Offline peak control: a gain that dips smoothly around every peak above the ceiling (1.5 ms
    // ahead and behind, released over 30 ms), so drums keep their shape but lose their spikes.
    // Multiplies the dip into the running gain; false when nothing was above the ceiling.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool TamePeaks(float[] l, float[] r, float[] gain, float[] g, int n, float ceiling)
    {
        var any = false;
        var w = Vector<float>.Count;
        var c = new Vector<float>(ceiling);
        var i = 0;
        for (; i + w <= n; i += w)
        {
            var a = Vector.Max(Vector.Abs(new Vector<float>(l, i)), Vector.Abs(new Vector<float>(r, i))) * new Vector<float>(gain, i);
            var over = Vector.GreaterThan(a, c);
            Vector.ConditionalSelect(over, c / Vector.Max(a, c), Vector<float>.One).CopyTo(g, i);
            any |= over != Vector<int>.Zero;
        }
        for (; i < n; i++)
        {
            var a = MathF.Max(MathF.Abs(l[i]), MathF.Abs(r[i])) * gain[i];
            g[i] = a > ceiling ? ceiling / a : 1f;
            any |= a > ceiling;
        }
        if (!any) return false;
        MixLimiter.SmoothRound(g.AsSpan(0, n), 0.0015f, 0.03f);
        Multiply(gain, g, n);
        return true;
    }

    // The largest magnitude on either side (the order of the comparisons does not change a maximum). This and
    // Multiply run over whole clips: left to the tiers, each render worker's first calls ran them as unoptimised
    // vector code until the loop was replaced midway.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Peak(float[] l, float[] r, int n)
    {
        var w = Vector<float>.Count;
        var acc = Vector<float>.Zero;
        var i = 0;
        for (; i + w <= n; i += w) acc = Vector.Max(acc, Vector.Max(Vector.Abs(new Vector<float>(l, i)), Vector.Abs(new Vector<float>(r, i))));
        var peak = 0f;
        for (var j = 0; j < w; j++) peak = MathF.Max(peak, acc[j]);
        for (; i < n; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(l[i]), MathF.Abs(r[i])));
        return peak;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Multiply(float[] x, float[] by, int n)
    {
        var w = Vector<float>.Count;
        var i = 0;
        for (; i + w <= n; i += w) (new Vector<float>(x, i) * new Vector<float>(by, i)).CopyTo(x, i);
        for (; i < n; i++) x[i] *= by[i];
    }

    /// <summary>The app-wide button click: a short bright tick with a soft body (about 40 ms).</summary>
    public static AudioClip Click()
    {
        var n = (int)(0.04 * AudioClip.SampleRate);
        var d = new float[n * 2];
        var rng = new Rng(0xC11Cu);
        var hp = new Svf(); hp.Set(3000, 0.8f);
        float ph = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / Osc.Rate;
            var hz = 1400f + 1400f * MathF.Exp(-t / 0.004f);
            ph = Osc.Wrap(ph + hz / Osc.Rate);
            hp.Run(rng.Bipolar());
            var body = Osc.Sin(ph) * MathF.Exp(-t / 0.009f);
            var tick = hp.High * MathF.Exp(-t / 0.0015f) * 0.5f;
            var a = i < 24 ? i / 24f : 1f;
            var end = i > n - 96 ? (n - i) / 96f : 1f;
            var v = (body * 0.38f + tick * 0.7f) * a * end;
            d[i * 2] = v; d[i * 2 + 1] = v;
        }
        return new AudioClip("click", d);
    }
}

/// <summary>Integrated loudness in LUFS: K-weighting, 400 ms blocks with 75 % overlap, absolute and relative gates.</summary>
public static class Loudness
{
    public static double Integrated(float[] left, float[] right, int frames)
    {
        var kl = new float[frames];
        var kr = new float[frames];
        Weight(left, right, kl, kr, frames);
        return Gated(kl, kr, null, frames);
    }

    /// <summary>K-weights both channels (side by side, as the two filters do not wait on each other).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Weight(float[] left, float[] right, float[] kl, float[] kr, int frames)
    {
        var a = new KFilter();
        var b = new KFilter();
        for (var i = 0; i < frames; i++)
        {
            kl[i] = a.Run(left[i]);
            kr[i] = b.Run(right[i]);
        }
    }

    /// <summary>Gated loudness of K-weighted channels, each sample scaled by an optional gain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Gated(float[] kl, float[] kr, float[]? gain, int frames)
    {
        const int hop = 4800, block = 19200;
        var sub = new List<double>(frames / hop + 1);
        var w = System.Numerics.Vector<float>.Count;
        for (var s = 0; s + hop <= frames; s += hop)
        {
            var acc = System.Numerics.Vector<float>.Zero;
            var a = kl.AsSpan(s, hop);
            var b = kr.AsSpan(s, hop);
            var g = gain == null ? default : gain.AsSpan(s, hop);
            var i = 0;
            for (; i + w <= hop; i += w)
            {
                var va = new System.Numerics.Vector<float>(a.Slice(i));
                var vb = new System.Numerics.Vector<float>(b.Slice(i));
                if (gain != null) { var vg = new System.Numerics.Vector<float>(g.Slice(i)); va *= vg; vb *= vg; }
                acc += va * va + vb * vb;
            }
            double sum = System.Numerics.Vector.Sum(acc);
            for (; i < hop; i++) { var gg = gain == null ? 1f : g[i]; sum += a[i] * gg * a[i] * gg + b[i] * gg * b[i] * gg; }
            sub.Add(sum / hop);
        }
        var blocks = new List<double>();
        for (var b = 0; b + block / hop <= sub.Count; b++)
        {
            double z = 0;
            for (var k = 0; k < block / hop; k++) z += sub[b + k];
            blocks.Add(z / (block / hop));
        }
        static double L(double z) => -0.691 + 10 * Math.Log10(Math.Max(z, 1e-20));
        var abs = blocks.Where(z => L(z) > -70).ToList();
        if (abs.Count == 0) return double.NegativeInfinity;
        var rel = L(abs.Average()) - 10;
        var gated = abs.Where(z => L(z) > rel).ToList();
        return L(gated.Average());
    }

    public static double Integrated(ReadOnlySpan<float> interleaved)
    {
        var n = interleaved.Length / 2;
        var l = new float[n];
        var r = new float[n];
        for (var i = 0; i < n; i++) { l[i] = interleaved[i * 2]; r[i] = interleaved[i * 2 + 1]; }
        return Integrated(l, r, n);
    }

    // The two-stage K filter at 48 kHz: a high shelf for the head, a high pass below 60 Hz.
    private struct KFilter
    {
        private float _x1, _x2, _y1, _y2, _z1, _z2, _w1, _w2;
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Run(float v)
        {
            var s = 1.53512486f * v - 2.69169619f * _x1 + 1.19839281f * _x2 + 1.69065929f * _y1 - 0.73248077f * _y2;
            _x2 = _x1; _x1 = v; _y2 = _y1; _y1 = s;
            var h = s - 2 * _z1 + _z2 + 1.99004745f * _w1 - 0.99007225f * _w2;
            _z2 = _z1; _z1 = s; _w2 = _w1; _w1 = h;
            return h;
        }
    }
}
