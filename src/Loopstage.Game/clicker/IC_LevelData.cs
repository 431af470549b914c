using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;

namespace Loopstage.Game.Clicker;

/// <summary>One level of the clicker: the coin total that leaves it, and its character, background and voice.</summary>
public sealed class IC_LevelData
{
    public double coinToLevelUp;
    public Sprite? characterSprite;
    public Sprite? characterFrame2Sprite;
    public Sprite? characterButtonSprite;
    public Sprite? backgroundSprite;
    public AudioClip? characterAudio;
}
