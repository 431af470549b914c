using System.Collections;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Game.Modes;
using Nimbrel;
using Loopstage.Game.Services;

namespace Loopstage.Game.Stage;

/// <summary>
/// Per-stage list of ad-locked tray icons, read from the remote configuration under the scene prefix
/// + "_ButtonsRequireAd". An icon whose ad was watched stays free for good.
/// </summary>
public sealed class RemoteConfigManager : Component
{
    static RemoteConfigManager() => GameEngine.OnReset(() => Instance = null);

    public static RemoteConfigManager? Instance { get; private set; }
    public string currentSceneName = "";
    public readonly HashSet<string> buttonsRequireAd = new(StringComparer.Ordinal);
    public bool isFetched;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            Log.Warning("Multiple RemoteConfigManager instances detected. Ensure one instance per scene.");
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        currentSceneName = ScenePrefix(GameEngine.Scenes.ActiveScene?.Name ?? "");
        FetchRemoteConfigForScene(currentSceneName);
    }

    /// <summary>The scene name up to, not including, its first "_".</summary>
    public static string ScenePrefix(string sceneName)
    {
        var cut = sceneName.IndexOf('_');
        return cut >= 0 ? sceneName[..cut] : sceneName;
    }

    public static string RemoteKey(string scenePrefix) => scenePrefix + "_ButtonsRequireAd";

    public static string RewardedKey(string scenePrefix, string buttonId) => scenePrefix + "_Button_" + buttonId + "_Rewarded";

    /// <summary>The locked ids of a remote value: pieces between commas, trimmed, empty pieces skipped.</summary>
    public static List<string> ParseIds(string? value)
    {
        var ids = new List<string>();
        if (string.IsNullOrEmpty(value)) return ids;
        foreach (var piece in value.Split(','))
        {
            var id = piece.Trim();
            if (id.Length > 0) ids.Add(id);
        }
        return ids;
    }

    public bool IsFetched() => isFetched;

    /// <summary>
    /// Reads the list once the app's start-up fetch has ended. The stage never fetches by itself: a second
    /// fetch would take over the answer that the start-up is waiting for.
    /// </summary>
    public void FetchRemoteConfigForScene(string sceneName)
    {
        var sdk = NimbrelSDK.Current;
        if (sdk != null)
        {
            StartRoutine(ReadAfterStartUpFetch(sdk, sceneName));
            return;
        }
        // A stage opened without the services (tools, a stage started on its own): no start-up fetch to wait for.
        GeneralAnalytics.RemoteConfig.Fetch(_ => OnFetched(sceneName), () => OnFailed(sceneName));
    }

    private IEnumerator ReadAfterStartUpFetch(NimbrelSDK sdk, string sceneName)
    {
        while (!sdk.IsDestroyed && !sdk.isFetched) yield return null;
        if (sdk.IsDestroyed) { OnFailed(sceneName); yield break; }
        OnFetched(sceneName);
    }

    private void OnFetched(string sceneName)
    {
        Log.Info("RemoteConfigManager fetched successfully.");
        var key = RemoteKey(sceneName);
        var value = GeneralAnalytics.RemoteConfig.Get(key, "") ?? "";
        if (string.IsNullOrEmpty(value))
        {
            Log.Warning("RemoteConfigManager " + key + " not found in Remote Config. Using default settings (no ads required).");
        }
        else
        {
            buttonsRequireAd.Clear();
            foreach (var id in ParseIds(value)) buttonsRequireAd.Add(id);
            Log.Info("RemoteConfigManager " + key + " fetched: " + value);
        }
        isFetched = true;
    }

    private void OnFailed(string sceneName)
    {
        Log.Warning("RemoteConfigManager Failed to fetch Remote Config for " + sceneName + ". Using default settings.");
        isFetched = true;
    }

    public bool IsButtonRequireAd(string buttonId)
    {
        if (GlobalDefine.IsVersionOutdated() || Nimbrel.Ad.IsAdFree) return false;
        if (PreferenceStore.HasKey(RewardedKey(currentSceneName, buttonId))) return false;
        return buttonsRequireAd.Contains(buttonId);
    }

    public bool IsButtonRequireByIndex(int buttonIndex) =>
        IsButtonRequireAd(buttonIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void MarkButtonAsRewarded(string buttonId)
    {
        PreferenceStore.SetInt(RewardedKey(currentSceneName, buttonId), 1);
        PreferenceStore.Save();
    }
}
