using Loopstage.Engine;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Effects;

/// <summary>Decorations that hop while certain characters sing. Motion comes later; the hooks are in place.</summary>
public sealed class JumpingEffect : Component
{
    static JumpingEffect() => GameEngine.OnReset(() => Instance = null);

    public static JumpingEffect? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this) { SceneObject.Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void StartJumpingEffect() { }
    public void StopJumpingEffect() { }
    public void PauseJumpingEffect() { }
}
