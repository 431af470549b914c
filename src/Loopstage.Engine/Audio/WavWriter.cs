using System.Buffers.Binary;
using Loopstage.Engine.Logging;

namespace Loopstage.Engine.Audio;

/// <summary>
/// Writes stereo 16-bit PCM WAV; the header is completed on dispose. A write that fails (a full disk) stops
/// the recording with one error: the file is cut back to the whole frames written before and its header
/// completed, so what was recorded stays a valid WAV, and the game goes on.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly Stream _fs;
    private readonly string _path;
    private long _frames;
    private byte[] _buf = new byte[8192];
    private bool _disposed;

    public WavWriter(string path, int sampleRate = AudioClip.SampleRate) : this(path, sampleRate, null) { }

    /// <param name="open">Opens the file's stream (tests pass one that fails at a chosen byte); null opens the file.</param>
    public WavWriter(string path, int sampleRate, Func<string, Stream>? open)
    {
        SampleRate = sampleRate;
        _path = path;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Unbuffered: each block reaches the file (or fails) in its write, so the frame count is what the file holds.
        _fs = open?.Invoke(path) ?? new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        try { _fs.Write(new byte[HeaderBytes]); }
        catch (IOException ex) { Stop(ex); }
    }

    public int SampleRate { get; }
    public long Frames => _frames;
    /// <summary>True once a write failed; later blocks are dropped.</summary>
    public bool Failed { get; private set; }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        if (Failed || _disposed) return;
        var bytes = interleaved.Length * 2;
        if (_buf.Length < bytes) _buf = new byte[bytes];
        for (var i = 0; i < interleaved.Length; i++)
        {
            var v = (short)Math.Clamp((int)MathF.Round(interleaved[i] * 32767f), -32768, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(_buf.AsSpan(i * 2), v);
        }
        try
        {
            _fs.Write(_buf, 0, bytes);
            _frames += interleaved.Length / 2;
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException or UnauthorizedAccessException)
        {
            Stop(ex);
        }
    }

    /// <summary>Drops the frames after the first <paramref name="frames"/>; false when the file cannot be cut.</summary>
    public bool TruncateTo(long frames)
    {
        if (_disposed || frames >= _frames) return !_disposed;
        try
        {
            if (!_fs.CanSeek) return false;
            _fs.SetLength(HeaderBytes + frames * 4);
            _fs.Position = HeaderBytes + frames * 4;
            _frames = frames;
            return true;
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException or UnauthorizedAccessException)
        {
            Log.Warning($"Audio recording to '{_path}' could not be cut back: {ex.Message}");
            return false;
        }
    }

    private void Stop(Exception ex)
    {
        Failed = true;
        Log.Error($"Audio recording to '{_path}' stopped: {ex.Message}. The {_frames} frames written before are kept.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var data = _frames * 4;
        var h = new byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), (int)Math.Min(int.MaxValue, 36 + data));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(22), 2);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), SampleRate * 4);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(32), 4);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(40), (int)Math.Min(int.MaxValue, data));
        try
        {
            // A failed write may have left part of a block behind: cut back to the whole frames counted.
            if (_fs.CanSeek)
            {
                if (Failed) _fs.SetLength(HeaderBytes + data);
                _fs.Position = 0;
                _fs.Write(h);
            }
            _fs.Flush();
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException or UnauthorizedAccessException)
        {
            if (!Failed) Log.Error($"Audio recording to '{_path}' could not be completed: {ex.Message}");
        }
        finally
        {
            try { _fs.Dispose(); }
            catch (Exception ex) when (ex is IOException or NotSupportedException) { }
        }
    }
}
