using System.Collections;
using Loopstage.Engine.Time;

namespace Loopstage.Engine.Objects;

/// <summary>Yield instructions understood by routines. Yielding null waits one frame.</summary>
public abstract class Wait
{
    internal abstract bool Done();
}

/// <summary>Waits the given seconds of scaled game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : Wait
{
    private readonly double _end;
    public WaitForSeconds(float seconds) { _end = GameClock.Time + seconds; }
    internal override bool Done() => GameClock.Time >= _end - 1e-9;
}

/// <summary>Waits the given seconds of real time.</summary>
public sealed class WaitForSecondsRealtime : Wait
{
    private readonly double _end;
    public WaitForSecondsRealtime(float seconds) { _end = GameClock.UnscaledTime + seconds; }
    internal override bool Done() => GameClock.UnscaledTime >= _end - 1e-9;
}

public sealed class WaitUntil : Wait
{
    private readonly Func<bool> _cond;
    public WaitUntil(Func<bool> cond) { _cond = cond; }
    internal override bool Done() => _cond();
}

public sealed class WaitWhile : Wait
{
    private readonly Func<bool> _cond;
    public WaitWhile(Func<bool> cond) { _cond = cond; }
    internal override bool Done() => !_cond();
}

/// <summary>Waits until the end of the current frame's routine pass; resumes on the next frame.</summary>
public sealed class WaitForNextFrame : Wait
{
    private readonly long _frame = GameClock.FrameCount;
    internal override bool Done() => GameClock.FrameCount > _frame;
}

/// <summary>A timed routine running on a component. Nested enumerators, routines and tweens are awaited.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waiting;
    private long _lastStepFrame = -1;
    private bool _stepping;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        _waiting = null;
        // A routine that stops itself is disposed once its step returns, never while it runs.
        if (!_stepping) DisposeStack();
    }

    // Disposing runs the routines' finally blocks, so state they guard is released.
    private void DisposeStack()
    {
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Logging.Log.Exception(ex); }
        }
    }

    /// <summary>Resumes the routine if its wait is over. Called once per frame by the engine.</summary>
    internal void Step()
    {
        if (IsDone) return;
        if (_lastStepFrame == GameClock.FrameCount && _waiting != null) return;
        _lastStepFrame = GameClock.FrameCount;
        if (!WaitOver()) return;
        _waiting = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            _stepping = true;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                _stepping = false;
                Logging.Log.Exception(ex);
                Stop();
                return;
            }
            _stepping = false;
            if (IsDone) { DisposeStack(); return; }
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case null:
                    _waiting = NextFrame.Instance;
                    return;
                default:
                    _waiting = y;
                    if (WaitOver()) { _waiting = NextFrame.Instance; }
                    return;
            }
        }
        IsDone = true;
    }

    private bool WaitOver() => _waiting switch
    {
        null => true,
        NextFrame => true,
        Wait w => w.Done(),
        Routine r => r.IsDone,
        Tweens.Tween t => t.IsDone,   // completed, or killed (a destroyed target) so nobody waits forever
        _ => true,
    };

    private sealed class NextFrame { public static readonly NextFrame Instance = new(); }
}
