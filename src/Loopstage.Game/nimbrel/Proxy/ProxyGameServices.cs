/*
 * Looks up the plug-in's games object once, in the constructor, and sends each request to it by
 * method name. The requests return nothing to their caller.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Nimbrel.Proxy;

/// <summary>Calls of the plug-in's game services object.</summary>
public sealed class ProxyGameServices : Proxy
{
    private const string Tag = "[Nimbrel] [PlayServices]";

    public NativeObject? objectPlayServices { get; }

    public ProxyGameServices()
    {
        Log.Info($"{Tag} getting android object...");
        objectPlayServices = GetAndroidObject("getPlayServices");
        Log.Info(string.Format("{0} android object is {1}", Tag, Describe(objectPlayServices)));
    }

    /// <summary>
    /// The quoted names are resolved at run time, so the compiler does not notice a mismatch with
    /// the plug-in.
    /// </summary>
    public void Initialize() => Invoke(objectPlayServices, "initialize");
    public void SignIn() => Invoke(objectPlayServices, "signIn");
    public void GetPlayerInfo() => Invoke(objectPlayServices, "getPlayerInfo");
    public void GetServerSideParams() => Invoke(objectPlayServices, "getServerSideParams");
    public void Load(string fileName) => Invoke(objectPlayServices, "load", fileName);
    /// <summary>
    /// Arguments are passed by position, so their order is part of the contract.
    /// </summary>
    public void Save(string fileName, string data, string description) => Invoke(objectPlayServices, "save", fileName, data, description);
}
