using System.Numerics;

namespace Loopstage.Engine.Ui;

public enum PointerAction { Down, Move, Up, Scroll }

/// <summary>Modifier keys held with a key press or a click.</summary>
[Flags]
public enum KeyMods { None = 0, Shift = 1, Ctrl = 2 }

/// <summary>Pointer and key input. Hosts and scripts post events; the frame delivers them.</summary>
public static class Input
{
    private static readonly Queue<(PointerAction Action, Vector2 Screen, Vector2 Wheel)> Pointer = new();
    private static readonly Queue<(string Name, KeyMods Mods)> Keys = new();
    private static readonly Dictionary<string, KeyMods> DownThisFrame = new(StringComparer.OrdinalIgnoreCase);

    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerHeld { get; private set; }

    /// <summary>A press came in this frame (also when its release came in the same frame: a quick tap).</summary>
    public static bool PointerPressedThisFrame { get; private set; }
    /// <summary>A release came in this frame.</summary>
    public static bool PointerReleasedThisFrame { get; private set; }
    /// <summary>Where the last press came down, in window pixels (y down).</summary>
    public static Vector2 PointerPressPosition { get; private set; }

    /// <summary>Posts a pointer event in window pixels (y down).</summary>
    public static void PostPointer(PointerAction action, Vector2 screen) => Pointer.Enqueue((action, screen, Vector2.Zero));

    /// <summary>Posts wheel notches at a point in window pixels (y down); positive y scrolls up.</summary>
    public static void PostScroll(Vector2 screen, Vector2 notches) => Pointer.Enqueue((PointerAction.Scroll, screen, notches));

    /// <summary>Posts a pointer event in canvas reference units (y up).</summary>
    public static void PostPointerCanvas(PointerAction action, Vector2 canvas) => PostPointer(action, Canvas.CanvasToScreen(canvas));

    /// <summary>Posts a key press by name ("Escape", "Space", "A").</summary>
    public static void PostKey(string name) => Keys.Enqueue((name, KeyMods.None));

    /// <summary>Posts a key press with the modifiers held with it ("Shift+Alpha1").</summary>
    public static void PostKey(string name, KeyMods mods) => Keys.Enqueue((name, mods));

    public static bool GetKeyDown(string name) => DownThisFrame.ContainsKey(name);

    /// <summary>The modifiers held with this frame's press of the key (none when it was not pressed).</summary>
    public static KeyMods KeyModsOf(string name) => DownThisFrame.GetValueOrDefault(name);

    /// <summary>Modifiers held now; the window host sets them every frame (Ctrl+click).</summary>
    public static KeyMods HeldMods { get; set; }

    internal static void Deliver(UiSystem ui)
    {
        DownThisFrame.Clear();
        PointerPressedThisFrame = PointerReleasedThisFrame = false;
        while (Keys.Count > 0)
        {
            var (name, mods) = Keys.Dequeue();
            DownThisFrame[name] = DownThisFrame.GetValueOrDefault(name) | mods;
        }
        while (Pointer.Count > 0)
        {
            var (action, screen, wheel) = Pointer.Dequeue();
            PointerPosition = screen;
            switch (action)
            {
                case PointerAction.Down:
                    PointerHeld = true;
                    PointerPressedThisFrame = true;
                    PointerPressPosition = screen;
                    ui.PointerDown(screen);
                    AltPointer.Down(ui, screen);
                    break;
                case PointerAction.Move:
                    ui.PointerMove(screen, PointerHeld);
                    AltPointer.Move(screen);
                    break;
                case PointerAction.Scroll:
                    ui.Scroll(screen, wheel);
                    break;
                case PointerAction.Up:
                    if (!PointerHeld) break;
                    PointerHeld = false;
                    PointerReleasedThisFrame = true;
                    if (AltPointer.Up(ui, screen)) ui.CancelClick();
                    ui.PointerUp(screen);
                    break;
            }
        }
        AltPointer.Deliver(ui);
    }

    internal static void Reset()
    {
        Pointer.Clear();
        Keys.Clear();
        DownThisFrame.Clear();
        PointerHeld = false;
        PointerPressedThisFrame = PointerReleasedThisFrame = false;
        HeldMods = KeyMods.None;
        AltPointer.Reset();
    }
}
