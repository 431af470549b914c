using RL = Raylib_cs.Raylib;

namespace Loopstage.App;

/// <summary>Plays a buzz on the first connected gamepad's motors (raylib's SetGamepadVibration).</summary>
public static class GamepadRumble
{
    public static void Buzz(long milliseconds, int amplitude)
    {
        if (!RL.IsWindowReady() || !RL.IsGamepadAvailable(0)) return;
        var strength = amplitude is < 0 or > 255 ? 0.6f : amplitude / 255f;
        RL.SetGamepadVibration(0, strength, strength, milliseconds / 1000f);
    }
}
