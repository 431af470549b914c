/*
 * Wraps the plug-in's advertising object, which the constructor obtains from the shared entry
 * object and initializes with a JSON configuration. Calls go by method name through Proxy.Invoke,
 * which logs an exception instead of passing it on and returns the given fallback. If the object
 * could not be obtained, the instance still works, but its calls do nothing or return their
 * fallbacks.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Nimbrel.Proxy;

/// <summary>Calls of the plug-in's advertising object.</summary>
public sealed class ProxyAd : Proxy
{
    private const string Tag = "[Nimbrel] [Ad]";

    public NativeObject? objectAdProvider { get; }

    public ProxyAd(string configurationJson)
    {
        Log.Info($"{Tag} Initializing with json:{configurationJson}");
        objectAdProvider = GetAndroidObject("getAd");
        if (objectAdProvider == null)
        {
            Log.Warning($"{Tag} objectAdProvider is null!");
            // The property has no setter, so this instance stays without a native object; another
            // attempt needs a new ProxyAd.
            return;
        }
        Invoke(objectAdProvider, "initialize", configurationJson);
        Log.Info($"{Tag} Called initialization");
    }

    public bool HasNativeObject => objectAdProvider != null;

    /// <summary>Without the native object the game assumes it is online.</summary>
    public bool IsOnline() => Invoke(true, objectAdProvider, "isOnline");

    /// <summary>
    /// False when the object is missing or the call throws, unlike IsOnline, which answers true in
    /// both cases.
    /// </summary>
    public bool IsReady(string kind) => Invoke(false, objectAdProvider, "isReady", kind);

    public void Show(string kind, string placement)
    {
        // Invoke would skip a null target anyway; returning here also keeps the log from claiming
        // an ad was shown.
        if (objectAdProvider == null) return;
        Log.Info($"{Tag} Show type:{kind} placement:{placement}");
        Invoke(objectAdProvider, "show", kind, placement);
    }

    public void Hide(string kind) => Invoke(objectAdProvider, "hide", kind);

    public void SetAdMobSsvCustomData(string kind, string data)
    {
        if (objectAdProvider == null) return;
        Log.Info($"{Tag} Setting AdMob SSV Custom Data: {data}");
        Invoke(objectAdProvider, "setAdMobSsvCustomData", kind, data);
    }

    public void SetLevelPlayRewardedServerParameters(string json, bool clearPrevious)
    {
        if (objectAdProvider == null) return;
        Log.Info(string.Format("{0} Setting LevelPlay Rewarded Server Parameters: {1}, Clear Previous: {2}", Tag, json, clearPrevious));
        Invoke(objectAdProvider, "setLevelPlayRewardedServerParameters", json, clearPrevious);
    }

    /// <summary>
    /// Null when the object is missing or the call fails; the log line is written either way.
    /// </summary>
    public string? GetAndroidAdId()
    {
        var id = Invoke<string>(null, objectAdProvider, "getAndroidAdId");
        Log.Info($"{Tag} Getting Android AdID: {id}");
        return id;
    }

    public void ShowAdMobDebugger() => Debugger("showAdMobDebugger", "TestAdMob");
    public void ShowMaxDebugger() => Debugger("showMaxDebugger", "TestMax");
    public void ShowLevelPlayDebugger() => Debugger("showLevelPlayDebugger", "TestLevelPlay");

    /// <summary>
    /// Shared path of the three debugger screens: method is the native name, label only appears in
    /// the log.
    /// </summary>
    private void Debugger(string method, string label)
    {
        if (objectAdProvider == null) return;
        Log.Info($"{Tag} {label}");
        Invoke(objectAdProvider, method);
    }
}
