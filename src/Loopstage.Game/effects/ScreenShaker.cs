using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Tweens;

namespace Loopstage.Game.Effects;

/// <summary>Shakes the stage's frame on strong beats.</summary>
public sealed class ScreenShaker : Component
{
    static ScreenShaker() => GameEngine.OnReset(() => Instance = null);

    public static ScreenShaker? Instance { get; private set; }

    public float shakeDuration = 0.5f;
    public float shakeStrength = 50f;
    public int shakeVibrato = 10;
    public float shakeRandomness = 90f;

    private Tween? _shake;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this) { SceneObject.Destroy(SceneObject); return; }
        Instance = this;
        if (SceneObject.Rect == null) Log.Error("ScreenShaker requires a RectTransform component!");
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public bool IsShaking => _shake is { IsDone: false };

    public void PlayShake()
    {
        // A shake over a running one would take the displaced spot as home: finish the old one first.
        _shake?.Complete();
        _shake = Rect.ShakePosition(shakeDuration, shakeStrength, shakeVibrato, fadeOut: true, seed: Environment.TickCount | 1);
    }
}
