using Loopstage.Raylib.Text;

namespace Loopstage.Raylib;

/// <summary>
/// The interface's fonts: the shipped Noto faces, opened when a text first needs their script, the shaper
/// and the glyph atlas, which fills with the glyphs actually drawn. Nothing is rasterised before the
/// first frame.
/// </summary>
public sealed class FontCache : IDisposable
{
    public FontCache(string? directory = null)
    {
        Fonts = new FontSet(directory);
        Shaper = new TextShaper(Fonts);
        Atlas = new GlyphAtlas(Fonts);
    }

    public FontSet Fonts { get; }
    public TextShaper Shaper { get; }
    public GlyphAtlas Atlas { get; }

    public void Dispose()
    {
        Atlas.Dispose();
        Fonts.Dispose();
    }
}
