using System.Collections.Concurrent;

namespace Loopstage.Engine.Audio;

internal enum MixerCommandKind : byte { Play, Stop, Seek, Params, OneShot }

internal readonly struct MixerCommand
{
    public MixerCommandKind Kind { get; init; }
    public int Voice { get; init; }
    public AudioClip? Clip { get; init; }
    public int Frame { get; init; }
    public float Gain { get; init; }
    public float Pan { get; init; }
    public bool Loop { get; init; }

    public static MixerCommand Play(AudioSource s, AudioClip c, int frame) =>
        new() { Kind = MixerCommandKind.Play, Voice = s.VoiceId, Clip = c, Frame = frame, Gain = s.EffectiveGain, Pan = s.Pan, Loop = s.Loop };
    public static MixerCommand Stop(AudioSource s) => new() { Kind = MixerCommandKind.Stop, Voice = s.VoiceId };
    public static MixerCommand Seek(AudioSource s, int frame) => new() { Kind = MixerCommandKind.Seek, Voice = s.VoiceId, Frame = frame };
    public static MixerCommand Params(AudioSource s) => new() { Kind = MixerCommandKind.Params, Voice = s.VoiceId, Gain = s.EffectiveGain, Pan = s.Pan, Loop = s.Loop };
    public static MixerCommand OneShot(AudioSource s, AudioClip c, float scale) =>
        new() { Kind = MixerCommandKind.OneShot, Voice = s.VoiceId, Clip = c, Gain = s.EffectiveGain * scale, Pan = s.Pan };
}

/// <summary>
/// Software mixer with its own sample clock (48 kHz stereo). The main thread posts commands; at the end of
/// a frame they are committed as one batch, and the audio side applies a whole batch at one sample index,
/// so voices restarted in the same frame start on the same sample.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = AudioClip.SampleRate;
    public static Mixer Current { get; internal set; } = new();

    private List<MixerCommand> _building = new(64);
    private readonly ConcurrentQueue<MixerCommand[]> _batches = new();
    private readonly Voice[] _voices = new Voice[128];
    private int _voiceCount;
    private long _renderedSample;
    private float _masterGain = 1f;

    private struct Voice
    {
        public int Id;
        public AudioClip Clip;
        public int Position;
        public float Gain, Pan;
        public bool Loop, OneShot;
    }

    /// <summary>Samples rendered so far (audio side).</summary>
    public long RenderedSample => Interlocked.Read(ref _renderedSample);
    /// <summary>The mixer clock as last seen by the main thread at a frame commit.</summary>
    public long CommittedSample => RenderedSample;
    /// <summary>The sample from which the current frame's commands count as started.</summary>
    public long PendingSample => RenderedSample;
    public float MasterVolume { get => _masterGain; set => _masterGain = Math.Clamp(value, 0, 1); }
    public bool Paused { get; set; }

    internal void Post(in MixerCommand c) => _building.Add(c);

    /// <summary>Ends the frame: hands this frame's commands to the audio side as one batch.</summary>
    public void Commit()
    {
        if (_building.Count == 0) return;
        _batches.Enqueue(_building.ToArray());
        _building.Clear();
    }

    /// <summary>Renders interleaved stereo frames. Called by the output (audio thread or headless host).</summary>
    public void Render(Span<float> interleaved)
    {
        var frames = interleaved.Length / 2;
        while (_batches.TryDequeue(out var batch)) foreach (var c in batch) Apply(c);
        interleaved.Clear();
        if (!Paused && !Engine.Application.AudioPaused)
        {
            for (var v = 0; v < _voiceCount; v++)
            {
                ref var voice = ref _voices[v];
                var data = voice.Clip.Data;
                var n = voice.Clip.Frames;
                var gl = voice.Gain * MathF.Min(1, 1 - voice.Pan);
                var gr = voice.Gain * MathF.Min(1, 1 + voice.Pan);
                for (var i = 0; i < frames; i++)
                {
                    if (voice.Position >= n)
                    {
                        if (!voice.Loop || n == 0) break;
                        voice.Position = 0;
                    }
                    var k = voice.Position * 2;
                    interleaved[i * 2] += data[k] * gl;
                    interleaved[i * 2 + 1] += data[k + 1] * gr;
                    voice.Position++;
                }
            }
            // drop finished voices
            var w = 0;
            for (var v = 0; v < _voiceCount; v++)
                if (_voices[v].Loop || _voices[v].Position < _voices[v].Clip.Frames) _voices[w++] = _voices[v];
            for (var v = w; v < _voiceCount; v++) _voices[v] = default;
            _voiceCount = w;
            Limit(interleaved);
        }
        Interlocked.Add(ref _renderedSample, frames);
    }

    private void Limit(Span<float> buf)
    {
        var g = _masterGain;
        for (var i = 0; i < buf.Length; i++)
        {
            var x = buf[i] * g;
            // soft knee above 0.8, never past 0.98
            var a = MathF.Abs(x);
            if (a > 0.8f) x = MathF.Sign(x) * (0.8f + 0.18f * MathF.Tanh((a - 0.8f) / 0.18f));
            buf[i] = x;
        }
    }

    private void Apply(in MixerCommand c)
    {
        switch (c.Kind)
        {
            case MixerCommandKind.Play:
                Remove(c.Voice, oneShots: false);
                Add(new Voice { Id = c.Voice, Clip = c.Clip!, Position = c.Frame, Gain = c.Gain, Pan = c.Pan, Loop = c.Loop });
                break;
            case MixerCommandKind.OneShot:
                Add(new Voice { Id = c.Voice, Clip = c.Clip!, Gain = c.Gain, Pan = c.Pan, OneShot = true });
                break;
            case MixerCommandKind.Stop:
                Remove(c.Voice, oneShots: false);
                break;
            case MixerCommandKind.Seek:
                for (var v = 0; v < _voiceCount; v++) if (_voices[v].Id == c.Voice && !_voices[v].OneShot) _voices[v].Position = c.Frame;
                break;
            case MixerCommandKind.Params:
                for (var v = 0; v < _voiceCount; v++)
                    if (_voices[v].Id == c.Voice && !_voices[v].OneShot) { _voices[v].Gain = c.Gain; _voices[v].Pan = c.Pan; _voices[v].Loop = c.Loop; }
                break;
        }
    }

    private void Add(in Voice v)
    {
        if (_voiceCount >= _voices.Length) return;
        _voices[_voiceCount++] = v;
    }

    private void Remove(int id, bool oneShots)
    {
        var w = 0;
        for (var v = 0; v < _voiceCount; v++)
            if (_voices[v].Id != id || (_voices[v].OneShot && !oneShots)) _voices[w++] = _voices[v];
        for (var v = w; v < _voiceCount; v++) _voices[v] = default;
        _voiceCount = w;
    }

    public int ActiveVoiceCount => _voiceCount;
}
