using Loopstage.Engine.Objects;

namespace Loopstage.Game.Services;

/// <summary>Services orchestrator (placeholder: ads report that nothing was shown, events do nothing).</summary>
public sealed class NimbrelSDK : Component
{
    private static NimbrelSDK? _instance;

    public static NimbrelSDK Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                var o = new SceneObject("NimbrelSDK");
                _instance = o.AddComponent<NimbrelSDK>();
                SceneObject.DontDestroyOnLoad(o);
            }
            return _instance;
        }
    }

    public bool IsInterstitialLoaded() => false;
    public bool IsRewardedLoaded() => false;
    public void ShowInterstitial(string placement, Action? onAdClosed) => onAdClosed?.Invoke();
    public void ShowRewarded(string placement, Action<bool>? onAdClosed) => onAdClosed?.Invoke(false);
    public void OnAnyAdClosed() { }
    public void TrackRefreshButtonClick() { }
}
