using System.Numerics;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Content.Play;

/// <summary>A vertical scroll view: rows wholly outside the view are switched off; the view's mask clips the ones it cuts.</summary>
public sealed class VerticalScroll : Component, IDragHandler, IPointerDownHandler, IScrollHandler
{
    public SceneObject? content;
    public readonly List<SceneObject> rows = new();
    public float ClickSlop = 24;
    private float _offset, _travel;

    public float Offset => _offset;
    public bool SuppressClick => _travel > ClickSlop;

    public void OnPointerDown(PointerEventData e) => _travel = 0;

    public void OnDrag(PointerEventData e)
    {
        _travel += MathF.Abs(e.Delta.X) + MathF.Abs(e.Delta.Y);
        SetOffset(_offset + e.Delta.Y);
    }

    /// <summary>A wheel notch moves a quarter of the view; turned away from the player it goes back up.</summary>
    public void OnScroll(PointerEventData e)
    {
        if (e.ScrollDelta.Y != 0) SetOffset(_offset - e.ScrollDelta.Y * Rect.SizeDelta.Y * 0.25f);
    }

    /// <summary>Moves the content; 0 is its top.</summary>
    public void SetOffset(float offset)
    {
        if (content == null) return;
        var range = MathF.Max(0, content.Rect.SizeDelta.Y - Rect.SizeDelta.Y);
        _offset = Math.Clamp(offset, 0, range);
        content.Rect.AnchoredPosition = new Vector2(0, _offset);
        var height = Rect.SizeDelta.Y;
        // Rows rebuilt elsewhere (a shop list drawn again) leave the list when they go.
        rows.RemoveAll(r => r.IsDestroyed);
        foreach (var r in rows)
        {
            var top = r.Rect.AnchoredPosition.Y + r.Rect.SizeDelta.Y / 2 + _offset;
            var bottom = r.Rect.AnchoredPosition.Y - r.Rect.SizeDelta.Y / 2 + _offset;
            r.SetActive(bottom < 0 && top > -height);
        }
    }

    protected override void Update()
    {
        // The arrow keys scroll half a view (a desktop has no flick).
        var step = 0f;
        if (Input.GetKeyDown("DownArrow")) step += Rect.SizeDelta.Y * 0.5f;
        if (Input.GetKeyDown("UpArrow")) step -= Rect.SizeDelta.Y * 0.5f;
        if (step != 0) SetOffset(_offset + step);
    }
}
