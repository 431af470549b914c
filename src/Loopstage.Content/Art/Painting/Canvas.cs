using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art.Painting;

/// <summary>
/// A float RGBA picture (premultiplied, rows from the top) that shapes are painted onto.
/// One canvas is used by one thread; paint many canvases in parallel.
/// </summary>
public sealed class Canvas
{
    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height;
        Px = new float[width * height * 4];
    }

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
        for (var y = 0; y < Height; y++)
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
    public void Fill(Shape shape, Paint paint, float opacity = 1f, float soft = 0f, Shape? clip = null)
    {
        if (opacity <= 0) return;
        var b = shape.Bounds.Grow(soft + 1f);
        if (clip != null) b = b.Intersect(clip.Bounds.Grow(1f));
        var x0 = Math.Max(0, (int)MathF.Floor(b.X0));
        var y0 = Math.Max(0, (int)MathF.Floor(b.Y0));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(b.X1));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(b.Y1));
        if (x1 <= x0 || y1 <= y0) return;
        var solid = paint as SolidPaint;
        var sc = solid?.Color ?? default;
        var inv2Soft = soft > 0 ? 0.5f / soft : 0f;
        var px = Px;
        for (var y = y0; y < y1; y++)
        {
            var fy = y + 0.5f;
            var row = y * Width;
            for (var x = x0; x < x1; x++)
            {
                var fx = x + 0.5f;
                var d = shape.Dist(fx, fy);
                float cov;
                if (soft > 0)
                {
                    var t = Math.Clamp(0.5f - d * inv2Soft, 0f, 1f);
                    cov = t * t * (3 - 2 * t);
                }
                else cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov <= 0) continue;
                if (clip != null)
                {
                    cov *= Math.Clamp(0.5f - clip.Dist(fx, fy), 0f, 1f);
                    if (cov <= 0) continue;
                }
                var c = solid != null ? sc : paint.At(fx, fy);
                var a = c.A * cov * opacity;
                if (a <= 0) continue;
                var i = (row + x) * 4;
                var k = 1 - a;
                px[i] = c.R * a + px[i] * k;
                px[i + 1] = c.G * a + px[i + 1] * k;
                px[i + 2] = c.B * a + px[i + 2] * k;
                px[i + 3] = a + px[i + 3] * k;
            }
        }
    }

    /// <summary>A band outside the edge, for outlines drawn before the fill.</summary>
    public void Outline(Shape shape, float width, Paint paint, float opacity = 1f) => Fill(shape.Grow(width), paint, opacity);

    /// <summary>A line of <paramref name="width"/> along the edge.</summary>
    public void Stroke(Shape shape, float width, Paint paint, float opacity = 1f, Shape? clip = null) => Fill(shape.Edge(width), paint, opacity, 0, clip);

    public void Shadow(Shape shape, float dx, float dy, float blur, Color color) => Fill(shape.Move(dx, dy), color, 1f, blur);

    public void Glow(Shape shape, float radius, Color color, float opacity = 1f) => Fill(shape.Grow(radius * 0.5f), color, opacity, radius);

    /// <summary>Lays <paramref name="src"/> over this canvas with its top-left at whole pixels (x, y).</summary>
    public void Draw(Canvas src, int x, int y, float opacity = 1f, Shape? clip = null)
    {
        var sx0 = Math.Max(0, -x); var sy0 = Math.Max(0, -y);
        var sx1 = Math.Min(src.Width, Width - x); var sy1 = Math.Min(src.Height, Height - y);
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
    public void DrawMapped(Canvas src, float a, float b, float c, float d, float e, float f, float opacity = 1f)
    {
        var sp = src.Px; var sw = src.Width; var sh = src.Height;
        for (var y = 0; y < Height; y++)
        {
            var fy = y + 0.5f;
            for (var x = 0; x < Width; x++)
            {
                var fx = x + 0.5f;
                var u = a * fx + b * fy + c - 0.5f;
                var v = d * fx + e * fy + f - 0.5f;
                if (u <= -1 || v <= -1 || u >= sw || v >= sh) continue;
                var ix = (int)MathF.Floor(u); var iy = (int)MathF.Floor(v);
                var tx = u - ix; var ty = v - iy;
                float r = 0, g = 0, bl = 0, al = 0;
                for (var k = 0; k < 4; k++)
                {
                    var qx = ix + (k & 1); var qy = iy + (k >> 1);
                    if ((uint)qx >= (uint)sw || (uint)qy >= (uint)sh) continue;
                    var w = ((k & 1) == 1 ? tx : 1 - tx) * ((k >> 1) == 1 ? ty : 1 - ty);
                    var si = (qy * sw + qx) * 4;
                    r += sp[si] * w; g += sp[si + 1] * w; bl += sp[si + 2] * w; al += sp[si + 3] * w;
                }
                al *= opacity;
                if (al <= 1e-5f) continue;
                var di = (y * Width + x) * 4;
                var kk = 1 - al;
                Px[di] = r * opacity + Px[di] * kk;
                Px[di + 1] = g * opacity + Px[di + 1] * kk;
                Px[di + 2] = bl * opacity + Px[di + 2] * kk;
                Px[di + 3] = al + Px[di + 3] * kk;
            }
        }
    }

    /// <summary>Draws <paramref name="src"/> scaled by <paramref name="scale"/> with its top-left at (x, y).</summary>
    public void DrawScaled(Canvas src, float x, float y, float scale, float opacity = 1f) =>
        DrawMapped(src, 1 / scale, 0, -x / scale, 0, 1 / scale, -y / scale, opacity);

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

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
