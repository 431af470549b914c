using Loopstage.Engine;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Stage;

/// <summary>
/// Per-stage list of ad-locked tray icons. Until the remote list is wired, nothing is locked and the
/// list counts as fetched, so icons drag freely and no badge shows.
/// </summary>
public sealed class RemoteConfigManager : Component
{
    static RemoteConfigManager() => GameEngine.OnReset(() => Instance = null);

    public static RemoteConfigManager? Instance { get; private set; }
    public bool isFetched = true;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this) { SceneObject.Destroy(SceneObject); return; }
        Instance = this;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public bool IsFetched() => isFetched;
    public bool IsButtonRequireAd(string buttonId) => false;
    public bool IsButtonRequireByIndex(int buttonIndex) => false;
    public void MarkButtonAsRewarded(string buttonId) { }
}
