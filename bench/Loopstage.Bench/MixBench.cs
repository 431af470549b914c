/*
 * Renders styles and bands of singers and prints measurements of the result. Run goes through the
 * styles, each in its default and dark variant, and reports seams, spectrum, stereo width and
 * loudness; Band compares random bands singing their own songs with the same bands on one shared
 * song. The measuring methods keep no state and work on interleaved stereo, left sample first.
 * Those that deal in frequencies assume 48000 frames a second, so a buffer at another rate would
 * give shifted results.
 */
using System.Numerics;
using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Audio;

namespace Loopstage.Bench;

/// <summary>
/// How the mix sounds in figures: the step where one recording hands over to the next against the steps the
/// music itself makes, and the spectrum of every style's seven-voice band (energy under 60 Hz, in 2–5 kHz,
/// centroid, side under mid) with its loudness.
/// </summary>
public static class MixBench
{
    /// <summary>
    /// An empty list selects every style; otherwise only styles whose key is listed are rendered.
    /// </summary>
    public static void Run(IReadOnlyList<string> only)
    {
        Console.WriteLine("== mix ==");
        GameEngine.Reset();
        Loopstage.Engine.Logging.Log.WriteToConsole = false;
        Console.WriteLine($"{"style",-20} {"worst seam/p99.9 (voice)",26} {"bass seam",10} {"bass p99.9",10} {"<60Hz %",8} {"2-5k %",7} {"centroid",9} {"side dB",8} {"band LUFS",9}");
        var bands = new List<double>();
        var worstAll = 0.0;
        foreach (var style in StyleCatalog.All)
        {
            if (only.Count > 0 && !only.Contains(style.Key)) continue;
            foreach (var variant in new[] { style, style.Dark() })
            {
                var sound = SoundLibrary.Render(variant, parallel: true);
                var worst = (Ratio: 0.0, Voice: 0);
                // Voice 11 gets columns of its own and also takes part in the search for the worst
                // ratio below, which starts at 11.
                var bass = Seam(sound, 11);
                foreach (var id in sound.VoiceIds.Where(v => v >= 11))
                {
                    var s = Seam(sound, id);
                    // A seam of 300 against a percentile of 200 gives 1.5. The floor of 1 avoids
                    // dividing by zero for a voice that hardly moves.
                    var r = s.Seam / Math.Max(1, s.P999);
                    if (r > worst.Ratio) worst = (r, id);
                }
                worstAll = Math.Max(worstAll, worst.Ratio);
                var mix = MixCheck.Mix(sound, MixCheck.ReferenceMix);
                var (low, top, centroid) = Spectrum(mix);
                var band = Loudness.Integrated(mix);
                // Only default variants enter the loudness span printed last, while the worst seam
                // covers dark ones as well.
                if (!variant.IsDark) bands.Add(band);
                Console.WriteLine($"{variant.Key + (variant.IsDark ? " dark" : ""),-20} {worst.Ratio,20:F2} ({worst.Voice,2}) {bass.Seam,10:F0} {bass.P999,10:F0} {low * 100,8:F1} {top * 100,7:F1} {centroid,9:F0} {SideUnderMid(mix),8:F1} {band,9:F2}");
            }
        }
        // A filter that matches no style leaves the list empty, and Max and Min would throw on it.
        if (bands.Count > 0)
            Console.WriteLine($"worst seam of a melodic voice: {worstAll:F2}x its 99.9th-percentile step; default bands span {bands.Max() - bands.Min():F2} LU");
    }

    /// <summary>
    /// Random custom bands of seven pitched singers (melodies and voices) from seven groups: the share of their
    /// pitched energy that falls in one scale, each singing its own style's song and all on the custom stage's one.
    /// </summary>
    public static void Band(int seed, int bands)
    {
        Console.WriteLine("== custom band in one key ==");
        GameEngine.Reset();
        Loopstage.Engine.Logging.Log.WriteToConsole = false;
        var rng = new Random(seed);
        var own = new List<double>();
        var shared = new List<double>();
        for (var b = 0; b < bands; b++)
        {
            var groups = Enumerable.Range(0, Loopstage.Game.Custom.CustomGroups.Count).OrderBy(_ => rng.Next()).Take(7).ToArray();
            // The upper bound is exclusive, so icons run from 11 to 20. ToArray fixes the draw:
            // without it each pass over the singers would draw new icons, and the two shares would
            // compare different bands.
            var singers = groups.Select(g => (Style: StyleCatalog.Find(Loopstage.Game.Custom.CustomGroups.Styles[g].ToString()), Icon: rng.Next(11, 21))).ToArray();
            double Share(SharedSong? song)
            {
                // One default bar long. A longer recording is cut off at its end, and a shorter
                // one leaves the rest of the bar without that singer.
                var mix = new float[StyleDefinition.DefaultBarFrames * 2];
                foreach (var (style, icon) in singers)
                {
                    var d = VoiceRenderer.RenderData(style, icon, 1, song);
                    for (var i = 0; i < Math.Min(d.Length, mix.Length); i++) mix[i] += d[i];
                }
                return InOneScale(mix);
            }
            own.Add(Share(null));
            shared.Add(Share(SharedSong.Custom));
            Console.WriteLine($"band {b + 1}: {string.Join(" ", singers.Select(x => $"{x.Style.Key}/{x.Icon}"))}: {own[^1] * 100:F1} % in one scale on their own songs, {shared[^1] * 100:F1} % on the shared one");
        }
        Console.WriteLine($"pitched energy in one scale: {own.Average() * 100:F1} % (min {own.Min() * 100:F1}) on their own songs, {shared.Average() * 100:F1} % (min {shared.Min() * 100:F1}) on the shared song (goal >= 90 %)");
    }

    /// <summary>The largest share of the mix's pitch-class energy (MIDI 36..95) any diatonic scale holds.</summary>
    public static double InOneScale(float[] mix)
    {
        // One bin per pitch class. The 60 notes are five octaves, so notes 36, 48, 60, 72 and 84
        // all add to bin 0.
        var c = new double[12];
        var n = mix.Length / 2;
        for (var midi = 36; midi < 96; midi++)
        {
            // Angle per frame of the note's frequency: note 69 is 440 Hz, and twelve notes lower
            // halves it to 220 Hz.
            var w = 2 * Math.PI * 440 * Math.Pow(2, (midi - 69) / 12.0) / 48000;
            var k = 2 * Math.Cos(w);
            double s1 = 0, s2 = 0;
            // The Goertzel recurrence measures a single frequency with two state values, which is
            // cheaper here than a full transform. Left and right are summed first; the line after
            // the loop turns the final state into power, without phase.
            for (var i = 0; i < n; i++) { var s0 = (mix[i * 2] + mix[i * 2 + 1]) + k * s1 - s2; s2 = s1; s1 = s0; }
            c[midi % 12] += s1 * s1 + s2 * s2 - k * s1 * s2;
        }
        var total = c.Sum();
        // Tries the major pattern on all twelve roots and keeps the best. A natural minor scale
        // needs no pass of its own, as it has the same notes as its relative major. The mix must
        // hold some energy, since the total is the divisor.
        return Enumerable.Range(0, 12).Max(root => Scales.Major.Sum(step => c[(root + step) % 12])) / total;
    }

    /// <summary>
    /// The largest step (16-bit units, either side) where recording 1 hands over to 2 and 2 back to 1, and the
    /// 99.9th percentile of the steps inside both recordings.
    /// </summary>
    public static (double Seam, double P999) Seam(StyleSound sound, int id)
    {
        // The voice must have both recordings, 1 and 2.
        var a = sound.Voice(id, 1)!.Data;
        var b = sound.Voice(id, 2)!.Data;
        var steps = new List<float>(a.Length + b.Length);
        // Samples two apart are the same channel in neighbouring frames, so a difference between
        // left and right never counts as a step.
        foreach (var d in new[] { a, b })
            for (var i = 2; i < d.Length; i++) steps.Add(MathF.Abs(d[i] - d[i - 2]) * 32767);
        steps.Sort();
        // With 10,000 sorted steps this is index 9990, so only the nine largest lie above it.
        var p = steps[(int)(steps.Count * 0.999)];
        double seam = 0;
        for (var ch = 0; ch < 2; ch++)
        {
            // Compares the last frame of one recording with the first frame of the other, channel
            // by channel, in both directions, because playback alternates between them.
            seam = Math.Max(seam, Math.Abs(b[ch] - a[a.Length - 2 + ch]) * 32767);
            seam = Math.Max(seam, Math.Abs(a[ch] - b[b.Length - 2 + ch]) * 32767);
        }
        return (seam, p);
    }

    /// <summary>Shares of the mid signal's energy under 60 Hz and in 2–5 kHz, and its spectral centroid (Hz).</summary>
    public static (double Low, double Top, double Centroid) Spectrum(float[] interleaved)
    {
        const int n = 8192;
        var frames = interleaved.Length / 2;
        var power = new double[n / 2];
        var buf = new Complex[n];
        // Windows advance by half their length, so frames faded out at the edge of one lie near
        // the middle of the next. A tail shorter than a window is ignored, and the input needs at
        // least 8192 frames to give any figure.
        for (var at = 0; at + n <= frames; at += n / 2)
        {
            for (var i = 0; i < n; i++)
            {
                // A Hann window fades both ends to near zero, which keeps strong bass from leaking
                // into the other bands.
                var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
                buf[i] = new Complex((interleaved[(at + i) * 2] + interleaved[(at + i) * 2 + 1]) * 0.5 * w, 0);
            }
            Fft(buf);
            for (var k = 0; k < n / 2; k++) power[k] += buf[k].Magnitude * buf[k].Magnitude;
        }
        double total = 0, low = 0, top = 0, moment = 0;
        // Bin 0, the constant offset, is left out. Bins are about 5.86 Hz apart, so the low share
        // takes bins 1 to 10 (58.6 Hz) and the top share bins 342 to 853.
        for (var k = 1; k < n / 2; k++)
        {
            var hz = k * 48000.0 / n;
            total += power[k];
            moment += power[k] * hz;
            if (hz < 60) low += power[k];
            if (hz >= 2000 && hz < 5000) top += power[k];
        }
        return (low / total, top / total, moment / total);
    }

    /// <summary>
    /// Energy of the left-right difference relative to the sum, in dB. Sound on one side only gives
    /// 0, and a side signal at a tenth of the mid's amplitude gives -20. The tiny floors keep
    /// silence or pure mono from reaching the logarithm as zero.
    /// </summary>
    public static double SideUnderMid(float[] interleaved)
    {
        double m = 0, s = 0;
        for (var i = 0; i + 1 < interleaved.Length; i += 2)
        {
            var mid = (interleaved[i] + interleaved[i + 1]) * 0.5;
            var side = (interleaved[i] - interleaved[i + 1]) * 0.5;
            m += mid * mid; s += side * side;
        }
        return 10 * Math.Log10(Math.Max(s, 1e-20) / Math.Max(m, 1e-20));
    }

    /// <summary>
    /// In-place forward radix-2 transform without scaling. The length must be a power of two.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        var n = a.Length;
        // Puts the input in bit-reversed order, with j counting in reverse from the top bit. For
        // length 8, index 1 swaps with 4 while 2 stays; the i < j test keeps a pair from being
        // swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Joins transforms of half the length into full ones, doubling each time: 13 passes for
        // 8192 points. The factor u is stepped by multiplication, so the sine and cosine are
        // computed once per pass.
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                var u = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var x = a[i + k];
                    var y = a[i + k + len / 2] * u;
                    a[i + k] = x + y;
                    a[i + k + len / 2] = x - y;
                    u *= w;
                }
            }
        }
    }
}
