/*
 * Checks that loading a scene asynchronously keeps the old scene active until the new one is
 * prepared and allowed to activate, and that it is then built during a host frame. The first test
 * holds a background preparation with a semaphore and releases it step by step; the second blocks
 * the activation itself.
 */
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Scenes;

namespace Loopstage.Engine.Tests;

public class ScenePreparationTests : EngineTest
{
    [Fact]
    public void AHeavySceneIsPreparedOverManyFramesWithRisingProgressAndBuiltOnceReady()
    {
        var host = new HeadlessHost(60);
        var built = 0;
        var gate = new SemaphoreSlim(0);
        GameEngine.Scenes.Register(0, "Start", "Scenes/Start", _ => { });
        GameEngine.Scenes.Register(4, "Heavy", "Scenes/Heavy", _ => built++);
        GameEngine.Scenes.Preparer = (scene, progress) => scene.BuildIndex != 4 ? Task.CompletedTask : Task.Run(async () =>
        {
            for (var i = 1; i <= 4; i++)
            {
                await gate.WaitAsync();
                progress(i / 4f);
            }
        });
        GameEngine.Scenes.LoadNow(0);

        var op = GameEngine.Scenes.LoadAsync(4)!;
        var seen = new List<float>();
        for (var step = 0; step < 4; step++)
        {
            host.Frames(3);
            Assert.Equal(0, built);
            Assert.Equal("Start", GameEngine.Scenes.ActiveScene!.Name);
            seen.Add(op.Progress);
            gate.Release();
            // Progress arrives from a pool thread, so this waits in real time, two seconds at
            // most, with no host frame run meanwhile.
            SpinWait.SpinUntil(() => op.Progress > seen[^1], 2000);
        }
        Assert.True(SpinWait.SpinUntil(() => op.Progress >= 0.9f, 2000));
        host.Frame();
        Assert.Equal(1, built);
        Assert.True(op.IsDone);
        // Reported progress is scaled by 0.9, so 1/4 gives 0.225; the last tenth is left for
        // activation.
        Assert.Equal([0f, 0.225f, 0.45f, 0.675f], seen.Select(p => MathF.Round(p, 3)).ToArray());
    }

    [Fact]
    public void HeldBackActivationWaitsEvenWhenPreparationIsDone()
    {
        var host = new HeadlessHost(60);
        GameEngine.Scenes.Register(1, "One", "Scenes/One", _ => { });
        var op = GameEngine.Scenes.LoadAsync(1)!;
        op.AllowSceneActivation = false;
        host.Frames(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        op.AllowSceneActivation = true;
        host.Frame();
        Assert.True(op.IsDone);
        Assert.Equal("One", GameEngine.Scenes.ActiveScene!.Name);
    }
}
