/*
 * Passes the analytics configuration to the plug-in during construction, then forwards calls by
 * method name. The constructor looks the native object up once and keeps it in a get-only property
 * that Call and Ask use afterwards, so this instance does not repeat a failed lookup.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Nimbrel.Proxy;

/// <summary>Calls of the plug-in's GameAnalytics object.</summary>
public sealed class ProxyGameAnalytics : Proxy
{
    private const string Tag = "[Nimbrel] [GameAnalaytics]";

    public NativeObject? objectGameAnalytics { get; }

    /// <param name="json">Sent to the plug-in.</param>
    /// <param name="jsonForLog">The same text with the secret masked.</param>
    public ProxyGameAnalytics(string json, string jsonForLog)
    {
        // Log jsonForLog here, not json, which still holds the unmasked secret.
        Log.Info($"{Tag} Initializing json:{jsonForLog}");
        objectGameAnalytics = GetAndroidObject("getGameAnalytics");
        if (objectGameAnalytics == null)
        {
            // Construction still succeeds; objectGameAnalytics stays null and initialize is not
            // sent.
            Log.Warning($"{Tag} objectAnalytics is null!");
            return;
        }
        Invoke(objectGameAnalytics, "initialize", json);
        Log.Info($"{Tag} Called initialization");
    }

    public void Call(string method, params object?[] args) => Invoke(objectGameAnalytics, method, args);

    /// <summary>
    /// The leading fallback selects the Invoke overload that returns a value.
    /// </summary>
    public T? Ask<T>(T? fallback, string method, params object?[] args) => Invoke(fallback, objectGameAnalytics, method, args);
}
