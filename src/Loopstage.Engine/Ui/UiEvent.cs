namespace Loopstage.Engine.Ui;

/// <summary>
/// An event with listeners wired by scene data (persistent) and listeners added by code, told apart
/// because some components only add themselves when the scene wired nothing.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _scene = new();
    private readonly List<Action> _code = new();

    /// <summary>Listeners set up by scene data.</summary>
    public int PersistentListenerCount => _scene.Count;
    public int ListenerCount => _scene.Count + _code.Count;

    public void AddSceneListener(Action a) => _scene.Add(a);
    public void AddListener(Action a) => _code.Add(a);
    public void RemoveListener(Action a) => _code.Remove(a);
    public void RemoveAllListeners() => _code.Clear();

    public void Invoke()
    {
        foreach (var a in _scene.ToArray()) Objects.ObjectRegistry.Safe(a);
        foreach (var a in _code.ToArray()) Objects.ObjectRegistry.Safe(a);
    }
}

/// <summary>The same with one argument (toggles, sliders).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _scene = new();
    private readonly List<Action<T>> _code = new();
    public int PersistentListenerCount => _scene.Count;
    public void AddSceneListener(Action<T> a) => _scene.Add(a);
    public void AddListener(Action<T> a) => _code.Add(a);
    public void RemoveListener(Action<T> a) => _code.Remove(a);
    public void RemoveAllListeners() => _code.Clear();

    public void Invoke(T value)
    {
        foreach (var a in _scene.ToArray()) Objects.ObjectRegistry.Safe(() => a(value));
        foreach (var a in _code.ToArray()) Objects.ObjectRegistry.Safe(() => a(value));
    }
}
