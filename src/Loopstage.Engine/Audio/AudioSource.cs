using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Audio;

/// <summary>
/// Plays one clip on the mixer. Play, stop and seek made during a frame take effect on one sample
/// for all sources (see <see cref="Mixer"/>). Playing state is tracked on the main thread from the mixer clock.
/// </summary>
public sealed class AudioSource : Component
{
    private static int _nextId;
    internal readonly int VoiceId = Interlocked.Increment(ref _nextId);
    private float _volume = 1f, _pan;
    private bool _mute;
    private long _batch = -1;         // mixer batch that carried the current play
    private int _startFrame;          // clip frame it began from
    private bool _playing;

    public AudioClip? Clip { get; set; }
    public bool Loop { get => _loop; set { _loop = value; Mixer.Current.Post(MixerCommand.Params(this)); } }
    private bool _loop;
    public bool PlayOnAwake { get; set; }
    /// <summary>-1 left .. 1 right.</summary>
    public float Pan { get => _pan; set { _pan = Math.Clamp(value, -1, 1); Mixer.Current.Post(MixerCommand.Params(this)); } }
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0, 1); Mixer.Current.Post(MixerCommand.Params(this)); } }
    public bool Mute { get => _mute; set { _mute = value; Mixer.Current.Post(MixerCommand.Params(this)); } }

    // Frames played since the current play took effect; 0 while its batch is still queued.
    private long Played()
    {
        var start = Mixer.Current.BatchStartSample(_batch);
        if (start == null) return 0;
        return Math.Max(0, Mixer.Current.PlaybackSample - start.Value);
    }

    /// <summary>True while the clip is sounding (a non-looping clip ends by itself).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null) return false;
            if (Loop) return true;
            return _startFrame + Played() < Clip.Frames;
        }
    }

    /// <summary>Playback position in clip frames.</summary>
    public int TimeSamples
    {
        get
        {
            if (!_playing || Clip == null) return _startFrame;
            var pos = _startFrame + Played();
            return (int)(Loop && Clip.Frames > 0 ? pos % Clip.Frames : Math.Min(pos, Clip.Frames));
        }
        set
        {
            _startFrame = Math.Max(0, value);
            if (_playing && Clip != null) Post();
        }
    }

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => TimeSamples / (float)AudioClip.SampleRate;
        set => TimeSamples = (int)(value * AudioClip.SampleRate);
    }

    public void Play()
    {
        if (Clip == null) { if (_playing) Mixer.Current.Post(MixerCommand.Stop(this)); _playing = false; return; }
        if (Clip.Frames > 0 && _startFrame >= Clip.Frames) _startFrame = Loop ? _startFrame % Clip.Frames : 0;
        _playing = true;
        Post();
    }

    private void Post()
    {
        _batch = Mixer.Current.PendingBatch;
        Mixer.Current.Post(MixerCommand.Play(this, Clip!, _startFrame));
    }

    public void Stop()
    {
        if (_playing) Mixer.Current.Post(MixerCommand.Stop(this));
        _playing = false;
        _startFrame = 0;
    }

    public void Pause()
    {
        if (!_playing) return;
        _startFrame = TimeSamples;
        _playing = false;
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
        if (_playing) Mixer.Current.Post(MixerCommand.Stop(this));
        _playing = false;
    }

    protected override void OnDestroy() => Mixer.Current.Post(MixerCommand.Stop(this));
}
