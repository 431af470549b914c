using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Tweens;

/// <summary>Runs every live tween once per frame. Tweens added during a pass join at the next frame.</summary>
public static class TweenRunner
{
    private static readonly List<Tween> Live = new();
    private static readonly List<Tween> Added = new();

    internal static void Add(Tween t) => Added.Add(t);
    public static int Count => Live.Count(static t => !t.IsDone && t.Parent == null) + Added.Count(static t => !t.IsDone && t.Parent == null);

    internal static void Step()
    {
        if (Added.Count > 0) { Live.AddRange(Added); Added.Clear(); }
        for (var i = 0; i < Live.Count; i++)
        {
            var t = Live[i];
            if (t.IsDone || t.Parent != null) continue;
            t.Tick();
        }
        Live.RemoveAll(static t => t.IsDone || t.Parent != null);
    }

    /// <summary>Kills tweens whose target is the given thing, or whose target belongs to the given object.</summary>
    public static int KillTarget(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in Live.ToArray()) if (Matches(t, target)) { t.Kill(complete); n++; }
        foreach (var t in Added.ToArray()) if (Matches(t, target)) { t.Kill(complete); n++; }
        return n;
    }

    private static bool Matches(Tween t, object target) =>
        !t.IsDone && t.Parent == null &&
        (ReferenceEquals(t.Target, target) || (target is SceneObject o && ReferenceEquals(t.TargetObject, o)));

    internal static void Reset() { Live.Clear(); Added.Clear(); }
}
