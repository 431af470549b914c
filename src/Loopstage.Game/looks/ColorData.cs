using Loopstage.Engine.Gfx;

namespace Loopstage.Game.Looks;

/// <summary>One colour tint of a stage: its swatch, its materials and its display name.</summary>
public sealed class ColorData
{
    public string colorKey = "";
    public Sprite? buttonSprite;
    public Material? matBG;
    public Material? mat1;
    /// <summary>When set, images alternate <see cref="mat1"/> (even index) and this one (odd index).</summary>
    public Material? mat2;
    public bool isMixed;
    public string localizationTable = "";
    public string localizationKey = "";
}
