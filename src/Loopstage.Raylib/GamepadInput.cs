using Loopstage.Engine.Ui;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loopstage.Raylib;

/// <summary>
/// A gamepad as keys: the D-pad (or the left stick pushed well over) moves the focus as the arrow keys do, A
/// presses as Return does, B goes back as Escape does. Held directions repeat, as a held key does.
/// </summary>
public static class GamepadInput
{
    private const float StickThreshold = 0.6f;
    private const double RepeatDelay = 0.45, RepeatEvery = 0.12;

    private static readonly (GamepadButton Button, string Key)[] Buttons =
    [
        (GamepadButton.LeftFaceUp, "UpArrow"), (GamepadButton.LeftFaceDown, "DownArrow"),
        (GamepadButton.LeftFaceLeft, "LeftArrow"), (GamepadButton.LeftFaceRight, "RightArrow"),
        (GamepadButton.RightFaceDown, "Return"), (GamepadButton.RightFaceRight, "Escape"),
    ];

    private static string? _held;
    private static double _next;

    /// <summary>The key a pad's state stands for this frame, by button first, then the stick.</summary>
    public static string? StickKey(float x, float y) =>
        MathF.Abs(x) < StickThreshold && MathF.Abs(y) < StickThreshold ? null
        : MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? "RightArrow" : "LeftArrow")
        : y > 0 ? "DownArrow" : "UpArrow";

    public static void Poll()
    {
        for (var pad = 0; pad < 4; pad++)
        {
            if (!RL.IsGamepadAvailable(pad)) continue;
            foreach (var (button, key) in Buttons)
                if (RL.IsGamepadButtonPressed(pad, button)) Input.PostKey(key);
            // The stick and a held D-pad direction repeat after a pause.
            string? dir = null;
            for (var i = 0; i < 4 && dir == null; i++) if (RL.IsGamepadButtonDown(pad, Buttons[i].Button)) dir = Buttons[i].Key;
            var fromStick = dir == null;
            dir ??= StickKey(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            var now = RL.GetTime();
            if (dir != _held)
            {
                _held = dir;
                _next = now + RepeatDelay;
                if (dir != null && fromStick) Input.PostKey(dir);
            }
            else if (dir != null && now >= _next)
            {
                _next = now + RepeatEvery;
                Input.PostKey(dir);
            }
            return;
        }
        _held = null;
    }
}
