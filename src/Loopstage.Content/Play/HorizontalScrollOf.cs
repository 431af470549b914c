using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Content.Play;

/// <summary>The horizontal position of the scroll view on the same object, for the grid that sizes its rows.</summary>
public sealed class HorizontalScrollOf : Component, Loopstage.Game.Effects.IHorizontalScroll
{
    public float HorizontalNormalizedPosition
    {
        get => GetComponent<ScrollRect>()?.HorizontalNormalizedPosition ?? 0;
        set { if (GetComponent<ScrollRect>() is { } s) s.HorizontalNormalizedPosition = value; }
    }
}
