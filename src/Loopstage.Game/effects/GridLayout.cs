using System.Numerics;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Effects;

/// <summary>
/// Places the active children in a grid of equal cells from the top-left corner, row by row (or column by
/// column with a fixed row count, as a horizontally scrolling grid fills), inside the padding.
/// </summary>
public sealed class GridLayout : Component
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;
    /// <summary>With a fixed row count, grow the rectangle's width to hold every column (scroll content).</summary>
    public bool fitWidthToContent;

    public List<SceneObject> ActiveChildren() => SceneObject.Children.Where(c => c.ActiveSelf).ToList();

    protected override void LateUpdate() => Arrange();

    /// <summary>Columns and rows for a number of cells.</summary>
    public (int Columns, int Rows) Shape(int count)
    {
        var n = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case Constraint.FixedColumnCount: return (n, (count + n - 1) / n);
            case Constraint.FixedRowCount: return ((count + n - 1) / n, n);
            default:
                var width = Rect.Width - paddingLeft - paddingRight;
                var cols = Math.Max(1, (int)MathF.Floor((width + spacing.X) / MathF.Max(1e-3f, cellSize.X + spacing.X)));
                return (cols, (count + cols - 1) / cols);
        }
    }

    public void Arrange()
    {
        var children = ActiveChildren();
        if (children.Count == 0) return;
        var (cols, _) = Shape(children.Count);
        if (constraint == Constraint.FixedRowCount && fitWidthToContent)
        {
            var w = paddingLeft + paddingRight + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X;
            Rect.SetSize(new Vector2(w, Rect.Height));
        }
        var rows = constraint == Constraint.FixedRowCount ? Math.Max(1, constraintCount) : 0;
        for (var i = 0; i < children.Count; i++)
        {
            int col, row;
            if (constraint == Constraint.FixedRowCount) { col = i / rows; row = i % rows; }
            else { col = i % cols; row = i / cols; }
            var r = children[i].Rect;
            // Anchored at the parent's top-left; y grows upwards, so rows go down.
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.SizeDelta = cellSize;
            r.AnchoredPosition = new Vector2(
                paddingLeft + col * (cellSize.X + spacing.X) + cellSize.X / 2,
                -(paddingTop + row * (cellSize.Y + spacing.Y) + cellSize.Y / 2));
        }
    }
}
