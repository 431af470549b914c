using Loopstage.Engine.Gfx;

namespace Loopstage.Game.Stage;

/// <summary>One named sprite strip of a character and its speed (seconds per frame; larger is slower).</summary>
public sealed class AnimationState
{
    public AnimationStateName stateName;
    public List<Sprite> frames = new();
    public float frameRate = 0.1f;
}
