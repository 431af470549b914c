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

    /// <summary>
    /// Opens the Latin faces and runs the shaper and rasteriser once on a worker, so the first frame's labels
    /// do not pay for it; the atlas itself is only touched on the render thread.
    /// </summary>
    public Task WarmUpInBackground() => _warmUp = Task.Run(() =>
    {
        try
        {
            foreach (var bold in new[] { false, true })
            {
                Shaper.Shape("Loopstage", false, "en", bold);
                var face = Fonts.Get(Engine.Localization.FontFace.Sans, bold);
                if (face != null) GlyphAtlas.RasteriseOnce(face);
            }
        }
        catch (Exception ex) { Engine.Logging.Log.Warning("Font warm-up failed: " + ex.Message); }
    });

    public FontSet Fonts { get; }
    public TextShaper Shaper { get; }
    public GlyphAtlas Atlas { get; }

    private Task? _warmUp;

    public void Dispose()
    {
        // The faces must outlive a warm-up still using them.
        _warmUp?.Wait(TimeSpan.FromSeconds(2));
        Atlas.Dispose();
        Fonts.Dispose();
    }
}
