using Raylib_cs;
using SkiaSharp;
using RL = Raylib_cs.Raylib;

namespace Loopstage.Raylib.Text;

/// <summary>
/// Glyph pictures for drawing shaped text, rasterised by glyph id the first time a glyph is drawn and packed
/// into grey-alpha texture pages. Each glyph exists in a few sizes so small and large text both stay sharp.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    private static readonly int[] Buckets = [24, 48, 96];
    private const int Pad = 2;

    /// <summary>Where a glyph sits: its page, pixel rectangle, and offset from the pen at the baseline (y down), all in bucket pixels.</summary>
    public readonly record struct Entry(int Page, int X, int Y, int W, int H, float Left, float Top, int Bucket);

    private sealed class Page
    {
        public readonly byte[] Pixels = new byte[PageSize * PageSize * 2];
        public Texture2D Texture;
        public bool HasTexture;
        public int ShelfX, ShelfY, ShelfH;
        public int DirtyY0 = int.MaxValue, DirtyY1 = -1;
    }

    private readonly FontSet _fonts;
    private readonly List<Page> _pages = new();
    private readonly Dictionary<(int Slot, uint Glyph, int Bucket), Entry?> _entries = new();
    private readonly Dictionary<(int Slot, int Bucket), SKFont> _skFonts = new();

    public GlyphAtlas(FontSet fonts) { _fonts = fonts; }

    public int GlyphCount => _entries.Count;
    public int PageCount => _pages.Count;

    public static int BucketFor(float pixelSize)
    {
        foreach (var b in Buckets) if (b >= pixelSize * 0.95f) return b;
        return Buckets[^1];
    }

    /// <summary>The glyph's picture; null for a glyph with no outline (a space).</summary>
    public Entry? Get(FontSet.Loaded face, uint glyph, int bucket)
    {
        var key = (face.Slot, glyph, bucket);
        if (_entries.TryGetValue(key, out var e)) return e;
        e = Rasterise(face, glyph, bucket);
        _entries[key] = e;
        return e;
    }

    public Texture2D Texture(int page) => _pages[page].Texture;

    /// <summary>Draws one glyph of the face into a scratch bitmap: loads the rasteriser without touching any atlas.</summary>
    public static void RasteriseOnce(FontSet.Loaded face)
    {
        if (face.Typeface == null || !face.Hb.TryGetGlyph('L', out var glyph)) return;
        using var font = new SKFont(face.Typeface, Buckets[1]);
        using var path = font.GetGlyphPath((ushort)glyph);
        using var bitmap = new SKBitmap(new SKImageInfo(64, 64, SKColorType.Alpha8, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawPath(path, paint);
    }

    private SKFont SkFont(FontSet.Loaded face, int bucket)
    {
        if (_skFonts.TryGetValue((face.Slot, bucket), out var f)) return f;
        f = new SKFont(face.Typeface, bucket) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = true };
        _skFonts[(face.Slot, bucket)] = f;
        return f;
    }

    private Entry? Rasterise(FontSet.Loaded face, uint glyph, int bucket)
    {
        if (face.Typeface == null) return null;
        using var path = SkFont(face, bucket).GetGlyphPath((ushort)glyph);
        if (path == null || path.IsEmpty) return null;
        var stroke = face.SyntheticBold ? bucket * 0.045f : 0f;
        var b = path.TightBounds;
        var left = MathF.Floor(b.Left - stroke) - Pad;
        var top = MathF.Floor(b.Top - stroke) - Pad;
        var w = (int)MathF.Ceiling(b.Right + stroke) + Pad - (int)left;
        var h = (int)MathF.Ceiling(b.Bottom + stroke) + Pad - (int)top;
        if (w <= 0 || h <= 0 || w > PageSize || h > PageSize) return null;

        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            if (stroke > 0) { paint.Style = SKPaintStyle.StrokeAndFill; paint.StrokeWidth = stroke * 2; paint.StrokeJoin = SKStrokeJoin.Round; }
            canvas.Translate(-left, -top);
            canvas.DrawPath(path, paint);
        }

        var (pageIndex, x, y) = Allocate(w, h);
        var page = _pages[pageIndex];
        var src = bitmap.GetPixelSpan();
        var rowBytes = bitmap.RowBytes;
        for (var row = 0; row < h; row++)
        {
            var dst = ((y + row) * PageSize + x) * 2;
            for (var col = 0; col < w; col++)
            {
                page.Pixels[dst + col * 2] = 255;
                page.Pixels[dst + col * 2 + 1] = src[row * rowBytes + col];
            }
        }
        // A row more on each side: the page starts empty on the GPU, and smoothing at a glyph's edge reads its neighbours.
        page.DirtyY0 = Math.Min(page.DirtyY0, Math.Max(0, y - 1));
        page.DirtyY1 = Math.Max(page.DirtyY1, Math.Min(PageSize, y + h + 1));
        return new Entry(pageIndex, x, y, w, h, left, top, bucket);
    }

    private (int Page, int X, int Y) Allocate(int w, int h)
    {
        for (var i = 0; i < _pages.Count; i++)
            if (TryPlace(_pages[i], w, h, out var x, out var y)) return (i, x, y);
        _pages.Add(new Page());
        TryPlace(_pages[^1], w, h, out var nx, out var ny);
        return (_pages.Count - 1, nx, ny);
    }

    private static bool TryPlace(Page p, int w, int h, out int x, out int y)
    {
        if (p.ShelfX + w > PageSize) { p.ShelfY += p.ShelfH; p.ShelfX = 0; p.ShelfH = 0; }
        if (p.ShelfY + h > PageSize) { x = y = 0; return false; }
        x = p.ShelfX; y = p.ShelfY;
        p.ShelfX += w + 1;
        p.ShelfH = Math.Max(p.ShelfH, h + 1);
        return true;
    }

    /// <summary>Sends the rows that changed since the last upload to the GPU.</summary>
    public unsafe void Upload()
    {
        foreach (var p in _pages)
        {
            if (!p.HasTexture)
            {
                // The page is made empty and given only the rows its shelves use so far: the first frame needs a
                // few glyphs, not a 2 MB upload. Rows below them are sent as glyphs land there.
                var id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, 1);
                p.Texture = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                RL.SetTextureFilter(p.Texture, TextureFilter.Bilinear);
                p.HasTexture = true;
                p.DirtyY0 = 0;
                p.DirtyY1 = Math.Max(p.DirtyY1, Math.Min(PageSize, p.ShelfY + p.ShelfH + 1));
                if (p.DirtyY1 <= 0) { p.DirtyY0 = int.MaxValue; p.DirtyY1 = -1; continue; }
            }
            if (p.DirtyY1 < 0) continue;
            fixed (byte* data = p.Pixels)
            {
                var rows = p.DirtyY1 - p.DirtyY0;
                RL.UpdateTextureRec(p.Texture, new Rectangle(0, p.DirtyY0, PageSize, rows), data + p.DirtyY0 * PageSize * 2);
            }
            p.DirtyY0 = int.MaxValue; p.DirtyY1 = -1;
        }
    }

    public void Dispose()
    {
        foreach (var p in _pages) if (p.HasTexture) RL.UnloadTexture(p.Texture);
        _pages.Clear();
        _entries.Clear();
        foreach (var f in _skFonts.Values) f.Dispose();
        _skFonts.Clear();
    }
}
