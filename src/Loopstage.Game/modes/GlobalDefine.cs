/*
 * Keeps the game's configuration as mutable static fields and answers questions about versions,
 * mode delivery and bundle addresses from them. On first use the key arrays are built from
 * StyleRulesTable, then the static constructor fills the fields through ResetToDefaults and
 * registers that method for engine resets. A changed field affects later callers until such a
 * reset. Delivery marks are also kept in PreferenceStore, and SyncModeDownloadStatusFromPrefs has
 * to run after a reset to bring them back into ModeDownloadStatus.
 */
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;

namespace Loopstage.Game.Modes;

/// <summary>
/// The static configuration: versions, download endpoints, cross-promotion links and switches, ad and
/// review timing, and the mode catalogue with each mode's delivery state.
/// </summary>
public static class GlobalDefine
{
    public static int VERSION;
    public static int REMOTE_VERSION_IOS;
    public static int REMOTE_VERSION_ANDROID;
    public static int RemoteFetchIntervalTime;
    /// <summary>
    /// Selects the base URL in GetAssetBundleDownloadLink. The comparison is case-sensitive, so
    /// only "Firebase" and "AWS" are accepted.
    /// </summary>
    public static string AssetBundleBaseURLProvider = "";
    public static string AssetBundleBaseURLAWS = "";
    public static string AssetBundleBaseURLFirebase = "";
    public static string AssetBundleBaseURL = "";
    public static string DiscordInviteURL = "";
    public static bool ShowDiscordIcon;
    public static string QuillonURL = "";
    public static bool ShowQuillonIcon;
    public static string MarlitURL = "";
    public static bool ShowMarlitIcon;
    public static string BrascaURL = "";
    public static bool ShowBrascaIcon;
    public static string TobrikURL = "";
    public static bool ShowTobrikIcon;
    public static string OzzelURL = "";
    public static bool ShowOzzelIcon;
    public static string VushkaURL = "";
    public static bool ShowVushkaIcon;
    public static bool IsCheckNewVersion;
    public static bool IsNewGameAvailable;
    public static string NewGameDownloadLink_IOS = "";
    public static string NewGameDownloadLink_ANDROID = "";
    public const string DarkThemeButtonKorvel = "20";
    public const string DarkThemeButton = "21";
    public const string BlackAnimationButton = "22";
    public static string[] defaultNames = [];
    public static bool UseNativePopupiOS;
    public static bool UseNativePopupAndroid;
    public static bool ShowAdOnRefresh;
    public static bool ShowMRecAd;
    public static bool ShowOpenAppAd;
    public static bool ResetInterstitialOnRewarded;
    public static int RemoteAdInterval;
    public static int ReviewBreakBaseTimeiOS;
    public static int ReviewBreakBaseTimeAndroid;
    public static int AppOpenAdLoadRetryCount;
    public static bool ShowInterstitialOnGameSceneEnter;
    public static bool ShowInterstitialOnStartSceneReturn;
    public static List<string> DefaultModes = new();
    public static HashSet<string> PreDownloadedModes = new();
    public static HashSet<string> ComingSoonModes = new();
    /// <summary>
    /// Delivery state by mode key. GetModeState and SetModeDownloaded treat a key without an entry
    /// as an error, so a new mode needs one before it can be marked.
    /// </summary>
    public static Dictionary<string, ModeState> ModeDownloadStatus = new();
    public static string[] DefaultUnlockedMode = [];
    public static HashSet<string> HiddenModes = new();
    public static string CustomModeId = "Custom";
    public static Dictionary<string, int> ModeSceneMapping = new();

    /// <summary>Built-in modes by scene index 1..24 (each style's record names its scene); index 7 is the custom mode.</summary>
    private static readonly string[] BuiltInByScene = BuildBuiltInKeys();

    /// <summary>The menu order of the built-in modes after the first one.</summary>
    private static readonly string[] BuiltInMenuOrder = BuildMenuOrder();

    /// <summary>Pack modes by scene index 25..73: the styles without a built-in scene, then every style's NIGHT, then its REMIX.</summary>
    private static readonly string[] PackByScene = BuildPackKeys();

    /// <summary>
    /// Puts each style's key at its scene index minus one, with one extra slot for the custom mode.
    /// Since n styles must take n different slots beside the custom one, an array of n + 1 that
    /// passes the check has no holes.
    /// </summary>
    private static string[] BuildBuiltInKeys()
    {
        var stages = StyleRulesTable.Styles.Where(s => s.SceneIndex > 0).ToList();
        var keys = new string[stages.Count + 1];
        keys[StyleRules.CustomSceneIndex - 1] = "Custom";
        foreach (var s in stages)
        {
            // With 23 styles there are 24 slots, so scene index 25 or an index already used
            // throws. This runs in a static initializer, so callers see a
            // TypeInitializationException and the class stays unusable for the process.
            if (s.SceneIndex > keys.Length || keys[s.SceneIndex - 1] != null)
                throw new InvalidOperationException($"Scene {s.SceneIndex} of {s.Type} is taken or out of order.");
            keys[s.SceneIndex - 1] = s.ModeKey;
        }
        return keys;
    }

    /// <summary>
    /// CustomMenuPlace counts positions before the first entry is removed, so "Custom" ends up one
    /// place lower in the returned array. The style with the lowest MenuPlace must be the one in
    /// scene 1: ResetToDefaults puts that key in front, and any other choice would list one mode
    /// twice and lose another.
    /// </summary>
    private static string[] BuildMenuOrder()
    {
        var order = StyleRulesTable.Styles.Where(s => s.SceneIndex > 0).OrderBy(s => s.MenuPlace).Select(s => s.ModeKey).ToList();
        order.Insert(StyleRules.CustomMenuPlace, "Custom");
        // The first mode heads the menu on its own (DefaultModes starts with it).
        order.RemoveAt(0);
        return order.ToArray();
    }

    /// <summary>
    /// The order of the three groups fixes the scene indexes, so a style added or moved in the
    /// table shifts the packs behind it. With 24 styles, one of them without a scene, this gives 1
    /// + 24 + 24 = 49 keys.
    /// </summary>
    private static string[] BuildPackKeys()
    {
        var keys = StyleRulesTable.Styles.Where(s => s.SceneIndex == 0).Select(s => s.ModeKey).ToList();
        foreach (var s in StyleRulesTable.Styles) keys.Add(s.ModeKey + "Night");
        foreach (var s in StyleRulesTable.Styles) keys.Add(s.ModeKey + "Remix");
        return keys.ToArray();
    }

    static GlobalDefine()
    {
        // The key arrays are field initializers and run before this body, so the reset can already
        // read them.
        ResetToDefaults();
        GameEngine.OnReset(ResetToDefaults);
    }

    /// <summary>Puts every field back to its first-start value (runs once per process, and per test).</summary>
    public static void ResetToDefaults()
    {
        // With 90 here and a remote 9, IsVersionOutdated is true and IsVersionNeedUpdate is false
        // (90 < 8). A remote 91 still asks for no update (90 < 90), while 92 does (90 < 91).
        VERSION = 90;
        REMOTE_VERSION_IOS = 9;
        REMOTE_VERSION_ANDROID = 9;
        RemoteFetchIntervalTime = 900;
        AssetBundleBaseURLProvider = "Firebase";
        AssetBundleBaseURLAWS = DeploymentSettings.AssetBundleBaseURLAWS;
        AssetBundleBaseURLFirebase = DeploymentSettings.AssetBundleBaseURLFirebase;
        AssetBundleBaseURL = AssetBundleBaseURLAWS;
        DiscordInviteURL = DeploymentSettings.DiscordInviteURL;
        ShowDiscordIcon = false;
        QuillonURL = DeploymentSettings.QuillonURL;
        ShowQuillonIcon = false;
        MarlitURL = DeploymentSettings.MarlitURL;
        ShowMarlitIcon = false;
        BrascaURL = DeploymentSettings.BrascaURL;
        ShowBrascaIcon = false;
        TobrikURL = DeploymentSettings.TobrikURL;
        ShowTobrikIcon = false;
        OzzelURL = DeploymentSettings.OzzelURL;
        ShowOzzelIcon = false;
        VushkaURL = DeploymentSettings.VushkaURL;
        ShowVushkaIcon = false;
        IsCheckNewVersion = false;
        IsNewGameAvailable = false;
        NewGameDownloadLink_IOS = "";
        NewGameDownloadLink_ANDROID = "";

        defaultNames = ["21", "22", "24"];

        UseNativePopupiOS = true;
        UseNativePopupAndroid = true;
        ShowAdOnRefresh = true;
        ShowMRecAd = false;
        ShowOpenAppAd = true;
        ResetInterstitialOnRewarded = false;
        RemoteAdInterval = 60;
        ReviewBreakBaseTimeiOS = 180;
        ReviewBreakBaseTimeAndroid = 180;
        AppOpenAdLoadRetryCount = 80;
        ShowInterstitialOnGameSceneEnter = true;
        ShowInterstitialOnStartSceneReturn = true;

        // The scene 1 key takes the place of the entry that BuildMenuOrder removed.
        DefaultModes = new List<string>(BuiltInByScene.Length + PackByScene.Length) { BuiltInByScene[0] };
        DefaultModes.AddRange(BuiltInMenuOrder);
        DefaultModes.AddRange(PackByScene);
        PreDownloadedModes = new HashSet<string>(BuiltInByScene);
        ComingSoonModes = new HashSet<string>();
        ModeDownloadStatus = new Dictionary<string, ModeState>();
        DefaultUnlockedMode = [BuiltInByScene[0], "Custom"];
        // Everything starts hidden, then the modes of scenes 1 and 2 are revealed.
        HiddenModes = new HashSet<string>(DefaultModes);
        HiddenModes.Remove(BuiltInByScene[0]);
        HiddenModes.Remove(BuiltInByScene[1]);
        CustomModeId = "Custom";
        ModeSceneMapping = new Dictionary<string, int>();
        for (var i = 0; i < BuiltInByScene.Length; i++) ModeSceneMapping[BuiltInByScene[i]] = i + 1;
        // Pack indexes continue after the built-in ones: with 24 built-in keys the first pack gets
        // 24 + 0 + 1 = 25.
        for (var i = 0; i < PackByScene.Length; i++) ModeSceneMapping[PackByScene[i]] = BuiltInByScene.Length + i + 1;

        // Needs DefaultModes and PreDownloadedModes filled above. Stored delivery marks are not
        // read here, so a pack delivered earlier shows as NotDownloaded until the sync runs.
        foreach (var key in DefaultModes)
            ModeDownloadStatus[key] = PreDownloadedModes.Contains(key) ? ModeState.BuiltIn : ModeState.NotDownloaded;
    }

    /// <summary>This build is newer than the version the remote configuration declares live.</summary>
    public static bool IsVersionOutdated() => REMOTE_VERSION_ANDROID < VERSION;

    /// <summary>The live version is at least two ahead of this build.</summary>
    public static bool IsVersionNeedUpdate() => VERSION < REMOTE_VERSION_ANDROID - 1;

    public static int GetRemoteVersion() => REMOTE_VERSION_ANDROID;

    public static ModeState GetModeState(string modeId)
    {
        // The null test comes first because a dictionary lookup throws on a null key. Null and
        // unknown ids are logged and reported as NotDownloaded.
        if (modeId != null && ModeDownloadStatus.TryGetValue(modeId, out var state)) return state;
        Log.Error("Mode " + modeId + " không tồn tại trong ModeDownloadStatus.");
        return ModeState.NotDownloaded;
    }

    public static void SetModeDownloaded(string modeId)
    {
        // Refusing unknown ids keeps marks for modes outside the catalogue out of the store.
        if (modeId == null || !ModeDownloadStatus.ContainsKey(modeId))
        {
            Log.Error("Mode " + modeId + " không tồn tại trong ModeDownloadStatus.");
            return;
        }
        ModeDownloadStatus[modeId] = ModeState.Downloaded;
        // The sync method reads this same key and expects the value 1, so both places must change
        // together.
        PreferenceStore.SetInt("ModeDownloaded_" + modeId, 1);
        PreferenceStore.Save();
    }

    /// <summary>Rebuilds the state of every pack mode from the stored delivery marks.</summary>
    public static void SyncModeDownloadStatusFromPrefs()
    {
        foreach (var key in DefaultModes)
        {
            // Built-in modes ship with the game and need no mark; without this skip they would
            // turn into NotDownloaded.
            if (ModeDownloadStatus.TryGetValue(key, out var s) && s == ModeState.BuiltIn) continue;
            // The store wins over memory: a mode marked Downloaded only in the dictionary falls
            // back to NotDownloaded.
            ModeDownloadStatus[key] = PreferenceStore.GetInt("ModeDownloaded_" + key, 0) == 1
                ? ModeState.Downloaded
                : ModeState.NotDownloaded;
        }
    }

    /// <summary>The download address of a remote bundle; an unknown provider is an error the caller handles.</summary>
    public static string GetAssetBundleDownloadLink(string assetBundleName)
    {
        // The whole object name has to be one path segment here, so "a/b" becomes "a%2Fb". The
        // alt=media query asks for the file's content instead of its metadata.
        if (AssetBundleBaseURLProvider == "Firebase")
            return AssetBundleBaseURLFirebase + EscapeDataString(assetBundleName) + "?alt=media";
        // The name is appended unescaped, so a "/" in it stays a path separator.
        if (AssetBundleBaseURLProvider == "AWS")
            return AssetBundleBaseURLAWS + assetBundleName;
        throw new InvalidOperationException("Invalid AssetBundleBaseURLProvider. Please check RemoteConfig.");
    }

    // Only the unreserved set stays as it is, so a "/" inside the object name becomes %2F.
    private static string EscapeDataString(string s) => Uri.EscapeDataString(s);
}
