/*
 * Each poll folds the held buttons of one pad into a bit set, adds the left stick's raw axes, and
 * passes that state to the engine with raylib's clock.
 */
using Loopstage.Engine.Ui;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loopstage.Raylib;

/// <summary>Reads the first connected gamepad through raylib into the keys <see cref="Gamepad"/> makes of it.</summary>
public static class GamepadInput
{
    /// <summary>
    /// A button missing from this table is never read.
    /// </summary>
    private static readonly (GamepadButton Button, PadButtons Pad)[] Buttons =
    [
        (GamepadButton.LeftFaceUp, PadButtons.Up), (GamepadButton.LeftFaceDown, PadButtons.Down),
        (GamepadButton.LeftFaceLeft, PadButtons.Left), (GamepadButton.LeftFaceRight, PadButtons.Right),
        (GamepadButton.RightFaceDown, PadButtons.A), (GamepadButton.RightFaceRight, PadButtons.B),
    ];

    public static void Poll() => Gamepad.Poll(Read(), RL.GetTime());

    private static PadState? Read()
    {
        // The lowest available slot wins: with pads in 1 and 2, only 1 is read.
        for (var pad = 0; pad < 4; pad++)
        {
            if (!RL.IsGamepadAvailable(pad)) continue;
            var held = PadButtons.None;
            foreach (var (button, bit) in Buttons)
                if (RL.IsGamepadButtonDown(pad, button)) held |= bit;
            return new PadState(held, RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        }
        // Null means no pad, unlike a state with nothing held.
        return null;
    }
}
