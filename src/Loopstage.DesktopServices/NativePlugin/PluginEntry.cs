using System.Collections.Concurrent;
using Loopstage.DesktopServices.Ui;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Loopstage.DesktopServices.NativePlugin;

/// <summary>
/// Everything one installation of the plug-in shares: options, state file, the services and the way back
/// to the game (messages to "Nimbrel", work handed to the main thread).
/// </summary>
public sealed class PluginContext : IDisposable
{
    public const string ReceiverName = "Nimbrel";
    private readonly ConcurrentQueue<Action> _mainQueue = new();
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private volatile bool _disposed;

    public PluginContext(DesktopPluginOptions options)
    {
        Options = options;
        Directory.CreateDirectory(options.DataDir);
        State = new PluginState(options.DataDir);
        Ads = new AdService(this);
        Analytics = new AnalyticsService(this);
        RemoteConfig = new RemoteConfigService(this);
        GameAnalytics = new GameAnalyticsService(this);
        Consent = new ConsentService(this);
        Push = new PushService(this);
        PlayServices = new PlayServicesService(this);
        RateApp = new RateAppService(this);
        Sharing = new SharingService(this);
        Entry = new PluginEntry(this);
    }

    public DesktopPluginOptions Options { get; }
    public PluginState State { get; }
    public bool IsDisposed => _disposed;
    public PluginEntry Entry { get; }
    public AdService Ads { get; }
    public AnalyticsService Analytics { get; }
    public RemoteConfigService RemoteConfig { get; }
    public GameAnalyticsService GameAnalytics { get; }
    public ConsentService Consent { get; }
    public PushService Push { get; }
    public PlayServicesService PlayServices { get; }
    public RateAppService RateApp { get; }
    public SharingService Sharing { get; }

    /// <summary>The window layer, created on first use on the main thread.</summary>
    public ServicesOverlay Overlay => ServicesOverlay.Ensure(this);

    /// <summary>Answers the game: one callback name and one text, from whatever thread the work ended on.</summary>
    public void Answer(string callback, string argument = "")
    {
        if (_disposed) return;
        SceneMessenger.Send(ReceiverName, callback, argument);
    }

    /// <summary>Answers from a worker thread, as the phone plug-in does for asynchronous work.</summary>
    public void AnswerLater(string callback, Func<string> argument)
    {
        Task.Run(() =>
        {
            try { Answer(callback, argument()); }
            catch (Exception ex) { Log.Error($"[NimbrelDesktop] {callback} failed: {ex.Message}"); }
        });
    }

    /// <summary>Runs now on the main thread, or queues the work for the overlay's next update.</summary>
    public void OnMain(Action action)
    {
        if (Environment.CurrentManagedThreadId == _mainThread) action();
        else _mainQueue.Enqueue(action);
    }

    /// <summary>Overlay and show/hide work belongs to the main thread; debug builds check it.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    public void AssertMainThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
            throw new InvalidOperationException("plug-in work confined to the main thread ran on a worker thread");
    }

    internal void DrainMainQueue()
    {
        while (_mainQueue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Push.Dispose();
    }
}

/// <summary>The entry object the game's bridge creates by class name; hands out one object per service.</summary>
public sealed class PluginEntry : ServiceObject
{
    public PluginEntry(PluginContext ctx)
    {
        On<NativeObject?>("getAd", null, _ => ctx.Ads);
        On<NativeObject?>("getAnalytics", null, _ => ctx.Analytics);
        On<NativeObject?>("getRemoteConfig", null, _ => ctx.RemoteConfig);
        On<NativeObject?>("getGameAnalytics", null, _ => ctx.GameAnalytics);
        On<NativeObject?>("getConsentManager", null, _ => ctx.Consent);
        On<NativeObject?>("getFirebaseMessaging", null, _ => { ctx.Push.StartInbox(); return ctx.Push; });
        On<NativeObject?>("getPlayServices", null, _ => ctx.PlayServices);
        On<NativeObject?>("getRateApp", null, _ => ctx.RateApp);
        On<NativeObject?>("getSharing", null, _ => ctx.Sharing);
    }

    protected override string LogTag => "[NimbrelDesktop]";
}
