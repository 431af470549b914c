using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Scenes;

/// <summary>A loaded scene: its name, build index and path.</summary>
public sealed class Scene
{
    public Scene(string name, int buildIndex, string path) { Name = name; BuildIndex = buildIndex; Path = path; }
    public string Name { get; }
    public int BuildIndex { get; }
    public string Path { get; }
    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>Builds a scene's objects. Wake and enable run after the builder returns, so scene data set in it is seen by Awake.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// Heavy preparation of a scene (painting, rendering, reading data) that runs on a worker while the current
/// scene keeps drawing; it reports 0..1. The builder then runs on the main thread with everything ready.
/// </summary>
public delegate Task ScenePreparer(Scene scene, Action<float> progress);

/// <summary>A scene found by path at load time (a scene carried by a loaded bundle).</summary>
public sealed record ResolvedScene(string Name, SceneBuilder Builder);

/// <summary>An asynchronous scene load; activation can be held back until <see cref="AllowSceneActivation"/> is set.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneCatalog.Entry entry) { Entry = entry; }
    internal SceneCatalog.Entry Entry { get; }
    internal Task? Preparation;
    internal volatile float PrepareProgress;
    /// <summary>0..0.9 while loading, 0.9 while held back, 1 when done.</summary>
    public float Progress
    {
        get => _done ? 1f : Preparation == null || Preparation.IsCompleted ? 0.9f : 0.9f * Math.Clamp(PrepareProgress, 0f, 1f);
        internal set => _done = value >= 1f;
    }
    private bool _done;
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>The scenes the game is built with, by build index and path, and the loading of them.</summary>
public sealed class SceneCatalog
{
    internal sealed record Entry(int BuildIndex, string Name, string Path, SceneBuilder Builder);

    private readonly Dictionary<int, Entry> _byIndex = new();
    private readonly Dictionary<string, Entry> _byPath = new(StringComparer.Ordinal);
    private SceneLoadOperation? _pending;

    public Scene? ActiveScene { get; private set; }
    public event Action<Scene>? SceneLoaded;

    public int Count => _byIndex.Count;

    /// <summary>Prepares scenes before they are built; null builds at once.</summary>
    public ScenePreparer? Preparer { get; set; }

    /// <summary>Finds scenes by path that were not registered with the build (those of loaded bundles).</summary>
    public Func<string, ResolvedScene?>? PathResolver { get; set; }

    /// <summary>
    /// A load waits for its preparation when it is asked for instead of over later frames. For runs with no one
    /// watching (headless), where game time must not race ahead of the workers.
    /// </summary>
    public bool WaitForPreparation { get; set; }

    /// <summary>The load waiting to activate, if any.</summary>
    public SceneLoadOperation? Pending => _pending;

    /// <summary>Registers a scene. Build index -1 registers a scene reachable only by path.</summary>
    public void Register(int buildIndex, string name, string path, SceneBuilder builder)
    {
        var e = new Entry(buildIndex, name, path, builder);
        if (buildIndex >= 0) _byIndex[buildIndex] = e;
        _byPath[path] = e;
        _byPath[name] = e;
    }

    public bool Has(int buildIndex) => _byIndex.ContainsKey(buildIndex);
    public bool HasPath(string path) => _byPath.ContainsKey(path) || PathResolver?.Invoke(path) != null;
    public string? NameOf(int buildIndex) => _byIndex.TryGetValue(buildIndex, out var e) ? e.Name : null;

    /// <summary>Loads at the next scene-load step of the frame.</summary>
    public SceneLoadOperation? LoadAsync(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var e))
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been added to the build settings.");
            return null;
        }
        return Queue(e);
    }

    public SceneLoadOperation? LoadAsync(string path)
    {
        if (!_byPath.TryGetValue(path, out var e) && PathResolver?.Invoke(path) is { } found)
            e = new Entry(-1, found.Name, path, found.Builder);
        if (e == null)
        {
            Log.Error($"Scene '{path}' couldn't be loaded because it has not been added to the build settings or the content is missing.");
            return null;
        }
        return Queue(e);
    }

    public void Load(int buildIndex) => LoadAsync(buildIndex);
    public void Load(string path) => LoadAsync(path);

    private SceneLoadOperation Queue(Entry e)
    {
        var op = new SceneLoadOperation(e);
        if (Preparer is { } prepare)
        {
            var scene = new Scene(e.Name, e.BuildIndex, e.Path);
            op.Preparation = Task.Run(() => prepare(scene, p => op.PrepareProgress = p));
            if (WaitForPreparation)
            {
                try { op.Preparation.Wait(); } catch (AggregateException) { }
            }
        }
        _pending = op;
        return op;
    }

    /// <summary>Loads a scene at once, outside the frame (start-up and tests).</summary>
    public Scene LoadNow(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var e)) throw new ArgumentException($"No scene with build index {buildIndex}.");
        if (Preparer is { } prepare)
        {
            try { prepare(new Scene(e.Name, e.BuildIndex, e.Path), _ => { }).GetAwaiter().GetResult(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return Activate(e);
    }

    internal void Step()
    {
        var op = _pending;
        if (op == null || !op.AllowSceneActivation) return;
        if (op.Preparation is { IsCompleted: false }) return;
        if (op.Preparation is { IsFaulted: true } failed) Log.Exception(failed.Exception!.GetBaseException());
        _pending = null;
        Activate(op.Entry);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    private Scene Activate(Entry e)
    {
        var reg = GameEngine.Objects;
        foreach (var root in reg.Roots.ToArray())
            if (!root.IsPersistent) reg.DestroyNow(root);
        var scene = new Scene(e.Name, e.BuildIndex, e.Path);
        ActiveScene = scene;
        using (reg.DeferWake())
        {
            var before = new HashSet<SceneObject>(reg.Roots);
            try { e.Builder(scene); }
            catch (Exception ex) { Log.Exception(ex); }
            foreach (var root in reg.Roots)
                if (!before.Contains(root) && !root.IsPersistent) SceneObject.SetSceneRecursive(root, scene);
        }
        Log.Info($"Scene loaded: {scene.Name} (build index {scene.BuildIndex})");
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void Clear()
    {
        _byIndex.Clear();
        _byPath.Clear();
        _pending = null;
        ActiveScene = null;
        SceneLoaded = null;
        Preparer = null;
        PathResolver = null;
    }
}
