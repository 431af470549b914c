/*
 * Synthesises the clicker's music and effects from formulas: one looping clip per level and three
 * short sounds. The first call to Get renders everything under a lock, and later calls return the
 * same instance. RenderLoop places notes on a grid of sixteenths and passes each to an instrument
 * method, which mixes it through Add into the loop's interleaved stereo buffer. Normalise runs
 * once all the parts are summed. The effects take another path: OneShot samples a function of time
 * into a buffer of its own length, with no wrapping.
 */
using Loopstage.Engine.Audio;

namespace Loopstage.Content.Clicker;

/// <summary>
/// The clicker's sounds. Each level's singer has a two-measure loop on the stages' grid (115.66 BPM) in C major;
/// every level adds a part to the band, so climbing the levels builds the song up. Notes that ring past the loop's
/// end wrap into its start, so the loop plays round without a seam.
/// </summary>
public sealed class ClickerSound
{
    public const int Rate = AudioClip.SampleRate;
    /// <summary>Two 4/4 measures of the 8.3 s bar: half a stage bar, in whole samples.</summary>
    public const int LoopFrames = 199_200;
    /// <summary>
    /// The rate cancels out when At turns beats back into frames: a beat is 24,900 frames and a
    /// sixteenth 6,225, so grid positions fall on whole frames. A new LoopFrames should stay
    /// divisible by 32 to keep that.
    /// </summary>
    public const double Beat = LoopFrames / 8.0 / Rate;
    private const double Sixteenth = Beat / 4;

    /// <summary>
    /// Indexed from zero by level, while the clip names count from one: Loops[0] is
    /// clicker_voice_1.
    /// </summary>
    public required AudioClip[] Loops { get; init; }
    public required AudioClip Tap { get; init; }
    public required AudioClip LevelUp { get; init; }
    public required AudioClip Coin { get; init; }

    private static ClickerSound? _cached;
    private static readonly object Gate = new();

    public static ClickerSound Get()
    {
        // The lock is held for the whole render, so callers arriving meanwhile wait for the one
        // result. If RenderAll throws, _cached stays null and the next call tries again.
        lock (Gate) return _cached ??= RenderAll();
    }

    // C, Am, F, G over the two measures, half a measure each (MIDI roots, chord tones as semitones).
    private static readonly (int Root, int[] Tones)[] Chords =
    {
        (48, new[] { 0, 4, 7 }), (45, new[] { 0, 3, 7 }), (41, new[] { 0, 4, 7 }), (43, new[] { 0, 4, 7 }),
    };

    // Each singer's own tune: chord-tone steps per eighth note (-1 rests), one row per level.
    private static readonly int[][] Tunes =
    {
        new[] { 0, -1, 1, -1, 2, -1, 1, -1,  0, -1, 2, 1, 0, -1, -1, -1 },
        new[] { 2, 2, 1, -1, 0, -1, 1, 2,  3, -1, 2, -1, 1, 0, -1, -1 },
        new[] { 0, 1, 2, 3, 2, 1, -1, -1,  1, 2, 3, 4, 3, -1, 2, -1 },
        new[] { 4, -1, 3, 2, -1, 3, 2, 1,  2, -1, 1, 0, -1, 1, 2, -1 },
        new[] { 2, -1, -1, 3, 4, -1, 3, 2,  1, -1, -1, 2, 3, 2, 1, -1 },
        new[] { 0, 2, 4, 2, 5, 4, 2, -1,  3, 5, 4, 3, 2, -1, 1, -1 },
        new[] { 4, 3, -1, 4, 5, -1, 4, 3,  2, -1, 3, 4, 5, 4, 3, -1 },
        new[] { 5, -1, 4, 5, 6, 5, 4, -1,  3, 4, 5, -1, 4, 3, 2, 4 },
    };

    private static ClickerSound RenderAll()
    {
        var loops = new AudioClip[ClickerArt.Levels];
        // Each pass writes its own buffer and array slot and only reads the shared tables, so no
        // locking is needed. Code reached from here must not call Get: the thread holding its lock
        // is waiting for these passes.
        Parallel.For(0, loops.Length, i => loops[i] = new AudioClip($"clicker_voice_{i + 1}", RenderLoop(i)));
        return new ClickerSound { Loops = loops, Tap = new AudioClip("clicker_tap", TapPop()), LevelUp = new AudioClip("clicker_levelup", LevelUpJingle()), Coin = new AudioClip("clicker_coin", CoinBling()) };
    }

    private static double Hz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);
    private static int At(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>The chord tone <paramref name="step"/> places above the chord's root in the singing register.</summary>
    private static int ToneOf(int chord, int step, int octave = 24)
    {
        // Steps past the third tone go on an octave higher: chord 1 with step 4 gives 45 + 24 + 3
        // + 12 = 84. A negative step would index before the array, so rests must be skipped before
        // the call.
        var (root, tones) = Chords[chord];
        return root + octave + tones[step % 3] + 12 * (step / 3);
    }

    internal static float[] RenderLoop(int level)
    {
        var buf = new float[LoopFrames * 2];
        var tune = Tunes[level % Tunes.Length];
        // The singer: level 1 hums, later ones sing brighter with more vibrato.
        for (var e = 0; e < 16; e++)
        {
            if (tune[e] < 0) continue;
            var chord = e / 4;
            // A note before a rest lasts two eighths, otherwise one; the last eighth doesn't look
            // round to the loop's start. The factor 0.92 cuts an eighth from 12,450 to 11,454
            // frames, and Voice adds a fading tail.
            var len = e + 1 < 16 && tune[e + 1] < 0 ? 2 : 1;
            Voice(buf, At(e * 2 * Sixteenth), At(len * 2 * Sixteenth * 0.92), Hz(ToneOf(chord, tune[e])), level, pan: 0);
        }
        if (level >= 1) for (var b = 0; b < 8; b++) { Kick(buf, At(b * Beat)); Hat(buf, At(b * Beat + 2 * Sixteenth), 0.25f); }
        // The fourth eighth of each chord jumps up a fifth: over C the notes are 36, 36, 36, 43.
        // At 1.7 sixteenths a note ends before the next, which starts after two.
        if (level >= 2) for (var e = 0; e < 16; e++) Bass(buf, At(e * 2 * Sixteenth), At(1.7 * Sixteenth), Hz(Chords[e / 4].Root - 12 + (e % 4 == 3 ? 7 : 0)));
        if (level >= 3) for (var c = 0; c < 4; c++) Pad(buf, At(c * 8 * Sixteenth), At(8 * Sixteenth), c);
        if (level >= 4)
        {
            for (var b = 1; b < 8; b += 2) Clap(buf, At(b * Beat));
            // The remainder turns each four sixteenths into steps 0, 1, 2, 1, so the arpeggio goes
            // up and back.
            for (var s = 0; s < 32; s++) Pluck(buf, At(s * Sixteenth), Hz(ToneOf(s / 8, s % 4 == 3 ? 1 : s % 4, 12)), s % 2 == 0 ? -0.35f : 0.35f);
        }
        // Bells come every three eighths, at e = 0, 3, 6, 9, 12 and 15, shifted by a sixteenth.
        // The last starts 6,225 frames before the loop's end, so its ring carries over into the
        // start.
        if (level >= 5) for (var e = 0; e < 16; e += 3) Bell(buf, At(e * 2 * Sixteenth + Sixteenth), Hz(ToneOf(e / 4, 4 - e % 3, 36)), 0.4f);
        if (level >= 6) for (var c = 0; c < 4; c++) Choir(buf, At(c * 8 * Sixteenth), At(8 * Sixteenth), c);
        if (level >= 7)
        {
            for (var s = 0; s < 32; s++) Hat(buf, At(s * Sixteenth), s % 2 == 0 ? 0.12f : 0.2f, shaker: true);
            for (var e = 0; e < 16; e++)
                if (tune[e] >= 0) Voice(buf, At(e * 2 * Sixteenth), At(2 * Sixteenth * 0.8), Hz(ToneOf(e / 4, tune[e]) + 12), level, pan: 0.3f, gain: 0.35f);
        }
        // Has to come after all the parts: they add up without a limit, and the gain depends on
        // the finished mix.
        Normalise(buf, 0.1f, 0.6f);
        return buf;
    }

    // Adds a note's stereo samples at a start that may lie anywhere in the loop; the tail wraps round.
    private static void Add(float[] buf, int start, int i, float l, float r)
    {
        // The second remainder brings a negative position into range: -1 becomes 199,199. Past the
        // end, 199,000 + 300 lands on frame 100.
        var f = ((start + i) % LoopFrames + LoopFrames) % LoopFrames;
        buf[2 * f] += l;
        buf[2 * f + 1] += r;
    }

    private static float Env(int i, int len, int attack, int release)
    {
        // With len 100, attack 10 and release 20, sample 5 gives 0.5, sample 50 gives 1 and sample
        // 90 gives 0.5. Where a short note makes the ramps overlap, the attack wins.
        if (i < attack) return i / (float)attack;
        if (i > len - release) return Math.Max(0, (len - i) / (float)release);
        return 1;
    }

    /// <summary>
    /// The squares of the two gains add up to 1, which keeps the power equal at every position; the
    /// centre gives about 0.707 each. A pan outside -1..1 yields NaN.
    /// </summary>
    private static (float L, float R) Pan(float pan) => (MathF.Sqrt(0.5f * (1 - pan)), MathF.Sqrt(0.5f * (1 + pan)));

    private static void Voice(float[] buf, int start, int len, double hz, int level, float pan, float gain = 1f)
    {
        var (pl, pr) = Pan(pan);
        var bright = 0.15f + 0.08f * level;
        var vib = 0.004 + 0.0015 * level;
        var phase = 0.0;
        var total = len + At(0.08);
        for (var i = 0; i < total; i++)
        {
            var t = i / (double)Rate;
            // Vibrato fades in over the first quarter second, to a depth of 0.4 % at level 0 and
            // 1.45 % at level 7.
            var f = hz * (1 + vib * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t * 4));
            // The phase is summed sample by sample because the pitch keeps moving; this keeps the
            // wave continuous.
            phase += f / Rate;
            var p = 2 * Math.PI * phase;
            // A round "oo" that opens towards "ah" with the level: a few harmonics with falling weights.
            var s = Math.Sin(p) + bright * Math.Sin(2 * p) + bright * 0.6 * Math.Sin(3 * p) + bright * 0.25 * Math.Sin(5 * p);
            var e = Env(i, total, At(0.012), At(0.09));
            var v = (float)(s * e * 0.22 * gain);
            Add(buf, start, i, v * pl, v * pr);
        }
    }

    private static void Kick(float[] buf, int start)
    {
        var len = At(0.32);
        var phase = 0.0;
        for (var i = 0; i < len; i++)
        {
            var t = i / (double)Rate;
            phase += (50 + 110 * Math.Exp(-t * 30)) / Rate;
            var v = (float)(Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 9) * 0.55);
            Add(buf, start, i, v, v);
        }
    }

    private static void Hat(float[] buf, int start, float gain, bool shaker = false)
    {
        var len = At(shaker ? 0.07 : 0.05);
        // Seeding with the start frame makes the noise the same in each render, yet different
        // between hits at different places.
        var rng = new Random(start);
        float prev = 0;
        for (var i = 0; i < len; i++)
        {
            var n = (float)(rng.NextDouble() * 2 - 1);
            var hp = n - prev; prev = n;
            var e = shaker ? MathF.Sin(MathF.PI * i / len) : MathF.Exp(-i / (float)At(0.012));
            var v = hp * e * gain * 0.5f;
            Add(buf, start, i, v * (shaker ? 0.55f : 0.8f), v * (shaker ? 0.85f : 0.6f));
        }
    }

    private static void Clap(float[] buf, int start)
    {
        var len = At(0.18);
        // The changed seed keeps the clap from repeating the noise of a shaker hit on the same
        // frame.
        var rng = new Random(start ^ 0x5a5a);
        float lp = 0;
        for (var i = 0; i < len; i++)
        {
            var t = i / (double)Rate;
            // Three ripples of 10 ms swing between 1 and 0.2. The cosine is back at 1 at 0.03 s,
            // so the change to a constant makes no jump.
            var burst = t < 0.03 ? (float)(0.6 + 0.4 * Math.Cos(2 * Math.PI * t / 0.01)) : 1f;
            var n = (float)(rng.NextDouble() * 2 - 1);
            lp += 0.45f * (n - lp);
            var v = (n - lp) * burst * (float)Math.Exp(-t * 22) * 0.35f;
            Add(buf, start, i, v, v);
        }
    }

    private static void Bass(float[] buf, int start, int len, double hz)
    {
        var phase = 0.0;
        float lp = 0;
        for (var i = 0; i < len; i++)
        {
            phase += hz / Rate;
            // A sawtooth from -1 to 1. The low-pass below moves 6 % of the way towards it per
            // sample, which dulls it, and the added sine strengthens the fundamental.
            var saw = (float)(2 * (phase - Math.Floor(phase + 0.5)));
            lp += 0.06f * (saw - lp);
            var v = (lp * 0.8f + 0.35f * (float)Math.Sin(2 * Math.PI * phase)) * Env(i, len, At(0.004), At(0.03)) * 0.4f;
            Add(buf, start, i, v, v);
        }
    }

    private static void Pad(float[] buf, int start, int len, int chord)
    {
        var (root, tones) = Chords[chord];
        for (var k = 0; k < 3; k++)
        {
            var hz = Hz(root + 12 + tones[k]);
            var pan = (k - 1) * 0.4f;
            var (pl, pr) = Pan(pan);
            // The second saw starts 0.3 of a cycle ahead so the pair isn't aligned at the start.
            // Their detuning makes them beat: a 220 Hz tone becomes 220.66 and 219.34, or 1.32
            // beats a second.
            double p1 = 0, p2 = 0.3;
            float lp = 0;
            for (var i = 0; i < len; i++)
            {
                p1 += hz * 1.003 / Rate; p2 += hz * 0.997 / Rate;
                var saw = (float)(p1 - Math.Floor(p1) + p2 - Math.Floor(p2) - 1);
                lp += 0.03f * (saw - lp);
                var v = lp * Env(i, len, At(0.12), At(0.15)) * 0.11f;
                Add(buf, start, i, v * pl, v * pr);
            }
        }
    }

    private static void Pluck(float[] buf, int start, double hz, float pan)
    {
        var len = At(0.22);
        var (pl, pr) = Pan(pan);
        var phase = 0.0;
        for (var i = 0; i < len; i++)
        {
            var t = i / (double)Rate;
            phase += hz / Rate;
            var tri = (float)(1 - 4 * Math.Abs(phase - Math.Floor(phase + 0.5)));
            var v = tri * (float)Math.Exp(-t * 16) * Env(i, len, At(0.002), At(0.02)) * 0.1f;
            Add(buf, start, i, v * pl, v * pr);
        }
    }

    private static void Bell(float[] buf, int start, double hz, float pan)
    {
        var len = At(0.7);
        var (pl, pr) = Pan(pan);
        for (var i = 0; i < len; i++)
        {
            var t = i / (double)Rate;
            // Modulating at 3.5 times the pitch adds overtones outside the harmonic series, which
            // sound metallic. They fade faster than the volume (6 against 5), so the bell mellows
            // as it rings.
            var mod = Math.Sin(2 * Math.PI * hz * 3.5 * t) * 2.2 * Math.Exp(-t * 6);
            var v = (float)(Math.Sin(2 * Math.PI * hz * t + mod) * Math.Exp(-t * 5) * 0.09) * Env(i, len, At(0.002), At(0.05));
            Add(buf, start, i, v * pl, v * pr);
        }
    }

    private static void Choir(float[] buf, int start, int len, int chord)
    {
        var (root, tones) = Chords[chord];
        for (var k = 0; k < 3; k++)
        {
            var hz = Hz(root + 24 + tones[(k + 1) % 3]);
            var (pl, pr) = Pan((1 - k) * 0.5f);
            for (var i = 0; i < len; i++)
            {
                var t = i / (double)Rate;
                var f = hz * (1 + 0.005 * Math.Sin(2 * Math.PI * (4.8 + k * 0.3) * t));
                var p = 2 * Math.PI * f * t;
                var s = Math.Sin(p) + 0.5 * Math.Sin(2 * p) + 0.3 * Math.Sin(3 * p);
                var v = (float)s * Env(i, len, At(0.18), At(0.2)) * 0.045f;
                Add(buf, start, i, v * pl, v * pr);
            }
        }
    }

    /// <summary>Scales the loop to a common loudness, with its peaks kept under <paramref name="ceiling"/>.</summary>
    private static void Normalise(float[] buf, float targetRms, float ceiling)
    {
        double sum = 0;
        var peak = 0f;
        foreach (var x in buf) { sum += x * x; peak = MathF.Max(peak, MathF.Abs(x)); }
        var rms = (float)Math.Sqrt(sum / buf.Length);
        if (rms <= 0) return;
        // The smaller gain wins, so the ceiling outranks the loudness: RMS 0.05 with peak 0.5
        // allows gains of 2 and 1.2, and the loop ends at RMS 0.06.
        var g = MathF.Min(targetRms / rms, ceiling / MathF.Max(peak, 1e-6f));
        for (var i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    private static float[] OneShot(double seconds, Func<double, double> wave, float gain)
    {
        var n = At(seconds);
        var buf = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            // The short ramps soften both ends, so a wave that is cut off mid-swing doesn't click.
            // No normalising follows: the gain alone sets the level.
            var v = (float)(wave(i / (double)Rate) * gain) * Env(i, n, At(0.002), At(0.01));
            buf[2 * i] = buf[2 * i + 1] = v;
        }
        return buf;
    }

    // A soft wooden pop: a falling sine with a tiny click of noise.
    private static float[] TapPop() => OneShot(0.09, t => Math.Sin(2 * Math.PI * (320 * t + 900 * (1 - Math.Exp(-t * 60)) / 60)) * Math.Exp(-t * 40), 0.09f);

    // C-E-G-C bells going up.
    private static float[] LevelUpJingle()
    {
        double[] notes = { 72, 76, 79, 84 };
        return OneShot(0.9, t =>
        {
            var s = 0.0;
            for (var k = 0; k < notes.Length; k++)
            {
                // Notes start 0.11 s apart and overlap. Each stays within ±1, so four at gain 0.22
                // reach at most 0.88; a fifth could pass 1.
                var t0 = t - k * 0.11;
                if (t0 < 0) continue;
                var hz = Hz(notes[k]);
                s += Math.Sin(2 * Math.PI * hz * t0 + 1.5 * Math.Sin(2 * Math.PI * hz * 2 * t0) * Math.Exp(-t0 * 8)) * Math.Exp(-t0 * 4.5);
            }
            return s;
        }, 0.22f);
    }

    // Two bright notes, the coin's "ting-ting".
    private static float[] CoinBling() => OneShot(0.45, t =>
    {
        var hz = t < 0.08 ? Hz(83) : Hz(88);
        // Time restarts for the second note, so it begins its own decay at full strength.
        var t0 = t < 0.08 ? t : t - 0.08;
        return Math.Sign(Math.Sin(2 * Math.PI * hz * t0)) * 0.35 * Math.Exp(-t0 * 9) + Math.Sin(2 * Math.PI * hz * t0) * 0.6 * Math.Exp(-t0 * 7);
    }, 0.1f);
}
