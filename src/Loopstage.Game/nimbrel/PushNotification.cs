/*
 * Connects the plug-in's push events to game callbacks. Each setter stores a handler in
 * NimbrelMono that parses the JSON payload and catches whatever the callback throws. The proxy is
 * created on first use and dropped by ResetState.
 */
using Loopstage.Engine.Logging;
using Nimbrel.Proxy;

namespace Nimbrel;

/// <summary>The push messaging token and incoming push messages.</summary>
public static class PushNotification
{
    public const string logName = "[PushNotification]";

    private static ProxyPushNotification? _proxy;

    /// <summary>
    /// Runs before the first method or property is used, so registration precedes the proxy and the
    /// handlers.
    /// </summary>
    static PushNotification() => NimbrelState.EnsureRegistered();

    public static ProxyPushNotification proxyPushNotification => _proxy ??= new ProxyPushNotification();

    public sealed class Token
    {
        public string? success = "";
        public string? token = "";
    }

    public sealed class Message
    {
        public string? title = "";
        public string? body = "";

        public override string ToString() => "title:" + title + " body:" + body;
    }

    /// <summary>Asks for the token; the callback hears every token the plug-in reports from now on.</summary>
    public static void GetToken(Action<string?>? callback)
    {
        // Assigned before the request below, so an immediate answer finds its handler. A later
        // call replaces the earlier callback.
        NimbrelMono.onFcmTokenReceived = payload =>
        {
            try
            {
                // An unreadable payload gives the new Token passed as default, so the callback
                // still runs.
                var t = Utils.Jsoner.FromJson(payload, new Token());
                // A 12-character token is logged as its first 8 characters and "…(12 characters)";
                // one of 8 or fewer becomes asterisks.
                Log.Info($"{logName} FcmNewToken: {Masked(t.token)}");
                callback?.Invoke(t.token);
            }
            catch (Exception ex) { Log.Exception(ex); }
        };
        proxyPushNotification.GetToken();
    }

    /// <summary>A token as it may appear in a log: its first 8 characters, the rest hidden.</summary>
    public static string Masked(string? token) =>
        string.IsNullOrEmpty(token) ? "(none)" : token.Length <= 8 ? new string('*', token.Length) : token[..8] + "…(" + token.Length + " characters)";

    public static void SetMessageReceivedCallback(Action<Message>? callback)
    {
        NimbrelMono.onFcmMessageReceived = payload =>
        {
            try
            {
                Log.Info($"{logName} FcmMessageReceived: {payload}");
                callback?.Invoke(Utils.Jsoner.FromJson(payload, new Message()));
            }
            catch (Exception ex) { Log.Exception(ex); }
        };
    }

    internal static void ResetState() => _proxy = null;
}
