using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Ui;

/// <summary>A value between 0 and 1 shown as a fill that stretches from the left edge of its track.</summary>
public sealed class Slider : Component
{
    private float _value;

    /// <summary>The fill: its right anchor follows the value.</summary>
    public RectTransform? FillRect { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (FillRect == null) return;
            FillRect.AnchorMin = new System.Numerics.Vector2(0, 0);
            FillRect.AnchorMax = new System.Numerics.Vector2(_value, 1);
        }
    }
}
