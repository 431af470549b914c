using Loopstage.Engine.Logging;

namespace Loopstage.Engine.Audio;

internal enum MixerCommandKind : byte { Play, Stop, Params, OneShot, EndBatch }

internal struct MixerCommand
{
    public MixerCommandKind Kind;
    public int Voice;
    public AudioClip? Clip;
    public int Frame;
    public int FadeIn;
    public float Gain;
    public float Pan;
    public float Scale;
    public bool Loop;
    public long Batch;

    public static MixerCommand Play(AudioSource s, AudioClip c, int frame) =>
        new() { Kind = MixerCommandKind.Play, Voice = s.VoiceId, Clip = c, Frame = frame, FadeIn = Mixer.StartFade(c, frame), Gain = s.EffectiveGain, Pan = s.Pan, Loop = s.Loop };
    public static MixerCommand Stop(AudioSource s) => new() { Kind = MixerCommandKind.Stop, Voice = s.VoiceId };
    public static MixerCommand Params(AudioSource s) => new() { Kind = MixerCommandKind.Params, Voice = s.VoiceId, Gain = s.EffectiveGain, Pan = s.Pan, Loop = s.Loop };
    public static MixerCommand OneShot(AudioSource s, AudioClip c, float scale) =>
        new() { Kind = MixerCommandKind.OneShot, Voice = s.VoiceId, Clip = c, FadeIn = Mixer.StartFade(c, 0), Gain = s.EffectiveGain, Scale = scale, Pan = s.Pan };
}

/// <summary>
/// Software mixer with its own sample clock (48 kHz stereo). The main thread posts commands; at the end of
/// a frame they are committed as one batch, and the render side applies a whole batch at one sample index,
/// so voices restarted in the same frame start on the same sample.
/// </summary>
/// <remarks>
/// Threading: exactly one producer (the main thread: Post/Commit) and one consumer (whoever calls Render,
/// normally the audio callback). Commands travel through a fixed ring whose write index is published only
/// at Commit, so the consumer never sees half a batch. Render allocates nothing and takes no lock.
/// </remarks>
public sealed class Mixer
{
    public const int SampleRate = AudioClip.SampleRate;
    /// <summary>Fade applied where a voice starts or stops mid-sound, in frames (3 ms).</summary>
    public const int FadeFrames = 144;
    /// <summary>The limiter keeps the mix at or below this level (−1 dBFS).</summary>
    public const float Ceiling = 0.891f;
    /// <summary>Above this level the limiter starts to pull the gain down.</summary>
    public const float Knee = 0.75f;

    public static Mixer Current { get; internal set; } = new();

    private const int RingSize = 1 << 14;
    private const int MaxVoices = 128;
    private const int BatchHistory = 4096;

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

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _voiceCount;
    private long _renderedSample;
    private long _playbackSample;
    private volatile float _masterTarget = 1f;
    private float _master = 1f;
    private volatile bool _paused;
    private float _pauseGain = 1f;

    // Limiter state.
    private float _env;
    private static readonly float EnvAttack = 1f - MathF.Exp(-1f / (0.0005f * SampleRate));
    private static readonly float EnvRelease = 1f - MathF.Exp(-1f / (0.1f * SampleRate));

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
    }

    public Mixer()
    {
        Array.Fill(_batchId, -1L);
    }

    /// <summary>Frames handed to the output so far (the device clock; runs while paused).</summary>
    public long RenderedSample => Interlocked.Read(ref _renderedSample);
    /// <summary>Frames voices have advanced so far (holds while paused). Voice positions count on this clock.</summary>
    public long PlaybackSample => Interlocked.Read(ref _playbackSample);
    /// <summary>The playback clock as the main thread sees it.</summary>
    public long CommittedSample => PlaybackSample;
    /// <summary>Earliest playback sample at which commands posted now can take effect.</summary>
    public long PendingSample => PlaybackSample;
    /// <summary>Id of the batch that commands posted now belong to.</summary>
    public long PendingBatch => _batch;

    public float MasterVolume { get => _masterTarget; set => _masterTarget = Math.Clamp(value, 0, 1); }
    public bool Paused { get => _paused; set => _paused = value; }
    public int ActiveVoiceCount => _voiceCount;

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

    /// <summary>Renders interleaved stereo frames. Called by the output (audio thread or headless host).</summary>
    public void Render(Span<float> interleaved)
    {
        var frames = interleaved.Length / 2;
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
        catch
        {
            // The render path must never throw into the audio device: drop the mix instead.
            interleaved.Clear();
            _voiceCount = 0;
        }
        Interlocked.Add(ref _renderedSample, frames);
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
            else Apply(c);
            c.Clip = null;
            Volatile.Write(ref _read, _read + 1);
        }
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
        MixVoices(buf, advance, paused);
        Interlocked.Add(ref _playbackSample, advance);
        RunLimiter(buf, frames);
    }

    private void MixVoices(Span<float> buf, int frames, bool fadingToPause)
    {
        var pauseStep = 1f / FadeFrames;
        for (var v = 0; v < _voiceCount; v++)
        {
            ref var voice = ref _voices[v];
            var data = voice.Clip.Data;
            var n = voice.Clip.Frames;
            var tl = voice.Gain * MathF.Min(1, 1 - voice.Pan);
            var tr = voice.Gain * MathF.Min(1, 1 + voice.Pan);
            var dl = (tl - voice.GainL) / frames;
            var dr = (tr - voice.GainR) / frames;
            var gl = voice.GainL;
            var gr = voice.GainR;
            var pg = _pauseGain;
            var pos = voice.Position;
            for (var i = 0; i < frames; i++)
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
                var k = pos * 2;
                buf[i * 2] += data[k] * gl * env;
                buf[i * 2 + 1] += data[k + 1] * gr * env;
                pos++;
            }
            voice.Position = pos;
            voice.Fresh = false;
            voice.GainL = tl;
            voice.GainR = tr;
        }
        // The pause ramp runs once per block for all voices.
        if (fadingToPause) _pauseGain = MathF.Max(0, _pauseGain - frames * pauseStep);
        else if (_pauseGain < 1f) _pauseGain = MathF.Min(1, _pauseGain + frames * pauseStep);

        var w = 0;
        for (var v = 0; v < _voiceCount; v++)
        {
            ref var x = ref _voices[v];
            var alive = x.Tail ? x.FadeOut > 0 && (x.Loop || x.Position < x.Clip.Frames) : x.Loop || x.Position < x.Clip.Frames;
            if (alive) _voices[w++] = x;
        }
        for (var v = w; v < _voiceCount; v++) _voices[v] = default;
        _voiceCount = w;
    }

    // Peak limiter without look-ahead (a start lands on the output on the sample it was applied): the gain
    // follows a peak envelope (0.5 ms attack, 100 ms release) so loud passages are turned down smoothly to
    // the knee; a sample that would still pass the ceiling before the envelope catches up is scaled to it.
    // Below the knee the mix passes untouched.
    private void RunLimiter(Span<float> buf, int frames)
    {
        var masterStep = (_masterTarget - _master) / frames;
        var env = _env;
        for (var i = 0; i < frames; i++)
        {
            _master += masterStep;
            var l = buf[i * 2] * _master;
            var r = buf[i * 2 + 1] * _master;
            if (!float.IsFinite(l)) l = 0;
            if (!float.IsFinite(r)) r = 0;
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            env += (peak - env) * (peak > env ? EnvAttack : EnvRelease);
            var g = env > Knee ? Knee / env : 1f;
            if (peak * g > Ceiling) g = Ceiling / peak;
            buf[i * 2] = l * g;
            buf[i * 2 + 1] = r * g;
        }
        _env = env;
        _master = _masterTarget;
    }

    private void Apply(in MixerCommand c)
    {
        switch (c.Kind)
        {
            case MixerCommandKind.Play:
                FadeOutVoice(c.Voice);
                Add(new Voice
                {
                    Id = c.Voice, Clip = c.Clip!, Position = c.Frame, Gain = c.Gain, Pan = c.Pan, Loop = c.Loop,
                    GainL = c.Gain * MathF.Min(1, 1 - c.Pan), GainR = c.Gain * MathF.Min(1, 1 + c.Pan),
                    FadeIn = c.FadeIn, FadeInTotal = c.FadeIn,
                });
                break;
            case MixerCommandKind.OneShot:
                Add(new Voice
                {
                    Id = c.Voice, Clip = c.Clip!, Gain = c.Gain * c.Scale, Pan = c.Pan, OneShot = true, Scale = c.Scale,
                    GainL = c.Gain * c.Scale * MathF.Min(1, 1 - c.Pan), GainR = c.Gain * c.Scale * MathF.Min(1, 1 + c.Pan),
                    FadeIn = c.FadeIn, FadeInTotal = c.FadeIn,
                });
                break;
            case MixerCommandKind.Stop:
                FadeOutVoice(c.Voice);
                break;
            case MixerCommandKind.Params:
                for (var v = 0; v < _voiceCount; v++)
                {
                    ref var x = ref _voices[v];
                    if (x.Id != c.Voice || x.Tail) continue;
                    // Volume and mute reach the source's one-shots too; loop and position are the main voice's.
                    if (x.OneShot) { x.Gain = c.Gain * x.Scale; x.Pan = c.Pan; }
                    else { x.Gain = c.Gain; x.Pan = c.Pan; x.Loop = c.Loop; }
                }
                break;
        }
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
        _voices[_voiceCount++].Fresh = true;
    }
}
