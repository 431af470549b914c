using Loopstage.Engine.Logging;

namespace Loopstage.Engine.Audio;

/// <summary>The mixer's buses; each can be muted on its own (music and sound effects settings).</summary>
public enum AudioBus : byte { Music, Sfx }

internal enum MixerCommandKind : byte { Play, Stop, Params, OneShot, Cancel, EndBatch, Mute }

internal struct MixerCommand
{
    public const long Now = long.MinValue;

    public MixerCommandKind Kind;
    public AudioBus Bus;
    public int Voice;
    public AudioClip? Clip;
    public int Frame;
    public float Gain;
    public float Pan;
    public float Scale;
    public bool Loop;
    public long Batch;
    /// <summary>Playback sample the command takes effect on, or <see cref="Now"/> for the start of the next render.</summary>
    public long At;

    public static MixerCommand Play(AudioSource s, AudioClip c, int frame, long at = Now) =>
        new() { Kind = MixerCommandKind.Play, Voice = s.VoiceId, Clip = c, Frame = frame, Gain = s.EffectiveGain, Pan = s.Pan, Loop = s.Loop, Bus = s.Bus, At = at };
    public static MixerCommand Stop(AudioSource s, long at = Now) => new() { Kind = MixerCommandKind.Stop, Voice = s.VoiceId, At = at };
    public static MixerCommand Cancel(AudioSource s) => new() { Kind = MixerCommandKind.Cancel, Voice = s.VoiceId, At = Now };
    public static MixerCommand Params(AudioSource s) => new() { Kind = MixerCommandKind.Params, Voice = s.VoiceId, Gain = s.EffectiveGain, Pan = s.Pan, Loop = s.Loop, Bus = s.Bus, At = Now };
    /// <summary>Silences (or brings back) the source's voice from a sample on; its restarts keep the state.</summary>
    public static MixerCommand Mute(AudioSource s, bool muted, long at) => new() { Kind = MixerCommandKind.Mute, Voice = s.VoiceId, Loop = muted, At = at };
    public static MixerCommand OneShot(AudioSource s, AudioClip c, float scale) =>
        new() { Kind = MixerCommandKind.OneShot, Voice = s.VoiceId, Clip = c, Gain = s.EffectiveGain, Scale = scale, Pan = s.Pan, Bus = s.Bus, At = Now };
}

/// <summary>
/// Software mixer with its own sample clock (48 kHz stereo). The main thread posts commands; at the end of
/// a frame they are committed as one batch. A command either carries the playback sample it takes effect on
/// (posted ahead of time, applied on exactly that sample, inside a render block too) or takes effect at the
/// start of the next render, the whole batch on one sample.
/// </summary>
/// <remarks>
/// Threading: exactly one producer (the main thread: Post/Commit) and one consumer (whoever calls Render,
/// normally the audio callback). Commands travel through a fixed ring whose write index is published only
/// at Commit, so the consumer never sees half a batch. Render allocates nothing and takes no lock.
/// The output passes a look-ahead limiter, so it lags the voices by <see cref="LookAheadFrames"/>
/// (counted in <see cref="AudibleSample"/>).
/// </remarks>
public sealed class Mixer
{
    public const int SampleRate = AudioClip.SampleRate;
    /// <summary>Fade applied where a voice starts or stops mid-sound, in frames (3 ms).</summary>
    public const int FadeFrames = 144;
    /// <summary>No output sample passes this level (−1 dBFS); the limiter aims a little lower for inter-sample peaks.</summary>
    public const float Ceiling = 0.891f;
    /// <summary>The limiter's target for sample and inter-sample peaks (about −1.5 dBFS, a margin under −1 dBTP).</summary>
    public const float LimitLevel = 0.84f;
    /// <summary>How far the limiter looks ahead (1.4 ms); the output lags the voices by this much.</summary>
    public const int LookAheadFrames = 69;
    /// <summary>Bus mutes ramp over this many frames (5 ms).</summary>
    public const int BusRampFrames = 240;
    /// <summary>Quitting fades the output out over this many frames (10 ms).</summary>
    public const int QuitFadeFrames = 480;

    public static Mixer Current { get; internal set; } = new();

    private const int RingSize = 1 << 14;
    private const int MaxVoices = 128;
    private const int MaxScheduled = 512;
    private const int BatchHistory = 4096;
    private const int EndedHistory = 64;

    private readonly MixerCommand[] _ring = new MixerCommand[RingSize];
    private long _write;          // producer-owned, unpublished position
    private long _published;      // written by producer (Volatile), read by consumer
    private long _read;           // consumer-owned
    private long _batch;          // producer: id of the batch being built
    private bool _hasPending;
    private bool _overflowWarned;

    // Consumer-side record of where each batch landed on the playback clock.
    private readonly long[] _batchSample = new long[BatchHistory];
    private readonly long[] _batchId = new long[BatchHistory];
    private long _appliedBatch = -1;

    // Consumer: commands waiting for their sample, unordered.
    private readonly MixerCommand[] _scheduled = new MixerCommand[MaxScheduled];
    private int _scheduledCount;
    private bool _scheduleWarned;

    // Consumer: voices that ran to their clip's end, and where, so a start on that very sample carries on seamlessly.
    private readonly int[] _endedId = new int[EndedHistory];
    private readonly long[] _endedAt = new long[EndedHistory];
    private int _endedNext;

    // Consumer: the voices muted on their own (stage mutes and solos), by id.
    private readonly int[] _mutedIds = new int[MaxVoices];
    private int _mutedCount;

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _voiceCount;
    private long _renderedSample;
    private long _playbackSample;
    private volatile float _masterTarget = 1f;
    private float _master = 1f;
    private volatile bool _paused;
    private float _pauseGain = 1f;
    private readonly bool[] _busMuted = new bool[2];
    private readonly float[] _busGain = { 1f, 1f };
    private volatile int _outputLatency;
    private volatile int _scheduleMargin;
    private volatile bool _quitting;
    private int _quitLeft = QuitFadeFrames;
    private volatile bool _quitDone;
    private int _faultLogged;
    private long _guardClamps;

    // Limiter state: delay line, release follower, sliding minimum (monotonic queue) and box average of the gain.
    // True-peak detection looks at 4× oversampled points between x[t − 6] and x[t − 5] (12-tap windowed
    // sinc per phase). Box window W, hold window W + 1, delay W + 5: the gain a peak around sample c needs is
    // fully applied while x[c] and x[c + 1] leave the delay line.
    private const int Taps = 12;
    private const int BoxLength = 64;
    private const int HoldLength = BoxLength + 1;
    private readonly float[] _delay = new float[LookAheadFrames * 2];
    private int _delayPos;
    private float _follow = 1f;
    private readonly float[] _minVal = new float[HoldLength];
    private readonly long[] _minAt = new long[HoldLength];
    private int _minHead, _minCount;
    private readonly float[] _box = new float[BoxLength];
    private double _boxSum = BoxLength;
    private int _boxPos;
    private long _limiterClock;
    private readonly float[] _histL = new float[Taps], _histR = new float[Taps];
    private int _histPos;
    private static readonly float[] Phase = BuildPhases();

    // Coefficients for the points a quarter, a half and three quarters of the way from tap 5 to tap 6.
    private static float[] BuildPhases()
    {
        var h = new float[3 * Taps];
        for (var p = 0; p < 3; p++)
        {
            var f = (p + 1) / 4.0;
            double sum = 0;
            for (var k = 0; k < Taps; k++)
            {
                var d = k - 5 - f;
                var w = 0.5 + 0.5 * Math.Cos(Math.PI * d / (Taps / 2.0 + 0.5));
                var v = Math.Abs(d) < 1e-9 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
                h[p * Taps + k] = (float)(v * w);
                sum += v * w;
            }
            for (var k = 0; k < Taps; k++) h[p * Taps + k] /= (float)sum;
        }
        return h;
    }

    private static readonly float Release = 1f - MathF.Exp(-1f / (0.08f * SampleRate));

    private struct Voice
    {
        public int Id;
        public AudioClip Clip;
        public int Position;
        public float Gain, Pan;          // targets
        public float GainL, GainR;       // current, ramped toward targets per block
        public int FadeIn, FadeInTotal;
        public int FadeOut;              // > 0: a tail fading out, no longer addressable
        public bool Loop, OneShot, Tail;
        public bool Fresh;               // started in the batch being applied, not yet heard
        public float Scale;              // one-shots: volume scale over the source's gain
        public AudioBus Bus;
        public int Overrun;              // frames of the last mixed span after the voice ran out
        public float Quiet;              // 1 heard, 0 muted (ramped toward the voice's mute state)
    }

    public Mixer()
    {
        Array.Fill(_batchId, -1L);
        Array.Fill(_endedId, -1);
        Array.Fill(_box, 1f);
    }

    /// <summary>Frames handed to the output so far (the device clock; runs while paused).</summary>
    public long RenderedSample => Interlocked.Read(ref _renderedSample);
    /// <summary>Frames voices have advanced so far (holds while paused). Voice positions and bars count on this clock.</summary>
    public long PlaybackSample => Interlocked.Read(ref _playbackSample);
    /// <summary>Earliest playback sample a command posted now can still be scheduled on exactly: the earliest a timed start can land on.</summary>
    public long PendingSample => PlaybackSample + _scheduleMargin;
    /// <summary>
    /// Frames an output may render in one go while the main thread posts (a device's callback block; 0 when
    /// rendering happens between frames, as headless). Set by the output.
    /// </summary>
    public int ScheduleMarginSamples { get => _scheduleMargin; set => _scheduleMargin = Math.Max(0, value); }
    /// <summary>Id of the batch that commands posted now belong to.</summary>
    public long PendingBatch => _batch;

    /// <summary>Frames between a sample leaving the mixer and reaching the listener; reported by the output.</summary>
    public int OutputLatencySamples { get => _outputLatency; set => _outputLatency = Math.Max(0, value); }

    /// <summary>
    /// The playback sample the listener hears now: rendered position less the limiter's look-ahead and the
    /// output's latency. Slightly negative right after start.
    /// </summary>
    public long AudibleSample => PlaybackSample - LookAheadFrames - _outputLatency;

    /// <summary>Output samples the hard guard had to clamp (the limiter should leave none).</summary>
    public long GuardClampCount => Interlocked.Read(ref _guardClamps);

    public float MasterVolume { get => _masterTarget; set => _masterTarget = Math.Clamp(value, 0, 1); }
    public bool Paused { get => _paused; set => _paused = value; }
    public int ActiveVoiceCount => _voiceCount;

    /// <summary>Mutes or unmutes one bus; the change ramps over a few milliseconds.</summary>
    public void SetBusMuted(AudioBus bus, bool muted) => Volatile.Write(ref _busMuted[(int)bus], muted);
    public bool IsBusMuted(AudioBus bus) => Volatile.Read(ref _busMuted[(int)bus]);

    /// <summary>Fades the whole output out over <see cref="QuitFadeFrames"/>; the mixer stays silent afterwards.</summary>
    public void BeginQuitFade() => _quitting = true;
    /// <summary>True once the quit fade has been rendered completely.</summary>
    public bool QuitFadeDone => _quitDone;

    /// <summary>Test hook: called with each voice id before that voice is mixed.</summary>
    internal Action<int>? VoiceProbe { get; set; }

    /// <summary>Fade-in a start needs: none when the clip is already silent where it begins.</summary>
    internal static int StartFade(AudioClip c, int frame)
    {
        if (frame <= 0 && c.StartsSilent) return 0;
        return FadeFrames;
    }

    internal void Post(in MixerCommand c)
    {
        // Leave room for the batch end marker.
        if (_write - Volatile.Read(ref _read) >= RingSize - 1)
        {
            if (!_overflowWarned) { _overflowWarned = true; Log.Warning("Mixer: command queue full; commands dropped."); }
            return;
        }
        _ring[_write & (RingSize - 1)] = c;
        _write++;
        _hasPending = true;
    }

    /// <summary>Ends the frame: hands this frame's commands to the render side as one batch.</summary>
    public void Commit()
    {
        if (!_hasPending) return;
        if (_write - Volatile.Read(ref _read) >= RingSize)
        {
            // No room for the marker: the batch waits for the next frame rather than splitting.
            return;
        }
        _ring[_write & (RingSize - 1)] = new MixerCommand { Kind = MixerCommandKind.EndBatch, Batch = _batch };
        _write++;
        Volatile.Write(ref _published, _write);
        _batch++;
        _hasPending = false;
    }

    /// <summary>
    /// Playback sample at which the given batch took effect, or null while it is still queued.
    /// Batches long past are answered with an estimate.
    /// </summary>
    public long? BatchStartSample(long batch)
    {
        if (batch > Volatile.Read(ref _appliedBatch)) return null;
        var i = (int)(batch % BatchHistory);
        // The slot may be reused for a much later batch while we read it: trust it only if its id held.
        var before = Volatile.Read(ref _batchId[i]);
        var s = Volatile.Read(ref _batchSample[i]);
        if (before == batch && Volatile.Read(ref _batchId[i]) == batch) return s;
        return long.MinValue / 4; // so old that any clip has run out
    }

    private volatile IMixerOutputTap? _outputTap;

    /// <summary>Hears every rendered block as it leaves the limiter, with the index of its first output frame.</summary>
    public IMixerOutputTap? OutputTap { get => _outputTap; set => _outputTap = value; }

    /// <summary>Renders interleaved stereo frames. Called by the output (audio thread or headless host).</summary>
    public void Render(Span<float> interleaved)
    {
        var frames = interleaved.Length / 2;
        var firstFrame = Interlocked.Read(ref _renderedSample);
        try
        {
            interleaved.Clear();
            DrainCommands();
            var off = 0;
            while (off < frames)
            {
                var n = Math.Min(512, frames - off);
                RenderBlock(interleaved.Slice(off * 2, n * 2), n);
                off += n;
            }
        }
        catch (Exception ex)
        {
            // Never throw into the audio device. Voice faults are handled per voice; this is the last guard.
            ReportFault(ex);
            interleaved.Clear();
        }
        var tap = _outputTap;
        if (tap != null)
        {
            try { tap.Write(firstFrame, interleaved); }
            catch (Exception ex) { ReportFault(ex); _outputTap = null; }
        }
        Interlocked.Add(ref _renderedSample, frames);
        Interlocked.Exchange(ref _outputOffset, Interlocked.Read(ref _renderedSample) - Interlocked.Read(ref _playbackSample));
    }

    private long _outputOffset;

    /// <summary>
    /// The output frame (the device's clock, and the frame of a recording of the output) that carries a playback
    /// sample, before the limiter's look-ahead: the two clocks part while the mixer is paused.
    /// </summary>
    public long OutputFrameOf(long playbackSample) => playbackSample + Interlocked.Read(ref _outputOffset);

    private void ReportFault(Exception ex)
    {
        if (Interlocked.Exchange(ref _faultLogged, 1) != 0) return;
        try { Log.Error("Mixer: rendering failed; the failing voice was dropped and the mix goes on.\n" + ex); }
        catch { /* the log must not take the audio thread down either */ }
    }

    private void DrainCommands()
    {
        var end = Volatile.Read(ref _published);
        while (_read < end)
        {
            ref var c = ref _ring[_read & (RingSize - 1)];
            if (c.Kind == MixerCommandKind.EndBatch)
            {
                var i = (int)(c.Batch % BatchHistory);
                Volatile.Write(ref _batchId[i], -1);
                Volatile.Write(ref _batchSample[i], _playbackSample);
                Volatile.Write(ref _batchId[i], c.Batch);
                Volatile.Write(ref _appliedBatch, c.Batch);
            }
            else if (c.At != MixerCommand.Now && c.At > _playbackSample) Schedule(c);
            else
            {
                // An untimed start or stop overrides whatever was scheduled for the voice.
                if (c.At == MixerCommand.Now && c.Kind is MixerCommandKind.Play or MixerCommandKind.Stop or MixerCommandKind.Cancel) Unschedule(c.Voice);
                if (c.At != MixerCommand.Now && c.Kind != MixerCommandKind.Mute) Unschedule(c.Voice); // a late timed start replaces a waiting one too
                Apply(c);
            }
            c.Clip = null;
            Volatile.Write(ref _read, _read + 1);
        }
    }

    private void Schedule(in MixerCommand c)
    {
        // One waiting start per voice: a later timed start or stop replaces the earlier one. Mutes queue beside them.
        if (c.Kind != MixerCommandKind.Mute) Unschedule(c.Voice);
        if (_scheduledCount >= MaxScheduled)
        {
            if (!_scheduleWarned) { _scheduleWarned = true; ReportFault(new InvalidOperationException("Mixer: too many scheduled commands.")); }
            return;
        }
        _scheduled[_scheduledCount++] = c;
    }

    private void Unschedule(int voice)
    {
        var w = 0;
        for (var i = 0; i < _scheduledCount; i++)
        {
            ref var s = ref _scheduled[i];
            if (s.Voice == voice && s.Kind != MixerCommandKind.Mute) continue;
            _scheduled[w++] = s;
        }
        for (var i = w; i < _scheduledCount; i++) _scheduled[i] = default;
        _scheduledCount = w;
    }

    private long NextScheduledSample()
    {
        var next = long.MaxValue;
        for (var i = 0; i < _scheduledCount; i++) if (_scheduled[i].At < next) next = _scheduled[i].At;
        return next;
    }

    private void ApplyDue()
    {
        if (_scheduledCount == 0) return;
        var w = 0;
        // Applied in posting order; the array keeps it since removals compact in place.
        for (var i = 0; i < _scheduledCount; i++)
        {
            var c = _scheduled[i];
            if (c.At <= _playbackSample) Apply(c);
            else _scheduled[w++] = c;
        }
        for (var i = w; i < _scheduledCount; i++) _scheduled[i] = default;
        _scheduledCount = w;
    }

    private void RenderBlock(Span<float> buf, int frames)
    {
        var paused = _paused || Application.AudioPaused;
        if (paused && _pauseGain <= 0f) { RunLimiter(buf, frames); return; }

        var advance = frames;
        if (paused)
        {
            // Fade out over one short span, then hold positions exactly.
            advance = Math.Min(frames, (int)MathF.Ceiling(_pauseGain * FadeFrames));
        }
        var done = 0;
        while (done < advance)
        {
            ApplyDue();
            var n = advance - done;
            var next = NextScheduledSample();
            if (next - _playbackSample < n) n = (int)(next - _playbackSample);
            MixVoices(buf.Slice(done * 2, n * 2), n, paused);
            Interlocked.Add(ref _playbackSample, n);
            done += n;
        }
        if (!paused) ApplyDue();
        RunLimiter(buf, frames);
    }

    private void MixVoices(Span<float> buf, int frames, bool fadingToPause)
    {
        var pauseStep = 1f / FadeFrames;
        var busStep = frames / (float)BusRampFrames;
        float bus0From = _busGain[0], bus1From = _busGain[1];
        float bus0Target = _busMuted[0] ? 0f : 1f, bus1Target = _busMuted[1] ? 0f : 1f;
        var bus0To = _busMuted[0] ? MathF.Max(0, bus0From - busStep) : MathF.Min(1, bus0From + busStep);
        var bus1To = _busMuted[1] ? MathF.Max(0, bus1From - busStep) : MathF.Min(1, bus1From + busStep);
        for (var v = 0; v < _voiceCount; v++)
        {
            ref var voice = ref _voices[v];
            try
            {
                VoiceProbe?.Invoke(voice.Id);
                var bFrom = voice.Bus == AudioBus.Music ? bus0From : bus1From;
                var bTarget = voice.Bus == AudioBus.Music ? bus0Target : bus1Target;
                // A tail keeps the mute it had; one-shots are not the singer's voice.
                var quiet = voice.Tail || voice.OneShot ? voice.Quiet : IsMutedId(voice.Id) ? 0f : 1f;
                MixVoice(ref voice, buf, frames, fadingToPause, _pauseGain, pauseStep, bFrom, bTarget, quiet);
            }
            catch (Exception ex)
            {
                ReportFault(ex);
                voice.Tail = true;
                voice.FadeOut = 0;
                voice.Loop = false;
            }
        }
        _busGain[0] = bus0To;
        _busGain[1] = bus1To;
        // The pause ramp runs once per block for all voices.
        if (fadingToPause) _pauseGain = MathF.Max(0, _pauseGain - frames * pauseStep);
        else if (_pauseGain < 1f) _pauseGain = MathF.Min(1, _pauseGain + frames * pauseStep);

        var w = 0;
        var endSample = _playbackSample + frames;
        for (var v = 0; v < _voiceCount; v++)
        {
            ref var x = ref _voices[v];
            var alive = x.Tail ? x.FadeOut > 0 && (x.Loop || x.Position < x.Clip.Frames) : x.Loop || x.Position < x.Clip.Frames;
            if (alive) { _voices[w++] = x; continue; }
            if (!x.Tail && !x.OneShot)
            {
                _endedId[_endedNext] = x.Id;
                _endedAt[_endedNext] = endSample - x.Overrun;
                _endedNext = (_endedNext + 1) % EndedHistory;
            }
        }
        for (var v = w; v < _voiceCount; v++) _voices[v] = default;
        _voiceCount = w;
    }

    private static void MixVoice(ref Voice voice, Span<float> buf, int frames, bool fadingToPause, float pauseGain, float pauseStep, float busFrom, float busTarget, float quiet)
    {
        var q = voice.Quiet;
        const float dq = 1f / FadeFrames;
        var data = voice.Clip.Pcm;
        var scale = voice.Clip.PcmScale;
        var n = voice.Clip.Frames;
        var tl = voice.Gain * MathF.Min(1, 1 - voice.Pan);
        var tr = voice.Gain * MathF.Min(1, 1 + voice.Pan);
        var dl = (tl - voice.GainL) / frames;
        var dr = (tr - voice.GainR) / frames;
        var gl = voice.GainL;
        var gr = voice.GainR;
        var b = busFrom;
        const float db = 1f / BusRampFrames;
        var pg = pauseGain;
        var pos = voice.Position;
        var i = 0;
        for (; i < frames; i++)
        {
            if (pos >= n)
            {
                if (!voice.Loop || n == 0) break;
                pos = 0;
            }
            var env = 1f;
            if (voice.FadeIn > 0) { env = 1f - voice.FadeIn / (float)(voice.FadeInTotal + 1); voice.FadeIn--; }
            if (voice.Tail)
            {
                if (voice.FadeOut <= 0) break;
                env *= voice.FadeOut / (float)(FadeFrames + 1);
                voice.FadeOut--;
            }
            if (fadingToPause) { env *= pg; pg = MathF.Max(0, pg - pauseStep); }
            else if (pg < 1f) { env *= pg; pg = MathF.Min(1, pg + pauseStep); }
            gl += dl; gr += dr;
            if (b != busTarget) b = busTarget > b ? MathF.Min(busTarget, b + db) : MathF.Max(busTarget, b - db);
            if (q != quiet) q = quiet > q ? MathF.Min(quiet, q + dq) : MathF.Max(quiet, q - dq);
            var k = pos * 2;
            var e = env * b * q;
            buf[i * 2] += data[k] * scale * gl * e;
            buf[i * 2 + 1] += data[k + 1] * scale * gr * e;
            pos++;
        }
        voice.Overrun = frames - i;
        voice.Quiet = i < frames ? quiet : q;
        voice.Position = pos;
        voice.Fresh = false;
        voice.GainL = tl;
        voice.GainR = tr;
    }

    // Look-ahead true-peak limiter. Each sample's needed gain (LimitLevel over its peak: the sample and the
    // oversampled points after it) passes a follower that
    // attacks at once and releases smoothly, then a sliding minimum and a box average: the gain has come
    // down along a ramp by the time the peak leaves the delay line. Below the limit the mix passes untouched
    // (only delayed). The hard guard behind it only catches what the estimate missed, and counts it.
    private void RunLimiter(Span<float> buf, int frames)
    {
        var masterStep = (_masterTarget - _master) / frames;
        for (var i = 0; i < frames; i++)
        {
            _master += masterStep;
            var l = buf[i * 2] * _master;
            var r = buf[i * 2 + 1] * _master;
            if (!float.IsFinite(l)) l = 0;
            if (!float.IsFinite(r)) r = 0;

            _histL[_histPos] = l;
            _histR[_histPos] = r;
            _histPos = (_histPos + 1) % Taps;
            var peak = MathF.Max(MathF.Abs(_histL[(_histPos + 5) % Taps]), MathF.Abs(_histR[(_histPos + 5) % Taps]));
            for (var p = 0; p < 3; p++)
            {
                float il = 0, ir = 0;
                for (var k = 0; k < Taps; k++)
                {
                    var c = Phase[p * Taps + k];
                    var j = (_histPos + k) % Taps;
                    il += _histL[j] * c;
                    ir += _histR[j] * c;
                }
                peak = MathF.Max(peak, MathF.Max(MathF.Abs(il), MathF.Abs(ir)));
            }
            var need = peak > LimitLevel ? LimitLevel / peak : 1f;
            _follow = need < _follow ? need : _follow + (1f - _follow) * Release;

            // Sliding minimum of the follower over the hold window (a monotonic queue).
            var t = _limiterClock++;
            while (_minCount > 0 && _minVal[(_minHead + _minCount - 1) % HoldLength] >= _follow) _minCount--;
            var slot = (_minHead + _minCount) % HoldLength;
            _minVal[slot] = _follow;
            _minAt[slot] = t;
            _minCount++;
            while (_minAt[_minHead] <= t - HoldLength) { _minHead = (_minHead + 1) % HoldLength; _minCount--; }
            var held = _minVal[_minHead];

            _boxSum += held - _box[_boxPos];
            _box[_boxPos] = held;
            _boxPos = (_boxPos + 1) % BoxLength;
            var g = (float)(_boxSum * (1.0 / BoxLength));
            if (g > 1f) g = 1f;

            var dl = _delay[_delayPos * 2];
            var dr = _delay[_delayPos * 2 + 1];
            _delay[_delayPos * 2] = l;
            _delay[_delayPos * 2 + 1] = r;
            _delayPos = (_delayPos + 1) % LookAheadFrames;

            if (_quitting)
            {
                g *= _quitLeft / (float)QuitFadeFrames;
                if (_quitLeft > 0) _quitLeft--;
                else _quitDone = true;
            }
            var ol = dl * g;
            var or = dr * g;
            if (ol > Ceiling || ol < -Ceiling) { ol = Math.Clamp(ol, -Ceiling, Ceiling); Interlocked.Increment(ref _guardClamps); }
            if (or > Ceiling || or < -Ceiling) { or = Math.Clamp(or, -Ceiling, Ceiling); Interlocked.Increment(ref _guardClamps); }
            buf[i * 2] = ol;
            buf[i * 2 + 1] = or;
        }
        _master = _masterTarget;
        // Drift of the running sum stays far below a sample's resolution, but re-add it now and then anyway.
        if ((_limiterClock & 0xFFFF) < frames) { double sum = 0; for (var k = 0; k < BoxLength; k++) sum += _box[k]; _boxSum = sum; }
    }

    private void Apply(in MixerCommand c)
    {
        switch (c.Kind)
        {
            case MixerCommandKind.Play:
            {
                // A start posted for a sample already rendered begins that far into its clip: late, never out of step.
                var frame = c.Frame;
                if (c.At != MixerCommand.Now && c.At < _playbackSample) frame = (int)Math.Min(int.MaxValue, frame + (_playbackSample - c.At));
                if (c.Clip!.Frames > 0 && frame >= c.Clip.Frames) frame = c.Loop ? frame % c.Clip.Frames : c.Clip.Frames;
                var seamless = frame == 0 && c.At != MixerCommand.Now && ContinuesAtSeam(c.Voice);
                if (seamless) DropVoice(c.Voice);
                else FadeOutVoice(c.Voice);
                var fade = seamless ? 0 : StartFade(c.Clip, frame);
                Add(new Voice
                {
                    Id = c.Voice, Clip = c.Clip, Position = frame, Gain = c.Gain, Pan = c.Pan, Loop = c.Loop, Bus = c.Bus,
                    GainL = c.Gain * MathF.Min(1, 1 - c.Pan), GainR = c.Gain * MathF.Min(1, 1 + c.Pan),
                    FadeIn = fade, FadeInTotal = fade,
                });
                break;
            }
            case MixerCommandKind.OneShot:
            {
                var fade = StartFade(c.Clip!, 0);
                Add(new Voice
                {
                    Id = c.Voice, Clip = c.Clip!, Gain = c.Gain * c.Scale, Pan = c.Pan, OneShot = true, Scale = c.Scale, Bus = c.Bus,
                    GainL = c.Gain * c.Scale * MathF.Min(1, 1 - c.Pan), GainR = c.Gain * c.Scale * MathF.Min(1, 1 + c.Pan),
                    FadeIn = fade, FadeInTotal = fade,
                });
                break;
            }
            case MixerCommandKind.Stop:
                FadeOutVoice(c.Voice);
                break;
            case MixerCommandKind.Mute:
                SetMuted(c.Voice, c.Loop);
                break;
            case MixerCommandKind.Params:
                for (var v = 0; v < _voiceCount; v++)
                {
                    ref var x = ref _voices[v];
                    if (x.Id != c.Voice || x.Tail) continue;
                    // Volume and mute reach the source's one-shots too; loop and position are the main voice's.
                    x.Bus = c.Bus;
                    if (x.OneShot) { x.Gain = c.Gain * x.Scale; x.Pan = c.Pan; }
                    else { x.Gain = c.Gain; x.Pan = c.Pan; x.Loop = c.Loop; }
                }
                break;
        }
    }

    private bool IsMutedId(int id)
    {
        for (var i = 0; i < _mutedCount; i++) if (_mutedIds[i] == id) return true;
        return false;
    }

    private void SetMuted(int id, bool muted)
    {
        var at = -1;
        for (var i = 0; i < _mutedCount; i++) if (_mutedIds[i] == id) { at = i; break; }
        if (muted && at < 0 && _mutedCount < _mutedIds.Length) _mutedIds[_mutedCount++] = id;
        else if (!muted && at >= 0) _mutedIds[at] = _mutedIds[--_mutedCount];
        // A start on this very sample is not heard yet: it begins in the new state rather than ramping into it.
        for (var v = 0; v < _voiceCount; v++)
        {
            ref var x = ref _voices[v];
            if (x.Id == id && x.Fresh && !x.Tail && !x.OneShot) x.Quiet = muted ? 0f : 1f;
        }
    }

    // The voice's clip ends (or wraps) on exactly this sample, so a start from the top carries straight on.
    private bool ContinuesAtSeam(int id)
    {
        for (var v = 0; v < _voiceCount; v++)
        {
            ref var x = ref _voices[v];
            if (x.Id != id || x.OneShot || x.Tail) continue;
            var n = x.Clip.Frames;
            return n > 0 && x.Position >= n;
        }
        for (var i = 0; i < EndedHistory; i++)
            if (_endedId[i] == id && _endedAt[i] == _playbackSample) return true;
        return false;
    }

    private void DropVoice(int id)
    {
        var w = 0;
        for (var v = 0; v < _voiceCount; v++)
        {
            ref var x = ref _voices[v];
            if (x.Id == id && !x.OneShot && !x.Tail) continue;
            _voices[w++] = x;
        }
        for (var v = w; v < _voiceCount; v++) _voices[v] = default;
        _voiceCount = w;
    }

    // A stopped voice keeps sounding for a few milliseconds as a fading tail, so a stop never clicks.
    private void FadeOutVoice(int id)
    {
        for (var v = 0; v < _voiceCount; v++)
        {
            ref var x = ref _voices[v];
            if (x.Id != id || x.OneShot || x.Tail) continue;
            if (x.Fresh) { x.Tail = true; x.FadeOut = 0; continue; }
            var atEnd = !x.Loop && x.Position >= x.Clip.Frames;
            if (atEnd || x.Clip.Frames == 0) { x.Tail = true; x.FadeOut = 0; continue; }
            x.Tail = true;
            x.FadeOut = FadeFrames;
        }
    }

    private void Add(in Voice v)
    {
        if (_voiceCount >= MaxVoices)
        {
            // Make room by dropping the oldest tail, else ignore the start.
            var t = -1;
            for (var i = 0; i < _voiceCount; i++) if (_voices[i].Tail) { t = i; break; }
            if (t < 0) return;
            for (var i = t; i < _voiceCount - 1; i++) _voices[i] = _voices[i + 1];
            _voiceCount--;
        }
        _voices[_voiceCount] = v;
        _voices[_voiceCount].Quiet = !v.OneShot && IsMutedId(v.Id) ? 0f : 1f;
        _voices[_voiceCount++].Fresh = true;
    }
}
