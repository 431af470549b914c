using Loopstage.Content.Sound;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game;
using Loopstage.Game.Looks;
using Loopstage.Game.Modes;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Play;

/// <summary>
/// Gives the stage's voices their dark recordings. They start rendering when the player picks up the dark
/// trigger (or at the dark request, whichever comes first), so they are mostly in by the drop. A style whose
/// dark bar is shorter takes them exactly when the clock switches to that length when they are in; when they
/// are not, the clock holds its voices and they join the playing bar in step as soon as the recordings arrive,
/// and the frame never waits for them. The other styles take them as soon as they are ready, from the next bar on.
/// </summary>
public sealed class DarkVoices : Component
{
    public string styleKey = "";
    public SceneObject? stageRoot;
    public ThemeManager? theme;
    public LoopAudioController? clock;

    private Task<StyleSound>? _dark;
    private bool _assigned;
    private bool _waitForClock;
    private bool _holding;
    private List<Drag>? _triggers;

    /// <summary>True once the voices were given their dark recordings.</summary>
    public bool Assigned => _assigned;
    /// <summary>True while the clock holds the voices for recordings still on their way.</summary>
    public bool Holding => _holding;
    /// <summary>The dark render, once started.</summary>
    public Task<StyleSound>? Pending => _dark;

    protected override void Start()
    {
        var style = StyleCatalog.Find(styleKey);
        _waitForClock = style.Dark().BarFrames != style.BarFrames;
        if (theme != null) theme.onThemeChanged += OnThemeChanged;
        if (clock != null) clock.DarkPlayTimeSet += OnDarkPlayTime;
    }

    protected override void OnDestroy()
    {
        if (theme != null) theme.onThemeChanged -= OnThemeChanged;
        if (clock != null) clock.DarkPlayTimeSet -= OnDarkPlayTime;
    }

    private void BeginRender() => _dark ??= SoundLibrary.Prepare(styleKey, dark: true);

    private void OnThemeChanged(Theme t)
    {
        if (t != Theme.Dark) return;
        BeginRender();
        // A run faster than real time takes them now rather than whenever the worker is done.
        if (SoundLibrary.AllRecordingsFirst && !_waitForClock) TakeNow();
    }

    private void OnDarkPlayTime()
    {
        BeginRender();
        if (_assigned) return;
        if (_dark!.IsCompleted || SoundLibrary.AllRecordingsFirst) { TakeNow(); return; }
        // A bar of the same length goes on with the recordings it has until the dark ones are in.
        if (!_waitForClock || clock == null) return;
        Log.Info($"The dark recordings of {styleKey} are not in at the dark bar; the voices join it as soon as they are.");
        _holding = true;
        clock.HoldVoices();
    }

    // Waits for the render: only where frames may wait (runs faster than real time) or it is already done.
    private void TakeNow()
    {
        try { Assign(_dark!.GetAwaiter().GetResult()); }
        catch (Exception) { GiveUp(); }
    }

    protected override void Update()
    {
        if (_dark == null) { WatchTrigger(); return; }
        if (_assigned || !_dark.IsCompleted) return;
        if (!_dark.IsCompletedSuccessfully) { GiveUp(); return; }
        // The shorter-bar styles take them with the bar switch, or on joining a held bar.
        if (_waitForClock && !_holding) return;
        Assign(_dark.Result);
    }

    // Picking up the dark trigger is the first sign of the switch: the render starts while the icon is carried.
    private void WatchTrigger()
    {
        if (stageRoot == null) return;
        _triggers ??= stageRoot.GetComponentsInChildren<Drag>(includeInactive: true)
            .Where(d => d.Name is GlobalDefine.DarkThemeButtonKorvel or GlobalDefine.DarkThemeButton).ToList();
        for (var i = 0; i < _triggers.Count; i++)
        {
            if (_triggers[i].IsDestroyed || !_triggers[i].isDragging) continue;
            Log.Info($"Dark trigger of {styleKey} picked up: its voices start rendering.");
            BeginRender();
            return;
        }
    }

    private void GiveUp()
    {
        if (_assigned) return;
        _assigned = true;
        // The failure is logged by the library; the voices go on with the recordings they have rather than stay silent.
        Log.Warning($"Dark voices of {styleKey} could not be made; the stage keeps its own recordings.");
        Release();
    }

    private void Assign(StyleSound sound)
    {
        if (_assigned || stageRoot == null) return;
        _assigned = true;
        var given = LateRecordings.Assign(stageRoot, sound);
        Log.Info($"Dark voices of {styleKey}: {given} voices now sing their dark recordings.");
        Release();
    }

    private void Release()
    {
        if (!_holding) return;
        _holding = false;
        clock?.Rejoin();
    }
}
