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
        StartsSilent = interleavedStereo.Length == 0 || (MathF.Abs(interleavedStereo[0]) < 1e-3f && MathF.Abs(interleavedStereo[1]) < 1e-3f);
    }

    public string Name { get; }
    public float[] Data { get; }
    public int Frames => Data.Length / 2;
    public float Length => Frames / (float)SampleRate;
    /// <summary>The clip begins at (near) silence, so starting it from the top needs no fade.</summary>
    public bool StartsSilent { get; }
    public override string ToString() => Name;
}
