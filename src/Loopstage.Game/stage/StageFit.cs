using System.Numerics;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Stage;

/// <summary>
/// The stage's layout for the window's shape. A portrait window keeps the column: the singers stand as a choir
/// in rows (the portrait layout) above a compact tray. A landscape window has room beside the column,
/// and the show takes it: the stage with its singers in one row grows to the left part of the window, the tray
/// stands at its right, a little smaller, and the top bar stays above.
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
    /// <summary>A singer's picture height (frame units) in the row as built and in the column's rows.</summary>
    public float rowPicture = 192, columnPicture = 192;
    /// <summary>How much smaller than in the column a singer may stand in the landscape row, which shows off the stage's width.</summary>
    public const float RowShare = 0.9f;
    /// <summary>The choir's vertical extent in frame units (the floor's edge to the top of the back row's figures).</summary>
    public float columnBottom = 240, columnTop = 680;
    /// <summary>The height a landscape choir may fill about its band's centre: clear of the mix-code button below and the colours button above.</summary>
    public const float ChoirRoom = 1180;

    /// <summary>Where a part of the show goes in the column; <paramref name="Active"/> set shows it there (and hides it in the row when it was built hidden).</summary>
    public sealed record Look(RectTransform Rect, Vector2 Position, Vector2 Size, float Scale, bool Active = false);
    /// <summary>A slot's drop area in the column, in the slot's own units.</summary>
    public sealed record Trigger(BoxCollider Collider, Vector2 Size, Vector2 Offset);

    /// <summary>The column's arrangement; the row is the one the stage was built in.</summary>
    public readonly List<Look> portrait = new();
    public readonly List<Trigger> portraitTriggers = new();
    private readonly List<(Vector2 Position, Vector2 Size, float Scale, bool Active)> _rowLooks = new();
    private readonly List<(Vector2? Size, Vector2 Offset)> _rowTriggers = new();
    /// <summary>Whether the singers stand in the column's rows now.</summary>
    public bool InColumn { get; private set; }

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
        foreach (var l in portrait) _rowLooks.Add((l.Rect.AnchoredPosition, l.Rect.SizeDelta, l.Rect.LocalScale.X, l.Rect.Owner.ActiveSelf));
        foreach (var t in portraitTriggers) _rowTriggers.Add((t.Collider.Size, t.Collider.Offset));
    }

    private void Arrange(bool column)
    {
        InColumn = column && portrait.Count > 0;
        for (var i = 0; i < portrait.Count; i++)
        {
            var (l, row) = (portrait[i], _rowLooks[i]);
            l.Rect.AnchoredPosition = InColumn ? l.Position : row.Position;
            l.Rect.SizeDelta = InColumn ? l.Size : row.Size;
            l.Rect.LocalScale = new Vector2(InColumn ? l.Scale : row.Scale);
            if (l.Active) l.Rect.Owner.SetActive(InColumn || row.Active);
        }
        for (var i = 0; i < portraitTriggers.Count; i++)
        {
            var t = portraitTriggers[i];
            t.Collider.Size = InColumn ? t.Size : _rowTriggers[i].Size;
            t.Collider.Offset = InColumn ? t.Offset : _rowTriggers[i].Offset;
        }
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
            Arrange(true);
            return;
        }
        // The row is kept only where its singers stand about as tall as the choir's would; otherwise the choir
        // stands beside the tray, as large as the height allows.
        Arrange(portrait.Count > 0 && rowPicture * s < RowShare * columnPicture);
        var (bottom, top) = InColumn ? (columnBottom, columnTop) : (showBottom, showTop);
        if (InColumn) s = Math.Clamp(ChoirRoom / MathF.Max(1, top - bottom), 1, s);
        // The show on the left, centred in what the tray leaves, its band a little below the middle of the window.
        var trayW = trayWidth * TrayScale;
        var showCentreX = -width / 2 + Margin + (width - trayW - 3 * Margin) / 2;
        var bandCentre = (bottom + top) / 2;
        var offset = new Vector2(showCentreX, -120 - bandCentre * s);
        for (var i = 0; i < show.Count; i++)
        {
            // The choir's container has its own place in the column.
            var home = InColumn && portrait.FirstOrDefault(l => l.Rect == show[i]) is { } look ? look.Position : _showHome[i];
            show[i].AnchoredPosition = offset + home * s;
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
