using Loopstage.App.Automation;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;

namespace Loopstage.App.Tests;

/// <summary>A wait-for in a headless run, whose clock runs far ahead of real time, and a worker that takes real time.</summary>
public class ScriptWaitTests : EngineTest
{
    // Shows its object once the worker is done, as the game's workers hand over on the main thread.
    private sealed class ShownWhenDone : Component
    {
        public Task? Worker;
        public SceneObject? Target;
        protected override void Update()
        {
            if (Worker is { IsCompleted: true } && Target is { ActiveSelf: false }) Target.SetActive(true);
        }
    }

    [Theory]
    [InlineData(300, null)]
    [InlineData(-1, "'Late' did not become active within 0.5 s")]
    public void AWaitForLastsItsSecondsInRealTimeTooSoAWorkerStillMakingItsObjectIsWaitedFor(int workerMs, string? failure)
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost(60);
        var late = new SceneObject("Late");
        late.SetActive(false);
        var shower = new SceneObject("Worker").AddComponent<ShownWhenDone>();
        shower.Target = late;
        // A worker that never finishes stands for an object that never comes.
        shower.Worker = workerMs >= 0 ? Task.Delay(workerMs) : new TaskCompletionSource().Task;
        var runner = new SceneObject("Script").AddComponent<ScriptRunner>();
        runner.Script = ScriptParser.Parse("wait-for Late 0.5\n", "wait.txt");

        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!runner.Finished && runner.Failure == null && real.Elapsed < TimeSpan.FromSeconds(20)) host.Frame();

        Assert.Equal(failure == null ? null : "wait.txt:1: " + failure, runner.Failure);
        Assert.Equal(failure == null, runner.Finished);
        if (failure != null) Assert.True(real.Elapsed >= TimeSpan.FromSeconds(0.5), $"gave up after {real.Elapsed.TotalSeconds:F2} s");
    }
}
