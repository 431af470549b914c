/*
 * Wraps Play Games calls whose answers come back through handler slots in NimbrelMono. Each method
 * puts its handler in the slot first and then calls the proxy, so a quick answer still finds it. A
 * slot holds one handler, so a newer request of the same kind replaces the older one. Initialize
 * has to run before SignIn, because its handler is what records the sign-in state that Load and
 * Save check.
 */
using Loopstage.Engine.Logging;
using Nimbrel.Proxy;

namespace Nimbrel;

/// <summary>Play Games sign-in, player information, server-side authentication and cloud save files.</summary>
public static class GameServices
{
    private const string Tag = "[Nimbrel] [GameServices]";
    public const string SaveDescription = "Automated saved data";

    private static ProxyGameServices? _proxy;

    static GameServices() => NimbrelState.EnsureRegistered();

    /// <summary>
    /// Created on first use, and again on the first use after ResetState.
    /// </summary>
    public static ProxyGameServices proxyGameServices => _proxy ??= new ProxyGameServices();

    /// <summary>
    /// Follows the latest sign-in answer, so a later failed one turns it back to false.
    /// </summary>
    public static bool IsSignedIn { get; private set; }

    public sealed class PlayerInfo
    {
        public bool success;
        public string? playerId = "";
        public string? displayName = "";
    }

    public sealed class ServerSideParams
    {
        public bool success;
        public string? androidAuthCode = "";
        public string? iosPublicKeyUrl = "";
        public string? iosSignature = "";
        public string? iosSalt = "";
        public long iosTimestamp;
    }

    /// <summary>Starts game services; the callback hears every sign-in answer from now on.</summary>
    public static void Initialize(Action<bool>? onSignInCallback)
    {
        Log.Info($"{Tag} Initialize game services!");
        NimbrelMono.onGameServiceSignInResult = signedIn =>
        {
            IsSignedIn = signedIn;
            onSignInCallback?.Invoke(signedIn);
        };
        proxyGameServices.Initialize();
    }

    /// <summary>
    /// Takes no callback: the answer goes to the handler that Initialize installed.
    /// </summary>
    public static void SignIn()
    {
        Log.Info($"{Tag} Signing in play services!");
        proxyGameServices.SignIn();
    }

    public static void GetPlayerInfo(Action<PlayerInfo>? callback)
    {
        Log.Info(string.Format("{0} GetPlayerInfo {1}", Tag, callback));
        // Installed anew for each request, because the handler captures that request's callback.
        NimbrelMono.onGameServicePlayerInfoResult = payload =>
        {
            Log.Info($"{Tag} GetPlayerInfo result: {payload}");
            callback?.Invoke(Utils.Jsoner.FromJson(payload, new PlayerInfo()));
        };
        proxyGameServices.GetPlayerInfo();
    }

    public static void GetServerSideParams(Action<ServerSideParams>? callback)
    {
        Log.Info(string.Format("{0} GetServerSideParams {1}", Tag, callback));
        NimbrelMono.onGameServiceServerSideResult = payload =>
        {
            Log.Info($"{Tag} GetServerSideParams result: {payload}");
            callback?.Invoke(Utils.Jsoner.FromJson(payload, new ServerSideParams()));
        };
        proxyGameServices.GetServerSideParams();
    }

    /// <summary>Loads a cloud save; "" at once while not signed in.</summary>
    public static void Load(string fileName, Action<string>? onCompleted)
    {
        Log.Info($"{Tag} Loading from play services...");
        NimbrelMono.onGameServiceLoadData = payload =>
        {
            Log.Info($"{Tag} Data loaded from play services. json: {payload}");
            onCompleted?.Invoke(payload);
        };
        if (IsSignedIn) proxyGameServices.Load(fileName);
        else
        {
            // No request was sent, so the handler is removed and a stray answer cannot run the
            // callback a second time. This happens before the callback runs, so a new Load started
            // inside it keeps its own handler.
            NimbrelMono.onGameServiceLoadData = null;
            onCompleted?.Invoke("");
        }
    }

    /// <summary>Saves a cloud file; false at once while not signed in. The plug-in always gets the same description.</summary>
    public static void Save(string fileName, string data, string description, Action<bool>? callback)
    {
        _ = description;
        Log.Info(string.Format("{0} Save data to play services. signedIn = {1}", Tag, IsSignedIn));
        NimbrelMono.onGameServiceSaveResult = ok =>
        {
            Log.Info(string.Format("{0} Save data to play services result = {1}", Tag, ok));
            callback?.Invoke(ok);
        };
        if (IsSignedIn) proxyGameServices.Save(fileName, data, SaveDescription);
        else
        {
            // Cleared before the callback for the same reason as in Load: a Save started from the
            // callback must not lose its handler.
            NimbrelMono.onGameServiceSaveResult = null;
            callback?.Invoke(false);
        }
    }

    /// <summary>
    /// Until a new sign-in answer arrives, Load and Save again answer at once without reaching the
    /// proxy.
    /// </summary>
    internal static void ResetState()
    {
        _proxy = null;
        IsSignedIn = false;
    }
}
