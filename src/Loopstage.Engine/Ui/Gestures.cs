using System.Collections;
using System.Numerics;
using Loopstage.Engine.Time;

namespace Loopstage.Engine.Ui;

/// <summary>
/// Pointer gestures as a player makes them, in canvas units, one frame per yield: the headless host runs
/// them frame by frame and the script runner as routines, so both press and drag the same way.
/// </summary>
public static class Gestures
{
    public const int DragSteps = 10;
    public const double DragSeconds = 0.2;

    /// <summary>Press and release on one point, one frame apart.</summary>
    public static IEnumerator Tap(Vector2 at)
    {
        Input.PostPointerCanvas(PointerAction.Down, at);
        yield return null;
        Input.PostPointerCanvas(PointerAction.Up, at);
        yield return null;
    }

    /// <summary>Press, move to the target in <see cref="DragSteps"/> steps over <see cref="DragSeconds"/> of real time, release.</summary>
    public static IEnumerator Drag(Vector2 from, Vector2 to)
    {
        Input.PostPointerCanvas(PointerAction.Down, from);
        yield return null;
        var start = GameClock.UnscaledTime;
        for (var i = 1; i <= DragSteps; i++)
        {
            Input.PostPointerCanvas(PointerAction.Move, Vector2.Lerp(from, to, i / (float)DragSteps));
            var due = start + DragSeconds * i / DragSteps;
            do yield return null; while (GameClock.UnscaledTime < due - 1e-9);
        }
        Input.PostPointerCanvas(PointerAction.Up, to);
        yield return null;
    }
}
