namespace Loopstage.Engine.Tweens;

/// <summary>Runs every live tween once per frame.</summary>
public static class TweenRunner
{
    private static readonly List<Tween> Live = new();
    private static readonly List<Tween> Added = new();

    internal static void Add(Tween t) => Added.Add(t);
    public static int Count => Live.Count + Added.Count;

    internal static void Step()
    {
        if (Added.Count > 0) { Live.AddRange(Added); Added.Clear(); }
        for (var i = 0; i < Live.Count; i++) Live[i].Step();
        Live.RemoveAll(static t => t.IsDone);
    }

    /// <summary>Kills tweens whose target is the given object.</summary>
    public static void KillTarget(object target)
    {
        foreach (var t in Live) if (ReferenceEquals(t.Target, target)) t.Kill();
        foreach (var t in Added) if (ReferenceEquals(t.Target, target)) t.Kill();
    }

    internal static void Reset() { Live.Clear(); Added.Clear(); }
}

/// <summary>Placeholder base so the engine compiles; the tween library fills it.</summary>
public abstract class Tween
{
    public object? Target { get; protected set; }
    public bool IsDone { get; protected set; }
    public void Kill() => IsDone = true;
    internal abstract void Step();
}
