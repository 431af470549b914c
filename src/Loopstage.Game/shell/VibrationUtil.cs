namespace Loopstage.Game.Shell;

/// <summary>Short haptic buzzes. The device side is not wired yet; the enabled flag already holds.</summary>
public static class VibrationUtil
{
    public static bool isVibrationEnabled = true;

    public static bool IsVibrationEnabled() => isVibrationEnabled;
    public static void SetVibrationEnabled(bool enabled) => isVibrationEnabled = enabled;

    public static void VibrateLight() { }
    public static void VibrateMedium() { }
    public static void VibrateHeavy() { }
}
