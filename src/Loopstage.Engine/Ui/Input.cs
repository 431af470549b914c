using System.Numerics;

namespace Loopstage.Engine.Ui;

public enum PointerAction { Down, Move, Up, Scroll }

/// <summary>Pointer and key input. Hosts and scripts post events; the frame delivers them.</summary>
public static class Input
{
    private static readonly Queue<(PointerAction Action, Vector2 Screen, Vector2 Wheel)> Pointer = new();
    private static readonly Queue<string> Keys = new();
    private static readonly HashSet<string> DownThisFrame = new(StringComparer.OrdinalIgnoreCase);

    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerHeld { get; private set; }

    /// <summary>Posts a pointer event in window pixels (y down).</summary>
    public static void PostPointer(PointerAction action, Vector2 screen) => Pointer.Enqueue((action, screen, Vector2.Zero));

    /// <summary>Posts wheel notches at a point in window pixels (y down); positive y scrolls up.</summary>
    public static void PostScroll(Vector2 screen, Vector2 notches) => Pointer.Enqueue((PointerAction.Scroll, screen, notches));

    /// <summary>Posts a pointer event in canvas reference units (y up).</summary>
    public static void PostPointerCanvas(PointerAction action, Vector2 canvas) => PostPointer(action, Canvas.CanvasToScreen(canvas));

    /// <summary>Posts a key press by name ("Escape", "Space", "A").</summary>
    public static void PostKey(string name) => Keys.Enqueue(name);

    public static bool GetKeyDown(string name) => DownThisFrame.Contains(name);

    internal static void Deliver(UiSystem ui)
    {
        DownThisFrame.Clear();
        while (Keys.Count > 0) DownThisFrame.Add(Keys.Dequeue());
        while (Pointer.Count > 0)
        {
            var (action, screen, wheel) = Pointer.Dequeue();
            PointerPosition = screen;
            switch (action)
            {
                case PointerAction.Down:
                    PointerHeld = true;
                    ui.PointerDown(screen);
                    break;
                case PointerAction.Move:
                    ui.PointerMove(screen, PointerHeld);
                    break;
                case PointerAction.Scroll:
                    ui.Scroll(screen, wheel);
                    break;
                case PointerAction.Up:
                    if (!PointerHeld) break;
                    PointerHeld = false;
                    ui.PointerUp(screen);
                    break;
            }
        }
    }

    internal static void Reset()
    {
        Pointer.Clear();
        Keys.Clear();
        DownThisFrame.Clear();
        PointerHeld = false;
    }
}
