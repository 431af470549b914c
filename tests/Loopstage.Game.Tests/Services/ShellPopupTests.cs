/*
 * Checks the popups and overlays that interrupt play: update and new-game announcements, the
 * network overlay, the content warning, ad breaks and the loading screen's waits. The constructor
 * opens an in-memory store, installs a fake ad plug-in and registers two scenes, a start scene (0)
 * and a stage (3), without loading either. Each test first sets the remote values or stored flags
 * it depends on, then calls Open, which loads a scene and runs two frames. Results are read from
 * object visibility, stored preferences and the collected log lines.
 */
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Ui;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;
using Loopstage.Game.Shell;

namespace Loopstage.Game.Tests.Services;

/// <summary>The announcement popups, the connectivity overlay, the content warning, ad breaks and the loading screen's review step.</summary>
public class ShellPopupTests : EngineTest
{
    /// <summary>
    /// A field initializer runs before any constructor body, so the host exists before the log
    /// listener is attached, and what it logs while being built is not in _logs.
    /// </summary>
    private readonly HeadlessHost _host = new(60);
    private readonly List<string> _logs = new();
    private SceneObject? _canvas;

    public ShellPopupTests()
    {
        Log.WriteToConsole = false;
        // The lock keeps log calls from different threads from corrupting the list.
        Log.Listener += (_, m) => { lock (_logs) _logs.Add(m); };
        PreferenceStore.OpenInMemory();
        FakeNimbrelPlugin.Install(Nimbrel.NimbrelSettings.EntryClassName);
        Nimbrel.Proxy.NimbrelMono.OnRuntimeInitialize();
        GameEngine.Scenes.Register(0, "Start", "Scenes/Start", _ =>
        {
            _canvas = new SceneObject("Canvas");
            _canvas.AddComponent<Canvas>();
            StartSceneServices.Add(_canvas);
        });
        // The stored flag the tests use, WarningMode_Spooky, ends in this scene's name; keep the
        // two in step when renaming.
        GameEngine.Scenes.Register(3, "Spooky", "Scenes/Spooky", _ =>
        {
            var root = new SceneObject("Canvas");
            root.AddComponent<Canvas>();
            PlayOverlays.AddWarning(root);
            PlayOverlays.AddAdsBreak(root);
        });
    }

    private void Open(int index)
    {
        GameEngine.Scenes.LoadNow(index);
        _host.Frames(2);
    }

    /// <summary>
    /// False for a missing object as well as for one that is inactive itself or under an inactive
    /// parent.
    /// </summary>
    private static bool Shown(string name) => HeadlessHost.Find(name) is { ActiveInHierarchy: true };

    [Fact]
    public void TheUpdatePopupShowsOncePerRemoteVersionAndOnlyWhenChecking()
    {
        Open(0);
        // A newer version is on offer before the first check, so the switch below is the one thing
        // holding the popup back.
        GlobalDefine.REMOTE_VERSION_ANDROID = GlobalDefine.VERSION + 2;
        GlobalDefine.IsCheckNewVersion = false;
        NewVersionPopup.Instance!.CheckAndShowPopup();
        Assert.False(NewVersionPopup.Instance.isPopupDisplayed);

        GlobalDefine.IsCheckNewVersion = true;
        NewVersionPopup.Instance.CheckAndShowPopup();
        Assert.True(Shown("NewVersionPopup/Popup"));
        // "92" is VERSION + 2, so this literal holds while VERSION is 90 and has to change along
        // with it.
        Assert.Equal("92", PreferenceStore.GetString("LastRemoteVersion"));
        _host.Step(0.4);
        _host.Tap(HeadlessHost.Find("NewVersionPopup/Popup/Card/CloseButton")!);
        Assert.False(Shown("NewVersionPopup/Popup"));

        // The next start: same version, no popup; a further bump shows it again.
        Open(0);
        // The reload brings a new popup, hence the fresh Instance lookup. The stored "92" still
        // equals the remote version, so nothing shows; VERSION + 3 gives 93, which differs and
        // shows it again.
        NewVersionPopup.Instance!.CheckAndShowPopup();
        Assert.False(NewVersionPopup.Instance.isPopupDisplayed);
        GlobalDefine.REMOTE_VERSION_ANDROID = GlobalDefine.VERSION + 3;
        NewVersionPopup.Instance.CheckAndShowPopup();
        Assert.True(NewVersionPopup.Instance.isPopupDisplayed);
    }

    [Fact]
    public void TheNewGamePopupOpensOnlyWebLinks()
    {
        var opened = new List<string>();
        // Collects the links in a list, so the test can see what would have been opened without
        // launching a browser.
        Engine.Application.UrlOpener = opened.Add;
        Open(0);
        GlobalDefine.IsNewGameAvailable = true;
        // A link that is not a web address: the tap must still close the popup while passing
        // nothing to the opener.
        GlobalDefine.NewGameDownloadLink_ANDROID = "file:///etc/passwd";
        NewGamePopup.Instance!.CheckAndShowPopup();
        Assert.True(Shown("NewGamePopup/Popup"));
        _host.Step(0.4);
        _host.Tap(HeadlessHost.Find("NewGamePopup/Popup/Card/DownloadButton")!);
        Assert.Empty(opened);
        Assert.False(Shown("NewGamePopup/Popup"));
        GlobalDefine.NewGameDownloadLink_ANDROID = "https://play.google.com/store/apps/details?id=x";
        // Called directly because the popup is closed by now. The link was changed after the popup
        // had shown, so this also proves it is read at the moment of the call.
        NewGamePopup.Instance.DownloadNewGame();
        Assert.Equal(["https://play.google.com/store/apps/details?id=x"], opened);
        // The opener is static, so it is cleared to keep it from outliving this test.
        Engine.Application.UrlOpener = null;
    }

    [Fact]
    public void LosingTheNetworkShowsTheOverlayWithinTwoSecondsAndReconnectingHidesIt()
    {
        Open(0);
        Assert.False(Shown("InternetRequired"));
        // Moves the loss away from the scene's start, so the two-second limit is measured from
        // another moment. The extra 0.05 s in the limit is slack for frame timing.
        _host.Step(0.7);
        Engine.Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.True(_host.StepUntil(() => Shown("InternetRequired"), 2.05));
        _host.Step(3);
        Assert.True(Shown("InternetRequired"));
        Assert.NotEqual(0f, HeadlessHost.Find("InternetRequired/LoadingIcon")!.Rect.LocalRotation);
        Engine.Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(_host.StepUntil(() => !Shown("InternetRequired"), 2.05));
        Assert.Equal(0f, HeadlessHost.Find("InternetRequired/LoadingIcon")!.Rect.LocalRotation);
    }

    [Fact]
    public void ContinueOnTheWarningIsRememberedAndBackLeavesWithoutIt()
    {
        Open(0);
        Open(3);
        Assert.True(Shown("Warning"));
        _host.Tap(HeadlessHost.Find("Warning/Frame/BackButton")!);
        // Accepts no loading screen, one already loading or a pending scene load, so the test does
        // not fix the route by which Back leaves.
        Assert.True(Loading.Instance == null || Loading.Instance.isLoading || GameEngine.Scenes.Pending != null);
        // The warning shows again because Back stored nothing; after Continue has stored 1, the
        // last Open finds it suppressed.
        Open(3);
        Assert.True(Shown("Warning"));
        _host.Tap(HeadlessHost.Find("Warning/Frame/ContinueButton")!);
        Assert.Equal(1, PreferenceStore.GetInt("WarningMode_Spooky"));
        _host.Step(1.2);
        Assert.False(Shown("Warning"));
        Open(3);
        Assert.False(Shown("Warning"));
    }

    [Fact]
    public void TheAdBreakComesAfterTheIntervalAndAStopDuringTheDelayCancelsTheAd()
    {
        // Marks the warning as already accepted, so it does not come up over the stage.
        PreferenceStore.SetInt("WarningMode_Spooky", 1);
        GlobalDefine.RemoteAdInterval = 60;
        Open(3);
        var ab = SceneObject.FindObjectOfType<AdsBreak>()!;
        _host.Step(59.5);
        Assert.False(ab.isAdBreakActive);
        // 59.5 s plus 1 s crosses the 60 s interval. The break opens its panel first and the ad
        // follows after a delay, which is still running 2 s later.
        _host.Step(1);
        Assert.True(ab.isAdBreakActive);
        Assert.True(Shown("AdBreakPanel"));
        _host.Step(2);
        Assert.DoesNotContain("Showing Interstitial Ad with placement AdBreak.", _logs);
        ab.StopAllAdsTimers();
        // This brings the total to 64.5 s. The restarted loop below has shown its ad by 63.5 s, so
        // without the stop the ad would have been logged here.
        _host.Step(2);
        Assert.False(Shown("AdBreakPanel"));
        Assert.DoesNotContain("Showing Interstitial Ad with placement AdBreak.", _logs);

        ab.StartAdLoop();
        _host.Step(63.5);
        Assert.Contains("Showing Interstitial Ad with placement AdBreak.", _logs);
    }

    /// <summary>
    /// A rate prompt that is due on every query and answers NotNow from inside ShowRatePopup, so
    /// the caller's close callback runs before that call returns. Shown counts the prompts.
    /// </summary>
    private sealed class DueRatePopup : IRatePopupPackage
    {
        public int Shown;
        public void ShowRatePopup(Action<RateResult, string> onClosed) { Shown++; onClosed(RateResult.NotNow, ""); }
        public bool ShouldShowPrompt() => true;
        public void OpenStorePage() { }
        public bool UseNativeReviewIOS { get; set; }
        public bool UseNativeReviewAndroid { get; set; }
    }

    [Fact]
    public void ReturningToTheMenuWhenTheRatePromptIsDueShowsItAfterTheFadeOnce()
    {
        // Remote and own version are equal, so no update is on offer to compete with the rate
        // prompt.
        GlobalDefine.REMOTE_VERSION_ANDROID = GlobalDefine.VERSION;
        var rate = new DueRatePopup();
        RatePopupPackage.Current = rate;
        Open(0);
        var loading = new SceneObject("Loading").AddComponent<Loading>();
        // The canvas group is assigned before the first frame, so the loading screen has its
        // overlay when its component starts.
        loading.loadingCanvasGroup = new SceneObject("Overlay", loading.SceneObject).AddComponent<CanvasGroup>();
        _host.Frame();
        loading.ShowLoading(0, 0, 1, 1);
        Assert.True(_host.StepUntil(() => !loading.isLoading, 5));
        Assert.Contains("Opened review popup but no ads shown", _logs);
        Assert.DoesNotContain(_logs, l => l.Contains("placement Replay", StringComparison.Ordinal));
        Assert.Equal(1, rate.Shown);
        // The cleared mark is what keeps a later return to the menu from prompting again.
        Assert.False(loading.markShowReview);
        RatePopupPackage.Current = null;
    }

    [Fact]
    public void AnInterstitialThatNeverReportsItsCloseDoesNotHoldTheLoadingScreenForever()
    {
        GlobalDefine.REMOTE_VERSION_ANDROID = GlobalDefine.VERSION;
        // The fake accepts the ad but never reports back, leaving the loading screen to rely on
        // its own time limit.
        FakeNimbrelPlugin.Current.AnswerAdShows = false;
        PreferenceStore.SetInt("WarningMode_Spooky", 1);
        Open(0);
        // Ads have to be initialised first; the case needs an interstitial that really opens and
        // then hangs.
        Assert.True(_host.StepUntil(() => _logs.Contains("Ad initialization completed!"), 10));
        var loading = new SceneObject("Loading").AddComponent<Loading>();
        loading.loadingCanvasGroup = new SceneObject("Overlay", loading.SceneObject).AddComponent<CanvasGroup>();
        _host.Frame();
        loading.ShowLoading(3, 0, 1, 1);
        // Still waiting at 10 s shows the ad does hold the screen; release must follow within 25 s
        // more. The log line then confirms that the time limit ended the wait, not a normal close.
        _host.Step(10);
        Assert.True(loading.isLoading);
        Assert.True(_host.StepUntil(() => !loading.isLoading, 25));
        Assert.Contains(_logs, l => l.StartsWith("Loading: the interstitial did not report its close in time", StringComparison.Ordinal));
    }
}
