/*
 * Benchmarks the sound of the styles and prints its findings to the console. Run renders each
 * selected style in its default and dark form, measures loudness, true peak and spectrum, and
 * gathers the results in local lists that the summaries after the loop compare. Shares, Chroma and
 * Rhythm reduce a mix to small fingerprints, which Distance and Correlation then compare pair by
 * pair. PackSongs adds the pack modes to the catalog's styles before rendering starts, and
 * CustomBands closes a full run by measuring random mixed-style bands against the modes' mean.
 */
using System.Diagnostics;
using Loopstage.Content.Sound;
using Loopstage.Engine;

namespace Loopstage.Bench;

/// <summary>
/// Every style's sound, default and dark: synthesis time, each voice's loudness, the loudness of one
/// seven-voice band, and the true peak of the loudest seven-voice mix a player can build. With a folder,
/// the band of every style is written there as a WAV file (two bars) for listening.
/// </summary>
public static class StyleBench
{
    /// <summary>
    /// A null wavFolder writes no files. A null or empty only list selects all styles; otherwise a
    /// style is rendered when its exact, case-sensitive key is listed, and a pack mode must be
    /// listed by its own key.
    /// </summary>
    public static void Run(string? wavFolder, IReadOnlyList<string>? only = null)
    {
        Console.WriteLine("== styles ==");
        GameEngine.Reset();
        Loopstage.Engine.Logging.Log.WriteToConsole = false;
        if (wavFolder != null) Directory.CreateDirectory(wavFolder);
        var bands = new List<double>();
        var worstPeak = double.NegativeInfinity;
        double renderSeconds = 0, audioSeconds = 0;
        var prints = new List<(string Name, double[] Shares)>();
        var ears = new List<(string Name, double[] Chroma, ulong Rhythm)>();
        Console.WriteLine($"{"style",-16} {"grid",5} {"render s",8} {"voice LUFS min..max",20} {"band LUFS",9} {"worst 7 dBTP",12}  key / feel / band energy <150, <1k, <5k, above (%)");
        // The pack modes' records as their archives carry them, after the 24 built-in styles: every mode's song.
        var songs = StyleCatalog.All.Concat(PackSongs()).ToList();
        var modeBands = new List<(string Key, double Lufs)>();
        // Third-octave levels of the FourSingers mix by style key, default variants only, so a
        // mode can be looked up beside its base style after the loop.
        var fourSingers = new Dictionary<string, double[]>();
        foreach (var style in songs)
        {
            if (only != null && only.Count > 0 && !only.Contains(style.Key)) continue;
            foreach (var variant in new[] { style, style.Dark() })
            {
                var sw = Stopwatch.StartNew();
                var sound = SoundLibrary.Render(variant, parallel: true);
                // Read before any analysis, so the loudness, peak and spectrum work below does not
                // count as synthesis time.
                var secs = sw.Elapsed.TotalSeconds;
                renderSeconds += secs;
                audioSeconds += sound.Voices.Values.Sum(c => c.Length);
                var lufs = sound.Voices.Values.Select(c => Loudness.Integrated(c.Data)).ToList();
                var band = MixCheck.MixLoudness(sound, MixCheck.ReferenceMix);
                bands.Add(band);
                // Dark variants stay out of these two collections but do enter bands, so the
                // modes' mean and the overall mean further down cover different sets.
                if (!variant.IsDark) { modeBands.Add((variant.Key, band)); fourSingers[variant.Key] = ThirdOctave.Levels(MixCheck.Mix(sound, FourSingers)); }
                var peak = TruePeak.Dbtp(MixCheck.WorstTruePeak(sound));
                worstPeak = Math.Max(worstPeak, peak);
                var shares = Shares(MixCheck.Mix(sound, MixCheck.ReferenceMix));
                prints.Add((variant.Key + (variant.IsDark ? " dark" : ""), shares));
                // The pitch profile comes from voices 11, 12, 14 and 18 and the onsets from voices
                // 1 and 2 alone, so drums do not blur the pitch classes and melodies do not add
                // onsets.
                ears.Add((variant.Key + (variant.IsDark ? " dark" : ""), Chroma(MixCheck.Mix(sound, [11, 12, 14, 18])), Rhythm(MixCheck.Mix(sound, [1, 2]), variant.BarFrames)));
                var names = new[] { "C", "C#", "D", "Eb", "E", "F", "F#", "G", "G#", "A", "Bb", "B" };
                var mode = ModeName(variant.Scale);
                Console.WriteLine($"{variant.Key,-16} {variant.BarSeconds,5:F1} {secs,8:F2} {lufs.Min(),9:F1} .. {lufs.Max(),6:F1} {band,9:F1} {peak,12:F2}  " +
                    $"{names[variant.Root % 12]} {mode} / {variant.Feel} swing {variant.Swing:F2} / {string.Join(" ", shares.Select(x => (x * 100).ToString("F0")))}");
                if (wavFolder != null)
                {
                    var mix = MixCheck.Mix(sound, MixCheck.ReferenceMix);
                    // Room for two mixes of equal length end to end. The second must not be longer
                    // than the first, or CopyTo throws.
                    var two = new float[mix.Length * 2];
                    mix.CopyTo(two, 0);
                    MixCheck.Mix(sound, MixCheck.ReferenceMix, 2).CopyTo(two, mix.Length);
                    MixCheck.WriteWav(Path.Combine(wavFolder, $"{variant.Key}{(variant.IsDark ? "-dark" : "")}.wav"), two);
                }
            }
        }
        // A filter that matches no style ends the run here, because the minimums and averages
        // below throw on empty lists. Past this point there are at least two prints, as each style
        // adds a default and a dark one.
        if (bands.Count == 0) return;
        // How far each band's spectrum sits from its nearest other style (sum of share differences, in %).
        var nearest = prints.Select(p => (p.Name, Other: prints.Where(q => q.Name != p.Name).MinBy(q => Distance(p.Shares, q.Shares)))).ToList();
        // Names serve as the lookup key back to the shares, which is why the dark form carries its
        // suffix. A style's own dark form counts as a possible nearest neighbour.
        var closest = nearest.MinBy(x => Distance(prints.First(p => p.Name == x.Name).Shares, x.Other.Shares));
        if (ears.Count > 1)
        {
            // Ear proxy: the pitch-class profile of the melodic voices and the drum onsets on the sixteenth grid.
            var pairs = ears.SelectMany((a, i) => ears.Skip(i + 1).Select(b => (a, b))).ToList();
            var sameChroma = pairs.MaxBy(p => Correlation(p.a.Chroma, p.b.Chroma));
            // XOR leaves a bit set where just one of the two has an onset, so the bit count is the
            // number of differing steps: 1011 against 1001 leaves 0010, one step.
            var sameRhythm = pairs.MinBy(p => System.Numerics.BitOperations.PopCount(p.a.Rhythm ^ p.b.Rhythm));
            // Stricter on rhythm than on pitch: the masks must be identical, while the profiles
            // need only correlate above 0.95.
            var both = pairs.Count(p => Correlation(p.a.Chroma, p.b.Chroma) > 0.95 && p.a.Rhythm == p.b.Rhythm);
            Console.WriteLine($"most alike pitch profiles: {sameChroma.a.Name} and {sameChroma.b.Name}, correlation {Correlation(sameChroma.a.Chroma, sameChroma.b.Chroma):F2}");
            Console.WriteLine($"most alike drum onsets: {sameRhythm.a.Name} and {sameRhythm.b.Name}, {System.Numerics.BitOperations.PopCount(sameRhythm.a.Rhythm ^ sameRhythm.b.Rhythm)} of 64 sixteenths differ");
            Console.WriteLine($"pairs alike in both pitch profile (r > 0.95) and drum onsets: {both} of {pairs.Count}");
        }
        if (prints.Count > 1)
            Console.WriteLine($"closest two bands by spectrum: {closest.Name} and {closest.Other.Name}, {Distance(prints.First(p => p.Name == closest.Name).Shares, closest.Other.Shares) * 100:F1} % apart (they still differ in key and feel)");
        // The same four singers placed in a style and its NIGHT and REMIX modes: the band where each pair differs most.
        foreach (var basis in fourSingers.Keys.Where(k => fourSingers.ContainsKey(k + "_NIGHT") && fourSingers.ContainsKey(k + "_REMIX")).ToList())
        {
            // Reached only when the base and both variants were rendered, so a filtered run needs
            // all three keys listed to get this line.
            string[] keys = [basis, basis + "_NIGHT", basis + "_REMIX"];
            var pairs = new[] { (0, 1), (0, 2), (1, 2) }.Select(p =>
            {
                var (hz, db) = ThirdOctave.LargestDifference(fourSingers[keys[p.Item1]], fourSingers[keys[p.Item2]]);
                return $"{keys[p.Item1]} vs {keys[p.Item2]}: {db:F1} dB at {hz:F0} Hz";
            });
            Console.WriteLine($"singers {string.Join(", ", FourSingers)}, largest third-octave difference: {string.Join("; ", pairs)}");
        }
        if (modeBands.Count > 1)
        {
            var modeMean = modeBands.Average(b => b.Lufs);
            var lo = modeBands.MinBy(b => b.Lufs); var hi = modeBands.MaxBy(b => b.Lufs);
            Console.WriteLine($"modes' seven-voice band: {modeBands.Count} modes, mean {modeMean:F2} LUFS, {lo.Key} {lo.Lufs - modeMean:F2} .. {hi.Key} +{hi.Lufs - modeMean:F2} LU (goal within +-0.5)");
            // Only a full run compares the custom bands, since a filtered run's mean would not
            // stand for all the modes.
            if (only == null || only.Count == 0) CustomBands(modeMean);
        }
        // Averages the LUFS figures themselves, not their energies. The lowest minus the mean
        // already prints its own minus sign, so only the upper figure gets a written plus.
        var mean = bands.Average();
        Console.WriteLine($"band loudness: mean {mean:F2} LUFS, spread {bands.Min() - mean:F2} .. +{bands.Max() - mean:F2} LU (goal within +-1)");
        Console.WriteLine($"loudest seven-voice mix of any style: {worstPeak:F2} dBTP (goal <= -1)");
        Console.WriteLine($"synthesis: {audioSeconds:F0} s of audio in {renderSeconds:F1} s, {audioSeconds / renderSeconds:F0}x real time on {Math.Min(4, Environment.ProcessorCount)} workers");
    }

    /// <summary>
    /// Voice numbers held constant across styles, so a spectral difference between two modes comes
    /// from the style and not from the choice of parts.
    /// </summary>
    private static readonly int[] FourSingers = [1, 11, 14, 18];

    /// <summary>
    /// The custom mode's seven-voice band against the modes': the reference band's seven parts, each from another
    /// group drawn at random (fixed seed), every voice as the custom stage renders it (its style's sound on the
    /// stage's one song). At full volume against the modes' mean, and as played: at the custom stage's volume against
    /// the level every stage plays its reference band at.
    /// </summary>
    private static void CustomBands(double modeMean, int bands = 12)
    {
        // The draws are completed by ToList on this thread before the parallel work starts, so the
        // fixed seed gives the same bands each run. Sorting by random keys shuffles the groups,
        // and Take then picks distinct ones; the group at place i sings the reference mix's part
        // i.
        var rng = new Random(23);
        var draws = Enumerable.Range(0, bands).Select(_ =>
            Enumerable.Range(0, Loopstage.Game.Custom.CustomGroups.Count).OrderBy(_ => rng.Next()).Take(MixCheck.ReferenceMix.Length)
                .Select((g, i) => (Style: Loopstage.Game.Custom.CustomGroups.Styles[g], Icon: MixCheck.ReferenceMix[i])).ToArray()).ToList();
        // A linear gain. It moves loudness by 20·log10(volume), so 0.5 would mean about -6.02 dB,
        // and the played level is derived from the full-volume measurement without mixing again.
        var volume = StyleSound.CustomStageVolume;
        // AsOrdered keeps the results in draw order, so the printed list is stable. Each band sums
        // into its own buffer, so the workers share no mix.
        var results = draws.AsParallel().AsOrdered().WithDegreeOfParallelism(Math.Min(4, Environment.ProcessorCount)).Select(band =>
        {
            var mix = new float[StyleDefinition.DefaultBarFrames * 2];
            foreach (var (style, icon) in band)
            {
                var d = VoiceRenderer.RenderData(StyleCatalog.Find(style.ToString()), icon, 1, SharedSong.Custom);
                // A voice shorter than the bar leaves the rest unchanged, and a longer one is cut
                // at the bar's end.
                for (var i = 0; i < Math.Min(d.Length, mix.Length); i++) mix[i] += d[i];
            }
            var lufs = Loudness.Integrated(mix);
            // The peak is scaled while still linear and converted to decibels afterwards; the
            // loudness, already logarithmic, takes the gain as an addition.
            return (Band: band, Lufs: lufs, Played: lufs + 20 * Math.Log10(volume), Peak: TruePeak.Dbtp(TruePeak.Of(mix) * volume));
        }).ToList();
        Console.WriteLine($"custom stage volume {volume:F3} ({20 * Math.Log10(volume):+0.00;-0.00} dB); every stage plays its band at {StyleSound.StageLufs:F1} LUFS");
        foreach (var r in results)
            Console.WriteLine($"custom band {string.Join(" ", r.Band.Select(x => $"{x.Style}/{x.Icon}"))}: {r.Lufs:F2} LUFS at full volume ({r.Lufs - modeMean:+0.00;-0.00} LU from the modes' mean), " +
                $"played {r.Played:F2} LUFS ({r.Played - StyleSound.StageLufs:+0.00;-0.00} LU), {r.Peak:F2} dBTP");
        var mean = results.Average(r => r.Lufs);
        var played = results.Average(r => r.Played);
        Console.WriteLine($"custom mode's seven-voice band: {bands} bands, mean {mean:F2} LUFS at full volume ({mean - modeMean:+0.00;-0.00} LU from the modes' mean); " +
            $"played {played:F2} LUFS, {results.Min(r => r.Played) - StyleSound.StageLufs:+0.00;-0.00} .. {results.Max(r => r.Played) - StyleSound.StageLufs:+0.00;-0.00} LU from the stages' level (goal within +-0.5), loudest {results.Max(r => r.Peak):F2} dBTP");
    }

    /// <summary>The NIGHT and REMIX songs read back from the records their packs carry (and made known by key).</summary>
    private static IEnumerable<StyleDefinition> PackSongs()
    {
        // Runs lazily: a record is registered only as the caller enumerates. Run turns the
        // sequence into a list first, so all pack songs are registered before the first render.
        foreach (var (mode, _) in Content.Packs.PackBuilder.PackModes())
        {
            var record = Content.Packs.PackBuilder.RecordOf(mode);
            // Records with an empty variant are neither registered nor returned.
            if (record.Info.Variant.Length == 0) continue;
            // Writing to JSON and reading back means the bench renders what survives
            // serialization, not the object built in memory.
            record = Content.Styles.StyleRecordJson.Read(Content.Styles.StyleRecordJson.Write(record));
            Content.Styles.StyleRecords.Register(record);
            yield return record.Song;
        }
    }

    // Energy at each pitch class, MIDI 36..95, by Goertzel filters over the left channel.
    private static double[] Chroma(float[] mix)
    {
        var c = new double[12];
        var n = mix.Length / 2;
        for (var midi = 36; midi < 96; midi++)
        {
            // Radians per sample at 48 kHz, with MIDI 69 as 440 Hz: 2π·440/48000 is about 0.0576.
            var w = 2 * Math.PI * 440 * Math.Pow(2, (midi - 69) / 12.0) / 48000;
            var k = 2 * Math.Cos(w);
            double s1 = 0, s2 = 0;
            for (var i = 0; i < n; i++) { var s0 = mix[i * 2] + k * s1 - s2; s2 = s1; s1 = s0; }
            // The filter's final power, taken from its last two states. The 60 notes fold into 12
            // classes, five octaves each.
            c[midi % 12] += s1 * s1 + s2 * s2 - k * s1 * s2;
        }
        // Dividing by the total removes loudness, leaving shares that add up to 1. The mix must
        // contain some energy, as the sum is the divisor.
        var sum = c.Sum();
        return c.Select(x => x / sum).ToArray();
    }

    /// <summary>
    /// Pearson correlation of two arrays of equal length. The tiny term under the root makes a
    /// perfectly flat profile give 0 instead of dividing zero by zero.
    /// </summary>
    private static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (var i = 0; i < a.Length; i++) { sab += (a[i] - ma) * (b[i] - mb); saa += (a[i] - ma) * (a[i] - ma); sbb += (b[i] - mb) * (b[i] - mb); }
        return sab / Math.Sqrt(saa * sbb + 1e-30);
    }

    // Which sixteenths start with a jump in level (a 64-bit mask of the bar).
    private static ulong Rhythm(float[] mix, int bar)
    {
        ulong mask = 0;
        // Kept fractional and rounded per step, so rounding errors do not build up across the bar.
        // A bar of 96000 frames gives steps of 1500, and windows of 750 frames on each side of a
        // step.
        var six = bar / 64.0;
        // Mean square of the left channel. The index wraps around the bar, so the window before
        // step 0 reads the bar's end, as it sounds in a loop: frame -750 of 96000 becomes 95250.
        double Level(int from, int len) { double e = 0; for (var i = from; i < from + len; i++) { var f = ((i % bar) + bar) % bar; e += mix[f * 2] * mix[f * 2]; } return e / len; }
        for (var s = 0; s < 64; s++)
        {
            var at = (int)Math.Round(s * six);
            var after = Level(at, (int)(six * 0.5));
            var before = Level(at - (int)(six * 0.5), (int)(six * 0.5));
            // An onset needs at least a doubling of power, about 3 dB, and a mean square above
            // 1e-4, or -40 dB, so ripples in near silence do not count.
            if (after > 2 * before && after > 1e-4) mask |= 1UL << s;
        }
        return mask;
    }

    /// <summary>
    /// Ranges from 0 to 2 for shares that sum to 1, because energy moved between bands counts
    /// twice: 0.5, 0.3, 0.1, 0.1 against 0.4, 0.3, 0.2, 0.1 gives 0.2, printed as 20 %.
    /// </summary>
    private static double Distance(double[] a, double[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Sum();

    /// <summary>
    /// Matches the scale's full note sequence in order; a scale equal to none of these prints as a
    /// question mark.
    /// </summary>
    private static string ModeName(int[] scale) =>
        scale.SequenceEqual(Scales.Major) ? "major" : scale.SequenceEqual(Scales.Dorian) ? "dorian" : scale.SequenceEqual(Scales.Mixolydian) ? "mixolydian"
        : scale.SequenceEqual(Scales.Aeolian) ? "minor" : scale.SequenceEqual(Scales.Phrygian) ? "phrygian" : scale.SequenceEqual(Scales.Lydian) ? "lydian"
        : scale.SequenceEqual(Scales.HarmonicMinor) ? "harmonic minor" : scale.SequenceEqual(Scales.Locrian) ? "locrian" : "?";

    // Energy shares of the left channel below 150 Hz, 150 Hz to 1 kHz, 1 to 5 kHz and above (one-pole splits).
    private static double[] Shares(float[] mix)
    {
        double[] cut = [150, 1000, 5000];
        // One-pole smoothing factors at 48 kHz; 150 Hz gives about 0.0194.
        var k = cut.Select(f => 1 - Math.Exp(-2 * Math.PI * f / 48000)).ToArray();
        var lp = new double[3];
        var e = new double[4];
        for (var i = 0; i < mix.Length / 2; i++)
        {
            var x = (double)mix[i * 2];
            // All three low-passes take the raw sample rather than feeding each other, so the
            // differences below split it into four parts that add back up to x. The slopes are
            // gentle, so neighbouring bands overlap.
            for (var j = 0; j < 3; j++) lp[j] += k[j] * (x - lp[j]);
            e[0] += lp[0] * lp[0];
            e[1] += (lp[1] - lp[0]) * (lp[1] - lp[0]);
            e[2] += (lp[2] - lp[1]) * (lp[2] - lp[1]);
            e[3] += (x - lp[2]) * (x - lp[2]);
        }
        var sum = e.Sum();
        return e.Select(x => x / sum).ToArray();
    }
}
