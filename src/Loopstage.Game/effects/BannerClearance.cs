using System.Numerics;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Nimbrel;
using Nimbrel.Proxy;

namespace Loopstage.Game.Effects;

/// <summary>
/// Keeps a screen's whole frame out from under the banner: while a banner shows along the top or the bottom,
/// the frame moves off that strip and, where the window has no room to spare, shrinks evenly to the height left.
/// The backdrop behind it stays where it is.
/// </summary>
public sealed class BannerClearance : Component
{
    public RectTransform? frame;
    /// <summary>Clears only the top strip, for a frame whose bottom edge has room for a tall window's banner already.</summary>
    public bool topOnly;
    private Vector2 _home;
    private (Vector2 Canvas, int Box) _applied = (new Vector2(-1), -1);

    protected override void Start()
    {
        frame ??= Rect;
        _home = frame.AnchoredPosition;
    }

    /// <summary>The frame's scale and shift for a canvas size, a frame height and a strip (canvas units) at the top or bottom.</summary>
    public static (float Scale, float Shift) Fit(Vector2 canvas, float frameHeight, float strip, bool top)
    {
        if (strip <= 0) return (1, 0);
        var room = canvas.Y - strip;
        var scale = MathF.Min(1, room / frameHeight);
        // The frame stays centred in what is left; below the top strip, above the bottom one.
        var shift = top ? -strip / 2 : strip / 2;
        return (scale, shift);
    }

    protected override void LateUpdate()
    {
        if (frame == null) return;
        var canvas = Canvas.CanvasSize;
        var box = Ad.Banner.Shown;
        if ((canvas, box) == _applied) return;
        _applied = (canvas, box);
        var strip = box == 0 || (topOnly && box != 2) ? 0 : NimbrelMono.BannerStripHeight(Screen.Height) / MathF.Max(1e-3f, Canvas.ScaleFactor);
        var (scale, shift) = Fit(canvas, frame.SizeDelta.Y, strip, box == 2);
        frame.LocalScale = new Vector2(scale);
        frame.AnchoredPosition = _home + new Vector2(0, shift);
    }
}
