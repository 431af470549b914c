using System.Runtime.CompilerServices;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art.Painting;

/// <summary>
/// A float RGBA picture (premultiplied, rows from the top) that shapes are painted onto.
/// One canvas is used by one thread; paint many canvases in parallel.
/// </summary>
public sealed class Canvas
{
    public Canvas(int width, int height) : this(width, height, null) { }

    private Canvas(int width, int height, float[]? px)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height;
        Px = px ?? new float[width * height * 4];
        RowEnd = height;
    }

    // Working pictures of one size are painted and dropped by the hundred per style; reusing their buffers
    // keeps that churn out of the large-object heap, which is only swept by full collections.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, System.Collections.Concurrent.ConcurrentBag<float[]>> Pool = new();
    private const int PoolDepth = 24;

    /// <summary>A clear canvas whose buffer may have served another picture; give it back with <see cref="Return"/>.</summary>
    public static Canvas Rent(int width, int height)
    {
        var n = width * height * 4;
        if (Pool.TryGetValue(n, out var bag) && bag.TryTake(out var px))
        {
            Array.Clear(px);
            return new Canvas(width, height, px);
        }
        return new Canvas(width, height);
    }

    /// <summary>Hands the buffer back for another <see cref="Rent"/>; the canvas must not be used afterwards.</summary>
    public void Return()
    {
        if (RowStart != 0 || RowEnd != Height) return;
        var bag = Pool.GetOrAdd(Px.Length, _ => new System.Collections.Concurrent.ConcurrentBag<float[]>());
        if (bag.Count < PoolDepth) bag.Add(Px);
    }

    private Canvas(Canvas shared, int rowStart, int rowEnd)
    {
        Width = shared.Width; Height = shared.Height; Px = shared.Px;
        RowStart = Math.Clamp(rowStart, 0, Height); RowEnd = Math.Clamp(rowEnd, RowStart, Height);
    }

    /// <summary>
    /// A view of the same pixels that paints only rows [start, end): painting the same picture into several
    /// bands on several threads fills one big canvas in parallel.
    /// </summary>
    public Canvas Band(int start, int end) => new(this, start, end);

    public int RowStart { get; }
    public int RowEnd { get; }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Premultiplied RGBA.</summary>
    public float[] Px { get; }

    public Canvas Clone()
    {
        var c = new Canvas(Width, Height);
        Array.Copy(Px, c.Px, Px.Length);
        return c;
    }

    public void Clear(Paint paint)
    {
        for (var y = RowStart; y < RowEnd; y++)
            for (var x = 0; x < Width; x++)
            {
                var c = paint.At(x + 0.5f, y + 0.5f);
                var i = (y * Width + x) * 4;
                Px[i] = c.R * c.A; Px[i + 1] = c.G * c.A; Px[i + 2] = c.B * c.A; Px[i + 3] = c.A;
            }
    }

    /// <summary>
    /// Paints <paramref name="shape"/>. With <paramref name="soft"/> above zero the edge fades over that many
    /// pixels on each side (shadows, glows); otherwise it is anti-aliased over one pixel.
    /// A <paramref name="clip"/> keeps the paint inside another shape.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Shape shape, Paint paint, float opacity = 1f, float soft = 0f, Shape? clip = null)
    {
        if (opacity <= 0) return;
        var b = shape.Bounds.Grow(soft + 1f);
        if (clip != null) b = b.Intersect(clip.Bounds.Grow(1f));
        var x0 = Math.Max(0, (int)MathF.Floor(b.X0));
        var y0 = Math.Max(RowStart, (int)MathF.Floor(b.Y0));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(b.X1));
        var y1 = Math.Min(RowEnd, (int)MathF.Ceiling(b.Y1));
        if (x1 <= x0 || y1 <= y0) return;
        var solid = paint as SolidPaint;
        var sc = solid?.Color ?? default;
        var inv2Soft = soft > 0 ? 0.5f / soft : 0f;
        var reach = soft > 0 ? soft : 0.5f;
        var px = Px;
        for (var y = y0; y < y1; y++)
        {
            var fy = y + 0.5f;
            var row = y * Width;
            for (var x = x0; x < x1; x++)
            {
                var fx = x + 0.5f;
                var d = shape.Dist(fx, fy);
                if (d >= reach)
                {
                    // Distances never overstate by much, so the pixels within the gap are outside too.
                    x += Math.Max(0, (int)((d - reach) * SkipFactor) - 1);
                    continue;
                }
                float cov;
                if (soft > 0)
                {
                    var t = Math.Clamp(0.5f - d * inv2Soft, 0f, 1f);
                    cov = t * t * (3 - 2 * t);
                }
                else cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (clip != null)
                {
                    var cd = clip.Dist(fx, fy);
                    if (cd >= 0.5f)
                    {
                        x += Math.Max(0, (int)((cd - 0.5f) * SkipFactor) - 1);
                        continue;
                    }
                    cov *= Math.Clamp(0.5f - cd, 0f, 1f);
                }
                var c = solid != null ? sc : paint.At(fx, fy);
                var a = c.A * cov * opacity;
                // Below a thousandth of a byte step; also keeps tiny (denormal) floats out of the picture.
                if (a < 1e-5f) continue;
                var i = (row + x) * 4;
                var k = 1 - a;
                px[i] = c.R * a + px[i] * k;
                px[i + 1] = c.G * a + px[i + 1] * k;
                px[i + 2] = c.B * a + px[i + 2] * k;
                px[i + 3] = a + px[i + 3] * k;
            }
        }
    }

    // Some fields (ellipses, smooth unions) are close to, not exactly, distances; skip a little short.
    private const float SkipFactor = 0.7f;

    /// <summary>A band outside the edge, for outlines drawn before the fill.</summary>
    public void Outline(Shape shape, float width, Paint paint, float opacity = 1f) => Fill(shape.Grow(width), paint, opacity);

    /// <summary>A line of <paramref name="width"/> along the edge.</summary>
    public void Stroke(Shape shape, float width, Paint paint, float opacity = 1f, Shape? clip = null) => Fill(shape.Edge(width), paint, opacity, 0, clip);

    public void Shadow(Shape shape, float dx, float dy, float blur, Color color) => Fill(shape.Move(dx, dy), color, 1f, blur);

    public void Glow(Shape shape, float radius, Color color, float opacity = 1f) => Fill(shape.Grow(radius * 0.5f), color, opacity, radius);

    /// <summary>Lays <paramref name="src"/> (or its <paramref name="region"/>) over this canvas with its top-left at whole pixels (x, y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Canvas src, int x, int y, float opacity = 1f, Shape? clip = null, Box? region = null)
    {
        var sx0 = Math.Max(0, -x); var sy0 = Math.Max(-y + RowStart, 0);
        var sx1 = Math.Min(src.Width, Width - x); var sy1 = Math.Min(src.Height, RowEnd - y);
        if (region is { } r)
        {
            sx0 = Math.Max(sx0, (int)r.X0); sy0 = Math.Max(sy0, (int)r.Y0);
            sx1 = Math.Min(sx1, (int)MathF.Ceiling(r.X1)); sy1 = Math.Min(sy1, (int)MathF.Ceiling(r.Y1));
        }
        for (var sy = sy0; sy < sy1; sy++)
            for (var sx = sx0; sx < sx1; sx++)
            {
                var si = (sy * src.Width + sx) * 4;
                var f = opacity;
                if (clip != null) f *= Math.Clamp(0.5f - clip.Dist(x + sx + 0.5f, y + sy + 0.5f), 0f, 1f);
                var a = src.Px[si + 3] * f;
                if (a <= 0) continue;
                var di = ((y + sy) * Width + x + sx) * 4;
                var k = 1 - a;
                Px[di] = src.Px[si] * f + Px[di] * k;
                Px[di + 1] = src.Px[si + 1] * f + Px[di + 1] * k;
                Px[di + 2] = src.Px[si + 2] * f + Px[di + 2] * k;
                Px[di + 3] = a + Px[di + 3] * k;
            }
    }

    /// <summary>
    /// Lays <paramref name="src"/> over this canvas through an affine map from destination pixel centres to
    /// source coordinates (srcX = a·x + b·y + c, srcY = d·x + e·y + f), sampled bilinearly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawMapped(Canvas src, float a, float b, float c, float d, float e, float f, float opacity = 1f)
    {
        var sp = src.Px; var sw = src.Width; var sh = src.Height;
        var dp = Px;
        for (var y = RowStart; y < RowEnd; y++)
        {
            var fy = y + 0.5f;
            // Source position at the row's first pixel centre and its step along the row.
            var u = a * 0.5f + b * fy + c - 0.5f;
            var v = d * 0.5f + e * fy + f - 0.5f;
            var x0 = 0; var x1 = Width;
            if (d == 0)
            {
                if (v <= -1 || v >= sh) continue;
                if (a > 0)
                {
                    x0 = Math.Max(0, (int)MathF.Floor((-1 - u) / a));
                    x1 = Math.Min(Width, (int)MathF.Ceiling((sw - u) / a) + 1);
                }
            }
            for (var x = x0; x < x1; x++)
            {
                var uu = u + a * x; var vv = v + d * x;
                if (uu <= -1 || vv <= -1 || uu >= sw || vv >= sh) continue;
                var ix = (int)MathF.Floor(uu); var iy = (int)MathF.Floor(vv);
                var tx = uu - ix; var ty = vv - iy;
                float r = 0, g = 0, bl = 0, al = 0;
                var inside = ix >= 0 && iy >= 0 && ix + 1 < sw && iy + 1 < sh;
                if (inside)
                {
                    var s0 = (iy * sw + ix) * 4; var s1 = s0 + sw * 4;
                    float w00 = (1 - tx) * (1 - ty), w10 = tx * (1 - ty), w01 = (1 - tx) * ty, w11 = tx * ty;
                    al = sp[s0 + 3] * w00 + sp[s0 + 7] * w10 + sp[s1 + 3] * w01 + sp[s1 + 7] * w11;
                    if (al <= 1e-5f) continue;
                    r = sp[s0] * w00 + sp[s0 + 4] * w10 + sp[s1] * w01 + sp[s1 + 4] * w11;
                    g = sp[s0 + 1] * w00 + sp[s0 + 5] * w10 + sp[s1 + 1] * w01 + sp[s1 + 5] * w11;
                    bl = sp[s0 + 2] * w00 + sp[s0 + 6] * w10 + sp[s1 + 2] * w01 + sp[s1 + 6] * w11;
                }
                else
                {
                    for (var k = 0; k < 4; k++)
                    {
                        var qx = ix + (k & 1); var qy = iy + (k >> 1);
                        if ((uint)qx >= (uint)sw || (uint)qy >= (uint)sh) continue;
                        var w = ((k & 1) == 1 ? tx : 1 - tx) * ((k >> 1) == 1 ? ty : 1 - ty);
                        var si = (qy * sw + qx) * 4;
                        r += sp[si] * w; g += sp[si + 1] * w; bl += sp[si + 2] * w; al += sp[si + 3] * w;
                    }
                }
                al *= opacity;
                if (al <= 1e-5f) continue;
                var di = (y * Width + x) * 4;
                var kk = 1 - al;
                dp[di] = r * opacity + dp[di] * kk;
                dp[di + 1] = g * opacity + dp[di + 1] * kk;
                dp[di + 2] = bl * opacity + dp[di + 2] * kk;
                dp[di + 3] = al + dp[di + 3] * kk;
            }
        }
    }

    /// <summary>Draws <paramref name="src"/> scaled by <paramref name="scale"/> with its top-left at (x, y).</summary>
    public void DrawScaled(Canvas src, float x, float y, float scale, float opacity = 1f) =>
        DrawMapped(src, 1 / scale, 0, -x / scale, 0, 1 / scale, -y / scale, opacity);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height, name);
        var o = t.Pixels;
        for (var i = 0; i < Px.Length; i += 4)
        {
            var a = Px[i + 3];
            if (a <= 1f / 512) { o[i] = o[i + 1] = o[i + 2] = o[i + 3] = 0; continue; }
            var inv = 1f / a;
            o[i] = ToByte(Px[i] * inv);
            o[i + 1] = ToByte(Px[i + 1] * inv);
            o[i + 2] = ToByte(Px[i + 2] * inv);
            o[i + 3] = ToByte(a);
        }
        t.Apply();
        return t;
    }

    /// <summary>The picture at half its width and height, each pixel the mean of the four it covers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture2D ToTextureHalf(string name)
    {
        int w = Width / 2, h = Height / 2;
        var t = new Texture2D(w, h, name);
        var o = t.Pixels;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var a0 = ((2 * y) * Width + 2 * x) * 4;
                var a1 = a0 + Width * 4;
                var i = (y * w + x) * 4;
                var a = (Px[a0 + 3] + Px[a0 + 7] + Px[a1 + 3] + Px[a1 + 7]) * 0.25f;
                if (a <= 1f / 512) { o[i] = o[i + 1] = o[i + 2] = o[i + 3] = 0; continue; }
                var inv = 0.25f / a;
                o[i] = ToByte((Px[a0] + Px[a0 + 4] + Px[a1] + Px[a1 + 4]) * inv);
                o[i + 1] = ToByte((Px[a0 + 1] + Px[a0 + 5] + Px[a1 + 1] + Px[a1 + 5]) * inv);
                o[i + 2] = ToByte((Px[a0 + 2] + Px[a0 + 6] + Px[a1 + 2] + Px[a1 + 6]) * inv);
                o[i + 3] = ToByte(a);
            }
        t.Apply();
        return t;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
