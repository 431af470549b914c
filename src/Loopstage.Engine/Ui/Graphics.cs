using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Ui;

/// <summary>Something drawn in its rectangle; may be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Material in use; null draws plain.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether a press at this canvas point lands on it (its rectangle, unless it says otherwise).</summary>
    public virtual bool Hits(Vector2 canvasPoint) => Rect.Contains(canvasPoint);
}

public enum ImageFit { Stretch, PreserveAspect }

public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageFit Fit { get; set; } = ImageFit.Stretch;
    /// <summary>
    /// Above 0, a press lands only on the picture itself: where it is at least this opaque, or a few pixels from
    /// such a place. Figures whose clear margins overlap their neighbours' let presses through to them.
    /// </summary>
    public float AlphaHitThreshold { get; set; }

    public override bool Hits(Vector2 canvasPoint)
    {
        if (AlphaHitThreshold <= 0 || Sprite is not { } sprite || Fit != ImageFit.Stretch) return Rect.Contains(canvasPoint);
        if (!Matrix3x2.Invert(Rect.WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        var (min, size) = Rect.LocalRect;
        if (size.X <= 0 || size.Y <= 0) return false;
        var u = (p.X - min.X) / size.X;
        var v = (p.Y - min.Y) / size.Y;
        if (u < 0 || v < 0 || u > 1 || v > 1) return false;
        var tex = sprite.Texture;
        var x = sprite.X + (int)(u * sprite.Width);
        var y = sprite.Y + (int)((1 - v) * sprite.Height);
        var slack = Math.Max(2, sprite.Width / 25);
        var limit = (byte)Math.Clamp((int)MathF.Ceiling(AlphaHitThreshold * 255), 1, 255);
        for (var dy = -slack; dy <= slack; dy += slack)
            for (var dx = -slack; dx <= slack; dx += slack)
            {
                int px = x + dx, py = y + dy;
                if (px < sprite.X || py < sprite.Y || px >= sprite.X + sprite.Width || py >= sprite.Y + sprite.Height) continue;
                if ((uint)px >= tex.Width || (uint)py >= tex.Height) continue;
                if (tex.Pixels[(py * tex.Width + px) * 4 + 3] >= limit) return true;
            }
        return false;
    }

    /// <summary>Resizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        Rect.SetSize(Sprite.NativeSize);
    }
}

/// <summary>An image showing a whole texture (or a UV part of it).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public (float X, float Y, float W, float H) UvRect { get; set; } = (0, 0, 1, 1);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    public Text() { RaycastTarget = false; }
    public string Content { get; set; } = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 48;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    /// <summary>Shrinks the font until the text fits its rectangle.</summary>
    public bool BestFit { get; set; } = true;
    /// <summary>A soft drop shadow under the glyphs.</summary>
    public bool Shadow { get; set; }
}

/// <summary>A pressable control. Pressed and disabled looks tint its target graphic.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public bool IsPressed { get; private set; }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!Interactable) return false;
            for (var o = SceneObject; o != null; o = o.Parent)
            {
                var g = o.GetComponent<CanvasGroup>();
                if (g != null && !g.Interactable) return false;
            }
            return true;
        }
    }

    public void OnPointerDown(PointerEventData e) { if (IsInteractableInHierarchy) IsPressed = true; }
    public void OnPointerUp(PointerEventData e) => IsPressed = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractableInHierarchy) return;
        OnClick.Invoke();
    }

    protected override void OnDisable() => IsPressed = false;
}

/// <summary>An on/off control.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;
    public UiEvent<bool> OnValueChanged { get; } = new();
    public bool Interactable { get; set; } = true;
    public bool IsOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; OnValueChanged.Invoke(value); }
    }
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;
    public void OnPointerClick(PointerEventData e) { if (Interactable && IsActiveAndEnabled) IsOn = !IsOn; }
}

/// <summary>Box collider on an interface object; overlaps with other colliders raise trigger events.</summary>
public sealed class BoxCollider : Component
{
    /// <summary>Size in the object's units; null follows the rectangle.</summary>
    public Vector2? Size { get; set; }
    /// <summary>Where a sized box's centre lies from the rectangle's centre, in the object's units.</summary>
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; } = true;

    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            var (min, max) = Rect.WorldBounds;
            if (Size is not { } s) return (min, max);
            var c = (min + max) / 2;
            var scale = (max - min) / Vector2.Max(Rect.Size, new Vector2(1e-4f));
            var half = s * scale / 2;
            c += Offset * scale;
            return (c - half, c + half);
        }
    }
}

public sealed class PointerEventData
{
    /// <summary>Pointer position in canvas units (y up).</summary>
    public Vector2 Position { get; init; }
    /// <summary>Pointer position in window pixels (y down).</summary>
    public Vector2 ScreenPosition { get; init; }
    public Vector2 Delta { get; init; }
    public SceneObject? PressTarget { get; init; }
    /// <summary>Wheel notches: positive y scrolls up (the wheel turned away from the player), positive x left.</summary>
    public Vector2 ScrollDelta { get; init; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
/// <summary>The mouse wheel over the object (or a child of it that does not take it itself).</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ITriggerHandler
{
    void OnTriggerEnter(BoxCollider other);
    void OnTriggerExit(BoxCollider other);
}

/// <summary>Immediate-mode drawing over everything, in window pixels (y down).</summary>
public sealed class OverlayGui
{
    public readonly record struct Item(Texture2D Texture, float X, float Y, float W, float H, int Depth, Color Color);
    private readonly List<Item> _items = new();
    public IReadOnlyList<Item> Items => _items;
    public void DrawTexture(float x, float y, float w, float h, Texture2D texture, int depth = 0) =>
        _items.Add(new Item(texture, x, y, w, h, depth, Color.White));
    internal void Clear() => _items.Clear();
}
