using System.Numerics;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Effects;

/// <summary>Screen-shape rules the layout helpers share.</summary>
public static class ScreenShape
{
    /// <summary>Tablet-shaped when 0.66 &lt; height / width ≤ <paramref name="upper"/>; phones, tall or landscape, are the rest.</summary>
    public static bool IsTablet(Vector2 screen, float upper = 1.5f)
    {
        // An empty screen counts as a phone, which also avoids dividing by zero.
        if (screen.X <= 0 || screen.Y <= 0) return false;
        var r = screen.Y / screen.X;
        // Examples: 1536 x 2048 gives 1.33, a tablet; 1080 x 1920 gives 1.78 and 1920 x 1080 gives
        // 0.56, both phones.
        return r > 0.66f && r <= upper;
    }

    /// <summary>Nearest whole number, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
}

/// <summary>A horizontal scroll position the grid can reset (the scroll view's normalised x).</summary>
public interface IHorizontalScroll
{
    float HorizontalNormalizedPosition { get; set; }
}

/// <summary>A grid in a horizontal scroll view with 3 rows on phones and 2 on tablets, cells sized from the viewport height.</summary>
public sealed class DynamicGridLayout : Component
{
    public RectTransform? viewport;
    public IHorizontalScroll? scrollRect;
    public int phoneRowCount = 3, tabletRowCount = 2;
    public float spacingX = 50, spacingY = 50, aspectRatio = 1.5f;
    public GridLayout? grid;
    public int fixedRowCount;
    private Vector2 _lastSize = new(-1), _lastScreen;

    protected override void Awake()
    {
        _lastScreen = Screen.Size;
        grid ??= GetComponent<GridLayout>();
        viewport ??= SceneObject.Parent?.Rect;
        scrollRect ??= FindScroll();
        UpdateRowCount();
    }

    private IHorizontalScroll? FindScroll()
    {
        // Climbs from the viewport's parent, so the nearest ancestor with a scroll component wins;
        // the viewport's own object is not searched.
        for (var o = viewport?.Owner.Parent; o != null; o = o.Parent)
            if (o.Components.OfType<IHorizontalScroll>().FirstOrDefault() is { } s) return s;
        return null;
    }

    protected override void Start()
    {
        // Again at start: a scene may bind the grid after the component woke.
        UpdateRowCount();
        UpdateCellSize();
        ScrollToStart();
        _lastSize = Rect.Size;
    }

    protected override void Update()
    {
        // A window that turns from phone to tablet shape changes the rows even where the layout keeps its size.
        if (Rect.Size != _lastSize || Screen.Size != _lastScreen)
        {
            _lastSize = Rect.Size;
            _lastScreen = Screen.Size;
            UpdateRowCount();
            ScrollToStart();
        }
        UpdateCellSize();
    }

    public void UpdateRowCount()
    {
        fixedRowCount = ScreenShape.IsTablet(Screen.Size) ? tabletRowCount : phoneRowCount;
        if (grid == null) return;
        grid.constraint = GridLayout.Constraint.FixedRowCount;
        grid.constraintCount = fixedRowCount;
    }

    public void UpdateCellSize()
    {
        if (grid == null || viewport == null) return;
        var n = Math.Max(1, fixedRowCount);
        float w = viewport.Width, h = viewport.Height;
        // The height left after gaps and padding, split among the rows: 700 high with 3 rows, gaps
        // of 50 and no padding gives (700 - 100) / 3 = 200.
        var cellH = (h - spacingY * (n - 1) - grid.paddingTop - grid.paddingBottom) / n;
        var size = new Vector2(aspectRatio * cellH, cellH);
        if (aspectRatio == 1f)
        {
            // Number of cells of side cellH that fit across, before padding: a width of 1100 with
            // gaps of 50 and cells of 200 gives floor(1150 / 250) = 4.
            var m = (int)MathF.Floor((w + spacingX) / (spacingX + cellH));
            var c = m < 2 ? w - grid.paddingLeft - grid.paddingRight : (w - grid.paddingLeft - grid.paddingRight - spacingX * (m - 1)) / m;
            // The width share c does take off the padding, so the smaller of the two keeps those m
            // columns inside the viewport. In the same example c is 237.5 and the side stays 200.
            var side = MathF.Min(cellH, c);
            size = new Vector2(side, side);
        }
        grid.cellSize = size;
        grid.spacing = new Vector2(spacingX, spacingY);
    }

    private void ScrollToStart()
    {
        if (scrollRect != null) scrollRect.HorizontalNormalizedPosition = 0;
    }
}

/// <summary>A grid with a fixed number of columns and rows per screen shape.</summary>
public sealed class DynamicGridTeam : Component
{
    public int mobileColumns = 8, mobileRows = 5;
    public float mobileSpacing = 15;
    public int tabletColumns = 10, tabletRows = 4;
    public float tabletSpacing = 15;
    public float paddingTop = 10, paddingBottom = 30;
    public bool alwaysSquare;
    public float tabletAspectRatioThreshold = 1.5f;
    public GridLayout? grid;

    protected override void Awake() => grid ??= GetComponent<GridLayout>();
    protected override void Start() => Apply();
    protected override void Update() => Apply();

    public void Apply()
    {
        if (grid == null) return;
        var tablet = ScreenShape.IsTablet(Screen.Size, tabletAspectRatioThreshold);
        var (cols, rows, spacing) = tablet ? (tabletColumns, tabletRows, tabletSpacing) : (mobileColumns, mobileRows, mobileSpacing);
        cols = Math.Max(1, cols);
        rows = Math.Max(1, rows);
        grid.constraint = GridLayout.Constraint.FixedColumnCount;
        // Only the column count is enforced. The row count just sets the cell height, so children
        // beyond columns times rows continue in further rows below.
        grid.constraintCount = cols;
        var size = Rect.Size;
        // Eight columns in a width of 905 with gaps of 15 give (905 - 105) / 8 = 100.
        var w = (size.X - spacing * (cols - 1)) / cols;
        var h = (size.Y - paddingTop - paddingBottom - spacing * (rows - 1)) / rows;
        if (alwaysSquare) w = h = MathF.Min(w, h);
        grid.cellSize = new Vector2(w, h);
        grid.spacing = new Vector2(spacing, spacing);
        grid.paddingTop = ScreenShape.Round(paddingTop);
        grid.paddingBottom = ScreenShape.Round(paddingBottom);
    }
}

/// <summary>Square cells as large as they can be while every child fits.</summary>
public sealed class FlexibleGrid : Component
{
    public GridLayout? grid;
    public bool squareCells = true;
    public RectTransform? rectTransform;
    private Vector2 _lastSize = new(-1);
    private int _lastCount = -1;

    protected override void OnEnable()
    {
        grid ??= GetComponent<GridLayout>();
        rectTransform ??= Rect;
        if (grid == null || rectTransform == null)
        {
            Log.Warning("FlexibleGrid: Missing GridLayoutGroup or RectTransform!");
            return;
        }
        UpdateCellSize();
    }

    protected override void Update()
    {
        if (grid == null || rectTransform == null) return;
        var count = grid.ActiveChildren().Count;
        // A change in padding or spacing alone does not trigger this; call UpdateCellSize after
        // such a change.
        if (rectTransform.Size != _lastSize || count != _lastCount) UpdateCellSize();
    }

    /// <summary>The side of the largest cells that fit <paramref name="n"/> children in the area; 0 when none fit.</summary>
    public static float BestSide(int n, Vector2 area, float left, float right, float top, float bottom, Vector2 spacing, bool square)
    {
        var best = 0f;
        // Tries each column count from 1 to n. Ten children in 500 x 200 without gaps or padding
        // get 66.7 with 4 columns, 100 with 5 and 83.3 with 6, so the result is 100.
        for (var k = 1; k <= n; k++)
        {
            // Rounds up, so a partly filled last row still takes its full height.
            var rows = (n + k - 1) / k;
            var cw = (area.X - left - right - spacing.X * (k - 1)) / k;
            var ch = (area.Y - top - bottom - spacing.Y * (rows - 1)) / rows;
            if (square) cw = ch = MathF.Min(cw, ch);
            if (ch > 0 && cw > best) best = cw;
        }
        return best;
    }

    public void UpdateCellSize()
    {
        if (grid == null || rectTransform == null) return;
        var n = grid.ActiveChildren().Count;
        // Size and count are stored before the empty check, so an empty grid is not recalculated
        // each frame; it keeps its previous cell size.
        _lastSize = rectTransform.Size;
        _lastCount = n;
        if (n == 0) return;
        var best = BestSide(n, rectTransform.Size, grid.paddingLeft, grid.paddingRight, grid.paddingTop, grid.paddingBottom, grid.spacing, squareCells);
        grid.cellSize = new Vector2(best, best);
    }
}

/// <summary>A button caption whose size follows the button's height.</summary>
public sealed class ResponsiveText : Component
{
    public Text? text;
    public RectTransform? buttonRect;
    private float _lastHeight = -1;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        buttonRect ??= SceneObject.Parent?.Rect;
        if (buttonRect == null) Log.Error("Parent RectTransform not found! Make sure this script is attached to a Text inside a Button.");
        Apply();
    }

    protected override void Update()
    {
        if (buttonRect != null && buttonRect.Height != _lastHeight) Apply();
    }

    public void Apply()
    {
        if (buttonRect == null || text == null) return;
        var h = buttonRect.Height;
        _lastHeight = h;
        text.FontSize = ScreenShape.Round(h * 0.16f);
        // The caption sits below its anchor because y grows upwards: a button 100 high gets font
        // size 16 and an offset of -13.
        Rect.AnchoredPosition = new Vector2(0, -0.13f * h);
    }
}

/// <summary>A child sized as a share of its parent (36 % of the width, 30 % of the height).</summary>
public sealed class ScaleWithParent : Component
{
    public RectTransform? parentRect;
    public RectTransform? childRect;
    public Vector2 sizeRatio = new(0.36f, 0.3f);
    public Vector2 lastScreenSize;
    private bool _firstFrameDone;

    protected override void Awake()
    {
        if (parentRect == null)
        {
            parentRect = SceneObject.Parent?.Rect;
            Log.Info("Parent RectTransform assigned: " + (parentRect?.Owner.Name ?? "null"));
        }
        if (childRect == null)
        {
            childRect = Rect;
            Log.Info("Child RectTransform assigned: " + (childRect?.Owner.Name ?? "null"));
        }
    }

    protected override void OnEnable() => UpdateSize();

    protected override void LateUpdate()
    {
        // The parent may have had no size yet when OnEnable ran, so the first LateUpdate measures
        // again whether or not the screen changed.
        if (!_firstFrameDone)
        {
            _firstFrameDone = true;
            UpdateSize();
            lastScreenSize = Screen.Size;
            return;
        }
        // A change of the window (rotation, resize) resizes the child; the parent's own animations do not.
        if (Screen.Size != lastScreenSize)
        {
            lastScreenSize = Screen.Size;
            UpdateSize();
        }
    }

    public void UpdateSize()
    {
        if (parentRect == null || childRect == null) return;
        var p = parentRect.Size;
        // A parent that has not been laid out would shrink the child to nothing, so the child
        // keeps its size.
        if (p == Vector2.Zero) return;
        childRect.SetSize(new Vector2(p.X * sizeRatio.X, p.Y * sizeRatio.Y));
    }
}

/// <summary>Keeps a panel inside the screen: it scales down (never up) so its whole rectangle fits the parent, portrait or landscape.</summary>
public sealed class FitPanel : Component
{
    public float margin = 24;

    protected override void LateUpdate()
    {
        var parent = SceneObject.Parent?.Rect;
        if (parent == null) return;
        var size = Rect.Size;
        // The margin is taken off on both sides: a parent of 800 x 600 with a margin of 24 leaves
        // 752 x 552.
        var avail = parent.Size - new Vector2(margin * 2);
        if (size.X <= 0 || size.Y <= 0) return;
        // The tighter direction decides: a panel of 1000 x 600 in 752 x 552 gives min(0.752, 0.92)
        // = 0.752.
        var s = MathF.Min(1f, MathF.Min(avail.X / size.X, avail.Y / size.Y));
        // The floor of 0.1 also covers a parent smaller than its margins, where s would be zero or
        // negative and would hide or mirror the panel.
        Rect.LocalScale = new Vector2(MathF.Max(0.1f, s));
    }
}
