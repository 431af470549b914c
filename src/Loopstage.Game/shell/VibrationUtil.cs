using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Loopstage.Game.Shell;

/// <summary>
/// Short haptic buzzes through the platform's vibrator service, reached over the native bridge. Nothing a
/// buzz does (a missing service, a failing query or call) ever reaches the tap or drag that asked for it.
/// </summary>
public static class VibrationUtil
{
    /// <summary>The native class that hands out the system's vibrator service and the platform's API level.</summary>
    public const string SystemClassName = "android.content.Context";

    public const long LightMs = 30, MediumMs = 60, HeavyMs = 100;

    public static bool isVibrationEnabled = true;
    private static int _queryFailureLogged;
    [ThreadStatic] private static bool _lastQueryFailed;

    static VibrationUtil() => Engine.GameEngine.OnReset(() => { isVibrationEnabled = true; _queryFailureLogged = 0; });

    public static bool IsVibrationEnabled() => isVibrationEnabled;

    public static void SetVibrationEnabled(bool enabled)
    {
        isVibrationEnabled = enabled;
        Log.Info("Vibration is now " + (enabled ? "enabled" : "disabled") + ".");
    }

    public static void VibrateLight() => Buzz(LightMs);
    public static void VibrateMedium() => Buzz(MediumMs);
    public static void VibrateHeavy() => Buzz(HeavyMs);

    private static void Buzz(long ms)
    {
        if (!isVibrationEnabled) return;
        if (DeviceSupportsVibration()) CallAndroidVibration(ms);
        // A query that failed has said so once already; a device without a vibrator says so each time.
        else if (!_lastQueryFailed) Log.Warning("Device does not support vibration.");
    }

    /// <summary>
    /// True when a vibrator service exists and has a vibrator. A failing query answers false and is logged
    /// once: a buzz is never worth an exception in the caller's gesture.
    /// </summary>
    public static bool DeviceSupportsVibration()
    {
        _lastQueryFailed = false;
        if (!NativeBridge.Has(SystemClassName))
        {
            // A platform without the service at all: nothing to buzz, said once.
            _lastQueryFailed = true;
            if (Interlocked.Exchange(ref _queryFailureLogged, 1) == 0) Log.Info("No vibrator service on this platform; buzzes are skipped.");
            return false;
        }
        try
        {
            var vibrator = VibratorService();
            return vibrator != null && vibrator.Call<bool>("hasVibrator");
        }
        catch (Exception ex)
        {
            _lastQueryFailed = true;
            if (Interlocked.Exchange(ref _queryFailureLogged, 1) == 0)
                Log.Error("Vibrator query failed; buzzes are skipped: " + ex.Message);
            return false;
        }
    }

    public static bool AndroidVersionIsOreoOrHigher()
    {
        try { return NativeBridge.Create(SystemClassName).Call<int>("getStaticInt", "android.os.Build$VERSION", "SDK_INT") > 25; }
        catch (Exception ex)
        {
            Log.Warning("Could not read the platform version: " + ex.Message);
            return false;
        }
    }

    private static NativeObject? VibratorService() =>
        NativeBridge.Create(SystemClassName).Call<NativeObject>("getSystemService", "vibrator");

    public static void CallAndroidVibration(long duration)
    {
        Log.Info(string.Format("Attempting to vibrate for {0}ms.", duration));
        try
        {
            var vibrator = VibratorService();
            if (vibrator == null)
            {
                Log.Warning("Vibrator service is not available.");
                return;
            }
            Log.Info("Vibrator service found.");
            if (AndroidVersionIsOreoOrHigher())
            {
                var system = NativeBridge.Create(SystemClassName);
                var amplitude = system.Call<int>("getStaticInt", "android.os.VibrationEffect", "DEFAULT_AMPLITUDE");
                var effect = system.Call<NativeObject>("createOneShot", duration, amplitude);
                vibrator.Call("vibrate", effect);
                Log.Info("Vibration using VibrationEffect.");
            }
            else
            {
                vibrator.Call("vibrate", duration);
                Log.Info("Vibration using default vibrate method.");
            }
        }
        catch (Exception ex)
        {
            Log.Error("Failed to call Android vibration: " + ex.Message);
        }
    }
}
