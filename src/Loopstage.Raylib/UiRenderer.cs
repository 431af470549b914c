/*
 * Turns the engine's draw list and overlay items into textured quads, converting canvas corners to
 * window pixels on the way. Draw runs three passes: ordinary items, the overlay, then items marked
 * above it. Pictures go through Quad, while labels go through PrepareText, which lays out and
 * rasterises on the CPU, then an atlas upload, then DrawGlyphs. PrepareTexts runs only that CPU
 * half ahead of time, filling the same per-label cache and atlas that drawing reads later.
 * Layouts, glyph quads and sprite opacity are kept between frames and rebuilt when the inputs they
 * were made from change.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Ui;
using Loopstage.Raylib.Text;
using Raylib_cs;
using Material = Loopstage.Engine.Gfx.Material;
using EngineColor = Loopstage.Engine.Gfx.Color;
using EngineText = Loopstage.Engine.Ui.Text;
using EngineTexture = Loopstage.Engine.Gfx.Texture2D;
using Image = Loopstage.Engine.Ui.Image;
using RL = Raylib_cs.Raylib;

namespace Loopstage.Raylib;

/// <summary>Draws the interface's draw list back to front, then the overlay items, in window pixels.</summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>Name prefix of the static-noise textures, drawn with point filtering.</summary>
    private const string NoisePrefix = "StaticNoise";

    private readonly TextureCache _textures = new();
    private readonly ShaderSet _shaders = new();
    private readonly FontCache _fonts = new();
    /// <summary>
    /// Keyed weakly by label, so an entry does not keep a discarded label alive and needs no
    /// explicit removal.
    /// </summary>
    private readonly ConditionalWeakTable<EngineText, CachedLayout> _layouts = new();
    /// <summary>
    /// Working copy for DrawOverlay, reused between frames so that sorting neither allocates a new
    /// list nor reorders the engine's own.
    /// </summary>
    private readonly List<OverlayGui.Item> _overlay = new();

    private sealed class CachedLayout
    {
        /// <summary>
        /// Content to Language record the inputs Layout was computed from; a difference in one of
        /// them makes LayoutFor compute it again. An input newly passed to the layout must be
        /// recorded and compared here too, or labels would keep showing the old result.
        /// </summary>
        public string Content = "";
        public Vector2 Box;
        public float FontSize;
        public bool Bold, BestFit;
        public TextAnchor Alignment;
        public string? Language;
        public TextLayout? Layout;
        /// <summary>
        /// Valid only for the pair QuadLayout and QuadBucket below. The list is refilled in place,
        /// so a caller must finish with it before the same label is prepared again.
        /// </summary>
        public List<(GlyphAtlas.Entry Entry, float X, float Y)>? Quads;
        public TextLayout? QuadLayout;
        public int QuadBucket;
    }

    public UiRenderer() => _fonts.WarmUpInBackground();

    public TextureCache Textures => _textures;

    public void Draw()
    {
        // A label or picture mirrored by its transform has its corners wound the other way round,
        // and culling would drop it.
        Rlgl.DisableBackfaceCulling();
        // Canvases marked above the overlay (the platform's ads and dialogs) go over the immediate-mode backdrop.
        DrawItems(aboveOverlay: false);
        DrawOverlay();
        DrawItems(aboveOverlay: true);
        _textures.EndFrame();
    }

    /// <summary>
    /// Lays out the draw list's texts and rasterises their glyphs at <see cref="Screen.Size"/>, without the GPU:
    /// the first frame's texts are made while the window still opens, and its draw only uploads them.
    /// </summary>
    public void PrepareTexts()
    {
        var list = GameEngine.Ui.DrawList;
        // The same cut-off DrawItems uses, so no glyphs are made for labels hidden under a
        // full-window picture. Labels above the overlay are exempt, since they are drawn whatever
        // their index.
        var first = FirstUncovered(list, (int)Screen.Size.X, (int)Screen.Size.Y);
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if ((item.AboveOverlay || i >= first) && item.Graphic is EngineText t) PrepareText(t, item);
        }
    }

    private void DrawItems(bool aboveOverlay)
    {
        var list = GameEngine.Ui.DrawList;
        // The clip now in force, null for none. Neighbouring items with an equal clip share one
        // scissor mode, which is switched only when the value changes.
        Vector4? scissor = null;
        // The pass above the overlay starts at 0 because FirstUncovered judges only ordinary
        // items: one above the overlay may sit earlier in the list than the covering picture and
        // still show.
        for (var i = aboveOverlay ? 0 : FirstUncovered(list, RL.GetScreenWidth(), RL.GetScreenHeight()); i < list.Count; i++)
        {
            var item = list[i];
            if (item.AboveOverlay != aboveOverlay) continue;
            Vector4? want = item.Clipped ? item.Clip : null;
            if (want != scissor)
            {
                if (scissor != null) RL.EndScissorMode();
                if (want is { } c) Scissor(c);
                scissor = want;
            }
            switch (item.Graphic)
            {
                case EngineText t: DrawText(t, item); break;
                case Image img: DrawImage(img, item); break;
                case RawImage raw: DrawRaw(raw, item); break;
            }
        }
        // The last item may have been clipped; without this the scissor would carry over into the
        // overlay or whatever is drawn next.
        if (scissor != null) RL.EndScissorMode();
    }

    private static void Scissor(Vector4 clip)
    {
        Vector2 a = Canvas.CanvasToScreen(new Vector2(clip.X, clip.Y)), b = Canvas.CanvasToScreen(new Vector2(clip.Z, clip.W));
        // Canvas and window axes need not run the same way, so the corners are sorted again after
        // conversion.
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        // Rounds outwards so partly covered edge pixels are kept: a clip from 10.4 to 20.2 starts
        // at 10 and is 21 - 10 = 11 pixels wide. An inverted extent becomes zero rather than
        // negative.
        int x = (int)MathF.Floor(lo.X), y = (int)MathF.Floor(lo.Y);
        RL.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(hi.X) - x), Math.Max(0, (int)MathF.Ceiling(hi.Y) - y));
    }

    /// <summary>
    /// Where drawing starts: at the last picture that covers the whole window with opaque pixels, as nothing
    /// under it can show. A loading screen over a scene still building then costs no uploads or glyphs for
    /// what it hides.
    /// </summary>
    private int FirstUncovered(IReadOnlyList<DrawItem> list, int w, int h)
    {
        // Searches from the front, so the topmost covering picture wins and the most items are
        // skipped. Index 0 is not tested because the answer would be 0 either way.
        for (var i = list.Count - 1; i > 0; i--)
        {
            var item = list[i];
            if (!item.AboveOverlay && item.Graphic is Image img && CoversWindow(img, item, w, h)) return i;
        }
        return 0;
    }

    private bool CoversWindow(Image img, in DrawItem item, int w, int h)
    {
        // Alpha is judged as the byte that gets drawn, so 0.999 rounds to 255 and counts as
        // opaque. An aspect-preserving picture is refused because Fit may leave bars that show
        // what lies beneath.
        if (Byte(item.Color.A) < 255 || img.Sprite is not { } sprite || img.Fit == ImageFit.PreserveAspect) return false;
        // A material drawn with its own shader could output transparent pixels whatever the sprite
        // holds.
        if (img.Material is { } m && !ShaderSet.DrawsPlain(m)) return false;
        Vector2 s0 = Canvas.CanvasToScreen(item.C0), s1 = Canvas.CanvasToScreen(item.C1), s2 = Canvas.CanvasToScreen(item.C2), s3 = Canvas.CanvasToScreen(item.C3);
        // An upright rectangle (s0 bottom-left, s1 bottom-right, s2 top-right, s3 top-left) reaching past every edge.
        const float eps = 0.01f;
        if (MathF.Abs(s0.X - s3.X) > eps || MathF.Abs(s1.X - s2.X) > eps || MathF.Abs(s0.Y - s1.Y) > eps || MathF.Abs(s2.Y - s3.Y) > eps) return false;
        float left = MathF.Min(s0.X, s1.X), right = MathF.Max(s0.X, s1.X), top = MathF.Min(s0.Y, s3.Y), bottom = MathF.Max(s0.Y, s3.Y);
        if (left > 0 || top > 0 || right < w || bottom < h) return false;
        // Left until last because it may have to read every pixel of the sprite.
        return Opaque(sprite);
    }

    private sealed class Opacity
    {
        /// <summary>
        /// Starts at -1 to mean not scanned yet.
        /// </summary>
        public int Version = -1;
        public bool Opaque;
    }

    private readonly ConditionalWeakTable<Sprite, Opacity> _opacity = new();

    /// <summary>Every pixel of the sprite's area fully opaque (worked out once per version of its texture).</summary>
    private bool Opaque(Sprite sprite)
    {
        var o = _opacity.GetOrCreateValue(sprite);
        var tex = sprite.Texture;
        if (o.Version == tex.Version) return o.Opaque;
        var px = tex.Pixels;
        var opaque = true;
        // Stops at the first pixel that is not opaque: the break ends the row and the loop
        // condition ends the rest. Pixels are four bytes each with alpha last, indexed by the
        // whole texture's width because the sprite may be only part of it.
        for (var y = sprite.Y; y < sprite.Y + sprite.Height && opaque; y++)
            for (var x = sprite.X; x < sprite.X + sprite.Width; x++)
                if (px[(y * tex.Width + x) * 4 + 3] != 255) { opaque = false; break; }
        o.Version = tex.Version;
        o.Opaque = opaque;
        return opaque;
    }

    private void DrawImage(Image img, in DrawItem item)
    {
        var sprite = img.Sprite;
        // Without a sprite the material's main texture is used whole; with neither, Quad fills the
        // area with the plain colour.
        var tex = sprite?.Texture ?? img.Material?.MainTexture;
        var uv = new Vector4(0, 0, 1, 1);
        Vector2 c0 = item.C0, c1 = item.C1, c2 = item.C2, c3 = item.C3;
        if (sprite != null)
        {
            var t = sprite.Texture;
            // The sprite's share of its texture: one 64 pixels wide at X 64 in a 256-pixel texture
            // spans 0.25 to 0.5.
            uv = new Vector4(sprite.X / (float)t.Width, sprite.Y / (float)t.Height,
                (sprite.X + sprite.Width) / (float)t.Width, (sprite.Y + sprite.Height) / (float)t.Height);
            if (img.Fit == ImageFit.PreserveAspect) Fit(ref c0, ref c1, ref c2, ref c3, sprite.Width / (float)Math.Max(1, sprite.Height));
        }
        Quad(tex, img.Material, c0, c1, c2, c3, uv, item.Color);
    }

    private void DrawRaw(RawImage raw, in DrawItem item)
    {
        var (x, y, w, h) = raw.UvRect;
        // UV rectangles count from the bottom; texture rows from the top.
        var uv = new Vector4(x, 1 - (y + h), x + w, 1 - y);
        // TV static stays crisp when stretched.
        if (raw.Texture is { } noise && noise.Name.StartsWith(NoisePrefix, StringComparison.Ordinal))
        {
            var gpu = _textures.Get(noise);
            RL.SetTextureFilter(gpu, TextureFilter.Point);
            // Repeating lets a UV rectangle that reaches outside 0 to 1 tile the noise instead of
            // smearing its edge pixels.
            RL.SetTextureWrap(gpu, TextureWrap.Repeat);
        }
        Quad(raw.Texture ?? raw.Material?.MainTexture, raw.Material, item.C0, item.C1, item.C2, item.C3, uv, item.Color);
    }

    /// <summary>Shrinks the quad about its centre to the picture's aspect.</summary>
    private static void Fit(ref Vector2 c0, ref Vector2 c1, ref Vector2 c2, ref Vector2 c3, float aspect)
    {
        // Works along the quad's own edges rather than the axes, so a rotated picture keeps its
        // rotation.
        var ux = c1 - c0;
        var uy = c3 - c0;
        var w = ux.Length();
        var h = uy.Length();
        // A collapsed quad has no aspect to compare and would divide by zero, so it is left as it
        // is.
        if (w <= 0 || h <= 0) return;
        float sx = 1, sy = 1;
        // Only the side that is too long shrinks. For a square picture, a 200 by 100 box gives sx
        // = 1 * 100 / 200 = 0.5, while a 100 by 200 box gives sy = 100 / 1 / 200 = 0.5.
        if (w / h > aspect) sx = aspect * h / w; else sy = w / aspect / h;
        var centre = (c0 + c2) / 2;
        var hx = ux * sx / 2;
        var hy = uy * sy / 2;
        c0 = centre - hx - hy;
        c1 = centre + hx - hy;
        c2 = centre + hx + hy;
        c3 = centre - hx + hy;
    }

    /// <param name="uv">Left, top, right, bottom in texture coordinates (rows from the top).</param>
    private void Quad(EngineTexture? tex, Material? material, Vector2 c0, Vector2 c1, Vector2 c2, Vector2 c3, Vector4 uv, EngineColor color)
    {
        // The default texture is a single white pixel, so an untextured quad comes out in the
        // vertex colour alone.
        var id = tex != null ? _textures.Get(tex).Id : Rlgl.GetTextureIdDefault();
        // Begin's result is remembered because End may be called only when a shader was really
        // started.
        var shaded = material != null && !ShaderSet.DrawsPlain(material) && _shaders.Begin(material, uv);
        Vector2 s0 = Canvas.CanvasToScreen(c0), s1 = Canvas.CanvasToScreen(c1), s2 = Canvas.CanvasToScreen(c2), s3 = Canvas.CanvasToScreen(c3);
        var c = ToRaylib(color);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Corners run top-left, bottom-left, bottom-right, top-right, each paired with its own UV
        // corner. Changing one order without the other would flip or twist the picture.
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(s3.X, s3.Y);
        Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex2f(s0.X, s0.Y);
        Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex2f(s1.X, s1.Y);
        Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex2f(s2.X, s2.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shaded) _shaders.End();
    }

    /// <summary>A label laid out for drawing: its glyphs at one raster size and the screen frame they go in.</summary>
    private readonly record struct PlacedText(List<(GlyphAtlas.Entry Entry, float X, float Y)> Quads, float K, float Px, Vector2 Origin, Vector2 Right, Vector2 Down);

    /// <summary>The CPU half of drawing a label (layout, glyph rasters); null when nothing of it shows.</summary>
    private PlacedText? PrepareText(EngineText t, in DrawItem item)
    {
        // Cheap tests come first, so an empty, invisible or zero-sized label costs no layout; the
        // size test also guards the divisions by box below.
        if (string.IsNullOrEmpty(t.Content) || item.Color.A <= 0.001f) return null;
        var box = t.Rect.Size;
        if (box.X <= 0 || box.Y <= 0) return null;
        var layout = LayoutFor(t, box);
        // The same entry LayoutFor has just filled, now used for its quads.
        var cached = _layouts.GetOrCreateValue(t);

        Vector2 s0 = Canvas.CanvasToScreen(item.C0), s1 = Canvas.CanvasToScreen(item.C1), s3 = Canvas.CanvasToScreen(item.C3);
        // Label units to screen: along the label's right and down edges, so rotated and scaled labels follow.
        var right = (s1 - s0) / box.X;
        var down = (s0 - s3) / box.Y;
        // Text height in real pixels, which picks the raster size. Font size 20 on a canvas shown
        // at double scale gives 40, which takes the 48-pixel bucket, and K becomes 20 / 48 to
        // bring its pictures back to label units.
        var px = layout.FontSize * down.Length();
        if (px < 1) return null;
        var bucket = GlyphAtlas.BucketFor(px);
        var quads = QuadsFor(cached, layout, bucket);
        return new PlacedText(quads, layout.FontSize / bucket, px, s3, right, down);
    }

    private void DrawText(EngineText t, in DrawItem item)
    {
        if (PrepareText(t, item) is not { } p) return;
        // Must come before DrawGlyphs: preparing may have added glyphs or a whole page, and a page
        // has no texture id until it is uploaded. When nothing changed, no rows are sent.
        _fonts.Atlas.Upload();
        if (t.Shadow)
        {
            // Measured in window pixels, so it does not turn with a rotated label: 6% of the text
            // height, or 3 pixels for 50-pixel text, and at least one so that small text still
            // shows it.
            var offset = MathF.Max(1, p.Px * 0.06f);
            var shadow = ToRaylib(new EngineColor(0, 0, 0, 0.5f * item.Color.A));
            DrawGlyphs(p.Quads, p.K, p.Origin - new Vector2(offset), p.Right, p.Down, shadow);
        }
        DrawGlyphs(p.Quads, p.K, p.Origin, p.Right, p.Down, ToRaylib(item.Color));
    }

    /// <summary>The label's glyph pictures and places for one raster size, kept until its layout or size changes.</summary>
    private List<(GlyphAtlas.Entry Entry, float X, float Y)> QuadsFor(CachedLayout c, TextLayout layout, int bucket)
    {
        // Layouts are compared by reference, which is enough because LayoutFor returns the same
        // object until an input changes. Moving, rotating or fading a label leaves its quads
        // valid, as they are in label units; scaling matters only once it crosses into another
        // bucket.
        if (c.Quads != null && c.QuadLayout == layout && c.QuadBucket == bucket) return c.Quads;
        var atlas = _fonts.Atlas;
        var size = layout.FontSize;
        var k = size / bucket;
        var quads = c.Quads ?? new List<(GlyphAtlas.Entry, float, float)>();
        quads.Clear();
        foreach (var line in layout.Lines)
        {
            var baseline = line.TopLeft.Y + size * TextLayout.Baseline;
            foreach (var g in line.Shaped.Glyphs)
            {
                // A slot packs the face and its weight into one number: slot 5 is face 2 in bold.
                var face = _fonts.Fonts.Get((FontFace)(g.Slot / 2), g.Slot % 2 == 1);
                if (face == null) continue;
                var e = atlas.Get(face, g.Glyph, bucket);
                // Glyphs without an outline, such as spaces, have no picture. Their advance is
                // already in the later glyphs' positions, so skipping them leaves the gap intact.
                if (e is not { } entry) continue;
                // Three units meet here: the line's corner is in label units, the pen position in
                // ems (times size), and the picture's offset in bucket pixels (times k).
                var x = line.TopLeft.X + g.X * size + entry.Left * k;
                // The shaper counts y upwards from the baseline and labels count it downwards,
                // hence the subtraction.
                var y = baseline - g.Y * size + entry.Top * k;
                quads.Add((entry, x, y));
            }
        }
        c.Quads = quads;
        c.QuadLayout = layout;
        c.QuadBucket = bucket;
        return quads;
    }

    private void DrawGlyphs(List<(GlyphAtlas.Entry Entry, float X, float Y)> quads, float k, Vector2 origin, Vector2 right, Vector2 down, Raylib_cs.Color colour)
    {
        var atlas = _fonts.Atlas;
        // Makes room for the label's four vertices per glyph before the first one is written.
        Rlgl.CheckRenderBatchLimit(4 * quads.Count);
        var page = -1;
        var w = (float)GlyphAtlas.PageSize;
        foreach (var (e, x, y) in quads)
        {
            // A texture can only change between batches, so a new one is opened at each change of
            // page. Starting from -1 opens the first, and an empty list opens none.
            if (e.Page != page)
            {
                if (page >= 0) { Rlgl.End(); Rlgl.SetTexture(0); }
                page = e.Page;
                Rlgl.SetTexture(atlas.Texture(page).Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            }
            // x and y are label units from the top-left corner; right and down are the window
            // pixels covered by one such unit along each edge.
            var p0 = origin + right * x + down * y;
            var ex = right * (e.W * k);
            var ey = down * (e.H * k);
            // Atlas pixels to texture coordinates: a glyph at X 512 and 32 wide spans 0.5 to
            // 0.53125.
            float u0 = e.X / w, v0 = e.Y / w, u1 = (e.X + e.W) / w, v1 = (e.Y + e.H) / w;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(p0.X + ey.X, p0.Y + ey.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p0.X + ex.X + ey.X, p0.Y + ex.Y + ey.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(p0.X + ex.X, p0.Y + ex.Y);
        }
        if (page >= 0) { Rlgl.End(); Rlgl.SetTexture(0); }
    }

    private TextLayout LayoutFor(EngineText t, Vector2 box)
    {
        var c = _layouts.GetOrCreateValue(t);
        // Part of the key because the language affects font choice, shaping and the direction of
        // text without letters; switching it therefore lays the label out afresh.
        var language = TextLanguage.Of(t);
        if (c.Layout != null && c.Content == t.Content && c.Box == box && c.FontSize == t.FontSize && c.Bold == t.Bold
            && c.BestFit == t.BestFit && c.Alignment == t.Alignment && c.Language == language)
            return c.Layout;
        // The raw content is stored, not the normalised text, so the comparison above works
        // without normalising on every frame.
        c.Content = t.Content;
        c.Box = box;
        c.FontSize = t.FontSize;
        c.Bold = t.Bold;
        c.BestFit = t.BestFit;
        c.Alignment = t.Alignment;
        c.Language = language;
        var bold = t.Bold;
        var shaper = _fonts.Shaper;
        c.Layout = TextLayout.Compute(Nfc.Normalize(t.Content), box, t.FontSize, t.BestFit, t.Alignment,
            (s, rtl) => shaper.Shape(s, rtl, language, bold), Bidi.IsRtlLanguage(language));
        return c.Layout;
    }

    private void DrawOverlay()
    {
        var items = GameEngine.Ui.Overlay.Items;
        if (items.Count == 0) return;
        _overlay.Clear();
        _overlay.AddRange(items);
        // Deeper items first, so lower depths end up on top; equal depths keep their call order (stable insertion sort).
        for (var i = 1; i < _overlay.Count; i++)
        {
            var it = _overlay[i];
            var j = i - 1;
            // The strict comparison stops at an equal depth, which is what preserves call order:
            // depths 0, 5, 5 become 5, 5, 0 with the two fives in their original order.
            while (j >= 0 && _overlay[j].Depth < it.Depth) { _overlay[j + 1] = _overlay[j]; j--; }
            _overlay[j + 1] = it;
        }
        foreach (var it in _overlay)
        {
            var gpu = _textures.Get(it.Texture);
            // Overlay rectangles are already in window pixels, so they skip the canvas conversion;
            // the whole texture is stretched to fill each.
            RL.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), new Rectangle(it.X, it.Y, it.W, it.H), Vector2.Zero, 0, ToRaylib(it.Color));
        }
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
    /// <summary>
    /// Rounds, then clamps, so channels outside 0 to 1 saturate instead of wrapping: 1.2 gives 306,
    /// stored as 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _textures.Dispose();
        _shaders.Dispose();
        _fonts.Dispose();
    }
}
