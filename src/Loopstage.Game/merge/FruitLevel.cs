using Loopstage.Engine.Gfx;

namespace Loopstage.Game.Merge;

/// <summary>
/// A piece template: every copy of one level shares its object name (that is how two pieces are found to be
/// the same level), its tag, picture, size and score.
/// </summary>
public sealed class FruitLevel
{
    /// <summary>0 for the first level, 10 for the top one.</summary>
    public int level;
    public string name = "";
    public float radius = 50;
    public int score;
    public Sprite? sprite;
    /// <summary>The picture is drawn this much larger than the round body (ears and hair stick out).</summary>
    public float pictureScale = 1.18f;
    public FruitLevel? nextLevel;

    public string Tag => ((CharacterTag)level).ToString();
}
