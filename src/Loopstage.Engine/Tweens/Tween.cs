using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;

namespace Loopstage.Engine.Tweens;

/// <summary>
/// A running animation. It starts when created, plays forward only, and is killed when the object it
/// animates is destroyed. Setters return the same handle so calls chain.
/// </summary>
public abstract class Tween
{
    private float _elapsed;
    private bool _started;
    private Action? _onComplete;
    private Action? _onStart;

    protected Tween(object? target, float duration)
    {
        Target = target;
        TargetObject = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            RectTransform r => r.Owner,
            _ => null,
        };
        Duration = Math.Max(0f, duration);
        TweenRunner.Add(this);
    }

    public object? Target { get; }
    /// <summary>The scene object whose destruction ends the tween.</summary>
    public SceneObject? TargetObject { get; }
    public float Duration { get; protected set; }
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopMode { get; private set; } = LoopType.Restart;
    public bool Unscaled { get; private set; }
    public float Delay { get; private set; }
    public bool IsDone { get; private set; }
    public bool IsComplete { get; private set; }
    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }
    /// <summary>The sequence that drives this tween, if any.</summary>
    public Sequence? Parent { get; internal set; }

    // The chain setters live in TweenChain, so a chain keeps the tween's own type.
    internal void SetEaseCore(Ease ease) => EaseType = ease;

    internal void SetLoopsCore(int loops, LoopType type)
    {
        Loops = loops == 0 ? 1 : Math.Max(-1, loops);
        LoopMode = type;
    }

    internal void SetDelayCore(float seconds) => Delay = Math.Max(0, seconds);
    internal void SetUpdateCore(bool unscaledTime) => Unscaled = unscaledTime;
    internal void OnCompleteCore(Action action) => _onComplete += action;
    internal void OnStartCore(Action action) => _onStart += action;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDone) return;
        if (complete) Finish();
        IsDone = true;
    }

    /// <summary>Jumps to the end state and completes.</summary>
    public void Complete() => Kill(true);

    /// <summary>Total length including loops; infinite for endless loops. Excludes the delay.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;
    internal float FullDurationWithDelay => Delay + FullDuration;

    internal void Tick()
    {
        var dt = Unscaled ? GameClock.UnscaledDeltaTime : GameClock.DeltaTime;
        Advance(dt);
    }

    private bool TargetGone => TargetObject != null && TargetObject.IsDestroyed;

    /// <summary>Moves the tween on by the given seconds.</summary>
    internal void Advance(float dt)
    {
        if (IsDone) return;
        _elapsed += dt;
        Goto(_elapsed);
        if (IsComplete) IsDone = true;
    }

    /// <summary>Shows the state at the given seconds since creation (delay included).</summary>
    internal void Goto(float elapsed)
    {
        if (IsDone) return;
        if (TargetGone) { IsDone = true; return; }
        if (elapsed < Delay)
        {
            // Only a driving sequence playing backwards comes back before the start.
            if (_started) ApplyAt(0);
            return;
        }
        if (!_started) Begin();
        if (IsDone) return;
        var pos = elapsed - Delay;
        if (Loops >= 0 && pos >= FullDuration - 1e-6f)
        {
            if (!IsComplete) Finish();
            return;
        }
        ApplyAt(pos);
    }

    /// <summary>Forgets that it ran and shows its start state, so a restarting sequence can play it again.</summary>
    internal void Rewind()
    {
        if (!_started) return;
        SafeApply(0);
        _started = false;
        IsComplete = false;
        CompletedLoops = 0;
    }

    private void Begin()
    {
        _started = true;
        try { OnBegin(); }
        catch (Exception ex) { Log.Exception(ex); }
        if (_onStart != null) Safe(_onStart);
    }

    private void ApplyAt(float position)
    {
        if (Duration <= 0) { SafeApply(1f); return; }
        var loop = (int)MathF.Floor(position / Duration);
        if (Loops >= 0) loop = Math.Min(loop, Loops - 1);
        var local = position - loop * Duration;
        if (loop != CompletedLoops)
        {
            CompletedLoops = loop;
            if (LoopMode == LoopType.Restart)
            {
                try { OnLoopRestart(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        var p = local / Duration;
        if (LoopMode == LoopType.Yoyo && (loop & 1) == 1) p = 1 - p;
        SafeApply(p);
    }

    private void Finish()
    {
        if (IsComplete) return;
        if (!_started) Begin();
        IsComplete = true;
        CompletedLoops = Math.Max(Loops, 1);
        // A yoyo with an even number of loops ends where it began.
        var endP = LoopMode == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f;
        SafeApply(endP);
        if (_onComplete != null) Safe(_onComplete);
    }

    /// <summary>Called once when the tween starts playing (after its delay): capture start values here.</summary>
    protected virtual void OnBegin() { }
    /// <summary>Called when a restart loop begins again.</summary>
    protected virtual void OnLoopRestart() { }
    /// <summary>Shows the state at raw progress 0..1 of one loop (direction already applied).</summary>
    protected abstract void Apply(float progress);

    /// <summary>Applies the ease of this tween to a raw progress.</summary>
    protected float Eased(float p) => p >= 1f ? 1f : p <= 0f ? 0f : Easing.Evaluate(EaseType, p);

    // Runs every frame: no closure, so a playing tween allocates nothing.
    private void SafeApply(float progress)
    {
        try { Apply(progress); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal static void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}

/// <summary>Animates one value from where it is when the tween starts to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;
    private bool _hasFrom;

    public Tweener(object? target, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(target, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
    }

    /// <summary>Starts from the given value instead of the current one (set at once).</summary>
    public Tweener<T> From(T from)
    {
        _start = from;
        _hasFrom = true;
        Safe(() => _setter(from));
        return this;
    }

    protected override void OnBegin()
    {
        if (!_hasFrom) _start = _getter();
    }

    protected override void Apply(float progress) => _setter(_lerp(_start, _end, Eased(progress)));
}

/// <summary>Plays a callback-driven effect over time, such as a shake, from a base value it restores at the end.</summary>
public sealed class EffectTween : Tween
{
    private readonly Action _begin;
    private readonly Action<float> _apply;

    public EffectTween(object? target, float duration, Action begin, Action<float> apply) : base(target, duration)
    {
        _begin = begin;
        _apply = apply;
        SetEaseCore(Ease.Linear);
    }

    protected override void OnBegin() => _begin();
    protected override void Apply(float progress) => _apply(Eased(progress));
}

/// <summary>
/// Chain setters of every tween. They return the tween as its own type, so <c>AnchorPosTo(…).SetEase(…).From(…)</c>
/// still reaches <see cref="Tweener{T}.From"/> and a sequence stays a <see cref="Sequence"/>.
/// </summary>
public static class TweenChain
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.SetEaseCore(ease); return tween; }

    /// <summary>Plays <paramref name="loops"/> times (-1 forever), restarting or going back and forth.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween { tween.SetLoopsCore(loops, type); return tween; }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.SetDelayCore(seconds); return tween; }

    /// <summary>True: counts real time, so it runs while the game's time scale is 0.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween { tween.SetUpdateCore(unscaledTime); return tween; }

    public static T OnComplete<T>(this T tween, Action action) where T : Tween { tween.OnCompleteCore(action); return tween; }
    public static T OnStart<T>(this T tween, Action action) where T : Tween { tween.OnStartCore(action); return tween; }
}
