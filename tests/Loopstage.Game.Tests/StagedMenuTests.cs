/*
 * Runs the start scene's staged build on the headless host and checks which objects exist or show
 * as the frames pass. The fixture is opened without the stage, so the test sets the static request
 * itself, loads scene 0 and steps on until the menu reports ready, collecting error lines on the
 * way.
 */
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Modes;
using Loopstage.Content.Play;

namespace Loopstage.Game.Tests;

/// <summary>The first start's menu: the loading screen alone on the first frame, the menu built under it after.</summary>
public class StagedMenuTests
{
    private readonly StageFixture _f = new(open: false);

    /// <summary>
    /// A missing object also counts as not active, because the pattern fails on null; where absence
    /// itself matters the test asserts null instead.
    /// </summary>
    private static bool Active(string name) => HeadlessHost.Find(name) is { ActiveInHierarchy: true };

    [Fact]
    public void TheFirstFrameShowsOnlyTheLoadingScreenAndItStaysUpUntilTheMenuUnderItIsComplete()
    {
        var problems = new List<string>();
        void Note(LogLevel level, string line) { if (level == LogLevel.Error) problems.Add(line); }
        Log.Listener += Note;
        try
        {
            StartScene.StageNextBuild = true;
            GameEngine.Scenes.LoadNow(0);
            _f.Host.Frame();
            Assert.True(Active("Loading/Overlay"), "the first frame shows the loading screen");
            Assert.True(Active("Loading/Overlay/Frame/CharacterIcon"), "with a singer on it");
            Assert.Null(HeadlessHost.Find("ModeManager"));
            Assert.Null(HeadlessHost.Find("Canvas"));

            _f.Host.Frame();
            Assert.NotNull(HeadlessHost.Find("ModeManager"));
            Assert.True(Loading.Instance is { isLoading: true });
            Assert.False(Active("MenuReady"));

            Assert.True(_f.Host.StepUntil(() => Active("MenuReady"), 20), "the menu never became ready");
            Assert.False(Loading.Instance!.isLoading);
            Assert.False(Active("Loading/Overlay"));
            Assert.Single(SceneObject.FindObjectsOfType<Loading>());
            Assert.Same(ModeManager.Instance, HeadlessHost.Find("ModeManager")!.GetComponent<ModeManager>());
            Assert.True(Active("PlayButton"));
            Assert.Null(HeadlessHost.Find("StagedMenu"));
            // The test has not cleared the request by this point, so the build must have used it
            // up.
            Assert.False(StartScene.StageNextBuild);
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally
        {
            // Flag and listener are both static and would leak into later tests if an assertion
            // threw.
            StartScene.StageNextBuild = false;
            Log.Listener -= Note;
        }
    }
}
