using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;

namespace Loopstage.Game.Merge;

/// <summary>
/// Turns the board into music: every 4.8 s each piece level on the board sounds its own voice once, all of
/// them on the same sample. Beats count on the mixer's sample clock from 4.8 s after the scene starts; each
/// is posted a little ahead, with the levels present at that moment.
/// </summary>
public sealed class MergeLoopAudioController : Component
{
    public const int LevelCount = 11;
    /// <summary>How far ahead of its sample a beat is posted (0.1 s).</summary>
    public const long ScheduleAheadSamples = 4800;

    static MergeLoopAudioController() => GameEngine.OnReset(() => Instance = null);
    public static MergeLoopAudioController? Instance { get; private set; }

    public float loopTime = 4.8f;
    public AudioSource?[] audioSources = new AudioSource?[LevelCount];

    private BarClock? _clock;
    private BarScheduler? _beats;

    /// <summary>Beats posted so far.</summary>
    public int BeatCount { get; private set; }
    /// <summary>The sample of the last beat posted and the levels it sounded (bit m for level m).</summary>
    public long LastBeatSample { get; private set; } = -1;
    public int LastBeatLevels { get; private set; }
    public BarClock? Clock => _clock;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        for (var n = 1; n <= LevelCount; n++)
        {
            var child = SceneObject.FindChild(n.ToString());
            if (child == null) { Log.Error("Object with name " + n + " not found in " + SceneObject.Name); continue; }
            var source = child.GetComponent<AudioSource>();
            if (source == null) { Log.Error("AudioSource not found on object " + n); continue; }
            audioSources[n - 1] = source;
        }
        var length = BarClock.ToSamples(loopTime);
        _clock = new BarClock(Mixer.Current.PendingSample + length, length);
        _beats = new BarScheduler(_clock, ScheduleAheadSamples, firstBar: 0);
    }

    /// <summary>The first beat-grid sample at or after the given one (the grid runs back to the scene start).</summary>
    public long NextGridSample(long sample)
    {
        if (_clock == null) return sample;
        return _clock.NextBarStart(sample);
    }

    protected override void Update()
    {
        // Beats are only posted: nothing waits for one to be heard.
        if (_beats == null || !_beats.CatchUp(Mixer.Current)) return;
        var at = _beats.NextStart;
        _beats.Advance();
        // A frozen game (a full-screen ad) skips its beats; the grid goes on.
        if (GameClock.TimeScale == 0) return;
        var levels = 0;
        for (var m = 0; m < LevelCount; m++)
        {
            var source = audioSources[m];
            if (source == null || source.IsDestroyed || !IsOnBoard((CharacterTag)m)) continue;
            source.PlayAt(at);
            levels |= 1 << m;
        }
        BeatCount++;
        LastBeatSample = at;
        LastBeatLevels = levels;
    }

    /// <summary>Mutes or unmutes every level's voice (the scene's music switch).</summary>
    public void ToggleVoices()
    {
        foreach (var s in audioSources) if (s != null && !s.IsDestroyed) s.Mute = !s.Mute;
    }

    private static bool IsOnBoard(CharacterTag tag)
    {
        foreach (var o in SceneObject.FindGameObjectsWithTag(tag.ToString()))
            if (o.ActiveInHierarchy) return true;
        return false;
    }
}
