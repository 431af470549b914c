using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Effects;

/// <summary>Shows a toggle as a sliding switch: the knob moves to the side of its state and the track takes its colour.</summary>
public sealed class SwitchLook : Component
{
    public Toggle? toggle;
    public Image? track;
    public RectTransform? knob;
    public Color onColor = Color.FromHex("#34C759");
    public Color offColor = Color.FromHex("#B8B4C8");
    public float travel = 36;
    private float _shown = -1;

    protected override void Awake() => toggle ??= GetComponent<Toggle>();

    protected override void LateUpdate()
    {
        if (toggle == null) return;
        var target = toggle.IsOn ? 1f : 0f;
        // A quick slide rather than a jump, on real time so it moves in a frozen game too.
        _shown = _shown < 0 ? target : MathF.Abs(target - _shown) < 0.01f ? target : _shown + (target - _shown) * 0.35f;
        if (knob != null) knob.AnchoredPosition = new Vector2((_shown * 2 - 1) * travel, 0);
        if (track != null) track.Color = Color.Lerp(offColor, onColor, _shown);
    }
}
