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

/// <summary>An asynchronous scene load; activation can be held back until <see cref="AllowSceneActivation"/> is set.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneCatalog.Entry entry) { Entry = entry; }
    internal SceneCatalog.Entry Entry { get; }
    /// <summary>0..0.9 while loading, 0.9 while held back, 1 when done.</summary>
    public float Progress { get; internal set; }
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

    /// <summary>Registers a scene. Build index -1 registers a scene reachable only by path.</summary>
    public void Register(int buildIndex, string name, string path, SceneBuilder builder)
    {
        var e = new Entry(buildIndex, name, path, builder);
        if (buildIndex >= 0) _byIndex[buildIndex] = e;
        _byPath[path] = e;
        _byPath[name] = e;
    }

    public bool Has(int buildIndex) => _byIndex.ContainsKey(buildIndex);
    public bool HasPath(string path) => _byPath.ContainsKey(path);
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
        if (!_byPath.TryGetValue(path, out var e))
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
        _pending = new SceneLoadOperation(e) { Progress = 0.9f };
        return _pending;
    }

    /// <summary>Loads a scene at once, outside the frame (start-up and tests).</summary>
    public Scene LoadNow(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var e)) throw new ArgumentException($"No scene with build index {buildIndex}.");
        return Activate(e);
    }

    internal void Step()
    {
        var op = _pending;
        if (op == null || !op.AllowSceneActivation) return;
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
    }
}
