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
    /// <param name="throughTemporary">
    /// Writes a temporary file beside <paramref name="path"/> that replaces it only when the recording ends (and is
    /// not <see cref="Abandon"/>ed): a file already there is untouched until then.
    /// </param>
    public WavWriter(string path, int sampleRate, Func<string, Stream>? open, bool throughTemporary = false)
    {
        SampleRate = sampleRate;
        _path = path;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        throughTemporary = throughTemporary && open == null && WritesThroughTemporary(full);
        _writePath = throughTemporary
            ? Path.Combine(dir ?? ".", $".{Path.GetFileName(full)}.{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}.part")
            : path;
        _temporary = throughTemporary;
        // Unbuffered: each block reaches the file (or fails) in its write, so the frame count is what the file holds.
        _fs = open?.Invoke(_writePath) ?? new FileStream(_writePath, throughTemporary ? FileMode.CreateNew : FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        try
        {
            _fs.Write(new byte[HeaderBytes]);
            _headerWritten = true;
        }
        catch (IOException ex) { Stop(ex); }
    }

    /// <summary>A recording replaces a file (or nothing) through a temporary; a device or a pipe it names is written directly.</summary>
    public static bool WritesThroughTemporary(string path) =>
        Store.SafeFile.TypeAt(path) is null or Store.SafeFile.FileType.Regular or Store.SafeFile.FileType.Link;

    private readonly string _writePath;
    private readonly bool _temporary;
    private bool _headerWritten;
    private volatile bool _abandoned;

    /// <summary>The recording is not kept: at dispose its temporary file is removed and the file it names left as it was.</summary>
    public void Abandon() => _abandoned = true;

    public int SampleRate { get; }
    public long Frames => _frames;
    /// <summary>A comment written after the samples as a RIFF INFO list ("ICMT"); set before dispose.</summary>
    public string? Comment { get; set; }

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

    // LIST/INFO with one ICMT entry: the text, NUL-terminated and padded to an even length.
    private static byte[] InfoList(string comment)
    {
        var text = System.Text.Encoding.UTF8.GetBytes(comment);
        var entry = text.Length + 1;
        var padded = entry + (entry & 1);
        var list = new byte[12 + 8 + padded];
        "LIST"u8.CopyTo(list);
        BinaryPrimitives.WriteInt32LittleEndian(list.AsSpan(4), list.Length - 8);
        "INFOICMT"u8.CopyTo(list.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(list.AsSpan(16), entry);
        text.CopyTo(list.AsSpan(20));
        return list;
    }

    /// <summary>The ICMT comment of a WAV file's INFO list, or null (no such entry, not a WAV, unreadable).</summary>
    public static string? ReadComment(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            var head = new byte[12];
            if (f.Read(head) != 12 || !head.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !head.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return null;
            var chunk = new byte[8];
            while (f.Read(chunk) == 8)
            {
                var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk.AsSpan(4));
                var next = f.Position + size + (size & 1);
                if (chunk.AsSpan(0, 4).SequenceEqual("LIST"u8) && size is >= 4 and < 65536)
                {
                    var body = new byte[size];
                    if (f.Read(body) != size || !body.AsSpan(0, 4).SequenceEqual("INFO"u8)) { f.Position = next; continue; }
                    for (var i = 4; i + 8 <= body.Length;)
                    {
                        var n = (int)BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(i + 4));
                        if (n < 0 || i + 8 + n > body.Length) break;
                        if (body.AsSpan(i, 4).SequenceEqual("ICMT"u8)) return System.Text.Encoding.UTF8.GetString(body, i + 8, n).TrimEnd('\0');
                        i += 8 + n + (n & 1);
                    }
                }
                if (next > f.Length) return null;
                f.Position = next;
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var data = _frames * 4;
        var info = Failed || string.IsNullOrEmpty(Comment) ? [] : InfoList(Comment);
        var h = new byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), (int)Math.Min(int.MaxValue, 36 + data + info.Length));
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
                if (info.Length > 0)
                {
                    _fs.Position = HeaderBytes + data;
                    _fs.Write(info);
                }
                _fs.Position = 0;
                _fs.Write(h);
            }
            _fs.Flush();
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException or UnauthorizedAccessException)
        {
            if (!Failed) Log.Error($"Audio recording to '{_path}' could not be completed: {ex.Message}");
            _headerWritten = false;
        }
        finally
        {
            try { _fs.Dispose(); }
            catch (Exception ex) when (ex is IOException or NotSupportedException) { }
        }
        // A file without its header is no WAV: nothing is left rather than a file of zeros.
        if (!_headerWritten || (_temporary && _abandoned)) TryDelete(_writePath);
        else if (_temporary)
        {
            try { File.Move(_writePath, _path, overwrite: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Audio recording to '{_path}' could not be put in place: {ex.Message}");
                TryDelete(_writePath);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
