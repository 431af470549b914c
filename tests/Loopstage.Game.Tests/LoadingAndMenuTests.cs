/*
 * Runs the loading screen, the paged and scrolling rows and the review loop on simulated time, so
 * that waits of seconds can be checked without real delay. The constructor captures log lines and
 * registers two scenes, one of which counts how often it is built. Each test then builds its
 * objects, steps the host and compares the state before and after an expected moment. The engine's
 * scenes, objects, log and global settings are static, so tests reach them directly and not
 * through the host.
 */
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Effects;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;
using Loopstage.Content.Play;

namespace Loopstage.Game.Tests;

public class LoadingAndMenuTests : EngineTest
{
    private readonly HeadlessHost _host = new(60);
    private readonly List<string> _logs = new();
    /// <summary>
    /// Counts builds of scene 5 only; scene 0 has an empty builder, so a load of it has to be
    /// noticed by other means.
    /// </summary>
    private int _built;

    public LoadingAndMenuTests()
    {
        Log.WriteToConsole = false;
        // The lock keeps the list intact if lines are logged from more than one thread.
        Log.Listener += (_, t) => { lock (_logs) _logs.Add(t); };
        Engine.Store.PreferenceStore.OpenInMemory();
        GameEngine.Scenes.Register(0, "Start", "Scenes/Start", _ => { });
        GameEngine.Scenes.Register(5, "Five", "Scenes/Five", _ => _built++);
    }

    /// <summary>
    /// The group and bar are assigned before the first frame, so the component already has them
    /// when it starts to run. The tip text stays unset; a test that needs it adds its own.
    /// </summary>
    private Loading NewLoading()
    {
        var root = new SceneObject("Loading");
        var overlay = new SceneObject("Overlay", root);
        var group = overlay.AddComponent<CanvasGroup>();
        var bar = new SceneObject("Bar", overlay);
        var loading = root.AddComponent<Loading>();
        loading.loadingCanvasGroup = group;
        loading.progressBar = bar.Rect;
        _host.Frame();
        return loading;
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so 12.5 and 37.5 are true halves and go to 12 and 38.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    public void ProgressTextRoundsHalvesToEven(float p, string text) => Assert.Equal(text, ModeManager.PercentText(p));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAdFreeDesktopsLoadingScreenNeverThanksThePlayerForAds(bool adFree)
    {
        Content.Localization.UiTexts.Install();
        Content.Localization.MenuTexts.Install();
        Nimbrel.Ad.SetAdFree(adFree);
        var loading = NewLoading();
        loading.loadingText = new SceneObject("Tip").AddComponent<Text>();
        var shown = new HashSet<string>();
        // The tip is picked at random, so one draw proves nothing; the set gathers the different
        // keys seen over many.
        for (var i = 0; i < 80; i++)
        {
            loading.SetRandomLoadingText();
            _host.Frame();
            shown.Add(loading.CurrentTipKey!);
        }
        // Works in both directions: without ad-free at least one such tip must turn up, with it
        // none may. The count below rules out a pick that is stuck on a few tips.
        Assert.Equal(!adFree, shown.Any(k => k.StartsWith("LoadingAds", StringComparison.Ordinal)));
        Assert.True(shown.Count >= 4);
    }

    [Fact]
    public void AnInstantSceneStillKeepsTheMinimumTimeAndASecondLoadIsRefused()
    {
        var loading = NewLoading();
        loading.ShowLoading(5, 0, 1, 1);
        // Asks for another scene while the first load runs. The log line shows the refusal, and
        // the active scene's name further down shows that scene 5 was not replaced.
        loading.ShowLoading(0, 0, 1, 1);
        Assert.Contains(_logs, l => l.Contains("already running", StringComparison.Ordinal));
        // Brackets the minimum time: nothing is built at 1.9 seconds, and the scene must be there
        // by 2.4.
        _host.Step(1.9);
        Assert.Equal(0, _built);
        Assert.True(_host.StepUntil(() => _built == 1, 0.5));
        Assert.Equal(1f, loading.DisplayedProgress);
        Assert.Equal("Five", GameEngine.Scenes.ActiveScene!.Name);
        Assert.True(_host.StepUntil(() => !loading.isLoading, 1.5));
        // After the fade the overlay object itself is switched off, not just made transparent.
        Assert.False(loading.loadingCanvasGroup!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AHideBeforeTheMinimumWaitsForItThenFades()
    {
        var loading = NewLoading();
        loading.ShowLoading();
        _host.Step(0.5);
        loading.HideLoading();
        Assert.True(loading.hideRequested);
        // Brings the clock to 1.9 seconds, still inside the minimum. The request is remembered,
        // but the overlay must be fully opaque, so the fade has not begun.
        _host.Step(1.4);
        Assert.True(loading.isLoading);
        Assert.Equal(1f, loading.loadingCanvasGroup!.Alpha);
        Assert.True(_host.StepUntil(() => !loading.isLoading, 0.7));
    }

    /// <summary>
    /// At 0.4 of the bar per second a full run takes 2.5 seconds. The test therefore expects no
    /// scene at 2.4 and one by 2.7, later than the plain load allows.
    /// </summary>
    [Fact]
    public void WithTheMediumRectangleTheBarRunsAtFourTenths()
    {
        GlobalDefine.ShowMRecAd = true;
        var loading = NewLoading();
        loading.ShowLoading(5, 0, 1, 1);
        _host.Step(2.4);
        Assert.True(loading.DisplayedProgress < 1f);
        Assert.Equal(0, _built);
        Assert.True(_host.StepUntil(() => _built == 1, 0.3));
    }

    [Fact]
    public void APartialCurveStopsAtTheEndOfTheBar()
    {
        var loading = NewLoading();
        // The run starts at 20 percent, as the log line confirms, and 1.5 lies beyond a full bar,
        // so the shown progress has to be held at 1.
        loading.StartMultiStepLoading(0.2f, 1.5f, 1);
        _host.Step(2);
        Assert.Equal(1f, loading.DisplayedProgress);
        Assert.Contains(_logs, l => l.StartsWith("Fake loading completed from 20", StringComparison.Ordinal));
    }

    /// <summary>
    /// A page's position is its index divided by the page count less one, which is zero for a
    /// single page. The lone card of 300 fits a view of 1000, and even a swipe must leave the
    /// position at 0 and not NaN.
    /// </summary>
    [Fact]
    public void OnePageOfDotsNeverDividesByZero()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("View", canvas);
        view.Rect.SizeDelta = new System.Numerics.Vector2(1000, 400);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new SceneObject("Content", view);
        new SceneObject("Card", content).Rect.SizeDelta = new System.Numerics.Vector2(300, 300);
        scroll.Content = content.Rect;
        var dots = new SceneObject("Dots", canvas).AddComponent<ScrollViewPagination>();
        dots.scrollRect = scroll;
        _host.Frames(3);
        Assert.Equal(1, dots.totalPages);
        Input.PostPointerCanvas(PointerAction.Down, view.Rect.WorldCenter);
        _host.Frame();
        _host.Move(view.Rect.WorldCenter + new System.Numerics.Vector2(-200, 0));
        _host.Release(view.Rect.WorldCenter + new System.Numerics.Vector2(-200, 0));
        _host.Step(0.5);
        Assert.Equal(0, dots.currentPage);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
    }

    [Fact]
    public void AOnePageSwipeOnALongRowMovesOnePage()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("View", canvas);
        view.Rect.SizeDelta = new System.Numerics.Vector2(1000, 400);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        // Without padding and spacing the row is exactly 30 × 500 = 15000 wide, which makes 15
        // pages of 1000.
        scroll.Padding = 0;
        scroll.Spacing = 0;
        var content = new SceneObject("Content", view);
        for (var i = 0; i < 30; i++) new SceneObject("Card " + i, content).Rect.SizeDelta = new System.Numerics.Vector2(500, 300);
        scroll.Content = content.Rect;
        var dots = new SceneObject("Dots", canvas).AddComponent<ScrollViewPagination>();
        dots.scrollRect = scroll;
        _host.Frames(3);
        Assert.Equal(15, dots.totalPages);
        var at = view.Rect.WorldCenter;
        _host.Press(at);
        _host.Move(at - new System.Numerics.Vector2(300, 0));
        // The drag totals 600, more than half a page but less than a whole one, and must settle on
        // the next page.
        _host.Move(at - new System.Numerics.Vector2(600, 0));
        _host.Release(at - new System.Numerics.Vector2(600, 0));
        _host.Step(1);
        Assert.Equal(1, dots.currentPage);
        // Fifteen pages have fourteen steps between them, so page 1 sits at 1 / 14, about 0.071.
        Assert.Equal(1f / 14, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(1f, dots.dots[1].Color.A);
        Assert.Equal(ScrollViewPagination.InactiveAlpha, dots.dots[0].Color.A);
    }

    /// <summary>
    /// Builds 15 pages and runs the frames that lay them out, so the page count can be read at
    /// once. It sets no page, which lets a caller see where a new row opens by itself.
    /// </summary>
    private (ScrollRect Scroll, ScrollViewPagination Dots, SceneObject View) LongRow()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("View", canvas);
        view.Rect.SizeDelta = new System.Numerics.Vector2(1000, 400);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Padding = 0;
        scroll.Spacing = 0;
        var content = new SceneObject("Content", view);
        for (var i = 0; i < 30; i++) new SceneObject("Card " + i, content).Rect.SizeDelta = new System.Numerics.Vector2(500, 300);
        scroll.Content = content.Rect;
        var dotsObject = new SceneObject("Dots", canvas);
        // The view reaches 200 below the centre, so at -400 the dots are clear of it and a tap on
        // one cannot land on the row.
        dotsObject.Rect.AnchoredPosition = new System.Numerics.Vector2(0, -400);
        var dots = dotsObject.AddComponent<ScrollViewPagination>();
        dots.scrollRect = scroll;
        _host.Frames(3);
        return (scroll, dots, view);
    }

    [Fact]
    public void TheWheelTurnsOnePageADotOpensItsPageAndTheRowComesBackWhereItWasLeft()
    {
        var (scroll, dots, view) = LongRow();
        Assert.Equal(15, dots.totalPages);
        // Scroll events take screen coordinates, hence the conversion. The second of stepping lets
        // the page turn finish before the next event. It uses the first row's view, so it must not
        // be called after the rebuild.
        void Wheel(float notches)
        {
            Input.PostScroll(Canvas.CanvasToScreen(view.Rect.WorldCenter), new System.Numerics.Vector2(0, notches));
            _host.Step(1);
        }
        // Down (towards the player) is the next page, up the one before; the ends stay put. An event of three
        // notches turns three pages, parts of a notch add up to one, and a long spin stops at the end.
        foreach (var (notches, page) in new[] { (-1f, 1), (-1f, 2), (1f, 1), (1f, 0), (1f, 0), (-3f, 3), (-0.5f, 3), (-0.5f, 4), (-0.5f, 4), (1f, 3), (2f, 1), (-1f, 2), (-40f, 14), (-1f, 14), (40f, 0) })
        {
            // A turn the other way does not have to work off a leftover part: after the third half
            // notch the row is on page 4, and one notch up still goes to 3.
            Wheel(notches);
            Assert.Equal(page, dots.currentPage);
            Assert.Equal(page / 14f, scroll.HorizontalNormalizedPosition, 3);
        }
        // The tap is aimed at the dot's child object, which takes the pointer.
        _host.Tap(dots.dots[9].SceneObject.FindChild("Hit")!);
        _host.Step(1);
        Assert.Equal(9, dots.currentPage);
        Assert.Equal(9f / 14, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(1f, dots.dots[9].Color.A);

        // The scene goes and is built again: the row opens on page 9 without a swipe.
        foreach (var root in GameEngine.Objects.Roots.ToArray()) SceneObject.Destroy(root);
        // Runs a frame between the removal and the rebuild, so the old row is gone before objects
        // with the same names appear.
        _host.Frame();
        (scroll, dots, _) = LongRow();
        // Both the row and its dots are new objects here, so the page must have been kept outside
        // them.
        Assert.Equal(9, dots.currentPage);
        Assert.Equal(9f / 14, scroll.HorizontalNormalizedPosition, 3);
    }

    // A wheel event moves a scroll view by as many steps as it brings notches: a quarter of the view in the
    // picker's list, a view's width in a plain row; the ends hold.
    [Fact]
    public void TheScrollViewsMoveByTheNotchesAWheelEventBrings()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var list = new SceneObject("List", canvas);
        list.Rect.SizeDelta = new System.Numerics.Vector2(800, 400);
        list.AddComponent<Image>();
        var scroll = list.AddComponent<Loopstage.Content.Play.VerticalScroll>();
        var rows = new SceneObject("Rows", list);
        rows.Rect.SizeDelta = new System.Numerics.Vector2(800, 2000);
        scroll.content = rows;
        var view = new SceneObject("Row", canvas);
        // Puts the row below the list without overlap, so each wheel event reaches only the view
        // it is aimed at.
        view.Rect.AnchoredPosition = new System.Numerics.Vector2(0, -600);
        view.Rect.SizeDelta = new System.Numerics.Vector2(1000, 300);
        view.AddComponent<Image>();
        var row = view.AddComponent<ScrollRect>();
        row.Padding = row.Spacing = 0;
        var cards = new SceneObject("Cards", view);
        for (var i = 0; i < 10; i++) new SceneObject("Card " + i, cards).Rect.SizeDelta = new System.Numerics.Vector2(500, 200);
        row.Content = cards.Rect;
        _host.Frames(2);
        void Wheel(SceneObject at, float notches)
        {
            Input.PostScroll(Canvas.CanvasToScreen(at.Rect.WorldCenter), new System.Numerics.Vector2(0, notches));
            _host.Frame();
        }
        // A notch is 400 / 4 = 100, and the offset ends at 2000 - 400 = 1600, where 40 notches
        // stop. Two notches back give 1400.
        foreach (var (notches, offset) in new[] { (-1f, 100f), (-3f, 400f), (-40f, 1600f), (2f, 1400f), (40f, 0f) })
        {
            Wheel(list, notches);
            Assert.Equal(offset, scroll.Offset, 1);
        }
        // Ten cards make 5000, which leaves 4000 to scroll in a view of 1000, so one notch is 0.25
        // of the range.
        foreach (var (notches, position) in new[] { (-2f, 0.5f), (-1f, 0.75f), (-9f, 1f), (3f, 0.25f) })
        {
            Wheel(view, notches);
            Assert.Equal(position, row.HorizontalNormalizedPosition, 3);
        }
    }

    [Fact]
    public void TheReviewLoopNeverRunsTwiceAndShowRateWaitsForTheNextMark()
    {
        var review = ReviewBreak.Instance;
        _host.Frame();
        review.StartReviewLoop();
        review.StartReviewLoop();
        // The second start must leave no trace, so the line may appear once only.
        Assert.Single(_logs, l => l == "Starting ReviewLoop...");
        review.ShowRate();
        review.ShowRate();
        Assert.Contains("Not ready to show Rate Us yet.", _logs);
        GlobalDefine.ReviewBreakBaseTimeAndroid = 10;
        // Goes past the base time of 10 but stays short of twice that. The count is 1 although
        // ShowRate was called twice before the mark.
        _host.Step(16);
        Assert.True(review.isReadyToShowRate);
        Assert.Equal(1, review.reviewCallCount);
    }
}
