namespace Loopstage.Engine.Audio;

/// <summary>Stereo PCM at the mixer's rate (48 kHz), interleaved left/right floats.</summary>
public sealed class AudioClip
{
    public const int SampleRate = 48000;

    public AudioClip(string name, float[] interleavedStereo)
    {
        if (interleavedStereo.Length % 2 != 0) throw new ArgumentException("Stereo data must hold an even number of samples.");
        Name = name;
        Data = interleavedStereo;
        StartsSilent = interleavedStereo.Length == 0 || (MathF.Abs(interleavedStereo[0]) < StartLevel && MathF.Abs(interleavedStereo[1]) < StartLevel);
    }

    public string Name { get; }
    public float[] Data { get; }
    public int Frames => Data.Length / 2;
    public float Length => Frames / (float)SampleRate;
    // Below −20 dBFS a first sample makes at most a faint tick; above it a start from the top is faded in.
    private const float StartLevel = 0.1f;

    /// <summary>The clip begins quietly enough that starting it from the top needs no fade.</summary>
    public bool StartsSilent { get; }
    public override string ToString() => Name;
}
