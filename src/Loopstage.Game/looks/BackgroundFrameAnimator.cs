/*
 * Cycles sprites over a set of images in one routine, with a single registered instance at a time.
 * StartAnimation shows the images, can hide the plain backgrounds and starts Animate;
 * StopAnimation reverses these steps. Both hinge on isAnimating, which refuses a second start and
 * ends the routine's loop. Start and SetAutoPlay can begin a run, and ThemeManager drives the same
 * pair when the theme changes.
 */
using System.Collections;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Looks;

/// <summary>An overlay of animated frames over the stage background; optionally hides the plain background while it runs.</summary>
public sealed class BackgroundFrameAnimator : Component
{
    public const float MinInterval = 0.1f;

    static BackgroundFrameAnimator() => GameEngine.OnReset(() => Instance = null);

    public static BackgroundFrameAnimator? Instance { get; private set; }

    public List<Image?> images = new();
    public List<Sprite?> frames = new();
    public bool isSequential;
    public bool autoPlay = true;
    public float frameChangeInterval = 0.1f;
    public bool controlMainBackground;
    public List<SceneObject?> mainBackgrounds = new();
    public int currentFrameIndex;
    public bool isAnimating;

    private Routine? _routine;
    private static readonly Random Rng = new();

    protected override void Awake()
    {
        // A second live instance destroys its own scene object; since OnDestroy clears Instance
        // only for the registered one, the first stays reachable.
        if (Instance != null && !Instance.IsDestroyed && Instance != this) { SceneObject.Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void Start()
    {
        if (autoPlay) StartAnimation();
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    // Deactivation stops routines; forget the run so a later start is not refused.
    protected override void OnDisable()
    {
        // Guarded because StopAnimation shows the main backgrounds and hides the images even when
        // nothing was running.
        if (isAnimating) StopAnimation();
    }

    public void StartAnimation()
    {
        if (isAnimating || frames.Count == 0 || images.Count == 0) return;
        isAnimating = true;
        foreach (var img in images) img?.SceneObject.SetActive(true);
        if (controlMainBackground)
            foreach (var bg in mainBackgrounds) bg?.SetActive(false);
        _routine = StartRoutine(Animate());
    }

    public void StopAnimation()
    {
        isAnimating = false;
        StopRoutine(_routine);
        _routine = null;
        if (controlMainBackground)
            foreach (var bg in mainBackgrounds) bg?.SetActive(true);
        foreach (var img in images) img?.SceneObject.SetActive(false);
    }

    public void SetFrameChangeInterval(float newInterval) => frameChangeInterval = Math.Max(newInterval, MinInterval);

    public void SetSequential(bool isSequentialMode) => isSequential = isSequentialMode;

    public void SetAutoPlay(bool isAutoPlayMode)
    {
        autoPlay = isAutoPlayMode;
        if (autoPlay) StartAnimation();
        else StopAnimation();
    }

    private IEnumerator Animate()
    {
        while (isAnimating)
        {
            yield return new WaitForSeconds(frameChangeInterval);
            // The list can be emptied during a run, and indexing it would then fail. Continuing
            // leads back to the wait, so the loop still yields.
            if (frames.Count == 0) continue;
            // Sequential mode steps before showing: with 4 frames, index 0 goes to 1 and 3 wraps
            // to 0. Random mode may pick the same frame twice running.
            currentFrameIndex = isSequential ? (currentFrameIndex + 1) % frames.Count : Rng.Next(frames.Count);
            var frame = frames[currentFrameIndex];
            foreach (var img in images)
                if (img != null && !img.IsDestroyed) img.Sprite = frame;
        }
    }
}
