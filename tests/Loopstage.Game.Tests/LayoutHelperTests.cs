/*
 * Checks that the layout code turns window and area sizes into the right grid cells, caption sizes
 * and panel scales. Some tests call pure functions such as ScreenShape.IsTablet and
 * FlexibleGrid.BestSide with numbers alone. The others build a small canvas scene, add the
 * component under test, run a frame on the headless host and read back what the layout wrote.
 * Results are only read after a frame, so each change to a size, child or flag is followed by
 * another one.
 */
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Effects;

namespace Loopstage.Game.Tests;

/// <summary>Grids, captions and panels against portrait, tablet and landscape windows.</summary>
public class LayoutHelperTests
{
    /// <summary>
    /// Created inside each scene test because the window size differs per case; tests of pure
    /// functions leave it null.
    /// </summary>
    private HeadlessHost _host = null!;

    /// <summary>
    /// Resets the engine before making the host, so a second call in one test would drop the first
    /// scene. It runs no frame: the caller adds its component first, then steps the host.
    /// </summary>
    private SceneObject Area(Vector2 screen, Vector2 size, int children)
    {
        EngineTest.ResetEngine();
        _host = new HeadlessHost(60, screen);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var area = new SceneObject("Area", canvas);
        area.Rect.SizeDelta = size;
        area.AddComponent<GridLayout>();
        for (var i = 0; i < children; i++) new SceneObject("Cell" + i, area).AddComponent<Image>();
        return area;
    }

    /// <summary>
    /// The ratio is height over width, and a window of 0 by 0 must come out as a phone, although
    /// the division has no meaning there.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)]   // r ≈ 1.78: phone
    [InlineData(1536, 2048, true)]    // r ≈ 1.33: tablet
    [InlineData(1920, 1080, false)]   // landscape, r ≈ 0.56: phone
    [InlineData(1000, 1500, true)]    // r = 1.5 exactly: tablet
    [InlineData(1500, 1000, true)]    // r ≈ 0.67: tablet
    [InlineData(0, 0, false)]
    public void ScreenShapeSplitsPhonesFromTablets(float w, float h, bool tablet) =>
        Assert.Equal(tablet, ScreenShape.IsTablet(new Vector2(w, h)));

    /// <summary>
    /// Rounding away from zero would give 3 for 2.5 and -1 for -0.5, so these cases tell the two
    /// rules apart.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(16.0f, 16)]
    [InlineData(-0.5f, 0)]
    public void RoundingSendsHalvesToTheEvenNeighbour(float v, int expected) => Assert.Equal(expected, ScreenShape.Round(v));

    [Theory]
    [InlineData(1080, 1920, 8, 5)]
    [InlineData(1536, 2048, 10, 4)]
    [InlineData(1920, 1080, 8, 5)]
    public void TeamGridPicksColumnsAndRowsByScreenShape(float w, float h, int cols, int rows)
    {
        // Forty children fill both shapes exactly, as 8 by 5 and as 10 by 4.
        var area = Area(new Vector2(w, h), new Vector2(1000, 800), 40);
        var team = area.AddComponent<DynamicGridTeam>();
        _host.Frame();
        var grid = area.GetComponent<GridLayout>()!;
        Assert.Equal(cols, grid.constraintCount);
        Assert.Equal((1000 - 15f * (cols - 1)) / cols, grid.cellSize.X, 3);
        // The height loses 10 and 30 before the gaps are taken off, while the width loses only its
        // gaps. With 5 rows that is (760 - 60) / 5 = 140.
        Assert.Equal((800 - 10 - 30 - 15f * (rows - 1)) / rows, grid.cellSize.Y, 3);
        team.alwaysSquare = true;
        _host.Frame();
        Assert.Equal(grid.cellSize.X, grid.cellSize.Y);
        // Every child lies inside the area.
        Assert.All(area.Children, c => Assert.True(c.Rect.AnchoredPosition.X + c.Rect.SizeDelta.X / 2 <= 1000.01f));
    }

    /// <summary>
    /// For 19 children, 4 columns give (900 - 48) / 4 = 213 and 5 rows give (1300 - 64) / 5 =
    /// 247.2, so the width decides. Five columns would allow only 167.2.
    /// </summary>
    [Theory]
    [InlineData(4, 400, 400, 0, 200)]
    [InlineData(1, 400, 300, 0, 300)]
    [InlineData(19, 900, 1300, 16, 213f)]     // 4 across, 5 down
    [InlineData(3, 0, 400, 0, 0)]      // no room: no size rather than a negative one
    public void FlexibleGridFindsTheLargestSquareThatFitsEveryChild(int n, float w, float h, float spacing, float side)
    {
        Assert.Equal(side, FlexibleGrid.BestSide(n, new Vector2(w, h), 0, 0, 0, 0, new Vector2(spacing), true), 1);
    }

    [Fact]
    public void FlexibleGridFollowsItsChildrenAndSize()
    {
        var area = Area(new Vector2(1080, 1920), new Vector2(400, 400), 4);
        area.AddComponent<FlexibleGrid>();
        _host.Frame();
        var grid = area.GetComponent<GridLayout>()!;
        Assert.Equal(new Vector2(200, 200), grid.cellSize);
        // A fifth child no longer fits 2 by 2; a third column or row is needed, and 400 / 3 =
        // 133.33.
        new SceneObject("Cell4", area).AddComponent<Image>();
        _host.Frame();
        Assert.Equal(new Vector2(133.33f, 133.33f), grid.cellSize, new Vector2Comparer(0.01f));
    }

    [Fact]
    public void RowGridUsesTheViewportHeightAndPhoneOrTabletRows()
    {
        var area = Area(new Vector2(1080, 1920), new Vector2(2000, 600), 7);
        var viewport = area.Parent!;
        viewport.Rect.Stretch();
        var dyn = area.AddComponent<DynamicGridLayout>();
        // The height is measured on the area itself, which is 600, and not on the stretched canvas
        // above it.
        dyn.viewport = area.Rect;
        _host.Frame();
        Assert.Equal(3, dyn.fixedRowCount);
        var grid = area.GetComponent<GridLayout>()!;
        // Three rows leave two gaps of 50, so a cell is 166.67 high and, at 1.5 times that, 250
        // wide.
        var h = (600 - 50 * 2) / 3f;
        Assert.Equal(new Vector2(1.5f * h, h), grid.cellSize);
        dyn.aspectRatio = 1;
        _host.Frame();
        Assert.Equal(grid.cellSize.X, grid.cellSize.Y);
    }

    [Fact]
    public void CaptionFollowsItsButtonsHeight()
    {
        var area = Area(new Vector2(1080, 1920), new Vector2(300, 100), 0);
        // The grid lays out its children, so it has to go before the caption's own position can be
        // checked.
        Component.Destroy(area.GetComponent<GridLayout>()!);
        _host.Frame();
        var caption = new SceneObject("Caption", area);
        caption.AddComponent<Text>();
        caption.AddComponent<ResponsiveText>();
        _host.Frame();
        Assert.Equal(16, caption.GetComponent<Text>()!.FontSize);
        Assert.Equal(new Vector2(0, -13), caption.Rect.AnchoredPosition);
        area.Rect.SizeDelta = new Vector2(300, 250);
        _host.Frame();
        // Both sizes are 0.16 of the button's height: 16 for 100 and 40 for 250.
        Assert.Equal(40, caption.GetComponent<Text>()!.FontSize);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void PanelsShrinkToFitPortraitAndLandscape(float w, float h)
    {
        EngineTest.ResetEngine();
        _host = new HeadlessHost(60, new Vector2(w, h));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", canvas);
        panel.Rect.SizeDelta = new Vector2(980, 1620);
        panel.AddComponent<FitPanel>();
        _host.Frame();
        // World bounds include the panel's scale, which SizeDelta does not show. Half a unit is
        // allowed for rounding.
        var (min, max) = panel.Rect.WorldBounds;
        var (cmin, cmax) = canvas.Rect.WorldBounds;
        Assert.True(min.X >= cmin.X - 0.5f && min.Y >= cmin.Y - 0.5f && max.X <= cmax.X + 0.5f && max.Y <= cmax.Y + 0.5f);
        Assert.True(panel.Rect.LocalScale.X <= 1f);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, so one constant
        /// serves them all.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Theory]
    [InlineData(3413.3f, 1920f, 144f, true)]   // 1280×720: the banner along the top
    [InlineData(1080f, 1920f, 144f, false)]    // 540×960: along the bottom
    [InlineData(1080f, 2400f, 180f, false)]    // a tall phone: room to spare, no shrinking
    [InlineData(1920f, 1920f, 144f, true)]     // 480×480
    [InlineData(3413.3f, 1920f, 0f, true)]     // no banner
    public void TheFrameStepsOffTheBannerStripAndShrinksOnlyWhenItMust(float w, float h, float strip, bool top)
    {
        // With 1920 high and a strip of 144 on top, the scale is 1776 / 1920 = 0.925. The frame
        // then fills the free height exactly, which leaves -72 as the only shift that fits.
        var (scale, shift) = Effects.BannerClearance.Fit(new System.Numerics.Vector2(w, h), 1920, strip, top);
        var frameTop = h / 2 + shift + 960 * scale;
        var frameBottom = h / 2 + shift - 960 * scale;
        Assert.True(frameTop <= h - (top ? strip : 0) + 0.01f && frameBottom >= (top ? 0 : strip) - 0.01f, $"frame {frameBottom}..{frameTop}");
        Assert.Equal(MathF.Min(1, (h - strip) / 1920), scale, 4);
    }
}
