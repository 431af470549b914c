using System.Numerics;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Ui;

/// <summary>
/// A horizontal scroll view: the object is the viewport, <see cref="Content"/> its row. Active children of the
/// row are laid out left to right; a drag moves the row and a press that turned into a drag clicks nothing.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
{
    public RectTransform? Content { get; set; }
    public float Spacing { get; set; } = 40;
    public float Padding { get; set; } = 60;
    /// <summary>False when a grid on the row places its children: the view then takes the row's own width.</summary>
    public bool ArrangesChildren { get; set; } = true;
    /// <summary>A press that moves further than this is a drag, not a tap.</summary>
    public float ClickSlop { get; set; } = 24;

    public bool IsDragging { get; private set; }
    public event Action? BeginDrag;
    public event Action? EndDrag;

    private float _travel;
    private float _offset;

    public float ViewportWidth => Rect.Size.X;
    public float ContentWidth { get; private set; }

    /// <summary>0 at the left end, 1 at the right end; 0 when the row fits.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var range = ContentWidth - ViewportWidth;
            return range <= 0 ? 0 : Math.Clamp(_offset / range, 0, 1);
        }
        set
        {
            var range = MathF.Max(0, ContentWidth - ViewportWidth);
            _offset = range * Math.Clamp(value, 0, 1);
            Apply();
        }
    }

    /// <summary>Moves the row the least that shows the child whole (centred when it is wider than the view).</summary>
    public void ScrollIntoView(SceneObject child)
    {
        Layout();
        var range = ContentWidth - ViewportWidth;
        if (range <= 0 || child.Rect.Owner.Parent != Content?.Owner) return;
        var x = child.Rect.AnchoredPosition.X;
        var half = child.Rect.SizeDelta.X / 2 + Spacing;
        var left = x - half;
        var right = x + half;
        if (left < _offset) _offset = left;
        else if (right > _offset + ViewportWidth) _offset = right - ViewportWidth;
        _offset = Math.Clamp(_offset, 0, range);
        Apply();
    }

    /// <summary>True while a press has travelled far enough to count as a drag (buttons under it ignore the tap).</summary>
    public bool SuppressClick => _travel > ClickSlop;

    /// <summary>Heard instead of the default wheel step (a view's width a notch) when something listens, e.g. page dots.</summary>
    public event Action<float>? Wheel;

    public void OnScroll(PointerEventData e)
    {
        // Either wheel axis moves the row: a plain mouse has only the vertical one; up (or left) is back.
        var notches = MathF.Abs(e.ScrollDelta.X) > MathF.Abs(e.ScrollDelta.Y) ? -e.ScrollDelta.X : -e.ScrollDelta.Y;
        if (notches == 0 || IsDragging) return;
        if (Wheel != null) { Wheel(notches); return; }
        var range = MathF.Max(0, ContentWidth - ViewportWidth);
        _offset = Math.Clamp(_offset + notches * ViewportWidth, 0, range);
        Apply();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging)
        {
            IsDragging = true;
            _travel = 0;
            BeginDrag?.Invoke();
        }
        _travel += MathF.Abs(e.Delta.X) + MathF.Abs(e.Delta.Y);
        var range = MathF.Max(0, ContentWidth - ViewportWidth);
        _offset = Math.Clamp(_offset - e.Delta.X, 0, range);
        Apply();
    }

    protected override void Update()
    {
        if (IsDragging && !Input.PointerHeld)
        {
            IsDragging = false;
            EndDrag?.Invoke();
        }
        if (!IsDragging && !Input.PointerHeld) _travel = 0;
    }

    protected override void LateUpdate() => Layout();

    /// <summary>Places the row's active children; call after showing or hiding some.</summary>
    public void Layout()
    {
        if (Content == null) return;
        if (!ArrangesChildren)
        {
            // Something else places the row's children and sizes the row; the view only scrolls it.
            ContentWidth = Content.SizeDelta.X;
            Content.SetAnchor(new Vector2(0, 0.5f));
            Content.Pivot = new Vector2(0, 0.5f);
            _offset = Math.Clamp(_offset, 0, MathF.Max(0, ContentWidth - ViewportWidth));
            Apply();
            return;
        }
        var x = Padding;
        var children = Content.Owner.Children;
        var any = false;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            var w = c.Rect.SizeDelta.X;
            c.Rect.SetAnchor(new Vector2(0, 0.5f));
            c.Rect.Pivot = new Vector2(0.5f, 0.5f);
            c.Rect.AnchoredPosition = new Vector2(x + w / 2, c.Rect.AnchoredPosition.Y);
            x += w + Spacing;
            any = true;
        }
        ContentWidth = any ? x - Spacing + Padding : 0;
        Content.SetAnchor(new Vector2(0, 0.5f));
        Content.Pivot = new Vector2(0, 0.5f);
        Content.SizeDelta = new Vector2(ContentWidth, Content.SizeDelta.Y);
        // When the row fits, centre it in the viewport.
        var range = ContentWidth - ViewportWidth;
        if (range <= 0) _offset = 0;
        else _offset = Math.Clamp(_offset, 0, range);
        Apply();
    }

    private void Apply()
    {
        if (Content == null) return;
        var shift = ContentWidth < ViewportWidth ? (ViewportWidth - ContentWidth) / 2 : -_offset;
        Content.AnchoredPosition = new Vector2(shift, Content.AnchoredPosition.Y);
    }
}
