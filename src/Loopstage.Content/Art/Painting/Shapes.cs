/*
 * Describes regions as signed distance functions, which Canvas.Fill samples at pixel centres and
 * turns into coverage. Primitives compute the distance from their own geometry, and the wrappers
 * at the end combine or offset the distances of the shapes they hold, so a composite is a tree
 * that Dist walks for every sample. Bounds limits which pixels Fill visits, so it must not be
 * smaller than the region, though it may be larger. Several primitives compute their box once in
 * the constructor and rely on their geometry staying unchanged.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Loopstage.Content.Art.Painting;

/// <summary>Axis-aligned box in pixels.</summary>
public readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public static Box Around(float cx, float cy, float rx, float ry) => new(cx - rx, cy - ry, cx + rx, cy + ry);
    public Box Grow(float r) => new(X0 - r, Y0 - r, X1 + r, Y1 + r);
    public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    /// <summary>
    /// Boxes that don't overlap give an inverted box, which IsEmpty reports and for which
    /// Canvas.Fill paints nothing.
    /// </summary>
    public Box Intersect(Box o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
    public Box Offset(float dx, float dy) => new(X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
}

/// <summary>
/// A region given by its signed distance in pixels (negative inside). Edges are anti-aliased from the
/// distance, and outlines, glows and shadows are offsets of the same field, so every primitive gets them all.
/// </summary>
public abstract class Shape
{
    /// <summary>
    /// Canvas.Fill skips ahead by 0.7 of the distance left to the edge, so a result that overstates
    /// the distance by much more than that allows would leave gaps in the painting.
    /// </summary>
    public abstract float Dist(float x, float y);
    /// <summary>Box holding every point with distance at or below zero.</summary>
    public abstract Box Bounds { get; }

    public Shape Grow(float r) => new Grown(this, r);
    public Shape Move(float dx, float dy) => new Moved(this, dx, dy);
    public Shape Or(Shape o) => new Union([this, o]);
    public Shape And(Shape o) => new Intersection(this, o);
    public Shape Minus(Shape o) => new Difference(this, o);
    /// <summary>Union that melts the two into one blob over about <paramref name="k"/> pixels.</summary>
    public Shape Blend(Shape o, float k) => new SmoothUnion(this, o, k);
    /// <summary>A band of <paramref name="width"/> centred on the edge.</summary>
    public Shape Edge(float width) => new EdgeBand(this, width * 0.5f);

    protected static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
}

public sealed class Circle(float cx, float cy, float r) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y) => Len(x - cx, y - cy) - r;
    public override Box Bounds => Box.Around(cx, cy, r, r);
}

/// <summary>Ellipse, optionally turned by <paramref name="angle"/> radians.</summary>
public sealed class Ellipse : Shape
{
    private readonly float _cx, _cy, _rx, _ry, _cos, _sin;
    private readonly Box _bounds;

    public Ellipse(float cx, float cy, float rx, float ry, float angle = 0)
    {
        // The floor on the radii keeps the divisions in Dist finite when a radius is zero or
        // negative.
        _cx = cx; _cy = cy; _rx = MathF.Max(rx, 0.01f); _ry = MathF.Max(ry, 0.01f);
        _cos = MathF.Cos(angle); _sin = MathF.Sin(angle);
        // Half extents of the turned ellipse: radii 10 and 5 turned a quarter give 5 across and 10
        // down.
        var ex = MathF.Sqrt(_rx * _rx * _cos * _cos + _ry * _ry * _sin * _sin);
        var ey = MathF.Sqrt(_rx * _rx * _sin * _sin + _ry * _ry * _cos * _cos);
        _bounds = Box.Around(cx, cy, ex, ey);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        var dx = x - _cx; var dy = y - _cy;
        var px = dx * _cos + dy * _sin;
        var py = -dx * _sin + dy * _cos;
        // A first-order estimate, the implicit ellipse value divided by its gradient. It is exact
        // on the axes: with radii 10 and 5, a point 20 along the long axis has k0 = 2 and k1 =
        // 0.2, giving 10. Elsewhere it is approximate.
        var k0 = Len(px / _rx, py / _ry);
        var k1 = Len(px / (_rx * _rx), py / (_ry * _ry));
        // At the centre the gradient vanishes, so the depth to the nearest edge is returned
        // directly.
        if (k1 < 1e-6f) return -MathF.Min(_rx, _ry);
        return k0 * (k0 - 1f) / k1;
    }

    public override Box Bounds => _bounds;
}

/// <summary>Rectangle with rounded corners, centred, optionally turned.</summary>
public sealed class RoundRect : Shape
{
    private readonly float _cx, _cy, _hw, _hh, _r, _cos, _sin;
    private readonly Box _bounds;

    public RoundRect(float cx, float cy, float w, float h, float radius, float angle = 0)
    {
        _cx = cx; _cy = cy; _hw = w * 0.5f; _hh = h * 0.5f;
        // The corner radius can't exceed the shorter half side; a 40 by 20 box asked for 50 gets
        // 10 and becomes a pill.
        _r = MathF.Min(radius, MathF.Min(_hw, _hh));
        _cos = MathF.Cos(angle); _sin = MathF.Sin(angle);
        var ex = MathF.Abs(_hw * _cos) + MathF.Abs(_hh * _sin);
        var ey = MathF.Abs(_hw * _sin) + MathF.Abs(_hh * _cos);
        _bounds = Box.Around(cx, cy, ex, ey);
    }

    public static RoundRect FromCorner(float x, float y, float w, float h, float radius) => new(x + w / 2, y + h / 2, w, h, radius);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        var dx = x - _cx; var dy = y - _cy;
        var px = MathF.Abs(dx * _cos + dy * _sin);
        var py = MathF.Abs(-dx * _sin + dy * _cos);
        // The absolute values above fold the four corners into one, and q is measured from the
        // centre of that corner's arc. With half sizes 20 and 10 and radius 4, the point (19, 9)
        // gives q = (3, 3) and a distance of 4.24 - 4 = 0.24, just outside the rounding. When both
        // parts of q are negative, the Min term supplies the depth instead.
        var qx = px - _hw + _r; var qy = py - _hh + _r;
        return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - _r;
    }

    public override Box Bounds => _bounds;
}

/// <summary>A segment with round ends whose radius may change from one end to the other (also: a line with width).</summary>
public sealed class Capsule : Shape
{
    private readonly Vector2 _a, _b;
    private readonly float _ra, _rb;
    private readonly Box _bounds;

    public Capsule(float ax, float ay, float bx, float by, float ra, float? rb = null)
    {
        _a = new(ax, ay); _b = new(bx, by); _ra = ra; _rb = rb ?? ra;
        _bounds = Box.Around(ax, ay, _ra, _ra).Union(Box.Around(bx, by, _rb, _rb));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        var p = new Vector2(x, y);
        var ba = _b - _a;
        var l2 = Vector2.Dot(ba, ba);
        // With the ends together there is no axis to project on, so the larger end circle stands
        // for the whole shape.
        if (l2 < 1e-6f) return Vector2.Distance(p, _a) - MathF.Max(_ra, _rb);
        var rr = _ra - _rb;
        var a2 = l2 - rr * rr;
        var il2 = 1f / l2;
        var pa = p - _a;
        var yy = Vector2.Dot(pa, ba);
        var z = yy - l2;
        // The offset from the axis, scaled by l2 so that the region tests below need no square
        // root or division.
        var xv = pa * l2 - ba * yy;
        var x2 = Vector2.Dot(xv, xv);
        var y2 = yy * yy * l2;
        var z2 = z * z * l2;
        var k = MathF.Sign(rr) * rr * rr * x2;
        // The nearest part is the cap at b, the cap at a, or the slanted side between them; k
        // shifts the borders between these when the radii differ. For a = (0, 0), b = (10, 0),
        // both radii 2 and the point (5, 3), both tests fail and the side gives 3 - 2 = 1.
        if (MathF.Sign(z) * a2 * z2 > k) return MathF.Sqrt(x2 + z2) * il2 - _rb;
        if (MathF.Sign(yy) * a2 * y2 < k) return MathF.Sqrt(x2 + y2) * il2 - _ra;
        return (MathF.Sqrt(x2 * a2 * il2) + yy * rr) * il2 - _ra;
    }

    public override Box Bounds => _bounds;
}

/// <summary>Closed polygon (any winding); grow it for rounded corners.</summary>
public sealed class Polygon : Shape
{
    private readonly Vector2[] _v;
    private readonly Box _bounds;

    public Polygon(params Vector2[] points)
    {
        if (points.Length < 3) throw new ArgumentException("A polygon needs three points.");
        // The array is kept, not copied, so changing it later would leave the bounds out of step
        // with the outline.
        _v = points;
        var b = new Box(points[0].X, points[0].Y, points[0].X, points[0].Y);
        foreach (var p in points) b = b.Union(new Box(p.X, p.Y, p.X, p.Y));
        _bounds = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        var p = new Vector2(x, y);
        var v = _v;
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        // Starting j at the last vertex includes the closing edge. Squared distances are compared,
        // and the one root is taken at the end.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // Clamping keeps the nearest point on the edge itself, so past its ends the distance
            // is to a vertex.
            var t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            var bq = w - e * t;
            d = MathF.Min(d, Vector2.Dot(bq, bq));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            // Flips the sign for each edge that a horizontal ray from the point crosses, so an odd
            // count means inside. Pairing >= with < counts a shared vertex once, and accepting
            // both directions makes the winding irrelevant.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public override Box Bounds => _bounds;
}

/// <summary>
/// A circular stroke from angle <paramref name="from"/> sweeping <paramref name="sweep"/> radians
/// (screen angles: 0 = right, growing clockwise since y points down), with round caps.
/// </summary>
public sealed class Arc : Shape
{
    private readonly float _cx, _cy, _r, _hw, _from, _sweep;
    private readonly Vector2 _p0, _p1;

    public Arc(float cx, float cy, float radius, float width, float from, float sweep)
    {
        _cx = cx; _cy = cy; _r = radius; _hw = width * 0.5f;
        // A backward sweep becomes a forward one over the same arc: from 1 by -0.5 turns into from
        // 0.5 by 0.5. Dist relies on the sweep not being negative.
        if (sweep < 0) { from += sweep; sweep = -sweep; }
        _from = from; _sweep = MathF.Min(sweep, MathF.Tau);
        _p0 = new(cx + radius * MathF.Cos(from), cy + radius * MathF.Sin(from));
        _p1 = new(cx + radius * MathF.Cos(from + _sweep), cy + radius * MathF.Sin(from + _sweep));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        var dx = x - _cx; var dy = y - _cy;
        // A full turn has no ends, so the angle test is skipped.
        if (_sweep >= MathF.Tau - 1e-4f) return MathF.Abs(Len(dx, dy) - _r) - _hw;
        var a = MathF.Atan2(dy, dx) - _from;
        // Brings the angle past the start into one positive turn. With a start of 3, a point at
        // angle -3 gives -6, then about 0.28, which lies inside a sweep of 1.
        a %= MathF.Tau;
        if (a < 0) a += MathF.Tau;
        if (a <= _sweep) return MathF.Abs(Len(dx, dy) - _r) - _hw;
        var p = new Vector2(x, y);
        // Outside the sweep the nearer end point decides, which produces the round caps.
        return MathF.Min(Vector2.Distance(p, _p0), Vector2.Distance(p, _p1)) - _hw;
    }

    /// <summary>
    /// Covers the full ring whatever the sweep, so a short arc makes Fill visit more pixels than it
    /// paints.
    /// </summary>
    public override Box Bounds => Box.Around(_cx, _cy, _r + _hw, _r + _hw);
}

internal sealed class Grown(Shape s, float r) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y) => s.Dist(x, y) - r;
    /// <summary>
    /// A negative r shrinks the region but leaves the box as it was, which still encloses it.
    /// </summary>
    public override Box Bounds => s.Bounds.Grow(MathF.Max(r, 0));
}

internal sealed class Moved(Shape s, float dx, float dy) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y) => s.Dist(x - dx, y - dy);
    public override Box Bounds => s.Bounds.Offset(dx, dy);
}

public sealed class Union : Shape
{
    private readonly Shape[] _parts;
    private readonly Box _bounds;

    /// <summary>
    /// Needs at least one part, since the first one seeds the box.
    /// </summary>
    public Union(params Shape[] parts)
    {
        _parts = parts;
        _bounds = parts[0].Bounds;
        foreach (var p in parts) _bounds = _bounds.Union(p.Bounds);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        var d = float.MaxValue;
        foreach (var p in _parts) d = MathF.Min(d, p.Dist(x, y));
        return d;
    }

    public override Box Bounds => _bounds;
}

internal sealed class Intersection(Shape a, Shape b) : Shape
{
    /// <summary>
    /// The larger distance is negative only where both shapes are inside.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y) => MathF.Max(a.Dist(x, y), b.Dist(x, y));
    public override Box Bounds => a.Bounds.Intersect(b.Bounds);
}

internal sealed class Difference(Shape a, Shape b) : Shape
{
    /// <summary>
    /// Negating b swaps its inside and outside, so this is the part of a that lies outside b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y) => MathF.Max(a.Dist(x, y), -b.Dist(x, y));
    public override Box Bounds => a.Bounds;
}

internal sealed class SmoothUnion(Shape a, Shape b, float k) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y)
    {
        var d1 = a.Dist(x, y); var d2 = b.Dist(x, y);
        // h is the weight of a: it reaches 1 once a is nearer by k and 0 once b is, leaving the
        // plain minimum there. Where both distances are equal h is 0.5 and the result drops by k /
        // 4, so with k = 8 two distances of 1 give -1. That largest drop is why Bounds grows by a
        // quarter of k, which must be above zero.
        var h = Math.Clamp(0.5f + 0.5f * (d2 - d1) / k, 0f, 1f);
        return d2 + (d1 - d2) * h - k * h * (1 - h);
    }

    public override Box Bounds => a.Bounds.Union(b.Bounds).Grow(k * 0.25f);
}

internal sealed class EdgeBand(Shape s, float halfWidth) : Shape
{
    /// <summary>
    /// Folding the sign makes both sides of the edge count alike, so the interior deeper than
    /// halfWidth becomes outside.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Dist(float x, float y) => MathF.Abs(s.Dist(x, y)) - halfWidth;
    public override Box Bounds => s.Bounds.Grow(halfWidth);
}
