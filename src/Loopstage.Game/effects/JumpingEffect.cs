/*
 * Runs endless hop and rock tweens on a list of decorations, reachable through one static
 * Instance. Awake records each element's rest position and hides it; starting shows the elements
 * and gives each a random pair of tweens, and stopping kills these and restores the rest pose.
 * Targets and rest positions are matched by index, so the two lists must stay in step.
 */
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Tweens;

namespace Loopstage.Game.Effects;

/// <summary>Decorations that hop and rock while certain characters sing; each element gets its own height, speed and angle.</summary>
public sealed class JumpingEffect : Component
{
    /// <summary>
    /// Statics outlive a game reset, so the reference is dropped then and a new component can claim
    /// it.
    /// </summary>
    static JumpingEffect() => GameEngine.OnReset(() => Instance = null);

    public static JumpingEffect? Instance { get; private set; }

    public List<SceneObject?> targetRects = new();
    public bool playOnStart;
    public float minJumpDuration = 0.15f, maxJumpDuration = 0.25f;
    public float minJumpHeight = 40f, maxJumpHeight = 80f;
    public float minRotation = 5f, maxRotation = 15f;

    private readonly List<Vector2> _initialPositions = new();
    private readonly List<(Tween? Jump, Tween? Rotate)> _tweens = new();
    private static readonly Random Rng = new();

    protected override void Awake()
    {
        // A second live component removes its whole scene object before recording or hiding any
        // targets.
        if (Instance != null && !Instance.IsDestroyed && Instance != this) { SceneObject.Destroy(SceneObject); return; }
        Instance = this;
        RecordTargets();
    }

    /// <summary>Takes each element's rest position and hides it. Call again after changing the targets.</summary>
    public void RecordTargets()
    {
        _initialPositions.Clear();
        if (targetRects.Count == 0) Log.Warning("[JumpingEffect] Target RectTransforms are not assigned!");
        foreach (var t in targetRects)
        {
            // A missing target still gets an entry, which keeps later indices aligned. Record only
            // while the effect is stopped, or a position in mid-hop becomes the rest position.
            _initialPositions.Add(t?.Rect.AnchoredPosition ?? Vector2.Zero);
            t?.SetActive(false);
        }
    }

    protected override void Start()
    {
        if (playOnStart) StartJumpingEffect();
    }

    /// <summary>
    /// The check keeps a destroyed duplicate from clearing the reference to the surviving
    /// component.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>Live tweens, for tools and tests: two per element while jumping.</summary>
    public int RunningTweens => _tweens.Sum(p => (p.Jump is { IsDone: false } ? 1 : 0) + (p.Rotate is { IsDone: false } ? 1 : 0));

    private static float Range(float a, float b) => a + (float)Rng.NextDouble() * (b - a);

    public void StartJumpingEffect()
    {
        // Killing the old tweens and restoring the rest pose first prevents two sets from driving
        // the same element, and makes the new rotation start from 0.
        StopJumpingEffect();
        for (var i = 0; i < targetRects.Count && i < _initialPositions.Count; i++)
        {
            var t = targetRects[i];
            if (t == null || t.IsDestroyed) { _tweens.Add((null, null)); continue; }
            t.SetActive(true);
            var d = Range(minJumpDuration, maxJumpDuration);
            var h = Range(minJumpHeight, maxJumpHeight);
            var r = Range(minRotation, maxRotation);
            // The target is absolute: a rest y of 100 and a height of 60 swing the element between
            // 100 and 160.
            var jump = t.Rect.AnchorPosYTo(_initialPositions[i].Y + h, d).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutQuad);
            // Each rocking leg lasts half a hop leg, so the element tilts and returns while it
            // rises once.
            var rotate = t.Rect.RotateBy(r, d / 2).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            _tweens.Add((jump, rotate));
        }
    }

    public void StopJumpingEffect()
    {
        foreach (var (jump, rotate) in _tweens) { jump?.Kill(); rotate?.Kill(); }
        _tweens.Clear();
        // Checking both counts covers a target list that changed length since the positions were
        // recorded.
        for (var i = 0; i < targetRects.Count && i < _initialPositions.Count; i++)
        {
            var t = targetRects[i];
            if (t == null || t.IsDestroyed) continue;
            t.Rect.AnchoredPosition = _initialPositions[i];
            t.Rect.LocalRotation = 0;
            t.SetActive(false);
        }
    }

    public void PauseJumpingEffect()
    {
        // The engine's tweens cannot pause: stop them where they are, leaving the elements in place.
        foreach (var (jump, rotate) in _tweens) { jump?.Kill(); rotate?.Kill(); }
        // Nothing is kept for resuming: the next start first puts the elements back at rest and
        // draws new random values.
        _tweens.Clear();
    }
}
