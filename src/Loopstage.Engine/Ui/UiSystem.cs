/*
 * Flattens the scene tree under the enabled canvases into a back-to-front draw list, and reads
 * that same list from the end to find what lies under the pointer, so drawing and hits agree on
 * order and clipping. A press stores its targets; later moves drag against them, and the release
 * consumes and clears them. Pointer positions arrive in screen units and are converted to canvas
 * units before any test. Trigger stepping is separate from the draw list: it compares this step's
 * collider bounds with the set of pairs already touching, and reports the differences as enter and
 * exit.
 */
using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Ui;

/// <summary>One thing to draw, in canvas space, in back-to-front order.</summary>
public readonly struct DrawItem
{
    public Graphic Graphic { get; init; }
    /// <summary>Corners in canvas units: bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector2 C0 { get; init; }
    public Vector2 C1 { get; init; }
    public Vector2 C2 { get; init; }
    public Vector2 C3 { get; init; }
    /// <summary>The graphic's colour with every canvas group's alpha applied.</summary>
    public Color Color { get; init; }
    /// <summary>From a canvas marked <see cref="Canvas.AboveOverlay"/>: hosts draw it after the immediate-mode overlay.</summary>
    public bool AboveOverlay { get; init; }
    /// <summary>Under a <see cref="RectMask"/>: only the part inside <see cref="Clip"/> shows and takes pointer hits.</summary>
    public bool Clipped { get; init; }
    /// <summary>The visible area in canvas units: min x, min y, max x, max y.</summary>
    public Vector4 Clip { get; init; }

    /// <summary>
    /// Edges count as inside. A clip whose min lies beyond its max, as two disjoint masks give,
    /// shows no point at all.
    /// </summary>
    public bool Shows(Vector2 p) => !Clipped || (p.X >= Clip.X && p.Y >= Clip.Y && p.X <= Clip.Z && p.Y <= Clip.W);
}

/// <summary>Clips everything under its object to the object's rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component { }

/// <summary>Walks the canvases for drawing and pointer hits, routes pointer events, and raises triggers.</summary>
public sealed class UiSystem
{
    private readonly List<DrawItem> _draw = new(512);
    private readonly List<(SceneObject root, int order, int index)> _canvasRoots = new();
    /// <summary>
    /// Targets chosen at press time and held until release, each found by its own search up from
    /// the hit object, so the three can be different objects.
    /// </summary>
    private SceneObject? _pressed, _dragTarget, _clickTarget;
    private Vector2 _lastPointer;
    /// <summary>
    /// Pairs that have had their enter and not yet their exit. A pair is stored in one order only,
    /// so lookups must try both.
    /// </summary>
    private readonly HashSet<(BoxCollider, BoxCollider)> _overlaps = new();
    private readonly List<BoxCollider> _colliders = new();
    private readonly List<(BoxCollider, BoxCollider)> _scratch = new();

    public OverlayGui Overlay { get; } = new();

    /// <summary>Back-to-front list of everything visible; rebuilt by <see cref="BuildDrawList"/>.</summary>
    public IReadOnlyList<DrawItem> DrawList => _draw;

    /// <summary>
    /// Only root objects are looked at for a canvas. List.Sort is not stable, so the root's index
    /// breaks ties and canvases of equal SortOrder keep their scene order.
    /// </summary>
    private void SortedCanvasRoots()
    {
        _canvasRoots.Clear();
        var roots = GameEngine.Objects.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveSelf || r.IsDestroyed) continue;
            var c = r.GetComponent<Canvas>();
            if (c == null || !c.Enabled) continue;
            _canvasRoots.Add((r, c.SortOrder, i));
        }
        _canvasRoots.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
    }

    /// <summary>
    /// Layout comes before the walk because the walk reads each object's rectangle. The list is
    /// refilled in place, so its earlier contents are gone after a call, HitTest's included.
    /// </summary>
    public void BuildDrawList()
    {
        _draw.Clear();
        SortedCanvasRoots();
        foreach (var (root, _, _) in _canvasRoots)
        {
            var canvas = root.GetComponent<Canvas>()!;
            canvas.Layout();
            _walkAboveOverlay = canvas.AboveOverlay;
            Walk(root, Matrix3x2.Identity, 1f, null);
        }
    }

    /// <summary>
    /// Set per canvas before its walk and copied into each of its items, which saves passing it
    /// through the recursion.
    /// </summary>
    private bool _walkAboveOverlay;

    /// <summary>
    /// Depth first: an object's graphics go in before its children's, and later siblings after
    /// earlier ones, which gives the back-to-front order. Matrix, alpha and clip are handed down by
    /// value, so one branch can't affect another.
    /// </summary>
    private void Walk(SceneObject o, Matrix3x2 parent, float alpha, Vector4? clip)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // System.Numerics transforms row vectors, so the local matrix goes on the left: it applies
        // first, then the parent's.
        var m = o.Rect.LocalMatrix * parent;
        var comps = o.Components;
        var mine = clip;
        // Groups and masks are read in a pass of their own, before any graphic, so their position
        // among the components doesn't matter. Nested groups multiply: 0.5 inside 0.5 draws at
        // 0.25.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup cg && cg.Enabled) alpha *= cg.Alpha;
            else if (comps[i] is RectMask { Enabled: true }) mine = Intersect(clip, Bounds(o, m));
        }
        // Drops the whole subtree, so faded-out objects take no pointer hits either, since hits
        // are read from the draw list.
        if (alpha <= 0.001f) return;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
            var (min, size) = o.Rect.LocalRect;
            _draw.Add(new DrawItem
            {
                Graphic = g,
                C0 = Vector2.Transform(min, m),
                C1 = Vector2.Transform(min + new Vector2(size.X, 0), m),
                C2 = Vector2.Transform(min + size, m),
                C3 = Vector2.Transform(min + new Vector2(0, size.Y), m),
                Color = g.Color with { A = g.Color.A * alpha },
                AboveOverlay = _walkAboveOverlay,
                // The mask's own picture is not clipped by itself, only what lies under it.
                Clipped = clip.HasValue,
                Clip = clip ?? default,
            });
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], m, alpha, mine);
    }

    /// <summary>
    /// The box around all four transformed corners: under rotation the min and max corners alone
    /// would not span the rectangle. A rotated mask therefore clips to its upright bounding box.
    /// </summary>
    private static Vector4 Bounds(SceneObject o, Matrix3x2 m)
    {
        var (min, size) = o.Rect.LocalRect;
        Vector2 a = Vector2.Transform(min, m), b = Vector2.Transform(min + size, m);
        Vector2 c = Vector2.Transform(min + new Vector2(size.X, 0), m), d = Vector2.Transform(min + new Vector2(0, size.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Vector4(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>
    /// Takes the larger minimum and the smaller maximum. With x from 0 to 100 outside and 150 to
    /// 200 inside, the result runs from 150 to 100, which no point satisfies, so nothing shows.
    /// </summary>
    private static Vector4 Intersect(Vector4? outer, Vector4 r) => outer is not { } o ? r
        : new Vector4(MathF.Max(o.X, r.X), MathF.Max(o.Y, r.Y), MathF.Min(o.Z, r.Z), MathF.Min(o.W, r.W));

    /// <summary>The topmost raycast target under a canvas point, or null.</summary>
    public SceneObject? HitTest(Vector2 canvasPoint)
    {
        // Rebuilt first so the hit reflects the scene as it is now, not as it was last drawn.
        BuildDrawList();
        for (var i = _draw.Count - 1; i >= 0; i--)
        {
            var d = _draw[i];
            var g = d.Graphic;
            if (!g.RaycastTarget || !Blocks(g.SceneObject) || !d.Shows(canvasPoint)) continue;
            if (g.Hits(canvasPoint)) return g.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// One enabled group with BlocksRaycasts off, on the object or any ancestor, lets the pointer
    /// through; a group further in can't turn it back on.
    /// </summary>
    private static bool Blocks(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.BlocksRaycasts) return false;
        }
        return true;
    }

    /// <summary>
    /// Events bubble: the nearest object, from the hit one upwards, with an active component of the
    /// wanted kind takes the event. A label inside a button thus resolves to the button.
    /// </summary>
    private static SceneObject? Handler<T>(SceneObject? o) where T : class
    {
        for (var p = o; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is T && c.IsActiveAndEnabled) return p;
        return null;
    }

    private static void Send<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target == null || target.IsDestroyed) return;
        // Iterates a copy because a handler may add or remove components. The active check is made
        // just before each call, so a component switched off by an earlier handler is skipped.
        foreach (var c in target.Components.ToArray())
            if (c is T t && c.IsActiveAndEnabled) ObjectRegistry.Safe(() => call(t));
    }

    internal void PointerDown(Vector2 screen)
    {
        var p = Canvas.ScreenToCanvas(screen);
        _lastPointer = p;
        var hit = HitTest(p);
        // The object that takes the press also gets the release, wherever the pointer is by then.
        // With no press handler, the nearest release handler is used.
        _pressed = Handler<IPointerDownHandler>(hit) ?? Handler<IPointerUpHandler>(hit);
        _dragTarget = Handler<IDragHandler>(hit);
        _clickTarget = Handler<IPointerClickHandler>(hit);
        var e = new PointerEventData { Position = p, ScreenPosition = screen, PressTarget = hit };
        Send<IPointerDownHandler>(Handler<IPointerDownHandler>(hit), h => h.OnPointerDown(e));
    }

    internal void PointerMove(Vector2 screen, bool down)
    {
        var p = Canvas.ScreenToCanvas(screen);
        var delta = p - _lastPointer;
        // Updated even with no button down or nothing to drag, so a delta covers just the step
        // since the last event: (100, 50) to (104, 47) gives (4, -3).
        _lastPointer = p;
        if (!down || _dragTarget == null) return;
        var e = new PointerEventData { Position = p, ScreenPosition = screen, Delta = delta };
        Send<IDragHandler>(_dragTarget, h => h.OnDrag(e));
    }

    /// <summary>The press being released was taken as something else: its release goes out, its click does not.</summary>
    internal void CancelClick() => _clickTarget = null;

    internal void PointerUp(Vector2 screen)
    {
        var p = Canvas.ScreenToCanvas(screen);
        _lastPointer = p;
        var e = new PointerEventData { Position = p, ScreenPosition = screen };
        var pressed = _pressed;
        var click = _clickTarget;
        // Cleared before any handler runs, so code called from the release or click already sees
        // the press as over.
        _pressed = _dragTarget = _clickTarget = null;
        Send<IPointerUpHandler>(pressed, h => h.OnPointerUp(e));
        // Tested after the release handlers have run, on the scene they leave. The handling object
        // is compared, not the graphic hit, so pressing a button's icon and releasing on its label
        // still clicks.
        if (click != null && Handler<IPointerClickHandler>(HitTest(p)) == click)
            Send<IPointerClickHandler>(click, h => h.OnPointerClick(e));
    }

    internal void Scroll(Vector2 screen, Vector2 notches)
    {
        var p = Canvas.ScreenToCanvas(screen);
        var e = new PointerEventData { Position = p, ScreenPosition = screen, ScrollDelta = notches };
        Send<IScrollHandler>(Handler<IScrollHandler>(HitTest(p)), h => h.OnScroll(e));
    }

    /// <summary>Finds new and ended overlaps between active colliders and raises enter and exit on both sides.</summary>
    internal void StepTriggers()
    {
        _colliders.Clear();
        var roots = GameEngine.Objects.Roots;
        for (var i = 0; i < roots.Count; i++) CollectColliders(roots[i]);
        // Grows to twice the need and never shrinks: 65 colliders replace the 64 entries with 130,
        // so most steps allocate nothing here.
        if (_bounds.Length < _colliders.Count) _bounds = new (Vector2 Min, Vector2 Max)[_colliders.Count * 2];
        var bounds = _bounds;
        // Bounds are taken once, by collider index, before any handler runs; a collider moved by a
        // handler is compared at its new place in the next step.
        for (var i = 0; i < _colliders.Count; i++) bounds[i] = _colliders[i].WorldBounds;

        _scratch.Clear();
        // Ended pairs are gathered first and reported afterwards, so no handler runs while the set
        // is being enumerated. A collider missing from this step's list (disabled, inactive or
        // destroyed) ends its pairs too.
        foreach (var pair in _overlaps)
        {
            var (a, b) = pair;
            var ia = _colliders.IndexOf(a);
            var ib = _colliders.IndexOf(b);
            if (ia < 0 || ib < 0 || !Overlap(bounds[ia], bounds[ib])) _scratch.Add(pair);
        }
        foreach (var pair in _scratch)
        {
            _overlaps.Remove(pair);
            Exit(pair.Item1, pair.Item2);
            Exit(pair.Item2, pair.Item1);
        }
        for (var i = 0; i < _colliders.Count; i++)
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                var a = _colliders[i];
                var b = _colliders[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (!Overlap(bounds[i], bounds[j])) continue;
                // Both orders are tried because a change in the hierarchy can swap which collider
                // is collected first. Without it a pair still touching would enter twice.
                if (_overlaps.Contains((a, b)) || _overlaps.Contains((b, a))) continue;
                _overlaps.Add((a, b));
                Enter(a, b);
                Enter(b, a);
            }
    }

    private (Vector2 Min, Vector2 Max)[] _bounds = new (Vector2 Min, Vector2 Max)[64];

    // Active objects only, without allocating: this runs every frame.
    private void CollectColliders(SceneObject o)
    {
        // An inactive object hides its whole subtree from collection.
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is BoxCollider b && b.Enabled && !b.IsDestroyed) _colliders.Add(b);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) CollectColliders(children[i]);
    }

    /// <summary>
    /// Strict comparisons: boxes that merely touch, such as x 0 to 10 and 10 to 20, do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static void Enter(BoxCollider self, BoxCollider other)
    {
        if (self.IsDestroyed || self.SceneObject.IsDestroyed) return;
        foreach (var c in self.SceneObject.Components.ToArray())
            if (c is ITriggerHandler h && c.IsActiveAndEnabled) ObjectRegistry.Safe(() => h.OnTriggerEnter(other));
    }

    /// <summary>
    /// Asks only that the handler isn't destroyed, unlike Enter, because being switched off is
    /// itself a way for an overlap to end and the handler should still hear of it.
    /// </summary>
    private static void Exit(BoxCollider self, BoxCollider other)
    {
        if (self.IsDestroyed || self.SceneObject.IsDestroyed) return;
        foreach (var c in self.SceneObject.Components.ToArray())
            if (c is ITriggerHandler h && !c.IsDestroyed) ObjectRegistry.Safe(() => h.OnTriggerExit(other));
    }

    internal void BuildOverlay()
    {
        // The overlay is filled afresh on each call. An exception from one component is logged and
        // the rest still add theirs.
        Overlay.Clear();
        var comps = GameEngine.Objects.KeptComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsActiveAndEnabled) continue;
            try { comps[i].InvokeOnOverlayGui(Overlay); }
            catch (Exception ex) { Logging.Log.Exception(ex); }
        }
    }

    /// <summary>
    /// Forgets overlaps without raising exits, and drops a press in progress without a release or
    /// click. Colliders still touching at the next step enter again.
    /// </summary>
    internal void Clear()
    {
        _overlaps.Clear();
        _pressed = _dragTarget = _clickTarget = null;
        _draw.Clear();
        Overlay.Clear();
    }
}
