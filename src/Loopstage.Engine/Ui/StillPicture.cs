using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Localization;

namespace Loopstage.Engine.Ui;

/// <summary>
/// Tells a host whether the draw list and the overlay would draw what is already on screen, so a still screen
/// (a stage between its singers' animation frames, an idle menu) can stay there instead of being drawn again.
/// Compares with the picture last drawn (<see cref="Remember"/>), item by item: the graphic, its sprite or
/// texture and that texture's pixel version, its material's version, a text's content and settings, its clip,
/// and its colour as drawn (8 bits a channel). Corners count as moved from half a window pixel: a slow drift
/// (the clouds, 0.2 pixels a frame) is drawn when it has moved a pixel rather than every frame.
/// </summary>
public sealed class StillPicture
{
    /// <summary>How far (window pixels) a corner may drift from where it was drawn and still count as in place.</summary>
    public const float PixelTolerance = 0.5f;

    private readonly record struct Look(
        Graphic Graphic, uint Color, bool AboveOverlay, bool Clipped, Vector4 Clip,
        object? Source, int SourceVersion, Material? Material, int MaterialVersion, Texture2D? MaterialTexture, int MaterialTextureVersion,
        string? Content, float FontSize, TextAnchor Alignment, bool Bold, bool BestFit, bool Shadow, Vector2 Box, string? Language,
        ImageFit Fit, (float, float, float, float) Uv);

    private readonly record struct Shown(Look Look, Vector2 C0, Vector2 C1, Vector2 C2, Vector2 C3);

    private readonly record struct Laid(OverlayGui.Item Item, int Version);

    private readonly List<Shown> _shown = new();
    private readonly List<Laid> _laid = new();
    private Vector2 _screen;
    private bool _any;

    /// <summary>Whether the current lists would draw what was last remembered (false before anything was).</summary>
    public bool SameAsDrawn(UiSystem ui, Vector2 screen)
    {
        if (!_any || screen != _screen) return false;
        var list = ui.DrawList;
        if (list.Count != _shown.Count) return false;
        // Half a window pixel, in canvas units.
        var slack = PixelTolerance / Canvas.ScaleFactor;
        for (var i = 0; i < list.Count; i++)
        {
            var was = _shown[i];
            var now = Describe(list[i]);
            if (!now.Look.Equals(was.Look) || Moved(now.C0, was.C0, slack) || Moved(now.C1, was.C1, slack)
                || Moved(now.C2, was.C2, slack) || Moved(now.C3, was.C3, slack))
                return false;
        }
        var items = ui.Overlay.Items;
        if (items.Count != _laid.Count) return false;
        for (var i = 0; i < items.Count; i++)
            if (!new Laid(items[i], items[i].Texture.Version).Equals(_laid[i])) return false;
        return true;
    }

    /// <summary>Keeps what the current lists show as the picture on screen (after drawing it).</summary>
    public void Remember(UiSystem ui, Vector2 screen)
    {
        _screen = screen;
        _any = true;
        _shown.Clear();
        var list = ui.DrawList;
        for (var i = 0; i < list.Count; i++) _shown.Add(Describe(list[i]));
        _laid.Clear();
        var items = ui.Overlay.Items;
        for (var i = 0; i < items.Count; i++) _laid.Add(new Laid(items[i], items[i].Texture.Version));
    }

    /// <summary>The next comparison says changed (the window was exposed, a screenshot is due).</summary>
    public void Forget() => _any = false;

    private static bool Moved(Vector2 a, Vector2 b, float slack) => MathF.Abs(a.X - b.X) >= slack || MathF.Abs(a.Y - b.Y) >= slack;

    // As the host draws it: a byte a channel.
    private static uint Bytes(Color c) =>
        (uint)Byte(c.R) | (uint)Byte(c.G) << 8 | (uint)Byte(c.B) << 16 | (uint)Byte(c.A) << 24;

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Shown Describe(in DrawItem item)
    {
        var g = item.Graphic;
        object? source = null;
        var sourceVersion = 0;
        string? content = null, language = null;
        float fontSize = 0;
        TextAnchor alignment = default;
        bool bold = false, bestFit = false, shadow = false;
        var box = Vector2.Zero;
        var fit = ImageFit.Stretch;
        (float, float, float, float) uv = default;
        switch (g)
        {
            case Image img:
                source = img.Sprite;
                sourceVersion = img.Sprite?.Texture.Version ?? 0;
                fit = img.Fit;
                break;
            case RawImage raw:
                source = raw.Texture;
                sourceVersion = raw.Texture?.Version ?? 0;
                uv = raw.UvRect;
                break;
            case Text t:
                content = t.Content;
                fontSize = t.FontSize;
                alignment = t.Alignment;
                bold = t.Bold;
                bestFit = t.BestFit;
                shadow = t.Shadow;
                box = t.Rect.Size;
                language = TextLanguage.Of(t);
                break;
        }
        var m = g.Material;
        var mainTexture = m?.MainTexture;
        var look = new Look(g, Bytes(item.Color), item.AboveOverlay, item.Clipped, item.Clip,
            source, sourceVersion, m, m?.Version ?? 0, mainTexture, mainTexture?.Version ?? 0,
            content, fontSize, alignment, bold, bestFit, shadow, box, language, fit, uv);
        return new Shown(look, item.C0, item.C1, item.C2, item.C3);
    }
}
