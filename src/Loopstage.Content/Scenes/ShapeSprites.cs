using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Scenes;

/// <summary>
/// The interface skin's shapes (rounded panels, discs, glows, the stage floor), painted once per size
/// and shared by every scene. White shapes are tinted by the image colour.
/// </summary>
public static class ShapeSprites
{
    private static readonly Dictionary<string, Lazy<Sprite>> Cache = new();
    private static readonly object Gate = new();

    public static void ClearCache() { lock (Gate) Cache.Clear(); }

    // One shape being painted on a worker does not hold up another one asked for meanwhile.
    private static Sprite Cached(string key, Func<Sprite> paint)
    {
        Lazy<Sprite>? s;
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out s)) Cache[key] = s = new Lazy<Sprite>(() => Art.PaintedStore.Get(Art.PaintedStore.Shapes, key, paint), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return s.Value;
    }

    /// <summary>A white rounded rectangle with soft edges.</summary>
    public static Sprite Rounded(int w, int h, int radius) => Cached($"round{w}x{h}r{radius}", () =>
    {
        var t = new Texture2D(w, h, $"round{w}x{h}");
        var px = t.Pixels;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Only the corners are partly covered; the rest is whole (the same value the coverage gives there).
                float fx = x + 0.5f, fy = y + 0.5f;
                var a = radius < 1 || (fx < radius || fx > w - radius) && (fy < radius || fy > h - radius)
                    ? RoundedCoverage(fx, fy, w, h, radius) : 1f;
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        t.Apply();
        return new Sprite(t, t.Name);
    });

    /// <summary>A square rounded badge with a lighter top and a darker rim, tinted by the image colour.</summary>
    public static Sprite Badge(int size) => Badge(size, size, (int)(size * 0.28f));

    /// <summary>A rounded badge of any shape (a pill when the radius is half the height).</summary>
    public static Sprite Badge(int w, int h, int radius) => Cached($"badge{w}x{h}r{radius}", () =>
    {
        var t = new Texture2D(w, h, $"badge{w}x{h}");
        var px = t.Pixels;
        var rim = Math.Max(3f, h * 0.05f);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var a = RoundedCoverage(x + 0.5f, y + 0.5f, w, h, radius);
                // inner face: the shape shrunk by the rim, shifted up a little so the rim is thicker below
                var inner = RoundedCoverage(x + 0.5f - rim, y + 0.5f - rim * 0.6f, w - 2 * rim, h - 2 * rim, Math.Max(1, radius - rim));
                var shade = 0.8f + 0.2f * (1 - y / (float)h);
                var v = Math.Clamp(shade * (1 - 0.3f * (1 - inner)), 0, 1);
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = (byte)(v * 255);
                px[i + 3] = (byte)(a * 255);
            }
        t.Apply();
        return new Sprite(t, t.Name);
    });

    /// <summary>A white disc.</summary>
    public static Sprite Disc(int d) => Rounded(d, d, d / 2);

    /// <summary>A soft radial glow, opaque in the middle and clear at the edge.</summary>
    public static Sprite Glow(int w, int h) => Cached($"glow{w}x{h}", () =>
    {
        var t = new Texture2D(w, h, $"glow{w}x{h}");
        var px = t.Pixels;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var dx = (x + 0.5f) / w * 2 - 1;
                var dy = (y + 0.5f) / h * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1 - d, 0, 1);
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * 255);
            }
        t.Apply();
        return new Sprite(t, t.Name);
    });

    /// <summary>The stage floor: a lit wooden-looking platform with a bright front edge.</summary>
    public static Sprite Floor(int w, int h, Color top, Color bottom, Color edge) => Cached($"floor{w}x{h}{top}{bottom}", () =>
    {
        var t = new Texture2D(w, h, $"floor{w}x{h}");
        for (var y = 0; y < h; y++)
        {
            var v = y / (float)(h - 1);
            var c = Color.Lerp(top, bottom, v);
            for (var x = 0; x < w; x++)
            {
                var a = RoundedCoverage(x + 0.5f, y + 0.5f, w, h, h * 0.35f);
                var plank = ((x / 64) % 2 == 0 ? 1f : 0.94f);
                var cc = new Color(c.R * plank, c.G * plank, c.B * plank, a);
                if (y > h * 0.18f && y < h * 0.24f) cc = edge with { A = a };
                t.SetPixel(x, y, cc);
            }
        }
        t.Apply();
        return new Sprite(t, t.Name);
    });

    /// <summary>A vertical two-colour gradient (for the start screen).</summary>
    public static Sprite Gradient(int w, int h, Color top, Color bottom) => Cached($"grad{w}x{h}{top}{bottom}", () =>
    {
        var t = new Texture2D(w, h, $"grad{w}x{h}");
        for (var y = 0; y < h; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(h - 1));
            for (var x = 0; x < w; x++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return new Sprite(t, t.Name);
    });

    // Coverage of a pixel centre by a rounded rectangle (one pixel of soft edge).
    private static float RoundedCoverage(float x, float y, float w, float h, float r)
    {
        var cx = Math.Clamp(x, r, w - r);
        var cy = Math.Clamp(y, r, h - r);
        var dx = x - cx;
        var dy = y - cy;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        return Math.Clamp(r - d + 0.5f, 0, 1);
    }
}
