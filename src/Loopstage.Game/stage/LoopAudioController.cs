using System.Collections;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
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
    public const double ScheduleLeadSeconds = BarScheduler.DefaultLeadSeconds;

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
    // Counts the bars: posts within the lead, the frame side once heard. Null until the clock has started.
    private BarScheduler? _bars;
    private long NextBar => _bars?.NextBar ?? 1;
    private bool _forceBar;
    // The bar last forced (a bar-length change, or a look switching under its cover) and the frame it was forced on.
    private long _forcedStart = long.MinValue;
    private long _forcedFrame = -1;
    // Voices handed over by characters that left at a look's switch: they sing their bar out.
    private readonly List<RingOut> _ringOuts = new();
    // A cut planned on a known sample (a played-back mix): its bar, the dark character's voices posted on it
    // ahead of time, and the frame the cut came on.
    private long? _cutAt;
    private Func<SceneObject?>? _cutCharacter;
    private long _cutBar = long.MinValue;
    private readonly List<(AudioSource Source, AudioClipManager? Clips)> _cutVoices = new();
    private long _cutFrame = -1;
    private readonly BarClockLine _barLine = new();
    private static readonly long JoinWindow = BarClock.ToSamples(JoinWindowSeconds);
    private static readonly long ScheduleLead = BarScheduler.DefaultLead;
    // How long a planned cut's bar waits for the cut's frame before it is given up.
    private static readonly long CutWait = BarClock.ToSamples(1.0);

    private sealed class Singer(AudioSource source, AudioClipManager? clips, long enlistedAt, int order = int.MaxValue)
    {
        public readonly AudioSource Source = source;
        /// <summary>Where the character stands in its slot's list: the same singer sorts the same on any slot.</summary>
        public readonly int Order = order;
        public readonly AudioClipManager? Clips = clips;
        public long EnlistedAt = enlistedAt;
        public long ScheduledBar = long.MinValue;
    }

    private sealed class RingOut(AudioSource source)
    {
        public readonly AudioSource Source = source;
        // The bars still to sing after the one under way (each on its start sample), then the stop.
        public readonly Queue<(AudioClip Clip, long At)> Next = new();
        public long? StopAt;
        public bool Idle => !Source.IsPlaying && !Source.IsScheduled && StopAt == null;
    }

    /// <summary>Bar starts so far (frame side); lets tools and tests see the clock without reading its timer.</summary>
    public int BarCount => _bars?.Heard ?? 0;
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

    private void Collect(SceneObject o, List<AudioSource> sources, List<AudioClipManager?> managers, bool evenHidden = false)
    {
        if (o.IsDestroyed || (!o.ActiveSelf && !evenHidden)) return;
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
        // A bar started on this very frame (the first bar of a new look) still takes the newcomer on its first sample.
        var joinForced = ForcedThisFrame && !VoicesHeld;
        // Kept in singer order, not arrival order: voices started on one sample are then summed in the same
        // order whichever way the stage was filled, so the same mix rounds to the same samples.
        var order = character.SiblingIndex;
        for (var i = 0; i < EnlistSources.Count; i++)
        {
            if (IndexOf(EnlistSources[i]) >= 0) continue;
            var at = _singers.Count;
            while (at > 0 && _singers[at - 1].Order > order) at--;
            var s = new Singer(EnlistSources[i], EnlistManagers[i], now, order);
            _singers.Insert(at, s);
            if (TakeCutVoice(s)) continue;
            if (!joinForced || !s.Source.SceneObject.ActiveInHierarchy) continue;
            s.Source.PlayAt(s.Clips != null ? s.Clips.PeekNextClip(s.Source) : s.Source.Clip, _forcedStart);
            s.ScheduledBar = NextBar;
            _scheduled.Add(s);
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
    /// The character's voices leave the set and stop on exactly the sample (a played-back mix, where the leave
    /// must land on the same sample whatever the frame rate).
    /// </summary>
    public void ReleaseAt(SceneObject? character, long at)
    {
        if (character == null) return;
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

    /// <summary>
    /// The look's cut is known ahead to come on this sample (a played-back mix): a bar starts there, and the dark
    /// character's voices are posted on it before any frame can be late for it, so whenever the cut's frame comes
    /// the character sings from that very sample. Nothing is planned if no dark character is there to sing.
    /// </summary>
    public void PlanBarOnCut(long sample, Func<SceneObject?> darkCharacter)
    {
        _cutAt = sample;
        _cutCharacter = darkCharacter;
        _cutBar = long.MinValue;
        _cutVoices.Clear();
        _cutFrame = -1;
    }

    // Posts the planned cut's bar and the dark character's first bar on it, once the cut is within the lead.
    private void PostPlannedCut()
    {
        if (_cutAt is not { } cut || _cutBar != long.MinValue || Bars is not { } bars) return;
        var mixer = GameEngine.Mixer;
        if (mixer.PendingSample < cut - ScheduleLead) return;
        var character = _cutCharacter?.Invoke();
        // Too late, or the cut falls on no bar that is still to come: the cut starts its bar itself.
        if (character == null || character.IsDestroyed || cut < mixer.PendingSample
            || cut <= bars.BarStart(NextBar - 1) || cut > bars.BarStart(NextBar))
        {
            _cutAt = null;
            return;
        }
        _cutBar = bars.BarStart(NextBar) == cut ? NextBar : bars.ChangeLength(cut, (double)maxPlayTime);
        EnlistSources.Clear();
        EnlistManagers.Clear();
        Collect(character, EnlistSources, EnlistManagers, evenHidden: true);
        for (var i = 0; i < EnlistSources.Count; i++)
        {
            var source = EnlistSources[i];
            var clips = EnlistManagers[i];
            clips?.ResetClipState();
            source.PlayAt(clips != null ? clips.PeekNextClip(source) : source.Clip, cut);
            _cutVoices.Add((source, clips));
        }
        EnlistSources.Clear();
        EnlistManagers.Clear();
        Log.Info($"Bar {_cutBar} is planned on the cut, sample {cut}.");
    }

    /// <summary>The sample of a cut planned with <see cref="PlanBarOnCut"/> that has not come yet.</summary>
    public long? PendingCut => _cutAt;

    private bool PlannedCutThisFrame => _cutBar != long.MinValue && _cutFrame == GameClock.FrameCount;

    // A voice posted on the planned cut joins the set as started on that bar.
    private bool TakeCutVoice(Singer s)
    {
        var k = _cutVoices.FindIndex(v => v.Source == s.Source);
        if (k < 0) return false;
        _cutVoices.RemoveAt(k);
        s.ScheduledBar = _cutBar;
        if (NextBar == _cutBar) { _scheduled.Add(s); return true; }
        // Its bar is heard already: the frame side of its start is done now.
        s.Clips?.AssignNextClip(s.Source);
        TriggerAnimation(s.Source.SceneObject);
        return true;
    }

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
        var bars = new BarClock(mixer.AudibleSample, (double)maxPlayTime);
        Bars = bars;
        _bars = new BarScheduler(bars, ScheduleLead);
        _barLine.Say(Bars);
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
        if (_forceBar) ForceBar();
        if (_cutFrame >= 0 && _cutFrame < GameClock.FrameCount) EndPlannedCut();
        PostPlannedCut();
        for (var i = 0; i < _ringOuts.Count; i++)
        {
            // Once a ringing voice's start is under way it gets its next bar, and after the last its stop.
            var r = _ringOuts[i];
            if (r.StopAt is not { } end || r.Source.IsScheduled) continue;
            if (r.Next.TryDequeue(out var bar)) { r.Source.PlayAt(bar.Clip, bar.At); continue; }
            r.StopAt = null;
            if (r.Source.IsPlaying) r.Source.PlayAt(null, end);
        }

        var scheduler = _bars!;
        var start = scheduler.NextStart;
        // Every frame within the lead: a voice enlisted meanwhile may still join the bar.
        if (scheduler.InLead(mixer)) ScheduleDue(start, forced: false);
        // The planned cut's bar starts when it is heard, as any bar; the cut's frame (a frame or two later, under
        // the cover) brings the dark character on, its voice already singing. A cut whose frame never came is given up.
        if (_cutBar != long.MinValue && _cutFrame < 0 && _cutAt is { } cutAt && mixer.AudibleSample >= cutAt + CutWait) EndPlannedCut();
        if (scheduler.IsHeard(mixer)) BarStart();

        var left = bars.BarStart(NextBar) - mixer.AudibleSample;
        countdownTimer = Math.Clamp(left / (float)Mixer.SampleRate, 0f, maxPlayTime);
        ShowCountdown(restartButtonFrames, restartButtonImage);
        ShowCountdown(homeButtonFrames, homeButtonImage);
    }

    // The forced bar begins on the earliest sample still reachable, on the frame it is asked for, so what plays
    // runs on up to exactly that sample; the bars after it follow at the new length.
    private void ForceBar()
    {
        var mixer = GameEngine.Mixer;
        var bars = Bars!;
        _forceBar = false;
        // A played-back mix asks for its dark bar on an exact bar start; otherwise the earliest sample still reachable.
        var at = DarkBarAt is { } wanted && wanted >= mixer.PendingSample ? wanted : mixer.PendingSample;
        DarkBarAt = null;
        _bars!.MoveTo(bars.ChangeLength(at, (double)maxPlayTime));
        _forcedStart = bars.BarStart(NextBar);
        _forcedFrame = GameClock.FrameCount;
        for (var i = 0; i < _singers.Count; i++)
        {
            _singers[i].ScheduledBar = long.MinValue;
            // Every voice starts the new bar on its first recording.
            _singers[i].Clips?.ResetClipState();
        }
        _scheduled.Clear();
        ScheduleDue(_forcedStart, forced: true);
    }

    private bool StartedOnNextBar(AudioSource source)
    {
        var i = IndexOf(source);
        return i >= 0 && _singers[i].ScheduledBar == NextBar;
    }

    private bool ForcedThisFrame => Bars != null && _forcedFrame == GameClock.FrameCount && Bars.BarStart(NextBar) == _forcedStart;

    /// <summary>
    /// Starts a bar now at the current length, unless one was started on this frame already: the first bar of a
    /// new look begins on its cut, and whoever is placed on this frame sings from its first sample.
    /// </summary>
    public void StartBarOnCut()
    {
        if (Bars == null || ForcedThisFrame) return;
        PostPlannedCut();
        if (_cutBar != long.MinValue)
        {
            // Its bar and the dark character's voices are posted already: this frame only takes the others off there.
            _cutFrame = GameClock.FrameCount;
            Log.Info($"Bar {_cutBar} starts on the cut, sample {_cutAt}.");
            return;
        }
        countdownTimer = -1;
        ForceBar();
        Log.Info($"Bar {NextBar} starts on the cut, sample {_forcedStart}.");
    }

    /// <summary>
    /// A character leaves at a look's switch: its voices leave the singing set but sing on up to the next bar
    /// start, so the bar that plays ends whole. On a bar started on this frame they stop on its first sample,
    /// or, with <paramref name="singThrough"/>, sing that bar too. With <paramref name="singUntil"/> they sing
    /// on, bar after bar, up to the first bar start at or after that sample (the one where the player's new
    /// singers can first join), so the stage is never silent meanwhile. The voices are handed to ring-out
    /// sources of the clock, so the character may go at once.
    /// </summary>
    public void LetGoOnBar(SceneObject? character, bool singThrough, long singUntil = long.MinValue)
    {
        if (character == null || Bars is not { } bars) { Release(character); return; }
        var mixer = GameEngine.Mixer;
        var forced = ForcedThisFrame;
        var planned = PlannedCutThisFrame && _cutAt is { } cutAt ? cutAt : (long?)null;
        for (var i = _singers.Count - 1; i >= 0; i--)
        {
            var s = _singers[i];
            if (!IsUnder(s.Source.SceneObject, character)) continue;
            _singers.RemoveAt(i);
            _scheduled.Remove(s);
            var source = s.Source;
            if (source.IsDestroyed) continue;
            if (planned is { } cut && !forced)
            {
                // Silenced from the cut's sample already: they stop there, or now if that is past.
                source.PlayAt(null, Math.Max(cut, mixer.PendingSample));
                continue;
            }
            if (forced)
            {
                var next = s.ScheduledBar == NextBar ? (s.Clips != null ? s.Clips.PeekNextClip(source) : source.Clip) : null;
                source.PlayAt(null, _forcedStart);
                if (singThrough && next != null) RingOutOn(source, s.Clips, next, _forcedStart, 0, NextBar + 1, singUntil);
                continue;
            }
            if (source.IsScheduled) source.CancelScheduled();
            var playing = source.PlayingClip;
            if (playing == null || !source.IsPlaying) continue;
            var at = mixer.PendingSample;
            if (bars.BarStart(NextBar) > at)
            {
                var offset = source.TimeSamples + (int)Math.Max(0, at - mixer.PlaybackSample);
                RingOutOn(source, s.Clips, playing, at, offset, NextBar, singUntil);
            }
            source.PlayAt(null, at);
        }
    }

    // The ring-out sings the clip from the sample on, then (up to singUntil) the voice's next recordings bar by bar
    // from bar endBar on, and stops on the first bar start at or after singUntil (on endBar's start at the least).
    private void RingOutOn(AudioSource like, AudioClipManager? clips, AudioClip clip, long at, int offset, long endBar, long singUntil)
    {
        var bars = Bars!;
        RingOut? r = null;
        for (var i = 0; i < _ringOuts.Count && r == null; i++) if (_ringOuts[i].Idle) r = _ringOuts[i];
        if (r == null)
        {
            var source = new SceneObject("Ring-out " + (_ringOuts.Count + 1), SceneObject).AddComponent<AudioSource>();
            source.Loop = false;
            r = new RingOut(source);
            _ringOuts.Add(r);
        }
        r.Source.Volume = like.Volume;
        r.Source.Pan = like.Pan;
        r.Source.Mute = like.Mute;
        r.Source.Bus = like.Bus;
        r.Source.PlayAt(clip, at, offset);
        r.Next.Clear();
        var k = endBar;
        // The recordings go on alternating as they would have: the next bar takes the clip after the one now sounding.
        var list = clips?.audioClips;
        var turn = list != null && list.Count > 0 ? Math.Max(0, list.IndexOf(clip)) + 1 : 0;
        for (; bars.BarStart(k) < singUntil && r.Next.Count < 4; k++, turn++)
        {
            var c = list is { Count: > 0 } ? list[turn % list.Count] ?? clip : clip;
            r.Next.Enqueue((c, bars.BarStart(k)));
        }
        r.StopAt = bars.BarStart(k);
    }

    // After the cut's frame: the plan is done; a voice posted for it that no character took is withdrawn.
    private void EndPlannedCut()
    {
        foreach (var (source, _) in _cutVoices)
            if (!source.IsDestroyed && IndexOf(source) < 0) source.PlayAt(null, Math.Max(_cutAt ?? 0, GameEngine.Mixer.PendingSample));
        _cutVoices.Clear();
        _cutAt = null;
        _cutCharacter = null;
        _cutBar = long.MinValue;
        _cutFrame = -1;
    }

    /// <summary>Voices still singing out the bar of characters that left at a look's switch.</summary>
    public int RingingOut
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _ringOuts.Count; i++) if (!_ringOuts[i].Idle) n++;
            return n;
        }
    }

    // Posts the bar's start for every singer that may join it and has none yet: one command per voice and bar.
    private void ScheduleDue(long start, bool forced)
    {
        if (VoicesHeld) return;
        for (var i = 0; i < _singers.Count; i++)
        {
            var s = _singers[i];
            if (s.ScheduledBar == NextBar) continue;
            if (!forced && s.EnlistedAt > start - JoinWindow) continue;
            var source = s.Source;
            if (source.IsDestroyed || !source.SceneObject.ActiveInHierarchy) continue;
            var clip = s.Clips != null ? s.Clips.PeekNextClip(source) : source.Clip;
            source.PlayAt(clip, start);
            s.ScheduledBar = NextBar;
            _scheduled.Add(s);
        }
    }

    // The frame side of a bar start: what was started on its sample is now heard.
    private void BarStart()
    {
        var bar = NextBar;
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
        _bars!.Advance();
        _barLine.Say(Bars);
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
        // The new bar starts on this frame: a stop of the voices that follows lands on its first sample.
        if (Bars != null) ForceBar();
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
        var next = bars.BarStart(NextBar);
        if (mixer.PendingSample >= next - ScheduleLead)
        {
            // The next bar (or a forced one not yet heard) is near: start the singers on it, late starts in step.
            ScheduleDue(next, forced: true);
            return;
        }
        var at = mixer.PendingSample;
        var offset = at - bars.BarStart(NextBar - 1);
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
        Log.Info($"Voices rejoined bar {NextBar - 1} on sample {at}, {offset} samples into it.");
    }

    public void StopAllAnimation()
    {
        var forced = ForcedThisFrame;
        for (var i = 0; i < activeAudioSources.Count; i++)
        {
            var source = activeAudioSources[i];
            if (source.IsDestroyed || !source.SceneObject.ActiveInHierarchy || !source.IsPlaying) continue;
            StopAnimation(source.SceneObject);
            // After a bar forced on this frame the stop lands on its first sample: the bar before plays whole
            // up to it, and a voice restarted on it goes straight from its end into its new start.
            if (forced)
            {
                if (!StartedOnNextBar(source)) source.PlayAt(null, _forcedStart);
                continue;
            }
            source.TimeSamples = 0;
            // A dark bar on a chosen sample: the voices stop there, where the dark bar starts them again.
            if (DarkBarAt is { } at && at >= GameEngine.Mixer.PendingSample) source.PlayAt(null, at);
            else source.Stop();
            audioClipManagers[i]?.ResetClipState();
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
