using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Engine.Tweens;

/// <summary>Tweens started from the thing they animate. Each starts at once and returns its handle.</summary>
public static class TweenExtensions
{
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    /// <summary>Moves the pivot to a canvas-space position.</summary>
    public static Tweener<Vector2> MoveTo(this RectTransform r, Vector2 position, float duration) =>
        new(r, () => r.Position, v => r.Position = v, position, duration, Lerp);

    public static Tweener<Vector2> AnchorPosTo(this RectTransform r, Vector2 anchoredPosition, float duration) =>
        new(r, () => r.AnchoredPosition, v => r.AnchoredPosition = v, anchoredPosition, duration, Lerp);

    public static Tweener<float> AnchorPosXTo(this RectTransform r, float x, float duration) =>
        new(r, () => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, x, duration, Lerp);

    public static Tweener<float> AnchorPosYTo(this RectTransform r, float y, float duration) =>
        new(r, () => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, y, duration, Lerp);

    public static Tweener<Vector2> ScaleTo(this RectTransform r, Vector2 scale, float duration) =>
        new(r, () => r.LocalScale, v => r.LocalScale = v, scale, duration, Lerp);

    public static Tweener<Vector2> ScaleTo(this RectTransform r, float scale, float duration) => r.ScaleTo(new Vector2(scale), duration);

    public static Tweener<Vector2> SizeTo(this RectTransform r, Vector2 sizeDelta, float duration) =>
        new(r, () => r.SizeDelta, v => r.SizeDelta = v, sizeDelta, duration, Lerp);

    /// <summary>Turns to an angle in degrees (counter-clockwise positive), taking the plain difference, not the shortest way.</summary>
    public static Tweener<float> RotateTo(this RectTransform r, float degrees, float duration) =>
        new(r, () => r.LocalRotation, v => r.LocalRotation = v, degrees, duration, Lerp);

    /// <summary>Turns by an amount of degrees from wherever it is when the tween starts.</summary>
    public static Tween RotateBy(this RectTransform r, float degrees, float duration)
    {
        var from = 0f;
        return new EffectTween(r, duration, () => from = r.LocalRotation, p => r.LocalRotation = from + degrees * p).SetEase(Ease.Linear);
    }

    public static Tweener<float> FadeTo(this CanvasGroup g, float alpha, float duration) =>
        new(g, () => g.Alpha, v => g.Alpha = v, alpha, duration, Lerp);

    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration) =>
        new(g, () => g.Color.A, v => g.Color = g.Color with { A = v }, alpha, duration, Lerp);

    public static Tweener<Color> ColorTo(this Graphic g, Color color, float duration) =>
        new(g, () => g.Color, v => g.Color = v, color, duration, Color.Lerp);

    /// <summary>A float of anything, through a getter and a setter.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        new(target, getter, setter, end, duration, Lerp);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target = null) =>
        new(target, getter, setter, end, duration, Lerp);

    /// <summary>Waits, then calls back (a timer that dies with its target's object).</summary>
    public static Tween DelayedCall(float seconds, Action callback, object? target = null) =>
        new EffectTween(target, seconds, static () => { }, static _ => { }).OnComplete(callback);

    public static Sequence Sequence(object? target = null) => new(target);

    /// <summary>Shakes the anchored position around where it is, fading out, and puts it back at the end.</summary>
    public static Tween ShakePosition(this RectTransform r, float duration, float strength = 30f, int vibrato = 10, bool fadeOut = true, int seed = 0) =>
        Shake(r, duration, new Vector2(strength), vibrato, fadeOut, seed, () => r.AnchoredPosition, v => r.AnchoredPosition = v);

    /// <summary>Shakes the scale around where it is, fading out, and puts it back at the end.</summary>
    public static Tween ShakeScale(this RectTransform r, float duration, float strength = 0.2f, int vibrato = 10, bool fadeOut = true, int seed = 0) =>
        Shake(r, duration, new Vector2(strength), vibrato, fadeOut, seed, () => r.LocalScale, v => r.LocalScale = v);

    /// <summary>Shakes the rotation (degrees) around where it is and puts it back at the end.</summary>
    public static Tween ShakeRotation(this RectTransform r, float duration, float strength = 15f, int vibrato = 10, bool fadeOut = true, int seed = 0)
    {
        Vector2 Get() => new(r.LocalRotation, 0);
        void Set(Vector2 v) => r.LocalRotation = v.X;
        return Shake(r, duration, new Vector2(strength, 0), vibrato, fadeOut, seed, Get, Set);
    }

    /// <summary>Punches the scale outwards by the amount and springs back, ending exactly where it began.</summary>
    public static Tween PunchScale(this RectTransform r, Vector2 punch, float duration, int vibrato = 6)
    {
        var origin = Vector2.One;
        return new EffectTween(r, duration, () => origin = r.LocalScale, p =>
        {
            if (p >= 1) { r.LocalScale = origin; return; }
            var k = MathF.Sin(p * MathF.PI * (vibrato * 0.5f + 0.5f) * 2) * (1 - p);
            r.LocalScale = origin + punch * k;
        });
    }

    private static Tween Shake(RectTransform r, float duration, Vector2 strength, int vibrato, bool fadeOut, int seed,
        Func<Vector2> get, Action<Vector2> set)
    {
        var origin = Vector2.Zero;
        var steps = Math.Max(2, (int)MathF.Ceiling(Math.Max(1, vibrato) * Math.Max(duration, 0.01f)));
        var points = new Vector2[steps];
        var rng = new Random(seed != 0 ? seed : 0x5eed ^ steps);
        var angle = (float)(rng.NextDouble() * Math.PI * 2);
        for (var i = 0; i < steps; i++)
        {
            var fall = fadeOut ? 1f - i / (float)steps : 1f;
            // Each kick turns roughly half round from the last, so the shake reads as back and forth.
            angle += MathF.PI + (float)(rng.NextDouble() - 0.5) * MathF.PI * 0.5f;
            points[i] = new Vector2(MathF.Cos(angle) * strength.X, MathF.Sin(angle) * strength.Y) * fall;
        }
        points[0] *= 0.5f;
        points[steps - 1] = Vector2.Zero;
        return new EffectTween(r, duration, () => origin = get(), p =>
        {
            if (p >= 1) { set(origin); return; }
            var f = p * steps;
            var i = Math.Min((int)f, steps - 1);
            var a = i == 0 ? Vector2.Zero : points[i - 1];
            set(origin + Vector2.Lerp(a, points[i], f - i));
        });
    }
}
