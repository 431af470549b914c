using Loopstage.Engine;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Effects;

/// <summary>The stage's wobble while an icon is dragged. Motion comes later; the hooks are in place.</summary>
public sealed class WobblyEffect : Component
{
    static WobblyEffect() => GameEngine.OnReset(() => Instance = null);

    public static WobblyEffect? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this) { SceneObject.Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void StartWobblyEffect() { }
    public void StopWobblyEffect() { }
    public void PauseWobblyEffect() { }
}
