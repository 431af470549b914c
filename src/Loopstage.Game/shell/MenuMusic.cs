using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Time;
using Loopstage.Game.Modes;

namespace Loopstage.Game.Shell;

/// <summary>
/// The menu's own music on the object "MusicBackground": a loop that plays on the start scene and under the
/// loading screen, fading out where a stage's singers take over, and paused while the settings' music switch
/// is off. It outlives the scenes, so a loading screen between two of them keeps it going.
/// </summary>
public sealed class MenuMusic : Component
{
    public const string ObjectName = "MusicBackground";

    static MenuMusic() => GameEngine.OnReset(() => Instance = null);

    public static MenuMusic? Instance { get; private set; }

    /// <summary>Makes the loop in the background; asked on the first update, after the first frame is out.</summary>
    public Func<Task<AudioClip>>? render;
    /// <summary>A run faster than real time waits for the loop, so what it records does not depend on the machine.</summary>
    public bool waitForLoop;
    private Task<AudioClip>? _pending;
    public float fadeSeconds = 0.6f;
    private AudioSource? _source;
    private float _level;

    /// <summary>The loop's level now: 0 silent, 1 full.</summary>
    public float Level => _level;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        _source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _source.Loop = true;
        _source.Volume = 0;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>Where the menu's music belongs: the start scene, and every loading screen.</summary>
    public static bool Wanted => GameEngine.Scenes.ActiveScene?.BuildIndex == 0 || Loading.Instance is { IsDestroyed: false, isLoading: true };

    private static bool MusicOn => PreferenceStore.GetInt(MenuSettings.MusicPrefKey, 1) == 1;

    protected override void Update()
    {
        var source = _source;
        if (source == null || source.IsDestroyed) return;
        if (source.Clip == null)
        {
            _pending ??= render?.Invoke();
            if (waitForLoop && _pending is { IsCompleted: false } rendering) rendering.Wait();
            if (_pending is { IsCompletedSuccessfully: true } done) source.Clip = done.Result;
        }
        if (source.Clip == null) return;
        if (!MusicOn)
        {
            // The switch paused it; it waits where it stopped.
            _level = 0;
            if (source.IsPlaying) source.Pause();
            return;
        }
        var target = Wanted ? 1f : 0f;
        var step = fadeSeconds > 0 ? GameClock.UnscaledDeltaTime / fadeSeconds : 1f;
        _level = target > _level ? Math.Min(target, _level + step) : Math.Max(target, _level - step);
        if (_level > 0 && !source.IsPlaying) source.Play();
        if (Math.Abs(source.Volume - _level) > 1e-4f) source.Volume = _level;
        if (_level <= 0 && source.IsPlaying) source.Pause();
    }
}
