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
/// The stage's bar clock: counts a bar in real time, restarts every active voice together at each bar
/// start, and shows the remaining time on the restart and home buttons.
/// </summary>
public sealed class LoopAudioController : Component
{
    public const string WobblyEffectSoundName = "WobblyEffectSound";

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

    /// <summary>Bar starts so far; lets tools and tests see the clock without reading its timer.</summary>
    public int BarCount { get; private set; }

    protected override void Start()
    {
        _themeManager = SceneObject.FindObjectOfType<ThemeManager>();
        if (_themeManager != null) _themeManager.onThemeChanged += OnThemeChanged;

        UpdateActiveAudioSources();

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

    public void UpdateActiveAudioSources()
    {
        activeAudioSources.Clear();
        audioClipManagers.Clear();
        var roots = GameEngine.Objects.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    private void Collect(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not AudioSource source || source.IsDestroyed) continue;
            if (isWobblyEffect && o.Name == WobblyEffectSoundName) continue;
            activeAudioSources.Add(source);
            audioClipManagers.Add(o.GetComponent<AudioClipManager>());
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    public IEnumerator AudioLoopAndCountdown()
    {
        countdownTimer = maxPlayTime;
        while (true)
        {
            if (countdownTimer <= 0) BarStart();
            countdownTimer -= GameClock.UnscaledDeltaTime;
            ShowCountdown(restartButtonFrames, restartButtonImage);
            ShowCountdown(homeButtonFrames, homeButtonImage);
            yield return null;
        }
    }

    private void BarStart()
    {
        countdownTimer = maxPlayTime;
        UpdateActiveAudioSources();
        for (var i = 0; i < activeAudioSources.Count; i++)
        {
            var source = activeAudioSources[i];
            if (source.IsDestroyed || !source.SceneObject.ActiveInHierarchy) continue;
            audioClipManagers[i]?.AssignNextClip(source);
            source.TimeSamples = 0;
            source.Play();
            TriggerAnimation(source.SceneObject);
        }
        countdownTimer = maxPlayTime;
        BarCount++;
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

    public void SetDarkThemePlayTime()
    {
        maxPlayTime = darkThemePlayTime;
        countdownTimer = -1;
        Log.Info("Dark theme play time set to: " + maxPlayTime);
    }

    public void StopAllAnimation()
    {
        for (var i = 0; i < activeAudioSources.Count; i++)
        {
            var source = activeAudioSources[i];
            if (source.IsDestroyed || !source.SceneObject.ActiveInHierarchy || !source.IsPlaying) continue;
            source.TimeSamples = 0;
            source.Stop();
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
