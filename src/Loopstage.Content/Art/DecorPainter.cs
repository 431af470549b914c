/*
 * Paints the pictures around the characters for one style: floor, sign, prop, overlay frames and,
 * for some styles, shadow figures. Decor asks the painted store for them and passes a callback
 * that paints them on demand; PaintDecor does the painting, with one parallel job per picture.
 * Each job builds its own canvas and ends in Done, which makes the named sprite. The store deals
 * in a flat array, so the order in which Decor packs the pictures and the order in which it
 * unpacks them must stay the same.
 */
using System.Numerics;
using Loopstage.Content.Art.Painting;
using Loopstage.Content.Styles;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art;

/// <summary>
/// The stage's pictures besides its characters: the floor, the title sign and the props, each with a
/// dark twin; the dark look's overlay frames; the horror figures. All small, painted at half the display size.
/// </summary>
internal static class DecorPainter
{
    /// <summary>
    /// Sizes in painted pixels. At half a pixel per unit, the floor's 532 by 60 covers 1064 by 120
    /// units on the stage.
    /// </summary>
    public const int FloorWidth = 532, FloorHeight = 60;
    public const int SignWidth = 300, SignHeight = 76;
    public const int PropWidth = 60, PropHeight = 110;
    public const int OverlayWidth = 270, OverlayHeight = 480;
    /// <summary>
    /// Sets how many frames are painted and also where Decor splits the stored array, so both
    /// follow a change here.
    /// </summary>
    public const int OverlayFrameCount = 6;
    /// <summary>Decor pictures are shown at twice their pixel size.</summary>
    public const float PixelsPerUnit = 0.5f;

    /// <summary>The style's decor, read from the painted store or painted (and stored).</summary>
    public static StageDecor Decor(string key)
    {
        // An unknown style key counts as having no horror figures. The number 3 must agree with
        // the array size in PaintDecor, or the length check below fails.
        var horrors = StyleTable.Find(key)?.HasHorror == true ? 3 : 0;
        var all = PaintedStore.GetMany(PaintedStore.StyleGroup(key), "decor", () =>
        {
            var d = PaintDecor(key);
            // This order is the layout read back below: six default and dark pictures in pairs,
            // then the overlay frames, then the horrors.
            return [d.Floor.Default, d.Floor.Dark, d.Sign.Default, d.Sign.Dark, d.Prop.Default, d.Prop.Dark, .. d.OverlayFrames, .. d.Horror];
        });
        // Expects 12 pictures, or 15 with horrors. Any other count would put pictures in the wrong
        // slots, so the decor is painted afresh and returned directly.
        if (all.Length != 6 + OverlayFrameCount + horrors) return PaintDecor(key);
        // Overlay frames are entries 6 to 11 and the rest are horrors, which gives an empty array
        // for a style without them.
        return new StageDecor
        {
            Floor = new StaticPicture("Floor", all[0], all[1]),
            Sign = new StaticPicture("Sign", all[2], all[3]),
            Prop = new StaticPicture("Prop", all[4], all[5]),
            OverlayFrames = all[6..(6 + OverlayFrameCount)],
            Horror = all[(6 + OverlayFrameCount)..],
        };
    }

    public static StageDecor PaintDecor(string key)
    {
        var pal = StylePalette.For(key);
        // May be null for an unknown key; the jobs then fall back to a speaker, sparks and no
        // horrors.
        var style = StyleTable.Find(key);
        Sprite? floor = null, floorDark = null, sign = null, signDark = null, prop = null, propDark = null;
        var overlay = new Sprite[OverlayFrameCount];
        var horror = new Sprite[style?.HasHorror == true ? 3 : 0];
        // Each job writes only its own variable or array slot, so the jobs need no lock and can
        // finish in any order.
        var jobs = new List<Action>
        {
            () => floor = Floor(pal, false), () => floorDark = Floor(pal, true),
            () => sign = Sign(pal, false), () => signDark = Sign(pal, true),
            () => prop = Prop(pal, style?.Props ?? PropKind.Speaker, false), () => propDark = Prop(pal, style?.Props ?? PropKind.Speaker, true),
        };
        // The copy f matters: the lambdas run after the loop, and if they captured i they would
        // all see its final value, 6, which is past the end of the array.
        for (var i = 0; i < overlay.Length; i++) { var f = i; jobs.Add(() => overlay[f] = Overlay(pal, style?.Overlay ?? OverlayKind.Sparks, f)); }
        for (var i = 0; i < horror.Length; i++) { var f = i; jobs.Add(() => horror[f] = Horror(pal, f)); }
        // Returns once every job is done, so the variables below are filled. If a job throws, the
        // exception surfaces here and no half-filled decor is built.
        Parallel.ForEach(jobs, j => j());
        return new StageDecor
        {
            Floor = new StaticPicture("Floor", floor!, floorDark!),
            Sign = new StaticPicture("Sign", sign!, signDark!),
            Prop = new StaticPicture("Prop", prop!, propDark!),
            OverlayFrames = overlay,
            Horror = horror,
        };
    }

    private static Sprite Done(Canvas c, string name) { var t = c.ToTexture(name); return new Sprite(t, name, PixelsPerUnit); }

    private static Sprite Floor(StylePalette pal, bool dark)
    {
        const int w = FloorWidth, h = FloorHeight;
        var c = new Canvas(w, h);
        // The stage surface runs from about y 3 to 40 and the front board from 20 to 54. The board
        // is painted first, so only its lower 14 pixels show as the stage's edge.
        var top = new RoundRect(w / 2f, h * 0.36f, w - 4, h * 0.62f, h * 0.3f);
        var front = new RoundRect(w / 2f, h * 0.62f, w - 10, h * 0.56f, h * 0.22f);
        if (!dark)
        {
            var wood = ColorMath.Mix(pal.Floor, Color.FromHex("#7A4B2A"), 0.35f);
            c.Fill(front, Paint.Linear(0, h * 0.4f, 0, h, ColorMath.Darken(wood, 0.35f), ColorMath.Darken(wood, 0.6f)));
            c.Fill(top, Paint.Linear(0, 0, 0, h * 0.7f, ColorMath.Lighten(wood, 0.25f), wood));
            // Plank seams every 32 pixels, from 32 to 512, kept within the rounded surface.
            for (var x = 32; x < w; x += 32) c.Fill(new Capsule(x, 4, x, h * 0.62f, 0.7f), ColorMath.Darken(wood, 0.3f), 0.5f, 0, top);
            c.Stroke(top, 2, ColorMath.Lighten(pal.Glow, 0.3f), 0.7f);
        }
        else
        {
            c.Fill(front, Paint.Linear(0, h * 0.4f, 0, h, ColorMath.Darken(pal.DarkBottom, 0.3f), pal.DarkTop));
            c.Fill(top, Paint.Linear(0, 0, 0, h * 0.7f, ColorMath.Mix(pal.DarkBottom, pal.Accent, 0.2f), pal.DarkBottom));
            // A row of 13 small lights, from x 20 to 500, replaces the planks in the dark twin.
            for (var x = 20; x < w; x += 40) c.Fill(new Circle(x, h * 0.66f, 3), pal.Accent, 0.9f, 1);
            c.Glow(top.Edge(2), 6, pal.Accent, 0.7f);
            c.Stroke(top, 2, ColorMath.Lighten(pal.Accent, 0.4f));
        }
        return Done(c, $"{pal.Key}_floor{(dark ? "_dark" : "")}");
    }

    private static Sprite Sign(StylePalette pal, bool dark)
    {
        const int w = SignWidth, h = SignHeight;
        var c = new Canvas(w, h);
        // Kept a few pixels inside the canvas, which leaves room for the shadow and the glow
        // around it.
        var board = new RoundRect(w / 2f, h / 2f, w - 10, h - 12, 20);
        if (!dark)
        {
            c.Shadow(board, 0, 3, 4, pal.Outline.WithAlpha(0.5f));
            c.Fill(board, Paint.Linear(0, 0, 0, h, ColorMath.Mix(pal.SkyTop, pal.Outline, 0.35f), ColorMath.Mix(pal.SkyTop, pal.Outline, 0.65f)));
            c.Stroke(board, 4, pal.Glow);
            for (var i = 0; i < 16; i++)
            {
                // Dividing by 15, the number of gaps between 16 bulbs, puts the first at x 16 and
                // the last at 284.
                var x = 16 + i * (w - 32) / 15f;
                c.Fill(new Circle(x, 9, 3), Color.FromHex("#FFE9A0"));
                c.Fill(new Circle(x, h - 9, 3), Color.FromHex("#FFE9A0"));
            }
        }
        else
        {
            c.Fill(board, ColorMath.Darken(pal.DarkTop, 0.2f), 0.92f);
            c.Glow(board.Edge(3), 10, pal.Accent, 0.8f);
            c.Stroke(board, 3, ColorMath.Lighten(pal.Accent, 0.5f));
        }
        return Done(c, $"{pal.Key}_sign{(dark ? "_dark" : "")}");
    }

    private static Sprite Prop(StylePalette pal, PropKind kind, bool dark)
    {
        const int w = PropWidth, h = PropHeight;
        var c = new Canvas(w, h);
        var body = dark ? ColorMath.Mix(pal.DarkTop, pal.DarkBottom, 0.5f) : ColorMath.Mix(pal.Floor, pal.Outline, 0.4f);
        // The two colours that separate the twins; most shapes are shared, so the prop does not
        // move when the look switches.
        var lit = dark ? pal.Accent : pal.Glow;
        switch (kind)
        {
            case PropKind.Speaker:
            {
                var box = new RoundRect(w / 2f, h * 0.55f, w - 8, h * 0.86f, 6);
                c.Fill(box, Paint.Linear(0, 0, w, 0, ColorMath.Lighten(body, 0.15f), ColorMath.Darken(body, 0.2f)));
                c.Stroke(box, 2, pal.Outline);
                foreach (var (cy, r) in new[] { (h * 0.36f, 11f), (h * 0.7f, 17f) })
                {
                    c.Fill(new Circle(w / 2f, cy, r), ColorMath.Darken(body, 0.5f));
                    c.Stroke(new Circle(w / 2f, cy, r), 2.5f, lit, dark ? 0.9f : 0.6f);
                    c.Fill(new Circle(w / 2f, cy, r * 0.35f), lit, dark ? 0.9f : 0.5f);
                }
                break;
            }
            case PropKind.Lamp:
            {
                c.Fill(new Capsule(w / 2f, h - 6, w / 2f, 26, 3), body);
                c.Fill(new Ellipse(w / 2f, h - 5, 14, 4), body);
                // The glow lies under the bulb, and the cap goes on last over its top.
                c.Glow(new Circle(w / 2f, 20, 12), 18, lit, dark ? 0.9f : 0.6f);
                c.Fill(new Circle(w / 2f, 20, 11), ColorMath.Lighten(lit, 0.4f));
                c.Fill(new RoundRect(w / 2f, 8, 28, 8, 3), body);
                break;
            }
            case PropKind.Crystal:
            {
                var col = dark ? pal.Accent : ColorMath.Lighten(pal.SkyTop, 0.3f);
                // Each entry is base position, height and lean. The lean times the height shifts
                // the top sideways: the third shard is 66 high and leans 0.25, so its tip moves
                // 16.5 pixels right. The tall middle one is first, so the side ones overlap it.
                foreach (var (x, hh, tilt) in new[] { (w * 0.5f, h * 0.85f, 0f), (w * 0.25f, h * 0.5f, -0.3f), (w * 0.76f, h * 0.6f, 0.25f) })
                {
                    var shard = new Polygon(new Vector2(x - 9, h - 4), new Vector2(x - 9 + tilt * hh, h - hh + 10), new Vector2(x + tilt * hh, h - hh), new Vector2(x + 9 + tilt * hh, h - hh + 10), new Vector2(x + 9, h - 4));
                    if (dark) c.Glow(shard, 8, col, 0.6f);
                    c.Fill(shard, Paint.Linear(x - 9, 0, x + 9, 0, ColorMath.Lighten(col, 0.5f), ColorMath.Darken(col, 0.3f)), dark ? 0.9f : 0.85f);
                }
                break;
            }
            // Any kind without a case of its own becomes a potted plant.
            default:
            {
                var leaf = dark ? ColorMath.Mix(pal.DarkBottom, pal.Accent, 0.4f) : ColorMath.Hsv(120 + pal.HueShift, 0.55f, 0.6f);
                for (var i = 0; i < 5; i++)
                {
                    // Five leaves fan out around straight up in steps of 0.42 radians. Adding a
                    // quarter turn to the ellipse's angle points its long axis outwards. The pot
                    // follows and covers the stems.
                    var a = -MathF.PI / 2 + (i - 2) * 0.42f;
                    c.Fill(new Ellipse(w / 2f + MathF.Cos(a) * 18, h * 0.5f + MathF.Sin(a) * 26, 8, 22, a + MathF.PI / 2), leaf);
                }
                var pot = new Polygon(new Vector2(w * 0.22f, h * 0.66f), new Vector2(w * 0.78f, h * 0.66f), new Vector2(w * 0.68f, h - 3), new Vector2(w * 0.32f, h - 3));
                c.Fill(pot, dark ? body : ColorMath.Mix(pal.Floor, Color.FromHex("#C8683A"), 0.5f));
                c.Stroke(pot, 2, dark ? pal.Accent : pal.Outline, 0.8f);
                break;
            }
        }
        return Done(c, $"{pal.Key}_prop{(dark ? "_dark" : "")}");
    }

    private static Sprite Overlay(StylePalette pal, OverlayKind kind, int frame)
    {
        const int w = OverlayWidth, h = OverlayHeight;
        var c = new Canvas(w, h);
        // Seeded by style and frame, so a picture does not depend on which parallel job runs
        // first. Draws are taken in sequence: an added or reordered Range call changes everything
        // after it in that frame.
        var rng = new Rng($"{pal.Key}/overlay/{frame}");
        var light = ColorMath.Lighten(pal.Accent, 0.3f);
        switch (kind)
        {
            case OverlayKind.Rain:
                for (var i = 0; i < 70; i++)
                {
                    var x = rng.Range(0, w); var y = rng.Range(0, h); var l = rng.Range(10, 22);
                    // Drops slant left as they fall: one 20 pixels long ends 5 pixels further
                    // left.
                    c.Fill(new Capsule(x, y, x - l * 0.25f, y + l, 0.7f), light, rng.Range(0.25f, 0.55f));
                }
                break;
            case OverlayKind.Snow:
                for (var i = 0; i < 60; i++) c.Fill(new Circle(rng.Range(0, w), rng.Range(0, h), rng.Range(1, 3)), Color.White, rng.Range(0.4f, 0.85f), 1);
                break;
            case OverlayKind.Embers:
                for (var i = 0; i < 40; i++)
                {
                    // Embers keep to the lower four fifths of the picture, while the sparks of the
                    // default case keep to the upper 70 percent.
                    var x = rng.Range(0, w); var y = rng.Range(h * 0.2f, h);
                    c.Glow(new Circle(x, y, 1.5f), 5, pal.Accent, 0.6f);
                    c.Fill(new Circle(x, y, 1.3f), light);
                }
                break;
            default:
                for (var i = 0; i < 30; i++)
                {
                    var x = rng.Range(0, w); var y = rng.Range(0, h * 0.7f); var r = rng.Range(2, 5);
                    c.Glow(new Circle(x, y, r * 0.5f), r * 2, pal.Accent, 0.5f);
                    // Two thin bars joined into one shape make a plus, so the crossing is not
                    // painted twice.
                    c.Fill(new Capsule(x - r, y, x + r, y, 0.6f).Or(new Capsule(x, y - r, x, y + r, 0.6f)), Color.White, 0.9f);
                }
                break;
        }
        return Done(c, $"{pal.Key}_overlay_{frame}");
    }

    /// <summary>Shadows with glowing eyes: two watchers peeking from the sides and one tall figure far behind.</summary>
    private static Sprite Horror(StylePalette pal, int index)
    {
        // Index 2 is the tall figure on an upright canvas. Indexes 0 and 1 share the wide watcher
        // shape and differ in eye colour.
        int w = index == 2 ? 120 : 160, h = index == 2 ? 220 : 120;
        var c = new Canvas(w, h);
        var shadow = ColorMath.Darken(pal.DarkTop, 0.4f);
        var eye = Color.FromHex(index == 1 ? "#FF2A2A" : "#FFF27A");
        Shape body;
        float ey, spacing;
        if (index == 2)
        {
            // Head and body melt together, the arms are simply added. The body runs 20 pixels past
            // the bottom of the canvas, so no lower edge is visible.
            body = new Circle(w / 2f, 50, 34).Blend(new Capsule(w / 2f, 90, w / 2f, h + 20, 30, 44), 14)
                .Or(new Capsule(w / 2f - 30, 100, w / 2f - 50, 200, 8)).Or(new Capsule(w / 2f + 30, 100, w / 2f + 52, 196, 8));
            ey = 48; spacing = 12;
        }
        else
        {
            // The body's lower edge falls outside the canvas (86 + 72 is more than 120), which
            // makes the watcher seem to rise from below.
            body = new Ellipse(w / 2f, h * 0.72f, w * 0.46f, h * 0.6f).Or(new Circle(w * 0.28f, h * 0.38f, 20)).Or(new Circle(w * 0.7f, h * 0.34f, 24));
            ey = h * 0.52f; spacing = 22;
        }
        c.Fill(body, shadow, 0.92f, 3);
        foreach (var side in new[] { -1f, 1f })
        {
            // The tilt changes sign with the side, so the two eyes mirror each other.
            var e = new Ellipse(w / 2f + side * spacing, ey, 7, 4.5f, side * 0.25f);
            c.Glow(e, 12, eye, 0.9f);
            c.Fill(e, ColorMath.Lighten(eye, 0.5f));
        }
        return Done(c, $"{pal.Key}_horror_{index}");
    }
}
