/*
 * Paints a character as flat vector shapes on a canvas, from a design that picks the parts and a
 * palette that sets the colours. The constructor works out the colours and the head and torso
 * shapes once; after that the instance holds just one changing field, the canvas. Draw runs three
 * passes in a fixed order, base, face and overlay, and each pass stores the canvas in _c before
 * the private helpers paint to it. One instance can therefore serve one canvas at a time. Measures
 * are written in design units, mostly as fractions of the head radius, and the small shape helpers
 * turn them into pixels.
 */
using System.Numerics;
using Loopstage.Content.Art.Painting;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art;

/// <summary>What the face does in one picture: mouth opening 0 (closed) to 3 (wide), a blink, and where the eyes look (-1 left, 0 ahead, 1 right).</summary>
public readonly record struct FaceState(int Mouth, bool Blink, int Look = 0);

/// <summary>
/// Paints one character from its design. Geometry lives in a 300×400 design frame with the feet on
/// <see cref="GroundY"/>; a uniform scale and offset place it on any canvas (strips, icons, cards).
/// </summary>
internal sealed class CharacterPainter
{
    public const int FrameWidth = 300;
    public const int FrameHeight = 400;
    public const float CenterX = 150;
    public const float GroundY = 386;

    /// <summary>
    /// Back is painted before the feet and body, so the head hides the roots of what it holds; Mid
    /// comes after the head but before the eyes; Front comes after the face.
    /// </summary>
    private enum Layer { Back, Mid, Front }

    private readonly CharacterDesign _d;
    private readonly StylePalette _pal;
    /// <summary>
    /// Scale and offset of the mapping pixel = offset + design * scale, which X, Y and L apply.
    /// </summary>
    private readonly float _s, _tx, _ty;
    /// <summary>
    /// Outline width already in canvas pixels. Code that hands a width to a helper which scales it,
    /// such as ArcS or Cap, divides by _s first, or the scale would count twice.
    /// </summary>
    private readonly float _ow;
    /// <summary>
    /// Head centre and radius in design units, unlike _head and _torso, which are finished shapes
    /// in pixels.
    /// </summary>
    private readonly float _hx, _hy, _r;
    private readonly Color _body, _feet, _belly, _acc, _acc2, _line, _mouth;
    private readonly Shape _head;
    /// <summary>
    /// Null for a Bean head, whose long capsule is head and body in one.
    /// </summary>
    private readonly Shape? _torso;
    private readonly float _bodyCy;
    /// <summary>
    /// Empty until a public drawing method sets it, so nothing called from the constructor may
    /// paint.
    /// </summary>
    private Canvas _c = null!;

    public CharacterPainter(CharacterDesign design, StylePalette palette, float scale = 1, float offsetX = 0, float offsetY = 0)
    {
        _d = design; _pal = palette; _s = scale; _tx = offsetX; _ty = offsetY;
        _ow = 6.5f * scale;
        _r = design.HeadRadius;
        _hx = CenterX;
        // The tall head is also stretched upwards, so its centre sits 6 units lower; eyes, mouth
        // and accessories follow because they are measured from _hy.
        _hy = design.Head == HeadKind.Tall ? 182 : 176;
        var hue = design.Hue + palette.HueShift;
        _body = ColorMath.Hsv(hue, palette.Saturation * design.Saturation, palette.Value);
        _feet = ColorMath.Shade(_body, 0.22f);
        _belly = ColorMath.Lighten(ColorMath.Hsv(hue + 8, palette.Saturation * design.Saturation * 0.7f, 1f), 0.5f);
        _acc = AccessoryColor(design.Accessory, hue, palette);
        _acc2 = ColorMath.Lighten(_acc, 0.55f);
        _line = palette.Outline;
        _mouth = Color.FromHex("#5A1530");
        // HeadShape and BodyShape read the scale, offset, head centre and radius, so those fields
        // must be assigned before this point.
        _head = HeadShape();
        (_torso, _bodyCy) = BodyShape();
    }

    public float HeadX => _hx;
    public float HeadY => _hy;
    public float HeadRadius => _r;

    private static Color AccessoryColor(Accessory a, float hue, StylePalette p) => a switch
    {
        Accessory.Crown or Accessory.Halo or Accessory.StarClip => Color.FromHex("#FFC93C"),
        Accessory.TopHat or Accessory.Mask => Color.FromHex("#2E2540"),
        Accessory.Headphones or Accessory.Goggles => ColorMath.Hsv(hue + 180 + p.HueShift, 0.55f, 0.85f),
        Accessory.Horn => Color.FromHex("#FFF1C2"),
        Accessory.Horns => Color.FromHex("#C8203E"),
        Accessory.BunnyEars or Accessory.EarMuffs => Color.FromHex("#FFFFFF"),
        Accessory.Sprout => Color.FromHex("#5CCB5F"),
        Accessory.Hood => Color.FromHex("#3B3355"),
        _ => ColorMath.Hsv(hue + 150, 0.75f, 0.95f),
    };

    // Design space to canvas pixels.
    private float X(float x) => _tx + x * _s;
    private float Y(float y) => _ty + y * _s;
    /// <summary>
    /// Lengths take the scale but not the offset. With scale 0.5 and offset 10, X(150) gives 85
    /// while L(150) gives 75.
    /// </summary>
    private float L(float l) => l * _s;

    private Shape Circ(float x, float y, float r) => new Circle(X(x), Y(y), L(r));
    /// <summary>
    /// The angle passes through unchanged, because a uniform scale does not alter angles. Position
    /// is the centre, and rx and ry are half-sizes.
    /// </summary>
    private Shape Ell(float x, float y, float rx, float ry, float a = 0) => new Ellipse(X(x), Y(y), L(rx), L(ry), a);
    /// <summary>
    /// Placed by its centre like the other helpers, but w and h are full sizes, not half-sizes.
    /// </summary>
    private Shape Rr(float x, float y, float w, float h, float r, float a = 0) => new RoundRect(X(x), Y(y), L(w), L(h), L(r), a);
    /// <summary>
    /// A missing second radius stays null instead of being scaled, which leaves the far end's
    /// radius to Capsule.
    /// </summary>
    private Shape Cap(float ax, float ay, float bx, float by, float ra, float? rb = null) => new Capsule(X(ax), Y(ay), X(bx), Y(by), L(ra), rb.HasValue ? L(rb.Value) : null);
    /// <summary>
    /// Angles are in radians. As y grows downwards, a quarter turn (0.5 pi) points down and 1.5 pi
    /// points up, which is why smiles are centred on the first and headbands on the second.
    /// </summary>
    private Shape ArcS(float x, float y, float r, float w, float from, float sweep) => new Arc(X(x), Y(y), L(r), L(w), from, sweep);
    /// <summary>
    /// Takes a flat list x0, y0, x1, y1 and so on. The halved length rounds down, so a stray last
    /// value would be dropped: 7 numbers give 3 points.
    /// </summary>
    private Shape Poly(params float[] xy)
    {
        var v = new Vector2[xy.Length / 2];
        for (var i = 0; i < v.Length; i++) v[i] = new Vector2(X(xy[2 * i]), Y(xy[2 * i + 1]));
        return new Polygon(v);
    }

    /// <summary>Shaded like a soft vinyl toy: light from the upper left.</summary>
    private Paint Toy(Color c, float cx, float cy, float size) =>
        Paint.Radial(X(cx - 0.35f * size), Y(cy - 0.45f * size), L(1.75f * size),
            (0f, ColorMath.Lighten(c, 0.3f)), (0.45f, c), (1f, ColorMath.Shade(c, 0.32f)));

    /// <summary>
    /// The outline goes down first and the fill over it, so the fill hides whatever part of the
    /// line falls inside the shape. The outline argument is a factor on _ow, not a width: at scale
    /// 1, 0.6 gives 3.9 pixels. Zero or less skips the line.
    /// </summary>
    private void Part(Shape s, Paint fill, float outline = 1f)
    {
        if (outline > 0) _c.Outline(s, _ow * outline, _line);
        _c.Fill(s, fill);
    }

    /// <summary>
    /// Sizes are fractions of R, so a design changes a head with its kind and radius alone. Drop
    /// melts a small circle near the top into the main one: with R = 100 and the centre at 176, the
    /// tip circle sits at y 84 with radius 12 and reaches up to 72. Bean stretches the head down to
    /// y 298, so it needs no torso.
    /// </summary>
    private Shape HeadShape()
    {
        float R = _r, hx = _hx, hy = _hy;
        return _d.Head switch
        {
            HeadKind.Wide => Ell(hx, hy, 1.13f * R, 0.92f * R),
            HeadKind.Tall => Ell(hx, hy, 0.9f * R, 1.04f * R),
            HeadKind.Square => Rr(hx, hy, 2.0f * R, 1.82f * R, 0.5f * R),
            HeadKind.Drop => Circ(hx, hy + 0.05f * R, R).Blend(Circ(hx, hy - 0.92f * R, 0.12f * R), L(0.7f * R)),
            HeadKind.Bean => Cap(hx, hy, hx, 298, R, 0.88f * R),
            _ => Circ(hx, hy, R),
        };
    }

    /// <summary>
    /// Returns the torso and the height its shading and belly patch are centred on. The Bean test
    /// comes first, so the design's body kind does not matter for that head; the number is read
    /// only when there is a torso.
    /// </summary>
    private (Shape?, float) BodyShape()
    {
        var R = _r;
        return _d.Head == HeadKind.Bean ? (null, 320) : _d.Body switch
        {
            BodyKind.Pear => (Cap(CenterX, 288, CenterX, 318, 0.42f * R, 0.6f * R), 318),
            BodyKind.Tall => (Rr(CenterX, 314, 1.12f * R, 1.26f * R, 0.46f * R), 314),
            BodyKind.Tiny => (Ell(CenterX, 328, 0.52f * R, 0.48f * R), 328),
            _ => (Ell(CenterX, 318, 0.66f * R, 0.6f * R), 318),
        };
    }

    /// <summary>Soft shadow on the ground, scaled with the pose.</summary>
    public void GroundShadow(Canvas c, float widthScale, float opacity)
    {
        // ShadowShape carries the strength in the colour's alpha, while Fill takes opacity as an
        // argument of its own. The alpha is moved across and the colour made opaque, so the
        // strength is not applied twice.
        var (shape, color, soft) = ShadowShape(widthScale, opacity);
        c.Fill(shape, color.WithAlpha(1), color.A, soft);
    }

    /// <summary>
    /// Gives the shadow in canvas pixels without painting it, so a caller can draw it by other
    /// means. Only the width follows widthScale; the height stays at 0.085 of the head radius. An
    /// opacity of 0.5 asks for an alpha of 0.17.
    /// </summary>
    public (Shape Shape, Color Color, float Soft) ShadowShape(float widthScale, float opacity) =>
        (Ell(CenterX, GroundY - 3, 0.92f * _r * widthScale, 0.085f * _r), _line.WithAlpha(0.34f * opacity), L(5));

    /// <summary>
    /// The passes must keep this order, since each paints over the last. Only DrawFace takes the
    /// face state, so the other two give the same result for every expression.
    /// </summary>
    public void Draw(Canvas canvas, FaceState face)
    {
        DrawBase(canvas);
        DrawFace(canvas, face);
        DrawOverlay(canvas);
    }

    /// <summary>Everything under the face; the same for every frame.</summary>
    public void DrawBase(Canvas canvas)
    {
        _c = canvas;
        float R = _r;
        // Also paints the ears that sit behind the head, whatever the accessory.
        Accessories(Layer.Back);

        // Feet, body, arms, then the big head over them.
        var footY = 374f;
        // A tiny body pulls the feet closer together and makes them narrower, to match its slimmer
        // torso.
        var fs = _d.Body == BodyKind.Tiny ? 0.85f : 1f;
        // Side -1 is the left of the canvas and 1 the right; multiplying x offsets and tilts by it
        // mirrors a part. This pattern returns throughout the class.
        foreach (var side in new[] { -1f, 1f })
        {
            // With R = 80 the foot reaches down to 374 + 12 = 386, which is GroundY; larger heads
            // bring larger feet that go a little lower.
            var foot = Ell(CenterX + side * 0.32f * R * fs, footY, 0.26f * R * fs, 0.15f * R, side * -0.1f);
            Part(foot, Toy(_feet, CenterX + side * 0.32f * R, footY, 0.26f * R));
        }
        // A Bean has no torso, and HeadPattern paints its belly patch on the head shape instead.
        if (_torso != null)
        {
            Part(_torso, Toy(_body, CenterX, _bodyCy, 0.7f * R));
            if (_d.Pattern == PatternKind.Belly)
                _c.Fill(Ell(CenterX, _bodyCy + 0.14f * R, 0.4f * R, 0.36f * R), _belly, 0.95f, 0, _torso);
        }
        // These arms go down before the head so that it covers the tops of the shoulders. An arm
        // holding a microphone is left out here and painted by DrawOverlay.
        Arms(false);

        // The head must follow the feet, torso and arms, because it overlaps them, and precede the
        // pattern and gloss that lie on it.
        Part(_head, Toy(_body, _hx, _hy, R));
        HeadPattern();
        // Gloss on the crown of the head.
        _c.Fill(Ell(_hx - 0.42f * R, _hy - 0.52f * R, 0.2f * R, 0.1f * R, -0.6f), Color.White, 0.55f, L(2.5f), _head);
        // Only floppy ears hang in front of the head; the other kinds were painted with the back
        // layer.
        Ears(front: true);

        // The mask is the one accessory in this layer. It has to cover the head yet stay under the
        // eyes that DrawFace adds.
        Accessories(Layer.Mid);
    }

    /// <summary>
    /// Erases nothing first, so each new expression needs a canvas holding the base without an
    /// earlier face.
    /// </summary>
    public void DrawFace(Canvas canvas, FaceState face)
    {
        _c = canvas;
        Face(face);
    }

    /// <summary>What lies over the face: front accessories and a microphone hand.</summary>
    public void DrawOverlay(Canvas canvas)
    {
        _c = canvas;
        // Accessories come before the arm, so a raised microphone and its hand cover a headphone
        // cup or a scarf tail.
        Accessories(Layer.Front);
        Arms(true);
    }

    /// <summary>
    /// Marks on the head, each limited to the head's outline by the last argument of Fill. Pattern
    /// kinds without a case leave the head plain.
    /// </summary>
    private void HeadPattern()
    {
        float R = _r, hx = _hx, hy = _hy;
        switch (_d.Pattern)
        {
            case PatternKind.Spots:
                var spot = ColorMath.Shade(_body, 0.18f);
                // All three spots sit at the upper right, clear of the gloss at the upper left.
                _c.Fill(Circ(hx + 0.55f * R, hy - 0.55f * R, 0.16f * R), spot, 0.8f, 0, _head);
                _c.Fill(Circ(hx + 0.78f * R, hy - 0.18f * R, 0.1f * R), spot, 0.8f, 0, _head);
                _c.Fill(Circ(hx + 0.3f * R, hy - 0.82f * R, 0.09f * R), spot, 0.8f, 0, _head);
                break;
            case PatternKind.Stripe:
                // At 2.6 R the stripe is wider than the widest head (2.26 R), so the head's
                // outline, not the stripe's own ends, decides where it stops.
                _c.Fill(Rr(hx, hy - 0.62f * R, 2.6f * R, 0.2f * R, 0.1f * R), _belly, 0.9f, 0, _head);
                break;
            // Only for a head that doubles as the body; with a torso, DrawBase has already painted
            // the belly there.
            case PatternKind.Belly when _torso == null:
                _c.Fill(Ell(CenterX, 318, 0.5f * R, 0.34f * R), _belly, 0.95f, 0, _head);
                break;
        }
    }

    /// <summary>
    /// Handles the ears that lie over the head. The ones behind it belong to BackEars, so a call
    /// with front false returns at once.
    /// </summary>
    private void Ears(bool front)
    {
        if (!front) return;
        float R = _r, hx = _hx, hy = _hy;
        foreach (var side in new[] { -1f, 1f })
        {
            switch (_d.Ears)
            {
                case EarKind.Floppy:
                    var ear = Ell(hx + side * 0.93f * R, hy + 0.05f * R, 0.22f * R, 0.46f * R, side * -0.35f);
                    Part(ear, Toy(_feet, hx + side * 0.93f * R, hy + 0.05f * R, 0.3f * R));
                    break;
            }
        }
    }

    /// <summary>
    /// Called from Accessories for the back layer, before the head exists on the canvas, so the
    /// head later covers the inner part of each ear. Kinds without a case paint nothing here.
    /// </summary>
    private void BackEars()
    {
        float R = _r, hx = _hx, hy = _hy;
        foreach (var side in new[] { -1f, 1f })
        {
            switch (_d.Ears)
            {
                case EarKind.Round:
                    // The centre lies about 1.03 R from the head's centre, right on the rim of a
                    // round head, so roughly half of the ear shows.
                    var ex = hx + side * 0.74f * R; var ey = hy - 0.72f * R;
                    Part(Circ(ex, ey, 0.3f * R), Toy(_body, ex, ey, 0.3f * R));
                    _c.Fill(Circ(ex, ey, 0.17f * R), _belly);
                    break;
                case EarKind.Pointy:
                    // The growth must go through L, because the polygon is already in pixels.
                    var tip = Poly(hx + side * 0.28f * R, hy - 0.8f * R, hx + side * 0.92f * R, hy - 0.52f * R, hx + side * 0.82f * R, hy - 1.22f * R).Grow(L(0.06f * R));
                    Part(tip, Toy(_body, hx + side * 0.7f * R, hy - 0.85f * R, 0.4f * R));
                    // A smaller triangle within the first one; the body colour left around it
                    // forms the rim of the ear.
                    var inner = Poly(hx + side * 0.46f * R, hy - 0.8f * R, hx + side * 0.82f * R, hy - 0.64f * R, hx + side * 0.77f * R, hy - 1.04f * R);
                    _c.Fill(inner, ColorMath.Mix(_belly, Color.FromHex("#FF9AB8"), 0.5f));
                    break;
            }
        }
    }

    /// <summary>
    /// Runs twice in a full drawing: with false for ordinary arms behind the head, and with true
    /// for the microphone arm in front of everything. In a pose without a microphone the second
    /// call paints nothing.
    /// </summary>
    private void Arms(bool front)
    {
        float R = _r;
        // Half the distance between the shoulders, chosen to meet the side of the body in use:
        // widest for a Bean, narrowest for a tiny torso.
        var shoulderX = _d.Head == HeadKind.Bean ? 0.66f * R : _d.Body == BodyKind.Tiny ? 0.38f * R : 0.5f * R;
        const float shoulderY = 292;
        foreach (var side in new[] { -1f, 1f })
        {
            // Wave raises both arms, Up only the one on the right of the canvas.
            var up = _d.Arms == ArmPose.Wave || (_d.Arms == ArmPose.Up && side > 0);
            var mic = _d.Arms == ArmPose.Mic && side > 0;
            // Each arm passes this test in exactly one of the two calls, so none is painted twice.
            if (mic != front) continue;
            float hx2, hy2;
            // The microphone hand is placed from the head, so it follows the mouth; the other two
            // poses are placed from the body. With R = 100 and an ordinary body, a lowered hand is
            // 80 units from the centre at y 340 and a raised one 100 units at y 236.
            if (mic) { hx2 = _hx + 0.34f * R; hy2 = _hy + 1.12f * R; }
            else if (up) { hx2 = CenterX + side * (shoulderX + 0.5f * R); hy2 = 236; }
            else { hx2 = CenterX + side * (shoulderX + 0.3f * R); hy2 = 340; }
            var sx = CenterX + side * shoulderX;
            if (mic)
            {
                // Microphone held up to the mouth.
                var mx = _hx + 0.44f * R; var my = _hy + 0.7f * R;
                // The microphone is painted before the arm, so the hand painted last appears to
                // close around the handle.
                Part(Cap(mx, my, hx2 + 0.02f * R, hy2 + 0.2f * R, 0.09f * R, 0.06f * R), Color.FromHex("#3A3450"), 0.8f);
                Part(Circ(mx, my, 0.2f * R), Paint.Radial(X(mx - 0.07f * R), Y(my - 0.08f * R), L(0.26f * R), Color.FromHex("#F4F4FF"), Color.FromHex("#77708F")), 0.8f);
                _c.Stroke(Circ(mx, my, 0.13f * R), L(2f), _line, 0.45f);
                // The bar is as wide as the ball at its middle, so it is limited to the ball's
                // circle to keep its round ends inside.
                _c.Fill(Cap(mx - 0.19f * R, my + 0.04f * R, mx + 0.19f * R, my + 0.04f * R, 0.025f * R), _line, 0.45f, 0, Circ(mx, my, 0.2f * R));
            }
            Part(Cap(sx, shoulderY, hx2, hy2, 0.15f * R, 0.12f * R), Toy(_body, sx, shoulderY, 0.3f * R), 0.85f);
            // The hand follows the arm to cover the end of the capsule.
            Part(Circ(hx2, hy2, 0.15f * R), Toy(_body, hx2, hy2, 0.15f * R), 0.85f);
        }
    }

    // ---- face ----

    private float EyeSpacing => _d.Head == HeadKind.Wide ? 0.42f * _r : 0.37f * _r;
    /// <summary>
    /// Shared by the eyes, the glasses and the mask, so a change here moves all three together.
    /// </summary>
    private float EyeY => _hy + 0.02f * _r;
    /// <summary>
    /// The Square head has its mouth slightly lower. Both the painted face and the glowing one take
    /// their mouth height from here.
    /// </summary>
    private float MouthY => _hy + (_d.Head == HeadKind.Square ? 0.46f : 0.42f) * _r;

    /// <summary>
    /// Gives each eye's centre and half-sizes in design units, left before right. Face, PaintGlow
    /// and the glasses all loop over it, which keeps them aligned and lets a Cyclops have one eye
    /// without special loops.
    /// </summary>
    private IEnumerable<(float X, float Y, float Rx, float Ry)> Eyes()
    {
        float R = _r;
        if (_d.Eyes == EyeKind.Cyclops) { yield return (_hx, EyeY - 0.06f * R, 0.3f * R, 0.31f * R); yield break; }
        var (rx, ry) = _d.Eyes == EyeKind.Beady ? (0.09f * R, 0.12f * R) : (0.175f * R, 0.215f * R);
        yield return (_hx - EyeSpacing, EyeY, rx, ry);
        yield return (_hx + EyeSpacing, EyeY, rx, ry);
    }

    /// <summary>
    /// A shallow curve instead of an eye. The angles run from 0.18 pi to 0.82 pi, evenly around
    /// straight down, so the lid bows downwards. Dividing _ow by _s cancels the scaling in ArcS: at
    /// scale 2, _ow is 13, the argument is 5.525, and the line comes out 11.05 pixels wide.
    /// </summary>
    private Shape ClosedEye(float x, float y, float rx) =>
        ArcS(x, y - 0.45f * rx, 0.75f * rx + 0.04f * _r, _ow / _s * 0.85f, 0.18f * MathF.PI, 0.64f * MathF.PI);

    private void Face(FaceState f)
    {
        float R = _r;
        // Cheeks.
        foreach (var side in new[] { -1f, 1f })
            _c.Fill(Ell(_hx + side * 0.6f * R, _hy + 0.32f * R, 0.14f * R, 0.085f * R), Color.FromHex("#FF6F91"), 0.45f, L(3.5f));

        foreach (var (ex, ey, rx, ry) in Eyes())
        {
            // A blink overrides the eye kind and the look direction; nothing but the lid line is
            // painted.
            if (f.Blink) { _c.Fill(ClosedEye(ex, ey, rx), _line); continue; }
            // Beady eyes have no white, so the whole dot moves with the look, by a quarter of its
            // half-width.
            if (_d.Eyes == EyeKind.Beady)
            {
                var bx = ex + f.Look * 0.25f * rx;
                _c.Fill(Ell(bx, ey, rx, ry), _line);
                _c.Fill(Circ(bx - 0.35f * rx, ey - 0.4f * ry, 0.4f * rx), Color.White);
                continue;
            }
            var white = Ell(ex, ey, rx, ry);
            _c.Outline(white, _ow * 0.6f, _line);
            _c.Fill(white, Paint.Linear(0, Y(ey - ry), 0, Y(ey + ry), Color.White, Color.FromHex("#E4E6F5")));
            var pr = rx * 0.64f;
            var py = ey + 0.12f * ry;
            // Paired eyes rest slightly turned towards each other, a single eye dead centre. With
            // Look = 1 the left pupil moves 0.28 rx and the right one 0.12 rx. The pupil's
            // half-width is 0.64 rx, so even the larger shift reaches only 0.92 rx and stays
            // within the white sideways.
            var look = ((_d.Eyes == EyeKind.Cyclops ? 0 : ex < _hx ? 0.08f : -0.08f) + 0.2f * f.Look) * rx;
            if (_d.Eyes == EyeKind.Sparkle)
            {
                // The hue opposite the body's, so the iris stands out from the head.
                var iris = ColorMath.Hsv(_d.Hue + _pal.HueShift + 180, 0.6f, 0.7f);
                _c.Fill(Ell(ex + look, py, pr, pr * 1.22f), Paint.Radial(X(ex + look), Y(py + 0.3f * pr), L(pr * 1.2f), ColorMath.Lighten(iris, 0.3f), ColorMath.Darken(iris, 0.5f)), 1, 0, white);
                _c.Fill(Ell(ex + look, py, pr * 0.5f, pr * 0.6f), _line, 1, 0, white);
            }
            else _c.Fill(Ell(ex + look, py, pr, pr * 1.22f), _line, 1, 0, white);
            // The highlights go on after the pupil, or it would cover them; both move with the
            // look.
            _c.Fill(Circ(ex + look - 0.3f * pr, py - 0.45f * pr, 0.34f * pr), Color.White);
            _c.Fill(Circ(ex + look + 0.35f * pr, py + 0.45f * pr, 0.16f * pr), Color.White, 0.9f);
            if (_d.Eyes == EyeKind.Sleepy)
            {
                // A heavy upper lid.
                var lid = Rr(ex, ey - 0.55f * ry, 2.4f * rx, 1.1f * ry, 0);
                // The lid spans from 1.1 ry above the centre down to the centre, so it hides the
                // upper half of the eye in nearly the head's colour. It must follow the pupil and
                // highlights, and the slightly grown white keeps its square corners off the face.
                _c.Fill(lid, ColorMath.Shade(_body, 0.1f), 1, 0, white.Grow(0.5f));
                _c.Fill(Cap(ex - rx * 0.98f, ey, ex + rx * 0.98f, ey, _ow / _s * 0.38f), _line, 1, 0, white.Grow(L(2)));
            }
        }

        Mouth(f.Mouth);
    }

    /// <summary>The open mouth's shape, or null when closed.</summary>
    private Shape? MouthShape(int level, out float w, out float h)
    {
        float R = _r;
        // Levels outside 0 to 3 are brought to the nearest end, so 5 acts as 3 and the table
        // lookups cannot go out of range.
        level = Math.Clamp(level, 0, 3);
        // Half-width and, below it, half-height for each level, as fractions of the head radius.
        // Callers also use them to place tongue and teeth.
        w = new[] { 0f, 0.12f, 0.16f, 0.2f }[level] * R;
        h = new[] { 0f, 0.09f, 0.16f, 0.24f }[level] * R;
        if (level == 0) return null;
        var my = MouthY;
        // A round mouth takes its width from its height: at level 3, h is 0.24 R and w becomes
        // 0.208 R.
        if (_d.Mouth == MouthKind.Round) { w = 0.7f * h + 0.04f * R; return Ell(_hx, my + 0.1f * h, w, h); }
        if (_d.Mouth == MouthKind.Cat) w *= 0.85f;
        // The box's top edge lies at my + 1.1 h - 1.6 h = my - 0.5 h, so it slices off the top of
        // the ellipse and leaves a flat upper lip; its lower edge is far below the mouth and cuts
        // nothing.
        return Ell(_hx, my, w, h).And(Rr(_hx, my + 1.1f * h, 4 * w, 3.2f * h, 0));
    }

    private void Mouth(int level)
    {
        float R = _r, mx = _hx, my = MouthY;
        var lw = _ow / _s * 0.8f;
        // Null stands for a closed mouth, which is drawn as a line below; otherwise w and h size
        // the parts inside the opening.
        var shape = MouthShape(level, out var w, out var h);
        if (shape == null)
        {
            if (_d.Mouth == MouthKind.Cat)
            {
                // Two half circles of radius 0.07 R set 0.07 R either side of the middle, so they
                // meet at the centre line.
                _c.Fill(ArcS(mx - 0.07f * R, my - 0.03f * R, 0.07f * R, lw, 0, MathF.PI), _line);
                _c.Fill(ArcS(mx + 0.07f * R, my - 0.03f * R, 0.07f * R, lw, 0, MathF.PI), _line);
            }
            else _c.Fill(ArcS(mx, my - 0.11f * R, 0.15f * R, lw, 0.22f * MathF.PI, 0.56f * MathF.PI), _line);
            // The tooth shows even with the mouth shut, hanging from the smile line.
            if (_d.Mouth == MouthKind.Fang)
                Part(Poly(mx + 0.05f * R, my + 0.03f * R, mx + 0.12f * R, my + 0.01f * R, mx + 0.09f * R, my + 0.1f * R), Color.White, 0.35f);
            return;
        }
        _c.Outline(shape, _ow * 0.65f, _line);
        _c.Fill(shape, _mouth);
        // The tongue's centre is close to the lower lip, so only its upper curve, from 0.4 h below
        // the middle, shows within the opening.
        _c.Fill(Ell(mx, my + h * 0.95f, w * 0.72f, h * 0.55f), Color.FromHex("#FF6F8A"), 1, 0, shape);
        // Where the upper lip is, so teeth can hang from it. A round mouth peaks at 0.9 h above
        // my; the others are cut flat at 0.5 h, and 0.45 h lies just inside that.
        var top = my - (_d.Mouth == MouthKind.Round ? 0.9f * h : 0.45f * h);
        if (_d.Mouth == MouthKind.Teeth)
            _c.Fill(Rr(mx, top + 0.1f * h, 1.3f * w, 0.55f * h, 0.1f * h), Color.White, 1, 0, shape);
        if (_d.Mouth == MouthKind.Fang)
            _c.Fill(Poly(mx + 0.2f * w, top - 0.1f * h, mx + 0.7f * w, top - 0.1f * h, mx + 0.45f * w, top + 0.45f * h + 0.04f * R), Color.White, 1, 0, shape);
    }

    /// <summary>The glowing eyes and mouth of the black state, over a silhouette.</summary>
    public void PaintGlow(Canvas canvas, FaceState f, Color accent)
    {
        // Uses the same eye and mouth positions as the normal face, so the glow lines up with it.
        // The caller must already have painted the silhouette. Cheeks, pupils, teeth and tongue
        // are left out.
        _c = canvas;
        var core = ColorMath.Lighten(accent, 0.75f);
        foreach (var (ex, ey, rx, ry) in Eyes())
        {
            var lx = ex + f.Look * 0.2f * rx;
            // A blink takes the lid curve, which ignores the look; open eyes are simple ellipses
            // shifted by it.
            Shape eye = f.Blink ? ClosedEye(ex, ey, rx) : _d.Eyes == EyeKind.Beady ? Ell(lx, ey, rx * 1.2f, ry * 1.1f) : Ell(lx, ey + 0.1f * ry, rx * 0.8f, ry * 0.75f);
            _c.Glow(eye, L(16), accent, 0.75f);
            _c.Fill(eye, ColorMath.Lighten(accent, 0.35f));
            // Negative growth shrinks the shape, leaving a bright core inside the coloured rim. A
            // lid line is far thinner than an open eye, so it loses a small fixed amount rather
            // than a share of the eye's width.
            _c.Fill(eye.Grow(-L(f.Blink ? 1.2f : rx * 0.25f)), core);
        }
        // The sizes are not needed, as nothing is placed inside the glowing mouth.
        var mouth = MouthShape(f.Mouth, out _, out _);
        if (mouth != null)
        {
            _c.Glow(mouth, L(10), accent, 0.5f);
            _c.Fill(mouth, ColorMath.Mix(accent, _pal.Silhouette, 0.35f));
        }
        else _c.Fill(ArcS(_hx, MouthY - 0.11f * _r, 0.15f * _r, _ow / _s * 0.7f, 0.22f * MathF.PI, 0.56f * MathF.PI), accent, 0.8f);
    }

    // ---- accessories ----

    private void Accessories(Layer layer)
    {
        float R = _r, hx = _hx, hy = _hy;
        var acc = _acc; var acc2 = _acc2;
        // Every full drawing calls this method once per layer, and each case below is tied to a
        // single layer, so an accessory is painted once. Ears do not depend on the accessory and
        // go first, behind it.
        if (layer == Layer.Back) BackEars();
        switch (_d.Accessory)
        {
            case Accessory.Headphones when layer == Layer.Front:
                // The band arches over the top of the head and is painted before the cups, which
                // cover its ends.
                Part(ArcS(hx, hy, 1.06f * R, 0.13f * R, MathF.PI * 1.05f, MathF.PI * 0.9f), Toy(ColorMath.Darken(acc, 0.45f), hx, hy - R, 0.5f * R));
                foreach (var side in new[] { -1f, 1f })
                {
                    var cx = hx + side * 1.0f * R;
                    Part(Rr(cx, hy + 0.06f * R, 0.34f * R, 0.56f * R, 0.16f * R), Toy(acc, cx, hy, 0.3f * R));
                    _c.Fill(Rr(cx + side * 0.04f * R, hy + 0.06f * R, 0.12f * R, 0.36f * R, 0.06f * R), acc2);
                }
                break;
            case Accessory.Cap when layer == Layer.Front:
            {
                var dome = Circ(hx, hy + 0.04f * R, 1.03f * R).And(Rr(hx, hy - 0.9f * R, 3 * R, 1.05f * R, 0));
                // A circular dome would leave the corners of a Square head bare, so the cap is cut
                // from the head's own outline, slightly grown. The box ends at 0.375 R above the
                // centre in both cases, where the peak begins.
                if (_d.Head == HeadKind.Square) dome = _head.Grow(L(3)).And(Rr(hx, hy - 0.9f * R, 3 * R, 1.05f * R, 0));
                Part(dome, Toy(acc, hx, hy - 0.7f * R, 0.8f * R));
                Part(Ell(hx + 0.62f * R, hy - 0.38f * R, 0.58f * R, 0.11f * R, 0.08f), Toy(ColorMath.Shade(acc, 0.2f), hx + 0.6f * R, hy - 0.4f * R, 0.5f * R));
                _c.Fill(Circ(hx, hy - 0.98f * R, 0.08f * R), acc2);
                _c.Fill(Circ(hx - 0.1f * R, hy - 0.62f * R, 0.16f * R), Color.White, 0.9f, 0, dome);
                break;
            }
            case Accessory.Antenna when layer == Layer.Back:
            {
                var tx = hx + 0.38f * R; var ty = hy - 1.42f * R;
                // The stalk starts inside the head, which is painted later and hides its foot.
                Part(Cap(hx + 0.12f * R, hy - 0.8f * R, tx, ty, 0.05f * R), Color.FromHex("#4C4466"));
                _c.Glow(Circ(tx, ty, 0.14f * R), L(10), acc, 0.6f);
                Part(Circ(tx, ty, 0.14f * R), Toy(acc, tx, ty, 0.14f * R));
                break;
            }
            case Accessory.Glasses when layer == Layer.Front:
                foreach (var (ex, ey, rx, _) in Eyes())
                {
                    // Built from the eye positions, so the lenses fit each eye kind.
                    var lens = Circ(ex, ey, rx + 0.09f * R);
                    _c.Fill(lens, ColorMath.Lighten(acc, 0.5f), 0.28f);
                    // A wider dark ring under the coloured one leaves an outline on both edges of
                    // the frame.
                    _c.Fill(lens.Edge(L(0.07f * R)).Grow(_ow * 0.45f), _line);
                    _c.Fill(lens.Edge(L(0.07f * R)), acc);
                }
                _c.Fill(ArcS(hx, EyeY + 0.02f * R, EyeSpacing - 0.26f * R - 0.0f, 0.06f * R, 1.15f * MathF.PI, 0.7f * MathF.PI), _line);
                break;
            case Accessory.Bow when layer == Layer.Front:
            {
                var bx = hx + 0.62f * R; var by = hy - 0.78f * R;
                Part(Ell(bx - 0.22f * R, by, 0.26f * R, 0.17f * R, -0.35f), Toy(acc, bx - 0.22f * R, by, 0.26f * R));
                Part(Ell(bx + 0.22f * R, by, 0.26f * R, 0.17f * R, 0.35f), Toy(acc, bx + 0.22f * R, by, 0.26f * R));
                // The knot goes last to cover the inner ends of both loops.
                Part(Circ(bx, by, 0.1f * R), acc2);
                break;
            }
            case Accessory.Horn when layer == Layer.Back:
            {
                var horn = Poly(hx - 0.17f * R, hy - 0.78f * R, hx + 0.17f * R, hy - 0.78f * R, hx + 0.04f * R, hy - 1.52f * R).Grow(L(0.04f * R));
                Part(horn, Paint.Linear(X(hx - 0.2f * R), 0, X(hx + 0.2f * R), 0, Color.White, acc));
                // Each stripe sits 0.17 R above the one before and gets shorter as the horn
                // narrows; the horn's outline trims the ends.
                for (var i = 0; i < 3; i++)
                    _c.Fill(Cap(hx - 0.16f * R + i * 0.03f * R, hy - (0.95f + i * 0.17f) * R, hx + 0.16f * R - i * 0.06f * R, hy - (1.02f + i * 0.17f) * R, 0.018f * R), Color.FromHex("#E8A6FF"), 0.9f, 0, horn);
                break;
            }
            case Accessory.Crown when layer == Layer.Front:
            {
                float b = hy - 0.72f * R, t = hy - 1.22f * R, w = 0.55f * R;
                // Runs along the base, then back over the right tip, a notch, the higher middle
                // tip, a notch and the left tip. The outer tips lean out by a tenth of the
                // half-width.
                var crown = Poly(hx - w, b, hx + w, b, hx + w * 1.1f, t, hx + w * 0.5f, b - 0.22f * R, hx, t - 0.05f * R, hx - w * 0.5f, b - 0.22f * R, hx - w * 1.1f, t).Grow(L(0.03f * R));
                Part(crown, Paint.Linear(0, Y(t), 0, Y(b), Color.FromHex("#FFF0A0"), Color.FromHex("#F2A516")));
                _c.Fill(Circ(hx, b - 0.1f * R, 0.07f * R), Color.FromHex("#FF3F7F"));
                _c.Fill(Circ(hx - 0.32f * R, b - 0.08f * R, 0.05f * R), Color.FromHex("#3FC8FF"));
                _c.Fill(Circ(hx + 0.32f * R, b - 0.08f * R, 0.05f * R), Color.FromHex("#3FC8FF"));
                break;
            }
            case Accessory.Visor when layer == Layer.Front:
            {
                // Taking a slice of the slightly grown head makes the band fit any head kind. The
                // beanie, bandana and goggles strap work the same way.
                var band = _head.Grow(L(2)).And(Rr(hx, hy - 0.5f * R, 3 * R, 0.2f * R, 0));
                Part(band, acc);
                Part(Ell(hx, hy - 0.4f * R, 0.82f * R, 0.17f * R), Paint.Linear(0, Y(hy - 0.57f * R), 0, Y(hy - 0.23f * R), ColorMath.Lighten(acc, 0.4f), ColorMath.Shade(acc, 0.25f)));
                break;
            }
            case Accessory.Mohawk when layer == Layer.Back:
                for (var i = -2; i <= 2; i++)
                {
                    // Five spikes at steps of 0.3 radians around straight up. Tips use 1.15 times
                    // the angle of the roots, so the outer spikes splay; the roots at 0.7 R are
                    // hidden by the head.
                    var a = i * 0.3f;
                    var bx = hx + MathF.Sin(a) * 0.7f * R; var by = hy - MathF.Cos(a) * 0.7f * R;
                    var tx = hx + MathF.Sin(a * 1.15f) * 1.32f * R; var ty = hy - MathF.Cos(a * 1.15f) * 1.32f * R;
                    Part(Cap(bx, by, tx, ty, 0.2f * R, 0.04f * R), Toy(acc, tx, ty, 0.4f * R));
                }
                break;
            case Accessory.Beanie when layer == Layer.Front:
            {
                var hat = _head.Grow(L(4)).And(Rr(hx, hy - 0.85f * R, 3 * R, 0.95f * R, 0));
                // The bobble comes before the hat, which covers its lower part.
                Part(Circ(hx, hy - 1.05f * R, 0.2f * R), Toy(acc2, hx, hy - 1.05f * R, 0.2f * R));
                Part(hat, Toy(acc, hx, hy - 0.7f * R, 0.8f * R));
                // Ribs lean inwards towards the top: the outermost goes from 0.78 R to 0.6 R from
                // the middle.
                for (var i = -3; i <= 3; i++)
                    _c.Fill(Cap(hx + i * 0.26f * R, hy - 0.5f * R, hx + i * 0.2f * R, hy - 1.0f * R, 0.035f * R), ColorMath.Shade(acc, 0.2f), 0.7f, 0, hat);
                // The cuff covers the straight cut along the bottom of the hat, and is a tenth
                // longer for a Wide head so that it still reaches past the sides.
                Part(Rr(hx, hy - 0.4f * R, 2.14f * R * (_d.Head == HeadKind.Wide ? 1.1f : 1f), 0.28f * R, 0.14f * R), Toy(ColorMath.Shade(acc, 0.12f), hx, hy - 0.4f * R, 0.6f * R));
                break;
            }
            case Accessory.EarMuffs when layer == Layer.Front:
                Part(ArcS(hx, hy, 1.02f * R, 0.08f * R, MathF.PI * 1.1f, MathF.PI * 0.8f), Color.FromHex("#6F6A8A"));
                foreach (var side in new[] { -1f, 1f })
                {
                    var cx = hx + side * 0.98f * R;
                    var puff = Circ(cx, hy, 0.3f * R);
                    Part(puff, Toy(ColorMath.Mix(acc, _body, 0.25f), cx, hy, 0.3f * R));
                    _c.Fill(Circ(cx - 0.08f * R, hy - 0.1f * R, 0.08f * R), Color.White, 0.8f, L(3));
                }
                break;
            case Accessory.StarClip when layer == Layer.Front:
                Part(Star(hx + 0.62f * R, hy - 0.72f * R, 0.27f * R, 0.12f * R).Grow(L(0.02f * R)), Toy(acc, hx + 0.6f * R, hy - 0.74f * R, 0.25f * R));
                break;
            case Accessory.Bandana when layer == Layer.Front:
            {
                var band = _head.Grow(L(2)).And(Rr(hx, hy - 0.52f * R, 3 * R, 0.26f * R, 0));
                // The knot sits at the head's right edge, a little further out on a Square head.
                // Both tails are painted before the band, which hides their roots.
                var kx = hx + 0.98f * R * (_d.Head == HeadKind.Square ? 1.02f : 0.92f);
                Part(Poly(kx, hy - 0.55f * R, kx + 0.35f * R, hy - 0.75f * R, kx + 0.3f * R, hy - 0.42f * R).Grow(L(0.03f * R)), ColorMath.Shade(acc, 0.15f));
                Part(Poly(kx, hy - 0.5f * R, kx + 0.4f * R, hy - 0.35f * R, kx + 0.18f * R, hy - 0.18f * R).Grow(L(0.03f * R)), ColorMath.Shade(acc, 0.25f));
                Part(band, acc);
                for (var i = -3; i <= 3; i++) _c.Fill(Circ(hx + i * 0.3f * R, hy - 0.52f * R, 0.045f * R), Color.White, 0.9f, 0, band);
                break;
            }
            case Accessory.Mask when layer == Layer.Mid:
            {
                // Wide enough for both eyes plus a margin: with the usual spacing of 0.37 R it is
                // 1.24 R across, cut to the head's outline where it would stick out.
                var mask = Rr(hx, EyeY, 2.0f * EyeSpacing + 0.5f * R, 0.46f * R, 0.22f * R).And(_head.Grow(L(1)));
                Part(mask, acc, 0.5f);
                var tailX = hx + 1.0f * R;
                Part(Cap(tailX - 0.02f * R, EyeY, tailX + 0.3f * R, EyeY + 0.25f * R, 0.06f * R, 0.03f * R), acc, 0.6f);
                break;
            }
            case Accessory.Goggles when layer == Layer.Front:
            {
                var gy = hy - 0.5f * R;
                // Strap first, so the two lenses lie on top of it.
                Part(_head.Grow(L(2)).And(Rr(hx, gy, 3 * R, 0.12f * R, 0)), Color.FromHex("#3B3355"), 0.6f);
                foreach (var side in new[] { -1f, 1f })
                {
                    var cx = hx + side * 0.3f * R;
                    Part(Circ(cx, gy, 0.24f * R), acc);
                    _c.Fill(Circ(cx, gy, 0.16f * R), Paint.Radial(X(cx - 0.06f * R), Y(gy - 0.06f * R), L(0.2f * R), Color.FromHex("#DFFBFF"), Color.FromHex("#3BB8E8")));
                    _c.Fill(Ell(cx - 0.05f * R, gy - 0.06f * R, 0.06f * R, 0.03f * R, -0.6f), Color.White, 0.9f);
                }
                break;
            }
            case Accessory.Flower when layer == Layer.Front:
            {
                var fx = hx - 0.68f * R; var fy = hy - 0.7f * R;
                for (var i = 0; i < 5; i++)
                {
                    // Five petals 72 degrees apart, the first pointing straight up; the yellow
                    // centre follows to cover where they meet.
                    var a = i * MathF.Tau / 5 - MathF.PI / 2;
                    var px = fx + MathF.Cos(a) * 0.17f * R; var py = fy + MathF.Sin(a) * 0.17f * R;
                    Part(Circ(px, py, 0.13f * R), Toy(acc, px, py, 0.13f * R), 0.6f);
                }
                Part(Circ(fx, fy, 0.1f * R), Color.FromHex("#FFD23C"), 0.6f);
                break;
            }
            case Accessory.TopHat when layer == Layer.Front:
            {
                var by = hy - 0.8f * R;
                // Crown, ribbon and brim share one tilt of 0.08 radians so the hat leans as a
                // whole. The brim comes last and hides the crown's lower edge.
                var crown = Rr(hx + 0.06f * R, by - 0.34f * R, 0.95f * R, 0.7f * R, 0.08f * R, 0.08f);
                Part(crown, Toy(acc, hx, by - 0.4f * R, 0.6f * R));
                _c.Fill(Rr(hx + 0.04f * R, by - 0.1f * R, 0.97f * R, 0.16f * R, 0.02f * R, 0.08f), ColorMath.Hsv(_d.Hue + 180, 0.7f, 0.9f), 1, 0, crown);
                Part(Ell(hx + 0.02f * R, by + 0.02f * R, 0.78f * R, 0.12f * R, 0.08f), Toy(acc, hx, by, 0.6f * R));
                break;
            }
            case Accessory.Halo when layer == Layer.Front:
            {
                // Edge turns the flat ellipse into a ring, so the head shows through the middle.
                var ring = Ell(hx, hy - 1.2f * R, 0.56f * R, 0.14f * R).Edge(L(0.1f * R));
                _c.Glow(ring, L(12), Color.FromHex("#FFF3A0"), 0.8f);
                Part(ring, Color.FromHex("#FFD84A"), 0.6f);
                break;
            }
            case Accessory.Horns when layer == Layer.Back:
                foreach (var side in new[] { -1f, 1f })
                {
                    var bx = hx + side * 0.48f * R; var by = hy - 0.7f * R;
                    var mx = hx + side * 0.72f * R; var my = hy - 1.05f * R;
                    var tx = hx + side * 0.6f * R; var ty = hy - 1.35f * R;
                    // Two tapering pieces share the middle point and a radius of 0.1 R there, so
                    // the joint is even and the blend only rounds the bend.
                    var horn = Cap(bx, by, mx, my, 0.18f * R, 0.1f * R).Blend(Cap(mx, my, tx, ty, 0.1f * R, 0.03f * R), L(0.05f * R));
                    Part(horn, Toy(acc, mx, my, 0.3f * R));
                }
                break;
            case Accessory.BunnyEars when layer == Layer.Back:
                foreach (var side in new[] { -1f, 1f })
                {
                    var ex = hx + side * 0.38f * R; var ey = hy - 1.05f * R;
                    var ear = Ell(ex, ey, 0.19f * R, 0.44f * R, side * 0.2f);
                    Part(ear, Toy(acc, ex, ey, 0.4f * R));
                    _c.Fill(Ell(ex, ey + 0.05f * R, 0.09f * R, 0.3f * R, side * 0.2f), Color.FromHex("#FF9EC0"));
                }
                break;
            case Accessory.Sprout when layer == Layer.Back:
            {
                var sx = hx + 0.05f * R; var sy = hy - 0.9f * R;
                // The leaves come after the stem to cover its upper end.
                Part(Cap(sx, sy, sx, sy - 0.38f * R, 0.04f * R), Color.FromHex("#3F9B47"), 0.7f);
                Part(Ell(sx - 0.2f * R, sy - 0.42f * R, 0.22f * R, 0.1f * R, 0.4f), Toy(acc, sx - 0.2f * R, sy - 0.42f * R, 0.2f * R), 0.8f);
                Part(Ell(sx + 0.2f * R, sy - 0.46f * R, 0.22f * R, 0.1f * R, -0.4f), Toy(acc, sx + 0.2f * R, sy - 0.46f * R, 0.2f * R), 0.8f);
                break;
            }
            case Accessory.Hood when layer == Layer.Back:
            {
                // A circle larger than the head, so a rim shows around it, with two pointed
                // corners melted in at the top. The head is painted over it later.
                var hood = Circ(hx, hy - 0.04f * R, 1.16f * R)
                    .Blend(Poly(hx - 0.9f * R, hy - 0.5f * R, hx - 0.62f * R, hy - 1.45f * R, hx - 0.2f * R, hy - 0.9f * R).Grow(L(0.05f * R)), L(0.15f * R))
                    .Blend(Poly(hx + 0.9f * R, hy - 0.5f * R, hx + 0.62f * R, hy - 1.45f * R, hx + 0.2f * R, hy - 0.9f * R).Grow(L(0.05f * R)), L(0.15f * R));
                Part(hood, Toy(acc, hx, hy - 0.3f * R, 1.1f * R));
                break;
            }
        }
    }

    /// <summary>
    /// Ten points at 36 degree steps, starting at the top and switching between outer and inner
    /// radius, give five tips. The array holds 20 numbers because Poly expects x and y in turn.
    /// </summary>
    private Shape Star(float cx, float cy, float ro, float ri)
    {
        var pts = new float[20];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? ro : ri;
            pts[2 * i] = cx + MathF.Cos(a) * r; pts[2 * i + 1] = cy + MathF.Sin(a) * r;
        }
        return Poly(pts);
    }

    /// <summary>A generic character outline (head and body) in canvas pixels, for empty slots.</summary>
    public static Shape GenericSilhouette(float scale = 1, float ox = 0, float oy = 0)
    {
        // There is no design to read here, so the radius is fixed, and the scale and offset are
        // applied by hand instead of through X, Y and L.
        const float R = 94;
        Shape S(Shape s) => s;
        var head = new Circle(ox + CenterX * scale, oy + 176 * scale, R * scale);
        var body = new Ellipse(ox + CenterX * scale, oy + 318 * scale, 0.7f * R * scale, 0.62f * R * scale);
        // Head and body already overlap (270 against about 260 in design height); the blend
        // smooths the neck, and its width is scaled so the outline keeps its form at any size.
        return S(head.Blend(body, 12 * scale));
    }
}
