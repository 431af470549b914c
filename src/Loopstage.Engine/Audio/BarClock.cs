namespace Loopstage.Engine.Audio;

/// <summary>
/// Bars counted on the mixer's playback timeline: bar k starts on sample S0 + k·N, N a whole number of
/// samples. A length change starts a new run of bars on a given sample (the bar before it is cut short);
/// bar indices keep counting across it. Frame time never enters: whoever counts bars asks this clock.
/// </summary>
/// <remarks>Main thread only. Samples are <see cref="Mixer.PlaybackSample"/> units (48 kHz frames).</remarks>
public sealed class BarClock
{
    private readonly struct Run(long firstBar, long origin, long length)
    {
        public readonly long FirstBar = firstBar;
        public readonly long Origin = origin;
        public readonly long Length = length;
    }

    private readonly List<Run> _runs = new();

    /// <param name="startSample">S0, where bar 0 starts.</param>
    /// <param name="barSamples">N, the bar length in samples (at least 1).</param>
    public BarClock(long startSample, long barSamples)
    {
        if (barSamples < 1) throw new ArgumentOutOfRangeException(nameof(barSamples));
        _runs.Add(new Run(0, startSample, barSamples));
    }

    /// <summary>A clock whose bars last the given seconds, rounded to whole samples.</summary>
    public BarClock(long startSample, double barSeconds) : this(startSample, ToSamples(barSeconds)) { }

    /// <summary>Seconds to whole samples at the mixer rate (8.3 s → 398 400, 6.8 s → 326 400).</summary>
    public static long ToSamples(double seconds) => Math.Max(1, (long)Math.Round(seconds * Mixer.SampleRate));

    /// <summary>S0: the sample where bar 0 starts.</summary>
    public long StartSample => _runs[0].Origin;
    /// <summary>The length of bars from the last change on, in samples.</summary>
    public long BarSamples => _runs[^1].Length;
    public double BarSeconds => BarSamples / (double)Mixer.SampleRate;
    /// <summary>Index of the first bar at the current length, and where it starts.</summary>
    public long RunFirstBar => _runs[^1].FirstBar;
    public long RunStartSample => _runs[^1].Origin;

    /// <summary>Where bar k starts (k may be past the last change; negative k counts back from S0).</summary>
    public long BarStart(long k)
    {
        for (var i = _runs.Count - 1; i > 0; i--)
            if (k >= _runs[i].FirstBar) return _runs[i].Origin + (k - _runs[i].FirstBar) * _runs[i].Length;
        return _runs[0].Origin + k * _runs[0].Length;
    }

    /// <summary>The bar sounding at the sample: BarStart(k) ≤ sample &lt; BarStart(k + 1). Negative before S0.</summary>
    public long BarIndexAt(long sample)
    {
        for (var i = _runs.Count - 1; i >= 0; i--)
        {
            var r = _runs[i];
            if (i > 0 && sample < r.Origin) continue;
            return r.FirstBar + FloorDiv(sample - r.Origin, r.Length);
        }
        return 0; // not reached: run 0 answers every sample
    }

    /// <summary>The first bar start at or after the sample.</summary>
    public long NextBarStart(long sample)
    {
        var k = BarIndexAt(sample);
        var s = BarStart(k);
        return s == sample ? s : BarStart(k + 1);
    }

    /// <summary>Index of the first bar starting at or after the sample.</summary>
    public long NextBarIndex(long sample)
    {
        var k = BarIndexAt(sample);
        return BarStart(k) == sample ? k : k + 1;
    }

    /// <summary>Samples from the sample to the next bar start (0 on a bar start).</summary>
    public long SamplesToNextBar(long sample) => NextBarStart(sample) - sample;

    /// <summary>
    /// Starts a new bar on <paramref name="barStart"/> and gives it and every later bar the new length. The bar
    /// sounding before it is cut short there. A sample before the last change is moved up to it. Returns the
    /// index of the new bar.
    /// </summary>
    public long ChangeLength(long barStart, long barSamples)
    {
        if (barSamples < 1) throw new ArgumentOutOfRangeException(nameof(barSamples));
        var last = _runs[^1];
        if (barStart < last.Origin) barStart = last.Origin;
        var k = NextBarIndex(barStart);
        // An exact bar start keeps its index; a sample inside a bar ends that bar there.
        if (BarStart(k) != barStart) k = BarIndexAt(barStart) + 1;
        if (barStart == last.Origin) { _runs[^1] = new Run(last.FirstBar, barStart, barSamples); return last.FirstBar; }
        _runs.Add(new Run(k, barStart, barSamples));
        return k;
    }

    public long ChangeLength(long barStart, double barSeconds) => ChangeLength(barStart, ToSamples(barSeconds));

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
