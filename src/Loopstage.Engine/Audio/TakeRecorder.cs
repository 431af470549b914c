using Loopstage.Engine.Logging;

namespace Loopstage.Engine.Audio;

/// <summary>Receives the final mix on the audio thread: allocation-free and lock-free.</summary>
public interface IMixerOutputTap
{
    /// <param name="firstFrame">Output frame index of the block's first frame (the mixer's rendered count).</param>
    void Write(long firstFrame, ReadOnlySpan<float> interleaved);
}

/// <summary>
/// One take: the output frames [start, end) of the mix, exactly as played (limiter included), written to a
/// temporary WAV and renamed into place when the take ends, so no half-written file is ever left under its name.
/// The end may be set while the take runs; frames are held back until they are known to lie before it.
/// </summary>
public sealed class TakeRecorder : IMixerOutputTap, IDisposable
{
    private const int Capacity = 1 << 20;   // floats: about 11 s of stereo
    /// <summary>A later end is never closer than this to what has been rendered, so held frames are never too many.</summary>
    private const long HoldBackFrames = Mixer.SampleRate;

    private readonly float[] _ring = new float[Capacity];
    private readonly WavWriter _writer;
    private readonly Thread _thread;
    private readonly bool _lossless;
    private long _captured;   // frames pushed (audio thread)
    private long _written;    // frames written to the file (writer thread)
    private long _end = long.MaxValue;
    private volatile bool _stop;
    private long _dropped;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;

    /// <param name="finalPath">Where the take goes when it ends.</param>
    /// <param name="startFrame">Output frame of the take's first sample.</param>
    /// <param name="lossless">Wait for the writer instead of dropping (hosts that render on the main thread).</param>
    /// <exception cref="IOException">The folder or file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not the player's to write.</exception>
    public TakeRecorder(string finalPath, long startFrame, bool lossless = false, Func<string, Stream>? open = null)
    {
        FinalPath = finalPath;
        StartFrame = startFrame;
        _lossless = lossless;
        TempPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(finalPath))!,
            "." + Path.GetFileName(finalPath) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        _writer = new WavWriter(TempPath, Mixer.SampleRate, open);
        if (_writer.Failed)
        {
            _writer.Dispose();
            TryDelete(TempPath);
            throw new IOException("the file could not be written");
        }
        _thread = new Thread(Drain) { IsBackground = true, Name = "Take writer" };
        _thread.Start();
    }

    public string FinalPath { get; }
    public string TempPath { get; }
    public long StartFrame { get; }
    public long EndFrame => Interlocked.Read(ref _end);
    /// <summary>Frames of the take heard so far.</summary>
    public long CapturedFrames => Interlocked.Read(ref _captured);
    /// <summary>Every frame up to the end has passed through the mixer.</summary>
    public bool IsComplete => EndFrame != long.MaxValue && StartFrame + CapturedFrames >= EndFrame;

    /// <summary>Ends the take on this output frame (it is not included).</summary>
    public void SetEnd(long endFrame) => Interlocked.Exchange(ref _end, Math.Max(StartFrame, endFrame));

    /// <summary>Ends the take at once, with what has been heard; cut mid-bar, it fades out over its last 10 ms as the quit does.</summary>
    public void EndNow()
    {
        _fadeOut = true;
        SetEnd(StartFrame + CapturedFrames);
    }

    private volatile bool _fadeOut;

    public void Write(long firstFrame, ReadOnlySpan<float> block)
    {
        var frames = block.Length / 2;
        var at = StartFrame + _captured;
        var end = Interlocked.Read(ref _end);
        var from = Math.Max(firstFrame, at);
        var to = Math.Min(firstFrame + frames, end);
        if (to <= from) return;
        // A gap (frames that never came) would shift the take: it is filled with what the block holds only.
        var slice = block.Slice((int)(from - firstFrame) * 2, (int)(to - from) * 2);
        var w = _captured * 2;
        while (w + slice.Length - Volatile.Read(ref _written) * 2 > Capacity)
        {
            // Only a host rendering on the thread that made the take may wait; an audio device's thread never does.
            if (!(_lossless || Environment.CurrentManagedThreadId == _ownerThread) || _stop) { Interlocked.Add(ref _dropped, slice.Length / 2); return; }
            Thread.Sleep(1);
        }
        for (var i = 0; i < slice.Length; i++) _ring[(w + i) & (Capacity - 1)] = slice[i];
        Interlocked.Add(ref _captured, slice.Length / 2);
    }

    private void Drain()
    {
        var chunk = new float[8192];
        while (true)
        {
            var stop = _stop;
            var captured = Interlocked.Read(ref _captured);
            var end = Interlocked.Read(ref _end);
            var length = end == long.MaxValue ? long.MaxValue : end - StartFrame;
            // Until the end has been reached the take may still be cut (and faded) where it stands, so the
            // last frames stay in the ring; only a reached end or the stop lets everything out.
            var safe = stop || captured >= length ? Math.Min(captured, length) : captured - HoldBackFrames;
            while (_written < safe)
            {
                var n = (int)Math.Min((safe - _written) * 2, chunk.Length);
                var r = _written * 2;
                for (var i = 0; i < n; i++) chunk[i] = _ring[(r + i) & (Capacity - 1)];
                if (_fadeOut && end != long.MaxValue) FadeEnd(chunk.AsSpan(0, n), _written, end - StartFrame);
                _writer.Write(chunk.AsSpan(0, n));
                Volatile.Write(ref _written, _written + n / 2);
            }
            if (stop) break;
            Thread.Sleep(10);
        }
    }

    // The frames of the chunk (the first is frame 'first' of the take) within the fade before the end.
    private static void FadeEnd(Span<float> chunk, long first, long endFrame)
    {
        var fadeFrom = endFrame - Mixer.QuitFadeFrames;
        for (var i = 0; i < chunk.Length / 2; i++)
        {
            var f = first + i;
            if (f < fadeFrom) continue;
            var g = (float)Math.Clamp((endFrame - 1 - f) / (double)Mixer.QuitFadeFrames, 0, 1);
            chunk[i * 2] *= g;
            chunk[i * 2 + 1] *= g;
        }
    }

    /// <summary>
    /// Writes the rest and renames the file into place; returns the error that kept it from being saved, or null.
    /// Nothing is left behind when it fails.
    /// </summary>
    public string? Finish()
    {
        if (EndFrame == long.MaxValue) EndNow();
        StopWriter();
        var dropped = Interlocked.Read(ref _dropped);
        if (_writer.Failed) { TryDelete(TempPath); return "the disk is full or the file could not be written"; }
        if (_written == 0) { TryDelete(TempPath); return "nothing was recorded"; }
        if (dropped > 0) Log.Warning($"Take: {dropped} frames were lost (the disk fell behind).");
        try
        {
            File.Move(TempPath, FinalPath, overwrite: false);
            Log.Info($"Take saved: {FinalPath} ({_written} frames).");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(TempPath);
            return ex.Message;
        }
    }

    /// <summary>A comment the saved file carries in its INFO list (a mix code); set before <see cref="Finish"/>.</summary>
    public string? Comment { get => _writer.Comment; set => _writer.Comment = value; }

    /// <summary>Frames in the saved file.</summary>
    public long Frames => _writer.Frames;

    /// <summary>Drops the take: no file is left.</summary>
    public void Cancel()
    {
        SetEnd(StartFrame);
        StopWriter();
        TryDelete(TempPath);
    }

    private void StopWriter()
    {
        _stop = true;
        if (_thread.IsAlive) _thread.Join();
        // An end moved back over frames already written (a take ended on its last whole bar) cuts them off again.
        var keep = EndFrame == long.MaxValue ? _written : Math.Max(0, EndFrame - StartFrame);
        if (_written > keep && _writer.TruncateTo(keep)) _written = keep;
        _writer.Dispose();
    }

    public void Dispose()
    {
        if (!_stop) Cancel();
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
