/*
 * Supplies the colour for a pixel position, either constant or from a gradient. The gradients turn
 * the position into a number t, 0 at the start or centre and 1 at the end or radius, and pass it
 * to the shared Sample, which interpolates between colour stops. Canvas calls At with pixel
 * centres and multiplies by alpha itself.
 */
using System.Runtime.CompilerServices;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art.Painting;

/// <summary>The colour a fill takes at each pixel (straight alpha).</summary>
public abstract class Paint
{
    public abstract Color At(float x, float y);
    /// <summary>
    /// Lets a Color be passed wherever a Paint is expected; Canvas.Fill spots the resulting
    /// SolidPaint and reads its colour once instead of calling At per pixel.
    /// </summary>
    public static implicit operator Paint(Color c) => new SolidPaint(c);

    public static Paint Linear(float x0, float y0, float x1, float y1, params (float T, Color C)[] stops) => new LinearPaint(x0, y0, x1, y1, stops);
    public static Paint Linear(float x0, float y0, float x1, float y1, Color a, Color b) => new LinearPaint(x0, y0, x1, y1, [(0, a), (1, b)]);
    public static Paint Radial(float cx, float cy, float r, params (float T, Color C)[] stops) => new RadialPaint(cx, cy, r, stops);
    public static Paint Radial(float cx, float cy, float r, Color inner, Color outer) => new RadialPaint(cx, cy, r, [(0, inner), (1, outer)]);

    /// <summary>
    /// Needs at least one stop, in ascending T; beyond the ends the end colours hold. Two stops
    /// with equal T make a hard step.
    /// </summary>
    protected static Color Sample((float T, Color C)[] stops, float t)
    {
        if (t <= stops[0].T) return stops[0].C;
        for (var i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].T)
            {
                var span = stops[i].T - stops[i - 1].T;
                return Color.Lerp(stops[i - 1].C, stops[i].C, span <= 0 ? 1 : (t - stops[i - 1].T) / span);
            }
        }
        return stops[^1].C;
    }
}

public sealed class SolidPaint(Color c) : Paint
{
    public Color Color { get; } = c;
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Color At(float x, float y) => Color;
}

public sealed class LinearPaint : Paint
{
    private readonly float _x0, _y0, _dx, _dy;
    private readonly (float T, Color C)[] _stops;

    public LinearPaint(float x0, float y0, float x1, float y1, (float T, Color C)[] stops)
    {
        _x0 = x0; _y0 = y0;
        // Dividing by the squared length makes the dot product in At run from 0 to 1: from (0, 0)
        // to (100, 0), x = 25 gives 0.25. Coinciding ends leave t near 0 instead of dividing by
        // zero.
        var l2 = (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0);
        if (l2 < 1e-6f) l2 = 1;
        _dx = (x1 - x0) / l2; _dy = (y1 - y0) / l2;
        _stops = stops;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Color At(float x, float y) => Sample(_stops, (x - _x0) * _dx + (y - _y0) * _dy);
}

public sealed class RadialPaint(float cx, float cy, float r, (float T, Color C)[] stops) : Paint
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override Color At(float x, float y)
    {
        var dx = x - cx; var dy = y - cy;
        return Sample(stops, MathF.Sqrt(dx * dx + dy * dy) / MathF.Max(r, 1e-3f));
    }
}
