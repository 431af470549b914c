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
        // Characters wait hidden in their slots until placed, so the inactive ones are collected too.
        var roots = Engine.GameEngine.Objects.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
        currentState = initialState;
        SetState(initialState);
    }

    private void Collect(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o.Tag == CharacterTag)
        {
            var anim = o.GetComponent<SpriteAnimation>();
            if (anim == null) Log.Warning($"SpriteAnimationManager: '{o.Name}' has no SpriteAnimation component.");
            spriteAnimations.Add(anim);
        }
        foreach (var child in o.Children) Collect(child);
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
        {
            if (anim == null || anim.IsDestroyed) continue;
            // A character that has not started yet would start in its own initial state.
            anim.initialState = stateName;
            anim.SetState(stateName);
        }
        Log.Info($"SpriteAnimationManager: Set state to {stateName} for all animations.");
    }

    public AnimationStateName GetCurrentState() => currentState;
}
