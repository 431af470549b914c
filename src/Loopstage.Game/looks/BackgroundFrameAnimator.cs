using Loopstage.Engine;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Looks;

/// <summary>Animated overlay over the stage background. Frames come with the dark look; the hooks are in place.</summary>
public sealed class BackgroundFrameAnimator : Component
{
    static BackgroundFrameAnimator() => GameEngine.OnReset(() => Instance = null);

    public static BackgroundFrameAnimator? Instance { get; private set; }
    public bool isAnimating;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this) { SceneObject.Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void StartAnimation() { }
    public void StopAnimation() { }
}
