/*
 * Runs the desktop plug-in on a headless host and lets tests call it and read its answers. Start
 * resets the engine, hooks the log, installs the plug-in, adds a Recorder to a scene object and
 * creates the entry object through the native bridge. A test then gets a service from the entry
 * object, calls it and pumps frames with WaitFor, Settle or SettleUntil until the answer lands in
 * Recorder.Calls. Restart repeats Start on the same data folder, with a new Recorder and entry
 * object but the same log list.
 */
using System.Text.Json;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;
using Loopstage.Engine.Objects;

namespace Loopstage.DesktopServices.Tests;

/// <summary>Stands where the game's callback receiver stands and records what the plug-in answers.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Kept in order of arrival; nameof ties each entry's name to the callback method that received
    /// it.
    /// </summary>
    public readonly List<(string Name, string Arg)> Calls = new();
    private void Add(string name, string arg) => Calls.Add((name, arg));

    public void OnAdInitialized(string a) => Add(nameof(OnAdInitialized), a);
    public void OnAdClosed(string a) => Add(nameof(OnAdClosed), a);
    public void OnAdMobImpressionRevenue(string a) => Add(nameof(OnAdMobImpressionRevenue), a);
    public void OnAppLovinMaxImpressionRevenue(string a) => Add(nameof(OnAppLovinMaxImpressionRevenue), a);
    public void OnLevelPlayImpressionRevenue(string a) => Add(nameof(OnLevelPlayImpressionRevenue), a);
    public void OnRemoteConfigFetched(string a) => Add(nameof(OnRemoteConfigFetched), a);
    public void OnRemoteConfigFetchFailed(string a) => Add(nameof(OnRemoteConfigFetchFailed), a);
    public void OnRequestConsentInfoUpdateResult(string a) => Add(nameof(OnRequestConsentInfoUpdateResult), a);
    public void OnConsentFormDismissed(string a) => Add(nameof(OnConsentFormDismissed), a);
    public void OnFcmTokenReceived(string a) => Add(nameof(OnFcmTokenReceived), a);
    public void OnFcmMessageReceived(string a) => Add(nameof(OnFcmMessageReceived), a);
    public void OnRateAppResult(string a) => Add(nameof(OnRateAppResult), a);
    public void OnSignInResult(string a) => Add(nameof(OnSignInResult), a);
    public void OnGameAnalyticsInitialized(string a) => Add(nameof(OnGameAnalyticsInitialized), a);
}

/// <summary>The real plug-in installed on the headless host with its own data folder, reached as the bridge reaches it.</summary>
public sealed class PluginFixture : IDisposable
{
    public readonly HeadlessHost Host = new(60);
    public readonly string DataDir;
    /// <summary>
    /// Filled by the log listener and read by Logged, both under a lock on the list, since lines
    /// may come from worker threads. Start does not clear it, so after a Restart the lines of the
    /// earlier run still count.
    /// </summary>
    public readonly List<(LogLevel Level, string Message)> LogLines = new();
    public Recorder Recorder { get; private set; } = null!;
    public NativeObject Entry { get; private set; } = null!;

    /// <summary>
    /// Kept so that Restart applies the same changes to the fresh options as the first start did.
    /// </summary>
    private readonly Func<DesktopPluginOptions, DesktopPluginOptions>? _configure;

    public PluginFixture(AdsMode ads = AdsMode.Normal, string? remoteConfigSource = null, string? dataDir = null,
        Func<DesktopPluginOptions, DesktopPluginOptions>? configure = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "loopstage-plugin-" + Guid.NewGuid().ToString("N"));
        _configure = configure;
        Start(ads, remoteConfigSource);
    }

    /// <summary>A fresh run of the app on the same data folder.</summary>
    public void Restart(AdsMode ads = AdsMode.Normal, string? remoteConfigSource = null) => Start(ads, remoteConfigSource);

    private void Start(AdsMode ads, string? remoteConfigSource)
    {
        // The reset comes first, because the log hook, the plug-in and the receiver set up below
        // all belong to the new run.
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        Log.Listener += (level, message) => { lock (LogLines) LogLines.Add((level, message)); };
        var options = new DesktopPluginOptions { DataDir = DataDir, Ads = ads, RemoteConfigSource = remoteConfigSource };
        DesktopPlugin.Install(_configure?.Invoke(options) ?? options);
        var receiver = new SceneObject("Nimbrel");
        // The receiver must outlive scene changes, or answers arriving after one would have
        // nowhere to go.
        SceneObject.DontDestroyOnLoad(receiver);
        Recorder = receiver.AddComponent<Recorder>();
        Entry = NativeBridge.Create(DesktopPlugin.EntryClassName);
        Host.Frame();
    }

    public NativeObject Service(string getter) => Entry.Call<NativeObject>(getter) ?? throw new InvalidOperationException(getter);

    /// <summary>
    /// Returns a new list of the arguments in order of arrival, empty when the callback has not
    /// come.
    /// </summary>
    public List<string> Answers(string name) => Recorder.Calls.Where(c => c.Name == name).Select(c => c.Arg).ToList();

    /// <summary>Runs frames until an answer arrives from a worker; bounded by real time.</summary>
    public string WaitFor(string name, int atLeast = 1, double maxRealSeconds = 8)
    {
        // Answers count from the start of the run, including those received before this call. To
        // wait for a second answer to the same callback pass atLeast: 2; with the default 1 the
        // first answer is returned at once.
        var deadline = DateTime.UtcNow.AddSeconds(maxRealSeconds);
        while (DateTime.UtcNow < deadline)
        {
            Host.Frame();
            var got = Answers(name);
            // The newest answer is returned, even when more than atLeast have come.
            if (got.Count >= atLeast) return got[^1];
            Thread.Sleep(5);
        }
        // Listing the callbacks that did arrive tells a wrong answer from no answer at all.
        throw new TimeoutException($"No {name} within {maxRealSeconds} s; got: {string.Join(", ", Recorder.Calls.Select(c => c.Name))}");
    }

    /// <summary>Frames with short real pauses, so worker threads get their turn.</summary>
    public void Settle(double realSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < deadline) { Host.Frame(); Thread.Sleep(10); }
    }

    /// <summary>Frames with short real pauses until the condition holds; bounded by real time.</summary>
    public bool SettleUntil(Func<bool> condition, double maxRealSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxRealSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.Frame();
            Thread.Sleep(10);
        }
        // One last look, as the final frame may have met the condition just as time ran out. With
        // a limit of zero no frame runs and this is the only check.
        return condition();
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can be kept and read on its own.
    /// </summary>
    public static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();

    public bool Logged(string fragment) { lock (LogLines) return LogLines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal)); }

    public void Dispose()
    {
        EngineTest.ResetEngine();
        // The folder goes even when the caller passed it in, so anything to be read from it must
        // be read before Dispose. A folder that cannot be deleted does not fail the test.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
