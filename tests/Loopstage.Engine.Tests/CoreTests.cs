/*
 * Checks the engine's basic rules for components, timed routines, tap targets, clipping and canvas
 * scaling. Probe notes each lifecycle call in order and counts clicks, so a test can build a small
 * scene, run frames on a headless host and read back what happened. The mask test also builds the
 * draw list by hand to inspect clip rectangles, and the canvas test needs only the host's
 * constructor, which sets the canvas size for the window.
 */
using System.Collections;
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Engine.Tests;

public class CoreTests : EngineTest
{
    private sealed class Probe : Component, IPointerClickHandler
    {
        public readonly List<string> Calls = new();
        public int Clicks;
        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() { Calls.Add("start"); StartRoutine(Body()); }
        protected override void Update() => Calls.Add("update");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
        /// <summary>
        /// The wait is counted from Start, which runs in the component's first frame and not when
        /// it is added.
        /// </summary>
        private IEnumerator Body() { yield return new WaitForSeconds(0.5f); Calls.Add("waited"); }
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    [Fact]
    public void LifecycleRunsInOrderAndRoutinesWaitScaledTime()
    {
        var host = new HeadlessHost(60);
        Probe p;
        // Inside this scope new components do not wake, so the whole tree is in place before the
        // first Awake; leaving the scope wakes them.
        using (GameEngine.Objects.DeferWake())
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("Btn", canvas);
            o.AddComponent<Image>();
            p = o.AddComponent<Probe>();
            Assert.Empty(p.Calls);
        }
        Assert.Equal(new[] { "awake", "enable" }, p.Calls);
        host.Frame();
        Assert.Equal(new[] { "awake", "enable", "start", "update" }, p.Calls);
        // About 0.4 s into the 0.5 s wait nothing may have happened; the next 0.2 s take it past
        // the end.
        host.Step(0.4);
        Assert.DoesNotContain("waited", p.Calls);
        host.Step(0.2);
        Assert.Contains("waited", p.Calls);

        host.Tap(p.SceneObject);
        Assert.Equal(1, p.Clicks);

        SceneObject.Destroy(p.SceneObject);
        host.Frame();
        // Destroying sends disable before destroy, and both have arrived after one more frame.
        Assert.Equal(new[] { "disable", "destroy" }, p.Calls.TakeLast(2));
    }

    [Fact]
    public void AMaskClipsWhatLiesUnderItAndTakesNoTapsOutsideIt()
    {
        var host = new HeadlessHost(60);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("View", canvas);
        view.Rect.SizeDelta = new Vector2(400, 200);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        // A cell half out of the view's bottom edge (the view spans 100 either side of the canvas centre).
        var cell = new SceneObject("Cell", view);
        // The cell's centre lies on the view's bottom edge, so it spans 150 to 50 below the canvas
        // centre and only its upper half is inside the view.
        cell.Rect.AnchoredPosition = new Vector2(0, -100);
        cell.Rect.SizeDelta = new Vector2(100, 100);
        var probe = cell.AddComponent<Probe>();
        cell.AddComponent<Image>();
        host.Frame();

        GameEngine.Ui.BuildDrawList();
        var items = GameEngine.Ui.DrawList;
        // The mask clips what lies under it, not the graphic on its own object.
        Assert.False(items.Single(i => i.Graphic.SceneObject == view).Clipped);
        var c = items.Single(i => i.Graphic.SceneObject == cell);
        Assert.True(c.Clipped);
        var centre = Canvas.CanvasSize / 2;
        Assert.Equal(new Vector4(centre.X - 200, centre.Y - 100, centre.X + 200, centre.Y + 100), c.Clip);
        // Both points lie on the cell: 80 below the centre is still inside the view, 120 below is
        // past its edge at 100 and hits nothing.
        Assert.Equal(cell, GameEngine.Ui.HitTest(centre + new Vector2(0, -80)));
        Assert.Null(GameEngine.Ui.HitTest(centre + new Vector2(0, -120)));
        _ = probe;
    }

    [Fact]
    public void CanvasFitsReferenceResolutionToWindow()
    {
        _ = new HeadlessHost(60, new Vector2(540, 960));
        // 540 of 1080 and 960 of 1920 both give a half, so the whole reference size fits without
        // extra space.
        Assert.Equal(0.5f, Canvas.ScaleFactor);
        Assert.Equal(new Vector2(1080, 1920), Canvas.CanvasSize);
        // Canvas y grows upwards and screen y downwards, so the canvas origin lands at the bottom
        // left of the window.
        Assert.Equal(new Vector2(0, 960), Canvas.CanvasToScreen(Vector2.Zero));
    }
}
