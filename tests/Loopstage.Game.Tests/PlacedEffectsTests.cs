/*
 * Runs the menu and stage scenes headlessly and checks that their pulsing, turning, layout and
 * twirl components move as the scenes are stepped. The menu tests go through OpenMenu, which puts
 * remote values into the fake plug-in, loads scene 0 and waits for the loading overlay to finish.
 * The loading test loads scene 0 itself, because it has to look while the overlay is still up, and
 * the twirl test loads scene 1. Motion is measured by stepping the host a fixed time and sampling
 * the transforms or the material in between.
 */
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Effects;
using Loopstage.Game.Modes;
using Loopstage.Game.Tests.Services;

namespace Loopstage.Game.Tests;

/// <summary>The effect and layout components the scenes carry, seen acting in the running scenes.</summary>
public class PlacedEffectsTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// fixture. With open: false the tests load their own scenes.
    /// </summary>
    private readonly StageFixture _f = new(open: false);

    private void OpenMenu(Dictionary<string, string>? remote = null)
    {
        // The values must be in the plug-in before the scene loads, because start-up reads them
        // while the overlay is up.
        foreach (var (k, v) in remote ?? new()) FakeNimbrelPlugin.Current.Remote[k] = v;
        GameEngine.Scenes.LoadNow(0);
        _f.Host.Frames(2);
        // The pattern is also false for a null Instance, so a missing overlay fails here instead
        // of passing as finished.
        Assert.True(_f.Host.StepUntil(() => Loading.Instance is { isLoading: false }, 20), "the menu's loading screen never went");
    }

    [Fact]
    public void TheReducedMenusPlayButtonPulsesWithinItsRangeAndKeepsItsShareOfTheFrame()
    {
        OpenMenu();
        var play = HeadlessHost.Find("PlayButton")!;
        Assert.True(play.ActiveInHierarchy);
        Assert.NotNull(play.GetComponent<ButtonPulseAnimation>());
        var scales = new List<float>();
        for (var i = 0; i < 8; i++) { _f.Host.Step(0.4); scales.Add(play.Rect.LocalScale.X); }
        Assert.All(scales, s => Assert.InRange(s, 0.8f - 1e-4f, 1.2f + 1e-4f));
        // A button that stands still would pass the range check above, so the samples must also
        // spread over more than half of the 0.4 wide range.
        Assert.True(scales.Max() - scales.Min() > 0.2f, string.Join(", ", scales));
        var frame = play.Parent!.Rect;
        // The height is 400/1920 of the parent's: a frame 1920 high gives 400, and the ratio below
        // then gives a width of 520.
        Assert.Equal(frame.Size.Y * 400f / 1920f, play.Rect.Size.Y, 2);
        Assert.Equal(520f / 400f, play.Rect.Size.X / play.Rect.Size.Y, 2);
    }

    [Fact]
    public void ThePlayTilesSignAndCaptionFollowTheTilesSize()
    {
        OpenMenu();
        var play = HeadlessHost.Find("PlayButton")!;
        var caption = HeadlessHost.Find("PlayButton/Caption")!;
        var sign = HeadlessHost.Find("PlayButton/PlaySign")!;
        void AssertFollows()
        {
            var size = play.Rect.Size;
            // For a tile of 520 by 400 this means font size 64, a caption offset of -52 and a sign
            // of 187.2 by 120.
            Assert.Equal(ScreenShape.Round(size.Y * 0.16f), caption.GetComponent<Text>()!.FontSize);
            Assert.Equal(-0.13f * size.Y, caption.Rect.AnchoredPosition.Y, 2);
            Assert.Equal(new Vector2(size.X * 0.36f, size.Y * 0.3f), sign.Rect.Size, new Loopstage.Game.Tests.Merge.Vector2Comparer(0.01f));
        }
        AssertFollows();
        // A landscape window, and a shorter column: the tile keeps its share of the column and its contents theirs.
        Screen.Size = new Vector2(1280, 720);
        play.Parent!.Rect.SizeDelta = new Vector2(1080, 1200);
        _f.Host.Frames(3);
        // 1200 * 400 / 1920 = 250, so the height follows the column and not the window.
        Assert.Equal(250, play.Rect.Size.Y, 2);
        AssertFollows();
    }

    [Fact]
    public void WhileTheMenuLoadsTheLightsTurnRoundTheSingerAndTheTitleBeats()
    {
        GameEngine.Scenes.LoadNow(0);
        _f.Host.Frames(2);
        Assert.True(Loading.Instance is { isLoading: true });
        var lights = HeadlessHost.Find("Loading/Overlay/Frame/HaloLights")!;
        var title = HeadlessHost.Find("Loading/Overlay/Frame/Title")!;
        var turn0 = lights.Rect.LocalRotation;
        var scales = new List<float>();
        for (var i = 0; i < 10; i++) { _f.Host.Step(0.1); scales.Add(title.Rect.LocalScale.X); }
        // 24 degrees a second, clockwise.
        Assert.Equal(-24f, lights.Rect.LocalRotation - turn0, 0);
        Assert.All(scales, s => Assert.InRange(s, 1f - 1e-4f, 1.06f + 1e-4f));
        // The beat has to cover more than half of its 0.06 range, which a still title would not.
        Assert.True(scales.Max() - scales.Min() > 0.03f, string.Join(", ", scales));
    }

    public static TheoryData<string?, bool> Versions() => new()
    {
        { null, false },   // no remote configuration yet: the reduced presentation
        { "9", false },    // a live version below this build's
        { "90", true },
        { "95", true },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void TheCrossPromotionShowsOnlyOnceTheRemoteConfigurationClearsThisBuild(string? remoteVersion, bool shown)
    {
        // The icon switch is on whenever a version is given, so in the "9" row the version alone
        // keeps the promotion hidden.
        OpenMenu(remoteVersion == null ? null : new() { ["REMOTE_VERSION_ANDROID"] = remoteVersion, ["ShowQuillonIcon"] = "1" });
        _f.Host.Frames(2);
        Assert.True(HeadlessHost.Find("MenuReady")!.ActiveSelf);
        Assert.NotNull(SceneObject.FindObjectOfType<VersionChecker>());
        // Already on the first visit: the check waits for the loading screen, which waits for the configuration.
        Assert.Equal(shown, HeadlessHost.Find("MoreGames") is { ActiveSelf: true });
        Assert.Equal(shown, HeadlessHost.Find("QuillonButton") is { ActiveInHierarchy: true });
    }

    [Fact]
    public void HSwirlsTheStageBackdropForTwoSecondsAndLeavesItStill()
    {
        GameEngine.Scenes.LoadNow(1);
        _f.Host.Frames(2);
        var bg = HeadlessHost.Find("Background")!;
        var material = bg.GetComponent<Image>()!.Material!;
        Assert.NotNull(bg.GetComponent<TwirlEffectController>());
        Assert.Equal(0f, material.GetFloat(TwirlEffectController.StrengthName, 0f));
        Input.PostKey("H");
        _f.Host.Step(1.0);
        // One second is the middle of the two-second swirl, where the strength is near 2.5. The
        // next step brings the total to 2.2 seconds, past the end, so exactly zero is expected.
        Assert.InRange(material.GetFloat(TwirlEffectController.StrengthName, 0f), 2.2f, 2.8f);
        _f.Host.Step(1.2);
        Assert.Equal(0f, material.GetFloat(TwirlEffectController.StrengthName, 0f));
    }
}
