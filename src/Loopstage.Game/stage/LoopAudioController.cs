using System.Collections;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Looks;

namespace Loopstage.Game.Stage;

/// <summary>
/// The stage's bar clock. Bars live on the mixer's sample clock (<see cref="BarClock"/>): every singing voice
/// is started on the exact sample of each bar start, posted ahead of time; what the player sees of a bar
/// start (clip alternation, animations, the countdown on the restart and home buttons) happens on the
/// first frame whose audible time has reached it.
/// </summary>
public sealed class LoopAudioController : Component, IBarSource
{
    public const string WobblyEffectSoundName = "WobblyEffectSound";
    /// <summary>A voice enlisted at least this long before a bar start (audible time) joins that bar.</summary>
    public const double JoinWindowSeconds = 0.050;
    /// <summary>Starts are posted this long ahead of the earliest schedulable sample, so a slow frame does not make them late.</summary>
    public const double ScheduleLeadSeconds = 0.25;

    public float maxPlayTime = 8.3f;
    public float darkThemePlayTime = 6.8f;
    public List<Sprite>? defaultFrames, darkFrames;
    public List<Sprite>? restartButtonFrames;
    public List<Sprite>? homeDefaultFrames, homeDarkFrames;
    public List<Sprite>? homeButtonFrames;
    public bool isWobblyEffect;
    public Image? restartButtonImage, homeButtonImage;
    public readonly List<AudioSource> activeAudioSources = new();
    public readonly List<AudioClipManager?> audioClipManagers = new();
    public float countdownTimer;

    private ThemeManager? _themeManager;

    // The singing voices, kept by the slots (Enlist/Release), each with the audible sample it was enlisted on.
    private readonly List<Singer> _singers = new();
    // Voices started for the upcoming bar; their frame side runs when it becomes audible.
    private readonly List<Singer> _scheduled = new();
    private long _nextBar = 1;
    private bool _forceBar;
    private static readonly long JoinWindow = BarClock.ToSamples(JoinWindowSeconds);
    private static readonly long ScheduleLead = BarClock.ToSamples(ScheduleLeadSeconds);

    private sealed class Singer(AudioSource source, AudioClipManager? clips, long enlistedAt, int order = int.MaxValue)
    {
        public readonly AudioSource Source = source;
        /// <summary>Where the character stands in its slot's list: the same singer sorts the same on any slot.</summary>
        public readonly int Order = order;
        public readonly AudioClipManager? Clips = clips;
        public long EnlistedAt = enlistedAt;
        public long ScheduledBar = long.MinValue;
    }

    /// <summary>Bar starts so far (frame side); lets tools and tests see the clock without reading its timer.</summary>
    public int BarCount { get; private set; }
    /// <summary>The bars on the sample clock; null until the clock has started.</summary>
    public BarClock? Bars { get; private set; }
    /// <summary>Raised on the frame a bar start becomes audible, with the bar's index.</summary>
    public event Action<long>? BarStarted;

    protected override void Start()
    {
        _themeManager = SceneObject.FindObjectOfType<ThemeManager>();
        if (_themeManager != null) _themeManager.onThemeChanged += OnThemeChanged;

        UpdateActiveAudioSources();
        _singers.Clear();
        for (var i = 0; i < activeAudioSources.Count; i++)
            _singers.Add(new Singer(activeAudioSources[i], audioClipManagers[i], long.MinValue));

        restartButtonImage = SceneObject.Find("RestartButton")?.GetComponent<Image>();
        homeButtonImage = SceneObject.Find("HomeButton")?.GetComponent<Image>();

        if (defaultFrames == null || darkFrames == null) Log.Error("Restart button frames are not assigned!");
        if (homeDefaultFrames == null || homeDarkFrames == null) Log.Error("Home button frames are not assigned!");

        restartButtonFrames = defaultFrames;
        homeButtonFrames = homeDefaultFrames;

        StartRoutine(AudioLoopAndCountdown());
    }

    protected override void OnDestroy()
    {
        if (_themeManager != null) _themeManager.onThemeChanged -= OnThemeChanged;
    }

    /// <summary>Full rescan of the scene's voices; the clock runs on the enlisted set and uses this once at start.</summary>
    public void UpdateActiveAudioSources()
    {
        activeAudioSources.Clear();
        audioClipManagers.Clear();
        var roots = GameEngine.Objects.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i], activeAudioSources, audioClipManagers);
    }

    private void Collect(SceneObject o, List<AudioSource> sources, List<AudioClipManager?> managers)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not AudioSource source || source.IsDestroyed) continue;
            if (isWobblyEffect && o.Name == WobblyEffectSoundName) continue;
            sources.Add(source);
            managers.Add(o.GetComponent<AudioClipManager>());
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], sources, managers);
    }

    private static readonly List<AudioSource> EnlistSources = new();
    private static readonly List<AudioClipManager?> EnlistManagers = new();

    /// <summary>A character was shown: its voices (the object and its children, the wobble filter applied) sing from the next bar they can join.</summary>
    public void Enlist(SceneObject? character)
    {
        if (character == null || !character.ActiveInHierarchy) return;
        EnlistSources.Clear();
        EnlistManagers.Clear();
        Collect(character, EnlistSources, EnlistManagers);
        var now = GameEngine.Mixer.AudibleSample;
        // Kept in singer order, not arrival order: voices started on one sample are then summed in the same
        // order whichever way the stage was filled, so the same mix rounds to the same samples.
        var order = character.SiblingIndex;
        for (var i = 0; i < EnlistSources.Count; i++)
        {
            if (IndexOf(EnlistSources[i]) >= 0) continue;
            var at = _singers.Count;
            while (at > 0 && _singers[at - 1].Order > order) at--;
            _singers.Insert(at, new Singer(EnlistSources[i], EnlistManagers[i], now, order));
        }
        EnlistSources.Clear();
        EnlistManagers.Clear();
    }

    /// <summary>A character was hidden: its voices leave the set, and a start already posted for them is withdrawn.</summary>
    public void Release(SceneObject? character)
    {
        if (character == null) return;
        for (var i = _singers.Count - 1; i >= 0; i--)
        {
            var s = _singers[i];
            if (!IsUnder(s.Source.SceneObject, character)) continue;
            _singers.RemoveAt(i);
            _scheduled.Remove(s);
            if (!s.Source.IsDestroyed && s.Source.IsScheduled) s.Source.CancelScheduled();
        }
    }

    /// <summary>
    /// The character's voices leave the set and stop on exactly the first sample of the bar (a played-back
    /// mix, where the leave must land on the same sample whatever the frame rate).
    /// </summary>
    public void ReleaseAt(SceneObject? character, long bar)
    {
        if (character == null || Bars is not { } bars) return;
        var at = bars.BarStart(bar);
        for (var i = _singers.Count - 1; i >= 0; i--)
        {
            var s = _singers[i];
            if (!IsUnder(s.Source.SceneObject, character)) continue;
            _singers.RemoveAt(i);
            _scheduled.Remove(s);
            if (!s.Source.IsDestroyed) s.Source.PlayAt(null, at);
        }
    }

    /// <summary>Where the next dark bar starts, when it must be an exact bar start rather than the earliest sample (a played-back mix).</summary>
    public long? DarkBarAt { get; set; }

    /// <summary>Whether the voice is in the singing set.</summary>
    public bool IsSinging(AudioSource source) => IndexOf(source) >= 0;

    private int IndexOf(AudioSource source)
    {
        for (var i = 0; i < _singers.Count; i++) if (_singers[i].Source == source) return i;
        return -1;
    }

    private static bool IsUnder(SceneObject? o, SceneObject root)
    {
        for (; o != null; o = o.Parent) if (o == root) return true;
        return false;
    }

    public IEnumerator AudioLoopAndCountdown()
    {
        var mixer = GameEngine.Mixer;
        Bars = new BarClock(mixer.AudibleSample, (double)maxPlayTime);
        Log.Info($"Bar clock: bar 0 on sample {Bars.StartSample}, {Bars.BarSamples} samples a bar.");
        _nextBar = 1;
        countdownTimer = maxPlayTime;
        while (true)
        {
            Step();
            yield return null;
        }
    }

    private void Step()
    {
        var mixer = GameEngine.Mixer;
        var bars = Bars!;
        if (_forceBar)
        {
            // The forced bar begins on the earliest sample still reachable; the rest follow at the new length.
            _forceBar = false;
            var at = DarkBarAt is { } wanted && wanted >= mixer.EarliestSchedulableSample ? wanted : mixer.EarliestSchedulableSample;
            DarkBarAt = null;
            _nextBar = bars.ChangeLength(at, (double)maxPlayTime);
            for (var i = 0; i < _singers.Count; i++) _singers[i].ScheduledBar = long.MinValue;
            _scheduled.Clear();
            ScheduleDue(bars.BarStart(_nextBar), forced: true);
        }

        var start = bars.BarStart(_nextBar);
        if (mixer.PendingSample >= start - ScheduleLead) ScheduleDue(start, forced: false);
        if (mixer.AudibleSample >= start) BarStart();

        var left = bars.BarStart(_nextBar) - mixer.AudibleSample;
        countdownTimer = Math.Clamp(left / (float)Mixer.SampleRate, 0f, maxPlayTime);
        ShowCountdown(restartButtonFrames, restartButtonImage);
        ShowCountdown(homeButtonFrames, homeButtonImage);
    }

    // Posts the bar's start for every singer that may join it and has none yet: one command per voice and bar.
    private void ScheduleDue(long start, bool forced)
    {
        if (VoicesHeld) return;
        for (var i = 0; i < _singers.Count; i++)
        {
            var s = _singers[i];
            if (s.ScheduledBar == _nextBar) continue;
            if (!forced && s.EnlistedAt > start - JoinWindow) continue;
            var source = s.Source;
            if (source.IsDestroyed || !source.SceneObject.ActiveInHierarchy) continue;
            var clip = s.Clips != null ? s.Clips.PeekNextClip(source) : source.Clip;
            source.PlayAt(clip, start);
            s.ScheduledBar = _nextBar;
            _scheduled.Add(s);
        }
    }

    // The frame side of a bar start: what was started on its sample is now heard.
    private void BarStart()
    {
        var bar = _nextBar;
        activeAudioSources.Clear();
        audioClipManagers.Clear();
        for (var i = 0; i < _singers.Count; i++)
        {
            activeAudioSources.Add(_singers[i].Source);
            audioClipManagers.Add(_singers[i].Clips);
        }
        for (var i = 0; i < _scheduled.Count; i++)
        {
            var s = _scheduled[i];
            var source = s.Source;
            if (source.IsDestroyed || !source.SceneObject.ActiveInHierarchy) continue;
            s.Clips?.AssignNextClip(source);
            TriggerAnimation(source.SceneObject);
        }
        _scheduled.Clear();
        _nextBar = bar + 1;
        BarCount++;
        // Output frames run ahead of the sample clock by the limiter's delay and by the time the mix was paused
        // (an ad, the loading cover), which has passed by the first bar.
        if (bar == 1 && Bars is { } b)
        {
            var mixer = GameEngine.Mixer;
            Log.Info($"Bar clock: bar 1 is output frame {b.BarStart(1) + Mixer.LookAheadFrames + mixer.RenderedSample - mixer.PlaybackSample} of a recording.");
        }
        BarStarted?.Invoke(bar);
    }

    private void ShowCountdown(List<Sprite>? frames, Image? image)
    {
        if (frames == null || frames.Count == 0 || image == null || image.IsDestroyed) return;
        var n = frames.Count;
        var index = (int)(countdownTimer / (maxPlayTime / n));
        if (index < 0) index = 0;
        else if (index > n - 1) index = n - 1;
        image.Sprite = frames[index];
    }

    public float GetRemainingTime() => countdownTimer;

    /// <summary>Raised as the dark bar length is set, before its forced bar is scheduled: the last moment to hand voices their dark clips.</summary>
    public event Action? DarkPlayTimeSet;

    public void SetDarkThemePlayTime()
    {
        DarkPlayTimeSet?.Invoke();
        maxPlayTime = darkThemePlayTime;
        countdownTimer = -1;
        _forceBar = true;
        Log.Info("Dark theme play time set to: " + maxPlayTime);
    }

    /// <summary>True while bar starts post no voice (see <see cref="HoldVoices"/>).</summary>
    public bool VoicesHeld { get; private set; }

    /// <summary>
    /// Bar starts post no voice until <see cref="Rejoin"/>: the recordings for the new bar length are not in
    /// yet, and the old ones cut short at the shorter bar would not be music.
    /// </summary>
    public void HoldVoices() => VoicesHeld = true;

    /// <summary>
    /// Ends a hold. The singers join the bar that plays now at the matching offset into their clips, so they are
    /// in step with it from the earliest schedulable sample; when that bar is about to end, they start with the next.
    /// </summary>
    public void Rejoin()
    {
        if (!VoicesHeld) return;
        VoicesHeld = false;
        if (Bars is not { } bars) return;
        var mixer = GameEngine.Mixer;
        var next = bars.BarStart(_nextBar);
        if (mixer.PendingSample >= next - ScheduleLead)
        {
            // The next bar (or a forced one not yet heard) is near: start the singers on it, late starts in step.
            ScheduleDue(next, forced: true);
            return;
        }
        var at = mixer.EarliestSchedulableSample;
        var offset = at - bars.BarStart(_nextBar - 1);
        for (var i = 0; i < _singers.Count; i++)
        {
            var s = _singers[i];
            var source = s.Source;
            if (source.IsDestroyed || !source.SceneObject.ActiveInHierarchy) continue;
            var clip = s.Clips != null ? s.Clips.PeekNextClip(source) : source.Clip;
            source.PlayAt(clip, at, (int)Math.Min(offset, int.MaxValue));
            s.Clips?.AssignNextClip(source);
            TriggerAnimation(source.SceneObject);
        }
        Log.Info($"Voices rejoined bar {_nextBar - 1} on sample {at}, {offset} samples into it.");
    }

    public void StopAllAnimation()
    {
        for (var i = 0; i < activeAudioSources.Count; i++)
        {
            var source = activeAudioSources[i];
            if (source.IsDestroyed || !source.SceneObject.ActiveInHierarchy || !source.IsPlaying) continue;
            source.TimeSamples = 0;
            // A dark bar on a chosen sample: the voices stop there, where the dark bar starts them again.
            if (DarkBarAt is { } at && at >= GameEngine.Mixer.EarliestSchedulableSample) source.PlayAt(null, at);
            else source.Stop();
            audioClipManagers[i]?.ResetClipState();
            StopAnimation(source.SceneObject);
        }
    }

    public void StopOneAnimation(SceneObject? character)
    {
        if (character == null) return;
        var source = character.GetComponent<AudioSource>();
        if (source == null || !source.SceneObject.ActiveInHierarchy || !source.IsPlaying) return;
        source.TimeSamples = 0;
        source.Stop();
        character.GetComponent<AudioClipManager>()?.ResetClipState();
        StopAnimation(character);
    }

    public void TriggerAnimation(SceneObject character)
    {
        var anim = character.GetComponent<SpriteAnimation>();
        if (anim != null && anim.IsActiveAndEnabled) anim.Play();
    }

    public void StopAnimation(SceneObject character)
    {
        var anim = character.GetComponent<SpriteAnimation>();
        if (anim != null && anim.IsActiveAndEnabled) anim.Stop();
    }

    public void OnThemeChanged(Theme theme)
    {
        if (theme == Theme.Default)
        {
            restartButtonFrames = defaultFrames;
            homeButtonFrames = homeDefaultFrames;
        }
        else
        {
            restartButtonFrames = darkFrames;
            homeButtonFrames = homeDarkFrames;
        }
    }
}
