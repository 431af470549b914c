using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;
using Raylib_cs;

namespace Loopstage.Raylib;

/// <summary>
/// Plays <see cref="Mixer.Current"/> on the sound card through a raylib audio stream whose callback pulls
/// mixed blocks on the audio thread. Without a device it falls back to a null output that keeps the mixer
/// clock running in real time, so the game behaves the same. Optionally records the final mix as played.
/// </summary>
/// <remarks>
/// Open once after start-up (<see cref="Open"/>), dispose on exit. The callback allocates nothing, never
/// throws and never calls raylib audio functions (it runs under raylib's audio lock).
/// </remarks>
public sealed unsafe class AudioDeviceOutput : IDisposable
{
    // raylib's centre pan scales a stream by 0.6875; this gain restores unity.
    private const float UnityVolume = 1f / 0.6875f;
    private const int NullBlock = 512;

    private static AudioDeviceOutput? _active;

    private readonly MixRecorder? _recorder;
    private AudioStream _stream;
    private Thread? _nullThread;
    private volatile bool _stopping;
    private long _framesDelivered;
    private int _largestBlock = 512;
    private bool _disposed;

    private AudioDeviceOutput(bool device, MixRecorder? recorder)
    {
        IsDevice = device;
        _recorder = recorder;
    }

    /// <summary>True when a sound card plays the mix; false for the null output.</summary>
    public bool IsDevice { get; }
    /// <summary>Frames handed to the device (or the null output) so far.</summary>
    public long FramesDelivered => Interlocked.Read(ref _framesDelivered);
    /// <summary>Where the mix is being recorded, if anywhere.</summary>
    public string? RecordPath => _recorder?.Path;

    /// <summary>The run did not start after all: the recording's file is left as it was.</summary>
    public void AbandonRecording() => _recorder?.Abandon();

    /// <summary>Opens the default device, or the null output when there is none. Never throws.</summary>
    public static AudioDeviceOutput Open(string? recordPath = null)
    {
        _active?.Dispose();
        var ready = false;
        string? failure = null;
        try
        {
            // Without a sound card the audio library prints a screenful of errors of its own; they go to the log.
            NativeQuiet.CaptureNativeStderr("Audio device", Raylib_cs.Raylib.InitAudioDevice);
            ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex)
        {
            failure = ex.Message;
        }

        MixRecorder? recorder = null;
        if (!string.IsNullOrEmpty(recordPath))
        {
            // The null output renders on its own thread and may wait for the disk; a device's callback may not.
            try { recorder = new MixRecorder(recordPath, lossless: !ready); }
            catch (Exception ex) { Log.Warning($"Audio recording to '{recordPath}' is not possible: {ex.Message}"); }
        }

        AudioDeviceOutput output;
        if (ready)
        {
            output = new AudioDeviceOutput(true, recorder);
            _active = output;
            output._stream = Raylib_cs.Raylib.LoadAudioStream(AudioClip.SampleRate, 32, 2);
            Raylib_cs.Raylib.SetAudioStreamCallback(output._stream, &Fill);
            Raylib_cs.Raylib.SetAudioStreamVolume(output._stream, UnityVolume);
            Raylib_cs.Raylib.PlayAudioStream(output._stream);
            Log.Info("Audio: playing on the default device (48 kHz stereo).");
        }
        else
        {
            Log.Warning(failure == null
                ? "Audio: no audio device; the mix runs on a silent clock."
                : $"Audio: no audio device ({failure}); the mix runs on a silent clock.");
            output = new AudioDeviceOutput(false, recorder);
            _active = output;
            output.StartNullOutput();
        }
        return output;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var self = _active;
            if (self == null || self._stopping) { span.Clear(); return; }
            self.Deliver(span);
        }
        catch
        {
            span.Clear();
        }
    }

    private void Deliver(Span<float> span)
    {
        var mixer = Mixer.Current;
        var frames = span.Length / 2;
        if (frames > _largestBlock) _largestBlock = frames;
        // The device keeps about three periods queued ahead of the speaker; the null output none.
        var latency = IsDevice ? 3 * _largestBlock : 0;
        if (mixer.OutputLatencySamples != latency) mixer.OutputLatencySamples = latency;
        if (mixer.ScheduleMarginSamples != _largestBlock) mixer.ScheduleMarginSamples = _largestBlock;
        mixer.Render(span);
        _recorder?.Push(span);
        Interlocked.Add(ref _framesDelivered, span.Length / 2);
    }

    // Renders in real time into a scratch buffer, as a device would pull it.
    private void StartNullOutput()
    {
        _nullThread = new Thread(() =>
        {
            var scratch = new float[NullBlock * 2];
            var clock = Stopwatch.StartNew();
            long rendered = 0;
            while (!_stopping)
            {
                var due = (long)(clock.Elapsed.TotalSeconds * AudioClip.SampleRate);
                while (due - rendered >= NullBlock && !_stopping)
                {
                    try { Deliver(scratch); }
                    catch (Exception ex) { Log.Warning($"Audio: render failed: {ex.Message}"); }
                    rendered += NullBlock;
                }
                Thread.Sleep(4);
            }
        })
        { IsBackground = true, Name = "Null audio output", Priority = ThreadPriority.AboveNormal };
        _nullThread.Start();
    }

    // Lets the mixer render its quit fade and the device play it, so the output ends on silence, not a click.
    private void FadeOut()
    {
        var mixer = Mixer.Current;
        mixer.BeginQuitFade();
        var clock = Stopwatch.StartNew();
        while (!mixer.QuitFadeDone && clock.ElapsedMilliseconds < 250) Thread.Sleep(2);
        if (IsDevice) Thread.Sleep(Math.Min(200, 1000 * mixer.OutputLatencySamples / AudioClip.SampleRate + 10));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        FadeOut();
        _stopping = true;
        if (IsDevice)
        {
            try
            {
                Raylib_cs.Raylib.StopAudioStream(_stream);
                Raylib_cs.Raylib.UnloadAudioStream(_stream);
                Raylib_cs.Raylib.CloseAudioDevice();
            }
            catch (Exception ex) { Log.Warning($"Audio: closing the device failed: {ex.Message}"); }
        }
        _nullThread?.Join(1000);
        if (ReferenceEquals(_active, this)) _active = null;
        _recorder?.Dispose();
    }
}
