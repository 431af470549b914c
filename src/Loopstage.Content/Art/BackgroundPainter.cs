/*
 * Paints one stage background into a canvas, back to front, so each step may cover what came
 * before. PaintInto picks colours for the light or dark look, then calls Sky, the optional Stars
 * and Beams, FarShape and FarDetail for a far and a near copy of one motif, and finishes with the
 * floor and vignette. A single random generator, seeded from the palette key and the look, is
 * handed through the helpers by ref. The number and order of draws therefore shape the picture:
 * one extra draw early on moves the randomly placed things after it.
 */
using System.Numerics;
using Loopstage.Content.Art.Painting;
using Loopstage.Content.Styles;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art;

/// <summary>
/// A style's backdrop in layers: a sky gradient with its own decoration, a far layer and a nearer copy of
/// it, the floor and a vignette. The dark look keeps the shapes but turns them into deep, saturated
/// silhouettes lit by the style's one accent colour.
/// </summary>
internal static class BackgroundPainter
{
    private const int W = StylePainter.BackgroundWidth, H = StylePainter.BackgroundHeight;
    // The stage floor stands about a third of the way down the screen; the tray hides the lower half.
    private const float Horizon = H * 0.34f;

    /// <summary>
    /// A null style still gives a full picture: spotlights over hills, with no night lights or
    /// beams, because the property patterns below do not match null.
    /// </summary>
    public static void PaintInto(Canvas c, StylePalette pal, StyleInfo? style, bool dark)
    {
        var sky = style?.Sky ?? SkyKind.Spotlights;
        var far = style?.Far ?? FarKind.Hills;
        // The suffix gives the two looks different seeds, so hills and stars of the dark picture
        // do not line up with those of the light one.
        var rng = new Rng(pal.Key + (dark ? "/dark" : "/bg"));
        if (!dark)
        {
            // The light gradient is spent at the horizon, since the floor covers what lies below.
            // The dark one runs the full height and returns to its top colour at the bottom.
            c.Clear(Paint.Linear(0, 0, 0, Horizon, (0f, pal.SkyTop), (0.6f, pal.SkyMid), (1f, pal.SkyBottom)));
            c.Fill(new Circle(W / 2f, Horizon - 20, 300), pal.Glow, 0.5f, 200);
        }
        else
        {
            c.Clear(Paint.Linear(0, 0, 0, H, (0f, pal.DarkTop), (0.62f, pal.DarkBottom), (1f, pal.DarkTop)));
            c.Fill(new Circle(W / 2f, Horizon - 20, 260), pal.Accent, 0.3f, 200);
        }
        Sky(c, sky, pal, dark, ref rng);
        // These stars come on top of any that the sky kind scatters itself. They take random
        // draws, so switching NightLights also rearranges the skyline; Beams takes none and moves
        // nothing else.
        if (style is { NightLights: true }) Stars(c, ref rng, 60, dark ? pal.Accent : Color.White, 0.9f, Horizon - 40);
        if (style is { Beams: true }) Beams(c, pal, dark);

        // Far layer pale and high, near layer stronger and lower: depth from two copies of one motif.
        var farColor = dark ? ColorMath.Mix(pal.DarkBottom, pal.Accent, 0.14f) : ColorMath.Mix(pal.SkyMid, pal.Floor, 0.4f);
        var nearColor = dark ? ColorMath.Darken(pal.DarkBottom, 0.35f) : ColorMath.Mix(pal.SkyBottom, pal.Floor, 0.7f);
        // The shape is kept because the fill, the outline, the details and the night lights must
        // all agree on the same silhouette.
        var farShape = FarShape(far, ref rng, Horizon, 1f);
        c.Fill(farShape, farColor, 0.9f);
        if (dark) c.Stroke(farShape, 3, pal.Accent, 0.45f);
        FarDetail(c, far, farShape, pal, dark, ref rng, Horizon, 1f);
        // A second call continues the random sequence, so the near layer is a new arrangement of
        // the same motif, 40 pixels lower and at 0.7 of the size, not a shrunken twin.
        var nearShape = FarShape(far, ref rng, Horizon + 40, 0.7f);
        c.Fill(nearShape, nearColor, 0.95f);
        if (dark) { c.Glow(nearShape.Edge(3), 10, pal.Accent, 0.35f); c.Stroke(nearShape, 2.5f, ColorMath.Lighten(pal.Accent, 0.3f), 0.6f); }
        FarDetail(c, far, nearShape, pal, dark, ref rng, Horizon + 40, 0.7f);
        // Runs after both layers are filled, otherwise the near layer would cover the windows
        // placed in the far one.
        if (style is { NightLights: true } && !dark) Lights(c, farShape, nearShape, pal, ref rng);

        var floorTop = dark ? pal.DarkBottom : ColorMath.Lighten(pal.Floor, 0.15f);
        var floorBottom = dark ? pal.DarkTop : ColorMath.Darken(pal.Floor, 0.35f);
        // The centre lies 120 below the screen and the vertical radius is H - Horizon + 110, so
        // the top of the curve sits at Horizon + 10. With a half width of 1.1 W, the edge has
        // dropped by about 11% of the vertical radius at the screen's sides, which gives the floor
        // its gentle bow.
        var floor = new Ellipse(W / 2f, H + 120, W * 1.1f, H - Horizon + 110);
        c.Fill(floor, Paint.Linear(0, Horizon, 0, H, floorTop, floorBottom));
        c.Stroke(floor, 5, dark ? pal.Accent : Color.White, dark ? 0.7f : 0.35f);
        // The dark look has the perspective grid for every motif, the light look only for Grid;
        // other light floors get a soft white pool of light instead.
        if (dark || far == FarKind.Grid)
        {
            var line = dark ? pal.Accent : ColorMath.Lighten(pal.Glow, 0.2f);
            if (dark) c.Glow(floor.Edge(4), 18, pal.Accent, 0.5f);
            // Thirteen lines fan out from the horizon: 14 pixels apart at the top and 150 at the
            // bottom, so the outermost runs from 84 to 900 pixels off centre. The floor is passed
            // as the clip to keep them off the scenery.
            for (var i = -6; i <= 6; i++)
                c.Fill(new Capsule(W / 2f + i * 14, Horizon + 10, W / 2f + i * 150, H + 40, 1.6f), line, 0.22f, 0, floor);
            for (var j = 1; j < 7; j++)
            {
                // The power bunches the cross lines near the horizon, as distance would: j = 1
                // lies about 4% of the way down and j = 2 about 12%, while j = 5 and j = 6 are at
                // 56% and 77%.
                var y = Horizon + (H - Horizon) * MathF.Pow(j / 7f, 1.7f) + 10;
                c.Fill(new Capsule(-20, y, W + 20, y, 1.4f), line, 0.2f, 0, floor);
            }
        }
        else c.Fill(new Ellipse(W / 2f, Horizon + 120, 260, 60), Color.White, 0.16f, 40, floor);

        // A frame with an elliptical hole, blurred by 160, painted last so that it tints
        // everything. The middle of each screen edge falls inside the ellipse and the corners just
        // outside it, so the corners darken most. The rectangle is three screens wide and high to
        // keep its own blurred outer edge out of view.
        c.Fill(new RoundRect(W / 2f, H / 2f, W * 3, H * 3, 0).Minus(new Ellipse(W / 2f, H / 2f, W * 0.75f, H * 0.62f)),
            dark ? Color.Black : pal.Outline, dark ? 0.45f : 0.22f, 160);
    }

    /// <summary>
    /// Scatters four-pointed stars whose centres lie between 10 and maxY; a tip may reach up to 8
    /// pixels beyond. Each star takes three draws, x, y and radius, so changing count shifts
    /// whatever is drawn at random afterwards.
    /// </summary>
    private static void Stars(Canvas c, ref Rng rng, int count, Color color, float opacity, float maxY)
    {
        for (var i = 0; i < count; i++)
        {
            var x = rng.Range(10, W - 10); var y = rng.Range(10, maxY);
            var r = rng.Range(3, 8);
            // Tips at the full radius alternate with inner corners a quarter of it out on both
            // axes, which makes the thin, pinched arms.
            c.Fill(new Polygon(new Vector2(x, y - r), new Vector2(x + r * 0.25f, y - r * 0.25f), new Vector2(x + r, y), new Vector2(x + r * 0.25f, y + r * 0.25f),
                new Vector2(x, y + r), new Vector2(x - r * 0.25f, y + r * 0.25f), new Vector2(x - r, y), new Vector2(x - r * 0.25f, y - r * 0.25f)), color, opacity);
        }
    }

    /// <summary>Warm lit windows and lamps scattered over the far layers, the way a skyline glows at night.</summary>
    private static void Lights(Canvas c, Shape far, Shape near, StylePalette pal, ref Rng rng)
    {
        var warm = ColorMath.Mix(Color.FromHex("#FFD27A"), pal.Glow, 0.25f);
        for (var i = 0; i < 90; i++)
        {
            var x = rng.Range(0, W); var y = rng.Range(Horizon - 220, Horizon + 30);
            // One light in three goes to the near layer: 30 of the 90, leaving 60 for the far one.
            var layer = i % 3 == 0 ? near : far;
            // The layer, shrunk by 2, is the clip, so a light that lands in open sky does not show
            // and none touches the silhouette's edge. Fewer than 90 may therefore be visible.
            c.Fill(new Circle(x, y, rng.Range(2.5f, 5f)), warm, rng.Range(0.55f, 0.95f), 1.5f, layer.Grow(-2));
        }
        for (var i = 0; i < 7; i++)
        {
            // The lamps are spread evenly from 0.08 W to 0.92 W and then nudged. They have no
            // clip, so their haze spills over sky and ground alike.
            var x = W * (0.08f + 0.14f * i) + rng.Range(-20, 20); var y = Horizon + rng.Range(-30, 20);
            c.Fill(new Circle(x, y, 26), warm, 0.25f, 18);
        }
    }

    /// <summary>Crossing club beams of the accent colour rising from the stage's sides.</summary>
    private static void Beams(Canvas c, StylePalette pal, bool dark)
    {
        // Beams come in left and right pairs. Their feet, at Horizon + 20, end up behind the
        // ground of the far layer, which is painted later.
        for (var i = 0; i < 6; i++)
        {
            var fromLeft = i % 2 == 0;
            var x0 = fromLeft ? W * 0.12f : W * 0.88f;
            // The integer division gives both beams of a pair the same reach: 0.35, 0.48 and 0.61
            // of the width. From the left their tops land at 0.47, 0.60 and 0.73 W, so the second
            // and third pairs cross in the middle.
            var reach = W * (0.35f + 0.13f * (i / 2));
            var x1 = fromLeft ? x0 + reach : x0 - reach;
            var colour = i % 3 == 0 ? ColorMath.Lighten(pal.Accent, 0.3f) : pal.Accent;
            c.Fill(new Polygon(new Vector2(x0 - 10, Horizon + 20), new Vector2(x0 + 10, Horizon + 20), new Vector2(x1 + 60, -10), new Vector2(x1 - 60, -10)),
                colour, dark ? 0.2f : 0.32f, 8);
        }
    }

    /// <summary>
    /// The puffs are joined into one shape so that a translucent fill does not show darker patches
    /// where they overlap. At s = 1 the cloud is about 130 wide and reaches from y - 44 to y + 37.
    /// </summary>
    private static Shape Cloud(float x, float y, float s) => new Union(
        new Circle(x, y, 34 * s), new Circle(x + 38 * s, y + 8 * s, 28 * s), new Circle(x - 38 * s, y + 10 * s, 26 * s),
        new Circle(x + 12 * s, y - 18 * s, 26 * s), new RoundRect(x, y + 22 * s, 120 * s, 30 * s, 15 * s));

    /// <summary>
    /// Adds the decoration of one sky kind over the gradient. Kinds use different numbers of random
    /// draws, so changing the kind also changes the layout of the far layers.
    /// </summary>
    private static void Sky(Canvas c, SkyKind kind, StylePalette pal, bool dark, ref Rng rng)
    {
        var light = dark ? pal.Accent : Color.White;
        switch (kind)
        {
            case SkyKind.Spotlights:
                for (var i = 0; i < 5; i++)
                {
                    var top = W * (0.1f + 0.2f * i);
                    // Distance from the centre grows 2.6 times on the way down: the middle beam
                    // falls straight, while one starting at 0.3 W ends near -0.02 W, just off the
                    // screen.
                    var bottom = W / 2f + (top - W / 2f) * 2.6f;
                    c.Fill(new Polygon(new Vector2(top - 14, -10), new Vector2(top + 14, -10), new Vector2(bottom + 90, Horizon + 40), new Vector2(bottom - 90, Horizon + 40)),
                        light, dark ? 0.09f : 0.07f, 24);
                }
                for (var i = 0; i < 28; i++)
                {
                    var x = rng.Range(0, W); var y = rng.Range(0, Horizon - 40);
                    var col = dark ? (i % 3 == 0 ? Color.White : pal.Accent) : (i % 2 == 0 ? Color.White : pal.Glow);
                    c.Fill(new Circle(x, y, rng.Range(8, 46)), col, rng.Range(0.06f, 0.2f), rng.Range(1.5f, 6f));
                }
                Stars(c, ref rng, 16, Color.White, dark ? 0.8f : 0.7f, Horizon - 80);
                break;
            case SkyKind.Sun:
            {
                var sx = W * 0.68f; var sy = Horizon - 150;
                if (!dark)
                {
                    c.Fill(new Circle(sx, sy, 150), pal.Glow, 0.5f, 90);
                    for (var i = 0; i < 12; i++)
                    {
                        // Twelve rays at 30 degree steps. They start at radius 100, leaving a gap
                        // around the disc of radius 80, and taper towards 170.
                        var a = i * MathF.Tau / 12;
                        c.Fill(new Capsule(sx + MathF.Cos(a) * 100, sy + MathF.Sin(a) * 100, sx + MathF.Cos(a) * 170, sy + MathF.Sin(a) * 170, 9, 3), Color.White, 0.35f, 3);
                    }
                    c.Fill(new Circle(sx, sy, 80), Paint.Radial(sx - 25, sy - 25, 110, Color.White, ColorMath.Mix(pal.Glow, pal.SkyBottom, 0.4f)));
                }
                else
                {
                    // The glow goes down first and the dark disc covers its middle, leaving a
                    // bright rim like an eclipse.
                    c.Glow(new Circle(sx, sy, 84), 40, pal.Accent, 0.8f);
                    c.Fill(new Circle(sx, sy, 80), pal.DarkTop);
                    c.Stroke(new Circle(sx, sy, 80), 5, ColorMath.Lighten(pal.Accent, 0.4f));
                }
                // Clouds come after the sun so that they can drift across it.
                for (var i = 0; i < 4; i++)
                    c.Fill(Cloud(rng.Range(40, W - 40), rng.Range(40, Horizon - 170), rng.Range(0.6f, 1f)), dark ? pal.DarkBottom : Color.White, dark ? 0.55f : 0.55f, 6);
                break;
            }
            case SkyKind.Moon:
            {
                Stars(c, ref rng, 40, dark ? pal.Accent : Color.White, 0.85f, Horizon - 60);
                var mx = W * 0.3f; var my = 110f;
                var moonColor = dark ? pal.Accent : ColorMath.Lighten(pal.Glow, 0.4f);
                c.Glow(new Circle(mx, my, 70), 60, moonColor, 0.5f);
                // The crescent is the disc minus a slightly smaller circle shifted right and up.
                // The glow before it follows the whole disc.
                var moon = new Circle(mx, my, 70).Minus(new Circle(mx + 36, my - 18, 62));
                c.Fill(moon, moonColor);
                // The spot just fits: its centre is about 71.6 from that of the cut-out circle,
                // whose radius of 62 plus the spot's 9 makes 71. The intersection keeps it inside
                // the crescent if these numbers are changed.
                c.Fill(new Circle(mx - 28, my + 14, 9).And(moon), ColorMath.Darken(moonColor, 0.15f), 0.7f);
                break;
            }
            case SkyKind.Clouds:
                for (var i = 0; i < 8; i++)
                {
                    var s = rng.Range(0.7f, 1.5f);
                    var cl = Cloud(rng.Range(0, W), rng.Range(60, Horizon - 120), s);
                    // Dark clouds are told from the sky by their accent outline. Light ones get a
                    // shadow from a copy of the cloud, 8 pixels lower and painted first.
                    if (dark) { c.Fill(cl, ColorMath.Mix(pal.DarkBottom, Color.Black, 0.3f), 0.9f, 4); c.Stroke(cl, 2.5f, pal.Accent, 0.5f); }
                    else { c.Fill(cl.Move(0, 8), pal.SkyMid, 0.5f, 8); c.Fill(cl, Color.White, 0.85f, 2); }
                }
                break;
            case SkyKind.Bubbles:
                for (var i = 0; i < 26; i++)
                {
                    // Centres may lie up to 40 below the horizon; the layers painted later cover
                    // those bubbles, so some seem to rise from behind the scenery.
                    var x = rng.Range(10, W - 10); var y = rng.Range(20, Horizon + 40); var r = rng.Range(8, 38);
                    c.Fill(new Circle(x, y, r), light, dark ? 0.08f : 0.12f);
                    c.Stroke(new Circle(x, y, r), 2.5f, light, dark ? 0.6f : 0.55f);
                    c.Fill(new Ellipse(x - r * 0.35f, y - r * 0.4f, r * 0.28f, r * 0.16f, -0.6f), Color.White, 0.7f);
                }
                break;
            case SkyKind.Aurora:
            {
                Stars(c, ref rng, 30, Color.White, 0.75f, Horizon - 100);
                var a1 = dark ? pal.Accent : ColorMath.Lighten(pal.SkyBottom, 0.2f);
                var a2 = dark ? ColorMath.Lighten(pal.Accent, 0.4f) : pal.Glow;
                for (var band = 0; band < 3; band++)
                {
                    // The bands start at 30, 100 and 170, and each has its own phase so that their
                    // waves do not run in step.
                    var baseY = 30 + band * 70f; var phase = rng.Range(0, MathF.Tau);
                    var pts = new List<Vector2>();
                    for (var x = -20; x <= W + 20; x += 20) pts.Add(new Vector2(x, baseY + 40 * MathF.Sin(x / 90f + phase)));
                    // The lower edge is walked from right to left so that the outline closes
                    // without crossing itself. It repeats the upper wave 70 lower with an extra
                    // ripple of 20, so the band is between 50 and 90 thick.
                    for (var x = W + 20; x >= -20; x -= 20) pts.Add(new Vector2(x, baseY + 70 + 40 * MathF.Sin(x / 90f + phase) + 20 * MathF.Sin(x / 40f)));
                    c.Fill(new Polygon(pts.ToArray()), band % 2 == 0 ? a1 : a2, 0.35f, 18);
                }
                break;
            }
            case SkyKind.Planet:
            {
                Stars(c, ref rng, 44, Color.White, 0.8f, Horizon - 60);
                var px = W * 0.7f; var py = 130f;
                var body = dark ? ColorMath.Mix(pal.DarkBottom, pal.Accent, 0.35f) : ColorMath.Mix(pal.SkyBottom, pal.Glow, 0.5f);
                // The gradient's centre is set up and to the left of the planet's, which puts the
                // lit side there and the shade at the lower right.
                c.Fill(new Circle(px, py, 84), Paint.Radial(px - 30, py - 30, 130, ColorMath.Lighten(body, 0.4f), ColorMath.Darken(body, 0.35f)));
                c.Fill(new Ellipse(px, py, 150, 26, -0.25f).Edge(8).Minus(new Ellipse(px, py - 30, 84, 60, -0.25f)), dark ? pal.Accent : Color.White, 0.7f);
                c.Fill(new Circle(W * 0.18f, 70, 22), dark ? pal.Accent : pal.Glow, 0.8f);
                break;
            }
            case SkyKind.Snow:
                for (var i = 0; i < 60; i++)
                    c.Fill(new Circle(rng.Range(0, W), rng.Range(0, Horizon + 60), rng.Range(2, 6)), light, rng.Range(0.5f, 0.9f), 1.5f);
                for (var i = 0; i < 3; i++)
                    c.Fill(Cloud(rng.Range(0, W), rng.Range(30, 140), 1.4f), dark ? pal.DarkBottom : Color.White, 0.35f, 14);
                break;
            case SkyKind.Confetti:
            {
                // The light look has fixed party colours that do not follow the palette; the dark
                // look stays with the accent and white.
                Color[] cols = dark ? [pal.Accent, ColorMath.Lighten(pal.Accent, 0.5f), Color.White]
                    : [Color.FromHex("#FF5C8A"), Color.FromHex("#FFD23C"), Color.FromHex("#3FC8FF"), Color.FromHex("#7CE06B"), Color.White];
                for (var i = 0; i < 70; i++)
                    c.Fill(new RoundRect(rng.Range(0, W), rng.Range(0, Horizon), rng.Range(6, 14), rng.Range(3, 6), 1.5f, rng.Range(0, MathF.PI)), cols[i % cols.Length], 0.85f);
                for (var i = 0; i < 6; i++)
                    c.Fill(new Circle(rng.Range(0, W), rng.Range(40, Horizon - 100), rng.Range(20, 50)), dark ? pal.Accent : Color.White, 0.12f, 10);
                break;
            }
            case SkyKind.StripedSun:
            {
                Stars(c, ref rng, 30, Color.White, 0.8f, Horizon - 170);
                var sx = W / 2f; var sy = Horizon - 40;
                var sun = (Shape)new Circle(sx, sy, 150);
                // The cuts lie 22 apart and thicken downwards, from 4 high at sy + 10 to 15 high
                // at sy + 120. With the centre 40 above the horizon, those from i = 2 on fall
                // below it, behind the far layer's ground.
                for (var i = 0; i < 6; i++) sun = sun.Minus(new RoundRect(sx, sy + 10 + i * 22, 400, 4 + i * 2.2f, 0));
                var top = dark ? ColorMath.Lighten(pal.Accent, 0.5f) : Color.FromHex("#FFE66A");
                var bottom = dark ? pal.Accent : Color.FromHex("#FF3F8E");
                c.Glow(new Circle(sx, sy, 150), 50, bottom, 0.5f);
                c.Fill(sun, Paint.Linear(0, sy - 150, 0, sy + 150, top, bottom));
                break;
            }
        }
    }

    /// <summary>The silhouette of the far layer: ground up to a skyline at <paramref name="baseY"/>.</summary>
    private static Shape FarShape(FarKind kind, ref Rng rng, float baseY, float scale)
    {
        // The ground's top edge is at baseY and it is twice the screen's width. Motifs reach down
        // into it so that no gap opens at their feet; a kind without a case would give flat
        // ground.
        var parts = new List<Shape> { new RoundRect(W / 2f, baseY + 300, W * 2, 600, 0) };
        switch (kind)
        {
            // Grid shares the hills; what sets it apart is the lined floor that PaintInto gives it
            // in the light look.
            case FarKind.Hills:
            case FarKind.Grid:
                // The first and last hills are centred near the screen's edges. At scale 1 a top
                // lies between 40 and 130 above baseY: radius 90 sunk by 50, up to radius 140 sunk
                // by 10.
                for (var i = 0; i < 7; i++)
                    parts.Add(new Circle(i * W / 6f + rng.Range(-20, 20), baseY + rng.Range(10, 50) * scale, rng.Range(90, 140) * scale));
                break;
            case FarKind.Mountains:
                for (var i = 0; i < 6; i++)
                {
                    var x = i * W / 5f + rng.Range(-30, 30); var h = rng.Range(140, 260) * scale; var w = rng.Range(110, 170) * scale;
                    parts.Add(new Polygon(new Vector2(x - w, baseY + 20), new Vector2(x, baseY - h), new Vector2(x + w, baseY + 20)).Grow(4));
                }
                break;
            case FarKind.City:
                // The step is the building's own random width, added at the end of the body, so
                // scale must be above zero or the loop would not finish.
                for (var x = -10f; x < W + 20;)
                {
                    var w = rng.Range(34, 70) * scale; var h = rng.Range(60, 230) * scale;
                    // Drawn 4 narrower than its slot to leave a gap to the next building. The roof
                    // is at baseY - h, and the foot goes 40 into the ground.
                    parts.Add(new RoundRect(x + w / 2, baseY - h / 2 + 20, w - 4, h + 40, 3));
                    if (rng.Range(0, 1) < 0.3f) parts.Add(new Capsule(x + w / 2, baseY - h, x + w / 2, baseY - h - 30 * scale, 2));
                    x += w;
                }
                break;
            case FarKind.Dunes:
                for (var i = 0; i < 5; i++)
                    parts.Add(new Ellipse(i * W / 4f + rng.Range(-40, 40), baseY + 30, rng.Range(160, 240) * scale, rng.Range(50, 90) * scale, rng.Range(-0.1f, 0.1f)));
                break;
            case FarKind.Waves:
            {
                var pts = new List<Vector2> { new(-20, baseY + 400) };
                var phase = rng.Range(0, MathF.Tau);
                // At scale 1 the crest stays between baseY - 46 and baseY + 6. The short ripple of
                // 8 is not scaled, so it is relatively stronger in the near copy.
                for (var x = -20; x <= W + 20; x += 8) pts.Add(new Vector2(x, baseY - 20 * scale + 18 * scale * MathF.Sin(x / 30f + phase) + 8 * MathF.Sin(x / 11f)));
                pts.Add(new Vector2(W + 20, baseY + 400));
                parts.Add(new Polygon(pts.ToArray()));
                break;
            }
            case FarKind.Pines:
                for (var i = 0; i < 14; i++)
                {
                    var x = i * W / 13f + rng.Range(-12, 12); var h = rng.Range(110, 200) * scale; var w = h * 0.32f;
                    for (var k = 0; k < 3; k++)
                    {
                        // Three tiers, each 0.4 h high and starting 0.25 h below the last, so they
                        // overlap. For h = 200 the tips are at 190, 140 and 90 above baseY and the
                        // lowest tier ends 10 above it; the trunk, which begins 25 above, closes
                        // that gap.
                        var top = baseY + 10 - h + k * h * 0.25f;
                        parts.Add(new Polygon(new Vector2(x - w * (0.6f + k * 0.2f), top + h * 0.4f), new Vector2(x, top), new Vector2(x + w * (0.6f + k * 0.2f), top + h * 0.4f)));
                    }
                    parts.Add(new RoundRect(x, baseY, 10 * scale, 50, 2));
                }
                break;
            case FarKind.Crystals:
                for (var i = 0; i < 12; i++)
                {
                    var x = i * W / 11f + rng.Range(-15, 15); var h = rng.Range(80, 220) * scale; var w = rng.Range(18, 32) * scale; var tilt = rng.Range(-0.25f, 0.25f);
                    // The lean grows with height: a tilt of 0.25 on a crystal 200 tall moves its
                    // tip 50 pixels sideways.
                    var tx = x + tilt * h;
                    parts.Add(new Polygon(new Vector2(x - w, baseY + 20), new Vector2(tx - w, baseY - h + w), new Vector2(tx, baseY - h - w), new Vector2(tx + w, baseY - h + w), new Vector2(x + w, baseY + 20)));
                }
                break;
            case FarKind.Pillars:
                for (var i = 0; i < 7; i++)
                {
                    var x = i * W / 6f; var h = rng.Range(170, 250) * scale;
                    parts.Add(new RoundRect(x, baseY - h / 2 + 20, 30 * scale, h, 4));
                    parts.Add(new RoundRect(x, baseY - h + 16, 48 * scale, 16 * scale, 3));
                }
                parts.Add(new RoundRect(W / 2f, baseY - 232 * scale, W + 60, 18 * scale, 4));
                break;
            case FarKind.Mushrooms:
                for (var i = 0; i < 8; i++)
                {
                    var x = i * W / 7f + rng.Range(-20, 20); var h = rng.Range(70, 190) * scale; var r = rng.Range(40, 70) * scale;
                    parts.Add(new Capsule(x, baseY + 20, x + rng.Range(-10, 10), baseY - h, 10 * scale, 13 * scale));
                    // The subtracted block begins 0.1 r below the ellipse's starting height of
                    // baseY - h and cuts away the rest, giving the cap a flat underside.
                    parts.Add(new Ellipse(x, baseY - h - 6, r, r * 0.55f).Minus(new RoundRect(x, baseY - h + r * 0.5f, 3 * r, r * 0.8f, 0)));
                }
                break;
            case FarKind.Towers:
                for (var i = 0; i < 6; i++)
                {
                    var x = i * W / 5f + rng.Range(-20, 20); var h = rng.Range(120, 240) * scale; var w = rng.Range(36, 56) * scale;
                    parts.Add(new RoundRect(x, baseY - h / 2 + 20, w, h + 40, 2));
                    // The roof overhangs the tower by 0.2 w on both sides and starts 2 below its
                    // top, so no seam shows.
                    parts.Add(new Polygon(new Vector2(x - w * 0.7f, baseY - h + 2), new Vector2(x, baseY - h - w * 1.2f), new Vector2(x + w * 0.7f, baseY - h + 2)));
                }
                parts.Add(new RoundRect(W / 2f, baseY - 30 * scale, W + 40, 90 * scale, 0));
                break;
        }
        // Joined into one shape so that the strokes and glows in PaintInto follow the skyline, not
        // the edges between overlapping parts.
        return new Union(parts.ToArray());
    }

    /// <summary>Small features inside the far layer: lit windows, snow caps, mushroom spots, crystal facets.</summary>
    private static void FarDetail(Canvas c, FarKind kind, Shape layer, StylePalette pal, bool dark, ref Rng rng, float baseY, float scale)
    {
        // Kinds not listed get no details and use no random draws. Fills here are clipped to the
        // layer, so marks that land in the sky do not show.
        switch (kind)
        {
            case FarKind.City:
            case FarKind.Towers:
                for (var i = 0; i < 70; i++)
                {
                    var x = rng.Range(0, W); var y = rng.Range(baseY - 230 * scale, baseY);
                    c.Fill(new RoundRect(x, y, 5, 7, 1), dark ? pal.Accent : pal.Glow, dark ? 0.8f : 0.6f, 0, layer.Grow(-3));
                }
                break;
            case FarKind.Mountains:
                // At scale 1 the band covers 115 to 285 above baseY, so peaks of 140 to 260 all
                // get a cap. In the near copy it starts about 140 up, and only the taller of its
                // peaks, 98 to 182 high, reach the snow.
                c.Fill(new RoundRect(W / 2f, baseY - 200, W * 2, 170 * scale, 0), dark ? pal.Accent : Color.White, dark ? 0.22f : 0.75f, 0, layer);
                break;
            case FarKind.Mushrooms:
                for (var i = 0; i < 40; i++)
                    c.Fill(new Circle(rng.Range(0, W), rng.Range(baseY - 210 * scale, baseY - 60 * scale), rng.Range(3, 7)), dark ? pal.Accent : Color.White, 0.75f, 0, layer.Grow(-2));
                break;
            case FarKind.Crystals:
                // The two slanted streaks of light have fixed places, so they cross whichever
                // crystals happen to stand there.
                c.Fill(new RoundRect(W * 0.35f, baseY - 100, 60, 400, 0, 0.3f), Color.White, dark ? 0.15f : 0.25f, 10, layer);
                c.Fill(new RoundRect(W * 0.75f, baseY - 100, 40, 400, 0, 0.3f), Color.White, dark ? 0.12f : 0.2f, 10, layer);
                break;
            case FarKind.Waves:
                c.Stroke(layer, 3, dark ? pal.Accent : Color.White, 0.5f);
                break;
        }
    }
}
