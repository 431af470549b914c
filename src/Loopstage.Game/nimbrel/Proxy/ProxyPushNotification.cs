/*
 * Fetches the plug-in's messaging object once, on construction, and asks it for the push token.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Nimbrel.Proxy;

/// <summary>Calls of the plug-in's push messaging object.</summary>
public sealed class ProxyPushNotification : Proxy
{
    private const string Tag = "[Nimbrel] [PushNotification]";

    public NativeObject? objectFirebaseMessaging { get; }

    public ProxyPushNotification()
    {
        Log.Info($"{Tag} getting android object...");
        objectFirebaseMessaging = GetAndroidObject("getFirebaseMessaging");
        Log.Info(string.Format("{0} android object is {1}", Tag, Describe(objectFirebaseMessaging)));
    }

    public void GetToken()
    {
        Log.Info($"{Tag} calling GetFirebaseToken");
        // Returns nothing: the token arrives through NimbrelMono.onFcmTokenReceived, which
        // PushNotification.GetToken sets before it calls this.
        Invoke(objectFirebaseMessaging, "getToken");
    }
}
