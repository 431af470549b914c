using Loopstage.Engine;
using Nimbrel.Proxy;

namespace Nimbrel;

/// <summary>
/// The SDK's state is static and lives for the process; the engine's reset (one per test run of a scene) clears
/// all of it in one place. Every static class of the SDK touches this on first use so the hook is in place.
/// </summary>
internal static class NimbrelState
{
    static NimbrelState() => GameEngine.OnReset(ResetAll);

    internal static void EnsureRegistered() { }

    private static void ResetAll()
    {
        NimbrelSettings.Reset();
        Proxy.Proxy.ResetShared();
        NimbrelMono.ResetState();
        Ad.ResetState();
        GeneralAnalytics.ResetState();
        GameAnalytics.ResetState();
        GoogleUmp.ResetState();
        PushNotification.ResetState();
        GameServices.ResetState();
        AppTrackingTransparency.ResetState();
        Utils.ResetState();
    }
}
