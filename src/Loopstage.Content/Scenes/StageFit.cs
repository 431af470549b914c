using System.Numerics;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Content.Scenes;

/// <summary>
/// The stage's layout for the window's shape. A portrait window keeps the column: stage above, tray below.
/// A landscape window has room beside the column, and the show takes it: the stage with its singers grows to
/// the left part of the window, the tray stands at its right, a little smaller, and the top bar stays above.
/// </summary>
public sealed class StageFit : Component
{
    /// <summary>Moved and scaled together: the stage's floor and props, the slots and their effects.</summary>
    public readonly List<RectTransform> show = new();
    /// <summary>Moved beside the show: both trays and their shadow.</summary>
    public readonly List<RectTransform> tray = new();
    public RectTransform? frame;
    /// <summary>The show's vertical extent in frame units (floor to slot tops) at scale 1.</summary>
    public float showBottom = 240, showTop = 680;
    public float trayWidth = 1048, trayHeight = 1010;

    public const float TrayScale = 0.85f, Margin = 60, MaxShowScale = 2.4f;

    private readonly List<Vector2> _showHome = new(), _trayHome = new();
    private float _appliedWidth = -1;

    /// <summary>How much the show grows in a frame of the given width (frame units); 1 keeps the column.</summary>
    public static float ShowScale(float frameWidth, float trayWidth)
    {
        var room = frameWidth - trayWidth * TrayScale - 3 * Margin;
        return Math.Clamp(room / 1080f, 1, MaxShowScale);
    }

    public static readonly string[] ShowNames = ["Stage", "Slots", "JumpingNotes", "WobblySparkles"];
    /// <summary>The first is the one the others keep their offsets to.</summary>
    public static readonly string[] TrayNames = ["Tray", "DarkTray", "TrayShadow"];

    protected override void Start()
    {
        if (frame != null && show.Count == 0 && tray.Count == 0)
        {
            foreach (var name in ShowNames) if (frame.Owner.FindChild(name) is { } o) show.Add(o.Rect);
            foreach (var name in TrayNames) if (frame.Owner.FindChild(name) is { } o) tray.Add(o.Rect);
        }
        foreach (var r in show) _showHome.Add(r.AnchoredPosition);
        foreach (var r in tray) _trayHome.Add(r.AnchoredPosition);
    }

    protected override void LateUpdate()
    {
        if (frame == null) return;
        var width = Canvas.CanvasSize.X / MathF.Max(1e-3f, frame.LocalScale.X);
        if (MathF.Abs(width - _appliedWidth) < 0.5f) return;
        _appliedWidth = width;
        var s = ShowScale(width, trayWidth);
        if (s <= 1.05f)
        {
            for (var i = 0; i < show.Count; i++) { show[i].AnchoredPosition = _showHome[i]; show[i].LocalScale = Vector2.One; }
            for (var i = 0; i < tray.Count; i++) { tray[i].AnchoredPosition = _trayHome[i]; tray[i].LocalScale = Vector2.One; }
            return;
        }
        // The show on the left, centred in what the tray leaves, its band a little below the middle of the window.
        var trayW = trayWidth * TrayScale;
        var showCentreX = -width / 2 + Margin + (width - trayW - 3 * Margin) / 2;
        var bandCentre = (showBottom + showTop) / 2;
        var offset = new Vector2(showCentreX, -120 - bandCentre * s);
        for (var i = 0; i < show.Count; i++)
        {
            show[i].AnchoredPosition = offset + _showHome[i] * s;
            show[i].LocalScale = new Vector2(s);
        }
        var trayX = width / 2 - Margin - trayW / 2;
        for (var i = 0; i < tray.Count; i++)
        {
            // Each tray keeps its own offset (the shadow sits a little below its panel).
            tray[i].AnchoredPosition = new Vector2(trayX, -120) + (_trayHome[i] - _trayHome[0]) * TrayScale;
            tray[i].LocalScale = new Vector2(TrayScale);
        }
    }
}
