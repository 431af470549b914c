using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Stage;

/// <summary>Switches every stage character between its animation states, those not shown yet included.</summary>
public sealed class SpriteAnimationManager : Component
{
    public const string CharacterTag = "CharDefault";

    public AnimationStateName initialState = AnimationStateName.Default;
    public AnimationStateName currentState = AnimationStateName.Default;
    public readonly List<SpriteAnimation?> spriteAnimations = new();

    protected override void Start()
    {
        spriteAnimations.Clear();
        // Characters wait hidden in their slots until placed, so the hidden ones are collected too.
        foreach (var o in Engine.GameEngine.Objects.AllObjects())
        {
            if (o.Tag != CharacterTag) continue;
            var anim = o.GetComponent<SpriteAnimation>();
            if (anim == null) Log.Warning($"SpriteAnimationManager: '{o.Name}' has no SpriteAnimation component.");
            spriteAnimations.Add(anim);
        }
        currentState = initialState;
        SetState(initialState);
    }

    public void SetState(AnimationStateName stateName)
    {
        if (stateName == currentState)
        {
            Log.Info($"Animation state is already set to {stateName}, no changes made.");
            return;
        }
        currentState = stateName;
        foreach (var anim in spriteAnimations)
            if (anim != null && !anim.IsDestroyed)
            {
                // One not started yet would apply its own initial state when it starts.
                anim.initialState = stateName;
                anim.SetState(stateName);
            }
        Log.Info($"SpriteAnimationManager: Set state to {stateName} for all animations.");
    }

    public AnimationStateName GetCurrentState() => currentState;
}
