/*
 * Turns a tween's linear progress into curved progress; Tween.Eased calls Evaluate with the
 * tween's Ease, while LoopType is applied by Tween before easing.
 */
namespace Loopstage.Engine.Tweens;

public enum Ease { Linear, InQuad, OutQuad, InCubic, OutCubic, OutQuart, InOutCubic, InOutSine, OutBounce, SmoothStep }

public enum LoopType { Restart, Yoyo }

/// <summary>Easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1).</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = 1 - t; return 1 - u * u * u; }
            case Ease.OutQuart: { var u = 1 - t; return 1 - u * u * u * u; }
            case Ease.InOutCubic:
                // Both halves meet at 0.5: 4 * 0.125 = 0.5 and 1 - 1 / 2 = 0.5.
                return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBounce: return Bounce(t);
            case Ease.SmoothStep: return t * t * (3 - 2 * t);
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // Four parabolas joined end to end. At t = 1 / 2.75 the first reaches 1 and the second
        // starts at 0.25 + 0.75 = 1; the last ends at 0.015625 + 0.984375 = 1.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
