using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;
using Nimbrel;
using Nimbrel.Proxy;

namespace Loopstage.Game.Tests.NimbrelBridge;

/// <summary>A native object that records every call and answers from a table.</summary>
public sealed class FakeNative(string name) : NativeObject
{
    private readonly List<(string Method, object?[] Args)> _calls = new();
    public Dictionary<string, Func<object?[], object?>> Answers { get; } = new();

    public override object? Call(string method, params object?[] args)
    {
        lock (_calls) _calls.Add((method, args));
        if (Answers.TryGetValue(method, out var f)) return f(args);
        return null;
    }

    public List<(string Method, object?[] Args)> Calls { get { lock (_calls) return _calls.ToList(); } }

    public List<object?[]> CallsOf(string method) => Calls.Where(c => c.Method == method).Select(c => c.Args).ToList();

    public override string ToString() => name;
}

/// <summary>A stand-in plug-in: an entry object whose getters hand out one recording object per service.</summary>
public sealed class FakePlugin
{
    public FakeNative Entry { get; } = new("entry");
    public Dictionary<string, FakeNative> Services { get; } = new();
    public int Creations;
    /// <summary>Creations that fail before one succeeds.</summary>
    public int FailingCreations;

    public static readonly string[] Getters =
        ["getAd", "getAnalytics", "getRemoteConfig", "getGameAnalytics", "getConsentManager", "getFirebaseMessaging", "getPlayServices", "getRateApp", "getSharing"];

    public FakePlugin()
    {
        foreach (var g in Getters)
        {
            var service = new FakeNative(g[3..]);
            Services[g] = service;
            Entry.Answers[g] = _ => Services.GetValueOrDefault(g);
        }
        NativeBridge.Register(NimbrelSettings.EntryClassName, () =>
        {
            Creations++;
            if (Creations <= FailingCreations) throw new InvalidOperationException("plug-in not ready");
            return Entry;
        });
    }

    public FakeNative Ad => Services["getAd"];
    public FakeNative Analytics => Services["getAnalytics"];
    public FakeNative RemoteConfig => Services["getRemoteConfig"];
    public FakeNative GameAnalytics => Services["getGameAnalytics"];
    public FakeNative Consent => Services["getConsentManager"];
    public FakeNative Messaging => Services["getFirebaseMessaging"];
    public FakeNative PlayServices => Services["getPlayServices"];
    public FakeNative RateApp => Services["getRateApp"];
    public FakeNative Sharing => Services["getSharing"];

    /// <summary>Makes a getter yield nothing, as a plug-in without that service does.</summary>
    public void Without(string getter) => Services.Remove(getter);
}

/// <summary>A fresh engine with the receiver running on a headless host, a fake plug-in and a log capture.</summary>
public sealed class NimbrelWorld
{
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public HeadlessHost Host { get; }
    public FakePlugin Plugin { get; }

    public NimbrelWorld(Vector2? screen = null, bool withPlugin = true)
    {
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        Log.Listener += (level, text) => { lock (_log) _log.Add((level, text)); };
        Host = new HeadlessHost(60, screen);
        Plugin = withPlugin ? new FakePlugin() : null!;
        NimbrelMono.OnRuntimeInitialize();
        Host.Frame();
    }

    public NimbrelMono Receiver => HeadlessHost.Find(NimbrelMono.ObjectName)!.GetComponent<NimbrelMono>()!;

    /// <summary>An answer from the plug-in, delivered like native code delivers it, then one frame.</summary>
    public void Answer(string operation, string argument = "")
    {
        SceneMessenger.Send(NimbrelMono.ObjectName, operation, argument);
        Host.Frame();
    }

    public List<string> LogLines { get { lock (_log) return _log.Select(l => l.Text).ToList(); } }

    public bool Logged(string text) => LogLines.Contains(text);
}
