using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Loopstage.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Loopstage.Raylib;

/// <summary>
/// A window opening on a thread of its own while the caller gets on with the rest of the start-up: raylib's
/// set-up, the X connection and the GL driver's loading take most of a start, and need nothing else. The GL
/// context is then handed to the thread that draws. That hand-over is done where it is known to hold (X11
/// through GLX); anywhere else the window simply opens in <see cref="Finish"/>, on the caller's thread.
/// </summary>
internal sealed class WindowOpening : IDisposable
{
    private readonly RaylibHostOptions _options;
    /// <summary>Where the window goes (the opening thread waits for it once the window exists); null when the start stopped before it was shown.</summary>
    private readonly TaskCompletionSource<RaylibHostOptions?> _placement = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread? _thread;
    private WindowPlacement? _windowed;
    private GlxContext? _context;
    private ExceptionDispatchInfo? _failure;
    private bool _done;

    private WindowOpening(RaylibHostOptions options, bool onItsOwnThread)
    {
        _options = options;
        if (!options.PlacedLater) _placement.SetResult(options);
        if (!onItsOwnThread) return;
        SkipComposeTable();
        _thread = new Thread(OpenAndLetGo) { Name = "Window opening", IsBackground = true };
        _thread.Start();
        // What the opening thread needs on its way (the log's formatting as it starts, the GL context's calls as it
        // hands the window over) is made ready here meanwhile, so its first calls do not wait on it.
        NativeQuiet.PrepareFormat();
        GlxContext.LookUp();
    }

    /// <summary>
    /// The game reads no typed text, only keys, so X's input method has nothing to do for it; yet opening it parses
    /// the locale's whole compose table, twice, while the window opens. An empty table
    /// spares that. A compose file named in the environment is still read. Set only where the window opens first,
    /// before the opening thread or any of the start-up's workers exists: the C library's environment is not to
    /// be changed while other threads may read it. A window opened in place comes after those workers and keeps
    /// the table.
    /// </summary>
    private static void SkipComposeTable()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = setenv("XCOMPOSEFILE", "/dev/null", 0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)] private static extern int setenv(string name, string value, int overwrite);

    /// <summary>Starts opening the window; what goes wrong comes out of <see cref="Finish"/>.</summary>
    public static WindowOpening Begin(RaylibHostOptions options) => new(options, GlxContext.Available());

    /// <summary>Where the window goes (the first word counts).</summary>
    public void Place(RaylibHostOptions placed) => _placement.TrySetResult(placed);

    /// <summary>A window that opens in <see cref="Finish"/>, on the caller's thread.</summary>
    public static WindowOpening InPlace(RaylibHostOptions options) => new(options, false);

    private void OpenAndLetGo()
    {
        try
        {
            // Null: the start stopped, and the window was closed unseen.
            if (RaylibHost.OpenWindow(_options, () => _placement.Task.GetAwaiter().GetResult()) is not { } windowed) return;
            var context = GlxContext.Current();
            if (context != null && context.Release())
            {
                _windowed = windowed;
                _context = context;
                return;
            }
            // No GLX context to hand over (another GL platform under GLFW): closed, and opened again in place.
            Log.Info("Window: its GL context cannot be handed to the drawing thread; it opens there instead.");
            RL.CloseWindow();
        }
        catch (Exception ex)
        {
            _failure = ExceptionDispatchInfo.Capture(ex);
        }
    }

    /// <summary>
    /// Waits for the window and makes it the calling thread's: its windowed placement, and the context handed
    /// over (null when it was opened here). Throws <see cref="InvalidOperationException"/> when it could not be opened.
    /// </summary>
    public (WindowPlacement Windowed, GlxContext? Handed) Finish()
    {
        if (_done) throw new InvalidOperationException("The window opening was already finished.");
        _done = true;
        // Not placed by now: it stays where it opened.
        _placement.TrySetResult(_options);
        _thread?.Join();
        _failure?.Throw();
        if (_context is not { } context || _windowed is not { } windowed)
            return (RaylibHost.OpenWindow(_options, () => _placement.Task.GetAwaiter().GetResult()) ?? throw new InvalidOperationException("The window was closed as it opened."), null);
        if (!context.MakeCurrent())
        {
            RL.CloseWindow();
            throw new InvalidOperationException("The window opened, but its GL context could not be taken over for drawing.");
        }
        return (windowed, context);
    }

    /// <summary>A start-up that stops before <see cref="Finish"/> closes the window it opened.</summary>
    public void Dispose()
    {
        if (_done) return;
        _done = true;
        _placement.TrySetResult(null);
        _thread?.Join();
        // Its context is current nowhere now, which is all raylib's close needs.
        if (_context != null) RL.CloseWindow();
    }
}

/// <summary>The calling thread's GLX context (libglvnd or a plain libGL), which can be let go and taken up by another thread.</summary>
internal sealed unsafe class GlxContext
{
    private static readonly Lazy<Api?> Glx = new(LoadApi);

    private sealed class Api
    {
        public delegate* unmanaged<nint> GetCurrentContext;
        public delegate* unmanaged<nint> GetCurrentDrawable;
        public delegate* unmanaged<nint> GetCurrentDisplay;
        public delegate* unmanaged<nint, nint, nint, int> MakeCurrent;
    }

    private readonly nint _display, _drawable, _context;

    private GlxContext(nint display, nint drawable, nint context)
    {
        _display = display;
        _drawable = drawable;
        _context = context;
    }

    /// <summary>
    /// Whether a window may open on another thread here: X11 (no Wayland session, whose windows GLFW may open
    /// natively). Elsewhere windows belong to the thread that made them (Windows, macOS). Without a GLX library
    /// to hand the context over, <see cref="Current"/> finds none and the window opens again in place.
    /// </summary>
    public static bool Available() =>
        OperatingSystem.IsLinux()
        && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        && Environment.GetEnvironmentVariable("LOOPSTAGE_WINDOW_IN_PLACE") != "1";

    private static Api? LoadApi()
    {
        foreach (var name in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glXGetCurrentContext", out var context)
                && NativeLibrary.TryGetExport(lib, "glXGetCurrentDrawable", out var drawable)
                && NativeLibrary.TryGetExport(lib, "glXGetCurrentDisplay", out var display)
                && NativeLibrary.TryGetExport(lib, "glXMakeCurrent", out var make))
                return new Api
                {
                    GetCurrentContext = (delegate* unmanaged<nint>)context,
                    GetCurrentDrawable = (delegate* unmanaged<nint>)drawable,
                    GetCurrentDisplay = (delegate* unmanaged<nint>)display,
                    MakeCurrent = (delegate* unmanaged<nint, nint, nint, int>)make,
                };
        }
        return null;
    }

    /// <summary>Finds the GLX library's calls now rather than on the first use.</summary>
    public static void LookUp() => _ = Glx.Value;

    /// <summary>The context current on this thread; null when there is none (or no GLX).</summary>
    public static GlxContext? Current()
    {
        if (Glx.Value is not { } api) return null;
        var context = api.GetCurrentContext();
        var display = api.GetCurrentDisplay();
        var drawable = api.GetCurrentDrawable();
        return context == 0 || display == 0 || drawable == 0 ? null : new GlxContext(display, drawable, context);
    }

    /// <summary>Lets go of the context on this thread, so another can take it.</summary>
    public bool Release() => Glx.Value is { } api && api.MakeCurrent(_display, 0, 0) != 0;

    /// <summary>Makes the context, with its window, current on this thread.</summary>
    public bool MakeCurrent() => Glx.Value is { } api && api.MakeCurrent(_display, _drawable, _context) != 0;
}
