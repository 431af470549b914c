using System.Numerics;
using Loopstage.Content;
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Physics2D;
using Loopstage.Engine.Store;
using Loopstage.Engine.Ui;
using Loopstage.Game.Merge;
using Loopstage.Game.Tests.Services;
using MergeGame = Loopstage.Game.Merge.Game;

namespace Loopstage.Game.Tests.Merge;

/// <summary>Opens the merge scene on the headless host (540×960 window, 60 fps) and names what a player sees.</summary>
internal sealed class MergeFixture
{
    public readonly HeadlessHost Host = new(60);
    public readonly List<(LogLevel Level, string Text)> Logs = new();
    public readonly FakeNimbrelPlugin Plugin;

    public MergeFixture(Action? beforeOpen = null)
    {
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        Log.Listener += (l, t) => { lock (Logs) Logs.Add((l, t)); };
        PreferenceStore.OpenInMemory();
        Nimbrel.NimbrelSettings.HasNativePlugin = true;
        Plugin = FakeNimbrelPlugin.Install(Nimbrel.NimbrelSettings.EntryClassName);
        Nimbrel.Proxy.NimbrelMono.OnRuntimeInitialize();
        GameContent.Install();
        beforeOpen?.Invoke();
        GameEngine.Scenes.LoadNow(MergeScene.BuildIndex);
        // Opened straight from the command line as here, the services come up with the scene already running.
        _ = Loopstage.Game.Services.NimbrelSDK.Instance;
        Host.StepUntil(() => Lines.Contains("Ad initialization completed!"), 10);
        Host.Frames(3);
    }

    public MergeGame Game => MergeGame.Instance!;
    public MergeLoopAudioController Beat => MergeLoopAudioController.Instance!;
    public List<string> Lines { get { lock (Logs) return Logs.Select(l => l.Text).ToList(); } }

    public FruitLevel Level(int level)
    {
        var l = Game.spawnList[0];
        for (var i = 0; i < level; i++) l = l.nextLevel!;
        return l;
    }

    /// <summary>A piece placed straight on the board, physics on.</summary>
    public Fruit Put(int level, float x, float y) => Game.SpawnFruit(Level(level), new Vector2(x, y))!;

    /// <summary>The pieces on the board apart from the held one, by level.</summary>
    public List<int> BoardLevels() =>
        Game.fruits.Where(f => f != Game.fruit && !f.SceneObject.IsDestroyed).Select(f => f.template!.level).OrderBy(l => l).ToList();

    /// <summary>Without gravity, pieces stay where they are put: contacts are a matter of geometry.</summary>
    public void NoGravity() => Physics2DWorld.Gravity = Vector2.Zero;

    /// <summary>A canvas point over a board point (the board is centred in the window's canvas).</summary>
    public Vector2 CanvasOf(Vector2 board) => Vector2.Transform(board, Game.board!.Rect.WorldMatrix);

    public void Tap(string path) => Host.Tap(HeadlessHost.Find(path)!);
}
