/*
 * Paints small white sprites pixel by pixel and keeps them for reuse. Spinner and Dot supply a key
 * made of kind and size plus a painting function; Cached runs the painter when the key is new,
 * calls Apply and stores the result, so asking again for the same size returns the same Sprite.
 */
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Scenes;

/// <summary>Small pictures of the menu and its overlays: a spinner ring and the dots of the download ring.</summary>
public static class MenuSprites
{
    private static readonly Dictionary<string, Sprite> Cache = new();
    private static readonly object Gate = new();

    private static Sprite Cached(string key, Func<Texture2D> paint)
    {
        // The lock stays held while painting, so two threads asking for one key cannot both paint
        // it.
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var s)) return s;
            var t = paint();
            t.Apply();
            return Cache[key] = new Sprite(t, key);
        }
    }

    /// <summary>A ring with a bright head and a fading tail, read as turning when rotated.</summary>
    public static Sprite Spinner(int size) => Cached("spinner" + size, () =>
    {
        var tex = new Texture2D(size, size, "spinner" + size);
        var c = size / 2f;
        var outer = c - 4;
        var inner = outer - size * 0.13f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - c;
                var dy = y + 0.5f - c;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // Distance to the nearer rim, softened over one pixel. At size 100 the rims are 46
                // and 33: r = 46 gives 0.5, r = 46.5 gives 0.
                var edge = Math.Clamp(Math.Min(outer - r, r - inner) + 0.5f, 0f, 1f);
                if (edge <= 0) continue;
                // Maps the angle from -π..π to 0..1, so alpha climbs from 0.15 to 1 around the
                // ring and jumps back at the left side.
                var angle = (MathF.Atan2(dy, dx) + MathF.PI) / (2 * MathF.PI);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, edge * (0.15f + 0.85f * angle)));
            }
        return tex;
    });

    /// <summary>A soft round dot.</summary>
    public static Sprite Dot(int size) => Cached("dot" + size, () =>
    {
        var tex = new Texture2D(size, size, "dot" + size);
        var c = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                var a = Math.Clamp(c - d, 0f, 1f);
                if (a > 0) tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return tex;
    });
}
