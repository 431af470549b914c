namespace Loopstage.Content.Sound;

/// <summary>
/// Third-octave band levels of a mix (25 Hz to 16 kHz, base-ten centres): the spectrum two arrangements are told
/// apart by. Power is averaged over Hann-windowed blocks of the mono sum and gathered into each band's edges.
/// </summary>
public static class ThirdOctave
{
    private const int Block = 8192;

    /// <summary>Centre frequencies of the bands, 25 Hz .. 16 kHz.</summary>
    public static readonly double[] Centres = Enumerable.Range(14, 29).Select(k => Math.Pow(10, k / 10.0)).ToArray();

    /// <summary>The level of each band in dB (relative; only differences mean something).</summary>
    public static double[] Levels(ReadOnlySpan<float> interleavedStereo, int sampleRate = 48000)
    {
        var frames = interleavedStereo.Length / 2;
        var power = new double[Block / 2 + 1];
        var re = new double[Block];
        var im = new double[Block];
        var blocks = 0;
        for (var start = 0; start + Block <= frames; start += Block / 2)
        {
            for (var i = 0; i < Block; i++)
            {
                var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Block - 1));
                re[i] = 0.5 * (interleavedStereo[2 * (start + i)] + interleavedStereo[2 * (start + i) + 1]) * w;
                im[i] = 0;
            }
            Fft(re, im);
            for (var k = 0; k <= Block / 2; k++) power[k] += re[k] * re[k] + im[k] * im[k];
            blocks++;
        }
        var levels = new double[Centres.Length];
        for (var b = 0; b < Centres.Length; b++)
        {
            var lo = Centres[b] / Math.Pow(10, 0.05);
            var hi = Centres[b] * Math.Pow(10, 0.05);
            double sum = 0;
            for (var k = 1; k <= Block / 2; k++)
            {
                var f = k * (double)sampleRate / Block;
                if (f >= lo && f < hi) sum += power[k];
            }
            levels[b] = 10 * Math.Log10(Math.Max(sum / Math.Max(1, blocks), 1e-20));
        }
        return levels;
    }

    /// <summary>The band where two spectra differ most, and by how many dB.</summary>
    public static (double CentreHz, double Db) LargestDifference(double[] a, double[] b)
    {
        var best = 0;
        for (var i = 1; i < a.Length; i++) if (Math.Abs(a[i] - b[i]) > Math.Abs(a[best] - b[best])) best = i;
        return (Centres[best], Math.Abs(a[best] - b[best]));
    }

    // In-place radix-2 transform; the length is a power of two.
    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var k = 0; k < len / 2; k++)
                {
                    var a = i + k; var b = a + len / 2;
                    var tr = re[b] * cr - im[b] * ci;
                    var ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    var nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
