using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Engine.Localization;
using Loopstage.Game.Looks;
using Loopstage.Game.Modes;

namespace Loopstage.Game.Stage;

/// <summary>
/// Mutes and solos of the singers on stage, and the log of the mix (joins, leaves, mutes, solos, the dark
/// switch, each on the bar it is heard from) that a mix code is made of. A mute or solo is heard from the next
/// bar start the clock can still reach, on its first sample, like a join; the voice keeps playing silently in
/// step, so it comes back in place. The singer greys at once.
/// </summary>
public sealed class StageMix : Component
{
    public const string BadgeName = "MixBadge";
    private static readonly Color Silenced = new(0.58f, 0.58f, 0.64f, 0.72f);
    private static readonly Color SoloColor = Color.FromHex("#FFC23D"), QuietColor = Color.FromHex("#C9C4DA");

    public static StageMix? Instance { get; private set; }

    public GameManager? gameManager;
    public LoopAudioController? clock;
    /// <summary>The custom stage's clocks, one a group: there each singer's change is heard from its own group's next bar.</summary>
    public Custom.CustomModeAudioController? groups;

    private readonly HashSet<SceneObject> _muted = new();
    private readonly HashSet<SceneObject> _solo = new();
    // What the mixer was last told for each voice, so a change is posted once.
    private readonly Dictionary<AudioSource, bool> _posted = new();
    // Singers whose join is in the log and who have not left since.
    private readonly HashSet<SceneObject> _logged = new();
    private readonly List<MixEvent> _events = new();
    private readonly HashSet<SceneObject> _greyed = new();
    private readonly List<SceneObject> _scratch = new();

    /// <summary>The mix so far, in the order it happened.</summary>
    public IReadOnlyList<MixEvent> Events => _events;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (clock != null)
        {
            clock.BarStarted -= OnBar;
            clock.DarkPlayTimeSet -= OnDark;
        }
        if (groups != null) groups.BarStarted -= OnGroupBar;
    }

    protected override void Start()
    {
        gameManager ??= SceneObject.FindObjectOfType<GameManager>();
        clock ??= SceneObject.FindObjectOfType<LoopAudioController>();
        if (clock != null)
        {
            clock.BarStarted += OnBar;
            clock.DarkPlayTimeSet += OnDark;
        }
        else
        {
            groups ??= SceneObject.FindObjectOfType<Custom.CustomModeAudioController>();
            if (groups != null) groups.BarStarted += OnGroupBar;
        }
        foreach (var slot in Slots())
            for (var i = 1; i < slot.characters.Count; i++)
                if (slot.characters[i] is { } singer && singer.GetComponent<SingerClicks>() == null)
                    singer.AddComponent<SingerClicks>().slot = slot;
    }

    // The custom stage fills its slots' singers after the stage starts: each gets its clicks when it first stands.
    private void ClicksFor(Character slot, SceneObject singer)
    {
        if (clock == null && singer.GetComponent<SingerClicks>() == null) singer.AddComponent<SingerClicks>().slot = slot;
    }

    // Where a change made now to the singer is heard from: the bar's first sample, or on the custom stage the first
    // bar start of the singer's group from <paramref name="from"/> (the changed singer's own bar start) on.
    private long StartFor(SceneObject singer, long bar, long? from = null)
    {
        if (clock?.Bars is { } bars) return bars.BarStart(bar);
        if (GroupClock(singer) is { } group) return group.NextBarStart(from ?? GameEngine.Mixer.PendingSample);
        return long.MinValue;
    }

    // The clock of the custom singer's group, or null.
    private BarClock? GroupClock(SceneObject singer)
    {
        if (groups == null || singer.GetComponent<CharacterId>() is not { } id) return null;
        var g = Custom.CustomModeAudioController.GetPhaseIndex(groups.GetPhaseByCharacterId(id.charId));
        return g >= 0 && g < groups.Clocks.Count ? groups.Clocks[g] : null;
    }

    // The id a code names the singer by: its tray id, or on the custom stage its character id.
    private int CodeId(Character slot, SceneObject singer) =>
        clock == null ? singer.GetComponent<CharacterId>()?.charId ?? -1 : IdOf(slot, singer);

    // Found once: this runs every frame and allocates nothing once the stage is up.
    private List<Character> Slots()
    {
        if (_slots != null) return _slots;
        var found = gameManager?.characters is { Count: > 0 } list ? list.Where(c => c != null && !c.IsDestroyed).ToList() : SceneObject.FindObjectsOfType<Character>().ToList();
        if (found.Count > 0) _slots = found;
        return found;
    }

    private List<Character>? _slots;
    private readonly Dictionary<SceneObject, AudioSource[]> _sources = new();

    private AudioSource[] Sources(SceneObject singer)
    {
        if (!_sources.TryGetValue(singer, out var list))
            _sources[singer] = list = singer.GetComponentsInChildren<AudioSource>(includeInactive: true).ToArray();
        return list;
    }

    /// <summary>The mode this stage plays, as a mix code names it (its scene index), or -1.</summary>
    public static int ModeOfScene()
    {
        var scene = GameEngine.Scenes.ActiveScene;
        if (scene == null) return -1;
        if (scene.BuildIndex > 0) return scene.BuildIndex;
        return GlobalDefine.ModeSceneMapping.TryGetValue(scene.Name, out var index) ? index : -1;
    }

    /// <summary>The colour tint chosen, as its place in the tint list (0: the style's own).</summary>
    public static int TintIndex()
    {
        var selector = ThemeSelector.Instance;
        if (selector == null || selector.IsDestroyed) return 0;
        return Math.Max(0, selector.colorDataList.FindIndex(c => c.colorKey == selector.selectedColorKey));
    }

    /// <summary>The mix so far as a code, or null (not a stage a code can name, or too long a mix to fit).</summary>
    public string? CurrentCode()
    {
        var mode = ModeOfScene();
        if (mode < 0) return null;
        if (clock == null) return groups == null ? null : new MixCode(mode, TintIndex(), _events, Custom: true).Encode();
        return new MixCode(mode, TintIndex(), _events).Encode();
    }

    /// <summary>"Copy mix code": the code on the clipboard, and a notice that says so.</summary>
    public void CopyCode()
    {
        SoundFxController.Instance?.PlayClick();
        var code = CurrentCode();
        var notice = Services.NotificationPopup.Instance;
        if (code == null)
        {
            Log.Warning("Stage mix: this mix is too long for a mix code.");
            notice?.ShowPopup(PlayerText.Get("UI_Stage", "MixTooLong", "This mix is too long to share as a code."));
            return;
        }
        Log.Info("Mix code: " + code);
        if (Application.ClipboardWriter is { } write)
        {
            write(code);
            notice?.ShowPopup(PlayerText.Format("UI_Stage", "MixCodeCopied", "Mix code copied: {0}", code));
        }
        else notice?.ShowPopup(PlayerText.Format("UI_Stage", "MixCodeShown", "Mix code: {0}", code));
    }

    /// <summary>The singer's tray id (its place in the slot's list), or -1.</summary>
    public static int IdOf(Character slot, SceneObject singer) => slot.characters.IndexOf(singer);

    public bool IsMuted(SceneObject singer) => _muted.Contains(singer);
    public bool IsSolo(SceneObject singer) => _solo.Contains(singer);
    /// <summary>Not heard: muted, or left out of a solo.</summary>
    public bool IsSilenced(SceneObject singer) => _muted.Contains(singer) || (_solo.Count > 0 && !_solo.Contains(singer));

    /// <summary>The first bar whose start can still be posted: where a change made now is heard from.</summary>
    public long NextReachableBar()
    {
        var bars = clock?.Bars;
        return bars == null ? 0 : bars.NextBarIndex(GameEngine.Mixer.PendingSample);
    }

    private long CurrentBar()
    {
        var bars = clock?.Bars;
        return bars == null ? 0 : bars.BarIndexAt(GameEngine.Mixer.AudibleSample);
    }

    public void ToggleMute(SceneObject singer, long? bar = null)
    {
        if (!OnStage(singer, out var slot)) return;
        var muted = !_muted.Remove(singer);
        if (muted) _muted.Add(singer);
        Change(muted ? MixEventKind.Mute : MixEventKind.Unmute, slot, singer, bar);
    }

    /// <summary>A played-back mute, unmute, solo or unsolo: the singer is set as the event says, on the event's bar.</summary>
    public void Replay(MixEventKind kind, SceneObject singer, long bar)
    {
        if (kind is MixEventKind.Mute or MixEventKind.Unmute && IsMuted(singer) != (kind == MixEventKind.Mute)) ToggleMute(singer, bar);
        if (kind is MixEventKind.Solo or MixEventKind.Unsolo && IsSolo(singer) != (kind == MixEventKind.Solo)) ToggleSolo(singer, bar);
    }

    /// <summary>Adds the singer to the solo set, or takes it out; with none left, everyone is heard again.</summary>
    public void ToggleSolo(SceneObject singer, long? bar = null)
    {
        if (!OnStage(singer, out var slot)) return;
        var solo = !_solo.Remove(singer);
        if (solo) _solo.Add(singer);
        Change(solo ? MixEventKind.Solo : MixEventKind.Unsolo, slot, singer, bar);
    }

    private void Change(MixEventKind kind, Character slot, SceneObject singer, long? bar)
    {
        var at = bar ?? NextReachableBar();
        if (clock == null)
        {
            // On its group's clock: the bar asked for (a played-back mix), else the next one.
            var group = GroupClock(singer);
            var from = group == null ? long.MinValue : bar is { } b ? group.BarStart(b) : group.NextBarStart(GameEngine.Mixer.PendingSample);
            var groupBar = group?.BarIndexAt(from) ?? 0;
            Log.Info($"Stage mix: {kind} singer {CodeId(slot, singer)} from sample {from}, its group's next bar.");
            if (group != null) _events.Add(new MixEvent(kind, CodeId(slot, singer), (int)groupBar));
            Apply(at, from);
            return;
        }
        Log.Info($"Stage mix: {kind} singer {IdOf(slot, singer)} from bar {at}.");
        _events.Add(new MixEvent(kind, IdOf(slot, singer), (int)at));
        Apply(at);
    }

    private bool OnStage(SceneObject singer, out Character slot)
    {
        slot = null!;
        foreach (var s in Slots())
            if (OnSlot(s) == singer) { slot = s; return true; }
        return false;
    }

    /// <summary>The singer standing on the slot, or coming on (shown, its animation still running).</summary>
    public static SceneObject? OnSlot(Character slot)
    {
        if (slot.activeChild != null) return slot.activeChild;
        for (var i = 1; i < slot.characters.Count; i++)
            if (slot.characters[i] is { ActiveSelf: true } c) return c;
        return null;
    }

    // Tells the mixer, on the bar's first sample, every voice whose state changed.
    private void Apply(long bar, long? from = null)
    {
        foreach (var slot in Slots())
        {
            var singer = OnSlot(slot);
            if (singer == null) continue;
            var silenced = IsSilenced(singer);
            foreach (var source in Sources(singer))
            {
                if (_posted.TryGetValue(source, out var was) && was == silenced) continue;
                _posted[source] = silenced;
                source.MuteFrom(silenced, StartFor(singer, bar, from));
            }
        }
        ShowStates();
    }

    protected override void Update()
    {
        MuteForCut();
        UnmuteAfterCut();
        // Singers that left: their leave goes in the log, their mute and solo go with them.
        _scratch.Clear();
        foreach (var s in _logged) if (!Present(s)) _scratch.Add(s);
        foreach (var s in _muted) if (!Present(s) && !_scratch.Contains(s)) _scratch.Add(s);
        foreach (var s in _solo) if (!Present(s) && !_scratch.Contains(s)) _scratch.Add(s);
        var soloChanged = false;
        long? soloFrom = null;
        foreach (var singer in _scratch)
        {
            var id = clock == null ? singer.GetComponent<CharacterId>()?.charId ?? -1 : IdOf(singer);
            if (clock == null && singer.GetComponent<AudioSource>()?.StoppedAt is { } stopped) soloFrom = stopped;
            if (!_logged.Contains(singer) && id > 0)
            {
                // Never heard: what was asked of it goes with it.
                var since = _events.Where(e => e.Singer == id && e.Kind == MixEventKind.Leave).Select(e => e.Bar).DefaultIfEmpty(0).Max();
                _events.RemoveAll(e => e.Singer == id && e.Bar >= since && e.Kind is not (MixEventKind.Join or MixEventKind.Leave or MixEventKind.Dark));
            }
            if (_logged.Remove(singer) && id > 0)
            {
                var (bar, early) = clock == null ? CustomLeaveOf(singer) : LeaveOf(singer);
                // A mute meant for a bar it no longer sings in is dropped.
                _events.RemoveAll(e => e.Singer == id && e.Bar >= bar && e.Kind is not (MixEventKind.Join or MixEventKind.Leave or MixEventKind.Dark));
                _events.Add(new MixEvent(MixEventKind.Leave, id, bar, early));
                Log.Info(early > 0 ? $"Stage mix: Leave singer {id} from {early} samples before bar {bar}." : $"Stage mix: Leave singer {id} from bar {bar}.");
            }
            _muted.Remove(singer);
            soloChanged |= _solo.Remove(singer);
            foreach (var source in Sources(singer)) _cutAt.Remove(source);
            foreach (var source in Sources(singer))
            {
                if (_posted.Remove(source, out var was) && was)
                    // Heard again from where it stops, so its next time on stage starts as heard.
                    source.MuteFrom(false, source.ScheduledSample ?? long.MinValue);
            }
            Grey(singer, false);
        }
        if (soloChanged) Apply(NextReachableBar(), soloFrom);

        // New singers while a solo is on join silent, from their first sample.
        foreach (var slot in Slots())
        {
            var singer = OnSlot(slot);
            if (singer == null) continue;
            ClicksFor(slot, singer);
            LogLateJoin(slot, singer);
            var silenced = IsSilenced(singer);
            foreach (var source in Sources(singer))
            {
                if (_posted.ContainsKey(source)) continue;
                _posted[source] = silenced;
                if (silenced) source.MuteFrom(true, source.ScheduledSample ?? long.MinValue);
            }
        }
        ShowStates();
    }

    // Where the singer fell silent: the sample its voice's stop landed on, as the bar it comes before and how
    // far before it; a singer with no stop of its own (or an old one) leaves on the next bar.
    private (int Bar, int Early) LeaveOf(SceneObject singer)
    {
        var fallback = ((int)CurrentBar() + 1, 0);
        if (clock?.Bars is not { } bars || singer.GetComponent<AudioSource>()?.StoppedAt is not { } stop) return fallback;
        if (stop < bars.BarStart(CurrentBar() - 1)) return fallback;
        // Silenced on the cut's sample, whatever frame then took it off.
        if (singer.GetComponent<AudioSource>() is { } main && _cutAt.TryGetValue(main, out var cut) && cut < stop) stop = cut;
        var bar = bars.NextBarIndex(stop);
        return ((int)bar, (int)Math.Min(bars.BarStart(bar) - stop, MixCode.MaxEarly));
    }

    // On the custom stage a leave stops the voice where it is: the sample it stopped on, before its group's next bar.
    private (int Bar, int Early) CustomLeaveOf(SceneObject singer)
    {
        var group = GroupClock(singer);
        if (group == null) return (1, 0);
        var stop = singer.GetComponent<AudioSource>()?.StoppedAt ?? GameEngine.Mixer.PendingSample;
        var bar = group.NextBarIndex(stop);
        return ((int)bar, (int)Math.Min(group.BarStart(bar) - stop, MixCode.MaxEarly));
    }

    // A custom singer joined on the bar of its group its voice first sang.
    private void OnGroupBar(int group, long bar)
    {
        foreach (var slot in Slots())
        {
            var singer = OnSlot(slot);
            if (singer == null || _logged.Contains(singer) || singer.GetComponent<AudioSource>() is not { IsPlaying: true }) continue;
            if (singer.GetComponent<CharacterId>() is not { } id || Loopstage.Game.Custom.CustomGroups.GroupOf(id.charId) != group - 1) continue;
            _logged.Add(singer);
            _events.Add(new MixEvent(MixEventKind.Join, id.charId, (int)bar));
            Log.Info($"Stage mix: Join singer {id.charId} from bar {bar} of its group.");
        }
    }

    private int IdOf(SceneObject singer)
    {
        foreach (var slot in Slots())
        {
            var i = slot.characters.IndexOf(singer);
            if (i > 0) return i;
        }
        return -1;
    }

    // On stage and singing (or about to): a singer the clock let go of has left, whatever its picture still does.
    private bool Present(SceneObject singer)
    {
        if (!singer.ActiveInHierarchy) return false;
        var source = singer.GetComponent<AudioSource>();
        if (source != null && clock != null && !clock.IsSinging(source)) return false;
        foreach (var slot in Slots()) if (OnSlot(slot) == singer) return true;
        return false;
    }

    // A singer whose voice was singing before it stood on its slot (the dark character, brought on a frame or two
    // after its bar started on the cut) joined the bar its voice is in.
    private void LogLateJoin(Character slot, SceneObject singer)
    {
        if (_logged.Contains(singer) || clock?.Bars is not { } bars) return;
        var source = singer.GetComponent<AudioSource>();
        if (source == null || !source.IsPlaying || !clock.IsSinging(source)) return;
        var bar = bars.BarIndexAt(GameEngine.Mixer.PlaybackSample);
        _logged.Add(singer);
        _events.Add(new MixEvent(MixEventKind.Join, IdOf(slot, singer), (int)bar));
        Log.Info($"Stage mix: Join singer {IdOf(slot, singer)} from bar {bar}.");
    }

    private void OnBar(long bar)
    {
        foreach (var slot in Slots())
        {
            var singer = OnSlot(slot);
            if (singer == null || _logged.Contains(singer)) continue;
            var source = singer.GetComponent<AudioSource>();
            if (source == null || !source.IsPlaying || clock?.IsSinging(source) != true) continue;
            _logged.Add(singer);
            _events.Add(new MixEvent(MixEventKind.Join, IdOf(slot, singer), (int)bar));
            Log.Info($"Stage mix: Join singer {IdOf(slot, singer)} from bar {bar}.");
        }
    }

    // Raised just before the dark bar is forced: it starts where the clock is about to put it (a played-back
    // mix's chosen sample, else the earliest reachable), which may be part way through a bar.
    private void OnDark()
    {
        if (clock?.Bars is not { } bars) return;
        var earliest = GameEngine.Mixer.PendingSample;
        var at = clock.DarkBarAt is { } wanted && wanted >= earliest ? wanted : earliest;
        var bar = (int)bars.NextBarIndex(at);
        var early = (int)Math.Min(bars.BarStart(bar) - at, MixCode.MaxEarly);
        _events.Add(new MixEvent(MixEventKind.Dark, 0, bar, early));
        Log.Info(early > 0 ? $"Stage mix: the dark switch from {early} samples before bar {bar}." : $"Stage mix: the dark switch from bar {bar}.");
        if (gameManager is { } gm && Character.IsInstantDark(gm.gameType) && StyleRulesTable.Of(gm.gameType).HasDarkSlot) PlanCut(gm, at);
    }

    private readonly List<AudioSource> _cutMuted = new();
    private readonly Dictionary<AudioSource, long> _cutAt = new();
    private long? _plannedCut;

    // The instant styles' cut takes every singer off when the cover comes (half a dark bar later), on a frame:
    // it is planned on its sample instead, the singers falling silent there and the dark character's first bar
    // starting there, so neither the frame rate nor a played-back mix shows in the sound.
    private void PlanCut(GameManager gm, long at)
    {
        var cover = gm.themeManager?.themeTransition is { IsDestroyed: false } t
            ? ThemeManager.DarkDelay(gm.gameType, 0, t.delayTime).Delay : clock!.darkThemePlayTime / 2f;
        var cut = at + BarClock.ToSamples((double)cover);
        clock!.PlanBarOnCut(cut, () => DarkCharacter(gm));
        _plannedCut = cut;
        MuteForCut();
    }

    // Every voice standing while the cut is still to come is silent from its sample (a singer placed meanwhile too).
    private void MuteForCut()
    {
        if (_plannedCut is not { } cut || clock == null) return;
        if (clock.PendingCut != cut) { _plannedCut = null; return; }
        // The dark character the cut brings on sings from it; past the cut nothing more can fall silent on it.
        if (GameEngine.Mixer.PendingSample >= cut) return;
        // Without a dark character the cut plans no bar: the leaving singers sing out their bar instead.
        if (gameManager == null || DarkCharacter(gameManager) is not { } dark) return;
        foreach (var slot in Slots())
        {
            if (OnSlot(slot) is not { } standing || standing == dark) continue;
            foreach (var source in Sources(standing))
            {
                if (_cutMuted.Contains(source)) continue;
                source.MuteFrom(true, cut);
                _cutMuted.Add(source);
                _cutAt[source] = cut;
            }
        }
    }

    private void UnmuteAfterCut()
    {
        for (var i = _cutMuted.Count - 1; i >= 0; i--)
        {
            var source = _cutMuted[i];
            if (source.IsDestroyed || (clock != null && clock.IsSinging(source)) || (_plannedCut != null && clock?.PendingCut == _plannedCut)) continue;
            // Taken off by the cut: heard again from where it stopped, for its next time on stage.
            source.MuteFrom(false, long.MinValue);
            _posted.Remove(source);
            _cutMuted.RemoveAt(i);
        }
    }

    // The character the dark switch shows: the dark icon's singer on the slot the switch was dropped on.
    private static SceneObject? DarkCharacter(GameManager gm)
    {
        if (gm.characterDarkTheme is not { IsDestroyed: false } slot || gm.btnDarkTheme is not { } icon) return null;
        var i = Character.IndexOf(icon);
        return i >= 0 && i < slot.characters.Count ? slot.characters[i] : null;
    }

    private void ShowStates()
    {
        foreach (var slot in Slots())
        {
            var singer = OnSlot(slot);
            var badge = Badge(slot, create: singer != null && (IsSilenced(singer) || IsSolo(singer)));
            if (singer != null) Grey(singer, IsSilenced(singer));
            if (badge == null) continue;
            var text = badge.GetComponent<Text>()!;
            if (singer == null || !(IsSilenced(singer) || IsSolo(singer))) { if (badge.ActiveSelf) badge.SetActive(false); continue; }
            if (!badge.ActiveSelf) badge.SetActive(true);
            var solo = IsSolo(singer);
            var content = solo ? "SOLO" : _muted.Contains(singer) ? "MUTED" : "QUIET";
            if (text.Content == content) continue;
            text.Content = content;
            text.Color = solo ? SoloColor : QuietColor;
        }
    }

    private static SceneObject? Badge(Character slot, bool create)
    {
        var badge = slot.SceneObject.FindChild(BadgeName);
        if (badge != null || !create) return badge;
        var t = SceneBuilder.Label(slot.SceneObject, BadgeName, "", new Vector2(0, -26), new Vector2(170, 40), 28, anchor: new Vector2(0.5f, 0));
        return t.SceneObject;
    }

    private void Grey(SceneObject singer, bool grey)
    {
        if (grey == _greyed.Contains(singer)) return;
        if (grey) _greyed.Add(singer);
        else _greyed.Remove(singer);
        var image = singer.GetComponent<Image>();
        if (image != null) image.Color = grey ? Silenced : Color.White;
    }
}

/// <summary>A singer on stage: right-click or a long press mutes it, middle-click or Ctrl+click solos it.</summary>
public sealed class SingerClicks : Component, IPointerAltClickHandler
{
    public Character? slot;

    public void OnPointerAltClick(AltClick kind, PointerEventData e)
    {
        var mix = StageMix.Instance;
        if (mix == null || slot == null || slot.activeChild != SceneObject) return;
        if (kind == AltClick.Secondary) mix.ToggleMute(SceneObject);
        else mix.ToggleSolo(SceneObject);
    }
}
