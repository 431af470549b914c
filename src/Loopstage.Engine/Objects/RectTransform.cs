using System.Numerics;

namespace Loopstage.Engine.Objects;

/// <summary>
/// Layout rectangle of a scene object: anchors and pivot in the parent's rectangle, an anchored position
/// and a size delta. Units are canvas reference units, y pointing up; the world space is the canvas space.
/// </summary>
public sealed class RectTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _localScale = Vector2.One;
    private float _rotation;

    internal RectTransform(SceneObject owner) { Owner = owner; }

    public SceneObject Owner { get; }

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }
    public Vector2 LocalScale { get => _localScale; set => _localScale = value; }
    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _rotation; set => _rotation = value; }

    /// <summary>Set when the object is a root canvas: its rectangle is the whole canvas area.</summary>
    internal Vector2? RootSize { get; set; }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchor(Vector2 anchor) { _anchorMin = anchor; _anchorMax = anchor; }

    /// <summary>Stretches over the whole parent rectangle with the given insets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    private (Vector2 min, Vector2 size) ParentLocalRect()
    {
        var p = Owner.Parent?.Rect;
        if (p == null) return (Vector2.Zero, Vector2.Zero);
        var s = p.Size;
        return (-p._pivot * s, s);
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (RootSize is { } root) return root;
            var (_, ps) = ParentLocalRect();
            return (_anchorMax - _anchorMin) * ps + _sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size without moving the anchors (the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size)
    {
        var (_, ps) = ParentLocalRect();
        _sizeDelta = size - (_anchorMax - _anchorMin) * ps;
    }

    /// <summary>Position of the pivot in the parent's local space.</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            if (RootSize is { } root) return root * _pivot;
            var (pmin, ps) = ParentLocalRect();
            var amin = pmin + _anchorMin * ps;
            var amax = pmin + _anchorMax * ps;
            return Vector2.Lerp(amin, amax, _pivot) + _anchoredPosition;
        }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale) *
        Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(LocalPivotPosition);

    /// <summary>Maps this rectangle's local space (origin at the pivot) to canvas space.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Owner.Parent; p != null; p = p.Parent) m *= p.Rect.LocalMatrix;
            return m;
        }
    }

    /// <summary>The pivot's position in canvas space.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            var parent = Owner.Parent?.Rect;
            var local = value;
            if (parent != null && Matrix3x2.Invert(parent.WorldMatrix, out var inv)) local = Vector2.Transform(value, inv);
            _anchoredPosition += local - LocalPivotPosition;
        }
    }

    /// <summary>Local rectangle (origin at the pivot): min corner and size.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect
    {
        get { var s = Size; return (-_pivot * s, s); }
    }

    /// <summary>The four corners in canvas space: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var m = WorldMatrix;
        var (min, size) = LocalRect;
        corners[0] = Vector2.Transform(min, m);
        corners[1] = Vector2.Transform(min + new Vector2(size.X, 0), m);
        corners[2] = Vector2.Transform(min + size, m);
        corners[3] = Vector2.Transform(min + new Vector2(0, size.Y), m);
    }

    /// <summary>Axis-aligned bounds in canvas space.</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return (min, max);
        }
    }

    public Vector2 WorldCenter
    {
        get { var (min, max) = WorldBounds; return (min + max) / 2; }
    }

    /// <summary>True when a canvas-space point lies inside the (possibly rotated) rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        var (min, size) = LocalRect;
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y;
    }
}
