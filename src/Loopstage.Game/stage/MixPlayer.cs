using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Engine.Localization;
using Loopstage.Game.Looks;

namespace Loopstage.Game.Stage;

/// <summary>
/// Plays a mix code on the stage bar for bar: each bar's events are done a second before the bar, as a player
/// would, and the clock puts what is heard on the bar's first sample (joins, mutes and solos, leaves, the dark
/// bar), so the same code sounds the same whatever the frame rate. After the last event the stage is the player's.
/// </summary>
public sealed class MixPlayer : Component
{
    /// <summary>How long before its bar an event is done: well before the clock posts the bar.</summary>
    public const double LeadSeconds = 1.0;

    static MixPlayer() => GameEngine.OnReset(() => Pending = null);

    /// <summary>The code the next stage to open plays (set by whoever opens it).</summary>
    public static MixCode? Pending { get; set; }

    public MixCode? code;
    public GameManager? gameManager;
    public LoopAudioController? clock;
    public Text? status;

    private List<MixEvent> _events = new();
    private int _next;
    private readonly List<(long Sample, Character Slot, SceneObject Singer)> _hides = new();
    private long _switchAt = long.MinValue;

    public bool Playing => code != null && !Done;

    /// <summary>A mix code waits for its stage or plays on it: nothing full-screen may come over it.</summary>
    public static bool AnyToPlay => Pending != null || SceneObject.FindObjectsOfType<MixPlayer>().Any(m => m.Playing)
        || SceneObject.FindObjectsOfType<Custom.CustomMixPlayer>().Any(m => m.Playing);
    public bool Done { get; private set; }

    protected override void Start()
    {
        if (code == null && Pending is { } pending && pending.Mode == StageMix.ModeOfScene())
        {
            code = pending;
            Pending = null;
        }
        if (code == null) { Done = true; status?.SceneObject.SetActive(false); return; }
        gameManager ??= SceneObject.FindObjectOfType<GameManager>();
        clock ??= SceneObject.FindObjectOfType<LoopAudioController>();
        _events = MixCode.Ordered(code.Events);
        Log.Info($"Mix code: playing {_events.Count} events over {(_events.Count > 0 ? _events[^1].Bar : 0)} bars.");
        ApplyTint(code.Tint);
        status?.SceneObject.SetActive(true);
    }

    private static void ApplyTint(int tint)
    {
        var selector = ThemeSelector.Instance;
        if (tint <= 0 || selector == null || tint >= selector.colorDataList.Count) return;
        var data = selector.colorDataList[tint];
        // Straight to the look: no popup, no click sound, no ad (the mix's maker chose it).
        selector.selectedColorKey = data.colorKey;
        selector.themeManager?.SetThemeColor(data.matBG, data.mat1, data.mat2);
    }

    protected override void Update()
    {
        if (Done || code == null || gameManager == null || clock?.Bars is not { } bars) return;
        var mixer = GameEngine.Mixer;
        var lead = (long)(LeadSeconds * Engine.Audio.Mixer.SampleRate);
        // The dark switch is dropped on the last frame or two before its bar, as late as the bar is still
        // reachable, so the cut that follows it comes after the singers it takes off were silenced on their sample.
        var frame = (long)Math.Ceiling(Engine.Time.GameClock.UnscaledDeltaTime * Engine.Audio.Mixer.SampleRate);
        while (_next < _events.Count)
        {
            var e = _events[_next];
            // A dark switch whose trigger already sings only names its sample, which may be done early.
            var ahead = e.Kind == MixEventKind.Dark && !TriggerPlaced() ? 2 * frame : lead;
            if (mixer.PendingSample < Sample(e) - ahead) break;
            // What comes on the cut or later waits for the cut, which brings the dark character on.
            if (clock.PendingCut is { } cut && Sample(e) >= cut) break;
            Do(e);
            _next++;
        }
        for (var i = _hides.Count - 1; i >= 0; i--)
        {
            var (at, slot, singer) = _hides[i];
            if (mixer.AudibleSample < at) continue;
            _hides.RemoveAt(i);
            if (StageMix.OnSlot(slot) == singer) slot.onClick();
        }
        var last = _events.Count > 0 ? _events[^1].Bar : 0;
        if (status != null) status.Content = PlayerText.Format("UI_Stage", "PlayingMix", "PLAYING MIX  BAR {0}/{1}", Math.Min(bars.BarIndexAt(mixer.AudibleSample), last), last);
        if (_next >= _events.Count && _hides.Count == 0 && bars.BarIndexAt(mixer.AudibleSample) >= last)
        {
            Done = true;
            status?.SceneObject.SetActive(false);
            Log.Info("Mix code played: the stage is the player's.");
            Services.NotificationPopup.Instance?.ShowPopup(PlayerText.Get("UI_Stage", "MixPlayed", "The mix has played. Your turn!"));
        }
    }

    // Where the trigger comes on as a singer (its join is in the code), the switch follows it by itself.
    private bool TriggerPlaced() => gameManager is { } gm && Character.IsShownDark(gm.gameType);

    // The sample the event is heard from, on the clock as it stands now (the events before it done).
    private long Sample(MixEvent e) => clock!.Bars!.BarStart(e.Bar) - e.Early;

    private Drag? Icon(int id) => StageKeys.TrayIcons().FirstOrDefault(d => d.characterIndex == id);

    private void Do(MixEvent e)
    {
        var gm = gameManager!;
        var mix = StageMix.Instance;
        Character? slot = null;
        SceneObject? singer = null;
        if (e.Kind != MixEventKind.Dark && Icon(e.Singer) is { } icon)
        {
            slot = StageKeys.SlotOf(gm, icon.SceneObject);
            singer = slot != null && e.Singer < slot.characters.Count ? slot.characters[e.Singer] : null;
            if (e.Kind == MixEventKind.Join)
            {
                // A singer the stage brought on by itself (the dark character after the switch) is already there.
                if (slot == null) StageKeys.Toggle(gm, icon, bypassAd: true);
                return;
            }
        }
        // The dark switch (or its cut) takes every singer off by itself: their leaves are done already, and the
        // slot may be showing the dark character by now.
        if (e.Kind == MixEventKind.Leave && (singer == null || Sample(e) == _switchAt)) return;
        switch (e.Kind)
        {
            case MixEventKind.Dark:
            {
                clock!.DarkBarAt = Sample(e);
                if (TriggerPlaced()) _switchAt = Sample(e);
                // Where the trigger sings on a slot, the switch it asks for takes this sample.
                if (!TriggerPlaced() && !StageKeys.DarkTrigger(gm, bypassAd: true)) clock.DarkBarAt = null;
                break;
            }
            case MixEventKind.Leave when slot != null && singer != null:
                var leave = Sample(e);
                clock!.ReleaseAt(singer, leave);
                _hides.Add((leave, slot, singer));
                break;
            case MixEventKind.Mute or MixEventKind.Unmute or MixEventKind.Solo or MixEventKind.Unsolo when mix != null && singer != null:
                mix.Replay(e.Kind, singer, e.Bar);
                break;
            default:
                Log.Warning($"Mix code: {e.Kind} of singer {e.Singer} at bar {e.Bar} found nothing to act on.");
                break;
        }
    }
}
