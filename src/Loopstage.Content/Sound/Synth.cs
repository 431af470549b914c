/*
 * Synthesises drums, pitched notes and effects as mono 48 kHz samples and mixes them into one
 * buffer that holds a bar plus two seconds of tail. A thread rents a buffer set, builds a Track on
 * it, and calls sound methods that add their samples into M from a start frame; Duck and Crush
 * instead rework what M already holds, so their place in the call order matters. Inside those
 * loops Osc turns phases into waveforms, Svf filters them, and the Track's random source supplies
 * noise. M belongs to the rented set, so it has to be read out before the rental scope is
 * disposed.
 */
using System.Runtime.CompilerServices;

namespace Loopstage.Content.Sound;

/// <summary>Small deterministic random source (xorshift32).</summary>
internal struct Rng
{
    /// <summary>
    /// The whole generator is this one word, so copying the struct forks the sequence: both copies
    /// then yield the same numbers.
    /// </summary>
    private uint _s;
    /// <summary>
    /// Xorshift maps zero to zero for ever, so a zero seed is swapped for a fixed non-zero
    /// constant.
    /// </summary>
    public Rng(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Next() { var x = _s; x ^= x << 13; x ^= x >> 17; x ^= x << 5; return _s = x; }
    /// <summary>-1..1</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Bipolar() => (Next() >> 8) * (2f / 16777216f) - 1f;
    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the result runs from 0 up to but not
    /// including 1. Chance relies on this: p = 1 always passes and p = 0 never does.
    /// </summary>
    public float Unit() => (Next() >> 8) * (1f / 16777216f);
    /// <summary>
    /// Gives 0 to n - 1 by remainder. n must be positive, as zero throws a division error.
    /// </summary>
    public int Range(int n) => (int)(Next() % (uint)n);
    public bool Chance(float p) => Unit() < p;
}

/// <summary>
/// Work buffers for one clip render at a time per thread, so rendering many clips does not churn the
/// large-object heap. Sets are pooled across threads and dropped after a style is rendered, so no thread
/// keeps megabytes of scratch once the work is done.
/// </summary>
internal static class WorkBuffers
{
    /// <summary>
    /// The set this thread is using now, or null. Slots fill on demand, so single entries may still
    /// be null.
    /// </summary>
    [ThreadStatic] private static float[]?[]? _buffers;
    private static readonly System.Collections.Concurrent.ConcurrentBag<float[]?[]> Pool = new();

    /// <summary>Lends this thread a buffer set until the returned scope ends.</summary>
    public static Scope Rent()
    {
        // A nested rent finds the outer set already in place and gets a scope that owns nothing,
        // so disposing it cannot hand the buffers back while the outer user still writes to them.
        if (_buffers != null) return default;
        _buffers = Pool.TryTake(out var set) ? set : new float[9][];
        return new Scope(true);
    }

    /// <summary>
    /// Must be disposed on the thread that rented, because it returns whatever set the current
    /// thread holds. After that, arrays obtained from Get may be lent to another thread and must no
    /// longer be touched.
    /// </summary>
    public readonly struct Scope(bool owner) : IDisposable
    {
        public void Dispose()
        {
            // The null test makes a repeated Dispose harmless as long as the thread has not rented
            // again in between.
            if (!owner || _buffers == null) return;
            Pool.Add(_buffers);
            _buffers = null;
        }
    }

    /// <summary>
    /// Tops the pool up to <paramref name="sets"/> sets holding a whole voice's buffers, so render workers
    /// start on memory that is already there instead of each allocating its own at once.
    /// </summary>
    public static void Reserve(int sets, int barFrames)
    {
        // Full voice length, the same sum the Track constructor asks for, so slot 0 is already big
        // enough and Get only has to clear it.
        var total = barFrames + Track.TailFrames;
        // Side by side: writing tens of megabytes of fresh memory is page faults, which one thread takes one by one.
        Parallel.For(0, Math.Max(0, sets - Pool.Count), _ =>
        {
            // Slots 0 to 2 get bar plus tail and slots 3 to 5 only the bar. Slots 6 to 8 stay null
            // until Get first needs them, hence the null check below.
            var set = new float[9][];
            for (var k = 0; k < 3; k++) set[k] = new float[total];
            for (var k = 3; k < 6; k++) set[k] = new float[barFrames];
            // Fresh memory is mapped on first write; writing it here keeps those faults off the render.
            foreach (var b in set) if (b != null) Array.Clear(b);
            Pool.Add(set);
        });
    }

    /// <summary>Drops every pooled set (after a style's render).</summary>
    public static void Trim() => Pool.Clear();

    /// <summary>Drops pooled sets beyond <paramref name="keep"/> (fewer workers come next).</summary>
    public static void Trim(int keep)
    {
        // Only idle sets are counted. A set on loan is not in the pool and comes back when its
        // scope ends, so the pool can grow past the limit again. A failed take also ends the loop,
        // in case other threads empty the pool meanwhile.
        while (Pool.Count > keep && Pool.TryTake(out _)) { }
    }

    /// <summary>A zeroed buffer of at least the given length; slot numbers keep concurrent uses apart.</summary>
    public static float[] Get(int slot, int length)
    {
        // Slots run from 0 to 8. Call Rent first, since its scope is what brings the set back to
        // the pool.
        _buffers ??= new float[9][];
        var b = _buffers[slot];
        // Asking for the same slot again on the same thread returns the same array, wiped, so two
        // live users need different slots. A reused array may be longer than requested, and only
        // the first length samples are cleared; go by the requested length, not by the array's.
        if (b == null || b.Length < length) _buffers[slot] = b = new float[length];
        else Array.Clear(b, 0, length);
        return b;
    }
}

/// <summary>Topology-preserving state-variable filter: low, band and high pass from one state.</summary>
internal struct Svf
{
    /// <summary>
    /// The first four are coefficients from Set; _ic1 and _ic2 are the two integrator memories that
    /// carry the signal from sample to sample. Set leaves the memories alone, which is what lets
    /// the sound loops move the cutoff in mid-note without a restart.
    /// </summary>
    private float _a1, _a2, _a3, _k, _ic1, _ic2;
    public float Low, Band, High;

    public void Set(float hz, float q)
    {
        // The tangent below blows up at half the sample rate, 24000 Hz. The clamp keeps the filter
        // clear of that, so callers may scale a cutoff freely and just stop hearing a change above
        // 20000.
        hz = Math.Clamp(hz, 10f, 20000f);
        var g = MathF.Tan(MathF.PI * hz / Osc.Rate);
        // Damping, the inverse of resonance, so q must be above zero.
        _k = 1f / q;
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Run(float v0)
    {
        // Solves both integrators for this sample at once instead of feeding back last sample's
        // output, then steps their memories. Call it once per sample on a local or field, not on a
        // copy, and read Low, Band and High afterwards.
        var v3 = v0 - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2; Band = v1; High = v0 - _k * v1 - v2;
    }

    /// <summary>Band pass with unity gain at its centre.</summary>
    public float NormBand => Band * _k;
}

internal static class Osc
{
    /// <summary>
    /// Frames per second for all timing here: seconds times Rate gives frames, and hertz divided by
    /// Rate gives the phase step per sample.
    /// </summary>
    public const float Rate = 48000f;
    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        // One extra entry repeats the start of the cycle, so interpolating from the last step,
        // 4095, can read its neighbour without a wrap.
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>
    /// Equal-tempered pitch with note 69 at 440 Hz; twelve more doubles it, so 81 gives 880.
    /// Fractions are allowed.
    /// </summary>
    public static float Hz(double midi) => (float)(440.0 * Math.Pow(2, (midi - 69) / 12.0));

    /// <summary>Sine of a phase in cycles (0..1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(float phase)
    {
        var x = phase * TableSize;
        // The fraction is taken before the index is masked, so a phase of 1 or more still lands on
        // the right spot: 1.25 gives index 5120, which masks to 1024, a quarter cycle.
        var i = (int)x;
        var f = x - i;
        i &= TableSize - 1;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Blep(float t, float dt)
    {
        // Correction for the saw's jump, applied within one step either side of the wrap and zero
        // elsewhere. It runs from -1 just after the wrap to 1 just before it, so Saw passes
        // through 0 there instead of leaping from 1 to -1, which would alias. dt must be the phase
        // step actually in use.
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float ph, float dt) => 2f * ph - 1f - Blep(ph, dt);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Square(float ph, float dt)
    {
        // Subtracting a saw half a cycle away cancels the ramps and leaves two corrected edges.
        // The level is half that of the saw: at phase 0.25 it is (-0.5 - 0.5) * 0.5 = -0.5, and at
        // 0.75 it is 0.5.
        var p2 = ph + 0.5f; if (p2 >= 1f) p2 -= 1f;
        return (Saw(ph, dt) - Saw(p2, dt)) * 0.5f;
    }

    /// <summary>
    /// Runs from -1 at phase 0 to 1 at phase 0.5 and back. It has no jump, so it needs no edge
    /// correction and no dt.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float ph) => 1f - 4f * MathF.Abs(ph - 0.5f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Shape(Wave w, float ph, float dt) => w switch
    {
        Wave.Saw => Saw(ph, dt),
        Wave.Square => Square(ph, dt),
        Wave.Triangle => Triangle(ph),
        _ => Sin(ph),
    };

    /// <summary>
    /// Removes the whole part in one go, so a step larger than a full cycle is fine. Negative
    /// phases pass through unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Wrap(float ph) => ph >= 1f ? ph - (int)ph : ph;
}

/// <summary>Vowel formants (frequency, relative level) for the singing voices.</summary>
internal readonly record struct Vowel(float F1, float F2, float F3, float G2, float G3)
{
    public static readonly Vowel Ah = new(800, 1150, 2900, 0.5f, 0.25f);
    public static readonly Vowel Oo = new(350, 600, 2400, 0.3f, 0.1f);
    public static readonly Vowel Eh = new(530, 1850, 2500, 0.45f, 0.25f);
    public static readonly Vowel Oh = new(450, 800, 2830, 0.35f, 0.15f);

    /// <summary>
    /// t is not clamped, so the caller keeps it within 0 to 1; Sing caps it before calling.
    /// </summary>
    public static Vowel Lerp(Vowel a, Vowel b, float t) => new(
        a.F1 + (b.F1 - a.F1) * t, a.F2 + (b.F2 - a.F2) * t, a.F3 + (b.F3 - a.F3) * t,
        a.G2 + (b.G2 - a.G2) * t, a.G3 + (b.G3 - a.G3) * t);
}

/// <summary>
/// A mono voice being written, one bar long plus room for ringing tails (folded back onto the start,
/// since the clip loops).
/// </summary>
internal sealed class Track
{
    /// <summary>
    /// Two seconds at 48 kHz. A sound still ringing after that is cut off by the bounds check in
    /// its loop.
    /// </summary>
    public const int TailFrames = 96_000;
    /// <summary>
    /// Can be longer than Length when a larger pooled array is reused, with old samples past that
    /// point, so readers should stop at Length.
    /// </summary>
    public readonly float[] M;
    public readonly int Bar;
    /// <summary>
    /// One noise stream shared by the sounds on this track. Noisy sounds draw from it per sample,
    /// so adding, removing or lengthening one of them changes the noise of those that follow.
    /// </summary>
    public Rng Rng;

    public Track(int bar, uint seed)
    {
        Bar = bar;
        // Takes slot 0, so building a second Track on this thread within the same rental clears
        // and reuses the first one's buffer.
        M = WorkBuffers.Get(0, bar + TailFrames);
        Rng = new Rng(seed);
    }

    public int Length => Bar + TailFrames;

    /// <summary>Dips everything written so far at a frame: down to <paramref name="depth"/> over the attack, back over the release.</summary>
    public void Duck(int at, float depth, int attack, int release)
    {
        // Both halves are cosine curves that meet at full dip on the given frame, so the gain
        // moves without a step. A depth of 0 silences that frame and 1 changes nothing. With
        // attack 0 the loop starts at i = 0 and the division by attack is never reached.
        for (var i = -attack; i < release; i++)
        {
            var idx = at + i;
            // Skips rather than stops, because the attack may begin before frame 0 while the rest
            // lies inside the buffer. The unsigned cast catches negative and too large indexes in
            // one test.
            if ((uint)idx >= (uint)M.Length) continue;
            var dip = i < 0 ? 0.5f - 0.5f * MathF.Cos(MathF.PI * (i + attack) / attack) : 0.5f + 0.5f * MathF.Cos(MathF.PI * i / release);
            M[idx] *= 1f - (1f - depth) * dip;
        }
    }

    // ---- drums -------------------------------------------------------------------------------------

    /// <summary>Frames over which a choked kick fades under the next one (30 ms: a shorter cross-fade can cancel into a dip).</summary>
    public const int ChokeFrames = 1440;

    /// <summary>Kick drum; <paramref name="choke"/> frames later it has faded out under the next one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Kick(int at, float vel, float endHz, float punch = 1f, float decay = 0.32f, int choke = int.MaxValue)
    {
        // A choke shorter than 0.55 s shortens the drum. With choke = 12000 the fade runs from
        // frame 10560 to 12000; with a choke below ChokeFrames the fade is already under way at
        // the first frame, so 720 starts at half level.
        var n = Math.Min((int)(0.55f * Osc.Rate), choke);
        var chokeFrom = n - ChokeFrames;
        float ph = 0, amp = 1, click = 1;
        // Per-sample factor that brings the level to about 37 % after decay seconds: 0.32 s is
        // 15360 multiplications. The other envelopes built with Exp(-1f / (seconds * Rate)) work
        // the same way.
        var ampK = MathF.Exp(-1f / (decay * Osc.Rate));
        var clickK = MathF.Exp(-1f / (0.0025f * Osc.Rate));
        var pitchK = MathF.Exp(-1f / (0.03f * Osc.Rate));
        // Extra pitch on top of endHz, fading over about 30 ms. An endHz of 50 with punch 1 starts
        // at 50 + 130 = 180 Hz and settles at 50.
        var sweep = endHz * 2.6f * punch;
        for (var i = 0; i < n; i++)
        {
            // Stops at the buffer's end. A negative start fails on the first frame too, so such a
            // hit writes nothing at all; the other sound loops behave alike.
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            var f = endHz + sweep;
            sweep *= pitchK;
            ph = Osc.Wrap(ph + f / Osc.Rate);
            // A 1 ms ramp from zero, so the hit does not open with a step. The other sounds have
            // similar short ramps.
            var att = i < 48 ? i / 48f : 1f;
            var body = Osc.Sin(ph) * amp * att;
            var c = Rng.Bipolar() * click * 0.25f * punch;
            var cut = choke != int.MaxValue && i > chokeFrom ? (n - i) / (float)ChokeFrames : 1f;
            // The saturation comes before velocity, so a softer hit is quieter but keeps the same
            // tone.
            M[idx] += MathF.Tanh((body * 1.4f + c)) * vel * cut;
            amp *= ampK; click *= clickK;
        }
    }

    /// <summary>
    /// A sine body that drops from 1.4 times tone to tone as it fades (185 starts at 259 Hz), mixed
    /// with filtered noise. The grit argument lengthens the noise rather than distorting it: 0.3
    /// gives a decay of 0.114 s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Snare(int at, float vel, float tone = 185f, float grit = 0.3f)
    {
        var n = (int)(0.3f * Osc.Rate);
        var f = new Svf(); f.Set(3800, 0.7f);
        float ph = 0, bodyEnv = 1, noiseEnv = 1;
        var bk = MathF.Exp(-1f / (0.055f * Osc.Rate));
        var nk = MathF.Exp(-1f / ((0.09f + grit * 0.08f) * Osc.Rate));
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            ph = Osc.Wrap(ph + tone * (1f + 0.4f * bodyEnv) / Osc.Rate);
            f.Run(Rng.Bipolar());
            var att = i < 24 ? i / 24f : 1f;
            // Mostly the band around 4 kHz; a little of the top for air, not a white hiss.
            M[idx] += (Osc.Sin(ph) * bodyEnv * 0.55f + (f.Band * 1.8f + f.High * 0.12f) * noiseEnv * 0.7f) * vel * att;
            bodyEnv *= bk; noiseEnv *= nk;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Clap(int at, float vel)
    {
        var n = (int)(0.32f * Osc.Rate);
        var f = new Svf(); f.Set(1250, 1.3f);
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            var t = i / Osc.Rate;
            var e = 0f;
            // Three quick bursts 9 ms apart stand for several hands, followed by a longer tail
            // from 20 ms. Taking the maximum instead of the sum keeps overlaps from piling up: at
            // 20 ms the third burst is at 0.61 and the tail at 0.7, so the envelope is 0.7.
            for (var b = 0; b < 3; b++) { var tb = t - b * 0.009f; if (tb >= 0 && tb < 0.03f) e = MathF.Max(e, MathF.Exp(-tb / 0.004f)); }
            var tt = t - 0.02f;
            if (tt >= 0) e = MathF.Max(e, 0.7f * MathF.Exp(-tt / 0.085f));
            var att = i < 24 ? i / 24f : 1f;
            f.Run(Rng.Bipolar());
            M[idx] += f.Band * 2.2f * e * vel * att;
        }
    }

    /// <summary>
    /// The pitches are not multiples of one base, so their sum sounds metallic rather than like a
    /// note.
    /// </summary>
    private static readonly float[] MetalHz = [205.3f, 304.4f, 369.6f, 522.7f, 540f, 800f];

    /// <summary>
    /// High-passes six summed square tones and noise. Open and closed differ only in length and
    /// decay; an open hat is not cut by a later closed one here.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Hat(int at, float vel, bool open, float bright = 1f)
    {
        var n = (int)((open ? 0.45f : 0.09f) * Osc.Rate);
        var hp = new Svf(); hp.Set(7500 * bright, 0.9f);
        Span<float> ph = stackalloc float[6];
        var env = 1f;
        var k = MathF.Exp(-1f / ((open ? 0.16f : 0.028f) * Osc.Rate));
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            var metal = 0f;
            // Each tone adds 1 or -1, so the sum spans -6 to 6, which the 0.12 below brings down
            // to the noise's range.
            for (var m = 0; m < 6; m++) { ph[m] = Osc.Wrap(ph[m] + MetalHz[m] * 1.7f / Osc.Rate); metal += ph[m] < 0.5f ? 1 : -1; }
            hp.Run(metal * 0.12f + Rng.Bipolar() * 0.8f);
            var att = i < 12 ? i / 12f : 1f;
            M[idx] += hp.High * env * vel * att * 0.9f;
            env *= k;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shaker(int at, float vel)
    {
        var n = (int)(0.12f * Osc.Rate);
        var f = new Svf(); f.Set(6000, 1.1f);
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            var t = i / Osc.Rate;
            // Rises over 4 ms, then decays. The softer onset sets it apart from the sharper hat.
            var e = t < 0.004f ? t / 0.004f : MathF.Exp(-(t - 0.004f) / 0.04f);
            f.Run(Rng.Bipolar());
            M[idx] += f.Band * e * vel * 1.3f;
        }
    }

    /// <summary>
    /// A 1650 Hz triangle and some noise ring a narrow filter at 1800 Hz. NormBand keeps the
    /// resonance of 5 from raising the level fivefold.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Rim(int at, float vel)
    {
        var n = (int)(0.08f * Osc.Rate);
        var f = new Svf(); f.Set(1800, 5f);
        float ph = 0, e = 1;
        var k = MathF.Exp(-1f / (0.012f * Osc.Rate));
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            ph = Osc.Wrap(ph + 1650f / Osc.Rate);
            f.Run(Rng.Bipolar() * 0.6f + Osc.Triangle(ph));
            var att = i < 12 ? i / 12f : 1f;
            M[idx] += f.NormBand * e * vel * att;
            e *= k;
        }
    }

    /// <summary>
    /// A sine that starts at 1.6 times hz and settles to hz, so 100 begins at 160 Hz.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tom(int at, float vel, float hz)
    {
        var n = (int)(0.3f * Osc.Rate);
        float ph = 0, e = 1, sweep = hz * 0.6f;
        var k = MathF.Exp(-1f / (0.085f * Osc.Rate));
        var pk = MathF.Exp(-1f / (0.06f * Osc.Rate));
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            ph = Osc.Wrap(ph + (hz + sweep) / Osc.Rate);
            sweep *= pk;
            var att = i < 36 ? i / 36f : 1f;
            // The noise is multiplied by the envelope twice, so it dies away faster than the tone
            // and colours mainly the strike.
            M[idx] += (Osc.Sin(ph) + 0.08f * Rng.Bipolar() * e) * e * vel * att;
            e *= k;
        }
    }

    /// <summary>Mouth-made drum sounds: 'p' (lip pop), 't' (tongue hat), 'k' (throat snare), others a puff.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mouth(int at, float vel, char kind)
    {
        // The kind selects two filters, a decay and a mix; both filters hear the same noise. Only
        // 'p' has a tone of its own.
        var n = (int)(0.22f * Osc.Rate);
        var f = new Svf();
        var f2 = new Svf();
        switch (kind)
        {
            case 'p': f.Set(520, 1.4f); f2.Set(1100, 2f); break;
            case 't': f.Set(6500, 1.2f); f2.Set(9000, 2f); break;
            case 'k': f.Set(1500, 2.5f); f2.Set(3000, 3f); break;
            default: f.Set(2200, 0.9f); f2.Set(700, 1.5f); break;
        }
        float ph = 0;
        var decay = kind switch { 'p' => 0.05f, 't' => 0.035f, 'k' => 0.05f, _ => 0.06f };
        var k = MathF.Exp(-1f / (decay * Osc.Rate));
        var e = 1f;
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            var noise = Rng.Bipolar();
            float v;
            if (kind == 'p')
            {
                // A lip pop: a short tone falling from about 420 to 220 Hz over a puff of breath.
                ph = Osc.Wrap(ph + (220f + 200f * e * e) / Osc.Rate);
                f.Run(noise); f2.Run(noise);
                v = Osc.Sin(ph) * 0.9f + f.NormBand * 0.8f + f2.NormBand * 0.3f;
            }
            else
            {
                f.Run(noise); f2.Run(noise);
                // The 't' sound takes what lies above its first filter, while 'k' and the fallback
                // take the band around it.
                v = kind == 't' ? f.High * 0.8f + f2.NormBand * 0.4f : f.NormBand * 1.4f + f2.NormBand * 0.6f;
            }
            var att = i < 40 ? i / 40f : 1f;
            M[idx] += v * e * vel * att;
            e *= k;
        }
    }

    // ---- pitched -----------------------------------------------------------------------------------

    /// <summary>Mono synth bass: oscillator plus a sine an octave down, with a plucky filter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Bass(int at, int len, float midi, float vel, Wave wave, float bright, float subLevel = 0.55f)
    {
        var hz = Osc.Hz(midi);
        // The note holds for len frames and then fades over a further 40 ms, so it sounds longer
        // than len. The other held notes add their own release in the same way.
        var n = len + (int)(0.04f * Osc.Rate);
        var f = new Svf();
        float ph = 0, sub = 0, env = 1;
        var dt = hz / Osc.Rate;
        var ek = MathF.Exp(-1f / (0.09f * Osc.Rate));
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            // Set computes a tangent, so the cutoff is refreshed every 16 samples only. The test
            // is true at i = 0, which gives the filter its coefficients before the first Run.
            // Velocity opens the filter as well as raising the level.
            if ((i & 15) == 0) f.Set((180f + 1500f * env * vel) * bright, 0.9f);
            ph = Osc.Wrap(ph + dt);
            sub = Osc.Wrap(sub + dt * 0.5f);
            f.Run(Osc.Shape(wave, ph, dt));
            var a = i < 96 ? i / 96f : 1f;
            var r = i > len ? MathF.Max(0, 1f - (i - len) / (0.04f * Osc.Rate)) : 1f;
            // The sub sine bypasses the filter, so closing the filter does not thin out the low
            // end.
            M[idx] += (f.Low * 0.8f + Osc.Sin(sub) * subLevel) * a * r * vel * (0.85f + 0.15f * env);
            env *= ek;
        }
    }

    /// <summary>Plucked synth note: bright attack closing fast (arps, stabs, glitches).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Pluck(int at, int len, float midi, float vel, Wave wave, float bright, float detuneCents = 0, float decay = 0.22f, float resonance = 1.2f)
    {
        var hz = Osc.Hz(midi);
        var n = len + (int)(0.35f * Osc.Rate);
        var f = new Svf();
        // The second oscillator starts 0.37 of a cycle away so that the pair does not begin in
        // step. It is heard only when detuneCents is not zero.
        float p1 = 0, p2 = 0.37f, env = 1, fe = 1;
        var d1 = hz / Osc.Rate;
        // Cents to frequency ratio: 1200 doubles the pitch and 100 is one semitone.
        var d2 = d1 * MathF.Pow(2, detuneCents / 1200f);
        var ek = MathF.Exp(-1f / (decay * Osc.Rate));
        var fk = MathF.Exp(-1f / (0.06f * Osc.Rate));
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            if ((i & 15) == 0) f.Set((350f + 5200f * fe) * bright, resonance);
            p1 = Osc.Wrap(p1 + d1); p2 = Osc.Wrap(p2 + d2);
            var s = Osc.Shape(wave, p1, d1);
            if (detuneCents != 0) s = (s + Osc.Shape(wave, p2, d2)) * 0.6f;
            f.Run(s);
            var a = i < 48 ? i / 48f : 1f;
            var r = i > len ? MathF.Max(0, 1f - (i - len) / (0.35f * Osc.Rate)) : 1f;
            M[idx] += f.Low * env * a * r * vel;
            env *= ek; fe *= fk;
        }
    }

    /// <summary>Sustained detuned chord with slow attack and release.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Pad(int at, int len, ReadOnlySpan<int> notes, float vel, float bright, float detune, float attack = 0.35f, float release = 0.5f)
    {
        var n = len + (int)(release * Osc.Rate);
        var voices = notes.Length * 3;
        Span<float> ph = stackalloc float[voices];
        Span<float> dt = stackalloc float[voices];
        for (var v = 0; v < notes.Length; v++)
            for (var d = 0; d < 3; d++)
            {
                // Three saws per note, at minus detune, zero and plus detune cents. Their slow
                // drift against each other gives the width.
                dt[v * 3 + d] = Osc.Hz(notes[v]) * MathF.Pow(2, (d - 1) * detune / 1200f) / Osc.Rate;
                // Start phases come from a hash of the voice index, not from Rng, so a pad is
                // spread the same way each time and leaves the noise stream untouched.
                ph[v * 3 + d] = Track.Hash01(v * 7 + d);
            }
        var f = new Svf();
        // Voices with unrelated phases add up roughly by the square root of their number, so this
        // evens out small and large chords: four notes make 12 voices and a factor of 0.144. At
        // least one note is needed, as zero voices would make it infinite.
        var norm = 0.5f / MathF.Sqrt(voices);
        var attackN = attack * Osc.Rate;
        var relN = release * Osc.Rate;
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            // The cutoff sways between 400 and 1400 Hz, times bright, at 0.15 Hz to keep a held
            // chord moving.
            if ((i & 31) == 0) f.Set((900f + 500f * Osc.Sin(i / Osc.Rate * 0.15f)) * bright, 0.8f);
            var s = 0f;
            for (var v = 0; v < voices; v++) { ph[v] = Osc.Wrap(ph[v] + dt[v]); s += Osc.Saw(ph[v], dt[v]); }
            f.Run(s * norm);
            var a = i < attackN ? i / attackN : 1f;
            var r = i > len ? MathF.Max(0, 1f - (i - len) / relN) : 1f;
            // The attack is squared, so the pad creeps in: halfway through it is at a quarter
            // level.
            M[idx] += f.Low * a * a * r * vel;
        }
    }

    /// <summary>Lead: oscillator with delayed vibrato and a gentle glide from the previous pitch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Lead(int at, int len, float midi, float fromMidi, float vel, Wave wave, float bright, float attack = 1f)
    {
        var n = len + (int)(0.08f * Osc.Rate);
        var f = new Svf();
        float ph = 0, ph2 = 0.25f, dt = 0;
        var glideN = 0.04f * Osc.Rate;
        var attackN = 240f * attack;
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            var t = i / Osc.Rate;
            // Glides in note numbers, not hertz, so the pitch moves evenly to the ear. Passing
            // fromMidi equal to midi means no glide.
            var m = i < glideN ? fromMidi + (midi - fromMidi) * (i / glideN) : midi;
            // Vibrato waits 180 ms and then grows over 250 ms to 0.18 of a semitone, so short
            // notes stay straight.
            var vib = t > 0.18f ? 0.18f * MathF.Min(1, (t - 0.18f) * 4) * Osc.Sin(Osc.Wrap(t * 5.5f)) : 0;
            if ((i & 15) == 0) dt = 440f * MathF.Pow(2, (m + vib - 69) / 12f) / Osc.Rate;
            // The second saw runs 0.4 % fast, about 7 cents sharp, and beats slowly against the
            // first.
            ph = Osc.Wrap(ph + dt); ph2 = Osc.Wrap(ph2 + dt * 1.004f);
            if ((i & 15) == 0) f.Set((1400f + 1800f * MathF.Exp(-t / 0.15f)) * bright, 1.1f);
            f.Run((Osc.Shape(wave, ph, dt) + Osc.Saw(ph2, dt) * 0.4f) * 0.7f);
            var a = i < attackN ? i / attackN : 1f;
            var r = i > len ? MathF.Max(0, 1f - (i - len) / (0.08f * Osc.Rate)) : 1f;
            M[idx] += f.Low * a * r * vel;
        }
    }

    /// <summary>FM bell: bright metallic strike with a long ring.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Bell(int at, float midi, float vel, float ratio, float decay = 1.1f)
    {
        var hz = Osc.Hz(midi);
        var n = (int)(decay * 2.2f * Osc.Rate);
        float pc = 0, pm = 0, env = 1, idxEnv = 1;
        var ek = MathF.Exp(-1f / (decay * Osc.Rate));
        var ik = MathF.Exp(-1f / (0.35f * Osc.Rate));
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            pm = Osc.Wrap(pm + hz * ratio / Osc.Rate);
            // The modulation depth falls from 2.6 towards 0.4, quicker than the level at the
            // default decay, so a bright strike turns into a purer ring.
            var mod = Osc.Sin(pm) * (0.4f + 2.2f * idxEnv);
            pc = Osc.Wrap(pc + hz / Osc.Rate);
            // 0.159 is about 1 / (2π), turning the depth from radians into cycles. The sum can
            // fall below 0 or above 1, and the Floor below brings it back into one cycle.
            var ph = pc + mod * 0.159f;
            ph -= MathF.Floor(ph);
            var a = i < 48 ? i / 48f : 1f;
            M[idx] += Osc.Sin(ph) * env * a * vel;
            env *= ek; idxEnv *= ik;
        }
    }

    /// <summary>Sung note: a buzzing source through three formant filters, vowel gliding from a to b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Sing(int at, int len, float midi, float fromMidi, float vel, Vowel a, Vowel b, float vibrato = 0.25f, float attack = 0.03f, float breath = 0.15f, float unisonCents = 0, float glide = 0.05f, float consonant = 0f)
    {
        var n = len + (int)(0.09f * Osc.Rate);
        Svf f1 = new(), f2 = new(), f3 = new();
        float ph = 0, ph2 = 0.5f, dt = 0;
        var unison = MathF.Pow(2, unisonCents / 1200f);
        var glideN = MathF.Max(1, glide * Osc.Rate);
        var attackN = attack * Osc.Rate;
        // A consonant: a burst of breath through the upper formants over the first 12 ms.
        var consonantN = 0.012f * Osc.Rate;
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            var t = i / Osc.Rate;
            if ((i & 31) == 0)
            {
                // The vowel reaches b at len and stays there through the release, because the
                // ratio is capped at 1. A len of zero is treated as one to avoid a division by
                // zero.
                var v = Vowel.Lerp(a, b, MathF.Min(1, i / (float)Math.Max(1, len)));
                // Resonance rises with the formant, yet NormBand levels each filter at its centre,
                // so loudness is set by G2 and G3 alone, relative to a first formant of 1.
                f1.Set(v.F1, 6f); f2.Set(v.F2, 8f); f3.Set(v.F3, 10f);
                _g2 = v.G2; _g3 = v.G3;
            }
            var m = i < glideN ? fromMidi + (midi - fromMidi) * (i / glideN) : midi;
            var vib = t > 0.12f ? vibrato * MathF.Min(1, (t - 0.12f) * 3) * Osc.Sin(Osc.Wrap(t * 5.2f)) : 0;
            if ((i & 15) == 0) dt = 440f * MathF.Pow(2, (m + vib - 69) / 12f) / Osc.Rate;
            ph = Osc.Wrap(ph + dt);
            var src = Osc.Saw(ph, dt) + Rng.Bipolar() * breath;
            // A second, slightly detuned saw makes the voice sound doubled; the 0.7 makes up for
            // the added level.
            if (unisonCents != 0) { ph2 = Osc.Wrap(ph2 + dt * unison); src = (src + Osc.Saw(ph2, dt * unison) * 0.8f) * 0.7f; }
            f1.Run(src); f2.Run(src); f3.Run(src);
            if (consonant > 0 && i < consonantN) src += Rng.Bipolar() * consonant * 3f * (1 - i / consonantN);
            var s = f1.NormBand + f2.NormBand * _g2 + f3.NormBand * _g3;
            var at1 = i < attackN ? i / attackN : 1f;
            var r = i > len ? MathF.Max(0, 1f - (i - len) / (0.09f * Osc.Rate)) : 1f;
            M[idx] += s * at1 * r * vel;
        }
    }
    /// <summary>
    /// Formant levels held between the 32-sample updates in Sing. They are set at the first frame
    /// of each note, so nothing carries over from the note before.
    /// </summary>
    private float _g2, _g3;

    /// <summary>Whistle: near-pure tone with breath, vibrato and a glide in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Whistle(int at, int len, float midi, float fromMidi, float vel)
    {
        var n = len + (int)(0.06f * Osc.Rate);
        // The breath filter sits on the target pitch throughout and does not follow the glide or
        // vibrato.
        var f = new Svf(); f.Set(Osc.Hz(midi), 12f);
        float ph = 0, dt = 0;
        var glideN = 0.06f * Osc.Rate;
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            var t = i / Osc.Rate;
            // The square root makes the glide quick at first and slow on arrival: after a quarter
            // of the 60 ms it has covered half the distance.
            var m = i < glideN ? fromMidi + (midi - fromMidi) * MathF.Sqrt(i / glideN) : midi;
            var vib = t > 0.1f ? 0.22f * Osc.Sin(Osc.Wrap(t * 6f)) : 0;
            if ((i & 15) == 0) dt = 440f * MathF.Pow(2, (m + vib - 69) / 12f) / Osc.Rate;
            ph = Osc.Wrap(ph + dt);
            f.Run(Rng.Bipolar());
            var a = i < 480 ? i / 480f : 1f;
            var r = i > len ? MathF.Max(0, 1f - (i - len) / (0.06f * Osc.Rate)) : 1f;
            M[idx] += (Osc.Sin(ph) + f.NormBand * 0.25f) * a * r * vel;
        }
    }

    // ---- effects -----------------------------------------------------------------------------------

    /// <summary>Laser zap: a tone falling (or rising) fast over a short span.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Zap(int at, float fromHz, float toHz, float seconds, float vel, Wave wave)
    {
        var n = (int)(seconds * Osc.Rate);
        float ph = 0;
        // Interpolating logarithms gives even musical steps, so both frequencies must be above
        // zero.
        var lnA = MathF.Log(fromHz); var lnB = MathF.Log(toHz);
        var dt = 0f;
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            var t = i / (float)n;
            // The square root puts most of the sweep early: going from 2000 to 500 Hz, the halfway
            // pitch of 1000 Hz comes a quarter of the way in. The step is refreshed every 8
            // samples because the pitch moves so fast.
            if ((i & 7) == 0) dt = MathF.Exp(lnA + (lnB - lnA) * MathF.Sqrt(t)) / Osc.Rate;
            ph = Osc.Wrap(ph + dt);
            var a = i < 48 ? i / 48f : 1f;
            M[idx] += Osc.Shape(wave, ph, dt) * (1 - t) * a * vel;
        }
    }

    /// <summary>Filtered noise plus a rising tone, swelling toward its end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Riser(int at, int len, float fromHz, float toHz, float vel, bool down, float toneMidi)
    {
        var f = new Svf();
        float ph = 0, hz = 0;
        for (var i = 0; i < len; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            var t = i / (float)len;
            // One position drives cutoff, tone pitch and level. With down it runs backwards, so
            // the sound starts bright and loud at toHz and sinks to fromHz. Halfway through, the
            // level is a quarter either way.
            var u = down ? 1 - t : t;
            if ((i & 15) == 0) f.Set(fromHz * MathF.Pow(toHz / fromHz, u), 2.5f);
            f.Run(Rng.Bipolar());
            // The tone covers one octave, from toneMidi to twelve notes above it, or the reverse
            // with down.
            if ((i & 15) == 0) hz = Osc.Hz(toneMidi + 12 * u);
            ph = Osc.Wrap(ph + hz / Osc.Rate);
            var env = down ? MathF.Pow(1 - t, 2f) : u * u;
            var a = i < 240 ? i / 240f : 1f;
            M[idx] += (f.NormBand * 1.2f + Osc.Saw(ph, hz / Osc.Rate) * 0.12f * u) * env * a * vel;
        }
    }

    /// <summary>Sub drop: a deep sine falling an octave and a half over most of a second.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SubDrop(int at, float midi, float vel, float seconds = 1.2f)
    {
        var n = (int)(seconds * Osc.Rate);
        var hz0 = Osc.Hz(midi);
        float ph = 0, hz = hz0;
        for (var i = 0; i < n; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            var t = i / (float)n;
            // Loses one and a half octaves over the whole length, so a 55 Hz start ends near 19
            // Hz.
            if ((i & 15) == 0) hz = hz0 * MathF.Pow(2, -1.5f * t);
            ph = Osc.Wrap(ph + hz / Osc.Rate);
            var a = i < 96 ? i / 96f : 1f;
            var s = Osc.Sin(ph);
            M[idx] += MathF.Tanh(s * 1.5f) * (1 - t) * a * vel;
        }
    }

    /// <summary>Turntable scratch: a vowel-like tone pushed forward and back, speed shaping pitch and level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Scratch(int at, int len, float midi, float vel, int strokes)
    {
        var hz = Osc.Hz(midi);
        var f = new Svf(); f.Set(1400, 1.5f);
        float ph = 0;
        for (var i = 0; i < len; i++)
        {
            var idx = at + i; if ((uint)idx >= (uint)M.Length) break;
            var t = i / (float)len;
            // Each stroke is half a sine cycle, so strokes = 4 gives two full cycles. The sign,
            // the direction of the push, is dropped below: pitch and level follow the speed alone,
            // and both sink at each turning point.
            var speed = Osc.Sin(Osc.Wrap(t * strokes * 0.5f));
            var s = MathF.Abs(speed);
            var dt = hz * (0.2f + 1.6f * s) / Osc.Rate;
            ph = Osc.Wrap(ph + dt);
            f.Run(Osc.Saw(ph, dt) + Rng.Bipolar() * 0.3f);
            var a = i < 96 ? i / 96f : 1f;
            var r = i > len - 96 ? (len - i) / 96f : 1f;
            M[idx] += MathF.Tanh(f.NormBand * 2.5f) * s * a * r * vel;
        }
    }

    // ---- helpers -----------------------------------------------------------------------------------

    public static float Hash01(int i)
    {
        // Scatters neighbouring indexes and keeps 16 bits, giving a repeatable value from 0 up to
        // but not including 1.
        var x = (uint)i * 2654435761u;
        x ^= x >> 15;
        return (x & 0xFFFF) / 65536f;
    }

    /// <summary>Quantise and sample-hold a span, the sound of a cheap sampler.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Crush(int from, int len, int hold, float levels)
    {
        var v = 0f;
        for (var i = 0; i < len; i++)
        {
            var idx = from + i; if ((uint)idx >= (uint)M.Length) break;
            // Reads one sample in every hold and repeats it until the next. With levels = 8, a
            // sample of 0.3 becomes round(2.4) / 8 = 0.25. A hold of 1 only quantises, and hold
            // and levels must not be zero. It works in place, so call it after the sounds it
            // should affect.
            if (i % hold == 0) v = MathF.Round(M[idx] * levels) / levels;
            M[idx] = v;
        }
    }
}
