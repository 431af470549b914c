using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Audio;

/// <summary>
/// Plays one clip on the mixer. Play, stop and seek made during a frame take effect on one sample
/// for all sources (see <see cref="Mixer"/>); <see cref="PlayAt(long, int)"/> starts on a chosen playback
/// sample instead. Playing state is tracked on the main thread from the mixer clock.
/// </summary>
public sealed class AudioSource : Component
{
    private static int _nextId;
    internal readonly int VoiceId = Interlocked.Increment(ref _nextId);
    private float _volume = 1f, _pan;
    private bool _mute;
    private AudioBus _bus;
    private long _batch = -1;         // mixer batch that carried the current untimed play
    private long _startSample = long.MinValue; // playback sample of the current timed play (MinValue: untimed)
    private int _startFrame;          // clip frame the current play began from
    private int _cue;                 // clip frame the next Play begins from
    private bool _playing;
    private AudioClip? _playingClip;  // what the mixer plays now (Clip may already name the next one)

    // A timed start not reached yet; becomes the current play once the playback clock gets there.
    private bool _hasNext;
    private long _nextSample;
    private int _nextFrame;
    private AudioClip? _nextClip;

    public AudioClip? Clip { get; set; }
    public bool Loop { get => _loop; set { _loop = value; Mixer.Current.Post(MixerCommand.Params(this)); } }
    private bool _loop;
    public bool PlayOnAwake { get; set; }
    /// <summary>-1 left .. 1 right.</summary>
    public float Pan { get => _pan; set { _pan = Math.Clamp(value, -1, 1); Mixer.Current.Post(MixerCommand.Params(this)); } }
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0, 1); Mixer.Current.Post(MixerCommand.Params(this)); } }
    public bool Mute { get => _mute; set { _mute = value; Mixer.Current.Post(MixerCommand.Params(this)); } }
    /// <summary>The mixer bus this source plays on (music unless set).</summary>
    public AudioBus Bus { get => _bus; set { _bus = value; Mixer.Current.Post(MixerCommand.Params(this)); } }

    private void Promote()
    {
        if (!_hasNext || Mixer.Current.PlaybackSample < _nextSample) return;
        _hasNext = false;
        _playingClip = _nextClip;
        _playing = _nextClip != null;
        _startSample = _nextSample;
        _startFrame = _nextFrame;
        _nextClip = null;
    }

    // Frames played since the current play took effect; 0 while it is still queued.
    private long Played()
    {
        if (_startSample != long.MinValue) return Math.Max(0, Mixer.Current.PlaybackSample - _startSample);
        var start = Mixer.Current.BatchStartSample(_batch);
        if (start == null) return 0;
        return Math.Max(0, Mixer.Current.PlaybackSample - start.Value);
    }

    /// <summary>True while the clip is sounding (a non-looping clip ends by itself).</summary>
    public bool IsPlaying
    {
        get
        {
            Promote();
            var clip = _playingClip;
            if (!_playing || clip == null) return false;
            if (Loop) return true;
            return _startFrame + Played() < clip.Frames;
        }
    }

    /// <summary>The clip sounding now (<see cref="Clip"/> may already name the next one); null when silent.</summary>
    public AudioClip? PlayingClip { get { Promote(); return _playing ? _playingClip : null; } }

    /// <summary>A timed start is waiting for its sample.</summary>
    public bool IsScheduled { get { Promote(); return _hasNext; } }
    /// <summary>The playback sample of the waiting timed start, if any.</summary>
    public long? ScheduledSample { get { Promote(); return _hasNext ? _nextSample : null; } }

    /// <summary>The playback sample the last stop posted for this voice lands on (a timed stop's own, an untimed one's first reachable); null before any.</summary>
    public long? StoppedAt { get; private set; }

    /// <summary>
    /// Playback position in clip frames. Setting it chooses where the next <see cref="Play"/> begins; it never
    /// restarts a playing voice by itself, so "position 0, then play" is one start.
    /// </summary>
    public int TimeSamples
    {
        get
        {
            Promote();
            var clip = _playingClip;
            if (!_playing || clip == null) return _cue;
            var pos = _startFrame + Played();
            return (int)(Loop && clip.Frames > 0 ? pos % clip.Frames : Math.Min(pos, clip.Frames));
        }
        set => _cue = Math.Max(0, value);
    }

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => TimeSamples / (float)AudioClip.SampleRate;
        set => TimeSamples = (int)(value * AudioClip.SampleRate);
    }

    public void Play()
    {
        Promote();
        _hasNext = false;
        _nextClip = null;
        if (Clip == null) { if (_playing) Mixer.Current.Post(MixerCommand.Stop(this)); _playing = false; _playingClip = null; return; }
        if (Clip.Frames > 0 && _cue >= Clip.Frames) _cue = Loop ? _cue % Clip.Frames : 0;
        _startFrame = _cue;
        _playing = true;
        _playingClip = Clip;
        _startSample = long.MinValue;
        _batch = Mixer.Current.PendingBatch;
        Mixer.Current.Post(MixerCommand.Play(this, Clip, _startFrame));
    }

    /// <summary>
    /// Starts <see cref="Clip"/> on exactly the given playback sample, <paramref name="clipOffset"/> frames into
    /// it. Post it ahead of time; a start that arrives late begins that much further into the clip, in step.
    /// A voice has at most one waiting timed start: a later one replaces it.
    /// </summary>
    public void PlayAt(long startSample, int clipOffset = 0) => PlayAt(Clip, startSample, clipOffset);

    /// <summary>Starts the given clip on the sample without changing <see cref="Clip"/> now; no clip stops the voice there.</summary>
    public void PlayAt(AudioClip? clip, long startSample, int clipOffset = 0)
    {
        Promote();
        clipOffset = Math.Max(0, clipOffset);
        if (clip != null && clip.Frames > 0 && clipOffset >= clip.Frames) clipOffset = Loop ? clipOffset % clip.Frames : clip.Frames;
        _hasNext = true;
        _nextSample = startSample;
        _nextFrame = clipOffset;
        _nextClip = clip;
        Mixer.Current.Post(clip == null ? MixerCommand.Stop(this, startSample) : MixerCommand.Play(this, clip, clipOffset, startSample));
        if (clip == null) StoppedAt = Math.Max(startSample, Mixer.Current.PendingSample);
        Promote();
    }

    /// <summary>
    /// Silences the voice from exactly the given playback sample on (or brings it back there), while it keeps
    /// playing in step; its later starts keep the state. Unlike <see cref="Mute"/> it waits beside a timed start.
    /// </summary>
    public void MuteFrom(bool muted, long sample) => Mixer.Current.Post(MixerCommand.Mute(this, muted, sample));

    /// <summary>Withdraws a waiting timed start; what plays now goes on.</summary>
    public void CancelScheduled()
    {
        Promote();
        if (!_hasNext) return;
        _hasNext = false;
        _nextClip = null;
        Mixer.Current.Post(MixerCommand.Cancel(this));
    }

    public void Stop()
    {
        Promote();
        if (_playing || _hasNext) { Mixer.Current.Post(MixerCommand.Stop(this)); StoppedAt = Mixer.Current.PendingSample; }
        _playing = false;
        _hasNext = false;
        _nextClip = null;
        _playingClip = null;
        _cue = 0;
    }

    public void Pause()
    {
        Promote();
        if (!_playing && !_hasNext) return;
        _cue = _playing ? TimeSamples : 0;
        _playing = false;
        _hasNext = false;
        _nextClip = null;
        Mixer.Current.Post(MixerCommand.Stop(this));
    }

    /// <summary>Plays a clip once over whatever this source plays, at a volume scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Mixer.Current.Post(MixerCommand.OneShot(this, clip, volumeScale));
    }

    internal float EffectiveGain => _mute ? 0 : _volume;

    protected override void Awake()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected override void OnDisable()
    {
        if (_playing || _hasNext) { Mixer.Current.Post(MixerCommand.Stop(this)); StoppedAt = Mixer.Current.PendingSample; }
        _playing = false;
        _hasNext = false;
        _nextClip = null;
    }

    protected override void OnDestroy() => Mixer.Current.Post(MixerCommand.Stop(this));
}
