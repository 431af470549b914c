using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Content.Play;

/// <summary>A picker cell: a tap flips its toggle unless the press became a scroll.</summary>
public sealed class PickerCell : Component, IPointerClickHandler
{
    public VerticalScroll? scroll;

    public void OnPointerClick(PointerEventData e)
    {
        if (scroll != null && scroll.SuppressClick) return;
        var t = GetComponent<Toggle>();
        if (t != null) t.IsOn = !t.IsOn;
    }
}
