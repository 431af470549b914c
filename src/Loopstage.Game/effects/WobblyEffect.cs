/*
 * Runs a set of looping tweens on each target element, along with picture cycling and a looping
 * sound, through one shared instance. Awake records how each element rests and hides it; starting
 * shows the elements and sets everything going; stopping ends it, restores the recorded state and
 * hides them again. Pausing only halts the motion, pictures and sound, leaving the elements
 * visible where they are. The tween and routine lists hold what is running, so that it can be
 * ended later.
 */
using System.Collections;
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Effects;

/// <summary>
/// Decorations that wobble (swell, shake and sway) while an icon is dragged, with a looping sound and
/// optionally cycling pictures. Stopping puts every element back exactly where it was.
/// </summary>
public sealed class WobblyEffect : Component
{
    /// <summary>
    /// Clears the shared instance on an engine reset, so that it doesn't carry over.
    /// </summary>
    static WobblyEffect() => GameEngine.OnReset(() => Instance = null);

    public static WobblyEffect? Instance { get; private set; }

    public List<SceneObject?> targetRects = new();
    public bool playOnStart;
    public float scaleDuration = 0.6f;
    public float scaleStrength = 0.1f;
    public float shakeDuration = 0.6f;
    public float shakeStrength = 10f;
    public int shakeVibrato = 10;
    public float rotationStrength = 15f;
    public AudioSource? audioSource;
    public AudioClip? wobbleSound;
    public List<Image?> sprites = new();
    public List<Sprite?> spriteFrames = new();
    public bool isRandomFrame;
    public float frameChangeSpeed = 0.1f;

    /// <summary>
    /// Matched to targetRects by index. Loops over the two stop at the shorter one, so targets
    /// added since the last recording are left alone.
    /// </summary>
    private readonly List<(Vector2 Scale, Vector2 Position, float Rotation)> _initial = new();
    private readonly List<Tween> _tweens = new();
    private readonly List<Routine> _pictureRoutines = new();
    private static readonly Random Rng = new();

    protected override void Awake()
    {
        // A second live instance destroys its whole scene object and returns before it records or
        // hides any targets.
        if (Instance != null && !Instance.IsDestroyed && Instance != this) { SceneObject.Destroy(SceneObject); return; }
        Instance = this;
        RecordTargets();
        audioSource ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        audioSource.Loop = true;
        audioSource.PlayOnAwake = false;
    }

    /// <summary>Takes each element's rest scale, position and angle, and hides it. Call again after changing the targets.</summary>
    public void RecordTargets()
    {
        _initial.Clear();
        if (targetRects.Count == 0) Log.Warning("[WobblyEffect] Target RectTransforms are not assigned!");
        foreach (var t in targetRects)
        {
            // A null target still gets an entry, which keeps the later indexes in line.
            _initial.Add(t == null ? default : (t.Rect.LocalScale, t.Rect.AnchoredPosition, t.Rect.LocalRotation));
            t?.SetActive(false);
        }
    }

    protected override void Start()
    {
        if (playOnStart) StartWobblyEffect();
    }

    /// <summary>
    /// The check matters when a duplicate is destroyed: it must not clear the reference to the
    /// instance that stays.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void StartWobblyEffect()
    {
        // Makes a repeated start, or one after a pause, begin from the recorded rest state, with
        // no second set of tweens on top of the first.
        StopWobblyEffect();
        for (var i = 0; i < targetRects.Count && i < _initial.Count; i++)
        {
            var t = targetRects[i];
            if (t == null || t.IsDestroyed) continue;
            t.SetActive(true);
            var r = t.Rect;
            // Swells to a multiple of the rest scale and back, so elements of different sizes keep
            // their proportions: with a strength of 0.1, a rest scale of 2 goes to 2.2.
            _tweens.Add(r.ScaleTo(_initial[i].Scale * (1 + scaleStrength), scaleDuration).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine));
            // The seed differs for each element, so that they don't all shake alike.
            _tweens.Add(r.ShakePosition(shakeDuration, shakeStrength, shakeVibrato, fadeOut: true, seed: i + 1).SetLoops(-1, LoopType.Restart));
            _tweens.Add(r.RotateBy(rotationStrength, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine));
        }
        foreach (var img in sprites)
            if (img != null && !img.IsDestroyed && spriteFrames.Count > 0) _pictureRoutines.Add(StartRoutine(CyclePictures(img)));
        if (audioSource != null && wobbleSound != null)
        {
            audioSource.Clip = wobbleSound;
            if (!audioSource.IsPlaying) audioSource.Play();
        }
    }

    public void StopWobblyEffect()
    {
        // The tweens have to end before the rest values are written, or they could move the
        // elements off them again.
        KillTweens();
        for (var i = 0; i < targetRects.Count && i < _initial.Count; i++)
        {
            var t = targetRects[i];
            if (t == null || t.IsDestroyed) continue;
            t.Rect.LocalScale = _initial[i].Scale;
            t.Rect.AnchoredPosition = _initial[i].Position;
            t.Rect.LocalRotation = _initial[i].Rotation;
            t.SetActive(false);
        }
        StopPictures();
        if (audioSource != null && !audioSource.IsDestroyed) audioSource.Stop();
    }

    /// <summary>
    /// Doesn't restore or hide anything. A later start or stop puts the elements back, since both
    /// go through StopWobblyEffect.
    /// </summary>
    public void PauseWobblyEffect()
    {
        KillTweens();
        StopPictures();
        if (audioSource != null && !audioSource.IsDestroyed) audioSource.Stop();
    }

    private void KillTweens()
    {
        foreach (var tw in _tweens) tw.Kill();
        _tweens.Clear();
    }

    private void StopPictures()
    {
        foreach (var r in _pictureRoutines) StopRoutine(r);
        _pictureRoutines.Clear();
    }

    /// <summary>
    /// Has no end of its own and runs until StopPictures stops it. The wait comes first, so an
    /// image keeps its own picture for one interval; in order, three frames then show as 1, 2, 0,
    /// 1.
    /// </summary>
    private IEnumerator CyclePictures(Image img)
    {
        var index = 0;
        while (true)
        {
            yield return new WaitForSeconds(frameChangeSpeed);
            // The list may be emptied while this runs, and the remainder below would then divide
            // by zero. Looping back passes the wait again, so it doesn't spin.
            if (spriteFrames.Count == 0) continue;
            index = isRandomFrame ? Rng.Next(spriteFrames.Count) : (index + 1) % spriteFrames.Count;
            img.Sprite = spriteFrames[index];
        }
    }
}
