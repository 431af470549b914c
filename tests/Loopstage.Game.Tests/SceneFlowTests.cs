/*
 * Walks between the menu, a stage and the side games, checking that the overlay and the click
 * player survive as single instances and that the garbage collector's latency mode follows the
 * open scene. The latency mode belongs to the whole process, so it is read straight from
 * GCSettings after each change. Simulated stepping is enough for the overlay, while scene changes
 * that depend on worker threads go through RealTimeUntil.
 */
using System.Runtime;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;
using Loopstage.Game.Modes;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Tests;

public class SceneFlowTests
{
    [Fact]
    public void PlayOpensTheStageThroughTheLoadingOverlayAndHomeComesBackWithOneClickPlayer()
    {
        var f = new StageFixture(open: false);
        Assert.True(GameEngine.Scenes.HasPath("Scenes/KORVEL"));
        GameEngine.Scenes.LoadNow(0);
        f.Host.Step(0.2);
        var click = SoundFxController.Instance;
        var loading = Loading.Instance;
        Assert.NotNull(click);
        Assert.NotNull(loading);

        // The menu's start-up wait ends once the services have answered.
        Assert.True(f.Host.StepUntil(() => !loading!.isLoading, 15));
        // Collections block on the menu and while a stage is made; they run beside the frames while it plays.
        Assert.Equal(GCLatencyMode.Batch, GCSettings.LatencyMode);
        // The mode card is tapped when it is visible in the menu, and otherwise the play button;
        // both must lead to the same stage.
        var entry = HeadlessHost.Find("Mode_Korvel") is { ActiveInHierarchy: true } card ? card : HeadlessHost.Find("PlayButton")!;
        f.Host.Tap(entry);
        Assert.True(loading!.isLoading);
        // The stage's voices are prepared on workers: wait in real time, a frame at a time.
        Assert.True(RealTimeUntil(f, () => GameEngine.Scenes.ActiveScene?.Name == "KORVEL"));
        Assert.True(f.Host.StepUntil(() => !loading.isLoading, 8));
        Assert.NotNull(HeadlessHost.Find("Canvas-GameManager"));
        Assert.Same(click, SoundFxController.Instance);
        Assert.False(loading.loadingCanvasGroup!.SceneObject.ActiveSelf);
        Assert.Equal(GCLatencyMode.SustainedLowLatency, GCSettings.LatencyMode);

        f.Host.Step(0.3);
        f.Host.Tap(HeadlessHost.Find("HomeButton")!);
        Assert.True(RealTimeUntil(f, () => GameEngine.Scenes.ActiveScene?.Name == "Start"));
        f.Host.Step(0.5);
        Assert.Same(click, SoundFxController.Instance);
        Assert.Same(loading, Loading.Instance);
        // The true argument brings inactive objects into the search, so a hidden duplicate left by
        // the second menu load would be counted too.
        Assert.Single(SceneObject.FindObjectsOfType<SoundFxController>(true));
        Assert.Single(SceneObject.FindObjectsOfType<Loading>(true));
        Assert.Equal(GCLatencyMode.Batch, GCSettings.LatencyMode);
    }

    [Theory]
    [InlineData(74)]   // the merge game
    [InlineData(75)]   // the clicker
    public void SideGamesKeepFullCollectionsOffTheFramesUntilTheyClose(int scene)
    {
        var f = new StageFixture(open: false);
        GameEngine.Scenes.LoadNow(scene);
        f.Host.Step(0.2);
        Assert.Equal(GCLatencyMode.SustainedLowLatency, GCSettings.LatencyMode);
        GameEngine.Scenes.LoadNow(0);
        f.Host.Step(0.2);
        Assert.Equal(GCLatencyMode.Batch, GCSettings.LatencyMode);
    }

    private static bool RealTimeUntil(StageFixture f, Func<bool> condition)
    {
        // Frames are stepped with a short sleep so that workers get real time to finish. After 60
        // seconds the loop gives up, and the condition is read once more to give the result.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            f.Host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }
}
