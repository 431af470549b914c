/*
 * Plays the native side of the services for the tests. A getter on the plug-in yields a Service,
 * whose calls are recorded in Calls and then passed to Answer, which returns a value or sends an
 * engine message back. Tests set the public fields and Remote to choose the answers, and read
 * Calls, CallsOf and Events afterwards. Install must run before the code under test asks the
 * bridge for the class.
 */
using Loopstage.Engine.Native;

namespace Loopstage.Game.Tests.Services;

/// <summary>
/// A recording stand-in for the services plug-in: answers getters with service objects, records every call,
/// and replies through engine messages to "Nimbrel" the way the phone plug-in does.
/// </summary>
public sealed class FakeNimbrelPlugin : NativeObject
{
    /// <summary>Service objects handed out earlier forward to the plug-in of the running test.</summary>
    public static FakeNimbrelPlugin Current { get; private set; } = new();

    public readonly List<(string Service, string Method, object?[] Args)> Calls = new();
    public readonly Dictionary<string, string> Remote = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts down by one per failed fetch: with 1, the first fetch fails and the next one
    /// succeeds.
    /// </summary>
    public int FetchFailures;
    public bool ConsentSucceeds = true;
    public bool PrivacyOptionsRequired;
    public bool CanRequestAds = true;
    public bool AppOpenReady = true;
    public bool AnswerAdShows = true;
    public string AdClosedPayload = "{\"displayed\":\"true\",\"reward_earned\":\"true\"}";
    public string Token = "tok-0123456789abcdef";
    /// <summary>"Service.method" calls that are recorded and never answered, as a hung plug-in does.</summary>
    public readonly HashSet<string> Silent = new(StringComparer.Ordinal);

    public static FakeNimbrelPlugin Install(string className)
    {
        // A new object drops the calls and settings of the previous test. The factory below reads
        // Current when it is invoked, so it does not hold on to this particular object.
        Current = new FakeNimbrelPlugin();
        NativeBridge.Register(className, () => Current);
        return Current;
    }

    public override object? Call(string method, params object?[] args)
    {
        // The text after "get" becomes the service name that Answer matches on, so getRemoteConfig
        // gives "RemoteConfig". Anything else called on the plug-in itself throws, which exposes
        // an unexpected entry call.
        if (method.StartsWith("get", StringComparison.Ordinal) && args.Length == 0) return new Service(method[3..]);
        throw new MissingMethodException("FakeNimbrelPlugin", method);
    }

    /// <summary>
    /// Evaluated lazily over the live list: each enumeration sees the calls recorded so far, and
    /// recording a call during one would throw. Events copies its result into a list instead.
    /// </summary>
    public IEnumerable<object?[]> CallsOf(string service, string method) =>
        Calls.Where(c => c.Service == service && c.Method == method).Select(c => c.Args);

    /// <summary>Analytics events as (providers, name, JSON parameters).</summary>
    public List<(string Providers, string Name, string Json)> Events =>
        CallsOf("Analytics", "logEvent").Select(a => ((string)a[0]!, (string)a[1]!, (string)a[2]!)).ToList();

    private static void Reply(string method, string arg = "") => SceneMessenger.Send("Nimbrel", method, arg);

    private object? Answer(string service, string method, object?[] args)
    {
        switch (service, method)
        {
            case ("Ad", "initialize"): Reply("OnAdInitialized"); return null;
            case ("Ad", "isReady"): return AppOpenReady;
            case ("Ad", "isOnline"): return true;
            case ("Ad", "show"):
                // Banners stay up, so they send no close message. Setting AnswerAdShows to false
                // leaves a full-screen ad open with no reply.
                if (AnswerAdShows && args[0] is string kind && !kind.StartsWith("banner", StringComparison.Ordinal)) Reply("OnAdClosed", AdClosedPayload);
                return null;
            case ("RemoteConfig", "fetchRemoteConfig"):
                if (FetchFailures > 0) { FetchFailures--; Reply("OnRemoteConfigFetchFailed"); }
                else Reply("OnRemoteConfigFetched", string.Join(",", Remote.Keys));
                return null;
            case ("RemoteConfig", "getRemoteConfigValue"):
                // An absent key returns the caller's own default, so a test need only list the
                // keys it changes.
                return Remote.TryGetValue((string)args[0]!, out var v) ? v : args[1];
            case ("ConsentManager", "requestConsentInfoUpdate"):
                Reply("OnRequestConsentInfoUpdateResult", ConsentSucceeds
                    ? "{\"success\":true,\"error_code\":0,\"error_message\":\"\"}"
                    : "{\"success\":false,\"error_code\":2,\"error_message\":\"offline\"}");
                return null;
            case ("ConsentManager", "loadAndShowConsentFormIfRequired"):
                Reply("OnConsentFormDismissed", "{\"success\":true,\"error_code\":0,\"error_message\":\"\"}");
                return null;
            case ("ConsentManager", "isPrivacyOptionsRequired"): return PrivacyOptionsRequired;
            case ("ConsentManager", "canRequestAds"): return CanRequestAds;
            case ("FirebaseMessaging", "getToken"):
                Reply("OnFcmTokenReceived", "{\"success\":\"true\",\"token\":\"" + Token + "\"}");
                return null;
            // Calls such as logEvent need no reply; they are only recorded.
            default: return null;
        }
    }

    private sealed class Service(string name) : NativeObject
    {
        public override object? Call(string method, params object?[] args)
        {
            var plugin = Current;
            // Recorded before the Silent check, so a test can still see that an unanswered call
            // was made.
            plugin.Calls.Add((name, method, args));
            if (plugin.Silent.Contains(name + "." + method)) return null;
            return plugin.Answer(name, method, args);
        }

        public override string ToString() => "Fake" + name;
    }
}
