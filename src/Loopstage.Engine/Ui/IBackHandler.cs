using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Ui;

/// <summary>Something on screen that a back press (Escape) closes before the press leaves the screen.</summary>
public interface IBackHandler
{
    /// <summary>Closes what is open and returns true, or returns false when there is nothing to close.</summary>
    bool HandleBack();

    /// <summary>The object that shows what this closes, which decides what lies on top; null means the handler's own object.</summary>
    SceneObject? BackLayer => null;
}

/// <summary>
/// Put on a popup or panel: while it is shown a back press runs <see cref="Close"/> and goes no further. Without
/// a close action the press is only kept from what lies under it (a dialog that must be answered).
/// </summary>
public sealed class BackCloses : Component, IBackHandler
{
    public Action? Close { get; set; }

    public bool HandleBack()
    {
        if (!SceneObject.ActiveInHierarchy) return false;
        Close?.Invoke();
        return true;
    }

    public static BackCloses On(SceneObject layer, Action? close)
    {
        var b = layer.GetComponent<BackCloses>() ?? layer.AddComponent<BackCloses>();
        b.Close = close;
        return b;
    }
}

/// <summary>A back press goes to the topmost open thing first, in the order things are drawn.</summary>
public static class BackPress
{
    /// <summary>Offers the press to what is open, topmost first; true when something took it.</summary>
    public static bool Offer()
    {
        var handlers = GameEngine.Objects.FindAll<IBackHandler>(includeInactive: false);
        if (handlers.Count == 0) return false;
        var order = DrawOrder();
        int Rank(IBackHandler h)
        {
            var layer = h.BackLayer ?? (h as Component)?.SceneObject;
            return layer != null && order.TryGetValue(layer, out var r) ? r : -1;
        }
        // Stable: among equals the one found last (later in the tree) goes first, as before.
        var ranked = handlers.Select((h, i) => (h, rank: Rank(h), i)).OrderByDescending(x => x.rank).ThenByDescending(x => x.i);
        foreach (var (h, _, _) in ranked)
            if (h.HandleBack()) return true;
        return false;
    }

    /// <summary>Every object's place in drawing: canvases by sort order, then the tree depth first.</summary>
    private static Dictionary<SceneObject, int> DrawOrder()
    {
        var roots = GameEngine.Objects.Roots;
        var sorted = new List<(SceneObject root, int order, int index)>();
        for (var i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponent<Canvas>();
            // Objects outside any canvas draw nothing and come below every canvas.
            var order = c == null ? int.MinValue : c.AboveOverlay ? int.MaxValue / 2 + c.SortOrder : c.SortOrder;
            sorted.Add((roots[i], order, i));
        }
        sorted.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
        var map = new Dictionary<SceneObject, int>();
        var n = 0;
        void Walk(SceneObject o)
        {
            if (o.IsDestroyed) return;
            map[o] = n++;
            foreach (var ch in o.Children) Walk(ch);
        }
        foreach (var (root, _, _) in sorted) Walk(root);
        return map;
    }
}
