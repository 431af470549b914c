using Loopstage.Content.Sound;
using Loopstage.Engine.Audio;

namespace Loopstage.Content.Merge;

/// <summary>
/// The merge game's sounds, all in A minor on one grid: 100 BPM, two 4/4 measures = 4.8 s = 230 400
/// samples, chords Am F C G (two beats each). The eleven level voices are exactly one beat long and end
/// their notes inside it, so a restart on the next beat never cuts one. Rendered once per process.
/// </summary>
public static class MergeSound
{
    /// <summary>
    /// This is the length of the whole loop, not of one beat: eight quarters of 28 800 samples,
    /// each split into four sixteenths of 7 200. Positions and note lengths derive from it, so it
    /// has to stay divisible by 32.
    /// </summary>
    public const int BeatSamples = 230_400;
    public const int Quarter = BeatSamples / 8;
    public const int Sixteenth = Quarter / 4;
    private const double TargetLufs = -24.0;
    /// <summary>
    /// Finish lets this ceiling win over the loudness target, so a spiky sound can end up quieter
    /// than asked.
    /// </summary>
    private const float PeakCap = 0.3f;

    // Roots (midi) of Am F C G; chord tones for the pads and arpeggios.
    private static readonly int[] Roots = [45, 41, 48, 43];
    /// <summary>
    /// The tones are inverted to stay between 55 and 65, so neighbouring chords move by small
    /// steps. Index order matches Roots, and both are indexed by ChordAt.
    /// </summary>
    private static readonly int[][] Chords = [[57, 60, 64], [57, 60, 65], [55, 60, 64], [55, 59, 62]];

    /// <summary>
    /// The first caller pays for the full render and concurrent callers wait for it. An exception
    /// thrown by Render is cached too, and every later access rethrows it.
    /// </summary>
    private static readonly Lazy<Rendered> All = new(Render, LazyThreadSafetyMode.ExecutionAndPublication);

    private sealed record Rendered(AudioClip[] Voices, AudioClip Drop, AudioClip[] Pops, AudioClip Music);

    /// <summary>Voice of level m (0..10).</summary>
    public static AudioClip Voice(int level) => All.Value.Voices[level];
    public static AudioClip Drop => All.Value.Drop;
    /// <summary>"_pop1".."_pop3" as 0..2.</summary>
    public static AudioClip Pop(int i) => All.Value.Pops[i];
    public static AudioClip Music => All.Value.Music;

    private static Rendered Render()
    {
        var voices = new AudioClip[MergeArt.Levels];
        // Each worker writes only its own slot, so the array needs no lock, and Parallel.For
        // returns only once every voice is in place.
        Parallel.For(0, MergeArt.Levels + 1, i =>
        {
            if (i < MergeArt.Levels) voices[i] = RenderVoice(i);
        });
        var music = RenderMusic();
        return new Rendered(voices, RenderDrop(), [RenderPop(0), RenderPop(1), RenderPop(2)], music);
    }

    private static int Beat(int b) => b * Quarter;
    /// <summary>
    /// Two beats share a chord: beats 0 and 1 give 0, beat 5 gives 2. The clamp keeps a beat
    /// outside 0..7 on the first or last chord.
    /// </summary>
    private static int ChordAt(int beat) => Math.Clamp(beat / 2, 0, 3);

    private static AudioClip RenderVoice(int level)
    {
        using var scratch = WorkBuffersScope();
        var t = new Track(BeatSamples, (uint)(0x4D45_5247 + level * 7919));
        var pan = 0f;
        switch (level)
        {
            case 0: // shaker eighths, hats on the off-beats
                for (var s = 0; s < 32; s += 2) t.Shaker(s * Sixteenth, s % 4 == 0 ? 0.5f : 0.8f);
                for (var b = 0; b < 8; b++) t.Hat(Beat(b) + 2 * Sixteenth, 0.35f, false);
                pan = 0.25f;
                break;
            case 1: // kick on one and three, a push before the turn
                foreach (var b in new[] { 0, 2, 4, 6 }) t.Kick(Beat(b), 0.9f, 50f);
                t.Kick(Beat(7) + 2 * Sixteenth, 0.6f, 50f, choke: Sixteenth * 2 - 400);
                break;
            case 2: // clap on two and four
                foreach (var b in new[] { 1, 3, 5, 7 }) t.Clap(Beat(b), 0.8f);
                t.Snare(Beat(7) + 3 * Sixteenth, 0.3f);
                pan = -0.1f;
                break;
            case 3: // bass on the roots, eighths with an octave hop
                for (var e = 0; e < 16; e++)
                {
                    var root = Roots[ChordAt(e / 2)];
                    var midi = e % 4 == 3 ? root + 12 : root;
                    t.Bass(e * 2 * Sixteenth, 2 * Sixteenth - 600, midi, 0.7f, Wave.Saw, 0.8f);
                }
                break;
            case 4: // pluck arpeggio in sixteenths
                for (var s = 0; s < 32; s++)
                {
                    var chord = Chords[ChordAt(s / 4)];
                    var note = chord[(s % 6) switch { 0 => 0, 1 => 1, 2 => 2, 3 => 1, 4 => 2, _ => 0 }] + (s % 8 >= 6 ? 12 : 0);
                    t.Pluck(s * Sixteenth, Sixteenth - 300, note, 0.35f, Wave.Square, 0.7f, decay: 0.12f);
                }
                pan = -0.35f;
                break;
            case 5: // zaps on the off-beats
                for (var b = 0; b < 8; b++)
                    t.Zap(Beat(b) + 2 * Sixteenth, b % 2 == 0 ? 1800f : 1400f, 220f, 0.12f, 0.35f, Wave.Square);
                pan = 0.4f;
                break;
            case 6: // warm pad on each chord
                for (var c = 0; c < 4; c++)
                    t.Pad(Beat(c * 2), Beat(2) - (c == 3 ? 9000 : 1200), Chords[c], 0.55f, 0.9f, 12f, attack: 0.08f, release: c == 3 ? 0.25f : 0.3f);
                break;
            case 7: // bell counter-line
            {
                int[] line = [76, 72, 77, 72, 76, 79, 74, 71];
                for (var b = 0; b < 8; b++) t.Bell(Beat(b) + (b % 2) * 2 * Sixteenth, line[b], 0.35f, 3.5f, decay: b == 7 ? 0.25f : 0.45f);
                pan = 0.3f;
            }
            break;
            case 8: // lead hook
            {
                (int At, int Len, int Midi)[] notes =
                [
                    (0, 3, 69), (3, 1, 72), (4, 4, 76), (10, 2, 77), (12, 4, 76),
                        (16, 3, 72), (19, 1, 74), (20, 4, 76), (24, 2, 74), (26, 2, 71), (28, 3, 67),
                    ];
                var prev = 69;
                foreach (var (at, len, midi) in notes)
                {
                    t.Lead(at * Sixteenth, len * Sixteenth - 900, midi, prev, 0.4f, Wave.Saw, 0.6f);
                    prev = midi;
                }
                pan = -0.2f;
            }
            break;
            case 9: // sung "ah-oo" hook
            {
                (int At, int Len, int Midi)[] notes = [(0, 6, 64), (8, 4, 65), (12, 3, 64), (16, 6, 64), (24, 5, 62)];
                var prev = 62;
                foreach (var (at, len, midi) in notes)
                {
                    t.Sing(at * Sixteenth, len * Sixteenth - 1200, midi, prev, 0.45f, Vowel.Ah, Vowel.Oo);
                    prev = midi;
                }
                pan = 0.15f;
            }
            break;
            default: // the top level: a high whistle over a choir chord
                for (var c = 0; c < 4; c++)
                {
                    var top = Chords[c][2] + 12;
                    t.Whistle(Beat(c * 2), Beat(2) - (c == 3 ? 9600 : 2400), top, c == 0 ? top - 2 : Chords[(c + 3) % 4][2] + 12, 0.3f);
                    t.Sing(Beat(c * 2), Beat(2) - (c == 3 ? 9600 : 2400), Chords[c][0], Chords[c][0], 0.25f, Vowel.Oo, Vowel.Oh, unisonCents: 9);
                }
                pan = -0.1f;
                break;
        }
        return Finish($"merge-voice-{level + 1}", t.M, BeatSamples, pan, TargetLufs);
    }

    private static AudioClip RenderMusic()
    {
        using var scratch = WorkBuffersScope();
        var t = new Track(BeatSamples, 0xB6Au);
        // The two lower chord tones drop an octave while the top one stays, so Am becomes 45, 48,
        // 64.
        for (var c = 0; c < 4; c++)
            t.Pad(Beat(c * 2), Beat(2) - (c == 3 ? 9000 : 600), [Chords[c][0] - 12, Chords[c][1] - 12, Chords[c][2]], 0.4f, 0.55f, 8f, attack: 0.3f, release: c == 3 ? 0.25f : 0.35f);
        // Quieter than any voice: it only keeps an empty board from being silent.
        return Finish("merge-music", t.M, BeatSamples, 0, TargetLufs - 8);
    }

    private static AudioClip RenderDrop()
    {
        var n = (int)(0.22 * AudioClip.SampleRate);
        var m = new float[n];
        float ph = 0;
        for (var i = 0; i < n; i++)
        {
            var s = i / (float)AudioClip.SampleRate;
            var hz = 160f + 420f * MathF.Exp(-s / 0.035f);
            // Phase is accumulated per sample because the pitch falls from 580 towards 160 Hz;
            // multiplying time by the current pitch would bend the sweep. Dropping the whole
            // cycles keeps the float precise.
            ph += hz / AudioClip.SampleRate;
            ph -= MathF.Floor(ph);
            // The 48-sample ramp starts the sound from zero in about a millisecond before the
            // decay takes over.
            var env = MathF.Exp(-s / 0.06f) * MathF.Min(1, i / 48f);
            m[i] = MathF.Sin(ph * MathF.Tau) * env;
        }
        return Finish("_drop", m, n, 0, -20);
    }

    // Pops on chord tones (A, C, E) so they sit in the song.
    private static AudioClip RenderPop(int i)
    {
        var midi = new[] { 81, 84, 88 }[i];
        var hz0 = 440f * MathF.Pow(2, (midi - 69) / 12f);
        var n = (int)(0.3 * AudioClip.SampleRate);
        var m = new float[n];
        float ph = 0, ph2 = 0;
        for (var k = 0; k < n; k++)
        {
            var s = k / (float)AudioClip.SampleRate;
            // The pitch rises quickly into the note: for midi 81 it starts at 484 Hz and closes in
            // on 880 Hz with a 12 ms time constant.
            var hz = hz0 * (0.55f + 0.45f * (1 - MathF.Exp(-s / 0.012f)));
            ph += hz / AudioClip.SampleRate; ph -= MathF.Floor(ph);
            ph2 += hz * 2.01f / AudioClip.SampleRate; ph2 -= MathF.Floor(ph2);
            var env = MathF.Exp(-s / 0.07f) * MathF.Min(1, k / 48f);
            m[k] = (MathF.Sin(ph * MathF.Tau) + 0.3f * MathF.Sin(ph2 * MathF.Tau) * MathF.Exp(-s / 0.02f)) * env;
        }
        return Finish($"_pop{i + 1}", m, n, 0, -20);
    }

    // DC blocked, panned, brought to a loudness (peaks capped), with 3 ms edges so starts and ends never click.
    private static AudioClip Finish(string name, float[] mono, int frames, float pan, double lufs)
    {
        // The mono input must hold at least this many samples; a shorter array throws in the loop
        // below.
        var l = new float[frames];
        var r = new float[frames];
        // Constant-power panning, scaled so that centre gives a gain of 1 on both sides. A pan of
        // 0.25 gives roughly 0.79 left and 1.18 right.
        var theta = (pan + 1) * MathF.PI / 4;
        var gl = MathF.Cos(theta) * MathF.Sqrt(2);
        var gr = MathF.Sin(theta) * MathF.Sqrt(2);
        const float pole = 1f - 2f * MathF.PI * 25f / 48000f;
        float x1 = 0, y1 = 0, peak = 0;
        for (var i = 0; i < frames; i++)
        {
            var x = mono[i];
            var y = x - x1 + pole * y1;
            x1 = x; y1 = y;
            l[i] = y * gl; r[i] = y * gr;
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(l[i]), MathF.Abs(r[i])));
        }
        var loud = Loudness.Integrated(l, r, frames);
        // Silence has no usable loudness, so it keeps a gain of 1 instead of being boosted without
        // limit.
        var gain = double.IsFinite(loud) && loud > -90 ? (float)Math.Pow(10, (lufs - loud) / 20) : 1f;
        // With a peak of 0.9 and a gain of 0.5 the result would be 0.45, so the gain drops to
        // 0.333. The small floor prevents a division by zero.
        if (peak * gain > PeakCap) gain = PeakCap / MathF.Max(peak, 1e-9f);
        const int edge = 144;
        var data = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            // Both ends use the same ramp: the first and last frames are scaled by 1/144, and full
            // level is reached at the 144th frame from either side.
            var e = MathF.Min(1, MathF.Min((i + 1) / (float)edge, (frames - i) / (float)edge));
            data[i * 2] = l[i] * gain * e;
            data[i * 2 + 1] = r[i] * gain * e;
        }
        return new AudioClip(name, data);
    }

    private static IDisposable WorkBuffersScope() => WorkBuffers.Rent();
}
