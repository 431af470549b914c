/*
 * Answers tracking-authorisation requests with a fixed JSON payload instead of asking the
 * platform. RequestTrackingAuthorization stores a handler in NimbrelMono, then queues an action
 * that feeds the payload to it; the handler parses the JSON and turns its text into an enum value
 * through ToStatus. GetTrackingAuthorizationStatus takes the same last step at once, so both
 * report the same status.
 */
using Loopstage.Engine.Logging;
using Nimbrel.Proxy;

namespace Nimbrel;

/// <summary>The tracking-authorisation request. Android has no such prompt, so it always reports authorised.</summary>
public static class AppTrackingTransparency
{
    private const string Tag = "[Nimbrel] [AppTrackingTransparency]";
    private const string AuthorizedPayload = "{\"status\": \"Authorized\"}";

    private static ProxyAppTrackingTransparency? _proxy;

    static AppTrackingTransparency() => NimbrelState.EnsureRegistered();

    public static ProxyAppTrackingTransparency proxy => _proxy ??= new ProxyAppTrackingTransparency();

    public enum AuthorizationStatus { Unknown = 0, NotDetermined = 1, Restricted = 2, Denied = 3, Authorized = 4 }

    /// <summary>
    /// The field name has to match the "status" key in AuthorizedPayload.
    /// </summary>
    public sealed class ATTAuthorizationResult
    {
        public string? status;
    }

    /// <summary>The callback hears <see cref="AuthorizationStatus.Authorized"/> in the next update.</summary>
    public static void RequestTrackingAuthorization(Action<AuthorizationStatus>? callback)
    {
        // Read only for its side effect: the getter creates the proxy on first use.
        _ = proxy;
        NimbrelMono.onATTAuthorizationResult = payload =>
        {
            var r = Utils.Jsoner.FromJson(payload, new ATTAuthorizationResult());
            callback?.Invoke(ToStatus(r.status));
        };
        Log.Info($"{Tag} calling RequestTrackingAuthorization");
        NimbrelMono.CallInMainThread(() =>
        {
            Log.Info($"{Tag} OnATTAuthorizationResult : {AuthorizedPayload}");
            NimbrelMono.onATTAuthorizationResult?.Invoke(AuthorizedPayload);
        });
    }

    public static AuthorizationStatus GetTrackingAuthorizationStatus() => ToStatus("Authorized");

    /// <summary>
    /// Case is ignored, so "Denied" and "DENIED" both give Denied; null and unlisted text give
    /// Unknown.
    /// </summary>
    public static AuthorizationStatus ToStatus(string? status) => status?.ToLowerInvariant() switch
    {
        "notdetermined" => AuthorizationStatus.NotDetermined,
        "restricted" => AuthorizationStatus.Restricted,
        "denied" => AuthorizationStatus.Denied,
        "authorized" => AuthorizationStatus.Authorized,
        _ => AuthorizationStatus.Unknown,
    };

    internal static void ResetState() => _proxy = null;
}
