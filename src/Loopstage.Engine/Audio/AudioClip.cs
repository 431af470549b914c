namespace Loopstage.Engine.Audio;

/// <summary>
/// Stereo PCM at the mixer's rate (48 kHz), interleaved left/right. Kept as 16-bit samples scaled to the
/// clip's own peak, which halves the memory of a style's voices and keeps more resolution than plain
/// 16-bit for quiet clips.
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = 48000;
    // Below −20 dBFS a first sample makes at most a faint tick; above it a start from the top is faded in.
    private const float StartLevel = 0.1f;

    private readonly WeakReference<float[]?> _decoded = new(null);

    public AudioClip(string name, float[] interleavedStereo) : this(name, (ReadOnlySpan<float>)interleavedStereo) { }

    /// <summary>Copies the samples, so a caller may pass a reused work buffer.</summary>
    public AudioClip(string name, ReadOnlySpan<float> interleavedStereo)
    {
        if (interleavedStereo.Length % 2 != 0) throw new ArgumentException("Stereo data must hold an even number of samples.");
        Name = name;
        var peak = 0f;
        foreach (var x in interleavedStereo)
            if (float.IsFinite(x)) peak = MathF.Max(peak, MathF.Abs(x));
        PcmScale = peak > 0 ? peak / short.MaxValue : 1f / short.MaxValue;
        var inv = 1f / PcmScale;
        Pcm = new short[interleavedStereo.Length];
        for (var i = 0; i < Pcm.Length; i++)
        {
            // A broken sample plays as silence rather than poisoning the mix.
            var x = interleavedStereo[i];
            Pcm[i] = float.IsFinite(x) ? (short)Math.Clamp((int)MathF.Round(x * inv), -short.MaxValue, short.MaxValue) : (short)0;
        }
        StartsSilent = interleavedStereo.Length == 0 || (MathF.Abs(interleavedStereo[0]) < StartLevel && MathF.Abs(interleavedStereo[1]) < StartLevel);
    }

    /// <summary>A clip from samples already scaled to the clip's peak (a cache read back).</summary>
    public AudioClip(string name, short[] pcm, float pcmScale, bool startsSilent)
    {
        if (pcm.Length % 2 != 0) throw new ArgumentException("Stereo data must hold an even number of samples.");
        Name = name;
        Pcm = pcm;
        PcmScale = pcmScale > 0 && float.IsFinite(pcmScale) ? pcmScale : 1f / short.MaxValue;
        StartsSilent = startsSilent;
    }

    public string Name { get; }
    /// <summary>The samples the mixer plays; a sample's value is <c>Pcm[i] * PcmScale</c>.</summary>
    public short[] Pcm { get; }
    public float PcmScale { get; }
    public int Frames => Pcm.Length / 2;
    public float Length => Frames / (float)SampleRate;

    /// <summary>The clip begins quietly enough that starting it from the top needs no fade.</summary>
    public bool StartsSilent { get; }

    /// <summary>A decoded float copy for analysis (kept only while someone holds it); playback reads <see cref="Pcm"/>.</summary>
    public float[] Data
    {
        get
        {
            if (_decoded.TryGetTarget(out var d) && d != null) return d;
            d = new float[Pcm.Length];
            for (var i = 0; i < d.Length; i++) d[i] = Pcm[i] * PcmScale;
            _decoded.SetTarget(d);
            return d;
        }
    }

    public override string ToString() => Name;
}
