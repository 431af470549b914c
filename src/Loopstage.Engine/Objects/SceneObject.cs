/*
 * Models the scene tree that components hang on. Each object holds its parent link and its child
 * list, and SetParent keeps both in step with the registry's root list, where parentless objects
 * live. Changes to the active flag or the parent compare ActiveInHierarchy before and after, and
 * call the registry when the result differs; the registry then runs the component callbacks.
 * Destruction also goes through the registry, which uses the internal remove and detach methods
 * here. The static find methods forward to it as well.
 */
using Loopstage.Engine.Scenes;

namespace Loopstage.Engine.Objects;

/// <summary>A node of the scene tree: name, tag, active flag, parent, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        // Must exist before SetParent, which reads Rect.Position.
        Rect = new RectTransform(this);
        if (parent != null) SetParent(parent);
        else GameEngine.Objects.AddRoot(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public RectTransform Rect { get; }
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }
    /// <summary>The scene the object belongs to; persistent objects belong to no scene.</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>
    /// Depends on the root alone, so a child moved under a persistent root counts as persistent,
    /// and giving that root a scene ends it.
    /// </summary>
    public bool IsPersistent => Root.Scene == null && Root._persistent;
    internal bool _persistent;

    public SceneObject Root { get { var o = this; while (o._parent != null) o = o._parent; return o; } }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            // One switched-off or destroyed ancestor is enough to make the object inactive.
            for (var o = this; o != null; o = o._parent) if (!o._activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>
    /// Roots have no parent list, so their position among the registry's roots is used.
    /// </summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? GameEngine.Objects.RootIndex(this);

    /// <summary>Path from the root, names joined by "/".</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        // Under an inactive parent the flag changes but the effective state stays false, so no
        // callbacks run; the new flag takes effect when the parent is activated.
        if (wasActive == isActive) return;
        if (isActive) GameEngine.Objects.Activated(this);
        else GameEngine.Objects.Deactivated(this);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == _parent) return;
        // Climbs from the new parent before anything is changed, so a refused move leaves the tree
        // as it was.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        // Position and activity both depend on the ancestors, so they are read before the links
        // change.
        var worldPos = Rect.Position;
        var wasActive = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else GameEngine.Objects.RemoveRoot(this);
        _parent = parent;
        // A child takes the scene of its new root; an object that becomes a root keeps the scene
        // it had.
        if (parent != null) { parent._children.Add(this); Scene = parent.Root.Scene; }
        else GameEngine.Objects.AddRoot(this);
        // Runs after the relinking because the setter converts through the new parent's matrix.
        // The pivot's position is kept; local rotation and scale are not adjusted.
        if (keepWorldPosition) Rect.Position = worldPos;
        var isActive = ActiveInHierarchy;
        // A move between two active parents, or two inactive ones, causes no enable or disable.
        if (wasActive != isActive)
        {
            if (isActive) GameEngine.Objects.Activated(this);
            else GameEngine.Objects.Deactivated(this);
        }
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        // Roots can't be reordered here; the call does nothing for them.
        if (list == null) return;
        list.Remove(this);
        // The index counts positions without this object, as it was just removed. In A, B, C,
        // moving A to int.MaxValue leaves B, C, clamps to 2 and gives B, C, A.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        // A component belongs to one object; attaching it a second time throws.
        if (c.SceneObject != null) throw new InvalidOperationException("Component already attached.");
        c.SceneObject = this;
        _components.Add(c);
        // Comes after the link and the list entry, so Awake can already use SceneObject and find
        // its siblings. On an active object outside a deferred build, Awake runs before this
        // method returns, and so does OnEnable if the component is enabled; Start waits for
        // RunStarts.
        GameEngine.Objects.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins, even if it is disabled; T may also be an interface.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tests the whole ancestor chain, so a search that starts in an inactive branch finds
        // nothing unless includeInactive is set.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: a match deep under the first child comes before one directly on the second.
        foreach (var ch in _children)
        {
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components) if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var ch in o._children) Collect(ch, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and ignores whether objects are active.
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A direct or deeper child by relative path ("A/B") or direct child name.</summary>
    public SceneObject? FindChild(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            // Takes the first live child of that name, active or not, and never goes back: if two
            // children are called "A" and only the second has a "B", "A/B" gives null.
            foreach (var ch in o._children) if (ch.Name == part && !ch.IsDestroyed) { next = ch; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);
    internal void RemoveChild(SceneObject child) => _children.Remove(child);
    /// <summary>
    /// Clears this side of the link alone; DestroyNow calls RemoveChild on the parent first.
    /// </summary>
    internal void DetachFromParent() => _parent = null;

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => GameEngine.Objects.QueueDestroy(obj);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // Applies to the whole tree, even when a child is passed. The scene is cleared too,
        // because IsPersistent requires a root without one.
        var root = obj.Root;
        root._persistent = true;
        SetSceneRecursive(root, null);
    }

    internal static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var ch in o._children) SetSceneRecursive(ch, scene);
    }

    /// <summary>The first active object with that name, searched over all loaded roots.</summary>
    public static SceneObject? Find(string name) => GameEngine.Objects.FindByName(name);
    public static SceneObject? FindWithTag(string tag) => GameEngine.Objects.FindWithTag(tag).FirstOrDefault();
    public static List<SceneObject> FindGameObjectsWithTag(string tag) => GameEngine.Objects.FindWithTag(tag);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameEngine.Objects.FindAll<T>(includeInactive).FirstOrDefault();
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameEngine.Objects.FindAll<T>(includeInactive);

    public override string ToString() => Path;
}
