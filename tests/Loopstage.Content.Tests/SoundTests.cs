/*
 * Checks rendered voices by measuring their samples, with no stored reference audio. Clips come
 * from the sound library or straight from the voice renderer, and the helpers at the end turn
 * their interleaved stereo data into onset times, levels and pitches, which the tests compare with
 * the style's own grid, chord roots and scale. Positions are counted in frames at 48,000 a second,
 * so sample indexes are twice the frame number, plus one for the right channel. All but the click
 * test start with GameEngine.Reset().
 */
using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;

namespace Loopstage.Content.Tests;

public class SoundTests
{
    /// <summary>
    /// Length in frames of one loop at normal tempo: 398,400 / 48,000 = 8.3 s. The loop holds 64
    /// sixteenths of 6,225 frames, or four measures of 16. Dark loops are 326,400 frames, so
    /// neither constant fits them.
    /// </summary>
    private const int Bar = 398_400;
    private const int Sixteenth = Bar / 64;
    /// <summary>
    /// Asks the library again on each access; the tests rely on it handing back the same cached
    /// sound.
    /// </summary>
    private static StyleSound Korvel => SoundLibrary.Get("KORVEL");
    /// <summary>
    /// Yields 38 clips, both recordings of voices 1 to 19. The null-forgiving marks mean that a
    /// missing recording surfaces as a null reference in the test that reads it.
    /// </summary>
    private static IEnumerable<AudioClip> AllClips(StyleSound s) =>
        Enumerable.Range(1, 19).SelectMany(v => new[] { s.Voice(v, 1)!, s.Voice(v, 2)! });

    [Fact]
    public void EveryVoiceHasTwoBarLongRecordingsThatLoopWithoutAClick()
    {
        GameEngine.Reset();
        var s = Korvel;
        Assert.Equal(8.3, s.BarSeconds, 6);
        Assert.Equal(38, s.Voices.Count);
        foreach (var c in AllClips(s))
        {
            Assert.Equal(Bar, c.Frames);
            var d = c.Data;
            // Compares the last frame with the first, left with left and right with right, since
            // playback jumps from one to the other when the loop restarts. A large step there
            // would be heard as a click.
            var wrapStep = Math.Max(Math.Abs(d[^2] - d[0]), Math.Abs(d[^1] - d[1]));
            Assert.True(wrapStep < 0.005f, $"{c.Name}: step {wrapStep} at the restart");
            Assert.True(c.StartsSilent, c.Name);
        }
        // The library must hand out the same instance, not an equal one rendered again.
        Assert.Same(s, SoundLibrary.Get("KORVEL"));

        var dark = SoundLibrary.GetDark("KORVEL");
        Assert.Equal(6.8, dark.BarSeconds, 6);
        Assert.All(AllClips(dark), c => Assert.Equal(326_400, c.Frames));
    }

    [Fact]
    public void RenderingIsDeterministicAndRecordingTwoIsAVariationAtTheSameLevel()
    {
        GameEngine.Reset();
        foreach (var v in new[] { 1, 11, 14, 18 })
        {
            // A fresh render, compared sample for sample with the library's clip. Any unseeded
            // randomness in the renderer would break this equality.
            var a = VoiceRenderer.Render(StyleCatalog.Korvel, v, 1);
            Assert.Equal(a.Data, Korvel.Voice(v, 1)!.Data);
            var b = Korvel.Voice(v, 2)!;
            Assert.NotEqual(a.Data, b.Data);
            Assert.InRange(Loudness.Integrated(b.Data) - Loudness.Integrated(a.Data), -2.0, 2.0);
        }
        // Another style is another song.
        Assert.NotEqual(Korvel.Voice(11, 1)!.Data, SoundLibrary.Get("TAMBER").Voice(11, 1)!.Data);
    }

    [Fact]
    public void VoicesAreLoudnessMatched()
    {
        GameEngine.Reset();
        // Gathers the clips more than 2 LUFS from the target instead of stopping at the first, so
        // a failure names each of them with its level.
        var off = AllClips(Korvel).Concat(AllClips(SoundLibrary.GetDark("KORVEL")))
            .Select(c => (c.Name, Lufs: Loudness.Integrated(c.Data)))
            .Where(x => Math.Abs(x.Lufs - VoiceRenderer.TargetLufs) > 2)
            .ToList();
        Assert.True(off.Count == 0, string.Join(", ", off.Select(x => $"{x.Name} {x.Lufs:F1} LUFS")));
    }

    [Fact]
    public void AnySevenVoicesStayClearOfFullScaleAndTheMixerKeepsTheMixBelowIt()
    {
        GameEngine.Reset();
        Log.WriteToConsole = false;
        var s = Korvel;
        // The fixed seed makes the 150 random sets the same on each run. Every set is a shuffle of
        // the 19 voices cut to seven, so no voice appears twice, and each takes recording 1 or 2
        // at random.
        var rng = new Random(7);
        var sets = new List<AudioClip[]>();
        for (var t = 0; t < 150; t++)
            sets.Add(Enumerable.Range(1, 19).OrderBy(_ => rng.Next()).Take(7).Select(v => s.Voice(v, 1 + rng.Next(2))!).ToArray());
        // The heaviest set a player can build: beats, sub drop and bass together.
        var heavy = new[] { 1, 2, 3, 4, 5, 9, 11 };
        sets.Add(heavy.Select(v => s.Voice(v, 1)!).ToArray());
        sets.Add(heavy.Select(v => s.Voice(v, 2)!).ToArray());

        var worst = 0f;
        // Sums the raw samples at unit gain, without the mixer. Bar * 2 covers both channels of
        // the interleaved data.
        foreach (var set in sets)
            for (var i = 0; i < Bar * 2; i++)
            {
                var x = 0f;
                foreach (var c in set) x += c.Data[i];
                worst = Math.Max(worst, Math.Abs(x));
            }
        Assert.True(worst < 0.9f, $"peak of a seven-voice mix {worst}");

        // Through the real mixer at full volume, starting together on the bar.
        var host = new HeadlessHost(60);
        var peak = 0f;
        var finite = true;
        // Watches the mixer's output buffers as they arrive, keeping the highest absolute sample
        // and whether all samples were finite.
        host.AudioSink = b => { foreach (var x in b) { finite &= float.IsFinite(x); peak = Math.Max(peak, Math.Abs(x)); } };
        // The second set from the end is the heavy one in its first recordings.
        foreach (var c in sets[^2])
        {
            var src = new SceneObject("voice " + c.Name).AddComponent<AudioSource>();
            src.Clip = c;
            src.Play();
        }
        // 8.4 s is just over one 8.3 s loop, so the restart is played as well. The lower bound of
        // 0.2 below makes a silent mixer fail, where a check on the ceiling alone would pass.
        host.Step(8.4);
        Assert.True(finite);
        Assert.InRange(peak, 0.2f, 0.999f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void BeatOnsetsSitOnTheSixteenthGrid(int voice)
    {
        // Each beat voice needs at least eight onsets, because a clip in which none were found
        // would otherwise pass the grid check unexamined.
        GameEngine.Reset();
        foreach (var rec in new[] { 1, 2 })
        {
            var onsets = Onsets(Korvel.Voice(voice, rec)!);
            Assert.True(onsets.Count >= 8, $"voice {voice}_{rec}: only {onsets.Count} onsets found");
            var swing = StyleCatalog.Korvel.Swing * Sixteenth;
            // There are 65 grid points, one more than the sixteenths, so a hit just before the
            // loop's end can match the restart at frame 398,400. The tolerance of 480 frames is 10
            // ms.
            foreach (var at in onsets)
            {
                // The grid of this style: every second sixteenth sits a little late (its swing).
                var nearest = Enumerable.Range(0, 65).Select(s => s * (double)Sixteenth + (s % 2 == 1 ? swing : 0)).MinBy(g => Math.Abs(at - g));
                var off = at - nearest;
                Assert.True(Math.Abs(off) <= 480, $"voice {voice}_{rec}: onset at {at / 48.0:F1} ms is {off / 48.0:F1} ms off the grid");
            }
        }
    }

    [Fact]
    public void BassPlaysTheChordRootsAndTheWhistleStaysInTheScale()
    {
        GameEngine.Reset();
        var style = StyleCatalog.Korvel;
        var bass = Korvel.Voice(11, 1)!;
        for (var m = 0; m < 4; m++)
        {
            // Starts 2,400 frames (50 ms) into the measure, past the note's attack, and listens
            // for 200 ms. Measure 1 is thus read from frame 99,600 + 2,400 = 102,000.
            var hz = Pitch(bass, m * 16 * Sixteenth + 2400, 9600, 35, 250);
            // Only the pitch class is compared, so the bass may play the root in any octave.
            var expected = style.Note(style.Progression[m]) % 12;
            Assert.True(PitchClass(hz) == expected, $"measure {m}: bass at {hz:F1} Hz, pitch class {PitchClass(hz)}, chord root {expected}");
        }

        var whistle = Korvel.Voice(19, 1)!;
        var scale = style.Scale.Select(x => (style.Root + x) % 12).ToHashSet();
        var heard = 0;
        // Steps through the loop in windows of 100 ms and passes over those too quiet to hold a
        // note. Pitch is read in three slices of 25 ms, and a window counts only if neighbouring
        // slices agree within a quarter of a semitone.
        for (var at = 0; at + 4800 < Bar; at += 4800)
        {
            if (Rms(whistle, at, 4800) < 0.02) continue;
            var hz = Pitch(whistle, at, 1200, 300, 2000);
            var hz2 = Pitch(whistle, at + 1200, 1200, 300, 2000);
            var hz3 = Pitch(whistle, at + 2400, 1200, 300, 2000);
            // Skip glides between notes: only steady pitch counts.
            if (hz <= 0 || hz2 <= 0 || hz3 <= 0 || Math.Abs(12 * Math.Log2(hz2 / hz)) > 0.25 || Math.Abs(12 * Math.Log2(hz3 / hz2)) > 0.25) continue;
            heard++;
            var midi = 69 + 12 * Math.Log2(hz2 / 440);
            // Tries each scale note in three neighbouring octaves, since rounding may land on the
            // octave above. MIDI 71 rounds to octave 6, or 72, and only the octave below gives 60
            // + 11 = 71, a distance of 0.
            var distance = Enumerable.Range(-1, 3).SelectMany(o => scale.Select(pc => Math.Abs(midi - (Math.Round(midi / 12) + o) * 12 - pc))).Min();
            // Vibrato and scoops move a note by up to a quarter tone; a wrong note sits a whole semitone off.
            Assert.True(distance < 0.6, $"whistle at {at / 48000.0:F2} s: {hz2:F1} Hz is {distance:F2} semitones from the scale");
        }
        // Guards against a pass in which nearly every window was skipped.
        Assert.True(heard >= 10, $"only {heard} pitched windows");
    }

    [Theory]
    [InlineData("TAMBER", false)]
    [InlineData("DOVRIN", true)]
    [InlineData("WYRMEL", false)]      // no written style: one is derived from the name
    [InlineData("BUMBLO_HUFF", true)]
    public void OtherStylesRenderWholeBarsWithTheBassOnTheirOwnRoots(string key, bool dark)
    {
        GameEngine.Reset();
        var style = StyleCatalog.Find(key);
        if (dark) style = style.Dark();
        Assert.Equal(dark ? 326_400 : Bar, style.BarFrames);
        var sixteenth = style.BarFrames / 64;
        foreach (var v in new[] { 1, 14, 17 })
        {
            var c = VoiceRenderer.Render(style, v, 2);
            Assert.Equal(style.BarFrames, c.Frames);
            // The small allowance over the cap absorbs floating-point rounding.
            Assert.All(c.Data, x => Assert.True(float.IsFinite(x) && Math.Abs(x) <= VoiceRenderer.PeakCap + 1e-4f));
            Assert.InRange(Loudness.Integrated(c.Data), VoiceRenderer.TargetLufs - 3, VoiceRenderer.TargetLufs + 3);
        }
        var bass = VoiceRenderer.Render(style, 11, 1);
        // The search reaches down to 25 Hz here, lower than for Korvel, because these styles have
        // other roots.
        var hz = Pitch(bass, 2400, 9600, 25, 250);
        Assert.Equal(style.Note(style.Progression[0]) % 12, PitchClass(hz));
    }

    [Fact]
    public void ClickIsShortAndClean()
    {
        var c = SoundLibrary.Click;
        Assert.InRange(c.Length, 0.03f, 0.05f);
        Assert.True(c.StartsSilent);
        // The click must also end near silence, as a cut at a higher level would add a second
        // click.
        Assert.True(Math.Abs(c.Data[^1]) < 0.01f);
        var peak = c.Data.Max(Math.Abs);
        Assert.InRange(peak, 0.2f, 0.9f);
    }

    // ---- analysis helpers ----

    /// <summary>
    /// Frames where the peak level over the last 12 ms (long enough to hold a crest of a kick's body)
    /// jumps well above the 12 ms before; at most one onset per 80 ms.
    /// </summary>
    private static List<int> Onsets(AudioClip c)
    {
        // Levels are taken in windows of 48 frames, or 1 ms, so span and the 80 below are in
        // milliseconds.
        const int win = 48, span = 12;
        var n = c.Frames / win;
        var m1 = new float[n];
        for (var w = 0; w < n; w++)
            for (var i = w * win; i < (w + 1) * win; i++) m1[w] = Math.Max(m1[w], Math.Max(Math.Abs(c.Data[i * 2]), Math.Abs(c.Data[i * 2 + 1])));
        var held = new float[n];
        // Holds the highest level of the last 12 windows, so that the dips between a low note's
        // crests don't look like new attacks.
        for (var w = 0; w < n; w++)
            for (var k = Math.Max(0, w - span + 1); k <= w; k++) held[w] = Math.Max(held[w], m1[k]);
        var peak = m1.Max();
        var hits = new List<int>();
        var last = -1000;
        for (var w = span; w < n; w++)
        {
            var before = held[w - span];
            // A hit must rise by a tenth of the clip's peak and to over 1.5 times the earlier
            // level. With a peak of 0.5 and 0.1 before, the level must pass 0.15. A silent clip
            // gives no hits, as no rise exceeds zero.
            if (held[w] - before > 0.1f * peak && held[w] > 1.5f * before && w - last > 80)
            {
                // The onset is where the rise began, not where it crossed the threshold.
                var start = w;
                while (start > w - span && m1[start - 1] > 1.2f * before) start--;
                hits.Add(start * win);
                last = w;
            }
        }
        return hits;
    }

    /// <summary>
    /// Reads the left channel only, as Pitch does.
    /// </summary>
    private static double Rms(AudioClip c, int at, int len)
    {
        double s = 0;
        for (var i = at; i < at + len; i++) s += c.Data[i * 2] * c.Data[i * 2];
        return Math.Sqrt(s / len);
    }

    /// <summary>Fundamental by normalised autocorrelation of the left channel; 0 when unpitched.</summary>
    private static double Pitch(AudioClip c, int at, int len, double minHz, double maxHz)
    {
        var x = new double[len];
        for (var i = 0; i < len; i++) x[i] = c.Data[(at + i) * 2];
        var minLag = (int)(48000 / maxHz);
        var maxLag = (int)(48000 / minHz);
        double best = 0; var bestLag = 0;
        // One slot beyond maxLag, because the peak test and the refinement both read the
        // right-hand neighbour.
        var r = new double[maxLag + 2];
        for (var lag = minLag; lag <= maxLag + 1; lag++)
        {
            double s = 0, e1 = 0, e2 = 0;
            for (var i = 0; i + lag < len; i++) { s += x[i] * x[i + lag]; e1 += x[i] * x[i]; e2 += x[i + lag] * x[i + lag]; }
            // Dividing by the energy of both overlapping stretches keeps long lags, which have
            // fewer products, comparable with short ones. The tiny constant turns silence into 0
            // instead of a division by zero.
            r[lag] = s / Math.Sqrt(e1 * e2 + 1e-12);
        }
        // The first lag that comes close to the best correlation avoids picking a multiple of the period.
        for (var lag = minLag; lag <= maxLag; lag++) best = Math.Max(best, r[lag]);
        if (best < 0.5) return 0;
        // A 110 Hz tone repeats at lags near 436, 873 and 1,309, all inside a 35 to 250 Hz search.
        // Taking the first local peak within 90% of the best gives 436, the true period, and not
        // an octave below.
        for (var lag = minLag + 1; lag <= maxLag; lag++)
            if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) { bestLag = lag; break; }
        if (bestLag == 0) return 0;
        // Parabolic refinement.
        var a = r[bestLag - 1]; var b = r[bestLag]; var d = r[bestLag + 1];
        // Fits a parabola through the peak and its neighbours to find the period between whole
        // lags. A flat top divides zero by zero, and the next line then uses no shift.
        var shift = 0.5 * (a - d) / (a - 2 * b + d);
        return 48000 / (bestLag + (double.IsFinite(shift) ? shift : 0));
    }

    /// <summary>
    /// Rounds to the nearest semitone and drops the octave: 55 Hz is MIDI 33, class 9. Unpitched
    /// input gives -1, which matches no real class.
    /// </summary>
    private static int PitchClass(double hz) => hz <= 0 ? -1 : ((int)Math.Round(69 + 12 * Math.Log2(hz / 440)) % 12 + 12) % 12;
}
