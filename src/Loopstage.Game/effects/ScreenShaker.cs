using Loopstage.Engine;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Effects;

/// <summary>Shakes the stage on strong beats. Motion comes later; the hook is in place.</summary>
public sealed class ScreenShaker : Component
{
    static ScreenShaker() => GameEngine.OnReset(() => Instance = null);

    public static ScreenShaker? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this) { SceneObject.Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void PlayShake() { }
}
