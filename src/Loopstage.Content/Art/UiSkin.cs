using System.Numerics;
using Loopstage.Content.Art.Painting;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art;

/// <summary>
/// A new member needs its own case in Glyph, or it is drawn as the screen with a play mark.
/// </summary>
public enum UiIcon { Home, Restart, Palette, Settings, Download, AdBadge, Lock, Play, Close, Star }

public enum UiColor { Primary, Secondary, Green, Pink, Grey }

/// <summary>
/// The one interface skin of the game: rounded buttons with a pressed state, panels and cards with drop
/// shadows, pills and one icon set. Sprites are painted on first use and kept; sizes are in pixels at
/// one pixel per canvas unit.
/// </summary>
public static class UiSkin
{
    /// <summary>
    /// Used for outlines, shadow tints and the glyphs of light round buttons. StylePalette.Outline
    /// defaults to the same hex but is set separately, so changing one leaves the other.
    /// </summary>
    public static readonly Color Line = Color.FromHex("#2B1B3D");
    public const int IconSize = 96;
    public const int ButtonWidth = 360;
    public const int ButtonHeight = 144;
    /// <summary>How far the face of a button sinks when pressed; its lip is this tall.</summary>
    public const int ButtonLip = 10;

    /// <summary>
    /// Finished sprites by key, read and written only under Gate. Each size or colour asked for
    /// adds an entry that stays until ClearCache.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private static Sprite Cached(string key, Func<Canvas> paint) => CachedTexture(key, () => paint().ToTexture("ui_" + key));

    private static Sprite CachedTexture(string key, Func<Texture2D> paint)
    {
        lock (Gate) if (Cache.TryGetValue(key, out var s)) return s;
        var tex = paint();
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var s)) return s;
            return Cache[key] = new Sprite(tex, tex.Name);
        }
    }

    /// <summary>
    /// Grey has no arm of its own and takes the default colour, as would a new member without an
    /// arm.
    /// </summary>
    public static Color FaceColor(UiColor c) => c switch
    {
        UiColor.Primary => Color.FromHex("#FFC83D"),
        UiColor.Secondary => Color.FromHex("#7B6CFF"),
        UiColor.Green => Color.FromHex("#46D37E"),
        UiColor.Pink => Color.FromHex("#FF6FA8"),
        _ => Color.FromHex("#B9B4CC"),
    };

    public static Sprite ButtonNormal => Button(UiColor.Primary, false);
    public static Sprite ButtonPressed => Button(UiColor.Primary, true);

    /// <summary>A chunky rounded button; the pressed picture has the same size with its face sunk onto the lip.</summary>
    public static Sprite Button(UiColor color, bool pressed, int width = ButtonWidth, int height = ButtonHeight) =>
        Cached($"button_{color}_{(pressed ? "pressed" : "normal")}_{width}x{height}", () =>
        {
            var c = new Canvas(width, height);
            var face = FaceColor(color);
            // At 360x144 the face is 344x118 with a corner radius of 44; the lip spans y 18 to 136
            // and the raised face y 8 to 126. The radius is capped at half the height so low
            // buttons get round ends. Height must exceed 26 or no face is left.
            float pad = 8, w = width - 2 * pad, h = height - 2 * pad - ButtonLip, rad = MathF.Min(h / 2, 44);
            var lip = RoundRect.FromCorner(pad, pad + ButtonLip, w, h, rad);
            var top = RoundRect.FromCorner(pad, pad + (pressed ? ButtonLip : 0), w, h, rad);
            c.Shadow(lip, 0, 3, 5, Line.WithAlpha(0.4f));
            // Outlines lip and face as one shape, so no line runs between them. When pressed the
            // two coincide and the outline shrinks to the lip.
            c.Outline(lip.Or(top), 4, Line);
            c.Fill(lip, ColorMath.Shade(face, 0.35f));
            var f = pressed ? ColorMath.Shade(face, 0.12f) : face;
            c.Fill(top, Paint.Linear(0, top.Bounds.Y0, 0, top.Bounds.Y1, ColorMath.Lighten(f, 0.3f), f));
            if (!pressed)
                c.Fill(RoundRect.FromCorner(pad + rad * 0.5f, pad + 6, w - rad, h * 0.32f, h * 0.16f), Color.White, 0.35f, 0, top);
            return c;
        });

    /// <summary>A light panel with a soft drop shadow.</summary>
    public static Sprite Panel(int width = 640, int height = 420) =>
        Cached($"panel_{width}x{height}", () =>
        {
            var c = new Canvas(width, height);
            // Leaves 12 pixels above but 24 below, because the shadow falls downwards and needs
            // the room inside the canvas.
            var body = RoundRect.FromCorner(16, 12, width - 32, height - 36, 44);
            c.Shadow(body, 0, 10, 14, Line.WithAlpha(0.45f));
            c.Outline(body, 4, Line);
            c.Fill(body, Paint.Linear(0, 12, 0, height - 24, Color.FromHex("#FFFFFF"), Color.FromHex("#EFEAFB")));
            c.Stroke(body.Grow(-8), 3, Color.FromHex("#D9D1F2"));
            return c;
        });

    /// <summary>A popup card with a coloured header band.</summary>
    public static Sprite PopupCard(int width = 860, int height = 1000) =>
        Cached($"popup_{width}x{height}", () =>
        {
            var c = new Canvas(width, height);
            var body = RoundRect.FromCorner(20, 14, width - 40, height - 44, 56);
            c.Shadow(body, 0, 14, 20, Line.WithAlpha(0.5f));
            c.Outline(body, 5, Line);
            c.Fill(body, Paint.Linear(0, 14, 0, height, Color.FromHex("#FFFFFF"), Color.FromHex("#F1ECFF")));
            // The band has square corners; passing body as the last argument of the fill keeps it
            // inside the card's rounded top. It ends at y 14 + 150 = 164, where the dividing line
            // is drawn, so these numbers change together.
            var band = RoundRect.FromCorner(20, 14, width - 40, 150, 0);
            c.Fill(band, Paint.Linear(0, 14, 0, 164, Color.FromHex("#9A8CFF"), FaceColor(UiColor.Secondary)), 1, 0, body);
            c.Fill(new Capsule(20, 164, width - 20, 164, 2.5f), Line, 1, 0, body);
            c.Fill(RoundRect.FromCorner(60, 30, width - 120, 40, 20), Color.White, 0.25f, 0, body);
            return c;
        });

    /// <summary>A capsule label background.</summary>
    public static Sprite Pill(UiColor color = UiColor.Secondary, int width = 240, int height = 84) =>
        Cached($"pill_{color}_{width}x{height}", () =>
        {
            var c = new Canvas(width, height);
            var r = (height - 16) / 2f;
            // The end points sit one radius inside the 8 pixel margin so the round ends reach it:
            // at 240x84 the radius is 34 and the pill covers x 8 to 232, y 6 to 74. Width should
            // be at least height, or the end points cross.
            var pill = new Capsule(8 + r, height / 2f - 2, width - 8 - r, height / 2f - 2, r);
            c.Shadow(pill, 0, 3, 4, Line.WithAlpha(0.4f));
            c.Outline(pill, 3.5f, Line);
            var f = FaceColor(color);
            c.Fill(pill, Paint.Linear(0, 8, 0, height - 8, ColorMath.Lighten(f, 0.3f), f));
            return c;
        });

    /// <summary>A white glyph with a dark outline and a drop shadow; the ad badge is a gold "AD" pill.</summary>
    public static Sprite Icon(UiIcon icon, int size = IconSize) =>
        Cached($"icon_{icon}_{size}", () =>
        {
            var c = new Canvas(size, size);
            // Scales offsets and line widths that were chosen for a 96 pixel icon, so other sizes
            // keep the same proportions.
            var k = size / (float)IconSize;
            if (icon == UiIcon.AdBadge) { AdBadge(c, k); return c; }
            var glyph = Glyph(icon, size / 2f, size / 2f - 2 * k, size * 0.78f);
            c.Shadow(glyph, 0, 4 * k, 3 * k, Line.WithAlpha(0.5f));
            c.Outline(glyph, 5 * k, Line);
            c.Fill(glyph, icon == UiIcon.Star ? Paint.Linear(0, 10 * k, 0, 86 * k, Color.FromHex("#FFF3A6"), Color.FromHex("#FFC21E")) : Color.White);
            return c;
        });

    /// <summary>A round button with an icon, as on the stage corners (no ring).</summary>
    public static Sprite RoundButton(UiIcon icon, bool pressed = false) =>
        Cached($"round_{icon}_{pressed}", () =>
        {
            // With dark false, RoundButtonFace reads nothing from the palette, so the style key
            // given here does not affect the picture.
            var c = RoundButtonFace(StylePalette.For("KORVEL"), false, icon, StylePainter.ButtonSize, pressed);
            return c;
        });

    /// <summary>
    /// Paints a new canvas on each call and does not cache it. The palette matters only when dark;
    /// the radius follows size, while sink, outline and shadow are fixed pixel amounts.
    /// </summary>
    internal static Canvas RoundButtonFace(StylePalette pal, bool dark, UiIcon icon, int size, bool pressed = false)
    {
        var c = new Canvas(size, size);
        float m = size / 2f, r = size * 0.33f, sink = pressed ? 3 : 0;
        var btn = new Circle(m, m + sink, r);
        // The shadow offset shrinks by as much as the button sinks, so the shadow stays centred at
        // m + 5 in both states and only the button moves.
        c.Shadow(btn, 0, 5 - sink, 6, Line.WithAlpha(dark ? 0.7f : 0.45f));
        c.Outline(btn, 4, Line);
        if (dark) c.Fill(btn, Paint.Radial(m - r * 0.4f, m - r * 0.5f + sink, r * 1.8f, ColorMath.Mix(pal.DarkBottom, pal.Accent, 0.25f), pal.DarkTop));
        else c.Fill(btn, Paint.Radial(m - r * 0.4f, m - r * 0.5f + sink, r * 1.8f, Color.White, pressed ? Color.FromHex("#CFC6EA") : Color.FromHex("#E3DCF7")));
        c.Fill(new Ellipse(m - r * 0.3f, m - r * 0.55f + sink, r * 0.4f, r * 0.16f, -0.4f), Color.White, dark ? 0.18f : 0.8f, 2);
        var glyph = Glyph(icon, m, m + sink, r * 1.15f);
        if (dark)
        {
            c.Glow(glyph, 8, pal.Accent, 0.7f);
            c.Fill(glyph, ColorMath.Lighten(pal.Accent, 0.55f));
        }
        else c.Fill(glyph, Line);
        return c;
    }

    /// <summary>The shape of an icon centred on (cx, cy) within a box of <paramref name="s"/> pixels.</summary>
    internal static Shape Glyph(UiIcon icon, float cx, float cy, float s)
    {
        // Shapes below are written in a 100 unit box with its origin at the centre and y pointing
        // down; u turns units into pixels. Amounts passed to Grow are not scaled by the helpers
        // and need their own u.
        float u = s / 100f;
        // Takes x, y pairs, so the count of numbers must be even; a leftover number would be
        // ignored.
        Shape P(params float[] xy)
        {
            var v = new Vector2[xy.Length / 2];
            for (var i = 0; i < v.Length; i++) v[i] = new Vector2(cx + xy[2 * i] * u, cy + xy[2 * i + 1] * u);
            return new Polygon(v);
        }
        Shape C(float x, float y, float r) => new Circle(cx + x * u, cy + y * u, r * u);
        Shape Cap(float ax, float ay, float bx, float by, float r) => new Capsule(cx + ax * u, cy + ay * u, cx + bx * u, cy + by * u, r * u);
        Shape Rr(float x, float y, float w, float h, float r, float a = 0) => new RoundRect(cx + x * u, cy + y * u, w * u, h * u, r * u, a);
        switch (icon)
        {
            case UiIcon.Home:
                // The walls span y -7 to 39 and the door y 11 to 41, so the door cuts through the
                // bottom edge instead of leaving a sill.
                return P(0, -42, 44, 0, -44, 0).Grow(5 * u).Or(Rr(0, 16, 62, 46, 6)).Minus(Rr(0, 26, 20, 30, 5));
            case UiIcon.Restart:
            {
                // A clockwise ring open at the upper right; the arrow head sits on top, pointing right into the gap.
                var ring = new Arc(cx, cy + 3 * u, 30 * u, 12 * u, -MathF.PI / 2 + 1.05f, MathF.Tau - 1.05f);
                // The ring starts near -30 degrees and sweeps about 300, ending at the top, where
                // y is 3 - 30 = -27. The head is centred on that same y, so move it along with the
                // ring's radius or offset.
                var head = P(-4, -27 - 16, -4, -27 + 16, 20, -27);
                return ring.Or(head.Grow(3f * u));
            }
            case UiIcon.Palette:
            {
                var blob = new Ellipse(cx, cy, 44 * u, 38 * u).Minus(C(18, 18, 11));
                return blob.Minus(C(-20, -8, 8)).Minus(C(-4, -22, 8)).Minus(C(16, -16, 8)).Minus(C(-22, 14, 7));
            }
            case UiIcon.Settings:
            {
                // One hub plus eight teeth, 45 degrees apart. A tooth is turned by its angle, so
                // its 20 unit width lies along the radius, from 24 to 44, and overlaps the hub of
                // radius 32.
                var teeth = new Shape[9];
                teeth[0] = C(0, 0, 32);
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    teeth[i + 1] = Rr(MathF.Cos(a) * 34, MathF.Sin(a) * 34, 20, 22, 5, a);
                }
                // The hole is cut from the finished union, since cutting the hub alone would be
                // the only other order and must not let a longer tooth fill it.
                return new Union(teeth).Minus(C(0, 0, 14));
            }
            case UiIcon.Download:
                return Cap(0, -40, 0, 8, 8).Or(P(-26, -2, 26, -2, 0, 26).Grow(4 * u))
                    .Or(Cap(-38, 20, -38, 38, 7)).Or(Cap(38, 20, 38, 38, 7)).Or(Cap(-38, 38, 38, 38, 7));
            case UiIcon.Lock:
                // The arc from pi over pi is the upper half, as y points down. The legs' radius of
                // 5.5 is half the arc's width of 11, so they join it flush, and they run into the
                // body, whose top is at y -11.
                return Rr(0, 16, 72, 54, 12).Or(new Arc(cx, cy - 12 * u, 23 * u, 11 * u, MathF.PI, MathF.PI).Or(Cap(-23, -12, -23, 0, 5.5f)).Or(Cap(23, -12, 23, 0, 5.5f)))
                    .Minus(C(0, 10, 8)).Minus(Cap(0, 10, 0, 26, 4));
            case UiIcon.Play:
                return P(-26, -36, 38, 0, -26, 36).Grow(6 * u);
            case UiIcon.Close:
                return Cap(-30, -30, 30, 30, 10).Or(Cap(-30, 30, 30, -30, 10));
            case UiIcon.Star:
            {
                // Ten points, 36 degrees apart from the top, alternate between radius 46 and 20.
                // The lower tips reach only 46 * sin 54 = 37, so adding 4 to y centres the star:
                // about -42 to 41.
                var pts = new float[20];
                for (var i = 0; i < 10; i++)
                {
                    var a = -MathF.PI / 2 + i * MathF.PI / 5;
                    var r = i % 2 == 0 ? 46 : 20;
                    pts[2 * i] = MathF.Cos(a) * r; pts[2 * i + 1] = MathF.Sin(a) * r + 4;
                }
                return P(pts).Grow(3 * u);
            }
            // Icon handles AdBadge before it calls Glyph, but a round button with AdBadge does
            // arrive here.
            default:
                // A screen with a play mark: watch a video.
                return Rr(0, 0, 84, 60, 14).Minus(P(-10, -16, 18, 0, -10, 16).Grow(2 * u));
        }
    }

    private static void AdBadge(Canvas c, float k)
    {
        // Serves as the centre for both x and y, so the canvas must be square, as the one from
        // Icon is.
        float m = c.Width / 2f;
        var pill = new Capsule(30 * k, m, c.Width - 30 * k, m, 22 * k);
        c.Shadow(pill, 0, 3 * k, 3 * k, Line.WithAlpha(0.5f));
        c.Outline(pill, 4 * k, Line);
        c.Fill(pill, Paint.Linear(0, m - 22 * k, 0, m + 22 * k, Color.FromHex("#FFE37A"), Color.FromHex("#FFB31E")));
        // "A" and "D" built from strokes.
        float y0 = m - 13 * k, y1 = m + 13 * k, ax = m - 14 * k, dx = m + 5 * k, sw = 3.6f * k;
        var a = new Capsule(ax - 9 * k, y1, ax, y0, sw).Or(new Capsule(ax, y0, ax + 9 * k, y1, sw)).Or(new Capsule(ax - 5 * k, m + 4 * k, ax + 5 * k, m + 4 * k, 3f * k));
        // The bowl's radius of 13 is half the letter's height, so its ends meet the short strokes
        // at y0 and y1; its width of 2 * sw equals the full thickness of a stroke.
        var d = new Capsule(dx, y0, dx, y1, sw).Or(new Arc(dx + 3 * k, m, 13 * k, 2 * sw, -MathF.PI / 2, MathF.PI))
            .Or(new Capsule(dx, y0, dx + 3 * k, y0, sw)).Or(new Capsule(dx, y1, dx + 3 * k, y1, sw));
        c.Fill(a.Or(d), Line);
    }

    /// <summary>
    /// A portrait card of a style: its background with two or three of its characters, for the mode menu and house ads.
    /// Painted at <paramref name="width"/> × <paramref name="height"/> and kept at half that: the window shows a card at
    /// about half its canvas size, and all 73 of them at full size held near 100 MB in the heap and the GL driver.
    /// <paramref name="whole"/> keeps it at full size, for an ad that shows it large.
    /// </summary>
    public static Sprite ModeCard(string styleKey, int width = 360, int height = 540, bool whole = false)
    {
        var key = $"modecard_{styleKey}_{width}x{height}{(whole ? "" : "_half")}";
        lock (Gate) if (Cache.TryGetValue(key, out var kept)) return kept;
        Interlocked.Increment(ref _cardsPainting);
        CardScratch? scratch = null;
        try
        {
            return CachedTexture(key, () =>
            {
                scratch = CardScratch.Take(width, height);
                var painted = PaintModeCard(styleKey, width, height, scratch);
                return whole ? painted.ToTexture("ui_" + key) : painted.ToTextureHalf("ui_" + key);
            });
        }
        finally
        {
            if (scratch != null) CardScratch.Give(scratch);
            if (Interlocked.Decrement(ref _cardsPainting) == 0) CardScratch.Drop();
        }
    }

    private static int _cardsPainting;

    /// <summary>A card painted on canvases of its own and not kept: what a reused canvas must not change.</summary>
    internal static Texture2D ModeCardAlone(string styleKey, int width, int height) =>
        PaintModeCard(styleKey, width, height, CardScratch.Fresh(width, height)).ToTextureHalf("card");

    /// <summary>
    /// A card's working canvases (its picture, the inner picture and a whole background, about 14 MB of floats),
    /// reused from one card to the next while the menu paints its cards and let go when the last is done: painted
    /// afresh for each of two dozen cards they were hundreds of megabytes of large-object garbage at the menu's start.
    /// </summary>
    private sealed class CardScratch
    {
        private static readonly System.Collections.Concurrent.ConcurrentBag<CardScratch> Free = new();
        public required Canvas Card, Inner, Background;

        public static CardScratch Take(int width, int height)
        {
            while (Free.TryTake(out var s))
            {
                if (s.Card.Width != width || s.Card.Height != height) continue;
                Array.Clear(s.Card.Px);
                Array.Clear(s.Inner.Px);
                return s;
            }
            return Fresh(width, height);
        }

        public static CardScratch Fresh(int width, int height) =>
            new()
            {
                Card = new Canvas(width, height),
                Inner = new Canvas(width, height),
                Background = new Canvas(StylePainter.BackgroundWidth, StylePainter.BackgroundHeight),
            };

        public static void Give(CardScratch s) => Free.Add(s);
        public static void Drop() => Free.Clear();
    }

    private static Canvas PaintModeCard(string styleKey, int width, int height, CardScratch scratch)
    {
        {
            if (VariantCard(styleKey, width, height, scratch.Card) is { } variant) return variant;
            // Painted on its own, so a menu of many modes never paints whole styles.
            var pal = StylePalette.For(styleKey);
            var c = scratch.Card;
            var card = RoundRect.FromCorner(10, 8, width - 20, height - 26, 40);
            c.Shadow(card, 0, 8, 10, Line.WithAlpha(0.5f));
            c.Outline(card, 5, Line);
            var inner = scratch.Inner;
            var bg = StylePainter.BackgroundCanvas(pal, false, scratch.Background);
            var scale = MathF.Max(width / (float)bg.Width, height / (float)bg.Height);
            inner.DrawScaled(bg, (width - bg.Width * scale) / 2, (height - bg.Height * scale) / 2 - height * 0.06f, scale);
            var k = height / 540f;
            var picks = new[] { (id: 11, x: 0.23f, s: 0.55f, y: 0.82f), (id: 16, x: 0.77f, s: 0.55f, y: 0.82f), (id: 1, x: 0.5f, s: 0.72f, y: 0.88f) };
            foreach (var (id, x, s, y) in picks)
            {
                var ks = s * k;
                var painter = new CharacterPainter(CharacterDesign.Get(id, pal), pal, ks,
                    width * x - CharacterPainter.CenterX * ks, height * y - CharacterPainter.GroundY * ks);
                painter.GroundShadow(inner, 1, 1);
                painter.Draw(inner, new FaceState(2, false));
            }
            inner.Fill(RoundRect.FromCorner(0, height * 0.78f, width, height * 0.25f, 0), Paint.Linear(0, height * 0.78f, 0, height, pal.Outline.WithAlpha(0), pal.Outline.WithAlpha(0.75f)));
            c.Draw(inner, 0, 0, 1, card);
            c.Stroke(card.Grow(-6), 3, Color.White, 0.6f);
            return c;
        }
    }

    /// <summary>
    /// A NIGHT or REMIX mode's card: its base style's card under that mode's light (a night sky with a moon and stars,
    /// or the remix's beams in its own accent), so the menu tells the modes apart before their packs arrive.
    /// </summary>
    private static Canvas? VariantCard(string styleKey, int width, int height, Canvas into)
    {
        var cut = styleKey.LastIndexOf('_');
        if (cut <= 0 || !Enum.TryParse<Game.GameType>(styleKey[..cut], false, out var type) || type.ToString() != styleKey[..cut]) return null;
        var variant = styleKey[(cut + 1)..];
        if (variant != "NIGHT" && variant != "REMIX") return null;
        // The base card, kept at half size, brought up onto the card's reused canvas: a fresh canvas for each of the
        // 48 variant cards was the menu's largest garbage.
        var kept = ModeCard(type.ToString(), width, height).Texture;
        var half = ToCanvas(kept, Canvas.Rent(kept.Width, kept.Height));
        var c = into;
        c.DrawScaled(half, 0, 0, width / (float)kept.Width);
        half.Return();
        var inside = RoundRect.FromCorner(16, 14, width - 32, height - 38, 34);
        var basis = StylePalette.For(type.ToString());
        var rng = new Rng(styleKey + "/card");
        if (variant == "NIGHT")
        {
            // Deep over the sky, light over the singers, so they stay who they are.
            c.Fill(inside, Paint.Linear(0, 0, 0, height, (0f, Color.FromHex("#050824").WithAlpha(0.82f)), (0.5f, Color.FromHex("#1B2A6B").WithAlpha(0.6f)),
                (1f, Color.FromHex("#0B1240").WithAlpha(0.25f))));
            var (mx, my, r) = (width * 0.72f, height * 0.16f, width * 0.11f);
            c.Glow(new Circle(mx, my, r), r, Color.FromHex("#A8D4FF"), 0.35f);
            c.Fill(new Circle(mx, my, r).Minus(new Circle(mx + r * 0.5f, my - r * 0.25f, r * 0.88f)), Color.FromHex("#EAF4FF"), 1, 0, inside);
            for (var i = 0; i < 26; i++)
                c.Fill(new Circle(rng.Range(24, width - 24), rng.Range(24, height * 0.5f), rng.Range(1.2f, 3f)), Color.White, rng.Range(0.5f, 0.95f), 1, inside);
        }
        else
        {
            var (h, _, _) = ColorMath.ToHsv(basis.Accent);
            var accent = ColorMath.Hsv(h + 150, 0.85f, 1f);
            c.Fill(inside, Paint.Linear(0, 0, 0, height, (0f, ColorMath.Hsv(h + 200, 0.8f, 0.5f).WithAlpha(0.6f)), (1f, accent.WithAlpha(0.12f))));
            for (var i = 0; i < 4; i++)
            {
                var x0 = i % 2 == 0 ? width * 0.1f : width * 0.9f;
                var x1 = x0 + (i % 2 == 0 ? 1 : -1) * width * (0.5f + 0.2f * (i / 2));
                c.Fill(new Polygon(new Vector2(x0 - 6, height * 0.8f), new Vector2(x0 + 6, height * 0.8f), new Vector2(x1 + 40, 0), new Vector2(x1 - 40, 0)),
                    ColorMath.Lighten(accent, 0.3f), 0.3f, 6, inside);
            }
        }
        c.Stroke(RoundRect.FromCorner(10, 8, width - 20, height - 26, 40).Grow(-6), 3, Color.White, 0.6f);
        return c;
    }

    internal static Canvas ToCanvas(Texture2D t, Canvas? into = null)
    {
        var c = into is { } reused && reused.Width == t.Width && reused.Height == t.Height ? reused : new Canvas(t.Width, t.Height);
        var p = t.Pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            var a = p[i + 3] / 255f;
            c.Px[i] = p[i] / 255f * a; c.Px[i + 1] = p[i + 1] / 255f * a; c.Px[i + 2] = p[i + 2] / 255f * a; c.Px[i + 3] = a;
        }
        return c;
    }

    /// <summary>
    /// Only empties the dictionary: sprites that callers hold are untouched, and the next request
    /// paints a new instance. A painting under way during the call still stores its result
    /// afterwards.
    /// </summary>
    public static void ClearCache() { lock (Gate) Cache.Clear(); }
}
