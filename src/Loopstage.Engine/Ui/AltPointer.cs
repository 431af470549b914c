using System.Numerics;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;

namespace Loopstage.Engine.Ui;

/// <summary>The second and third ways to press something: the right button (or a long press) and the middle button (or Ctrl with a click).</summary>
public enum AltClick { Secondary, Tertiary }

/// <summary>Takes right, middle and Ctrl clicks and long presses; the plain click of such a press is not sent.</summary>
public interface IPointerAltClickHandler { void OnPointerAltClick(AltClick kind, PointerEventData e); }

/// <summary>
/// Routes right and middle clicks from the host, and turns a held primary press (without moving) into a
/// secondary click and a Ctrl+click into a tertiary one, for objects that take them.
/// </summary>
public static class AltPointer
{
    public const double LongPressSeconds = 0.5;
    /// <summary>Canvas units a long press may wander before it is a drag.</summary>
    public const float Slop = 24f;

    private static readonly Queue<(AltClick Kind, Vector2 Screen)> Clicks = new();
    private static SceneObject? _held;
    private static Vector2 _heldAt;
    private static double _heldSince;
    private static bool _heldFired;
    private static bool _heldCtrl;

    /// <summary>Posts a right (secondary) or middle (tertiary) click at a window pixel.</summary>
    public static void Post(AltClick kind, Vector2 screen) => Clicks.Enqueue((kind, screen));

    private static SceneObject? HandlerOf(SceneObject? o)
    {
        for (var p = o; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is IPointerAltClickHandler && c.IsActiveAndEnabled) return p;
        return null;
    }

    private static void Send(SceneObject target, AltClick kind, Vector2 canvas, Vector2 screen)
    {
        var e = new PointerEventData { Position = canvas, ScreenPosition = screen, PressTarget = target };
        foreach (var c in target.Components.ToArray())
            if (c is IPointerAltClickHandler h && c.IsActiveAndEnabled) ObjectRegistry.Safe(() => h.OnPointerAltClick(kind, e));
    }

    internal static void Down(UiSystem ui, Vector2 screen)
    {
        var p = Canvas.ScreenToCanvas(screen);
        _held = HandlerOf(ui.HitTest(p));
        _heldAt = p;
        _heldSince = GameClock.UnscaledTime;
        _heldFired = false;
        _heldCtrl = (Input.HeldMods & KeyMods.Ctrl) != 0;
    }

    internal static void Move(Vector2 screen)
    {
        if (_held != null && !_heldFired && Vector2.Distance(Canvas.ScreenToCanvas(screen), _heldAt) > Slop) _held = null;
    }

    /// <summary>Before the release goes out: true when the press was taken as an alternative click.</summary>
    internal static bool Up(UiSystem ui, Vector2 screen)
    {
        var held = _held;
        _held = null;
        if (held == null || held.IsDestroyed) return false;
        if (_heldFired) return true;
        if (!_heldCtrl) return false;
        var p = Canvas.ScreenToCanvas(screen);
        if (HandlerOf(ui.HitTest(p)) != held) return false;
        Send(held, AltClick.Tertiary, p, screen);
        return true;
    }

    internal static void Deliver(UiSystem ui)
    {
        while (Clicks.Count > 0)
        {
            var (kind, screen) = Clicks.Dequeue();
            var p = Canvas.ScreenToCanvas(screen);
            var target = HandlerOf(ui.HitTest(p));
            if (target != null) Send(target, kind, p, screen);
        }
        if (_held != null && !_heldFired && Input.PointerHeld && GameClock.UnscaledTime - _heldSince >= LongPressSeconds)
        {
            _heldFired = true;
            if (!_held.IsDestroyed && _held.ActiveInHierarchy) Send(_held, AltClick.Secondary, _heldAt, Input.PointerPosition);
        }
    }

    internal static void Reset()
    {
        Clicks.Clear();
        _held = null;
        _heldFired = false;
    }
}
