/*
 * Checks how routines wait and stop, and how a scene load treats existing objects. Waiter's
 * routines add a mark when a wait ends, and the tests move a headless host at 10 frames a second
 * and compare the marks. The scene test registers two scenes whose builders create one named
 * object each, then looks objects up by name to see which survived the change.
 */
using System.Collections;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;

namespace Loopstage.Engine.Tests;

public class RoutineAndSceneTests : EngineTest
{
    private sealed class Waiter : Component
    {
        public readonly List<string> Marks = new();
        public IEnumerator Scaled() { yield return new WaitForSeconds(1f); Marks.Add("scaled"); }
        public IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); Marks.Add("real"); }
        public IEnumerator OneFrame() { Marks.Add("before"); yield return null; Marks.Add("after"); }
        public IEnumerator Until(Func<bool> c) { yield return new WaitUntil(c); Marks.Add("until"); }
        public IEnumerator Nested() { yield return OneFrame(); Marks.Add("nested"); }
    }

    [Fact]
    public void WaitsFollowScaledRealFrameAndConditionTime()
    {
        var host = new HeadlessHost(10);
        var w = new SceneObject("w").AddComponent<Waiter>();
        var flag = false;
        GameClock.TimeScale = 0;
        w.StartRoutine(w.Scaled());
        w.StartRoutine(w.Real());
        w.StartRoutine(w.Until(() => flag));
        // Ten frames pass with the time scale at 0, so only the wait on real time can end; the
        // condition is still false.
        host.Step(1.0);
        Assert.Equal(new[] { "real" }, w.Marks);
        GameClock.TimeScale = 1;
        host.Step(1.0);
        Assert.Contains("scaled", w.Marks);
        Assert.DoesNotContain("until", w.Marks);
        flag = true;
        host.Frame();
        Assert.Contains("until", w.Marks);

        w.Marks.Clear();
        w.StartRoutine(w.Nested());
        // Starting a routine runs it, and the one nested in it, up to the first yield without
        // waiting for a frame.
        Assert.Equal(new[] { "before" }, w.Marks);
        host.Frame();
        Assert.Equal(new[] { "before", "after", "nested" }, w.Marks);
    }

    [Fact]
    public void RoutinesStopWithTheirObject()
    {
        var host = new HeadlessHost(10);
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Scaled());
        w.SceneObject.SetActive(false);
        w.SceneObject.SetActive(true);
        // Two seconds exceed the one-second wait, so a routine that resumed on reactivation would
        // leave its mark.
        host.Step(2);
        Assert.Empty(w.Marks);
    }

    [Fact]
    public void SceneLoadKeepsPersistentObjectsAndReplacesTheRest()
    {
        var host = new HeadlessHost(10);
        GameEngine.Scenes.Register(0, "Start", "Scenes/Start", _ => new SceneObject("StartThing"));
        GameEngine.Scenes.Register(1, "Stage", "Scenes/Stage", _ => new SceneObject("StageThing"));
        GameEngine.Scenes.LoadNow(0);
        var keep = new SceneObject("Keeper");
        SceneObject.DontDestroyOnLoad(keep);

        var op = GameEngine.Scenes.LoadAsync(1)!;
        // Set before a frame runs, this holds the load at 0.9 with the old scene still in place.
        op.AllowSceneActivation = false;
        host.Frame();
        Assert.NotNull(SceneObject.Find("StartThing"));
        Assert.Equal(0.9f, op.Progress);
        op.AllowSceneActivation = true;
        host.Frame();

        Assert.True(op.IsDone);
        Assert.Null(SceneObject.Find("StartThing"));
        Assert.NotNull(SceneObject.Find("StageThing"));
        Assert.NotNull(SceneObject.Find("Keeper"));
        Assert.Equal("Stage", GameEngine.Scenes.ActiveScene!.Name);
        // An index that was not registered gives null instead of an operation.
        Assert.Null(GameEngine.Scenes.LoadAsync(42));
    }
}
