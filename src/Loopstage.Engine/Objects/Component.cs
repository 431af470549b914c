/*
 * Gives behaviours their lifecycle hooks, an enabled state and timed routines. Subclasses override
 * the protected hooks, and the internal Invoke methods let other engine code call them. Changes to
 * Enabled and requests to destroy are passed to GameEngine.Objects, while routines are kept in a
 * list on the component itself.
 */
using System.Collections;
using Loopstage.Engine.Ui;

namespace Loopstage.Engine.Objects;

/// <summary>
/// Base of every behaviour. Lifecycle: wake → enable → start → update → late update → disable → destroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken, Started, EnabledCalled;
    internal bool InActiveList;   // kept by ObjectRegistry's list of active components
    internal readonly List<Routine> Routines = new();

    /// <summary>
    /// Null until engine code assigns it, despite the type; Rect, Name, GetComponent and
    /// StartRoutine read through it and throw before then.
    /// </summary>
    public SceneObject SceneObject { get; internal set; } = null!;
    public RectTransform Rect => SceneObject.Rect;
    public string Name => SceneObject.Name;
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Assigning the current value does nothing, so the registry hears only of real
            // changes, and by then the field holds the new value.
            if (_enabled == value) return;
            _enabled = value;
            GameEngine.Objects.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Immediate-mode overlay pass, drawn above every canvas.</summary>
    protected virtual void OnOverlayGui(OverlayGui gui) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnOverlayGui(OverlayGui gui) => OnOverlayGui(gui);
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Starts a timed routine; it runs to its first wait at once and stops with its object.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        // Listed before its first step, so that a StopAllRoutines call made by the body during
        // that step reaches it too.
        Routines.Add(r);
        // On an inactive object the routine is stopped without being stepped, yet the caller still
        // gets a Routine back. Enabled is not checked here.
        if (!SceneObject.ActiveInHierarchy) { r.Stop(); return r; }
        r.Step();
        return r;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        // Looping over a copy keeps the enumeration valid if stopping a routine changes the list.
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public static void Destroy(Component c) => GameEngine.Objects.QueueDestroy(c);
}
