using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Stage;

/// <summary>Switches every stage character collected at start between its animation states.</summary>
public sealed class SpriteAnimationManager : Component
{
    public const string CharacterTag = "CharDefault";

    public AnimationStateName initialState = AnimationStateName.Default;
    public AnimationStateName currentState = AnimationStateName.Default;
    public readonly List<SpriteAnimation?> spriteAnimations = new();

    protected override void Start()
    {
        spriteAnimations.Clear();
        foreach (var o in SceneObject.FindGameObjectsWithTag(CharacterTag))
        {
            if (!o.ActiveInHierarchy) continue;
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
            if (anim != null && !anim.IsDestroyed) anim.SetState(stateName);
        Log.Info($"SpriteAnimationManager: Set state to {stateName} for all animations.");
    }

    public AnimationStateName GetCurrentState() => currentState;
}
