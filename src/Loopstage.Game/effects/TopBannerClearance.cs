using System.Numerics;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Nimbrel.Proxy;

namespace Loopstage.Game.Effects;

/// <summary>
/// Keeps buttons along the top edge clear of the banner strip, which a wide window shows at the top: they move
/// down by the strip's height there and come back on a tall window.
/// </summary>
public sealed class TopBannerClearance : Component
{
    public List<RectTransform> targets = new();
    private readonly List<Vector2> _home = new();
    private float _applied = float.NaN;

    protected override void Start()
    {
        _home.Clear();
        foreach (var t in targets) _home.Add(t.AnchoredPosition);
    }

    protected override void LateUpdate()
    {
        // The banner goes to the top of a window that is not taller than it is wide.
        var wide = Screen.Size.Y / MathF.Max(1f, Screen.Size.X) <= 1f;
        var offset = wide ? NimbrelMono.BannerStripHeight(Screen.Height) / MathF.Max(1e-3f, Canvas.ScaleFactor) : 0f;
        if (offset == _applied) return;
        _applied = offset;
        for (var i = 0; i < targets.Count && i < _home.Count; i++)
            targets[i].AnchoredPosition = _home[i] - new Vector2(0, offset);
    }
}
