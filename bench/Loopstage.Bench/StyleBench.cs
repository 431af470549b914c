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
    public static void Run(string? wavFolder, IReadOnlyList<string>? only = null)
    {
        Console.WriteLine("== styles ==");
        GameEngine.Reset();
        Loopstage.Engine.Logging.Log.WriteToConsole = false;
        if (wavFolder != null) Directory.CreateDirectory(wavFolder);
        var bands = new List<double>();
        var worstPeak = double.NegativeInfinity;
        double renderSeconds = 0, audioSeconds = 0;
        Console.WriteLine($"{"style",-16} {"grid",5} {"render s",8} {"voice LUFS min..max",20} {"band LUFS",9} {"worst 7 dBTP",12}");
        foreach (var style in StyleCatalog.All)
        {
            if (only != null && only.Count > 0 && !only.Contains(style.Key)) continue;
            foreach (var variant in new[] { style, style.Dark() })
            {
                var sw = Stopwatch.StartNew();
                var sound = SoundLibrary.Render(variant, parallel: true);
                var secs = sw.Elapsed.TotalSeconds;
                renderSeconds += secs;
                audioSeconds += sound.Voices.Values.Sum(c => c.Length);
                var lufs = sound.Voices.Values.Select(c => Loudness.Integrated(c.Data)).ToList();
                var band = MixCheck.MixLoudness(sound, MixCheck.ReferenceMix);
                bands.Add(band);
                var peak = TruePeak.Dbtp(MixCheck.WorstTruePeak(sound));
                if (Environment.GetEnvironmentVariable("SAMPLEPEAK") != null) Console.WriteLine($"sample {TruePeak.Dbtp(MixCheck.WorstTruePeak(sound, betweenSamples: false)):F2}");
                worstPeak = Math.Max(worstPeak, peak);
                Console.WriteLine($"{variant.Key,-16} {variant.BarSeconds,5:F1} {secs,8:F2} {lufs.Min(),9:F1} .. {lufs.Max(),6:F1} {band,9:F1} {peak,12:F2}");
                if (wavFolder != null)
                {
                    var mix = MixCheck.Mix(sound, MixCheck.ReferenceMix);
                    var two = new float[mix.Length * 2];
                    mix.CopyTo(two, 0);
                    MixCheck.Mix(sound, MixCheck.ReferenceMix, 2).CopyTo(two, mix.Length);
                    MixCheck.WriteWav(Path.Combine(wavFolder, $"{variant.Key}{(variant.IsDark ? "-dark" : "")}.wav"), two);
                }
            }
        }
        if (bands.Count == 0) return;
        var mean = bands.Average();
        Console.WriteLine($"band loudness: mean {mean:F2} LUFS, spread {bands.Min() - mean:F2} .. +{bands.Max() - mean:F2} LU (goal within +-1)");
        Console.WriteLine($"loudest seven-voice mix of any style: {worstPeak:F2} dBTP (goal <= -1)");
        Console.WriteLine($"synthesis: {audioSeconds:F0} s of audio in {renderSeconds:F1} s, {audioSeconds / renderSeconds:F0}x real time on {Math.Min(4, Environment.ProcessorCount)} workers");
    }
}
