/*
 * Animates and sizes buttons from per-frame updates. The pulse computes its scale directly from
 * the game clock, whereas the press effect moves the current scale a step towards a target chosen
 * by the pointer handlers. The scaler changes the rectangle's size instead, using the aspect ratio
 * it measured in Start. Pulse and press effect both write LocalScale, so on one button they would
 * compete.
 */
using System.Numerics;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Effects;

/// <summary>A button that breathes between two scales.</summary>
public sealed class ButtonPulseAnimation : Component
{
    public float pulseSpeed = 1f;
    public float maxScale = 1.2f;
    public float minScale = 0.8f;
    public RectTransform? buttonTransform;

    protected override void Start()
    {
        buttonTransform = SceneObject.Rect;
        if (buttonTransform == null) Log.Error("ButtonPulseAnimation: Không tìm thấy RectTransform trên GameObject!");
    }

    /// <summary>
    /// Maps the sine from -1..1 to 0..1 and then to min..max. At time 0 with the default limits the
    /// share is 0.5 and the scale 1.0; at speed 1 a full breath takes about 6.28 seconds.
    /// </summary>
    public static float ScaleAt(double time, float speed, float min, float max) =>
        min + (max - min) * Math.Clamp((MathF.Sin((float)time * speed) + 1) / 2, 0, 1);

    protected override void Update()
    {
        if (buttonTransform == null) return;
        var s = ScaleAt(GameClock.Time, pulseSpeed, minScale, maxScale);
        buttonTransform.LocalScale = new Vector2(s, s);
    }
}

/// <summary>A button that shrinks a little while pressed and eases back when let go.</summary>
public sealed class ButtonScaleEffect : Component, IPointerDownHandler, IPointerUpHandler
{
    public Vector2 pressedScale = new(0.9f, 0.9f);
    public float scaleSpeed = 10f;
    public Vector2 restScale = Vector2.One;
    public bool isPressed;

    /// <summary>
    /// Keeps OnDisable from writing the default restScale over the button's real scale before Start
    /// has measured it.
    /// </summary>
    private bool _started;

    protected override void Start()
    {
        restScale = Rect.LocalScale;
        _started = true;
    }

    public void OnPointerDown(PointerEventData e) => isPressed = true;
    public void OnPointerUp(PointerEventData e) => isPressed = false;

    protected override void OnDisable()
    {
        isPressed = false;
        // A button hidden mid-press comes back at rest.
        if (_started) Rect.LocalScale = restScale;
    }

    protected override void Update()
    {
        var target = isPressed ? pressedScale : restScale;
        // Share of the remaining distance covered this frame: about 0.17 at 60 frames a second
        // with speed 10. The limit of 1 stops a long frame from overshooting the target.
        var k = Math.Clamp(GameClock.DeltaTime * scaleSpeed, 0, 1);
        Rect.LocalScale += (target - Rect.LocalScale) * k;
    }
}

/// <summary>Keeps a button at a fixed share of its parent's height, with the aspect it started with.</summary>
public sealed class ButtonScaler : Component
{
    public RectTransform? parentRectTransform;
    public float heightRatio = 0.2f;
    public RectTransform? rectTransform;
    public float aspectRatio = 1f;
    public Vector2 lastScreenSize;

    protected override void Start()
    {
        rectTransform = Rect;
        parentRectTransform ??= SceneObject.Parent?.Rect;
        var size = rectTransform.Size;
        // A zero height would make the ratio infinite or undefined, so the field keeps its earlier
        // value.
        if (size.Y != 0) aspectRatio = size.X / size.Y;
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (parentRectTransform == null || rectTransform == null) return;
        lastScreenSize = Screen.Size;
        // With a parent 1000 high, a ratio of 0.2 and an aspect of 2, the button becomes 400 x
        // 200.
        var height = parentRectTransform.Size.Y * heightRatio;
        rectTransform.SetSize(new Vector2(height * aspectRatio, height));
    }
}
