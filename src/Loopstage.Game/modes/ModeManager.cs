/*
 * Start fills the modes dictionary from GlobalDefine, the preference store and the pack loader,
 * and UpdateUI then draws the cards from that model. A finished remote config fetch edits the same
 * entries and draws again, so InitializeModes has to run before OnRemoteConfigFetched, which adds
 * no entries of its own. A tap reaches OnModeButtonClicked, which picks its path by
 * ModeData.state; both paths into a scene pass an unlock check that may show a rewarded ad.
 * Downloads and ads report back later through callbacks, which change the entry and then redraw.
 */
using System.Collections;
using System.Globalization;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;
using Loopstage.Game.Effects;
using Loopstage.Game.Services;
using Loopstage.Game.Shell;
using Loopstage.Game.Stage;
using Nimbrel;

namespace Loopstage.Game.Modes;

/// <summary>
/// The start scene's mode menu: builds its model of every mode, applies the remote switches, draws each mode
/// button by its delivery state and decides what a tap does (enter, unlock with a rewarded ad, fetch a pack).
/// </summary>
public sealed class ModeManager : Component
{
    public const int MaxConcurrentDownloads = 3;

    /// <summary>
    /// Static members outlive the scene objects, so an engine reset has to drop them; otherwise the
    /// next run would start with a reference to the old menu and its settings callback.
    /// </summary>
    static ModeManager() => GameEngine.OnReset(() => { Instance = null; SettingsOpener = null; });

    public ScrollViewPagination? scrollViewPagination;
    public static ModeManager? Instance { get; private set; }
    /// <summary>Opens the settings popup; filled by the settings menu while it lives.</summary>
    public static Action? SettingsOpener;

    public SceneObject? playButton;
    public SceneObject? modeGroup;
    public SceneObject? discordButton;
    public SceneObject? quillonButton, marlitButton, brascaButton, tobrikButton, ozzelButton, vushkaButton;
    /// <summary>
    /// Parallel to modeIds: the widgets at index i belong to the id at index i. When the lists
    /// differ in length, UpdateUI and UiOf ignore the surplus entries of the longer one.
    /// </summary>
    public List<ModeUI> modeUIs = new();
    public List<string> modeIds = new();
    /// <summary>
    /// Keyed by mode id and rebuilt by InitializeModes. The download and ad callbacks hold on to
    /// the ModeData object itself, so replacing an entry while one is pending leaves that callback
    /// writing to the old object.
    /// </summary>
    public Dictionary<string, ModeData> modes = new();
    /// <summary>The carousel's scroll view; a tap that ends a drag opens nothing.</summary>
    public ScrollRect? scrollRect;

    protected override void Awake()
    {
        // A live earlier instance keeps the slot; only an empty or destroyed one is replaced.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        if (SceneObject.FindObjectOfType<DownloadManagerMarker>() == null)
            Log.Error("DownloadManager not found in the scene! Please ensure it exists.");
    }

    protected override void OnDestroy()
    {
        // An instance that never took the slot must not clear it, nor unhook the one that did.
        if (Instance != this) return;
        Instance = null;
        // The hook is a single slot, so it is cleared only while it still holds this class's
        // handler. The comparison works because delegates to the same static method are equal.
        if (NimbrelSDK.OnRemoteConfigFetchedHook == OnRemoteConfigFetchedFromSdk) NimbrelSDK.OnRemoteConfigFetchedHook = null;
    }

    protected override void Start()
    {
        // The loading screen goes up before the menu is built and is not taken down here;
        // OnRemoteConfigFetched or the app open ad routine hides it.
        Loading.Instance?.ShowLoading();
        InitializeModes();
        UpdateUI(true);
        NimbrelSDK.OnRemoteConfigFetchedHook = OnRemoteConfigFetchedFromSdk;
        // A fetch that finished before the hook was set will not announce itself again here, so
        // its result is applied directly.
        if (NimbrelSDK.Current is { isFetched: true }) OnRemoteConfigFetched();
    }

    /// <summary>
    /// Being static, it looks up the current menu at the moment of the call and does nothing when
    /// there is none.
    /// </summary>
    private static void OnRemoteConfigFetchedFromSdk() => Instance?.OnRemoteConfigFetched();

    /// <summary>
    /// Lower-cases with the invariant culture, so the name does not depend on the device language:
    /// "KorvelNight" gives "korvelnight_bundle".
    /// </summary>
    public static string GetBundleName(string modeId) => modeId.ToLowerInvariant() + "_bundle";

    public void InitializeModes()
    {
        Log.Info("Initializing Modes...");
        // Has to come before the GetModeState calls below, which read the state this sync updates
        // from the preferences.
        GlobalDefine.SyncModeDownloadStatusFromPrefs();
        modes.Clear();
        if (GlobalDefine.DefaultModes == null || GlobalDefine.DefaultModes.Count == 0)
        {
            Log.Error("GlobalDefine.DefaultModes is null or empty. No modes to initialize.");
            return;
        }
        foreach (var key in GlobalDefine.DefaultModes)
        {
            // A key without a mapping and a key mapped to -1 are treated alike: the mode gets no
            // entry, and UpdateUI then hides its card.
            if (!GlobalDefine.ModeSceneMapping.TryGetValue(key, out var sceneId) || sceneId == -1)
            {
                Log.Warning("Mode " + key + " has no valid sceneId. Skipping this mode.");
                continue;
            }
            // Either source is enough: a saved 1 from an earlier unlock, or membership in the
            // default list. A fresh install has no saved value, reads 0 and depends on the list
            // alone.
            var unlocked = PreferenceStore.GetInt("ModeUnlocked_" + key, 0) == 1 || Array.IndexOf(GlobalDefine.DefaultUnlockedMode, key) >= 0;
            var visible = !GlobalDefine.HiddenModes.Contains(key);
            var mode = new ModeData(key, sceneId, unlocked, visible, GetBundleName(key));
            // Only BuiltIn is taken over from GlobalDefine. For any other value the pack loader is
            // asked, so the entry starts as Downloaded or NotDownloaded and never as Downloading,
            // even if a different state was recorded.
            var state = GlobalDefine.GetModeState(key);
            if (state != ModeState.BuiltIn)
                state = PADModLoader.IsModDownloadedInstant(key) ? ModeState.Downloaded : ModeState.NotDownloaded;
            mode.state = state;
            modes[key] = mode;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Total Modes Initialized: {0}", modes.Count));
    }

    /// <summary>
    /// Remote switches are numbers, and only 1 counts as true: 0 and 2 both give false. The default
    /// is turned into 1 or 0 so that it passes through the same comparison.
    /// </summary>
    public static bool GetRemoteBool(string key, bool defaultValue) =>
        GeneralAnalytics.RemoteConfig.Get(key, defaultValue ? 1 : 0) == 1;

    /// <summary>
    /// Copies the remote switches into GlobalDefine, then updates the mode entries, then the
    /// buttons and popups. The order matters, since each later step reads what the earlier ones
    /// wrote.
    /// </summary>
    public void OnRemoteConfigFetched()
    {
        Log.Info("ModeManager: RemoteConfig fetched, updating modes.");
        // Decides the whole method: when true, no remote switch is read, the two interstitial
        // switches go off, and the single play button replaces the mode group.
        var outdated = GlobalDefine.IsVersionOutdated();
        if (outdated)
        {
            GlobalDefine.ShowInterstitialOnGameSceneEnter = false;
            GlobalDefine.ShowInterstitialOnStartSceneReturn = false;
        }
        else
        {
            // Each switch passes its own current value as the fallback, so a key the remote config
            // does not define leaves the switch as it was.
            GlobalDefine.ShowAdOnRefresh = GetRemoteBool("ShowAdOnRefresh", GlobalDefine.ShowAdOnRefresh);
            GlobalDefine.ShowMRecAd = GetRemoteBool("ShowMRecAd", GlobalDefine.ShowMRecAd);
            GlobalDefine.ShowOpenAppAd = GetRemoteBool("ShowOpenAppAd", GlobalDefine.ShowOpenAppAd);
            GlobalDefine.ResetInterstitialOnRewarded = GetRemoteBool("ResetInterstitialOnRewarded", GlobalDefine.ResetInterstitialOnRewarded);
            GlobalDefine.ShowInterstitialOnGameSceneEnter = GetRemoteBool("ShowInterstitialOnGameSceneEnter", GlobalDefine.ShowInterstitialOnGameSceneEnter);
            GlobalDefine.ShowInterstitialOnStartSceneReturn = GetRemoteBool("ShowInterstitialOnStartSceneReturn", GlobalDefine.ShowInterstitialOnStartSceneReturn);
            GlobalDefine.UseNativePopupAndroid = GetRemoteBool("UseNativePopupAndroid", GlobalDefine.UseNativePopupAndroid);
            GlobalDefine.UseNativePopupiOS = GetRemoteBool("UseNativePopupiOS", GlobalDefine.UseNativePopupiOS);
            GlobalDefine.IsCheckNewVersion = GetRemoteBool("IsCheckNewVersion", GlobalDefine.IsCheckNewVersion);
            GlobalDefine.IsNewGameAvailable = GetRemoteBool("IsNewGameAvailable", GlobalDefine.IsNewGameAvailable);
            GlobalDefine.ShowDiscordIcon = GetRemoteBool("ShowDiscordIcon", GlobalDefine.ShowDiscordIcon);
            GlobalDefine.ShowQuillonIcon = GetRemoteBool("ShowQuillonIcon", GlobalDefine.ShowQuillonIcon);
            GlobalDefine.ShowMarlitIcon = GetRemoteBool("ShowMarlitIcon", GlobalDefine.ShowMarlitIcon);
            GlobalDefine.ShowBrascaIcon = GetRemoteBool("ShowBrascaIcon", GlobalDefine.ShowBrascaIcon);
            GlobalDefine.ShowTobrikIcon = GetRemoteBool("ShowTobrikIcon", GlobalDefine.ShowTobrikIcon);
            GlobalDefine.ShowOzzelIcon = GetRemoteBool("ShowOzzelIcon", GlobalDefine.ShowOzzelIcon);
            GlobalDefine.ShowVushkaIcon = GetRemoteBool("ShowVushkaIcon", GlobalDefine.ShowVushkaIcon);
            // Runs after the two native popup switches above are refreshed, because the rate popup
            // keeps its own copies of them.
            if (RatePopupPackage.Current is { } rate)
            {
                rate.UseNativeReviewAndroid = GlobalDefine.UseNativePopupAndroid;
                rate.UseNativeReviewIOS = GlobalDefine.UseNativePopupiOS;
            }
        }

        foreach (var mode in modes.Values)
        {
            // The fallback is the visibility the entry already has, which InitializeModes derived
            // from HiddenModes; the remote key can therefore both hide a listed mode and reveal a
            // hidden one.
            mode.isVisible = outdated ? !GlobalDefine.HiddenModes.Contains(mode.id) : GetRemoteBool("Mode_" + mode.id + "_Visible", mode.isVisible);
            if (!mode.isVisible) continue;
            // The saved unlock is tested before the remote switch, so a remote 0 cannot lock a
            // mode the player has unlocked. It can lock one that was open only through the default
            // list. Nothing is saved here, so the result lasts only as long as the entry.
            mode.isUnlocked = outdated || PreferenceStore.GetInt("ModeUnlocked_" + mode.id, 0) == 1 ||
                              GetRemoteBool("Mode_" + mode.id + "_Unlocked", mode.isUnlocked);
        }
        Log.Info("ModeManager: Modes updated after RemoteConfig fetch.");
        UpdateUI(true);

        if (outdated)
        {
            // The play button and the mode group are alternatives: each branch shows one and hides
            // the other, so a repeated fetch with a different outcome still ends in a consistent
            // menu.
            SetButtonVisibility(playButton, true);
            SetButtonVisibility(modeGroup, false);
            foreach (var b in SiblingButtons()) SetButtonVisibility(b.Button, false);
        }
        else
        {
            SetButtonVisibility(playButton, false);
            SetButtonVisibility(modeGroup, true);
            foreach (var b in SiblingButtons()) SetButtonVisibility(b.Button, b.Show);
        }

        NewGamePopup.Instance?.CheckAndShowPopup();
        NewVersionPopup.Instance?.CheckAndShowPopup();

        // When an app open ad is still due, the loading screen stays up and the routine hides it
        // later. The property pattern does not match a null SDK, which is why that case has its
        // own branch.
        if (outdated) Loading.Instance?.HideLoading();
        else if (NimbrelSDK.Current is { hasShownOpenAppAd: false }) StartRoutine(WaitAndShowAppOpenAd());
        else if (NimbrelSDK.Current == null) Loading.Instance?.HideLoading();
    }

    /// <summary>
    /// The flags are read as the sequence is enumerated, so callers must loop over it after the
    /// remote switches have been stored.
    /// </summary>
    private IEnumerable<(SceneObject? Button, bool Show)> SiblingButtons()
    {
        yield return (discordButton, GlobalDefine.ShowDiscordIcon);
        yield return (quillonButton, GlobalDefine.ShowQuillonIcon);
        yield return (marlitButton, GlobalDefine.ShowMarlitIcon);
        yield return (brascaButton, GlobalDefine.ShowBrascaIcon);
        yield return (tobrikButton, GlobalDefine.ShowTobrikIcon);
        yield return (ozzelButton, GlobalDefine.ShowOzzelIcon);
        yield return (vushkaButton, GlobalDefine.ShowVushkaIcon);
    }

    /// <summary>
    /// Polls for the ad every 0.1 seconds behind the loading screen. With a retry count of 30 it
    /// gives up after about 3 seconds, so a missing ad delays the menu only for a bounded time.
    /// </summary>
    private static IEnumerator WaitAndShowAppOpenAd()
    {
        var maxTries = GlobalDefine.AppOpenAdLoadRetryCount;
        var tries = 0;
        while (true)
        {
            // Read again on every pass, because the SDK object may disappear or another caller may
            // show the ad during a wait.
            var sdk = NimbrelSDK.Current;
            // The limit is tested before the ad's readiness, so a retry count of 0 ends the
            // routine at once, even with an ad loaded.
            if (sdk == null || tries >= maxTries || sdk.hasShownOpenAppAd)
            {
                Log.Info("App Open Ad not available after waiting.");
                Loading.Instance?.HideLoading();
                yield break;
            }
            if (!Ad.AppOpen.IsLoaded)
            {
                tries++;
                yield return new WaitForSeconds(0.1f);
                continue;
            }
            // Set before the ad is shown, so a second waiting routine sees the flag on its next
            // pass and stops instead of showing another ad.
            sdk.hasShownOpenAppAd = true;
            Loading.Instance?.HideLoading();
            sdk.ShowAppOpen();
            yield break;
        }
    }

    /// <summary>
    /// Draws every card from its ModeData and rewires its tap. It can be called at any time after
    /// InitializeModes; callers pass true for refreshDots when card visibility may have changed.
    /// </summary>
    public void UpdateUI(bool refreshDots)
    {
        for (var i = 0; i < modeUIs.Count && i < modeIds.Count; i++)
        {
            var key = modeIds[i];
            var ui = modeUIs[i];
            var button = ui.modeButton;
            // An id without an entry, such as one InitializeModes skipped, has nothing to draw or
            // open, so its button is hidden.
            if (!modes.TryGetValue(key, out var mode))
            {
                button?.SceneObject.SetActive(false);
                continue;
            }
            button?.SceneObject.SetActive(mode.isVisible);
            if (!mode.isVisible) continue;
            var badge = button?.SceneObject.FindChild("Ad");
            if (badge != null)
            {
                Log.Info(string.Format("UpdateUI mode {0} - isUnlocked: {1}", key, mode.isUnlocked));
                // Ad-free, a tap unlocks at once: the mode is simply available.
                badge.SetActive(!mode.isUnlocked && !Nimbrel.Ad.IsAdFree);
            }
            // The Show calls below depend on the progress ring: a card without one keeps its icon,
            // text and glow as they are.
            var ring = ui.circularProgress != null;
            // Runs after the badge was set by lock state, because both pack states hide it again:
            // a pack is fetched without an ad, and the ad is asked for only on entering. The badge
            // can stay visible only for BuiltIn and Downloaded.
            switch (mode.state)
            {
                case ModeState.NotDownloaded:
                    if (ring) Show(ui, ringOn: false, icon: true, text: false, glow: true);
                    if (button != null) button.Interactable = true;
                    badge?.SetActive(false);
                    break;
                case ModeState.Downloading:
                    if (ring) Show(ui, ringOn: true, icon: false, text: true, glow: true);
                    if (button != null) button.Interactable = false;
                    badge?.SetActive(false);
                    break;
                default:
                    if (ring) Show(ui, ringOn: false, icon: false, text: false, glow: false);
                    if (button != null) button.Interactable = true;
                    break;
            }
            // The custom mode's button keeps the listeners it was given elsewhere.
            if (key != GlobalDefine.CustomModeId && button != null)
            {
                // UpdateUI runs many times; without this, three redraws would leave three
                // listeners and one tap would act three times.
                button.OnClick.RemoveAllListeners();
                var k = key;
                if (GlobalDefine.ComingSoonModes.Contains(k)) button.OnClick.AddListener(() => { if (!Dragged()) OnComingSoonClicked(); });
                else button.OnClick.AddListener(() => { if (!Dragged()) OnModeButtonClicked(k); });
            }
        }
        // Comes last, after the loop has switched the cards on or off.
        if (refreshDots && scrollViewPagination != null) scrollViewPagination.RefreshDots();
    }

    /// <summary>A press that scrolled the carousel is not a tap on the card under it.</summary>
    public bool Dragged() => scrollRect != null && scrollRect.SuppressClick;

    private static void Show(ModeUI ui, bool ringOn, bool icon, bool text, bool glow)
    {
        ui.circularProgress?.SetActive(ringOn);
        ui.iconDownload?.SetActive(icon);
        ui.progressText?.SceneObject.SetActive(text);
        ui.glowOverlay?.SceneObject.SetActive(glow);
    }

    /// <summary>Percent text of a progress value: nearest whole number, halves to even (0.125 is 12 %).</summary>
    public static string PercentText(float p) =>
        ((int)Math.Round((decimal)p * 100m, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Called from download callbacks, where the mode may have no card, hence the null check. A
    /// value of 0.5 on a ring of 12 segments lights 6 and writes "50%".
    /// </summary>
    private void SetProgress(ModeUI? ui, float p)
    {
        if (ui == null) return;
        if (ui.progressFill != null) ui.progressFill.fillAmount = p;
        if (ui.progressText != null) ui.progressText.Content = PercentText(p);
    }

    /// <summary>
    /// IndexOf gives -1 for an unknown id, and an id may lie beyond the end of modeUIs; both cases
    /// return null.
    /// </summary>
    private ModeUI? UiOf(string modeId)
    {
        var i = modeIds.IndexOf(modeId);
        return i >= 0 && i < modeUIs.Count ? modeUIs[i] : null;
    }

    /// <summary>
    /// Acts as a state machine over ModeData.state: NotDownloaded goes to Downloading and on to
    /// Downloaded, or back to NotDownloaded on failure. BuiltIn never changes and leads straight to
    /// the unlock check.
    /// </summary>
    public void OnModeButtonClicked(string modeId)
    {
        SoundFxController.Instance?.PlayClick();
        // Comes before the state is looked at, so once three downloads are running every mode is
        // refused here, including those that need no download.
        if (PADModLoader.IsDownloadLimitReached(MaxConcurrentDownloads))
        {
            Log.Info("⏳ Có quá nhiều bản mod đang được tải xuống cùng lúc.");
            Popup("DownloadLimitReached");
            return;
        }
        // The null test must come first, because a dictionary lookup with a null key throws.
        if (modeId == null || !modes.TryGetValue(modeId, out var mode))
        {
            Log.Warning("OnModeButtonClicked Mode " + modeId + " does not exist.");
            return;
        }
        var ui = UiOf(modeId);
        switch (mode.state)
        {
            case ModeState.BuiltIn:
                Log.Info("Mode " + modeId + " là BuiltIn (tích hợp sẵn). Xử lý logic mở khóa hoặc chuyển scene...");
                if (PADModLoader.IsAnyModDownloading())
                {
                    Log.Info("⏳ Có mod đang được tải. Không thể chuyển scene.");
                    Popup("DownloadInProgress");
                    return;
                }
                UnlockAndLoadBuiltInScene(mode);
                break;
            case ModeState.NotDownloaded:
                Log.Info("Mode " + modeId + " chưa được tải. Kiểm tra trạng thái trên Google Play...");
                // Set before the asynchronous check begins, so another tap in the meantime lands
                // in the Downloading case and does not start a second fetch.
                mode.state = ModeState.Downloading;
                if (ui != null)
                {
                    if (ui.modeButton != null) ui.modeButton.Interactable = false;
                    ui.circularProgress?.SetActive(true);
                    ui.progressText?.SceneObject.SetActive(true);
                    ui.iconDownload?.SetActive(false);
                    SetProgress(ui, 0);
                }
                StartRoutine(PADModLoader.IsModDownloaded(modeId, present =>
                {
                    // The pack turned out to be on the device already. With the state now
                    // Downloaded, calling this method again takes that case and goes on to open
                    // the mode, so the player need not tap twice.
                    if (present)
                    {
                        Log.Info("📦 Mod " + modeId + " đã có sẵn. Không cần tải.");
                        mode.state = ModeState.Downloaded;
                        UpdateUI(false);
                        OnModeButtonClicked(modeId);
                        return;
                    }
                    Log.Info("⬇️ Mod " + modeId + " chưa có. Bắt đầu tải từ Google Play.");
                    StartRoutine(PADModLoader.LoadMod(modeId,
                        _ =>
                        {
                            // A finished download does not open the mode; the card becomes ready
                            // and the next tap enters it. The state is set before UpdateUI, which
                            // draws from it.
                            mode.state = ModeState.Downloaded;
                            GlobalDefine.SetModeDownloaded(modeId);
                            UpdateUI(false);
                            // Has to follow UpdateUI, which switches the glow overlay off for a
                            // downloaded mode and would cancel the flash.
                            Glow(UiOf(modeId));
                        },
                        message =>
                        {
                            Log.Error(message);
                            // Returning to NotDownloaded makes UpdateUI enable the button again,
                            // so the next tap can retry.
                            mode.state = ModeState.NotDownloaded;
                            UpdateUI(false);
                            Popup("ModDownloadError");
                        },
                        p => SetProgress(UiOf(modeId), p)));
                }));
                break;
            case ModeState.Downloading:
                Log.Info("Mode " + modeId + " đang được tải. Vui lòng đợi...");
                if (ui != null)
                {
                    ui.circularProgress?.SetActive(true);
                    ui.progressText?.SceneObject.SetActive(true);
                    ui.iconDownload?.SetActive(false);
                    if (ui.progressText != null) ui.progressText.Content = "0%";
                }
                break;
            case ModeState.Downloaded:
                Log.Info("🎉 Mode " + modeId + " đã tải và sẵn sàng. Bắt đầu load mod...");
                // The loader is used here for the scene path it hands to the callback. The unlock
                // check comes only after the pack has loaded, so no ad is shown for a pack that
                // fails to load.
                StartRoutine(PADModLoader.LoadMod(modeId,
                    scenePath =>
                    {
                        Log.Info("🎯 Scene path đã sẵn sàng: " + scenePath);
                        UnlockAndThenLoadPADScene(mode, () =>
                        {
                            Log.Info("🚀 Load scene sau khi unlock: " + scenePath);
                            Loading.Instance?.ShowLoadingByScenePath(scenePath, 0, 1, 1);
                            NimbrelSDK.Instance.TrackModeSelected(modeId);
                        });
                    },
                    message =>
                    {
                        Log.Error("❌ Lỗi tải mod " + modeId + ": " + message);
                        // A pack recorded as downloaded that fails to load is treated as absent,
                        // so the next tap checks for it and fetches it again.
                        mode.state = ModeState.NotDownloaded;
                        UpdateUI(false);
                        Popup("ModDownloadError");
                    },
                    p => SetProgress(UiOf(modeId), p)));
                break;
            default:
                Log.Warning("Trạng thái không xác định cho mode " + modeId + ".");
                break;
        }
    }

    // A flash of the glow over a card whose pack just arrived.
    private static void Glow(ModeUI? ui)
    {
        var glow = ui?.glowOverlay;
        if (glow == null) return;
        glow.SceneObject.SetActive(true);
        // Raises the alpha to full as the starting point of the fade, whatever it was before.
        glow.Color = glow.Color with { A = 1 };
        Engine.Tweens.TweenExtensions.FadeTo(glow, 0, 0.8f).OnComplete(() =>
        {
            // Show only switches the overlay on and off, so the alpha must be put back to 0.55
            // here; left at 0, the overlay would be invisible the next time it is switched on.
            glow.SceneObject.SetActive(false);
            glow.Color = glow.Color with { A = 0.55f };
        });
    }

    private void UnlockAndLoadBuiltInScene(ModeData mode)
    {
        // A mode whose stage this build lacks is announced instead, before anyone watches an ad for it.
        if (!GameEngine.Scenes.Has(mode.sceneId))
        {
            Log.Warning("Mode " + mode.id + ": scene " + mode.sceneId + " is not in this build.");
            Popup("ComingSoon");
            return;
        }
        if (mode.isUnlocked)
        {
            Log.Info("Mode " + mode.id + " đã mở khóa hoặc không yêu cầu quảng cáo. Chuyển scene...");
            NimbrelSDK.Instance.TrackModeSelected(mode.id);
            LoadScene(mode.sceneId);
            return;
        }
        Log.Info("Mode " + mode.id + " chưa mở khóa. Hiển thị quảng cáo thưởng để mở khóa.");
        // The scene loads only when the callback reports success; after a cancelled ad the player
        // stays in the menu and the mode stays locked.
        UnlockModeWithRewardAd(mode.id, ok =>
        {
            if (ok)
            {
                NimbrelSDK.Instance.TrackModeSelected(mode.id);
                LoadScene(mode.sceneId);
            }
            else Log.Info("Mode " + mode.id + " chưa được mở khóa do quảng cáo bị hủy.");
        });
    }

    /// <summary>
    /// Applies the unlock check to downloaded modes, whose scene is opened by path, so the caller
    /// supplies the opening step. It runs immediately for an unlocked mode, otherwise only after a
    /// successful unlock.
    /// </summary>
    private void UnlockAndThenLoadPADScene(ModeData mode, Action onUnlocked)
    {
        if (!mode.isUnlocked)
        {
            Log.Info("🧩 Mode " + mode.id + " chưa mở khóa. Yêu cầu xem quảng cáo.");
            UnlockModeWithRewardAd(mode.id, ok =>
            {
                if (ok)
                {
                    Log.Info("🔓 Mode " + mode.id + " đã được mở khóa sau khi xem ad.");
                    onUnlocked();
                }
                else Log.Info("❌ Mode " + mode.id + " không được mở khóa vì hủy quảng cáo.");
            });
            return;
        }
        Log.Info("✅ Mode " + mode.id + " đã mở khóa hoặc không cần quảng cáo.");
        onUnlocked();
    }

    /// <summary>
    /// Reports through onComplete on every early exit too: false for an unknown id, true for an
    /// unlock already saved. Otherwise the answer arrives when the rewarded ad ends.
    /// </summary>
    public void UnlockModeWithRewardAd(string modeId, Action<bool> onComplete)
    {
        if (!modes.TryGetValue(modeId, out var mode))
        {
            Log.Warning("UnlockModeWithRewardAd Mode " + modeId + " does not exist.");
            onComplete(false);
            return;
        }
        // The saved flag can be 1 while the entry still says locked; the entry is then corrected
        // and no ad is shown.
        if (PreferenceStore.GetInt("ModeUnlocked_" + modeId, 0) == 1)
        {
            Log.Info("Mode " + modeId + " is already unlocked (from PlayerPrefs).");
            mode.isUnlocked = true;
            onComplete(true);
            return;
        }
        Log.Info("Attempting to show Rewarded Ad for " + modeId);
        NimbrelSDK.Instance.ShowRewarded(modeId, earned =>
        {
            if (earned)
            {
                Log.Info("Rewarded Ad completed. Unlocking mode " + modeId + ".");
                mode.isUnlocked = true;
                // Saved before onComplete runs, since that callback may leave this scene.
                PreferenceStore.SetInt("ModeUnlocked_" + modeId, 1);
                PreferenceStore.Save();
                // The ad can end after the menu has been destroyed. The unlock is still recorded,
                // but there are no cards left to redraw.
                if (!IsDestroyed) UpdateUI(false);
                onComplete(true);
            }
            else
            {
                Log.Warning("Rewarded Ad was not completed. Mode " + modeId + " remains locked.");
                onComplete(false);
                NotificationPopup.Instance?.ShowNoRewardAdPopup();
            }
            // Reached after both outcomes, and after onComplete, because it concerns the ad
            // closing and not the reward.
            NimbrelSDK.Current?.OnAnyAdClosed();
        });
    }

    public static void LoadScene(int sceneId)
    {
        // Only negative ids are refused; 0 is a valid scene index. Whether the build contains the
        // scene is for the caller to check, as UnlockAndLoadBuiltInScene does.
        if (sceneId < 0)
        {
            Log.Warning("Invalid scene ID.");
            return;
        }
        Log.Info(string.Format("Loading Scene {0}", sceneId));
        // The pattern rejects both a missing and a destroyed loading screen; in either case the
        // scene is loaded directly, without a transition.
        if (Loading.Instance is { IsDestroyed: false } loading) loading.ShowLoading(sceneId, 0, 1, 1);
        else GameEngine.Scenes.LoadAsync(sceneId);
    }

    private static void Popup(string key) => NotificationPopup.Instance?.ShowPopupByKey(key);

    public void OnComingSoonClicked()
    {
        SoundFxController.Instance?.PlayClick();
        Popup("ComingSoon");
    }

    public void OnSettingsClicked()
    {
        SoundFxController.Instance?.PlayClick();
        // The opener is set only while a settings menu exists, so without one the tap gets a
        // notice instead of no response.
        if (SettingsOpener != null) SettingsOpener();
        else Popup("ComingSoon");
    }

    /// <summary>A side game or a screen built elsewhere: open its scene through the loading screen when the build has it.</summary>
    public void OpenSideScene(int sceneIndex)
    {
        SoundFxController.Instance?.PlayClick();
        // Tested before the download check, so a scene the build lacks is announced as such even
        // while a pack is being fetched.
        if (!GameEngine.Scenes.Has(sceneIndex))
        {
            Popup("ComingSoon");
            return;
        }
        if (PADModLoader.IsAnyModDownloading())
        {
            Popup("DownloadInProgress");
            return;
        }
        Loading.Instance?.ShowLoading(sceneIndex, 0, 1, 1);
    }

    /// <summary>
    /// The link handlers share one order: the tap is recorded first, then the link is opened.
    /// </summary>
    public void OpenDiscordLink() { NimbrelSDK.Instance.TrackDiscordButtonClicked(); Links.Open(GlobalDefine.DiscordInviteURL); }
    public void OpenQuillonLink() { NimbrelSDK.Instance.TrackQuillonButtonClicked(); Links.Open(GlobalDefine.QuillonURL); }
    public void OpenMarlitLink() { NimbrelSDK.Instance.TrackMarlitButtonClicked(); Links.Open(GlobalDefine.MarlitURL); }
    public void OpenBrascaLink() { NimbrelSDK.Instance.TrackBrascaButtonClicked(); Links.Open(GlobalDefine.BrascaURL); }
    public void OpenTobrikLink() { NimbrelSDK.Instance.TrackTobrikButtonClicked(); Links.Open(GlobalDefine.TobrikURL); }
    public void OpenOzzelLink() { NimbrelSDK.Instance.TrackOzzelButtonClicked(); Links.Open(GlobalDefine.OzzelURL); }
    public void OpenVushkaLink() { NimbrelSDK.Instance.TrackVushkaButtonClicked(); Links.Open(GlobalDefine.VushkaURL); }

    /// <summary>
    /// A button that was not assigned in this scene is null and is skipped, so callers need no
    /// check of their own.
    /// </summary>
    private static void SetButtonVisibility(SceneObject? button, bool shouldShow) => button?.SetActive(shouldShow);
}

/// <summary>Marks the scene's bundle download component, which the custom mode's downloads bring later.</summary>
public sealed class DownloadManagerMarker : Component;
