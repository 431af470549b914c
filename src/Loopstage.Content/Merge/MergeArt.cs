/*
 * Paints the merge game's pieces from geometric shapes and keeps the finished sprites for the life
 * of the process. The first read of Pieces paints all levels in parallel under a lock, and later
 * reads return the same array. PaintPiece takes a level's row from Looks, sizes a square canvas
 * from Radius and paints from back to front: parts behind the body, body, markings, face, crown,
 * gloss. The helpers share a centre and a body radius r in pixels, and give nearly all their
 * measures as fractions of r, so one drawing works at any size. Y grows downwards, so subtracting
 * from cy moves up.
 */
using System.Numerics;
using Loopstage.Content.Art.Painting;
using Loopstage.Engine.Gfx;
using ArtCanvas = Loopstage.Content.Art.Painting.Canvas;

namespace Loopstage.Content.Merge;

/// <summary>
/// The merge game's eleven characters, one per level: round bodies (their physics shape) with ears, beaks,
/// manes and crowns poking out, each in its own colour and growing with its level. Painted once, kept in memory.
/// </summary>
public static class MergeArt
{
    /// <summary>
    /// Radius and Looks are indexed by level up to this count, so both need a row for each level; a
    /// missing one makes the painting of Pieces throw.
    /// </summary>
    public const int Levels = 11;
    /// <summary>Body radius of each level in canvas units.</summary>
    public static readonly float[] Radius = [40, 52, 64, 78, 93, 110, 128, 148, 170, 194, 222];
    /// <summary>
    /// Triangular numbers, (level + 1) * (level + 2) / 2: level 3 gives 4 * 5 / 2 = 10.
    /// </summary>
    public static readonly int[] Score = [1, 3, 6, 10, 15, 21, 28, 36, 45, 55, 66];
    /// <summary>
    /// Indexed by level like Looks, so the two lists must be reordered together or a name lands on
    /// another character.
    /// </summary>
    public static readonly string[] Names = ["Pip", "Bloop", "Mimi", "Hopper", "Foxel", "Zorb", "Bruno", "Bolt", "Pando", "Leo", "Starla"];
    /// <summary>The picture is this much larger than the body, so ears and crowns have room.</summary>
    public const float PictureScale = 1.3f;

    /// <summary>
    /// Selects the drawing branches below. The level comes from the row's place in Looks, not from
    /// the numeric value here.
    /// </summary>
    private enum Kind { Chick, Drop, Cat, Frog, Fox, Alien, Bear, Robot, Panda, Lion, Star }

    /// <summary>
    /// Row index is the level. Body is the main fill and Dark the shaded rim, from which the
    /// outline colour is also derived.
    /// </summary>
    private static readonly (Kind Kind, string Body, string Dark)[] Looks =
    [
        (Kind.Chick, "#FFF07A", "#E8B420"),
        (Kind.Drop, "#56B8FF", "#2A6FD6"),
        (Kind.Cat, "#FF8FC8", "#D9508F"),
        (Kind.Frog, "#7EE06A", "#3B9E3A"),
        (Kind.Fox, "#FF9A3D", "#D0601A"),
        (Kind.Alien, "#B58CFF", "#7448D8"),
        (Kind.Bear, "#C8875A", "#8A5230"),
        (Kind.Robot, "#5EE0D2", "#2A9C9A"),
        (Kind.Panda, "#F4F4F8", "#B8BCCB"),
        (Kind.Lion, "#F0A030", "#B86A10"),
        (Kind.Star, "#FF6F7E", "#D23A62"),
    ];

    /// <summary>
    /// Null until every piece is painted, and read or written only while Gate is held.
    /// </summary>
    private static Sprite[]? _pieces;
    private static readonly object Gate = new();

    /// <summary>The pieces' pictures, level 0 first.</summary>
    public static Sprite[] Pieces
    {
        // The first caller pays for all the painting, and others arriving meanwhile wait at the
        // lock. Every caller gets the same array, so replacing an element would change it for all
        // of them.
        get
        {
            lock (Gate)
            {
                if (_pieces != null) return _pieces;
                var s = new Sprite[Levels];
                // Each iteration writes only its own slot, so the array needs no lock of its own.
                // PaintPiece must not read Pieces: a worker thread would wait for Gate while this
                // thread holds it and waits for the worker.
                Parallel.For(0, Levels, i => s[i] = PaintPiece(i));
                // Stored only after the loop has finished, so a failed painting leaves the field
                // null and the next read tries again.
                return _pieces = s;
            }
        }
    }

    /// <summary>
    /// Expects a level from 0 to Levels - 1; anything else throws an index error.
    /// </summary>
    public static Color BodyColor(int level) => Color.FromHex(Looks[level].Body);

    /// <summary>
    /// Runs on several threads at once, so it works on its own canvas and only reads the static
    /// tables.
    /// </summary>
    private static Sprite PaintPiece(int level)
    {
        var (kind, bodyHex, darkHex) = Looks[level];
        var body = Color.FromHex(bodyHex);
        var dark = Color.FromHex(darkHex);
        // Pixels follow the on-screen size (with a little headroom for large windows).
        var size = (int)MathF.Ceiling(Radius[level] * 2 * PictureScale * 1.15f);
        // Level 0 gives 40 * 2 * 1.3 * 1.15 = 119.6, rounded up to 120 pixels a side.
        var c = new ArtCanvas(size, size);
        var cx = size / 2f;
        var cy = size / 2f;
        // Undoes PictureScale to get the body radius in pixels: 60 / 1.3 is about 46 for level 0.
        // It is larger than Radius because of the 1.15 headroom.
        var r = size / 2f / PictureScale;
        var outline = ColorMath.Darken(dark, 0.45f);
        // The outline grows with the piece, about 3.2 pixels at level 0 and 17.9 at level 10; the
        // floor of 2.5 would matter only for bodies under about 36 pixels in radius.
        var ow = MathF.Max(2.5f, r * 0.07f);

        // Behind the body: ears, mane, crown rays.
        var behind = BehindShape(kind, cx, cy, r);
        if (behind != null)
        {
            // The grown copy goes down first, so the real shape covers its middle and leaves a rim
            // of width ow. The body disc and the crown use the same method.
            c.Fill(behind.Grow(ow), outline);
            c.Fill(behind, kind == Kind.Lion ? Paint_(Color.FromHex("#D2452A"), Color.FromHex("#8E2416"), cx, cy, r * 1.3f) : Paint_(body, dark, cx, cy, r * 1.3f));
            var inner = InnerEars(kind, cx, cy, r);
            if (inner != null) c.Fill(inner, kind == Kind.Panda ? Color.FromHex("#2B2B3A") : ColorMath.Lighten(Color.FromHex("#FFB3C8"), 0.1f));
        }

        // Painted after the ears and mane, so it hides their inner ends and they seem to grow from
        // behind the body.
        var disc = new Circle(cx, cy, r);
        c.Shadow(disc, 0, r * 0.06f, r * 0.08f, new Color(0, 0, 0, 0.35f));
        c.Fill(disc.Grow(ow), outline);
        // The gradient centre lies up and to the left, like the gloss. The body's farthest point
        // is about 1.53r from it, just short of the 1.6r where the dark colour is reached in full.
        c.Fill(disc, Paint.Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.6f,
            (0, ColorMath.Lighten(body, 0.35f)), (0.45f, body), (1, dark)));

        // Order matters here: the panda's eye patches and the robot's visor must lie under the
        // eyes, and the crown is painted over the head.
        PaintMarkings(c, kind, cx, cy, r, body, dark);
        PaintFace(c, kind, level, cx, cy, r);
        PaintFront(c, kind, cx, cy, r, outline, ow);

        // Gloss: a soft highlight on the upper left.
        c.Fill(new Ellipse(cx - r * 0.38f, cy - r * 0.52f, r * 0.3f, r * 0.16f, -0.6f), new Color(1, 1, 1, 0.55f), 1, r * 0.05f);
        // The texture name counts from 1, so level 0 becomes "merge-piece-1".
        var tex = c.ToTexture("merge-piece-" + (level + 1));
        return new Sprite(tex, tex.Name);
    }

    /// <summary>
    /// Radial shading for the parts behind the body, with its bright centre 0.3 of the given radius
    /// above cy. Callers pass r * 1.3, so the colour runs on past the body's edge.
    /// </summary>
    private static Paint Paint_(Color light, Color dark, float cx, float cy, float r) =>
        Paint.Radial(cx, cy - r * 0.3f, r, (0, ColorMath.Lighten(light, 0.15f)), (1, dark));

    /// <summary>
    /// Returns the parts that stick out from behind the body as one joined shape, so a single
    /// outline surrounds them without seams where they overlap. Drop and Star have none and give
    /// null.
    /// </summary>
    private static Shape? BehindShape(Kind kind, float cx, float cy, float r)
    {
        switch (kind)
        {
            case Kind.Cat:
            case Kind.Fox:
                // Stretches only the ear tips: a fox's tips stand 1.25 times as far above the
                // centre as a cat's, on the same base.
                var k = kind == Kind.Fox ? 1.25f : 1f;
                return new Polygon(P(cx - r * 0.85f, cy - r * 0.35f), P(cx - r * 0.62f, cy - r * 1.18f * k), P(cx - r * 0.15f, cy - r * 0.8f))
                    .Or(new Polygon(P(cx + r * 0.85f, cy - r * 0.35f), P(cx + r * 0.62f, cy - r * 1.18f * k), P(cx + r * 0.15f, cy - r * 0.8f)));
            case Kind.Bear:
            case Kind.Panda:
                return new Circle(cx - r * 0.7f, cy - r * 0.72f, r * 0.34f).Or(new Circle(cx + r * 0.7f, cy - r * 0.72f, r * 0.34f));
            case Kind.Frog:
                return new Circle(cx - r * 0.45f, cy - r * 0.8f, r * 0.34f).Or(new Circle(cx + r * 0.45f, cy - r * 0.8f, r * 0.34f));
            case Kind.Lion:
                var parts = new List<Shape>();
                // Fourteen tufts, one about every 26 degrees. Neighbouring centres are some 0.44r
                // apart and each tuft is 0.6r wide, so they overlap into a closed ring.
                for (var i = 0; i < 14; i++)
                {
                    var a = i / 14f * MathF.Tau;
                    parts.Add(new Circle(cx + MathF.Cos(a) * r * 0.98f, cy + MathF.Sin(a) * r * 0.98f, r * 0.3f));
                }
                return new Union(parts.ToArray());
            case Kind.Alien:
                return new Capsule(cx, cy - r * 0.9f, cx + r * 0.25f, cy - r * 1.22f, r * 0.05f);
            case Kind.Robot:
                return new Capsule(cx, cy - r * 0.9f, cx, cy - r * 1.18f, r * 0.05f).Or(new RoundRect(cx - r, cy, r * 0.22f, r * 0.5f, r * 0.08f)).Or(new RoundRect(cx + r, cy, r * 0.22f, r * 0.5f, r * 0.08f));
            case Kind.Chick:
                return new Ellipse(cx - r * 0.05f, cy - r * 1.0f, r * 0.1f, r * 0.22f, 0.3f).Or(new Ellipse(cx + r * 0.12f, cy - r * 0.98f, r * 0.08f, r * 0.18f, -0.4f));
            default:
                return null;
        }
    }

    /// <summary>
    /// Asked for only when BehindShape gave a shape. The bear's inner circles are half the size of
    /// its ears, while the panda's match its ears exactly, so the dark fill covers them and only
    /// the outline remains.
    /// </summary>
    private static Shape? InnerEars(Kind kind, float cx, float cy, float r) => kind switch
    {
        Kind.Cat => new Polygon(P(cx - r * 0.7f, cy - r * 0.5f), P(cx - r * 0.6f, cy - r * 0.98f), P(cx - r * 0.3f, cy - r * 0.75f))
            .Or(new Polygon(P(cx + r * 0.7f, cy - r * 0.5f), P(cx + r * 0.6f, cy - r * 0.98f), P(cx + r * 0.3f, cy - r * 0.75f))),
        Kind.Bear => new Circle(cx - r * 0.7f, cy - r * 0.72f, r * 0.17f).Or(new Circle(cx + r * 0.7f, cy - r * 0.72f, r * 0.17f)),
        Kind.Panda => new Circle(cx - r * 0.7f, cy - r * 0.72f, r * 0.34f).Or(new Circle(cx + r * 0.7f, cy - r * 0.72f, r * 0.34f)),
        _ => null,
    };

    /// <summary>
    /// Adds what lies between the body and the face. Chick, Cat and Lion have no case and stay
    /// plain.
    /// </summary>
    private static void PaintMarkings(ArtCanvas c, Kind kind, float cx, float cy, float r, Color body, Color dark)
    {
        // Given to the fox, alien and frog fills to keep them within the body's circle.
        var clip = new Circle(cx, cy, r);
        switch (kind)
        {
            case Kind.Fox:
                c.Fill(new Ellipse(cx, cy + r * 0.45f, r * 0.75f, r * 0.55f), Color.FromHex("#FFF4E6"), 1, 0, clip);
                break;
            case Kind.Bear:
                c.Fill(new Ellipse(cx, cy + r * 0.3f, r * 0.38f, r * 0.28f), Color.FromHex("#F2D2B0"));
                break;
            case Kind.Panda:
                c.Fill(new Ellipse(cx - r * 0.36f, cy - r * 0.05f, r * 0.24f, r * 0.3f, 0.5f), Color.FromHex("#2B2B3A"));
                c.Fill(new Ellipse(cx + r * 0.36f, cy - r * 0.05f, r * 0.24f, r * 0.3f, -0.5f), Color.FromHex("#2B2B3A"));
                break;
            case Kind.Drop:
                c.Fill(new Circle(cx + r * 0.4f, cy + r * 0.45f, r * 0.12f), new Color(1, 1, 1, 0.3f));
                break;
            case Kind.Alien:
                // For i = 0, 1, 2 the spots sit at -0.55r, 0 and 0.55r across. The outer two are
                // raised by 0.1r, to 0.52r below the centre against 0.62r, so the row curves with
                // the body.
                for (var i = 0; i < 3; i++)
                    c.Fill(new Circle(cx + (i - 1) * r * 0.55f, cy + r * 0.62f + MathF.Abs(i - 1) * -r * 0.1f, r * 0.1f), ColorMath.Darken(body, 0.2f), 1, 0, clip);
                break;
            case Kind.Robot:
                // Centred at the height PaintFace uses for the robot's eyes, 0.05r above the
                // middle; move both together.
                c.Fill(new RoundRect(cx, cy - r * 0.05f, r * 1.3f, r * 0.62f, r * 0.25f), Color.FromHex("#1D2740"));
                c.Fill(new RoundRect(cx, cy + r * 0.58f, r * 0.7f, r * 0.12f, r * 0.05f), ColorMath.Darken(dark, 0.2f));
                break;
            case Kind.Star:
                c.Fill(new Circle(cx, cy, r * 0.92f).Edge(r * 0.08f), new Color(1, 0.95f, 0.7f, 0.5f));
                // Little stars about her face.
                foreach (var (sx, sy, sr) in new[] { (-0.62f, -0.45f, 0.13f), (0.66f, -0.38f, 0.1f), (0.5f, 0.62f, 0.09f), (-0.5f, 0.6f, 0.07f) })
                    c.Fill(StarShape(cx + sx * r, cy + sy * r, sr * r), Color.FromHex("#FFF3A0"));
                break;
            case Kind.Frog:
                c.Fill(new Ellipse(cx, cy + r * 0.5f, r * 0.6f, r * 0.38f), ColorMath.Lighten(body, 0.4f), 1, 0, clip);
                break;
        }
    }

    private static void PaintFace(ArtCanvas c, Kind kind, int level, float cx, float cy, float r)
    {
        var ink = Color.FromHex("#1E1633");
        // The frog's eyes use nearly the same centres as the bumps from BehindShape, so changing
        // one means changing the other.
        var eyeY = kind switch { Kind.Frog => cy - r * 0.78f, Kind.Robot => cy - r * 0.05f, _ => cy - r * 0.08f };
        var eyeDx = kind switch { Kind.Frog => r * 0.45f, Kind.Drop => r * 0.3f, _ => r * 0.36f };
        // Levels 0 to 2 get eyes 15 percent larger: the chick has 0.16 * 1.15 = 0.184r, the drop
        // 0.2 * 1.15 = 0.23r, and levels from 3 up 0.16r.
        var eyeR = r * (kind == Kind.Drop ? 0.2f : 0.16f) * (level < 3 ? 1.15f : 1f);

        if (kind == Kind.Alien)
        {
            // One big eye.
            c.Fill(new Circle(cx, eyeY - r * 0.05f, r * 0.34f), Color.White);
            c.Fill(new Circle(cx + r * 0.05f, eyeY, r * 0.2f), Color.FromHex("#3A1D6E"));
            c.Fill(new Circle(cx + r * 0.12f, eyeY - r * 0.08f, r * 0.07f), Color.White);
        }
        else if (kind == Kind.Robot)
        {
            var glow = Color.FromHex("#7CF0FF");
            // Both glows come before the solid eyes, so the light spreads around them without
            // washing over them.
            c.Glow(new Circle(cx - eyeDx, eyeY, eyeR * 0.8f), r * 0.12f, glow, 0.8f);
            c.Glow(new Circle(cx + eyeDx, eyeY, eyeR * 0.8f), r * 0.12f, glow, 0.8f);
            c.Fill(new Circle(cx - eyeDx, eyeY, eyeR * 0.7f), glow);
            c.Fill(new Circle(cx + eyeDx, eyeY, eyeR * 0.7f), glow);
        }
        else
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var ex = cx + side * eyeDx;
                if (kind == Kind.Frog) c.Fill(new Circle(ex, eyeY, eyeR * 1.35f), Color.White);
                if (kind == Kind.Lion && level % 2 == 0)
                {
                    c.Fill(new Arc(ex, eyeY + eyeR * 0.3f, eyeR * 0.8f, eyeR * 0.45f, MathF.PI * 1.1f, MathF.PI * 0.8f), ink);
                    continue;
                }
                // The panda's eye is white with a smaller dark pupil on top, because a dark eye
                // would vanish in its dark patch. Other kinds drawn here get a plain dark eye.
                c.Fill(new Ellipse(ex, eyeY, eyeR * 0.85f, eyeR), kind == Kind.Panda ? Color.White : ink);
                if (kind == Kind.Panda) c.Fill(new Circle(ex, eyeY, eyeR * 0.55f), ink);
                c.Fill(new Circle(ex - eyeR * 0.3f, eyeY - eyeR * 0.35f, eyeR * 0.32f), Color.White);
            }
        }

        // Cheeks.
        if (kind != Kind.Robot)
        {
            var blush = new Color(1f, 0.35f, 0.5f, 0.45f);
            c.Fill(new Ellipse(cx - r * 0.58f, cy + r * 0.2f, r * 0.15f, r * 0.09f), blush, 1, r * 0.04f);
            c.Fill(new Ellipse(cx + r * 0.58f, cy + r * 0.2f, r * 0.15f, r * 0.09f), blush, 1, r * 0.04f);
        }

        // Mouth.
        var my = cy + r * (kind == Kind.Frog ? 0.15f : 0.25f);
        switch (kind)
        {
            case Kind.Chick:
                c.Fill(new Polygon(P(cx - r * 0.2f, my - r * 0.1f), P(cx + r * 0.2f, my - r * 0.1f), P(cx, my + r * 0.16f)), Color.FromHex("#FF8A2A"));
                break;
            case Kind.Cat:
            case Kind.Fox:
                c.Fill(new Ellipse(cx, my - r * 0.1f, r * 0.08f, r * 0.055f), ink);
                c.Fill(new Arc(cx - r * 0.1f, my, r * 0.1f, r * 0.05f, 0, MathF.PI), ink);
                c.Fill(new Arc(cx + r * 0.1f, my, r * 0.1f, r * 0.05f, 0, MathF.PI), ink);
                break;
            case Kind.Bear:
            case Kind.Panda:
                c.Fill(new Ellipse(cx, my - r * 0.02f, r * 0.1f, r * 0.07f), ink);
                // The arc starts at 0.15π and sweeps 0.7π, so its middle is at 0.5π, straight
                // down, which makes a smile.
                c.Fill(new Arc(cx, my + r * 0.02f, r * 0.14f, r * 0.05f, MathF.PI * 0.15f, MathF.PI * 0.7f), ink);
                break;
            case Kind.Robot:
                break;
            case Kind.Star:
            case Kind.Lion:
                // Taking the upper circle from the lower one leaves a crescent, and the ellipse
                // trims its ends. On the centre line the mouth runs from my to my + 0.18r.
                c.Fill(new Ellipse(cx, my + r * 0.04f, r * 0.2f, r * 0.14f).And(new Circle(cx, my - r * 0.12f, r * 0.3f).Minus(new Circle(cx, my - r * 0.3f, r * 0.3f))), ink);
                c.Fill(new Ellipse(cx, my + r * 0.14f, r * 0.1f, r * 0.05f), Color.FromHex("#FF6F8A"));
                break;
            default:
                // Serves Drop, Frog and Alien; the robot has its own empty case so that it does
                // not get this smile.
                c.Fill(new Arc(cx, my - r * 0.08f, r * 0.18f, r * 0.06f, MathF.PI * 0.15f, MathF.PI * 0.7f), ink);
                break;
        }
    }

    private static void PaintFront(ArtCanvas c, Kind kind, float cx, float cy, float r, Color outline, float ow)
    {
        if (kind != Kind.Star && kind != Kind.Lion) return;
        // A crown for the top two.
        var top = cy - r * 0.78f;
        // The star's crown is wider and taller than the lion's. Its base corners, 0.45r out and
        // 0.78r up, are about 0.9r from the centre and so rest on the head.
        var w = r * (kind == Kind.Star ? 0.9f : 0.7f);
        var h = r * (kind == Kind.Star ? 0.42f : 0.36f);
        var crown = new Polygon(P(cx - w / 2, top), P(cx - w / 2, top - h), P(cx - w / 4, top - h * 0.55f), P(cx, top - h * 1.1f),
            P(cx + w / 4, top - h * 0.55f), P(cx + w / 2, top - h), P(cx + w / 2, top));
        c.Fill(crown.Grow(ow), outline);
        c.Fill(crown, Paint.Linear(0, top - h, 0, top, Color.FromHex("#FFF07A"), Color.FromHex("#F0A818")));
        c.Fill(new Circle(cx, top - h * 0.35f, r * 0.07f), Color.FromHex("#FF4F7B"));
    }

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// Walks ten corners in steps of 36 degrees, switching between the full radius and 0.45 of it.
    /// Starting at -90 degrees puts the first point straight up, at (x, y - r).
    /// </summary>
    private static Shape StarShape(float x, float y, float r)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var k = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = new Vector2(x + MathF.Cos(a) * k, y + MathF.Sin(a) * k);
        }
        return new Polygon(pts);
    }
}
