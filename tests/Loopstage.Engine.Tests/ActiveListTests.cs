/*
 * Checks which components get an update each frame as objects are hidden, components switched off,
 * added or destroyed. Counter counts its own updates and can add another Counter in the middle of
 * one, which shows when a newcomer joins the list. The single test changes the state between
 * frames and compares the counts with ActiveComponentCount.
 */
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Tests;

public class ActiveListTests : EngineTest
{
    private sealed class Counter : Component
    {
        public int Updates;
        public SceneObject? Spawn;
        public Counter? Spawned;
        protected override void Update()
        {
            Updates++;
            // Clearing Spawn limits this to one new component, in the first update.
            if (Spawn != null) { Spawned = Spawn.AddComponent<Counter>(); Spawn = null; }
        }
    }

    [Fact]
    public void UpdatesReachEnabledComponentsOnActiveObjectsAndChangesCountFromTheNextFrame()
    {
        var host = new HeadlessHost(60);
        var root = new SceneObject("root");
        var a = root.AddComponent<Counter>();
        var hidden = new SceneObject("hidden", root);
        var b = hidden.AddComponent<Counter>();
        hidden.SetActive(false);
        a.Spawn = new SceneObject("child", root);
        host.Frames(2);
        Assert.Equal(2, a.Updates);
        Assert.Equal(0, b.Updates);
        Assert.Equal(1, a.Spawned!.Updates);            // added during an update: from the next frame on
        // The two are a and the one it spawned; b sits on a hidden object.
        Assert.Equal(2, GameEngine.Objects.ActiveComponentCount);

        hidden.SetActive(true);
        a.Enabled = false;
        host.Frame();
        Assert.Equal((2, 1), (a.Updates, b.Updates));
        a.Enabled = true;
        a.Enabled = false;                               // on and off again before the frame: stays out
        SceneObject.Destroy(a.Spawned.SceneObject);
        host.Frames(2);
        // b had 1 update and gains 2, while a stays at 2 because it ended up disabled.
        Assert.Equal((2, 3), (a.Updates, b.Updates));
        Assert.Equal(1, GameEngine.Objects.ActiveComponentCount);
    }
}
