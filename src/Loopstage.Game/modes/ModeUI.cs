using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Modes;

/// <summary>The widgets of one mode button.</summary>
public sealed class ModeUI
{
    public Button? modeButton;
    public SceneObject? circularProgress;
    public SceneObject? iconDownload;
    public RadialFill? progressFill;
    public Text? progressText;
    public Image? glowOverlay;
}

/// <summary>A ring drawn as segments around a centre; <see cref="fillAmount"/> lights them clockwise from the top.</summary>
public sealed class RadialFill : Component
{
    public List<Image> segments = new();
    private float _fill;

    public float fillAmount
    {
        get => _fill;
        set
        {
            _fill = Math.Clamp(value, 0, 1);
            var lit = (int)MathF.Round(_fill * segments.Count);
            for (var i = 0; i < segments.Count; i++)
                segments[i].Color = segments[i].Color with { A = i < lit ? 1f : 0.18f };
        }
    }
}
