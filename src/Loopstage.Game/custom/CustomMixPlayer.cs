/*
 * Turns a mix code's events into actions on the custom stage at their mixer samples. Start takes
 * the pending code; Update waits for the audio controller's clocks, gives each event a sample and
 * sorts them once, then walks the list with _next and hands due events to Do. A leave takes two
 * steps: Do has the voice stop on its sample, and a later pass over _hides clicks the slot once
 * that sample is heard. When both lists are worked off, Done is set.
 */
using Loopstage.Engine;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Custom;

/// <summary>
/// Plays a custom mix code on the custom stage: each event on its own group's clock, done a second before its
/// sample as a player would, so joins, mutes and solos land on the group's bar start and a leave on its sample,
/// whatever the frame rate. After the last event the stage is the player's.
/// </summary>
public sealed class CustomMixPlayer : Component
{
    public MixCode? code;
    public GameManager? gameManager;
    public CustomModeAudioController? groups;
    public Text? status;

    private List<(MixEvent Event, long Sample)> _events = new();
    private int _next;
    private readonly List<(long Sample, Character Slot, SceneObject Singer)> _hides = new();
    private long _last;

    public bool Playing => code != null && !Done;
    public bool Done { get; private set; }

    protected override void Start()
    {
        // A code set beforehand wins over the pending one. The pending code is taken only if it is
        // a custom one for this scene's mode, and is then cleared so that no later stage plays it
        // again.
        if (code == null && MixPlayer.Pending is { Custom: true } pending && pending.Mode == StageMix.ModeOfScene())
        {
            code = pending;
            MixPlayer.Pending = null;
        }
        if (code == null) { Done = true; status?.SceneObject.SetActive(false); return; }
        gameManager ??= SceneObject.FindObjectOfType<GameManager>();
        groups ??= SceneObject.FindObjectOfType<CustomModeAudioController>();
        Log.Info($"Mix code: playing {code.Events.Count} events on the custom stage.");
        status?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// A group's index is also its clock's index, because the controller makes its clocks in group
    /// order; null for an id outside the groups.
    /// </summary>
    private Engine.Audio.BarClock? ClockOf(int id)
    {
        var g = CustomGroups.GroupOf(id);
        return groups != null && g >= 0 && g < groups.Clocks.Count ? groups.Clocks[g] : null;
    }

    protected override void Update()
    {
        if (Done || code == null || gameManager == null || groups == null || groups.Clocks.Count == 0 || groups.Bars is not { } bars) return;
        var mixer = GameEngine.Mixer;
        // Samples can only be worked out once the clocks exist, so the list is built here and not
        // in Start. An event whose bar starts at 480000 with Early 12000 gets sample 468000.
        if (_events.Count == 0 && code.Events.Count > 0)
        {
            // On the sample each is heard from; on one sample leaves, then joins, then mutes and solos.
            _events = MixCode.Ordered(code.Events)
                .Select(e => (e, ClockOf(e.Singer) is { } c ? c.BarStart(e.Bar) - e.Early : long.MaxValue))
                .Select((x, i) => (x, i)).OrderBy(x => x.x.Item2).ThenBy(x => x.x.e.Kind == MixEventKind.Leave ? 0 : x.x.e.Kind == MixEventKind.Join ? 1 : 2).ThenBy(x => x.i)
                .Select(x => x.x).ToList();
            _last = _events[^1].Sample;
        }
        var lead = (long)(MixPlayer.LeadSeconds * Engine.Audio.Mixer.SampleRate);
        // A loop, not a single test, so that events falling due within one slow frame are all done
        // in order. With a lead of 48000, an event on sample 468000 is done once PendingSample
        // reaches 420000.
        while (_next < _events.Count && mixer.PendingSample >= _events[_next].Sample - lead)
        {
            Do(_events[_next].Event, _events[_next].Sample);
            _next++;
        }
        // Runs backwards because entries are removed on the way.
        for (var i = _hides.Count - 1; i >= 0; i--)
        {
            var (at, slot, singer) = _hides[i];
            if (mixer.AudibleSample < at || mixer.PlaybackSample < at) continue;
            _hides.RemoveAt(i);
            // The slot is clicked only while it still holds this singer, so another one that has
            // taken its place is left alone.
            if (StageMix.OnSlot(slot) == singer) slot.onClick();
        }
        var lastBar = bars.NextBarIndex(_last);
        if (status != null) status.Content = PlayerText.Format("UI_Stage", "PlayingMix", "PLAYING MIX  BAR {0}/{1}", Math.Clamp(bars.BarIndexAt(mixer.AudibleSample), 0, lastBar), lastBar);
        if (_next >= _events.Count && _hides.Count == 0 && mixer.AudibleSample >= _last)
        {
            Done = true;
            status?.SceneObject.SetActive(false);
            Log.Info("Mix code played: the stage is the player's.");
            Services.NotificationPopup.Instance?.ShowPopup(PlayerText.Get("UI_Stage", "MixPlayed", "The mix has played. Your turn!"));
        }
    }

    // The tray icon of a character: named by its place in the stage's character list.
    private static Drag? Icon(int id)
    {
        // Index 0 holds no character and a missing id gives -1, so k < 1 covers both. Picker id 1,
        // for example, sits at stage index 31.
        var k = Array.IndexOf(CharacterSlotLoader.BuildCharIds(), id);
        return k < 1 ? null : StageKeys.TrayIcons().FirstOrDefault(d => d.characterIndex == k);
    }

    /// <summary>
    /// Acts only where the stage's present state allows it: a join needs an icon that is not on a
    /// slot yet, the other kinds a singer on one. Anything else is logged and passed over, and the
    /// mix goes on.
    /// </summary>
    private void Do(MixEvent e, long sample)
    {
        var gm = gameManager!;
        var icon = Icon(e.Singer);
        var slot = icon == null ? null : StageKeys.SlotOf(gm, icon.SceneObject);
        var k = icon?.characterIndex ?? -1;
        var singer = slot != null && k >= 0 && k < slot.characters.Count ? slot.characters[k] : null;
        var mix = StageMix.Instance;
        switch (e.Kind)
        {
            case MixEventKind.Join when icon != null && slot == null:
                StageKeys.Toggle(gm, icon, bypassAd: true);
                break;
            case MixEventKind.Leave when slot != null && singer != null:
                groups!.ReleaseAt(singer, sample);
                _hides.Add((sample, slot, singer));
                break;
            case MixEventKind.Mute or MixEventKind.Unmute or MixEventKind.Solo or MixEventKind.Unsolo when mix != null && singer != null:
                mix.Replay(e.Kind, singer, e.Bar);
                break;
            default:
                Log.Warning($"Mix code: {e.Kind} of character {e.Singer} at bar {e.Bar} of its group found nothing to act on.");
                break;
        }
    }
}
