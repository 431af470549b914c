using Loopstage.Engine.Gfx;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Looks;

/// <summary>A picture with a default and a dark sprite.</summary>
public sealed class StaticImageTheme
{
    public Image? image;
    public Sprite? defaultSprite;
    public Sprite? darkSprite;
}
