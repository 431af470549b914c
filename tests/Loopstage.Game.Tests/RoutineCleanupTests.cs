/*
 * Starts a routine guarded by a finally block on a headless host, ends it in one of three ways,
 * and checks that it is done and released exactly once. Released counts runs of the finally block,
 * so both a skipped and a doubled cleanup fail.
 */
using System.Collections;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Tests;

/// <summary>Slots guard their one-at-a-time motions with finally blocks; stopped routines must run them exactly once.</summary>
public class RoutineCleanupTests : EngineTest
{
    private sealed class Guarded : Component
    {
        public int Released;
        /// <summary>
        /// The ten-second wait far outlasts the six frames the test runs at 60 a second, so only
        /// the stop can bring the finally block to run.
        /// </summary>
        public IEnumerator Waits() { try { yield return new WaitForSeconds(10); } finally { Released++; } }
        public IEnumerator StopsItself()
        {
            try
            {
                yield return null;
                SceneObject.SetActive(false);   // stops this very routine while it runs
                yield return null;
            }
            finally { Released++; }
        }
    }

    [Theory]
    [InlineData("stopped from outside")]
    [InlineData("object deactivated")]
    [InlineData("stops itself")]
    public void AStoppedRoutineRunsItsFinallyOnce(string how)
    {
        var host = new HeadlessHost(60);
        var g = new SceneObject("g").AddComponent<Guarded>();
        var r = g.StartRoutine(how == "stops itself" ? g.StopsItself() : g.Waits());
        host.Frames(3);
        if (how == "stopped from outside") g.StopRoutine(r);
        if (how == "object deactivated") g.SceneObject.SetActive(false);
        host.Frames(3);
        Assert.True(r.IsDone);
        Assert.Equal(1, g.Released);
    }
}
