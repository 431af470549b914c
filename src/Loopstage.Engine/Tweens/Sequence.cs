namespace Loopstage.Engine.Tweens;

/// <summary>
/// Tweens played one after another or side by side on one timeline. Tweens given to a sequence stop
/// running on their own; the sequence drives them.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> _items = new();
    private float _lastStart;

    public Sequence(object? target = null) : base(target, 0) => SetEaseCore(Ease.Linear);

    /// <summary>Plays the tween at the current end of the sequence.</summary>
    public Sequence Append(Tween t)
    {
        if (!Adopt(t)) return this;
        _lastStart = Duration;
        _items.Add((Duration, t));
        Grow(Duration + Length(t));
        return this;
    }

    /// <summary>Plays the tween together with the one appended last.</summary>
    public Sequence Join(Tween t)
    {
        if (!Adopt(t)) return this;
        _items.Add((_lastStart, t));
        Grow(_lastStart + Length(t));
        return this;
    }

    /// <summary>Plays the tween at the given time of the sequence.</summary>
    public Sequence Insert(float at, Tween t)
    {
        if (!Adopt(t)) return this;
        at = Math.Max(0, at);
        _items.Add((at, t));
        Grow(at + Length(t));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Grow(Duration + Math.Max(0, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        var t = new CallbackTween(callback);
        Adopt(t);
        _items.Add((Duration, t));
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        var t = new CallbackTween(callback);
        Adopt(t);
        _items.Add((Math.Max(0, at), t));
        Grow(at);
        return this;
    }

    private static float Length(Tween t)
    {
        var full = t.FullDurationWithDelay;
        // An endless tween inside a sequence plays one loop.
        return float.IsInfinity(full) ? t.Delay + t.Duration : full;
    }

    private bool Adopt(Tween t)
    {
        if (t == this || t.Parent != null || t.IsDone) return false;
        t.Parent = this;
        return true;
    }

    private void Grow(float end) => Duration = Math.Max(Duration, end);

    protected override void Apply(float progress)
    {
        var pos = progress * Duration;
        foreach (var (start, t) in _items)
        {
            t.Goto(Math.Min(pos - start, Length(t)));
        }
    }

    protected override void OnLoopRestart()
    {
        // Let the tail of the previous loop finish (and call back) before playing it again.
        foreach (var (_, t) in _items) t.Goto(float.MaxValue);
        for (var i = _items.Count - 1; i >= 0; i--) _items[i].Tween.Rewind();
    }
}

/// <summary>A zero-length tween that only calls back; the building block of sequence callbacks.</summary>
internal sealed class CallbackTween : Tween
{
    public CallbackTween(Action callback) : base(null, 0) => OnCompleteCore(callback);
    protected override void Apply(float progress) { }
}
