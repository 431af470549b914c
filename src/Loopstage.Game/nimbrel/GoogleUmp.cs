/*
 * Runs the consent requests and hands each result to the caller's callback as a ConsentResults. A
 * request stores a continuation in a NimbrelMono slot and then sends the native call through
 * Request. The plug-in's answer is queued by NimbrelMono, whose next update empties the slot and
 * runs the continuation, which parses the payload with Read. If the call cannot be made, Request
 * answers at once, before the public method returns. Both form methods use the slot
 * onConsentFormDismissed, so starting one replaces a continuation still waiting from the other.
 */
using Loopstage.Engine.Logging;
using Nimbrel.Proxy;

namespace Nimbrel;

/// <summary>The consent flow: consent information update, consent form and privacy options form.</summary>
public static class GoogleUmp
{
    public const string logName = "[GoogleUmp]";

    /// <summary>
    /// Stays null until proxyGoogleUmp is first read; ResetState clears it, so the next read builds
    /// a new proxy.
    /// </summary>
    private static ProxyGoogleUmp? _proxy;

    static GoogleUmp() => NimbrelState.EnsureRegistered();

    public static ProxyGoogleUmp proxyGoogleUmp => _proxy ??= new ProxyGoogleUmp();

    /// <summary>
    /// The plug-in receives the lower-cased member name, not the number, so renaming a member
    /// changes what is sent: Eea goes out as "eea".
    /// </summary>
    public enum DebugGeography { Disabled = 0, Eea = 1, Other = 2 }

    public sealed class ConsentResults
    {
        public bool success;
        public int error_code;
        public string? error_message = "";

        public override string ToString() => string.Format("success:{0}, error_code:{1}, error_message:{2}", success, error_code, error_message);
    }

    public static void RequestConsentInfoUpdate(Action<ConsentResults>? callback, DebugGeography debugGeography = DebugGeography.Disabled,
        string testDeviceHashedId = "", bool tagForUnderAgeOfConsent = false)
    {
        Log.Info(string.Format("{0} RequestConsentInfoUpdate setDebugGeography:{1} setTagForUnderAgeOfConsent:{2}, testDeviceHashedId:{3}",
            logName, debugGeography, tagForUnderAgeOfConsent, testDeviceHashedId));
        // Held in a local because Request must later compare this same delegate instance with the
        // slot.
        Action<string> continuation = payload =>
        {
            Log.Info($"{logName} onRequestConsentInfoUpdateResult : {payload}");
            callback?.Invoke(Read(payload));
        };
        // The slot has to be filled before Request runs: on failure Request clears it only if it
        // finds this continuation there, so storing it afterwards would leave a stale one behind.
        NimbrelMono.onRequestConsentInfoUpdateResult = continuation;
        var geography = debugGeography.ToString().ToLowerInvariant();
        Request(callback, continuation, ref NimbrelMono.onRequestConsentInfoUpdateResult,
            () => proxyGoogleUmp.RequestConsentInfoUpdate(geography, testDeviceHashedId ?? "", tagForUnderAgeOfConsent));
    }

    public static void LoadAndShowConsentFormIfRequired(Action<ConsentResults>? callback)
    {
        Log.Info($"{logName} LoadAndShowConsentFormIfRequired");
        Action<string> continuation = payload =>
        {
            Log.Info($"{logName} onConsentFormDismissed : {payload}");
            callback?.Invoke(Read(payload));
        };
        NimbrelMono.onConsentFormDismissed = continuation;
        Request(callback, continuation, ref NimbrelMono.onConsentFormDismissed, () => proxyGoogleUmp.LoadAndShowConsentFormIfRequired());
    }

    public static void ShowPrivacyOptionsForm(Action<ConsentResults>? callback)
    {
        Log.Info($"{logName} ShowPrivacyOptionsForm");
        Action<string> continuation = payload => callback?.Invoke(Read(payload));
        // Same slot as the consent form, since the plug-in reports both through
        // OnConsentFormDismissed.
        NimbrelMono.onConsentFormDismissed = continuation;
        Request(callback, continuation, ref NimbrelMono.onConsentFormDismissed, () => proxyGoogleUmp.ShowPrivacyOptionsForm());
    }

    public static void ResetConsentInformation()
    {
        Log.Info($"{logName} ResetConsentInformation");
        try { proxyGoogleUmp.ResetConsentInformation(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>
    /// An exception counts as "no": it is logged and the caller gets false.
    /// </summary>
    public static bool CanRequestAds()
    {
        try
        {
            var answer = proxyGoogleUmp.CanRequestAds();
            Log.Info(string.Format("{0} CanRequestAds: {1}", logName, answer));
            return answer;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    public static bool IsPrivacyOptionsRequired()
    {
        Log.Info($"{logName} IsPrivacyOptionsRequired");
        try { return proxyGoogleUmp.IsPrivacyOptionsRequired(); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    /// <summary>
    /// Sends a request whose answer fills the slot; a missing consent object or a failing call answers at once,
    /// and the slot is emptied so a late answer cannot call back a second time.
    /// </summary>
    private static void Request(Action<ConsentResults>? callback, Action<string> continuation, ref Action<string>? slot, Action send)
    {
        // Null means the request went out and the answer will come through the slot; any non-null
        // text, even an empty one, means the callback is answered here.
        string? failure = null;
        if (proxyGoogleUmp.objectConsent == null) failure = "";
        else
        {
            try { send(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                // A call made by reflection wraps the real error, so the inner exception's message
                // is reported when there is one.
                failure = (ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex).Message;
            }
        }
        if (failure == null) return;
        // Clears the slot only while it still holds this request's continuation; one stored by a
        // newer request, for instance during send, is kept.
        if (ReferenceEquals(slot, continuation)) slot = null;
        callback?.Invoke(new ConsentResults { success = false, error_code = 0, error_message = failure });
    }

    /// <summary>
    /// Passes a fresh ConsentResults, whose success is false, as the second argument of FromJson.
    /// </summary>
    private static ConsentResults Read(string payload) => Utils.Jsoner.FromJson(payload, new ConsentResults());

    internal static void ResetState() => _proxy = null;
}
