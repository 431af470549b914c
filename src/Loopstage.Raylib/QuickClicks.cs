using System.Numerics;
using System.Runtime.InteropServices;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Ui;

namespace Loopstage.Raylib;

/// <summary>
/// Turns the window's per-frame button state into pointer events without losing a click. Raylib keeps only the
/// state at the end of a frame's event poll, so a press released before that poll ends (a quick touchpad tap)
/// shows as neither pressed nor released; the presses and releases counted by <see cref="RawButtonCounter"/>
/// bring it back as a press and a release in the same frame.
/// </summary>
public sealed class PointerPump
{
    private bool _down;
    // A click made up from the counts may still reach raylib's state a frame later; that copy is dropped.
    private int _echoFrames;

    public bool Down => _down;

    /// <param name="pressed">raylib saw the button go down this frame</param>
    /// <param name="released">raylib saw it go up this frame</param>
    /// <param name="held">raylib's state: the button is down now</param>
    /// <param name="rawPresses">presses counted outside raylib since the last frame</param>
    /// <param name="rawReleases">releases counted likewise</param>
    public void Frame(bool pressed, bool released, bool held, int rawPresses, int rawReleases, Action<PointerAction> post)
    {
        if (_echoFrames > 0)
        {
            _echoFrames--;
            if (pressed && !released && !_down) return;
        }
        if (pressed && !_down)
        {
            post(PointerAction.Down);
            _down = true;
        }
        if (_down && (released || !held))
        {
            post(PointerAction.Up);
            _down = false;
            return;
        }
        if (!pressed && !_down && !held && rawPresses > 0 && rawReleases > 0)
        {
            post(PointerAction.Down);
            post(PointerAction.Up);
            _echoFrames = 2;
        }
    }
}

/// <summary>
/// Counts left-button presses and releases as the X server sees them (XInput 2 raw events), so a click shorter
/// than a frame is not lost. Anything missing (another display system, no XInput 2) leaves it counting nothing.
/// </summary>
public sealed class RawButtonCounter : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XIAllDevices = 0, XIRawButtonPress = 15, XIRawButtonRelease = 16;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, IntPtr masks, int count);

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);

    private RawButtonCounter(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A counter on the X display the window is on, or null where there is none.</summary>
    public static RawButtonCounter? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            // Raw events reach the root window from 2.1 on.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // XIEventMask { int deviceid; int mask_len; unsigned char* mask; }, the mask with bits 15 and 16.
            var mask = Marshal.AllocHGlobal(4);
            var head = Marshal.AllocHGlobal(16);
            try
            {
                Marshal.Copy(new byte[] { 0, 1 << (XIRawButtonPress - 8), 1 << (XIRawButtonRelease - 16), 0 }, 0, mask, 4);
                // Every device: a press may be counted twice (a device and its master), and only "any at all" matters.
                Marshal.WriteInt32(head, 0, XIAllDevices);
                Marshal.WriteInt32(head, 4, 4);
                Marshal.WriteIntPtr(head, 8, mask);
                XISelectEvents(display, XDefaultRootWindow(display), head, 1);
                XFlush(display);
            }
            finally
            {
                Marshal.FreeHGlobal(head);
                Marshal.FreeHGlobal(mask);
            }
            Log.Info($"Quick clicks: counting the X server's button presses (XInput {major}.{minor}).");
            return new RawButtonCounter(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("Quick clicks: no XInput 2 here (" + ex.GetType().Name + ").");
            return null;
        }
    }

    /// <summary>Left-button presses and releases since the last call.</summary>
    public (int Presses, int Releases) Take()
    {
        int presses = 0, releases = 0;
        if (_display == IntPtr.Zero) return (0, 0);
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                var type = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                // XIRawEvent: detail (the button) at 56.
                if (data == IntPtr.Zero || Marshal.ReadInt32(data, 56) != 1) continue;
                if (type == XIRawButtonPress) presses++;
                else if (type == XIRawButtonRelease) releases++;
            }
            finally { XFreeEventData(_display, _event); }
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }
}
