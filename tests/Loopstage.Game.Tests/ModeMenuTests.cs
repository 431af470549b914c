/*
 * Drives the start scene's menu as a player would and checks which modes and buttons show, what a
 * tap does and when it is refused. OpenMenu puts remote values into the fake plug-in, loads scene
 * 0 and waits for the loading screen to go; the tests then call ModeManager or tap objects and
 * read the result from the scene, the log and the popup. Remote values and saved preferences must
 * be in place before OpenMenu, since the menu takes them up while it opens. The last two tests
 * check the loading tips and VersionChecker without opening the menu.
 */
using Loopstage.Engine;
using Loopstage.Engine.Assets;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;
using Loopstage.Game.Tests.Services;

namespace Loopstage.Game.Tests;

/// <summary>The start scene's menu on the headless host, with the services answering from a fake plug-in.</summary>
public class ModeMenuTests
{
    /// <summary>
    /// The fixture is told not to open its own scene, so each test can prepare its values first.
    /// </summary>
    private readonly StageFixture _f = new(open: false);

    /// <summary>Delivery whose packs are missing and whose fetches never finish.</summary>
    private sealed class StuckDelivery : IAssetDeliveryPlatform
    {
        public bool IsDownloaded(string assetBundleName) => false;
        /// <summary>
        /// The size is answered at once with 1000, so a download gets past the size question and on
        /// to the fetch.
        /// </summary>
        public DownloadSizeRequest GetDownloadSize(string assetBundleName)
        {
            var r = new DownloadSizeRequest();
            r.Succeed(1000);
            return r;
        }
        /// <summary>
        /// The request is handed out and never completed, which keeps the mode in its downloading
        /// state for as long as the test needs.
        /// </summary>
        public AssetBundleRequest RetrieveAssetBundle(string assetBundleName) => new();
    }

    /// <summary>
    /// Pass null to open the menu with no remote values. The result is only valid once Loading
    /// reports it has finished, hence the wait with its limit of 20.
    /// </summary>
    private ModeManager OpenMenu(Dictionary<string, string>? remote = null)
    {
        foreach (var (k, v) in remote ?? new()) FakeNimbrelPlugin.Current.Remote[k] = v;
        GameEngine.Scenes.LoadNow(0);
        _f.Host.Frames(2);
        Assert.True(_f.Host.StepUntil(() => Loading.Instance is { isLoading: false }, 20), "the menu's loading screen never went");
        return ModeManager.Instance!;
    }

    /// <summary>
    /// Gives false for an object that is not found as well as for one hidden by itself or by a
    /// parent.
    /// </summary>
    private static bool Active(string name) => HeadlessHost.Find(name) is { ActiveInHierarchy: true };

    /// <summary>
    /// With this value present the menu shows ModeGroup in place of PlayButton; without it the
    /// reduced menu appears.
    /// </summary>
    private static readonly Dictionary<string, string> Live = new() { ["REMOTE_VERSION_ANDROID"] = "90" };

    [Fact]
    public void WithoutRemoteValuesTheReducedMenuShowsTwoModesAndThePlayButton()
    {
        var menu = OpenMenu();
        Assert.Equal(["Korvel", "Tamber"], menu.modes.Values.Where(m => m.isVisible).Select(m => m.id).ToArray());
        Assert.True(menu.modes.Values.Where(m => m.isVisible).All(m => m.isUnlocked));
        Assert.True(Active("PlayButton"));
        Assert.False(Active("ModeGroup"));
        foreach (var b in new[] { "DiscordButton", "QuillonButton", "MarlitButton", "BrascaButton", "TobrikButton", "OzzelButton", "VushkaButton", "MoreGames/Heading" })
            Assert.False(Active(b), b);
        Assert.False(GlobalDefine.ShowInterstitialOnGameSceneEnter);
    }

    [Fact]
    public void AnUnlockedModeStaysUnlockedAndAVisibilityThatIsNotANumberKeepsThePreviousValue()
    {
        // The saved unlock is written before the menu opens and must win over the remote "0" for
        // the same mode.
        PreferenceStore.SetInt("ModeUnlocked_Tamber", 1);
        var menu = OpenMenu(new(Live)
        {
            ["Mode_Tamber_Visible"] = "1", ["Mode_Tamber_Unlocked"] = "0",
            ["Mode_Dovrin_Visible"] = "true", ["Mode_Korvel_Visible"] = "true",
            ["ShowDiscordIcon"] = "1",
        });
        Assert.True(menu.modes["Tamber"].isUnlocked);
        Assert.False(HeadlessHost.Find("Mode_Tamber/Ad")!.ActiveSelf);
        // "true" does not parse as a number, so both modes keep what they had: Dovrin stays hidden
        // and Korvel stays visible.
        Assert.False(menu.modes["Dovrin"].isVisible);
        Assert.True(menu.modes["Korvel"].isVisible);
        Assert.True(Active("ModeGroup"));
        Assert.False(Active("PlayButton"));
        Assert.True(Active("DiscordButton"));
        Assert.False(Active("QuillonButton"));
    }

    [Fact]
    public void ThreeRunningFetchesRefuseAnyTapAndAFetchBlocksEnteringABuiltInMode()
    {
        // Copied so that the added keys do not end up in the shared Live dictionary.
        var visible = new Dictionary<string, string>(Live);
        foreach (var k in new[] { "KorvelNight", "TamberNight", "DovrinNight", "SelkanNight" }) visible[$"Mode_{k}_Visible"] = "1";
        var menu = OpenMenu(visible);
        // Swapped in before the first tap, so every fetch started below stays open and the count
        // can build up to three.
        AssetDelivery.Platform = new StuckDelivery();

        menu.OnModeButtonClicked("KorvelNight");
        _f.Host.Frames(3);
        Assert.Equal(ModeState.Downloading, menu.modes["KorvelNight"].state);
        Assert.True(Active("Mode_KorvelNight/Face/Progress"));
        Assert.False(HeadlessHost.Find("Mode_KorvelNight")!.GetComponent<Engine.Ui.Button>()!.Interactable);

        // Korvel needs no fetch, yet one running download is enough to refuse it: a log line and a
        // popup appear and no loading starts.
        menu.OnModeButtonClicked("Korvel");
        Assert.Contains(_f.Logs, l => l.Text == "⏳ Có mod đang được tải. Không thể chuyển scene.");
        Assert.True(NotificationPopup.Instance!.IsShown);
        Assert.False(Loading.Instance!.isLoading);
        // Closed so the popup from this refusal does not linger over the taps that follow.
        NotificationPopup.Instance.HidePopup();

        menu.OnModeButtonClicked("TamberNight");
        menu.OnModeButtonClicked("DovrinNight");
        _f.Host.Frames(3);
        Assert.Equal(3, PADModLoader.GetDownloadingModCount());
        menu.OnModeButtonClicked("SelkanNight");
        _f.Host.Frames(2);
        Assert.Contains(_f.Logs, l => l.Text == "⏳ Có quá nhiều bản mod đang được tải xuống cùng lúc.");
        // The refused fourth mode must keep its earlier state and leave the count at three, so it
        // can be tried again later.
        Assert.Equal(ModeState.NotDownloaded, menu.modes["SelkanNight"].state);
        Assert.Equal(3, PADModLoader.GetDownloadingModCount());

        // Leaving the menu ends its fetches: the modes leave the downloading set, so nothing stays blocked.
        GameEngine.Scenes.LoadNow(1);
        _f.Host.Frames(2);
        Assert.False(PADModLoader.IsAnyModDownloading());
    }

    [Fact]
    public void ASideSceneMissingFromTheBuildAnnouncesItselfAndOneInItOpensThroughTheLoadingScreen()
    {
        var menu = OpenMenu(new(Live) { ["Mode_Custom_Visible"] = "1" });
        // Guards the premise: the refusal below only means something while the build has no scene
        // 99.
        Assert.False(GameEngine.Scenes.Has(99));
        menu.OpenSideScene(99);
        Assert.True(NotificationPopup.Instance!.IsShown);
        Assert.False(Loading.Instance!.isLoading);
        NotificationPopup.Instance.HidePopup();

        Assert.True(GameEngine.Scenes.Has(74));
        _f.Host.Tap(HeadlessHost.Find("MergeButton")!);
        Assert.True(Loading.Instance.isLoading);
        Assert.False(NotificationPopup.Instance.IsShown);
    }

    [Fact]
    public void EveryTipHasItsTextInTheSevenLanguages()
    {
        // No menu is opened in this test, so it installs the text tables itself.
        Content.Localization.UiTexts.Install();
        Content.Localization.MenuTexts.Install();
        var table = Engine.Localization.Localization.GetTable(Loading.LoadingTable)!;
        foreach (var key in new Loading().loadingMessageKeys)
            foreach (var code in new[] { "en", "de", "fr", "es", "pt", "vi", "ru" })
            {
                var text = table.GetLocalizedString(key, code);
                Assert.False(string.IsNullOrWhiteSpace(text), key + " " + code);
                // A translation equal to the English text counts as missing, which catches a
                // fallback to English.
                if (code != "en") Assert.NotEqual(table.GetLocalizedString(key, "en"), text);
            }
    }

    [Fact]
    public void TheVersionCheckerHidesItsObjectsOnlyInTheReducedPresentation()
    {
        foreach (var outdated in new[] { true, false })
        {
            GlobalDefine.REMOTE_VERSION_ANDROID = outdated ? 9 : GlobalDefine.VERSION;
            var target = new SceneObject("Target");
            var checker = new SceneObject("Checker").AddComponent<VersionChecker>();
            checker.objectsToHide.Add(target);
            // The target is listed before this frame, because the checker only acts once the host
            // runs it.
            _f.Host.Frame();
            Assert.Equal(!outdated, target.ActiveSelf);
        }
    }
}
