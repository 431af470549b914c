using Loopstage.Engine.Logging;

namespace Loopstage.Engine.Audio;

/// <summary>
/// Records the mix without touching the disk on the audio thread: <see cref="Push"/> (one producer, the
/// audio thread; allocation-free) copies blocks into a lock-free ring and a writer thread drains it into a
/// 16-bit WAV file. Dispose to finish the file.
/// </summary>
public sealed class MixRecorder : IDisposable
{
    private const int Capacity = 1 << 19; // floats, about 5.5 s of stereo
    private readonly float[] _ring = new float[Capacity];
    private readonly WavWriter _writer;
    private readonly Thread _thread;
    private long _written;   // producer (audio thread)
    private long _read;      // consumer (writer thread)
    private volatile bool _done;
    private long _dropped;
    private readonly bool _lossless;
    private static readonly TimeSpan WriterWait = TimeSpan.FromSeconds(60);

    /// <param name="path">WAV file to write.</param>
    /// <param name="lossless">Wait for the writer when the ring is full instead of dropping blocks: for hosts that
    /// render faster than real time on the main thread (headless); never on a device's audio thread.</param>
    public MixRecorder(string path, bool lossless = false)
    {
        Path = path;
        _lossless = lossless;
        _writer = new WavWriter(path, AudioClip.SampleRate, null, throughTemporary: true);
        _thread = new Thread(Drain) { IsBackground = true, Name = "Mix recorder" };
        _thread.Start();
    }

    public string Path { get; }

    /// <summary>The run that asked for the recording did not start: the file it names is left as it was.</summary>
    public void Abandon() => _writer.Abandon();
    /// <summary>Frames that did not fit while the writer fell behind.</summary>
    public long DroppedFrames => Interlocked.Read(ref _dropped) / 2;

    public void Push(ReadOnlySpan<float> block)
    {
        var w = _written;
        if (block.Length > Capacity) { Interlocked.Add(ref _dropped, block.Length); return; }
        while (w + block.Length - Volatile.Read(ref _read) > Capacity)
        {
            if (!_lossless || _done) { Interlocked.Add(ref _dropped, block.Length); return; }
            Thread.Sleep(1);
        }
        for (var i = 0; i < block.Length; i++) _ring[(w + i) & (Capacity - 1)] = block[i];
        Volatile.Write(ref _written, w + block.Length);
    }

    private void Drain()
    {
        var chunk = new float[8192];
        while (true)
        {
            var done = _done;
            var available = Volatile.Read(ref _written) - _read;
            if (_writer.Failed)
            {
                // The disk is full: the ring is emptied without writing, so the audio thread never waits.
                Volatile.Write(ref _read, Volatile.Read(ref _written));
                available = 0;
            }
            while (available > 0)
            {
                var n = (int)Math.Min(available, chunk.Length);
                for (var i = 0; i < n; i++) chunk[i] = _ring[(_read + i) & (Capacity - 1)];
                _writer.Write(chunk.AsSpan(0, n));
                Volatile.Write(ref _read, _read + n);
                available -= n;
            }
            if (done) break;
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        _done = true;
        // The writer finishes what is in the ring before the file is closed: closed under a writer still draining
        // (a loaded machine, a slow disk), the recording lost its last seconds or its header was written twice at once.
        if (!_thread.Join(WriterWait))
        {
            Log.Error($"Audio recording: the writer did not finish within {WriterWait.TotalSeconds:F0} s; '{Path}' is left unfinished.");
            return;
        }
        _writer.Dispose();
        var dropped = Interlocked.Read(ref _dropped);
        if (dropped > 0 && !_writer.Failed) Log.Warning($"Audio recording: {dropped / 2} frames were lost (the disk fell behind).");
        if (!_writer.Failed) Log.Info($"Audio recording written: {Path} ({_writer.Frames} frames).");
    }
}
