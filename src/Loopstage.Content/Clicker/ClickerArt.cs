/*
 * Paints the clicker's pictures in code and shares one finished set among its callers. Get holds a
 * lock while PaintAll runs on first use, then returns the cached instance. PaintAll queues the
 * level and item pictures as jobs, runs them in parallel, and paints the coin and the lock
 * afterwards on the calling thread. A zero-based level picks the matching row of Cast and Stages
 * and the matching slot of the sprite arrays, while texture names count from one.
 */
using System.Numerics;
using Loopstage.Content.Art;
using Loopstage.Content.Art.Painting;
using Loopstage.Engine.Gfx;
using Canvas = Loopstage.Content.Art.Painting.Canvas;
using Color = Loopstage.Engine.Gfx.Color;

namespace Loopstage.Content.Clicker;

/// <summary>The clicker's pictures: one singer per level (rest and pressed), its list head, its stage, the shop icons and the bonus coin.</summary>
public sealed class ClickerArt
{
    /// <summary>
    /// Cast and Stages need at least this many rows, since both are indexed by level; raising the
    /// count without adding rows makes PaintAll throw.
    /// </summary>
    public const int Levels = 8;
    /// <summary>
    /// ItemIcon draws indexes 0 to 4 by their own cases and anything else as the record, so a
    /// seventh item without a new case would repeat the record.
    /// </summary>
    public const int ItemCount = 6;
    /// <summary>Characters are painted at 1.5 pixels a unit, so the doubled rest scale on a tall screen stays sharp.</summary>
    public const float CharacterPixelsPerUnit = 1.5f;

    /// <summary>
    /// The arrays belong to the shared instance, so replacing an element changes the picture for
    /// everyone who holds it.
    /// </summary>
    public required Sprite[] Rest { get; init; }
    public required Sprite[] Pressed { get; init; }
    public required Sprite[] ListHeads { get; init; }
    public required Sprite[] Backgrounds { get; init; }
    public required Sprite[] ItemIcons { get; init; }
    public required Sprite Coin { get; init; }
    public required Sprite Lock { get; init; }

    // From a sprout to a crown: each level's singer is a new person with a bigger presence.
    private static readonly (int Design, float Hue)[] Cast =
    {
        (21, 120), (1, 8), (2, 28), (12, 210), (16, 48), (17, 300), (18, 180), (7, 45),
    };

    // Stage colours per level (top, bottom, light): dawn to a golden hall.
    private static readonly (string Top, string Bottom, string Light)[] Stages =
    {
        ("#7FD6A8", "#2F7D6B", "#E9FFD6"), ("#FF9A76", "#A8325E", "#FFE3C2"), ("#F6C85F", "#C0641F", "#FFF4C8"),
        ("#6FA8FF", "#2C3C9E", "#D6E6FF"), ("#FFD36E", "#E0608A", "#FFF2D0"), ("#B57CFF", "#3D1F7A", "#F1DCFF"),
        ("#5FE3E0", "#16607A", "#D8FFFB"), ("#FFE07A", "#7A3A12", "#FFF7D6"),
    };

    /// <summary>
    /// Guarded by Gate. It stays null if painting throws, so the next Get paints again from the
    /// start.
    /// </summary>
    private static ClickerArt? _cached;
    private static readonly object Gate = new();

    /// <summary>
    /// The first call blocks until the whole set is painted, and callers arriving meanwhile wait
    /// instead of painting twice. Paint jobs must not call Get: a worker thread would wait for the
    /// lock whose holder is waiting for that worker.
    /// </summary>
    public static ClickerArt Get()
    {
        lock (Gate) return _cached ??= PaintAll();
    }

    private static ClickerArt PaintAll()
    {
        var palette = StylePalette.For("CLICKER") with { HueShift = 0, Saturation = 0.74f, Value = 0.96f };
        var rest = new Sprite[Levels];
        var pressed = new Sprite[Levels];
        var heads = new Sprite[Levels];
        var backgrounds = new Sprite[Levels];
        var items = new Sprite[ItemCount];
        var jobs = new List<Action>();
        for (var i = 0; i < Levels; i++)
        {
            // A for loop has one variable for its whole run, and the jobs start after it ends.
            // Without this copy they would see i as 8 and index past the arrays.
            var level = i;
            var design = CharacterDesign.Get(Cast[i].Design, palette) with { Hue = Cast[i].Hue };
            // One job paints a level's three character pictures in turn, so its painter stays with
            // a single thread. With a background job per level and one per item, that makes 8 + 8
            // + 6 = 22 jobs.
            jobs.Add(() =>
            {
                var painter = new CharacterPainter(design, palette);
                rest[level] = CharacterSprite(painter, new FaceState(1, false), 1f, 1f, $"clicker_{level + 1}_rest");
                pressed[level] = CharacterSprite(painter, new FaceState(3, false), 1.08f, 0.9f, $"clicker_{level + 1}_pressed");
                heads[level] = Head(painter, design, $"clicker_{level + 1}_head");
            });
            jobs.Add(() => backgrounds[level] = Background(level));
        }
        for (var i = 0; i < ItemCount; i++) { var k = i; jobs.Add(() => items[k] = ItemIcon(k)); }
        // Returns only when the jobs have finished, so the arrays are full before the instance is
        // built. They may run in any order and need no lock, because no two write the same slot.
        Parallel.ForEach(jobs, j => j());
        return new ClickerArt { Rest = rest, Pressed = pressed, ListHeads = heads, Backgrounds = backgrounds, ItemIcons = items, Coin = CoinSprite(), Lock = LockSprite() };
    }

    // The pressed picture is squashed about the feet, so the character sinks into the tap.
    private static Sprite CharacterSprite(CharacterPainter painter, FaceState face, float sx, float sy, string name)
    {
        var w = CharacterPainter.FrameWidth;
        var h = CharacterPainter.FrameHeight;
        var frame = new Canvas(w, h);
        painter.GroundShadow(frame, 1f, 0.3f);
        painter.Draw(frame, face);
        // The rest picture is used as painted, without a second resampling.
        if (sx == 1f && sy == 1f) return new Sprite(frame.ToTexture(name), name, CharacterPixelsPerUnit);
        var squashed = new Canvas(w, h);
        // Inverse map: destination (x, y) reads source ((x - cx) / sx + cx, (y - g) / sy + g).
        float cx = CharacterPainter.CenterX, g = CharacterPainter.GroundY;
        // The map's fixed point is (cx, g), which keeps the feet in place. With sx 1.08 and sy
        // 0.9, a pixel 54 right of cx reads the source 50 right of it, and one 90 above g reads
        // 100 above it. The shadow is already in the frame, so it is squashed too.
        squashed.DrawMapped(frame, 1 / sx, 0, cx - cx / sx, 0, 1 / sy, g - g / sy);
        return new Sprite(squashed.ToTexture(name), name, CharacterPixelsPerUnit);
    }

    private static Sprite Head(CharacterPainter painter, CharacterDesign design, string name)
    {
        const int size = 150;
        var full = new Canvas(CharacterPainter.FrameWidth, CharacterPainter.FrameHeight);
        painter.Draw(full, new FaceState(1, false));
        var c = new Canvas(size, size);
        var ring = new Circle(size / 2f, size / 2f, size / 2f - 4);
        c.Fill(ring, Paint.Radial(size / 2f, size * 0.4f, size * 0.6f, Color.FromHex("#FFFFFF"), Color.FromHex("#D9D2F2")));
        // Head and shoulders: the head's centre a little above the icon's middle.
        var scale = size * 0.42f / design.HeadRadius;
        // The frame row that lands on the icon's middle row, 75: oy + headY * scale = 75. It is
        // set by hand, so it has to follow if the painter places heads elsewhere.
        var headY = design.Head == HeadKind.Tall ? 182 : 176;
        var ox = size / 2f - CharacterPainter.CenterX * scale;
        var oy = size * 0.5f - headY * scale;
        // The scaled figure gets its own canvas so that copying it can be confined to the ring;
        // the rim is stroked last, over the cut edge.
        var inner = new Canvas(size, size);
        inner.DrawScaled(full, ox, oy, scale);
        c.Draw(inner, 0, 0, 1f, ring);
        c.Stroke(ring, 6, Color.FromHex("#FFFFFF"));
        return new Sprite(c.ToTexture(name), name);
    }

    private static Sprite Background(int level)
    {
        const int w = 360, h = 640;
        var (top, bottom, light) = Stages[level];
        var c = new Canvas(w, h);
        c.Clear(Paint.Linear(0, 0, 0, h, (0, Color.FromHex(top)), (1, Color.FromHex(bottom))));
        // A fixed seed per level (101, 118, up to 220) repeats the same lights on every run.
        // Adding or reordering NextDouble calls in the loop moves them all.
        var rng = new Random(101 + level * 17);
        var lightColor = Color.FromHex(light);
        // Soft lights drifting in the air, larger towards the bottom.
        for (var i = 0; i < 26; i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = (float)rng.NextDouble() * h;
            // At the top the radius runs from 6 to about 14.8, at the bottom from 6 to about 36.8.
            var r = 6 + (float)rng.NextDouble() * 22 * (0.4f + y / h);
            c.Fill(new Circle(x, y, r), lightColor, 0.08f + 0.14f * (float)rng.NextDouble(), r * 0.5f);
        }
        // A spotlight cone onto the singer and a round stage under it.
        c.Fill(new Polygon(new Vector2(w * 0.38f, 0), new Vector2(w * 0.62f, 0), new Vector2(w * 0.86f, h * 0.62f), new Vector2(w * 0.14f, h * 0.62f)),
            Paint.Linear(0, 0, 0, h * 0.62f, (0, lightColor with { A = 0.35f }), (1, lightColor with { A = 0.05f })), 1f, 10);
        // Spans about y 374 to 432, so the stage, filled after the cone, covers the cone's lower
        // edge at y 397.
        var stage = new Ellipse(w / 2f, h * 0.63f, w * 0.4f, h * 0.045f);
        c.Fill(stage.Move(0, 8), Color.Black, 0.25f, 8);
        c.Fill(stage, Paint.Linear(0, h * 0.6f, 0, h * 0.68f, lightColor, Color.FromHex(bottom)));
        c.Stroke(stage, 3, lightColor, 0.8f);
        return new Sprite(c.ToTexture($"clicker_bg_{level + 1}"), $"clicker_bg_{level + 1}");
    }

    private static Sprite ItemIcon(int k)
    {
        // The shapes below use fixed coordinates around (56, 56); changing this size resizes the
        // tile but not them.
        const int s = 112;
        var c = new Canvas(s, s);
        var ink = Color.FromHex("#2B1B3D");
        c.Fill(new RoundRect(s / 2f, s / 2f, s - 8, s - 8, 26), Paint.Linear(0, 0, 0, s, Color.FromHex("#FFF6E0"), Color.FromHex("#FFD9A8")));
        switch (k)
        {
            case 0: // microphone
                c.Fill(new Capsule(56, 70, 56, 92, 7), ink);
                c.Fill(new Circle(56, 44, 22), Color.FromHex("#B0B8C8"));
                c.Stroke(new Circle(56, 44, 22), 5, ink);
                c.Fill(new Capsule(40, 44, 72, 44, 2), ink, 0.4f);
                break;
            case 1: // drum
                c.Fill(new RoundRect(56, 64, 70, 40, 10), Color.FromHex("#E8413C"));
                c.Fill(new Ellipse(56, 44, 35, 11), Color.FromHex("#FFF8EC"));
                c.Stroke(new Ellipse(56, 44, 35, 11), 4, ink);
                c.Fill(new Capsule(30, 18, 50, 40, 4), Color.FromHex("#8A5A2B"));
                c.Fill(new Capsule(82, 18, 62, 40, 4), Color.FromHex("#8A5A2B"));
                break;
            case 2: // headphones
                c.Fill(new Arc(56, 58, 30, 9, MathF.PI, MathF.PI), ink);
                c.Fill(new RoundRect(27, 66, 20, 32, 8), Color.FromHex("#7C4DFF"));
                c.Fill(new RoundRect(85, 66, 20, 32, 8), Color.FromHex("#7C4DFF"));
                break;
            case 3: // keyboard
                c.Fill(new RoundRect(56, 58, 86, 40, 8), ink);
                // Keys 11 wide at steps of 13.6 leave 2.6 pixels of the dark body showing between
                // them.
                for (var i = 0; i < 6; i++) c.Fill(new RoundRect(22 + i * 13.6f, 60, 11, 30, 3), Color.White);
                // Black keys sit over the gaps between white ones. Skipping the third gives two
                // pairs, as on a piano from C to A.
                for (var i = 0; i < 5; i++) if (i != 2) c.Fill(new RoundRect(29 + i * 13.6f, 52, 7, 18, 2), ink);
                break;
            case 4: // amplifier
                c.Fill(new RoundRect(56, 58, 66, 72, 10), Color.FromHex("#3A3450"));
                c.Fill(new Circle(56, 64, 22), Color.FromHex("#1C1828"));
                c.Fill(new Circle(56, 64, 9), Color.FromHex("#6E6790"));
                c.Fill(new Circle(40, 32, 4), Color.FromHex("#FFC23D"));
                c.Fill(new Circle(56, 32, 4), Color.FromHex("#FFC23D"));
                break;
            default: // golden record
                c.Fill(new Circle(56, 56, 38), Paint.Radial(48, 46, 44, Color.FromHex("#FFF1A8"), Color.FromHex("#D99A1E")));
                c.Stroke(new Circle(56, 56, 26), 2, Color.FromHex("#A8700F"), 0.6f);
                c.Stroke(new Circle(56, 56, 18), 2, Color.FromHex("#A8700F"), 0.6f);
                c.Fill(new Circle(56, 56, 8), Color.FromHex("#E8413C"));
                break;
        }
        return new Sprite(c.ToTexture($"clicker_item_{k + 1}"), $"clicker_item_{k + 1}");
    }

    private static Sprite LockSprite()
    {
        const int s = 64;
        var c = new Canvas(s, s);
        var ink = Color.FromHex("#2B1B3D");
        // Painted first, so that the body hides the ends of the shackle.
        c.Fill(new Arc(32, 28, 13, 7, MathF.PI, MathF.PI), Color.FromHex("#E8E4F4"));
        // Growing the body by 3 leaves an ink outline around the gold one painted over it.
        c.Fill(new RoundRect(32, 40, 40, 30, 7).Grow(3), ink);
        c.Fill(new RoundRect(32, 40, 40, 30, 7), Color.FromHex("#FFC23D"));
        c.Fill(new Capsule(32, 36, 32, 45, 3.5f), ink);
        return new Sprite(c.ToTexture("clicker_lock"), "clicker_lock");
    }

    private static Sprite CoinSprite()
    {
        const int s = 128;
        var c = new Canvas(s, s);
        var disc = new Circle(s / 2f, s / 2f, s / 2f - 6);
        c.Fill(disc.Move(0, 4), Color.Black, 0.25f, 4);
        c.Fill(disc, Paint.Radial(s * 0.4f, s * 0.35f, s * 0.7f, Color.FromHex("#FFF3A6"), Color.FromHex("#E59A12")));
        c.Stroke(disc, 6, Color.FromHex("#B36B05"));
        var star = new List<Vector2>();
        // Ten corners 36 degrees apart, starting straight up and alternating between radius 34 and
        // 15, make a five-pointed star. Its centre is 2 pixels below the coin's: corner 0 is (64,
        // 32) and corner 1 about (72.8, 53.9).
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 34f : 15f;
            star.Add(new Vector2(s / 2f + r * MathF.Cos(a), s / 2f + 2 + r * MathF.Sin(a)));
        }
        c.Fill(new Polygon(star.ToArray()), Color.FromHex("#FFFBE0"));
        c.Fill(new Ellipse(s * 0.36f, s * 0.3f, 14, 7, -0.6f), Color.White, 0.6f, 3);
        return new Sprite(c.ToTexture("clicker_coin"), "clicker_coin");
    }
}
