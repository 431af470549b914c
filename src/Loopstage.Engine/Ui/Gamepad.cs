namespace Loopstage.Engine.Ui;

/// <summary>The buttons of a pad that the game listens to.</summary>
[Flags]
public enum PadButtons { None = 0, Up = 1, Down = 2, Left = 4, Right = 8, A = 16, B = 32 }

/// <summary>What a pad holds this frame: its buttons down and its left stick (-1 to 1, y down).</summary>
public readonly record struct PadState(PadButtons Held, float StickX = 0, float StickY = 0);

/// <summary>
/// A gamepad as keys: the D-pad (or the left stick pushed well over) moves the focus as the arrow keys do, A
/// presses as Return does, B goes back as Escape does. Held directions repeat, as a held key does. The host
/// reads its device into a <see cref="PadState"/> each frame; a headless run may be handed one instead.
/// </summary>
public static class Gamepad
{
    private const float StickThreshold = 0.6f;
    public const double RepeatDelay = 0.45, RepeatEvery = 0.12;

    private static readonly (PadButtons Button, string Key)[] Buttons =
    [
        (PadButtons.Up, "UpArrow"), (PadButtons.Down, "DownArrow"), (PadButtons.Left, "LeftArrow"), (PadButtons.Right, "RightArrow"),
        (PadButtons.A, "Return"), (PadButtons.B, "Escape"),
    ];

    private static PadButtons _was;
    private static string? _held;
    private static double _next;

    static Gamepad() => GameEngine.OnReset(() => { _was = PadButtons.None; _held = null; _next = 0; Injected = null; });

    /// <summary>A pad for a headless run (a test's), read each frame; null: none is connected.</summary>
    public static Func<PadState?>? Injected { get; set; }

    /// <summary>The direction key the stick stands for, or null inside its dead zone.</summary>
    public static string? StickKey(float x, float y) =>
        MathF.Abs(x) < StickThreshold && MathF.Abs(y) < StickThreshold ? null
        : MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? "RightArrow" : "LeftArrow")
        : y > 0 ? "DownArrow" : "UpArrow";

    /// <summary>Posts the keys the pad's state stands for this frame; <paramref name="now"/> is the host's clock in seconds.</summary>
    public static void Poll(PadState? pad, double now)
    {
        if (pad is not { } state) { _was = PadButtons.None; _held = null; return; }
        foreach (var (button, key) in Buttons)
            if ((state.Held & button) != 0 && (_was & button) == 0) Input.PostKey(key);
        _was = state.Held;
        // The stick and a held D-pad direction repeat after a pause.
        string? dir = null;
        for (var i = 0; i < 4 && dir == null; i++) if ((state.Held & Buttons[i].Button) != 0) dir = Buttons[i].Key;
        var fromStick = dir == null;
        dir ??= StickKey(state.StickX, state.StickY);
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
    }
}
