/*
 * Runs a headless start-up against a fake plug-in that leaves one chosen call unanswered, and
 * checks that a timeout warning names the step and the start-up carries on. The theory shortens
 * the static time limits, installs the plug-in, loads a start scene and paces frames until the
 * expected state appears or 20 seconds of real time pass. A log listener gathers the evidence,
 * which Lines and Timeouts read back. The limits and the engine are static state, so Dispose
 * restores them after each case.
 */
using System.Diagnostics;
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Services;

namespace Loopstage.Game.Tests.Services;

/// <summary>A plug-in that never answers one call: the start-up goes on after that step's time limit and says which step it was.</summary>
public sealed class SilentPluginTests : IDisposable
{
    /// <summary>
    /// The listener may be called from the plug-in's threads while the test reads, so each access
    /// holds the list's own lock.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _log = new();
    /// <summary>
    /// Read while the instance is built, before the test body shortens the limits; xUnit builds one
    /// instance per case, so Dispose can put back what that case began with.
    /// </summary>
    private readonly (float, float, float, float) _limits =
        (NimbrelSDK.ConsentTimeLimit, NimbrelSDK.ConsentFormTimeLimit, NimbrelSDK.RemoteConfigTimeLimit, NimbrelSDK.AdsTimeLimit);

    public void Dispose()
    {
        (NimbrelSDK.ConsentTimeLimit, NimbrelSDK.ConsentFormTimeLimit, NimbrelSDK.RemoteConfigTimeLimit, NimbrelSDK.AdsTimeLimit) = _limits;
        EngineTest.ResetEngine();
    }

    [Theory]
    [InlineData("ConsentManager.requestConsentInfoUpdate", "consent info update")]
    [InlineData("ConsentManager.loadAndShowConsentFormIfRequired", "consent form")]
    [InlineData("RemoteConfig.fetchRemoteConfig", "remote configuration fetch")]
    [InlineData("Ad.initialize", "ads initialisation")]
    public void StartUpGoesOnAfterTheStepsTimeLimit(string silentCall, string step)
    {
        const float limit = 0.15f;
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        Log.Listener += (level, m) => { lock (_log) _log.Add((level, m)); };
        NimbrelSDK.ConsentTimeLimit = NimbrelSDK.ConsentFormTimeLimit = NimbrelSDK.RemoteConfigTimeLimit = NimbrelSDK.AdsTimeLimit = limit;
        var host = new HeadlessHost(60);
        Nimbrel.NimbrelSettings.HasNativePlugin = true;
        var plugin = FakeNimbrelPlugin.Install(Nimbrel.NimbrelSettings.EntryClassName);
        // Must be set before the runtime initialises and the scene loads, because the start-up can
        // make the call from then on.
        plugin.Silent.Add(silentCall);
        Nimbrel.Proxy.NimbrelMono.OnRuntimeInitialize();
        GameEngine.Scenes.Register(0, "Start", "Scenes/Start", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            StartSceneServices.Add(canvas);
        });
        GameEngine.Scenes.LoadNow(0);

        // The plug-in answers on its own threads in real time, so frames are paced a little.
        var wall = Stopwatch.StartNew();
        // A silent fetch ends at the retry popup, while the other cases must get as far as the ads
        // call. With Ad.initialize itself silent, having made the call proves nothing about the
        // limit, so the loop also waits for the warning.
        var remote = silentCall == "RemoteConfig.fetchRemoteConfig";
        // A silent fetch counts as a failed attempt: the retry popup comes up, as after any failed fetch.
        bool Started() => remote
            ? Loopstage.Game.Shell.RetryPopup.Instance?.IsShown == true
            : NimbrelSDK.Current is { } sdk && sdk.isAdsInitializeCalled && (silentCall != "Ad.initialize" || Timeouts().Any());
        while (!Started() && wall.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Frame();
            Thread.Sleep(1);
        }

        Assert.True(Started(), "the start-up did not go on:\n" + string.Join("\n", Lines()));
        var timeouts = Timeouts();
        // Assert.All passes on an empty list, so the presence of a warning is checked separately.
        Assert.All(timeouts, t => Assert.Contains($"'{step}'", t, StringComparison.Ordinal));
        Assert.NotEmpty(timeouts);
        Assert.Single(timeouts);
        if (remote)
        {
            Assert.Contains("Remote Config Fetch Failed!", Lines());
            return;
        }
        Assert.True(NimbrelSDK.Current!.IsFetched());
        Assert.Single(plugin.CallsOf("Ad", "initialize"));
    }

    private List<string> Lines() { lock (_log) return _log.Select(l => l.Text).ToList(); }

    private List<string> Timeouts()
    {
        lock (_log) return _log.Where(l => l.Level == LogLevel.Warning && l.Text.Contains("timed out", StringComparison.Ordinal)).Select(l => l.Text).ToList();
    }
}
