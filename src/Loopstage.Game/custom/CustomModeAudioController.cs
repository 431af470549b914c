using System.Collections;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Looks;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Custom;

/// <summary>
/// The custom stage's clocks: one <see cref="BarClock"/> per group on the mixer's sample clock, each with its
/// group's bar length. At each of its bar starts a group restarts its own active voices on that exact sample
/// (posted ahead); clip alternation and animations follow on the frame the start becomes audible. The dark
/// theme only swaps the restart button's countdown pictures.
/// </summary>
public sealed class CustomModeAudioController : Component, IBarSource
{
    /// <summary>Starts are posted this long ahead of the earliest schedulable sample, so a slow frame does not make them late.</summary>
    public const double ScheduleLeadSeconds = BarScheduler.DefaultLeadSeconds;

    static CustomModeAudioController() => GameEngine.OnReset(() => Instance = null);
    public static CustomModeAudioController? Instance { get; private set; }

    public SelectedCharactersData? selectedCharactersData = SelectedCharactersData.Shared;
    /// <summary>Bar length in seconds per group index 1..23 (entry p drives group p+1); the stage gives every group its style's.</summary>
    public List<float> phasePlayTimes = new() { 4.8f, 6.8f, 8.0f, 8.0f, 8.0f, 8.3f };
    public List<Sprite>? defaultFrames, darkFrames;
    public List<Sprite>? restartButtonFrames;
    public Image? restartButtonImage;
    public readonly Dictionary<int, string> characterPhaseMap = new();
    public float[] countdownTimers = Array.Empty<float>();

    private readonly List<AudioSource>[] _active = NewLists<AudioSource>();
    private readonly List<AudioClipManager?>[] _managers = NewLists<AudioClipManager?>();
    private BarClock[] _clocks = Array.Empty<BarClock>();
    private BarScheduler[] _schedulers = Array.Empty<BarScheduler>();
    // Per clock, what its posts and heard bars do (made once, so a frame allocates nothing).
    private Action<long, long>[] _posts = Array.Empty<Action<long, long>>();
    private Action<long>[] _heards = Array.Empty<Action<long>>();
    private int[] _lastCount = Array.Empty<int>();
    private ThemeManager? _themeManager;
    private readonly BarClockLine _barLine = new();
    private readonly HashSet<int> _reportedUnmapped = new();
    // Voices stopping on a sample of their own (a played-back leave): no later bar start takes them up again.
    private readonly HashSet<AudioSource> _released = new();
    public static readonly long ScheduleLead = BarScheduler.DefaultLead;

    private static List<T>[] NewLists<T>() => Enumerable.Range(0, CustomGroups.Count + 1).Select(_ => new List<T>()).ToArray();

    /// <summary>The clock of each entry of <see cref="phasePlayTimes"/>; empty until the stage starts.</summary>
    public IReadOnlyList<BarClock> Clocks => _clocks;

    /// <summary>The bars a take counts: the longest group's (all groups start on the same sample).</summary>
    public BarClock? Bars => _clocks.Length == 0 ? null : _clocks.MaxBy(c => c.BarSamples);
    /// <summary>Bar starts heard so far, per entry.</summary>
    public int[] BarCounts { get; private set; } = Array.Empty<int>();
    /// <summary>Raised on the frame a group's bar start is heard, with the group index and the bar.</summary>
    public event Action<int, long>? BarStarted;

    public IReadOnlyList<AudioSource> ActiveSources(int groupIndex) =>
        groupIndex >= 1 && groupIndex <= CustomGroups.Count ? _active[groupIndex] : Array.Empty<AudioSource>();

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        if (selectedCharactersData == null)
        {
            Log.Error("SelectedCharactersData chưa được gán trong Inspector!");
            return;
        }
        foreach (var c in selectedCharactersData.selectedCharacters)
        {
            if (characterPhaseMap.ContainsKey(c.characterId))
                Log.Warning($"Nhân vật với ID {c.characterId} đã tồn tại trong Dictionary!");
            else characterPhaseMap[c.characterId] = c.phase;
        }
    }

    protected override void OnDestroy()
    {
        if (_themeManager != null) _themeManager.onThemeChanged -= OnThemeChanged;
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        countdownTimers = new float[phasePlayTimes.Count];
        _themeManager = SceneObject.FindObjectOfType<ThemeManager>();
        if (_themeManager != null) _themeManager.onThemeChanged += OnThemeChanged;
        restartButtonImage = SceneObject.Find("RestartButton")?.GetComponent<Image>();
        if (defaultFrames == null || darkFrames == null) Log.Error("Restart button frames are not assigned!");
        restartButtonFrames = defaultFrames;
        StartRoutine(Clocking());
    }

    private IEnumerator Clocking()
    {
        var start = GameEngine.Mixer.AudibleSample;
        var n = phasePlayTimes.Count;
        _clocks = new BarClock[n];
        _schedulers = new BarScheduler[n];
        _posts = new Action<long, long>[n];
        _heards = new Action<long>[n];
        BarCounts = new int[n];
        for (var p = 0; p < n; p++)
        {
            _clocks[p] = new BarClock(start, (double)phasePlayTimes[p]);
            _schedulers[p] = new BarScheduler(_clocks[p], ScheduleLead);
            var group = p + 1;
            _posts[p] = (_, sample) =>
            {
                UpdateActiveAudioSources(group);
                PostGroup(group, sample);
            };
            _heards[p] = bar =>
            {
                PlayAudioSourcesForGroup(group);
                BarCounts[group - 1]++;
                _barLine.Say(Bars);
                BarStarted?.Invoke(group, bar);
            };
        }
        Log.Info($"Custom clocks start on sample {start}; bar samples by group: {string.Join(" ", _clocks.Select(c => c.BarSamples))}");
        _barLine.Say(Bars);
        while (true)
        {
            Step();
            yield return null;
        }
    }

    private void Step()
    {
        var mixer = GameEngine.Mixer;
        for (var p = 0; p < _schedulers.Length; p++)
        {
            var bars = _schedulers[p];
            bars.Step(mixer, _posts[p], _heards[p]);
            countdownTimers[p] = Math.Clamp((bars.NextStart - mixer.AudibleSample) / (float)Mixer.SampleRate, 0f, phasePlayTimes[p]);
        }
        if (countdownTimers.Length > 0) ShowCountdown(countdownTimers[0], phasePlayTimes[0]);
    }

    /// <summary>The sample of the next bar start of clock <paramref name="p"/> not posted yet; null before the clocks start or once it is posted.</summary>
    public long? NextBarStart(int p) => p >= 0 && p < _schedulers.Length && !_schedulers[p].Posted ? _schedulers[p].NextStart : null;

    public string GetPhaseByCharacterId(int characterId)
    {
        if (characterPhaseMap.TryGetValue(characterId, out var label)) return label;
        // Every bar of every clock scans the stage: one line per id is enough to find it.
        if (_reportedUnmapped.Add(characterId)) Log.Error($"Không tìm thấy phase cho CharacterId {characterId}!");
        return "Unknown";
    }

    public bool IsCharacterInPhase(int characterId, string phase) =>
        characterPhaseMap.TryGetValue(characterId, out var label) && string.Equals(label, phase, StringComparison.OrdinalIgnoreCase);

    public static int GetPhaseIndex(string phase) => CustomGroups.IndexOf(phase);

    public static string? GetPhaseKeyByGroupIndex(int groupIndex) =>
        groupIndex >= 1 && groupIndex <= CustomGroups.Count ? CustomGroups.Labels[groupIndex - 1] : null;

    /// <summary>The group's active voices: every active voice on the stage whose character belongs to the group, in scene order.</summary>
    public void UpdateActiveAudioSources(int groupIndex)
    {
        if (groupIndex < 1 || groupIndex > CustomGroups.Count) return;
        var label = CustomGroups.Labels[groupIndex - 1];
        var list = _active[groupIndex];
        var managers = _managers[groupIndex];
        list.Clear();
        managers.Clear();
        var roots = GameEngine.Objects.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i], label, list, managers);
    }

    private void Collect(SceneObject o, string label, List<AudioSource> list, List<AudioClipManager?> managers)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var source = o.GetComponent<AudioSource>();
        var marker = o.GetComponent<CharacterId>();
        if (source != null && marker != null && !_released.Contains(source) && GetPhaseByCharacterId(marker.charId) == label)
        {
            var clips = o.GetComponent<AudioClipManager>();
            // A voice still on its way joins at the bar after it arrives; it is never started without a clip.
            if ((clips != null ? clips.PeekNextClip(source) : source.Clip) != null)
            {
                list.Add(source);
                managers.Add(clips);
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], label, list, managers);
    }

    // The sample side: each active voice starts its next clip from the top on the bar's first sample.
    private void PostGroup(int groupIndex, long sample)
    {
        var list = _active[groupIndex];
        if (_lastCount.Length <= groupIndex) Array.Resize(ref _lastCount, CustomGroups.Count + 1);
        if (list.Count != _lastCount[groupIndex])
        {
            // Said when a group's band changes, with where its bar lands in the output (which also runs while audio is paused).
            var mixer = GameEngine.Mixer;
            Log.Info($"Custom group {CustomGroups.Labels[groupIndex - 1]}: {list.Count} voices from sample {sample} (output frame {sample + mixer.RenderedSample - mixer.PlaybackSample})");
            _lastCount[groupIndex] = list.Count;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var source = list[i];
            if (source.IsDestroyed || !source.SceneObject.ActiveInHierarchy) continue;
            var clips = _managers[groupIndex][i];
            source.PlayAt(clips != null ? clips.PeekNextClip(source) : source.Clip, sample);
        }
    }

    /// <summary>The frame side of a group's bar start: clip alternation and animations of the voices just started.</summary>
    public void PlayAudioSourcesForGroup(int groupIndex)
    {
        if (groupIndex < 1 || groupIndex > CustomGroups.Count)
        {
            Log.Warning($"Invalid groupIndex: {groupIndex}");
            return;
        }
        var list = _active[groupIndex];
        for (var i = 0; i < list.Count; i++)
        {
            var source = list[i];
            if (source.IsDestroyed || !source.SceneObject.ActiveInHierarchy) continue;
            _managers[groupIndex][i]?.AssignNextClip(source);
            var anim = source.SceneObject.GetComponent<SpriteAnimation>();
            if (anim != null && anim.IsActiveAndEnabled) anim.Play();
        }
    }

    public SceneObject? FindCharacterById(int characterId)
    {
        foreach (var m in SceneObject.FindObjectsOfType<CharacterId>(includeInactive: true))
            if (m.charId == characterId) return m.SceneObject;
        return null;
    }

    /// <summary>The character's voice stops on exactly the sample (a start already posted is withdrawn) and sings no more bars until it leaves its slot.</summary>
    public void ReleaseAt(SceneObject character, long at)
    {
        if (character.GetComponent<AudioSource>() is not { IsDestroyed: false } source) return;
        _released.Add(source);
        source.PlayAt(null, at);
    }

    /// <summary>A character left its slot: its voice stops now (a start already posted is withdrawn) and its alternator starts over.</summary>
    public void StopOneAnimation(SceneObject? character)
    {
        if (character == null) return;
        var source = character.GetComponent<AudioSource>();
        if (source == null || source.IsDestroyed) return;
        // Stopped on its own sample already: its next time on stage is a new join.
        _released.Remove(source);
        if (source.IsScheduled) source.CancelScheduled();
        if (source.IsPlaying)
        {
            source.TimeSamples = 0;
            source.Stop();
        }
        character.GetComponent<AudioClipManager>()?.ResetClipState();
        var anim = character.GetComponent<SpriteAnimation>();
        if (anim != null && anim.IsActiveAndEnabled) anim.Stop();
        for (var g = 1; g <= CustomGroups.Count; g++)
        {
            var at = _active[g].IndexOf(source);
            if (at < 0) continue;
            _active[g].RemoveAt(at);
            _managers[g].RemoveAt(at);
        }
    }

    public void StopAllAnimation()
    {
        for (var g = 1; g <= CustomGroups.Count; g++)
            foreach (var s in _active[g].ToList())
                if (!s.IsDestroyed && s.IsPlaying) StopOneAnimation(s.SceneObject);
    }

    private void ShowCountdown(float remaining, float period)
    {
        var frames = restartButtonFrames;
        if (frames == null || frames.Count == 0 || restartButtonImage == null || restartButtonImage.IsDestroyed) return;
        var n = frames.Count;
        var index = Math.Clamp((int)(remaining / (period / n)), 0, n - 1);
        restartButtonImage.Sprite = frames[index];
    }

    public void OnThemeChanged(Theme theme) => restartButtonFrames = theme == Theme.Default ? defaultFrames : darkFrames;

    /// <summary>The custom stage keeps every group's bar length in every theme.</summary>
    public void SetDarkThemePlayTime() { }
}
