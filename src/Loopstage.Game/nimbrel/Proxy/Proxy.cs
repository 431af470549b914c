using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Nimbrel.Proxy;

/// <summary>
/// Base of the services' proxies: owns the plug-in's entry object, shared by all of them, and calls methods
/// of native objects by name. A missing native object turns every call into a no-op.
/// </summary>
public abstract class Proxy
{
    public const string Version = "3.7.0";
    public const string logName = "[Nimbrel]";

    private static readonly object EntryGate = new();
    protected static NativeObject? objectNimbrel;

    static Proxy() => NimbrelState.EnsureRegistered();

    /// <summary>Creates the entry object on first use, then asks it for a service object; null on any failure.</summary>
    public static NativeObject? GetAndroidObject(string methodName)
    {
        if (!NimbrelSettings.HasNativePlugin)
        {
            Log.Info($"{logName} No native plug-in on this platform; {methodName} gives nothing.");
            return null;
        }
        lock (EntryGate)
        {
            try
            {
                if (objectNimbrel == null)
                {
                    Log.Info($"{logName} Initializing Nimbrel Version {Version}");
                    objectNimbrel = NativeBridge.Create(NimbrelSettings.EntryClassName);
                    Log.Info($"{logName} Initialized Nimbrel.");
                }
                return objectNimbrel.Call<NativeObject>(methodName);
            }
            catch (Exception ex)
            {
                Log.Warning(string.Format("{0} Error! Can't find field name {1}->{2}", logName, objectNimbrel?.ToString() ?? "", methodName));
                Log.Exception(ex);
                return null;
            }
        }
    }

    /// <summary>Calls a method without a result; skipped when the object is missing, failures are logged.</summary>
    protected static void Invoke(NativeObject? target, string method, params object?[] args)
    {
        if (target == null) return;
        try { target.Call(method, args); }
        catch (Exception ex) { LogCallFailure(method, ex); }
    }

    /// <summary>Calls a method with a result; the fallback when the object is missing or the call fails.</summary>
    protected static T? Invoke<T>(T? fallback, NativeObject? target, string method, params object?[] args)
    {
        if (target == null) return fallback;
        try { return target.Call<T>(method, args); }
        catch (Exception ex)
        {
            LogCallFailure(method, ex);
            return fallback;
        }
    }

    private static void LogCallFailure(string method, Exception ex)
    {
        Log.Warning($"{logName} Native call {method} failed.");
        Log.Exception(ex);
    }

    /// <summary>How a native object appears in log lines.</summary>
    protected static string Describe(object? o) => o?.ToString() ?? "null";

    internal static void ResetShared()
    {
        lock (EntryGate) objectNimbrel = null;
    }
}
