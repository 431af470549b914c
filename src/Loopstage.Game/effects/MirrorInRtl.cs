using System.Numerics;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Effects;

/// <summary>
/// Mirrors an element's horizontal place (and its text's left/right alignment) while the interface is in a
/// right-to-left language, so a label and its value read in order.
/// </summary>
public sealed class MirrorInRtl : Component
{
    private Vector2 _position;
    private TextAnchor? _alignment;
    private bool _captured, _mirrored;

    public static bool InterfaceIsRtl => Localization.SelectedLocale?.Code is "ar" or "he" or "fa" or "ur";

    protected override void LateUpdate()
    {
        var text = GetComponent<Text>();
        if (!_captured)
        {
            _captured = true;
            _position = Rect.AnchoredPosition;
            _alignment = text?.Alignment;
        }
        var rtl = InterfaceIsRtl;
        if (rtl == _mirrored) return;
        _mirrored = rtl;
        Rect.AnchoredPosition = rtl ? new Vector2(-_position.X, _position.Y) : _position;
        if (text != null && _alignment is { } a) text.Alignment = rtl ? Flip(a) : a;
    }

    private static TextAnchor Flip(TextAnchor a)
    {
        var h = (int)a % 3;
        var v = (int)a / 3;
        return (TextAnchor)(v * 3 + (2 - h));
    }
}
