using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game;
using Loopstage.Game.Looks;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Sound;

/// <summary>
/// Gives the stage's voices their dark recordings. They start rendering at the dark request; a style whose
/// dark bar is shorter takes them exactly when the clock switches to that length (so the forced bar already
/// plays them), the others as soon as they are ready, from the next bar on.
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

    private void OnThemeChanged(Theme t)
    {
        if (t != Theme.Dark) return;
        _dark ??= SoundLibrary.Prepare(styleKey, dark: true);
        // A run faster than real time takes them now rather than whenever the worker is done.
        if (SoundLibrary.AllRecordingsFirst && !_waitForClock) Assign(_dark.GetAwaiter().GetResult());
    }

    private void OnDarkPlayTime()
    {
        _dark ??= SoundLibrary.Prepare(styleKey, dark: true);
        if (!_dark.IsCompleted) Log.Warning($"Dark voices of {styleKey} are not ready at the dark bar; waiting for them.");
        Assign(_dark.GetAwaiter().GetResult());
    }

    protected override void Update()
    {
        if (_assigned || _waitForClock || _dark is not { IsCompletedSuccessfully: true } task) return;
        Assign(task.Result);
    }

    private void Assign(StyleSound sound)
    {
        if (_assigned || stageRoot == null) return;
        _assigned = true;
        var given = LateRecordings.Assign(stageRoot, sound);
        Log.Info($"Dark voices of {styleKey}: {given} voices now sing their dark recordings.");
    }
}
