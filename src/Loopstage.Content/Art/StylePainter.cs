using System.Runtime.CompilerServices;
using System.Numerics;
using Loopstage.Content.Art.Painting;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art;

/// <summary>Paints every picture of one style, in parallel.</summary>
internal static class StylePainter
{
    public const int IconSize = 128;
    public const int ButtonSize = 160;
    public const int BackgroundWidth = 540;
    public const int BackgroundHeight = 960;

    /// <summary>
    /// The default strip of one character. The body is painted once, each distinct face once over a copy of
    /// it, and every frame is that picture warped into its pose; the float pictures live only for this call.
    /// </summary>
    private static void PaintDefaultStrip(string key, CharacterDesign design, StylePalette pal, Sprite[] strip)
    {
        var id = design.Id;
        var painter = StripPainter(design, pal);
        var body = Canvas.Rent(FrameWidth, FrameHeight);
        painter.DrawBase(body);
        var overlay = Canvas.Rent(body.Width, body.Height);
        painter.DrawOverlay(overlay);
        var overBox = ContentBox(overlay);
        var normal = Canvas.Rent(body.Width, body.Height);
        foreach (var face in Enumerable.Range(0, StyleArt.StripFrames).Select(f => FaceAt(id, f)).Distinct())
        {
            Array.Copy(body.Px, normal.Px, body.Px.Length);
            painter.DrawFace(normal, face);
            normal.Draw(overlay, 0, 0, 1, null, overBox);
            var pic = new Picture(normal);
            var frames = Enumerable.Range(0, StyleArt.StripFrames).Where(f => FaceAt(id, f) == face).ToArray();
            Parallel.For(0, frames.Length, n =>
            {
                var frame = frames[n];
                var tex = FrameTexture(painter, pic, frame, false, new Texture2D(FrameWidth, FrameHeight, $"{key}_{id}_default_{frame}"));
                strip[frame] = new Sprite(tex, tex.Name, StyleArt.CharacterPixelsPerUnit);
            });
        }
        body.Return(); overlay.Return(); normal.Return();
    }

    /// <summary>
    /// The first frame of each character's default strip, painted now, side by side: all a still picture of the
    /// singer needs (the loading screen's), at a sixteenth of the strip's frames. In the order of <paramref name="ids"/>.
    /// </summary>
    internal static Sprite[] PaintFirstFrames(string key, IReadOnlyList<int> ids)
    {
        var pal = StylePalette.For(key);
        var frames = new Sprite[ids.Count];
        Parallel.For(0, ids.Count, i =>
        {
            var design = CharacterDesign.Get(ids[i], pal);
            var painter = StripPainter(design, pal);
            var body = Canvas.Rent(FrameWidth, FrameHeight);
            painter.DrawBase(body);
            var overlay = Canvas.Rent(body.Width, body.Height);
            painter.DrawOverlay(overlay);
            painter.DrawFace(body, FaceAt(design.Id, 0));
            body.Draw(overlay, 0, 0, 1, null, ContentBox(overlay));
            var tex = FrameTexture(painter, new Picture(body), 0, false, new Texture2D(FrameWidth, FrameHeight, $"{key}_{design.Id}_default_0"));
            frames[i] = new Sprite(tex, tex.Name, StyleArt.CharacterPixelsPerUnit);
            body.Return(); overlay.Return();
        });
        return frames;
    }

    /// <summary>The default strip of one character of a style, painted now.</summary>
    internal static Sprite[] PaintDefaultStrip(string key, int id)
    {
        var pal = StylePalette.For(key);
        var strip = new Sprite[StyleArt.StripFrames];
        PaintDefaultStrip(key, CharacterDesign.Get(id, pal), pal, strip);
        return strip;
    }

    /// <summary>The strips of a style's characters, each painted when first asked for.</summary>
    internal static StripSet DefaultStripsOf(string key, IReadOnlyDictionary<int, Sprite[]>? ready = null) =>
        new(CharacterIdsOf(key), id => PaintDefaultStrip(key, id), ready);

    /// <summary>The black strip of one character: its pose as a silhouette with rim light, glowing eyes and mouth.</summary>
    private static void PaintBlackStrip(string key, CharacterDesign design, StylePalette pal, Sprite[] black)
    {
        var id = design.Id;
        var painter = StripPainter(design, pal);
        var normal = Canvas.Rent(FrameWidth, FrameHeight);
        painter.DrawBase(normal);
        var overlay = Canvas.Rent(normal.Width, normal.Height);
        painter.DrawOverlay(overlay);
        normal.Draw(overlay, 0, 0, 1, null, ContentBox(overlay));
        // Faces never change the outline, so one silhouette with its rim light serves every face.
        var blackBody = Silhouette(normal, new Picture(normal).Content, pal);
        var silhouette = Canvas.Rent(normal.Width, normal.Height);
        foreach (var face in Enumerable.Range(0, StyleArt.StripFrames).Select(f => FaceAt(id, f)).Distinct())
        {
            Array.Copy(blackBody.Px, silhouette.Px, blackBody.Px.Length);
            painter.PaintGlow(silhouette, face, pal.Accent);
            var pic = new Picture(silhouette);
            var frames = Enumerable.Range(0, StyleArt.StripFrames).Where(f => FaceAt(id, f) == face).ToArray();
            Parallel.For(0, frames.Length, n =>
            {
                var frame = frames[n];
                var tex = FrameTexture(painter, pic, frame, true, new Texture2D(FrameWidth, FrameHeight, $"{key}_{id}_black_{frame}"));
                black[frame] = new Sprite(tex, tex.Name, StyleArt.CharacterPixelsPerUnit);
            });
        }
        normal.Return(); overlay.Return(); silhouette.Return(); blackBody.Return();
    }

    /// <summary>The characters a style's stage holds.</summary>
    internal static int[] CharacterIdsOf(string key) =>
        (Styles.StyleTable.Find(key)?.CharacterIds ?? Enumerable.Range(1, 21).ToArray()).Order().ToArray();

    /// <summary>The black strips of a style's characters, each painted when first asked for.</summary>
    internal static StripSet BlackStripsOf(string key, IReadOnlyDictionary<int, Sprite[]>? ready = null)
    {
        var pal = StylePalette.For(key);
        return new StripSet(CharacterIdsOf(key), id =>
        {
            var black = new Sprite[StyleArt.StripFrames];
            PaintBlackStrip(key, CharacterDesign.Get(id, pal), pal, black);
            return black;
        }, ready);
    }

    /// <summary>Only the named default strips and icons.</summary>
    public static StylePictures PaintPictures(string key, IReadOnlyCollection<int> stripIds, IReadOnlyCollection<int> iconIds)
    {
        var pal = StylePalette.For(key);
        var strips = stripIds.Distinct().ToDictionary(i => i, _ => new Sprite[StyleArt.StripFrames]);
        var icons = new System.Collections.Concurrent.ConcurrentDictionary<int, Sprite>();
        var jobs = strips.Keys.Select(id => (Action)(() => PaintDefaultStrip(key, CharacterDesign.Get(id, pal), pal, strips[id])))
            .Concat(iconIds.Distinct().Select(id => (Action)(() => icons[id] = Icon(CharacterDesign.Get(id, pal), pal, $"{key}_icon_{id}"))));
        Parallel.ForEach(jobs, j => j());
        return new StylePictures { StyleKey = key, DefaultStrips = strips, Icons = icons.ToDictionary(kv => kv.Key, kv => kv.Value) };
    }

    /// <summary>Strip frames are the 300×400 design frame at this scale: 150×200 px for a 120×160-unit display size,
    /// sharp up to full-HD windows while one style's 704 frames stay near 80 MB.</summary>
    internal const float FrameScale = 0.5f;
    internal const int FrameWidth = (int)(CharacterPainter.FrameWidth * FrameScale);
    internal const int FrameHeight = (int)(CharacterPainter.FrameHeight * FrameScale);
    /// <summary>Feet centre in frame pixels: the point squash and stretch pivot on.</summary>
    internal const float PivotX = CharacterPainter.CenterX * FrameScale;
    internal const float PivotY = CharacterPainter.GroundY * FrameScale;

    /// <summary>Characters stand a little smaller than their design frame so stretch, bob and tall hats stay inside it.</summary>
    internal const float StripScale = 0.9f;

    internal static CharacterPainter StripPainter(CharacterDesign d, StylePalette pal) =>
        new(d, pal, StripScale * FrameScale, PivotX * (1 - StripScale), PivotY * (1 - StripScale));

    /// <summary>The pose of each frame of a one-measure strip: squash on the beats, stretch after, a bob and a sway.</summary>
    internal static (float Sx, float Sy, float Bob, float Shear, int Mouth) Pose(int frame)
    {
        var beat = frame % 4;
        var sy = beat switch { 0 => 0.9f, 1 => 1.055f, 2 => 1.02f, _ => 0.99f };
        var sx = beat switch { 0 => 1.08f, 1 => 0.965f, 2 => 0.99f, _ => 1.0f };
        var bob = beat switch { 0 => 0f, 1 => -7f, 2 => -5f, _ => -1.5f };
        var mouth = beat switch { 0 => 3, 1 => 2, 2 => 1, _ => 0 };
        // The sway's phase keeps the four beat frames apart, so no two frames of a measure are the same picture.
        var shear = 0.05f * MathF.Sin(MathF.Tau * frame / StyleArt.StripFrames + MathF.PI / 16);
        return (sx, sy, bob, shear, mouth);
    }

    /// <summary>Frame in which character <paramref name="id"/> blinks (never on a beat).</summary>
    internal static int BlinkFrame(int id) => new[] { 2, 6, 10, 14, 3, 7, 11, 15 }[id % 8];

    /// <summary>The face of a frame: the mouth follows the beat, the eyes look one way for half a measure and the other way after.</summary>
    internal static FaceState FaceAt(int id, int frame) =>
        frame == BlinkFrame(id) ? new(Pose(frame).Mouth, true) : new(Pose(frame).Mouth, false, (frame < 8) == (id % 2 == 0) ? -1 : 1);

    /// <summary>Everything a stage opens with; the strips, the black strips and the decor follow when first needed.</summary>
    public static StyleArt PaintStyle(string key)
    {
        var pal = StylePalette.For(key);
        var ids = CharacterIdsOf(key);
        var designs = ids.ToDictionary(i => i, i => CharacterDesign.Get(i, pal));

        Sprite? bg = null, dark = null, empty = null;
        Sprite[]? restart = null, restartDark = null, home = null, homeDark = null;
        var icons = new Sprite[CharacterDesign.Count + 1];

        var jobs = new List<Action>();
        jobs.Add(() => bg = Background(pal, false));
        jobs.Add(() => dark = Background(pal, true));
        jobs.Add(() => empty = EmptySlot(key));
        jobs.Add(() => restart = Countdown(pal, false, false, $"{key}_restart"));
        jobs.Add(() => restartDark = Countdown(pal, true, false, $"{key}_restart_dark"));
        jobs.Add(() => home = Countdown(pal, false, true, $"{key}_home"));
        jobs.Add(() => homeDark = Countdown(pal, true, true, $"{key}_home_dark"));
        foreach (var id in ids) jobs.Add(() => icons[id] = Icon(designs[id], pal, $"{key}_icon_{id}"));
        Parallel.ForEach(jobs, j => j());

        return new StyleArt
        {
            StyleKey = key,
            Palette = pal,
            Background = bg!,
            DarkBackground = dark!,
            EmptySlot = empty!,
            DefaultStrips = DefaultStripsOf(key),
            Icons = ids.ToDictionary(i => i, i => icons[i]),
            RestartFrames = restart!,
            RestartDarkFrames = restartDark!,
            HomeFrames = home!,
            HomeDarkFrames = homeDark!,
        };
    }

    /// <summary>
    /// One strip frame as a texture: the face picture squashed, stretched, bobbed and swayed about the feet,
    /// over its ground shadow, written into a fresh (all clear) texture. Only the part the figure can reach is visited.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static unsafe Texture2D FrameTexture(CharacterPainter painter, Picture pic, int frame, bool black, Texture2D tex)
    {
        var (sx, sy, bob, k, _) = Pose(frame);
        var src = pic.Canvas;
        int w = src.Width, h = src.Height;
        if (tex.Width != w || tex.Height != h) throw new ArgumentException("Frame texture does not match the picture size.");
        float cx = PivotX, gy = PivotY;
        // Destination to source: srcX = a·x + b·y + c, srcY = e·y + f.
        float a = 1 / sx, b = k / sx, c = cx - cx / sx - k * (gy + bob) / sx, e = 1 / sy, f = gy - (gy + bob) / sy;
        var box = MapForward(pic.Content, sx, sy, bob, k).Grow(2);
        var (shadow, shadowColor, shadowSoft) = painter.ShadowShape(sx * (1 + bob / 50f), black ? 0.6f : 1f);
        var sb = shadow.Bounds.Grow(shadowSoft + 1);
        box = box.Union(sb);
        int y0 = Math.Max(0, (int)box.Y0), y1 = Math.Min(h, (int)MathF.Ceiling(box.Y1));
        float sr = shadowColor.R, sg = shadowColor.G, sbl = shadowColor.B, sa = shadowColor.A;
        var inv2 = 0.5f / shadowSoft;
        fixed (float* sp = src.Px)
        fixed (byte* op = tex.Pixels)
        {
            for (var y = y0; y < y1; y++)
            {
                var fy = y + 0.5f;
                var v = e * fy + f - 0.5f;
                var iy = (int)MathF.Floor(v);
                var ty = v - iy;
                var inShadowRow = fy >= sb.Y0 && fy <= sb.Y1;
                // Only the span of the two source rows that holds any paint, plus the shadow.
                int smin = int.MaxValue, smax = int.MinValue;
                for (var q = iy; q <= iy + 1; q++)
                {
                    if ((uint)q >= (uint)h || pic.RowMax[q] < 0) continue;
                    smin = Math.Min(smin, pic.RowMin[q]); smax = Math.Max(smax, pic.RowMax[q]);
                }
                var rowB = b * fy + c - 0.5f;
                int x0 = w, x1 = 0;
                if (smax >= smin)
                {
                    x0 = Math.Max(0, (int)MathF.Floor((smin - 1 - rowB) / a) - 1);
                    x1 = Math.Min(w, (int)MathF.Ceiling((smax + 1 - rowB) / a) + 1);
                }
                if (inShadowRow)
                {
                    x0 = Math.Min(x0, Math.Max(0, (int)sb.X0));
                    x1 = Math.Max(x1, Math.Min(w, (int)MathF.Ceiling(sb.X1)));
                }
                var rowInside = iy >= 0 && iy + 1 < h;
                float* row0 = sp + (long)iy * w * 4, row1 = row0 + w * 4;
                byte* o = op + (long)y * w * 4;
                float ty0 = 1 - ty;
                for (var x = x0; x < x1; x++)
                {
                    var u = a * (x + 0.5f) + rowB;
                    var ix = float.ConvertToIntegerNative<int>(MathF.Floor(u));
                    var tx = u - ix;
                    float r, g, bl, al;
                    if (rowInside && ix >= 0 && ix + 1 < w)
                    {
                        float* p0 = row0 + ix * 4, p1 = row1 + ix * 4;
                        float w00 = (1 - tx) * ty0, w10 = tx * ty0, w01 = (1 - tx) * ty, w11 = tx * ty;
                        al = p0[3] * w00 + p0[7] * w10 + p1[3] * w01 + p1[7] * w11;
                        if (al > 0)
                        {
                            r = p0[0] * w00 + p0[4] * w10 + p1[0] * w01 + p1[4] * w11;
                            g = p0[1] * w00 + p0[5] * w10 + p1[1] * w01 + p1[5] * w11;
                            bl = p0[2] * w00 + p0[6] * w10 + p1[2] * w01 + p1[6] * w11;
                        }
                        else r = g = bl = al = 0;
                    }
                    else
                    {
                        r = g = bl = al = 0;
                        for (var q = 0; q < 4; q++)
                        {
                            var qx = ix + (q & 1); var qy = iy + (q >> 1);
                            if ((uint)qx >= (uint)w || (uint)qy >= (uint)h) continue;
                            var wt = ((q & 1) == 1 ? tx : 1 - tx) * ((q >> 1) == 1 ? ty : 1 - ty);
                            var pp = sp + ((long)qy * w + qx) * 4;
                            r += pp[0] * wt; g += pp[1] * wt; bl += pp[2] * wt; al += pp[3] * wt;
                        }
                    }
                    var fx = x + 0.5f;
                    if (inShadowRow && al < 0.999f && fx >= sb.X0 && fx <= sb.X1)
                    {
                        var t = Math.Clamp(0.5f - shadow.Dist(fx, fy) * inv2, 0f, 1f);
                        var kk = t * t * (3 - 2 * t) * sa * (1 - al);
                        r += sr * kk; g += sg * kk; bl += sbl * kk; al += kk;
                    }
                    if (al <= 1f / 512) continue;
                    // Back to straight alpha, rounded to bytes.
                    var s255 = 255f / al;
                    var oo = o + x * 4;
                    oo[0] = (byte)float.ConvertToIntegerNative<int>(MathF.Min(r * s255 + 0.5f, 255f));
                    oo[1] = (byte)float.ConvertToIntegerNative<int>(MathF.Min(g * s255 + 0.5f, 255f));
                    oo[2] = (byte)float.ConvertToIntegerNative<int>(MathF.Min(bl * s255 + 0.5f, 255f));
                    oo[3] = (byte)float.ConvertToIntegerNative<int>(MathF.Min(al * 255f + 0.5f, 255f));
                }
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A painted pose with where its paint lies: the whole box and each row's first and last painted pixel.</summary>
    internal sealed class Picture
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Picture(Canvas canvas)
        {
            Canvas = canvas;
            RowMin = new int[canvas.Height];
            RowMax = new int[canvas.Height];
            int x0 = canvas.Width, y0 = canvas.Height, x1 = -1, y1 = -1;
            for (var y = 0; y < canvas.Height; y++)
            {
                int lo = -1, hi = -1;
                for (var x = 0; x < canvas.Width; x++)
                {
                    if (canvas.Px[(y * canvas.Width + x) * 4 + 3] <= 0) continue;
                    if (lo < 0) lo = x;
                    hi = x;
                }
                RowMin[y] = lo; RowMax[y] = hi;
                if (hi < 0) continue;
                x0 = Math.Min(x0, lo); x1 = Math.Max(x1, hi);
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
            Content = x1 < 0 ? new Box(0, 0, 0, 0) : new Box(x0, y0, x1 + 1, y1 + 1);
        }

        public Canvas Canvas { get; }
        public Box Content { get; }
        public int[] RowMin { get; }
        public int[] RowMax { get; }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static Box MapForward(Box b, float sx, float sy, float bob, float k)
    {
        float cx = PivotX, gy = PivotY;
        var result = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var (x, y) in new[] { (b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1) })
        {
            var X = cx + sx * (x - cx) - k * sy * (y - gy);
            var Y = gy + sy * (y - gy) + bob;
            result = result.Union(new Box(X, Y, X, Y));
        }
        return result;
    }

    /// <summary>The box holding every pixel with any coverage.</summary>
    internal static Box ContentBox(Canvas c)
    {
        int x0 = c.Width, y0 = c.Height, x1 = -1, y1 = -1;
        for (var y = 0; y < c.Height; y++)
            for (var x = 0; x < c.Width; x++)
            {
                if (c.Px[(y * c.Width + x) * 4 + 3] <= 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                if (y > y1) y1 = y;
            }
        return x1 < 0 ? new Box(0, 0, 0, 0) : new Box(x0, y0, x1 + 1, y1 + 1);
    }

    /// <summary>The same pose as a dark silhouette with a rim light in the style's accent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Canvas Silhouette(Canvas src, Box content, StylePalette pal)
    {
        var w = src.Width; var h = src.Height;
        var dst = Canvas.Rent(w, h);
        var s = src.Px; var d = dst.Px;
        float A(int x, int y) => (uint)x < (uint)w && (uint)y < (uint)h ? s[(y * w + x) * 4 + 3] : 0f;
        var rim = pal.Accent;
        var rim2 = ColorMath.Lighten(pal.Accent, 0.5f);
        var sil = pal.Silhouette;
        // Rim offsets were tuned on 240-pixel-wide frames; keep the rim the same share of the figure.
        var k = w / 240f;
        int n1x = Math.Max(1, (int)MathF.Round(3 * k)), n1y = Math.Max(1, (int)MathF.Round(2 * k));
        int n2x = Math.Max(2, (int)MathF.Round(6 * k)), n2y = Math.Max(2, (int)MathF.Round(5 * k));
        int n3x = Math.Max(2, (int)MathF.Round(5 * k)), n3y = Math.Max(1, (int)MathF.Round(3 * k));
        for (var y = (int)content.Y0; y < (int)content.Y1; y++)
            for (var x = (int)content.X0; x < (int)content.X1; x++)
            {
                var a = s[(y * w + x) * 4 + 3];
                if (a <= 0) continue;
                // Lit where the neighbour towards the light is outside the figure.
                var left = a * (1 - 0.5f * (A(x - n1x, y - n1y) + A(x - n2x, y - n2y)));
                var right = a * (1 - 0.5f * (A(x + n1x, y - n1y) + A(x + n3x, y - n3y))) * 0.65f;
                var top = 1 - y / (float)h;
                left = MathF.Min(1, left * 1.2f);
                var r = sil.R + 0.06f * top + rim.R * left + rim2.R * right;
                var g = sil.G + 0.03f * top + rim.G * left + rim2.G * right;
                var b = sil.B + 0.08f * top + rim.B * left + rim2.B * right;
                var i = (y * w + x) * 4;
                d[i] = MathF.Min(1, r) * a; d[i + 1] = MathF.Min(1, g) * a; d[i + 2] = MathF.Min(1, b) * a; d[i + 3] = a;
            }
        return dst;
    }

    private static Sprite EmptySlot(string key)
    {
        var c = new Canvas(FrameWidth, FrameHeight);
        var k = StripScale * FrameScale;
        var sil = CharacterPainter.GenericSilhouette(k, PivotX * (1 - StripScale), PivotY * (1 - StripScale));
        c.Fill(new Ellipse(PivotX, PivotY - 3, 66, 7), Color.Black, 0.18f, 5);
        c.Fill(sil, Color.White, 0.16f);
        c.Glow(sil.Edge(4), 8, Color.White, 0.25f);
        c.Stroke(sil, 5, Color.White, 0.7f);
        // A plus on the body says "drop here".
        var py = 176 * k + PivotY * (1 - StripScale);
        c.Fill(new Capsule(PivotX, py - 22, PivotX, py + 22, 6.5f), Color.White, 0.55f);
        c.Fill(new Capsule(PivotX - 22, py, PivotX + 22, py, 6.5f), Color.White, 0.55f);
        var t = c.ToTexture($"{key}_empty");
        return new Sprite(t, t.Name, StyleArt.CharacterPixelsPerUnit);
    }

    internal static Color RoleColor(CharacterDesign d, StylePalette pal) =>
        ColorMath.Hsv(d.Hue + pal.HueShift, pal.Saturation * d.Saturation, pal.Value);

    private static Sprite Icon(CharacterDesign d, StylePalette pal, string name)
    {
        const int n = IconSize;
        var c = Canvas.Rent(n, n);
        var badge = new RoundRect(n / 2f, n / 2f - 2, n - 14, n - 14, 30);
        var baseC = RoleColor(d, pal);
        c.Shadow(badge, 0, 4, 4, pal.Outline.WithAlpha(0.45f));
        c.Outline(badge, 4.5f, pal.Outline);
        c.Fill(badge, Paint.Linear(0, 8, 0, n - 8, ColorMath.Lighten(baseC, 0.72f), ColorMath.Lighten(baseC, 0.38f)));
        c.Fill(new Circle(n / 2f, n * 0.42f, n * 0.42f), Color.White, 0.35f, 10, badge);
        var inner = Canvas.Rent(n, n);
        const float s = 0.47f;
        var headY = new CharacterPainter(d, pal).HeadY;
        var p = new CharacterPainter(d, pal, s, n / 2f - CharacterPainter.CenterX * s, n * 0.55f - headY * s);
        p.Draw(inner, new FaceState(0, false));
        c.Draw(inner, 0, 0, 1, badge.Grow(-1));
        c.Stroke(badge.Grow(-3), 2.5f, Color.White, 0.55f);
        var t = c.ToTexture(name);
        c.Return(); inner.Return();
        return new Sprite(t, name);
    }

    private static Sprite[] Countdown(StylePalette pal, bool dark, bool home, string name)
    {
        var frames = new Sprite[StyleArt.CountdownFrames];
        var face = UiSkin.RoundButtonFace(pal, dark, home ? UiIcon.Home : UiIcon.Restart, ButtonSize);
        for (var i = 0; i < frames.Length; i++)
        {
            var c = Canvas.Rent(ButtonSize, ButtonSize);
            float m = ButtonSize / 2f, r = ButtonSize * 0.43f, w = ButtonSize * 0.075f;
            c.Fill(new Arc(m, m, r, w, 0, MathF.Tau), dark ? pal.Accent : pal.Outline, dark ? 0.18f : 0.22f);
            var frac = (i + 1) / (float)frames.Length;
            var ring = new Arc(m, m, r, w, -MathF.PI / 2, MathF.Tau * frac);
            var ringColor = dark ? pal.Accent : Color.FromHex("#FFD23C");
            if (dark) c.Glow(ring, 8, pal.Accent, 0.6f);
            c.Outline(ring, 2.5f, pal.Outline);
            c.Fill(ring, ringColor);
            c.Fill(new Arc(m, m, r - w * 0.2f, w * 0.25f, -MathF.PI / 2, MathF.Tau * frac), Color.White, 0.45f);
            c.Draw(face, 0, 0);
            var t = c.ToTexture($"{name}_{i}");
            c.Return();
            frames[i] = new Sprite(t, t.Name);
        }
        return frames;
    }

    private static Sprite Background(StylePalette pal, bool dark)
    {
        var canvas = BackgroundCanvas(pal, dark);
        var t = canvas.ToTexture($"{pal.Key}_{(dark ? "background_dark" : "background")}");
        return new Sprite(t, t.Name, BackgroundWidth / 1080f);
    }

    /// <param name="into">A canvas of the background's size to paint over (every pixel is set), or null for a new one.</param>
    internal static Canvas BackgroundCanvas(StylePalette pal, bool dark, Canvas? into = null)
    {
        var canvas = into ?? new Canvas(BackgroundWidth, BackgroundHeight);
        const int bands = 8;
        var style = Styles.StyleTable.Find(pal.Key);
        Parallel.For(0, bands, i => BackgroundPainter.PaintInto(canvas.Band(i * BackgroundHeight / bands, (i + 1) * BackgroundHeight / bands), pal, style, dark));
        return canvas;
    }
}
