namespace Loopstage.App;

/// <summary>
/// Runs the services SDK's start-of-process initialiser, after the desktop plug-in is installed and before
/// the first scene loads (the phone engine calls it on its own at that point).
/// </summary>
public static class ServicesStartup
{
    public static void Initialize()
    {
        Nimbrel.Proxy.NimbrelMono.OnRuntimeInitialize();
    }
}
