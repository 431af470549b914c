/*
 * Drops small bodies into a 2D world on a headless host and checks where they end up and which
 * contact events they receive. Setup resets the engine, sets gravity to 1,000 units a second
 * squared downwards, and returns the host with a parent object. Ball and StaticBox then fill that
 * parent, Recorder notes the events in order, and the host's steps drive the simulation. Gravity,
 * step count and body count are static, so Setup has to come first in a test.
 */
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Physics2D;
using Loopstage.Engine.Time;

namespace Loopstage.Engine.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the physics world and the game clock are static.
/// </summary>
[Collection("Serial")]
public class Physics2DTests
{
    private sealed class Recorder : Component, ITrigger2DHandler, ICollision2DHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.Name);
        /// <summary>
        /// Stay can arrive on many steps in a row, so a repeat of the last entry is dropped; this
        /// lets a test compare the whole list without knowing how many steps the overlap lasted.
        /// </summary>
        public void OnTriggerStay2D(Collider2D other) { if (Events.Count == 0 || Events[^1] != "stay " + other.Name) Events.Add("stay " + other.Name); }
        public void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.Name);
        public void OnCollisionEnter2D(Collider2D other) => Events.Add("hit " + other.Name);
        public void OnCollisionExit2D(Collider2D other) => Events.Add("part " + other.Name);
    }

    private static SceneObject Ball(SceneObject parent, string name, Vector2 at, float radius = 20)
    {
        var o = new SceneObject(name, parent);
        o.Rect.AnchoredPosition = at;
        o.AddComponent<Rigidbody2D>();
        o.AddComponent<CircleCollider2D>().Radius = radius;
        return o;
    }

    /// <summary>
    /// There is no Rigidbody2D here, so gravity does not move the box. As a trigger it reports
    /// enter, stay and exit and lets bodies pass; otherwise it stops them.
    /// </summary>
    private static SceneObject StaticBox(SceneObject parent, string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var o = new SceneObject(name, parent);
        o.Rect.AnchoredPosition = at;
        var c = o.AddComponent<BoxCollider2D>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    private static (HeadlessHost Host, SceneObject World) Setup(int fps = 60)
    {
        EngineTest.ResetEngine();
        Physics2DWorld.Gravity = new Vector2(0, -1000);
        return (new HeadlessHost(fps), new SceneObject("World"));
    }

    [Fact]
    public void ABallFallsThroughATriggerWithEnterStayExitAndLandsOnAFloor()
    {
        var (host, world) = Setup();
        var ball = Ball(world, "Ball", new Vector2(0, 300));
        var rec = ball.AddComponent<Recorder>();
        var zoneRec = StaticBox(world, "Zone", new Vector2(0, 100), new Vector2(400, 40), trigger: true).AddComponent<Recorder>();
        StaticBox(world, "Floor", new Vector2(0, -20), new Vector2(400, 40));
        // The ball needs about 0.75 s to fall the 280 units to its resting height, so two seconds
        // leave time to settle.
        host.Step(2);
        // A light bounce may part and meet the floor again after the first hit.
        Assert.Equal(new[] { "enter Zone", "stay Zone", "exit Zone", "hit Floor" }, rec.Events.Take(4));
        Assert.Equal(new[] { "enter Ball", "stay Ball", "exit Ball" }, zoneRec.Events);
        // Resting on the floor's top (y 0) with its radius of 20.
        Assert.Equal(20, ball.Rect.AnchoredPosition.Y, 1.5f);
    }

    [Fact]
    public void AnUnsimulatedBodyStaysPutTouchesNothingAndStartsFromWhereItWasMoved()
    {
        var (host, world) = Setup();
        var ball = Ball(world, "Ball", new Vector2(0, 300));
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.Simulated = false;
        var rec = ball.AddComponent<Recorder>();
        StaticBox(world, "Zone", new Vector2(0, 300), new Vector2(400, 100), trigger: true);
        // A simulated ball would fall some 500 units in this second, and it starts inside the
        // zone, so both checks below would notice it.
        host.Step(1);
        Assert.Equal(new Vector2(0, 300), ball.Rect.AnchoredPosition);
        Assert.Empty(rec.Events);

        ball.Rect.AnchoredPosition = new Vector2(150, 600);
        rb.Simulated = true;
        host.Step(0.1);
        Assert.Equal(150, ball.Rect.AnchoredPosition.X, 0.5f);
        // A tenth of a second from rest drops the ball about 6 units, to near 594. Speed built up
        // while it was not simulated would add about 100 more and fall below the range.
        Assert.InRange(ball.Rect.AnchoredPosition.Y, 580, 599);
    }

    [Fact]
    public void AFrozenTimeScaleStopsTheWorldAndStepsAreFixed()
    {
        var (host, world) = Setup(fps: 30);
        var ball = Ball(world, "Ball", new Vector2(0, 300));
        host.Frames(3);
        // 30 frames a second, 60 steps a second: two steps a frame.
        Assert.Equal(6, Physics2DWorld.StepCount);
        GameClock.TimeScale = 0;
        var y = ball.Rect.AnchoredPosition.Y;
        host.Step(1);
        Assert.Equal(6, Physics2DWorld.StepCount);
        // Exact equality holds because no step ran, so nothing wrote the position.
        Assert.Equal(y, ball.Rect.AnchoredPosition.Y);
        GameClock.TimeScale = 1;
        host.Frames(1);
        Assert.True(ball.Rect.AnchoredPosition.Y < y);
    }

    [Fact]
    public void BodiesFollowTheirParentSoAMovedBoardKeepsItsPieces()
    {
        var (host, world) = Setup();
        world.Rect.AnchoredPosition = new Vector2(500, 500);
        var ball = Ball(world, "Ball", new Vector2(0, 100));
        StaticBox(world, "Floor", new Vector2(0, -20), new Vector2(400, 40));
        host.Step(1.5);
        // The floor's top is at local 0, which is 500 in the world, and the radius adds 20.
        // Position is compared here, not AnchoredPosition, because the latter is relative to the
        // parent.
        Assert.Equal(new Vector2(500, 520), ball.Rect.Position, new Near(1.5f));
        world.Rect.AnchoredPosition = new Vector2(100, 100);
        host.Step(0.5);
        Assert.Equal(new Vector2(100, 120), ball.Rect.Position, new Near(1.5f));
    }

    [Fact]
    public void PolygonsAndBoxesCollideAndADestroyedBodyLeavesTheWorld()
    {
        var (host, world) = Setup();
        var ramp = new SceneObject("Ramp", world);
        ramp.AddComponent<PolygonCollider2D>().Points = [new(-200, 0), new(200, 0), new(200, 100)];
        var box = new SceneObject("Box", world);
        box.Rect.AnchoredPosition = new Vector2(100, 300);
        box.AddComponent<Rigidbody2D>();
        box.AddComponent<BoxCollider2D>().Size = new Vector2(40, 40);
        var rec = box.AddComponent<Recorder>();
        host.Step(1);
        Assert.Contains("hit Ramp", rec.Events);
        // The ramp rises 100 over 400, so its surface is at 75 under x = 100. A free fall for one
        // second would leave the box near -200.
        Assert.True(box.Rect.AnchoredPosition.Y > 40, "the box fell through the ramp");
        // The count is compared with its earlier value, so the test does not depend on how the
        // ramp is counted.
        var bodies = Physics2DWorld.BodyCount;
        SceneObject.Destroy(box);
        host.Frames(1);
        Assert.Equal(bodies - 1, Physics2DWorld.BodyCount);
        EngineTest.ResetEngine();
        Assert.Equal(0, Physics2DWorld.BodyCount);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, so a constant is
        /// the simple choice that keeps the comparer consistent.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
