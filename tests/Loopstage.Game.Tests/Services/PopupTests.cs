/*
 * Drives the start scene's retry popup, notice popup and loading-ad overlay through a headless
 * host, checking visibility, texts, animation and input blocking. The constructor registers and
 * loads a scene holding a stretched menu button and the services, then runs one frame, so each
 * test begins with live singletons. Tests advance time with Step, tap objects found by path and
 * read the popups' state back. MenuClicks is shared evidence: a click counted while a popup is up
 * means the tap leaked through.
 */
using System.Numerics;
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Ui;
using Loopstage.Game.Services;
using Loopstage.Game.Shell;

namespace Loopstage.Game.Tests.Services;

public class PopupTests : EngineTest
{
    private readonly HeadlessHost _host;
    private readonly List<string> _errors = new();

    public PopupTests()
    {
        Log.WriteToConsole = false;
        // Attached before the host and scene exist, so errors logged during their start-up are
        // collected too.
        Log.Listener += (level, m) => { if (level == LogLevel.Error) _errors.Add(m); };
        _host = new HeadlessHost(60);
        // The start scene's orchestrator starts up too; give it a plug-in that answers.
        FakeNimbrelPlugin.Install(Nimbrel.NimbrelSettings.EntryClassName);
        Nimbrel.Proxy.NimbrelMono.OnRuntimeInitialize();
        GameEngine.Scenes.Register(0, "Start", "Scenes/Start", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var menuButton = new SceneObject("MenuButton", canvas);
            // The button fills its parent, so a tap on any popup control also lies over it; that
            // is what lets MenuClicks detect taps that pass through.
            menuButton.Rect.Stretch();
            menuButton.AddComponent<Image>();
            menuButton.AddComponent<Button>().OnClick.AddListener(() => MenuClicks++);
            StartSceneServices.Add(canvas);
        });
        GameEngine.Scenes.LoadNow(0);
        _host.Frame();
    }

    private int MenuClicks { get; set; }

    /// <summary>
    /// Throws with the path instead of returning null, so a renamed or missing object fails with
    /// its own name rather than a null reference.
    /// </summary>
    private static SceneObject Find(string path) => HeadlessHost.Find(path) ?? throw new InvalidOperationException(path + " not found");

    [Fact]
    public void RetryPopupPopsInAndHidesBeforeEitherCallback()
    {
        var popup = RetryPopup.Instance!;
        Assert.NotNull(popup);
        Assert.False(popup.IsShown);
        var calls = new List<string>();
        // Each callback records IsShown at the moment it runs, so "retry:False" proves the popup
        // was already hidden when the caller got control.
        popup.Show(() => calls.Add("retry:" + popup.IsShown), () => calls.Add("cancel:" + popup.IsShown));

        var panel = popup.popupObject!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(0f, popup.popupCanvasGroup!.Alpha);
        Assert.Equal(0.8f, panel.Rect.LocalScale.X, 3);
        // At 0.15 s the scale has overshot from 0.8 to about 1.1 (compared to one decimal); by
        // 0.32 s in total it has settled at exactly 1.
        _host.Step(0.15);
        Assert.Equal(1.1f, panel.Rect.LocalScale.X, 1);
        Assert.Equal(1f, popup.popupCanvasGroup.Alpha, 1);
        _host.Step(0.17);
        Assert.Equal(Vector2.One, panel.Rect.LocalScale);
        Assert.Equal(1f, popup.popupCanvasGroup.Alpha);

        _host.Tap(Find("RetryButton"));
        Assert.Equal(new[] { "retry:False" }, calls);
        Assert.Equal(0, MenuClicks); // the popup's backdrop kept the tap off the menu

        popup.Show(() => calls.Add("retry2"), () => calls.Add("cancel:" + popup.IsShown));
        _host.Step(0.3);
        _host.Tap(Find("CancelButton"));
        // Showing again replaced the first binding: one cancel, no stale retry.
        Assert.Equal(new[] { "retry:False", "cancel:False" }, calls);
    }

    [Fact]
    public void NoticeShowsAtOnceWithTheLocalisedTextAndStaysUntilHidden()
    {
        var notice = NotificationPopup.Instance!;
        notice.ShowNoRewardAdPopup();
        Assert.True(notice.IsShown);
        Assert.Equal("No ads available right now. Please try again later.", notice.messageText!.Content);
        // Two seconds without a tap show that the notice has no timeout of its own.
        _host.Step(2);
        Assert.True(notice.IsShown);
        Assert.Equal(Vector2.One, notice.popupObject!.Rect.LocalScale);

        Localization.SelectLocale("vi");
        notice.ShowPopupByKey("ComingSoon");
        Assert.Equal("Sắp ra mắt! Hãy chờ nhé.", notice.messageText.Content);
        Assert.Equal("OK", Find("NotificationPopup/Popup/Card/OkButton/Text").GetComponent<Text>()!.Content);
        Assert.Equal("Thông báo", Find("NotificationPopup/Popup/Card/Title").GetComponent<Text>()!.Content);

        // Every language has its own text; a missing key keeps the old text and logs.
        Localization.SelectLocale("ja");
        notice.ShowPopupByKey("ComingSoon");
        Assert.Equal("近日公開！お楽しみに。", notice.messageText.Content);
        notice.ShowPopupByKey("NoSuchKey");
        Assert.Equal("近日公開！お楽しみに。", notice.messageText.Content);
        Assert.Contains(_errors, e => e.Contains("NoSuchKey"));

        _host.Step(0.3);
        _host.Tap(Find("OkButton"));
        Assert.False(notice.IsShown);
    }

    [Fact]
    public void SecondNoticeDestroysItselfAndTheRegistrationEndsWithTheScene()
    {
        var first = NotificationPopup.Instance;
        var extra = new SceneObject("ExtraNotice");
        extra.AddComponent<NotificationPopup>();
        // The duplicate is checked after a frame, which gives its component the chance to run and
        // remove its object.
        _host.Frame();
        Assert.True(extra.IsDestroyed);
        Assert.Same(first, NotificationPopup.Instance);

        // This scene holds no notice popup, so Instance can become null only because unloading the
        // start scene cleared it.
        GameEngine.Scenes.Register(1, "Stage", "Scenes/Stage", _ => new SceneObject("Empty"));
        GameEngine.Scenes.LoadNow(1);
        Assert.Null(NotificationPopup.Instance);
    }

    [Fact]
    public void LoadingAdOverlayBlocksInputAndSpinsClockwiseWhileOpen()
    {
        var ui = LoadingAdUI.Instance!;
        var spinner = ui.spinner!;
        Assert.False(ui.IsOpen);
        // Control tap: it proves the button is reachable while the overlay is closed, so the
        // unchanged count further down can be put down to blocking.
        _host.Tap(Find("MenuButton"));
        Assert.Equal(1, MenuClicks);

        ui.Open("Loading ad...");
        Assert.True(ui.IsOpen);
        _host.Step(0.5);
        // Clockwise is negative: 0.5 s at 200 degrees per second gives -100.
        Assert.Equal(-100f, spinner.Rect.LocalRotation, 0);
        _host.Tap(Find("MenuButton"));
        Assert.Equal(1, MenuClicks);

        ui.Close();
        var at = spinner.Rect.LocalRotation;
        _host.Step(0.5);
        Assert.False(ui.IsOpen);
        Assert.Equal(at, spinner.Rect.LocalRotation);
        _host.Tap(Find("MenuButton"));
        Assert.Equal(2, MenuClicks);
    }
}
