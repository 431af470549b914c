using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Nimbrel.Proxy;

/// <summary>Calls of the plug-in's consent object. The consent requests let failures through to the caller.</summary>
public sealed class ProxyGoogleUmp : Proxy
{
    private const string Tag = "[Nimbrel] [GoogleUmp]";

    public NativeObject? objectConsent { get; }

    public ProxyGoogleUmp()
    {
        Log.Info($"{Tag} getting android objects...");
        objectConsent = GetAndroidObject("getConsentManager");
        Log.Info(string.Format("{0} Collected android objects consent:{1}", Tag, Describe(objectConsent)));
    }

    /// <summary>Throws when the plug-in fails, so the caller can answer with the failure.</summary>
    public void RequestConsentInfoUpdate(string debugGeography, string testDeviceHashedId, bool tagForUnderAgeOfConsent) =>
        objectConsent?.Call("requestConsentInfoUpdate", debugGeography, testDeviceHashedId, tagForUnderAgeOfConsent);

    /// <summary>Throws when the plug-in fails.</summary>
    public void LoadAndShowConsentFormIfRequired() => objectConsent?.Call("loadAndShowConsentFormIfRequired");

    /// <summary>Throws when the plug-in fails.</summary>
    public void ShowPrivacyOptionsForm() => objectConsent?.Call("showPrivacyOptionsForm");

    /// <summary>Throws when the plug-in fails.</summary>
    public void ResetConsentInformation() => objectConsent?.Call("resetConsentInformation");

    /// <summary>Throws when the plug-in fails.</summary>
    public bool CanRequestAds() => objectConsent != null && objectConsent.Call<bool>("canRequestAds");

    /// <summary>Throws when the plug-in fails.</summary>
    public bool IsPrivacyOptionsRequired() => objectConsent != null && objectConsent.Call<bool>("isPrivacyOptionsRequired");
}
