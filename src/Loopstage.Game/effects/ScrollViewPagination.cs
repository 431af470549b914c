using System.Collections;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Effects;

/// <summary>
/// Page dots for a horizontal scroll view; a drag that ends snaps to the nearest page in its direction, a wheel
/// notch turns one page, a dot opens its page, and the view comes back on the page it was left on.
/// </summary>
public sealed class ScrollViewPagination : Component
{
    public const float ActiveAlpha = 1f;
    public const float InactiveAlpha = 0.45f;

    public ScrollRect? scrollRect;
    public RectTransform? content;
    /// <summary>The dot template: its image and size are copied for every dot.</summary>
    public SceneObject? dotPrefab;
    public float dotSpacing = 34;
    public int totalPages;
    public float pageWidth;
    public List<Image> dots = new();
    public bool isSnapping;
    public int currentPage;
    public bool isDragging;

    // The page each view was left on, for the process: a return to the scene opens where the player was.
    private static readonly Dictionary<string, int> LeftOn = new(StringComparer.Ordinal);
    static ScrollViewPagination() => GameEngine.OnReset(() => { lock (LeftOn) LeftOn.Clear(); });
    private bool _moved;
    private string Key => SceneObject.Path;

    protected override void Start()
    {
        if (scrollRect != null)
        {
            scrollRect.BeginDrag += () => isDragging = _moved = true;
            scrollRect.EndDrag += OnEndDrag;
            scrollRect.Wheel += OnWheel;
        }
        StartRoutine(SetUpNextFrame());
    }

    private IEnumerator SetUpNextFrame()
    {
        yield return null;
        Build(false);
    }

    /// <summary>
    /// Call after the content changes. It cancels a waiting build or a running snap, and since a
    /// snap cut short can't clear isSnapping itself, the flag is reset here; otherwise Update would
    /// stay blocked.
    /// </summary>
    public void RefreshDots()
    {
        StopAllRoutines();
        isSnapping = false;
        StartRoutine(RefreshNextFrame());
    }

    private IEnumerator RefreshNextFrame()
    {
        yield return null;
        Build(true);
    }

    private void Build(bool check)
    {
        scrollRect?.Layout();
        pageWidth = scrollRect?.ViewportWidth ?? 0;
        var contentWidth = scrollRect?.ContentWidth ?? content?.SizeDelta.X ?? 0;
        if (check && contentWidth <= 0) { Log.Info("Content width is invalid. Cannot calculate dots."); return; }
        totalPages = pageWidth > 0 ? (int)MathF.Ceiling(contentWidth / pageWidth) : 0;
        if (check && totalPages <= 0) { Log.Info("Total pages calculated as 0. Cannot create dots."); return; }
        foreach (var child in SceneObject.Children.ToArray()) SceneObject.Destroy(child);
        dots.Clear();
        var template = dotPrefab?.GetComponent<Image>();
        if (dotPrefab != null && template == null) Log.Info("Prefab dotPrefab không có thành phần Image!");
        var size = dotPrefab?.Rect.SizeDelta ?? new System.Numerics.Vector2(22, 22);
        for (var i = 0; i < totalPages; i++)
        {
            var dot = new SceneObject("Dot " + (i + 1), SceneObject);
            dot.Rect.SizeDelta = size;
            dot.Rect.AnchoredPosition = new System.Numerics.Vector2((i - (totalPages - 1) / 2f) * dotSpacing, 0);
            var img = dot.AddComponent<Image>();
            img.Sprite = template?.Sprite;
            img.Color = (template?.Color ?? Engine.Gfx.Color.White) with { A = InactiveAlpha };
            img.RaycastTarget = false;
            dots.Add(img);
            // A dot is small; its button is a clear cell as wide as the spacing and a finger high.
            var hit = new SceneObject("Hit", dot);
            hit.Rect.SizeDelta = new System.Numerics.Vector2(MathF.Max(size.X, dotSpacing), MathF.Max(size.Y, 64));
            hit.AddComponent<Image>().Color = Engine.Gfx.Color.Clear;
            var page = i;
            // A swipe that starts on the dots moves the row, and then opens no page.
            hit.AddComponent<DotSwipe>().row = scrollRect;
            hit.AddComponent<Button>().OnClick.AddListener(() => { if (scrollRect is not { SuppressClick: true }) GoToPage(page); });
        }
        currentPage = Math.Clamp(currentPage, 0, Math.Max(0, totalPages - 1));
        // Every rebuild until the player moves it again (the menu rebuilds once its remote switches are in).
        int left;
        lock (LeftOn) if (!LeftOn.TryGetValue(Key, out left)) left = -1;
        if (!_moved && left >= 0 && scrollRect != null && totalPages > 1)
        {
            currentPage = Math.Clamp(left, 0, totalPages - 1);
            scrollRect.HorizontalNormalizedPosition = currentPage / (float)(totalPages - 1);
        }
        MarkDot(currentPage);
    }

    /// <summary>Snaps to a page from a dot or the wheel, unless a drag is under way.</summary>
    public void GoToPage(int page)
    {
        if (isDragging || totalPages <= 0) return;
        page = Math.Clamp(page, 0, totalPages - 1);
        _moved = true;
        StopAllRoutines();
        isSnapping = false;
        currentPage = page;
        SnapToPage(page);
    }

    // A page a notch: a fast turn brings several notches in one event. A fine-grained wheel sends parts of
    // a notch, which add up until they make one.
    private float _wheelRest;

    private void OnWheel(float notches)
    {
        // A turn the other way starts afresh rather than paying back what was left.
        if (_wheelRest != 0 && MathF.Sign(_wheelRest) != MathF.Sign(notches)) _wheelRest = 0;
        _wheelRest += notches;
        var pages = (int)MathF.Truncate(_wheelRest);
        if (pages == 0) return;
        _wheelRest -= pages;
        GoToPage(currentPage + pages);
    }

    protected override void OnDestroy()
    {
        if (totalPages > 0) lock (LeftOn) LeftOn[Key] = currentPage;
    }

    protected override void Update()
    {
        if (isDragging || isSnapping || scrollRect == null || totalPages <= 0) return;
        // The normalized position runs from 0 at the first page to 1 at the last, so it is scaled
        // by the number of gaps, not pages. With 5 pages, 0.3 gives 1.2, which is page 1.
        var page = (int)Math.Round(scrollRect.HorizontalNormalizedPosition * (totalPages - 1), MidpointRounding.ToEven);
        if (page != currentPage)
        {
            currentPage = page;
            MarkDot(page);
        }
    }

    private void OnEndDrag()
    {
        isDragging = false;
        if (scrollRect == null || totalPages <= 0) return;
        var a = totalPages - 1;
        var p = scrollRect.HorizontalNormalizedPosition;
        // Still the page the drag began on, since Update doesn't change it while isDragging is
        // set.
        var page = currentPage;
        // One page has no neighbours: it stays put and never divides by zero.
        if (a > 0)
        {
            // The 0.05 margin is measured on the whole row; with many pages it is wider than a page, and a
            // one-page swipe would snap back. Here it is never more than a fifth of a page, and a long drag
            // lands on the page it reached instead of only the next one.
            var here = currentPage / (float)a;
            var margin = MathF.Min(0.05f, 0.2f / a);
            var reached = (int)MathF.Round(p * a);
            // Goes at least one page on, or further if the drag did. With 5 pages and a start on
            // page 1 (0.25), letting go at 0.31 rounds to 1 but moves to 2, while 0.9 lands on 4.
            if (p > here + margin) page = Math.Max(currentPage + 1, reached);
            else if (p < here - margin) page = Math.Min(currentPage - 1, reached);
        }
        // Pulling past either end asks for a page that doesn't exist, so it is brought back into
        // range.
        SnapToPage(Math.Clamp(page, 0, Math.Max(0, a)));
    }

    public void SnapToPage(int page) => StartRoutine(Snap(page));

    private IEnumerator Snap(int page)
    {
        if (scrollRect == null) yield break;
        isSnapping = true;
        var target = totalPages > 1 ? page / (float)(totalPages - 1) : 0f;
        var velocity = 0f;
        // The spring only creeps up on its target, so the last 0.001 is closed by the assignment
        // after the loop.
        while (MathF.Abs(scrollRect.HorizontalNormalizedPosition - target) > 0.001f)
        {
            scrollRect.HorizontalNormalizedPosition = SmoothDamp(scrollRect.HorizontalNormalizedPosition, target, ref velocity, 0.1f, GameClock.DeltaTime);
            yield return null;
        }
        scrollRect.HorizontalNormalizedPosition = target;
        MarkDot(page);
        isSnapping = false;
        // Set before Update can run again, as there is no yield after the flag is cleared; Update
        // then finds the page already right.
        currentPage = page;
    }

    private void MarkDot(int page)
    {
        for (var i = 0; i < dots.Count; i++)
            dots[i].Color = dots[i].Color with { A = i == page ? ActiveAlpha : InactiveAlpha };
    }

    /// <summary>A critically damped spring toward the target.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // With no time passed nothing moves, and the division by dt further down is avoided.
        if (dt <= 0) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step has reached or passed the target from either side. The value is then
        // pinned there and the velocity becomes 0, so it doesn't swing back.
        if ((target - current > 0) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}

/// <summary>Hands a drag that starts on a page dot to the row the dots belong to.</summary>
public sealed class DotSwipe : Component, IDragHandler
{
    public ScrollRect? row;

    public void OnDrag(PointerEventData e) => row?.OnDrag(e);
}
