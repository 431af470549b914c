/*
 * Keeps the list of root objects and turns changes in the tree into component callbacks.
 * SceneObject reports added components and activation changes; WakeTree and DisableTree walk the
 * affected branch and use flags on each component (Awoken, EnabledCalled, Started, IsDestroyed) so
 * that no callback is repeated. Start calls and queued destruction wait in lists until RunStarts
 * and DestroyPending drain them. Enables and disables are noted in the same way and merged into
 * the active list by ActiveComponents. The find methods walk the tree from the roots and leave
 * destroyed objects out.
 */
namespace Loopstage.Engine.Objects;

/// <summary>Holds every root object and drives component lifecycles. Owned by <see cref="GameEngine"/>.</summary>
public sealed class ObjectRegistry
{
    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Components whose OnEnable has run but whose Start has not; RunStarts empties it.
    /// </summary>
    private readonly List<Component> _pendingStart = new();
    private readonly List<object> _pendingDestroy = new();
    /// <summary>
    /// Number of open DeferWake scopes, so scopes can nest: with two open, disposing the inner one
    /// goes from 2 to 1 and wakes nothing, and the outer one reaches 0 and wakes the tree.
    /// </summary>
    private int _buildDepth;
    private readonly List<SceneObject> _builtDuringDefer = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>While deferred, new components are attached without wake/enable; scene data is set first.</summary>
    public bool Deferring => _buildDepth > 0;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); if (Deferring) _builtDuringDefer.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Defers wake and enable until disposed, then wakes every new object in hierarchy order.</summary>
    public IDisposable DeferWake()
    {
        _buildDepth++;
        return new Releaser(this);
    }

    private sealed class Releaser(ObjectRegistry reg) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            // A second Dispose must not lower the depth again, or it would close a scope that
            // someone else still holds.
            if (_done) return;
            _done = true;
            reg._buildDepth--;
            if (reg._buildDepth > 0) return;
            var built = reg._builtDuringDefer.ToArray();
            reg._builtDuringDefer.Clear();
            // Roots made during the build plus anything attached under existing objects.
            foreach (var root in reg._roots.ToArray()) reg.WakeTree(root);
            _ = built;
        }
    }

    private void WakeTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        // Walks copies, because Awake and OnEnable may add or remove components and children,
        // which would break enumeration of the live lists. An object's own components wake before
        // those of its children.
        foreach (var c in o.Components.ToArray()) WakeComponent(c);
        foreach (var ch in o.Children.ToArray()) WakeTree(ch);
    }

    private void WakeComponent(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            // The flag is set before the callback, so a nested wake from inside Awake doesn't run
            // it twice. Awake needs an active object but not an enabled component.
            c.Awoken = true;
            Safe(c.InvokeAwake);
        }
        // Checked again because Awake may have destroyed the component or deactivated its object.
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            // A component disabled and enabled again before the next merge is still in the active
            // list, so it keeps its place there and isn't added anew.
            if (!c.InActiveList) _activeAdds.Add(c);
            Safe(c.InvokeOnEnable);
            if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
        }
    }

    internal void ComponentAdded(Component c)
    {
        // Nothing is lost by returning here: the last Releaser walks all roots and wakes whatever
        // has not been woken.
        if (Deferring) return;
        WakeComponent(c);
    }

    internal void Activated(SceneObject o)
    {
        if (Deferring) return;
        WakeTree(o);
    }

    internal void Deactivated(SceneObject o) => DisableTree(o);

    private void DisableTree(SceneObject o)
    {
        // Visits inactive branches too; DisableComponent skips OnDisable for components that were
        // not enabled.
        foreach (var c in o.Components.ToArray()) DisableComponent(c);
        foreach (var ch in o.Children.ToArray()) DisableTree(ch);
    }

    private void DisableComponent(Component c)
    {
        // Routines stop even when OnEnable never ran, hence before the EnabledCalled check.
        foreach (var r in c.Routines) r.Stop();
        c.Routines.Clear();
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        _activeRemoved = true;
        Safe(c.InvokeOnDisable);
    }

    internal void EnabledChanged(Component c)
    {
        // Switching Enabled off runs OnDisable but, unlike DisableComponent, doesn't itself stop
        // the component's routines.
        if (c.Enabled) { if (!Deferring) WakeComponent(c); }
        else if (c.EnabledCalled) { c.EnabledCalled = false; _activeRemoved = true; Safe(c.InvokeOnDisable); }
    }

    internal void QueueDestroy(object? target)
    {
        // An object is queued once, thanks to DestroyQueued. A component may be queued twice,
        // which is harmless because DestroyComponentNow returns when it is already destroyed. Null
        // and other types match no case and are ignored.
        switch (target)
        {
            case SceneObject o when !o.IsDestroyed && !o.DestroyQueued:
                o.DestroyQueued = true;
                _pendingDestroy.Add(o);
                break;
            case Component c when !c.IsDestroyed:
                _pendingDestroy.Add(c);
                break;
        }
    }

    /// <summary>Runs Start on components enabled since the last call.</summary>
    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Works on a copy, so components enabled by a Start method wait for the next call.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            // A component that is inactive by now drops out of the queue; Started stays false, so
            // WakeComponent queues it again at its next enable.
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Safe(c.InvokeStart);
        }
    }

    // Components that are enabled on active objects, in the order they were enabled. Enables and disables
    // during a frame are only noted; the list changes in ActiveComponents, once per frame, so the update pass
    // never walks the scene tree.
    private readonly List<Component> _active = new(256);
    /// <summary>
    /// May hold the same component twice, after enable, disable and enable between two merges; the
    /// InActiveList check during the merge lets it in once.
    /// </summary>
    private readonly List<Component> _activeAdds = new();
    private bool _activeRemoved;

    /// <summary>The live components (enabled, on active objects), brought up to date now; do not keep.</summary>
    internal List<Component> ActiveComponents()
    {
        if (_activeRemoved)
        {
            _activeRemoved = false;
            // Compacts in place and keeps the order: for A, B, C with B disabled, A stays at 0, C
            // moves to 1, w ends at 2 and the last slot is cut off.
            var w = 0;
            for (var i = 0; i < _active.Count; i++)
            {
                var c = _active[i];
                if (c.EnabledCalled && !c.IsDestroyed) _active[w++] = c;
                else c.InActiveList = false;
            }
            _active.RemoveRange(w, _active.Count - w);
        }
        if (_activeAdds.Count > 0)
        {
            for (var i = 0; i < _activeAdds.Count; i++)
            {
                var c = _activeAdds[i];
                if (c.InActiveList || !c.EnabledCalled || c.IsDestroyed) continue;
                c.InActiveList = true;
                _active.Add(c);
            }
            _activeAdds.Clear();
        }
        return _active;
    }

    /// <summary>The list as of this frame's update, without taking in changes made since (check IsActiveAndEnabled).</summary>
    internal List<Component> KeptComponents => _active;

    /// <summary>How many components the per-frame passes visit.</summary>
    public int ActiveComponentCount => _active.Count;

    internal void DestroyPending()
    {
        // Loops because OnDisable or OnDestroy may queue more targets; those are destroyed in this
        // same call.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var t in batch)
            {
                if (t is SceneObject o) DestroyNow(o);
                else if (t is Component c) DestroyComponentNow(c);
            }
        }
    }

    /// <summary>Destroys at once (used by scene unloading and tests).</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Children go first, then the object's own components. The object is marked destroyed
        // after that, so its components' OnDestroy still sees it undestroyed.
        foreach (var ch in o.Children.ToArray()) DestroyNow(ch);
        foreach (var c in o.Components.ToArray()) DestroyComponentNow(c);
        o.IsDestroyed = true;
        // The child leaves the parent's list before its own link is cleared, since the link is
        // needed to reach that list.
        if (o.Parent != null) { o.Parent.RemoveChild(o); o.DetachFromParent(); }
        else _roots.Remove(o);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        // Disabling first puts OnDisable ahead of OnDestroy.
        DisableComponent(c);
        var awoken = c.Awoken;
        c.IsDestroyed = true;
        _activeRemoved = true;
        // A component that never had Awake gets no OnDestroy either.
        if (awoken) Safe(c.InvokeOnDestroy);
        c.SceneObject.RemoveComponent(c);
        _pendingStart.Remove(c);
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var r in _roots)
        {
            var f = Find(r, name);
            if (f != null) return f;
        }
        return null;

        static SceneObject? Find(SceneObject o, string name)
        {
            // Stopping at an object that is switched off skips its whole branch, so a match is
            // active in the hierarchy.
            if (!o.ActiveSelf || o.IsDestroyed) return null;
            if (o.Name == name) return o;
            foreach (var ch in o.Children)
            {
                var f = Find(ch, name);
                if (f != null) return f;
            }
            return null;
        }
    }

    /// <summary>Objects whose hierarchy path ends with the given path ("Tray/7"), active ones first.</summary>
    public List<SceneObject> FindByPathSuffix(string suffix, bool includeInactive = true)
    {
        var list = new List<SceneObject>();
        foreach (var r in _roots) Walk(r);
        // Stable, so among active (and among inactive) matches hierarchy order decides which comes first.
        return list.Where(o => o.ActiveInHierarchy).Concat(list.Where(o => !o.ActiveInHierarchy)).ToList();

        void Walk(SceneObject o)
        {
            if (o.IsDestroyed) return;
            if (!includeInactive && !o.ActiveSelf) return;
            var p = o.Path;
            // The added slash makes the match start at a whole name: "Tray/7" fits "Board/Tray/7"
            // but not "Board/MyTray/7".
            if (p == suffix || p.EndsWith("/" + suffix, StringComparison.Ordinal)) list.Add(o);
            foreach (var ch in o.Children) Walk(ch);
        }
    }

    public List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in _roots) Walk(r);
        return list;

        void Walk(SceneObject o)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return;
            if (o.Tag == tag) list.Add(o);
            foreach (var ch in o.Children) Walk(ch);
        }
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) Walk(r);
        return list;

        void Walk(SceneObject o)
        {
            if (o.IsDestroyed) return;
            if (!includeInactive && !o.ActiveSelf) return;
            // The component's own Enabled flag isn't looked at, so disabled components are
            // returned as well.
            foreach (var c in o.Components) if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var ch in o.Children) Walk(ch);
        }
    }

    /// <summary>Every live object, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        // Pushed in reverse so that they pop in order: roots A (with children A1, A2) and B give
        // A, A1, A2, B. Children are read after the caller has handled their parent, so changes
        // made to them meanwhile are seen.
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    internal void Clear()
    {
        // Destroys through the normal path so that callbacks run, persistent objects included; the
        // lists are reset afterwards to drop whatever those callbacks queued.
        foreach (var r in _roots.ToArray()) DestroyNow(r);
        _roots.Clear();
        _pendingStart.Clear();
        _pendingDestroy.Clear();
        foreach (var c in _active) c.InActiveList = false;
        _active.Clear();
        _activeAdds.Clear();
        _activeRemoved = false;
        _buildDepth = 0;
        _builtDuringDefer.Clear();
    }

    internal static void Safe(Action a)
    {
        // A throwing callback is logged and goes no further, so the loops over the other
        // components carry on.
        try { a(); }
        catch (Exception ex) { Logging.Log.Exception(ex); }
    }
}
