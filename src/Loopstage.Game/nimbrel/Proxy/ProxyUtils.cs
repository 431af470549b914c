/*
 * Looks up two independent plug-in objects on construction, one for the rate dialog and one for
 * sharing, and forwards requests to them by method name.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Nimbrel.Proxy;

/// <summary>Calls of the plug-in's rate dialog and sharing objects.</summary>
public sealed class ProxyUtils : Proxy
{
    private const string Tag = "[Nimbrel] [Utils]";

    public NativeObject? objectRateApp { get; }
    public NativeObject? objectSharing { get; }

    public ProxyUtils()
    {
        Log.Info($"{Tag} getting android objects...");
        objectRateApp = GetAndroidObject("getRateApp");
        objectSharing = GetAndroidObject("getSharing");
        Log.Info(string.Format("{0} Collected android objects rateApp:{1} sharing:{2}", Tag, Describe(objectRateApp), Describe(objectSharing)));
    }

    public void ShowRateUs()
    {
        Log.Info("objectRateApp: " + Describe(objectRateApp));
        // The outcome comes back through NimbrelMono.onRateAppResult, which Utils.ShowRateUs
        // assigns before it calls this.
        Invoke(objectRateApp, "show");
    }

    public void ShareText(string text) => Invoke(objectSharing, "shareText", text);

    /// <summary>
    /// The path goes before the text; both are strings, so a swap would still compile.
    /// </summary>
    public void ShareFile(string path, string text) => Invoke(objectSharing, "shareFile", path, text);
}
