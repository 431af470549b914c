/*
 * Draws the merge screen's icons on first use and keeps each as a sprite in a dictionary. Every
 * property passes Get a key, a canvas size and a painting callback; Get runs the callback only
 * when the key is not cached yet. The callbacks place everything as fractions of the side length
 * s, so a size can change without touching the drawing. Home, Gear, StarSlot and Ring are pure
 * white, while the others carry their own colours.
 */
using System.Numerics;
using Loopstage.Content.Art.Painting;
using Loopstage.Engine.Gfx;
using ArtCanvas = Loopstage.Content.Art.Painting.Canvas;

namespace Loopstage.Content.Merge;

/// <summary>The merge screen's small pictures: hammer, x2 arrow, coin, star, home, gear. Painted once.</summary>
public static class MergeIcons
{
    /// <summary>
    /// Read and written only under Gate, since a Dictionary does not allow reads during a write.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new();
    private static readonly object Gate = new();

    /// <summary>
    /// The key alone decides what is returned: on a hit, size and paint are ignored, so two icons
    /// with one key would both show whichever was drawn first. If paint throws, nothing is stored
    /// and the next call tries again.
    /// </summary>
    private static Sprite Get(string key, int size, Action<ArtCanvas, float> paint)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var s)) return s;
            var c = new ArtCanvas(size, size);
            paint(c, size);
            var t = c.ToTexture("merge-icon-" + key);
            return Cache[key] = new Sprite(t, t.Name);
        }
    }

    private static readonly Color Ink = Color.FromHex("#1E1633");

    public static Sprite Hammer => Get("hammer", 128, (c, s) =>
    {
        var handle = new Capsule(s * 0.3f, s * 0.84f, s * 0.58f, s * 0.4f, s * 0.06f);
        c.Fill(handle.Grow(s * 0.03f), Ink);
        c.Fill(handle, Paint.Linear(0, 0, s, 0, Color.FromHex("#D9954A"), Color.FromHex("#8A5225")));
        // The head comes after the handle to cover its upper end. The sheen below repeats the
        // angle 0.93 so that it stays parallel to the head.
        var head = new RoundRect(s * 0.6f, s * 0.33f, s * 0.62f, s * 0.26f, s * 0.06f, 0.93f);
        c.Fill(head.Grow(s * 0.03f), Ink);
        c.Fill(head, Paint.Linear(0, s * 0.15f, 0, s * 0.5f, Color.FromHex("#E8ECF7"), Color.FromHex("#8C93AD")));
        c.Fill(new RoundRect(s * 0.55f, s * 0.26f, s * 0.4f, s * 0.05f, s * 0.02f, 0.93f), new Color(1, 1, 1, 0.7f));
    });

    public static Sprite Up => Get("up", 128, (c, s) =>
    {
        var arrow = new Polygon(new Vector2(s * 0.5f, s * 0.1f), new Vector2(s * 0.88f, s * 0.5f), new Vector2(s * 0.64f, s * 0.5f),
            new Vector2(s * 0.64f, s * 0.88f), new Vector2(s * 0.36f, s * 0.88f), new Vector2(s * 0.36f, s * 0.5f), new Vector2(s * 0.12f, s * 0.5f));
        c.Fill(arrow.Grow(s * 0.035f), Ink);
        c.Fill(arrow, Paint.Linear(0, s * 0.1f, 0, s * 0.9f, Color.FromHex("#9BFFB0"), Color.FromHex("#20B35A")));
    });

    public static Sprite Coin => Get("coin", 96, (c, s) =>
    {
        // With its rim the coin reaches 0.47s from the centre, leaving about 3 of the 96 pixels
        // free on each side.
        var disc = new Circle(s / 2, s / 2, s * 0.44f);
        c.Fill(disc.Grow(s * 0.03f), Color.FromHex("#7A4A00"));
        c.Fill(disc, Paint.Radial(s * 0.4f, s * 0.35f, s * 0.6f, Color.FromHex("#FFF3A0"), Color.FromHex("#F0A010")));
        c.Fill(new Circle(s / 2, s / 2, s * 0.3f).Edge(s * 0.05f), Color.FromHex("#C97A00"));
        c.Fill(new RoundRect(s / 2, s / 2, s * 0.1f, s * 0.32f, s * 0.04f), Color.FromHex("#C97A00"));
    });

    public static Sprite Star => Get("star", 160, (c, s) =>
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? s * 0.46f : s * 0.2f;
            // The centre sits at 0.53s because a star reaches higher than it does low. The top tip
            // lands at 0.07s and the lowest points at about 0.9s, which leaves room for the
            // outline.
            pts[i] = new Vector2(s / 2 + MathF.Cos(a) * r, s * 0.53f + MathF.Sin(a) * r);
        }
        var star = new Polygon(pts);
        c.Fill(star.Grow(s * 0.04f), Ink);
        c.Fill(star, Paint.Linear(0, 0, 0, s, Color.FromHex("#FFF48A"), Color.FromHex("#FFB000")));
    });

    /// <summary>The same star, white: tinted grey it marks a star not earned.</summary>
    public static Sprite StarSlot => Get("starslot", 160, (c, s) =>
    {
        // These corners must stay equal to those in Star, or an empty slot will not line up with
        // an earned star.
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? s * 0.46f : s * 0.2f;
            pts[i] = new Vector2(s / 2 + MathF.Cos(a) * r, s * 0.53f + MathF.Sin(a) * r);
        }
        c.Fill(new Polygon(pts), Color.White);
    });

    public static Sprite Home => Get("home", 96, (c, s) =>
    {
        var roof = new Polygon(new Vector2(s * 0.5f, s * 0.14f), new Vector2(s * 0.9f, s * 0.5f), new Vector2(s * 0.1f, s * 0.5f));
        var walls = new RoundRect(s * 0.5f, s * 0.64f, s * 0.56f, s * 0.36f, s * 0.04f);
        // The door is cut out, not painted, so whatever is behind the icon shows through it.
        var house = roof.Or(walls).Minus(new RoundRect(s * 0.5f, s * 0.72f, s * 0.16f, s * 0.22f, s * 0.03f));
        c.Fill(house, Color.White);
    });

    public static Sprite Gear => Get("gear", 96, (c, s) =>
    {
        var parts = new List<Shape> { new Circle(s / 2, s / 2, s * 0.3f) };
        for (var i = 0; i < 8; i++)
        {
            // The angle both places a tooth and turns it, so all eight point outwards, 45 degrees
            // apart. Their inner ends lie inside the 0.3s disc, which joins them into one shape.
            var a = i * MathF.PI / 4;
            parts.Add(new RoundRect(s / 2 + MathF.Cos(a) * s * 0.32f, s / 2 + MathF.Sin(a) * s * 0.32f, s * 0.16f, s * 0.14f, s * 0.03f, a));
        }
        // The hole is cut after the union, so it goes through everything at the centre.
        c.Fill(new Union(parts.ToArray()).Minus(new Circle(s / 2, s / 2, s * 0.13f)), Color.White);
    });

    /// <summary>A soft ring for merge bursts.</summary>
    public static Sprite Ring => Get("ring", 128, (c, s) =>
    {
        c.Fill(new Circle(s / 2, s / 2, s * 0.4f).Edge(s * 0.08f), Color.White, 1, s * 0.03f);
    });
}
