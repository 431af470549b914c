using System.Buffers.Binary;

namespace Loopstage.Engine.Audio;

/// <summary>Writes stereo 16-bit PCM WAV; the header is completed on dispose.</summary>
public sealed class WavWriter : IDisposable
{
    private readonly FileStream _fs;
    private long _frames;
    private byte[] _buf = new byte[8192];

    public WavWriter(string path, int sampleRate = AudioClip.SampleRate)
    {
        SampleRate = sampleRate;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _fs.Write(new byte[44]);
    }

    public int SampleRate { get; }
    public long Frames => _frames;

    public void Write(ReadOnlySpan<float> interleaved)
    {
        var bytes = interleaved.Length * 2;
        if (_buf.Length < bytes) _buf = new byte[bytes];
        for (var i = 0; i < interleaved.Length; i++)
        {
            var v = (short)Math.Clamp((int)MathF.Round(interleaved[i] * 32767f), -32768, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(_buf.AsSpan(i * 2), v);
        }
        _fs.Write(_buf, 0, bytes);
        _frames += interleaved.Length / 2;
    }

    public void Dispose()
    {
        var data = _frames * 4;
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), (int)(36 + data));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), SampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(32), 4);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(40), (int)data);
        _fs.Position = 0;
        _fs.Write(h);
        _fs.Dispose();
    }
}
