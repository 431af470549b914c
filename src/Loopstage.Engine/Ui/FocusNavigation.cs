using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Ui;

/// <summary>Something that does its own thing when pressed from the keyboard or a pad, instead of a tap at its centre.</summary>
public interface IFocusPress { void OnFocusPress(); }

/// <summary>
/// Keyboard and pad focus: the arrow keys move a ring to the nearest button that way, Tab (Shift+Tab) to the
/// next (previous) one in reading order, Return or Space press it. Only what a tap would reach is in reach, so
/// a popup on top keeps the focus to itself; a button in a scrolling row counts while the row does, and the
/// row scrolls to show it. Using the pointer puts the ring away until the next key.
/// </summary>
public sealed class FocusNavigation : Component
{
    public const string RingName = "FocusRing";
    public const float Thickness = 12f, Margin = 10f;
    public static readonly Color RingColor = Color.FromHex("#FFE36E");

    private static readonly string[] Moves = ["UpArrow", "DownArrow", "LeftArrow", "RightArrow", "Tab"];

    /// <summary>The button with the focus, or null.</summary>
    public SceneObject? Focused { get; private set; }
    /// <summary>The ring is on screen.</summary>
    public bool Showing => _ring != null && _ring.ActiveSelf;

    private SceneObject? _ring;
    private readonly SceneObject?[] _bars = new SceneObject?[4];
    private SceneObject? _pressing;
    private Vector2 _lastPointer;

    protected override void Start() => BuildRing();

    private void BuildRing()
    {
        if (_ring != null && !_ring.IsDestroyed) return;
        var root = new SceneObject(RingName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1_000_000;
        canvas.AboveOverlay = true;
        root.Rect.Stretch();
        SceneObject.DontDestroyOnLoad(root);
        for (var i = 0; i < 4; i++)
        {
            var bar = new SceneObject("Edge " + i, root);
            bar.Rect.SetAnchor(Vector2.Zero);
            bar.Rect.Pivot = new Vector2(0.5f, 0.5f);
            var img = bar.AddComponent<Image>();
            img.Color = RingColor;
            img.RaycastTarget = false;
            _bars[i] = bar;
        }
        root.SetActive(false);
        _ring = root;
    }

    protected override void OnDestroy()
    {
        if (_ring != null && !_ring.IsDestroyed) SceneObject.Destroy(_ring);
    }

    protected override void Update()
    {
        BuildRing();
        // The second half of a press: the release, a frame after the press.
        if (_pressing != null)
        {
            var at = _pressing.IsDestroyed ? _lastPointer : _pressing.Rect.WorldCenter;
            Input.PostPointerCanvas(PointerAction.Up, at);
            _pressing = null;
        }
        else if (Input.PointerHeld || Input.PointerPosition != _lastPointer)
        {
            // The pointer is in use: the ring goes until a key asks for it.
            if (Showing && Input.PointerHeld) _ring!.SetActive(false);
        }
        _lastPointer = Input.PointerPosition;

        var move = Array.Find(Moves, Input.GetKeyDown);
        var press = Input.GetKeyDown("Return") || Input.GetKeyDown("Space");
        if (move == null && !press) { Place(); return; }

        var targets = Targets();
        if (Focused != null && !targets.Contains(Focused)) Focused = null;
        if (move != null)
        {
            if (Focused == null || !Showing) Focused ??= FirstOf(targets);
            else if (move == "Tab") Focused = Step(targets, Focused, (Input.KeyModsOf("Tab") & KeyMods.Shift) != 0 ? -1 : 1);
            else Focused = Nearest(targets, Focused, Direction(move)) ?? Focused;
            if (Focused != null)
            {
                _ring!.SetActive(true);
                FollowInScroll(Focused);
            }
        }
        else if (Focused != null && Showing) Press(Focused);
        Place();
    }

    private static Vector2 Direction(string key) => key switch
    {
        "UpArrow" => new Vector2(0, 1),
        "DownArrow" => new Vector2(0, -1),
        "LeftArrow" => new Vector2(-1, 0),
        _ => new Vector2(1, 0),
    };

    private void Press(SceneObject target)
    {
        foreach (var c in target.Components.ToArray())
            if (c is IFocusPress p && c.IsActiveAndEnabled) { ObjectRegistry.Safe(p.OnFocusPress); return; }
        // As a tap would: press now, release on the next frame.
        Input.PostPointerCanvas(PointerAction.Down, target.Rect.WorldCenter);
        _pressing = target;
    }

    private void Place()
    {
        if (_ring == null || !_ring.ActiveSelf) return;
        if (Focused == null || Focused.IsDestroyed || !Focused.ActiveInHierarchy) { _ring.SetActive(false); Focused = null; return; }
        var (min, max) = Focused.Rect.WorldBounds;
        min -= new Vector2(Margin, Margin);
        max += new Vector2(Margin, Margin);
        var size = max - min;
        var mid = (min + max) / 2;
        var pulse = 0.85f + 0.15f * MathF.Sin((float)Time.GameClock.UnscaledTime * 6f);
        Set(0, new Vector2(mid.X, max.Y), new Vector2(size.X + Thickness, Thickness), pulse);
        Set(1, new Vector2(mid.X, min.Y), new Vector2(size.X + Thickness, Thickness), pulse);
        Set(2, new Vector2(min.X, mid.Y), new Vector2(Thickness, size.Y + Thickness), pulse);
        Set(3, new Vector2(max.X, mid.Y), new Vector2(Thickness, size.Y + Thickness), pulse);
    }

    private void Set(int i, Vector2 centre, Vector2 size, float alpha)
    {
        var bar = _bars[i]!;
        bar.Rect.AnchoredPosition = centre;
        bar.Rect.SizeDelta = size;
        bar.GetComponent<Image>()!.Color = RingColor with { A = alpha };
    }

    /// <summary>The buttons in reach now: what a tap at their centre would press, or a row's buttons while a tap reaches the row.</summary>
    public static List<SceneObject> Targets()
    {
        var ui = GameEngine.Ui;
        ui.BuildDrawList();
        var list = ui.DrawList;
        var found = new List<SceneObject>();
        var seen = new HashSet<SceneObject>();
        for (var i = 0; i < list.Count; i++)
        {
            var o = ClickTarget(list[i].Graphic.SceneObject);
            if (o == null || !seen.Add(o) || o.Name == RingName) continue;
            var scroll = ScrollOf(o);
            var probe = scroll != null ? scroll.Rect.WorldCenter : o.Rect.WorldCenter;
            var hit = TopAt(list, probe);
            if (hit == null) continue;
            if (scroll != null ? IsUnder(hit, scroll.SceneObject) : ClickTarget(hit) == o) found.Add(o);
        }
        return found;
    }

    private static SceneObject? ClickTarget(SceneObject? o)
    {
        for (var p = o; p != null; p = p.Parent)
            foreach (var c in p.Components)
            {
                if (c is not IPointerClickHandler || !c.IsActiveAndEnabled) continue;
                if (c is Button b && !b.IsInteractableInHierarchy) return null;
                return p;
            }
        return null;
    }

    private static ScrollRect? ScrollOf(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } s) return s;
        return null;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    // The topmost raycast target at a point, from a draw list already built.
    private static SceneObject? TopAt(IReadOnlyList<DrawItem> list, Vector2 p)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var d = list[i];
            var g = d.Graphic;
            if (!g.RaycastTarget || !d.Shows(p) || !Blocks(g.SceneObject)) continue;
            if (g.Rect.Contains(p)) return g.SceneObject;
        }
        return null;
    }

    private static bool Blocks(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.BlocksRaycasts) return false;
        }
        return true;
    }

    private static IOrderedEnumerable<SceneObject> Reading(List<SceneObject> targets) =>
        targets.OrderByDescending(t => MathF.Round(t.Rect.WorldCenter.Y / 40f)).ThenBy(t => t.Rect.WorldCenter.X);

    private static SceneObject? FirstOf(List<SceneObject> targets) => targets.Count == 0 ? null : Reading(targets).First();

    private static SceneObject? Step(List<SceneObject> targets, SceneObject from, int by)
    {
        var order = Reading(targets).ToList();
        var i = order.IndexOf(from);
        return order.Count == 0 ? null : order[((i < 0 ? 0 : i + by) % order.Count + order.Count) % order.Count];
    }

    /// <summary>The target nearest the way the key points: ahead of the focus and not far off that way, the distance across weighing more.</summary>
    public static SceneObject? Nearest(List<SceneObject> targets, SceneObject from, Vector2 dir)
    {
        var at = from.Rect.WorldCenter;
        SceneObject? best = null;
        var bestScore = float.MaxValue;
        var fromRow = ScrollOf(from);
        foreach (var t in targets)
        {
            if (t == from) continue;
            // A row's cards out of its view are reached along the row, not from elsewhere.
            if (ScrollOf(t) is { } row && row != fromRow && !InView(t, row)) continue;
            var d = t.Rect.WorldCenter - at;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Within about fifty degrees of the key's way: what lies mostly sideways is another key's.
            if (across > along * 1.2f) continue;
            var score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = t; }
        }
        return best;
    }

    private static bool InView(SceneObject o, ScrollRect row)
    {
        var (a, b) = o.Rect.WorldBounds;
        var (v0, v1) = row.Rect.WorldBounds;
        return a.X < v1.X && b.X > v0.X && a.Y < v1.Y && b.Y > v0.Y;
    }

    private static void FollowInScroll(SceneObject target)
    {
        if (ScrollOf(target) is not { } scroll || scroll.Content == null) return;
        for (var p = target; p != null; p = p.Parent)
            if (p.Parent == scroll.Content.Owner) { scroll.ScrollIntoView(p); return; }
    }
}
