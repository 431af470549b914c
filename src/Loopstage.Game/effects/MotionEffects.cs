/*
 * Animates interface elements with small independent components: a spin, a looping zoom, a shader
 * twirl, an entrance wave and a scrolling background. They share no state and advance in three
 * ways. The spin, twirl and scroller apply GameClock.DeltaTime in Update; the zoom chains tweens
 * through their completion callback; the wave runs as coroutines, one that prepares the children
 * and launches the moves, and one per moving child. The wave measures its first child before
 * shifting any, because the start and target heights all derive from that reading.
 */
using System.Collections;
using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Effects;

/// <summary>Turns an element steadily about its centre.</summary>
public sealed class SimpleRotator : Component
{
    public float speed = 100f;
    public bool autoStart = true;
    public bool clockwise = true;
    public bool isRotating;

    /// <summary>
    /// Overwrites isRotating, so a SetRotation call made before Start is lost to autoStart.
    /// </summary>
    protected override void Start() => isRotating = autoStart;

    protected override void Update()
    {
        if (!isRotating) return;
        // A falling angle turns clockwise. DeltaTime makes speed a per-second rate: 100 over a
        // 0.02 s frame changes the rotation by -2.
        Rect.LocalRotation += (clockwise ? -speed : speed) * GameClock.DeltaTime;
    }

    public void SetRotation(bool enable) => isRotating = enable;
    public void ToggleDirection() => clockwise = !clockwise;
}

/// <summary>A looping zoom: from one scale to another, then jumps back and zooms again.</summary>
public sealed class SimpleScaler : Component
{
    public float speed = 1.5f;
    public float scaleFrom = 2f;
    public float scaleTo = 1f;
    public bool reverseDirection;

    private Tween? _tween;

    protected override void Start() => BeginLeg();

    /// <summary>
    /// Snaps to the first scale, tweens to the second and names itself as the completion callback,
    /// which is what makes the loop. With the defaults a leg runs from 2 to 1, or from 1 to 2 once
    /// reversed.
    /// </summary>
    private void BeginLeg()
    {
        // Ends the chain if a leg completes after the component was destroyed.
        if (IsDestroyed) return;
        var from = reverseDirection ? scaleTo : scaleFrom;
        var to = reverseDirection ? scaleFrom : scaleTo;
        Rect.LocalScale = new Vector2(from);
        _tween = Rect.ScaleTo(to, speed).SetEase(Ease.OutQuad).OnComplete(BeginLeg);
    }

    public void ToggleDirection()
    {
        reverseDirection = !reverseDirection;
        // Left alive, the old leg would go on writing the scale beside the new one, and its
        // completion would start a second loop.
        _tween?.Kill();
        BeginLeg();
    }

    public void StopScaling()
    {
        _tween?.Kill();
        _tween = null;
    }

    protected override void OnDisable() => StopScaling();
}

/// <summary>Ramps the twirl of an image's material up over a time, then lets it go.</summary>
public sealed class TwirlEffectController : Component
{
    public const string StrengthName = "_TwirlStrength";

    public float duration = 2f;
    public float maxTwirlStrength = 5f;
    public Material? twirlMaterial;
    public float elapsedTime;
    public bool isTwirlActive;

    protected override void Start()
    {
        // Replaces any material assigned earlier. With no Graphic or no material this is null, and
        // no twirl can start.
        twirlMaterial = GetComponent<Graphic>()?.Material;
        if (twirlMaterial == null) Log.Error("TwirlEffectController: Missing Material with TwirlEffect Shader!");
    }

    public void StartTwirl()
    {
        if (isTwirlActive || twirlMaterial == null) return;
        elapsedTime = 0;
        isTwirlActive = true;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown("H")) StartTwirl();
        if (!isTwirlActive || twirlMaterial == null) return;
        elapsedTime += GameClock.DeltaTime;
        // Tested before the division below, so a zero duration ends the twirl on its first frame.
        // The strength falls straight to 0 here, with no ramp down.
        if (elapsedTime >= duration)
        {
            twirlMaterial.SetFloat(StrengthName, 0);
            isTwirlActive = false;
            return;
        }
        // Linear ramp: with the defaults, 0.5 s in gives 0.5 / 2 * 5 = 1.25.
        twirlMaterial.SetFloat(StrengthName, Math.Clamp(elapsedTime / duration, 0, 1) * maxTwirlStrength);
    }
}

/// <summary>Drops the children of a grid into a staggered wave of random heights.</summary>
public sealed class RandomPositionY : Component
{
    public SceneObject? parentObject;
    public GridLayoutSwitch? gridLayoutGroup;
    public float minYOffset = 30f;
    public float startYOffset = 60f;
    public float moveDuration = 0.1f;
    public float moveDelay = 0.05f;
    public bool ransomPositionY = true;
    public readonly List<RectTransform> objectsToRandomize = new();
    /// <summary>
    /// Tops grow downwards, so minY is the larger number and the lower place on screen. A baseTop
    /// of 10 gives maxY 10, minY 40 and startPositionY 70 with the default offsets.
    /// </summary>
    public float minY, maxY, startPositionY;
    public readonly List<float> targetTops = new();

    private static readonly Random Rng = new();

    // The top of a child counts down from 20 units below the parent's top edge.
    public static float TopOf(RectTransform r) => 20 - TopRightOffsetY(r);
    /// <summary>
    /// Shifts y by the difference between wanted and current offset, so pivot and anchors may be
    /// anything. With the corner at -40 and a top of 90, y changes by -50 and the corner lands at
    /// -90.
    /// </summary>
    public static void SetTop(RectTransform r, float top) => r.AnchoredPosition = r.AnchoredPosition with { Y = r.AnchoredPosition.Y + (-top - TopRightOffsetY(r)) };

    private static float TopRightOffsetY(RectTransform r)
    {
        // The y of the top-right corner relative to the top-right anchor.
        var parentHeight = r.Owner.Parent?.Rect.Size.Y ?? 0;
        var size = r.Size;
        var pivotY = r.AnchoredPosition.Y + (r.AnchorMin.Y + (r.AnchorMax.Y - r.AnchorMin.Y) * r.Pivot.Y) * parentHeight;
        // Negative means below the anchor. Parent height 200, both anchors at 1, pivot 0.5, height
        // 100 and y -70 put the pivot at 130 and the top at 180, giving -20.
        return pivotY + (1 - r.Pivot.Y) * size.Y - r.AnchorMax.Y * parentHeight;
    }

    protected override void Start()
    {
        if (parentObject == null) { Log.Warning("Parent object is not assigned!"); return; }
        foreach (var child in parentObject.Children) objectsToRandomize.Add(child.Rect);
        StartRoutine(Wave());
    }

    private IEnumerator Wave()
    {
        yield return null;
        if (objectsToRandomize.Count == 0) { Log.Info("No objects to randomize!"); yield break; }
        var baseTop = TopOf(objectsToRandomize[0]);
        minY = baseTop + minYOffset;
        maxY = baseTop;
        startPositionY = baseTop + startYOffset;
        if (gridLayoutGroup != null) gridLayoutGroup.Enabled = false;
        foreach (var r in objectsToRandomize)
        {
            SetTop(r, startPositionY);
            r.Owner.GetComponent<Stage.CharacterAnimator>()?.SetOriginalPosition();
        }
        // Without the random heights the children stay level at the start height.
        if (!ransomPositionY) yield break;
        targetTops.Clear();
        // Filled in the order of objectsToRandomize, since the loop below pairs the two lists by
        // index.
        foreach (var _ in objectsToRandomize) targetTops.Add(maxY + (float)Rng.NextDouble() * (minY - maxY));
        for (var i = 0; i < objectsToRandomize.Count; i++)
        {
            StartRoutine(Move(objectsToRandomize[i], targetTops[i]));
            // Staggers the starts without waiting for a move to finish. With the defaults a move
            // lasts 0.1 s and the next begins after about 0.05 s, so neighbours overlap.
            yield return new WaitForSeconds(moveDelay);
        }
    }

    private IEnumerator Move(RectTransform r, float target)
    {
        var start = TopOf(r);
        var elapsed = 0f;
        while (elapsed < moveDuration)
        {
            elapsed += GameClock.DeltaTime;
            SetTop(r, start + Math.Clamp(elapsed / moveDuration, 0, 1) * (target - start));
            yield return null;
        }
        // Places the child even when moveDuration is zero or less and the loop never runs.
        SetTop(r, target);
    }
}

/// <summary>Stands for a grid layout that places children until switched off.</summary>
public sealed class GridLayoutSwitch : Component { }

/// <summary>Endless horizontal scroll of background tiles, with an optional fade towards the edges and a spin.</summary>
public sealed class BackgroundScroller : Component
{
    public float scrollSpeed = 500f;
    public List<SceneObject?> backgrounds = new();
    /// <summary>
    /// Also the spacing between tiles: a wrapped tile lands this far beyond the outermost other
    /// one, and the fade distances are shares of it.
    /// </summary>
    public float backgroundWidth = 1920f;
    public bool scrollRightToLeft = true;
    public bool enableAlphaFade;
    public bool enableRotation;
    public float rotationSpeed = 90f;
    public bool rotateCounterClockwise;

    protected override void Update() => Step(GameClock.DeltaTime);

    public void Step(float dt)
    {
        var w = backgroundWidth;
        // A tile leaves at the far end of the row the tiles make: with more tiles the row reaches wider windows.
        var count = 0;
        foreach (var t in backgrounds) if (t != null && !t.IsDestroyed) count++;
        // Null and destroyed tiles don't count. At width 1920, up to three tiles wrap at 2880 and
        // four at 3840.
        var end = MathF.Max(1.5f, count / 2f) * w;
        foreach (var tile in backgrounds)
        {
            if (tile == null || tile.IsDestroyed) continue;
            var r = tile.Rect;
            var x = r.AnchoredPosition.X + (scrollRightToLeft ? -scrollSpeed : scrollSpeed) * dt;
            var group = tile.GetComponent<CanvasGroup>();
            if (scrollRightToLeft && x <= -end)
            {
                // Measured from the other tiles' current places rather than by list order, so the
                // tiles may be listed in any order.
                x = MaxX(tile) + w;
                if (enableAlphaFade && group != null) group.Alpha = 1;
            }
            else if (!scrollRightToLeft && x >= end)
            {
                x = MinX(tile) - w;
                if (enableAlphaFade && group != null) group.Alpha = 1;
            }
            r.AnchoredPosition = r.AnchoredPosition with { X = x };
            if (enableAlphaFade && group != null)
            {
                var ax = MathF.Abs(x);
                // Opaque up to 0.3 widths from the centre, then linear down to 0 at 0.6 widths. At
                // width 1920, x = 864 is 0.45 widths and gives 0.5.
                group.Alpha = ax <= 0.3f * w ? 1 : Math.Clamp((ax - 0.6f * w) / (0.3f * w - 0.6f * w), 0, 1);
            }
            if (enableRotation) r.LocalRotation += (rotateCounterClockwise ? rotationSpeed : -rotationSpeed) * dt;
        }
    }

    /// <summary>
    /// Leaves out the tile being wrapped, which would otherwise be measured against itself. With no
    /// other tile the result is 0, so a lone tile re-enters one width from the centre.
    /// </summary>
    private float MaxX(SceneObject except)
    {
        var m = float.NegativeInfinity;
        foreach (var t in backgrounds) if (t != null && t != except) m = MathF.Max(m, t.Rect.AnchoredPosition.X);
        return float.IsNegativeInfinity(m) ? 0 : m;
    }

    private float MinX(SceneObject except)
    {
        var m = float.PositiveInfinity;
        foreach (var t in backgrounds) if (t != null && t != except) m = MathF.Min(m, t.Rect.AnchoredPosition.X);
        return float.IsPositiveInfinity(m) ? 0 : m;
    }
}
