using System.Diagnostics;
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Ui;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loopstage.Raylib;

public sealed record RaylibHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Loopstage";
    /// <summary>Each frame advances the clock by exactly 1/N s; null uses real frame time at about 60 fps.</summary>
    public int? FixedFps { get; init; }
    public string? RecordAudioPath { get; init; }
    /// <summary>Where the window was last time; null centres it on the first monitor.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>
    /// The window opens at once, hidden, at <see cref="Width"/>×<see cref="Height"/>, and waits for
    /// <see cref="RaylibHost.Place"/> to say where it goes and how large it is before it is shown.
    /// </summary>
    public bool PlacedLater { get; init; }
}

/// <summary>The game in a resizable window: input in, one engine frame, the interface drawn, the mix to the audio device.</summary>
public sealed class RaylibHost : IDisposable
{
    private RaylibHostOptions _options;
    private readonly UiRenderer _renderer;
    private Task<AudioDeviceOutput>? _audio;
    private readonly List<(string Path, Action<string?> Done)> _screenshots = new();
    private Vector2 _lastMouse;
    private bool _focused = true;
    private readonly PointerPump _pointer = new();
    private RawButtonCounter? _rawButtons;
    private readonly Stopwatch _frameClock = new();
    private double _lastFrameAt;
    private readonly StillPicture _still = new();
    private readonly Stopwatch _paceClock = Stopwatch.StartNew();
    private int _stillFrames;
    // A still picture is drawn again at least this often anyway: it repairs whatever the window system lost.
    private const int MaxStillFrames = 60;
    private WindowPlacement? _windowed;
    /// <summary>The window on its way, until <see cref="WaitForWindow"/> takes it.</summary>
    private WindowOpening? _opening;
    /// <summary>The next frame was updated and its texts made before the window was there; it only has to be drawn.</summary>
    private bool _updatedAhead;
    /// <summary>A context handed over from the thread that opened the window.</summary>
    private GlxContext? _handedContext;

    /// <summary>Opens the window now, on this thread.</summary>
    public RaylibHost(RaylibHostOptions options) : this(options, WindowOpening.InPlace(options))
    {
        WaitForWindow();
    }

    private RaylibHost(RaylibHostOptions options, WindowOpening opening)
    {
        _options = options;
        _opening = opening;
        _renderer = new UiRenderer();
        // A window placed later opens its sound card once placed: a start that stops before then opens none.
        if (!options.PlacedLater) StartAudio();
        Application.UrlOpener = OpenInBrowser;
    }

    /// <summary>
    /// Opening the sound card can take half a second (PulseAudio); it needs nothing from the window, so it runs
    /// on a worker while the first scene is built. Until it plays, the mixer clock simply has not started.
    /// raylib's log is routed first (on the worker: loading raylib can wait behind the window's own loading), so
    /// its sound-card failures do not reach the console.
    /// </summary>
    private void StartAudio()
    {
        if (_audio != null) return;
        var recordPath = _options.RecordAudioPath;
        _audio = Task.Run(() =>
        {
            NativeQuiet.RouteRaylibLog();
            return AudioDeviceOutput.Open(recordPath);
        });
    }

    /// <summary>
    /// Starts opening the window (on a thread of its own where the platform allows) and returns at once; the
    /// caller goes on with its start-up, may <see cref="UpdateAhead"/>, and then <see cref="WaitForWindow"/>.
    /// Throws <see cref="InvalidOperationException"/> when there is no display.
    /// </summary>
    public static RaylibHost Open(RaylibHostOptions options)
    {
        CheckDisplay();
        return new RaylibHost(options, WindowOpening.Begin(options));
    }

    /// <summary>A display to open a window on is named (always true off Linux).</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    // raylib crashes instead of failing when GLFW finds no display, so look first.
    private static void CheckDisplay()
    {
        if (!HasDisplay) throw new InvalidOperationException("There is no display to open the window on. Use --headless, or run under xvfb-run.");
    }

    /// <summary>
    /// Runs the first frame's update and lays out its texts while the window is still opening, at the size
    /// asked for (a fullscreen start waits, as its size is the monitor's). The next <see cref="Frame"/> draws it.
    /// </summary>
    public void UpdateAhead()
    {
        if (_opening == null || _updatedAhead || _options.Fullscreen) return;
        Screen.Size = new Vector2(_options.Width, _options.Height);
        GameEngine.Frame(_options.FixedFps is { } fps ? 1.0 / fps : 1.0 / 60);
        StartupMark("first frame updated");
        GameEngine.Ui.BuildDrawList();
        _renderer.PrepareTexts();
        _updatedAhead = true;
    }

    /// <summary>
    /// Takes the window over once it is open. Throws <see cref="InvalidOperationException"/> when it could not be
    /// opened (the host is then only to be disposed).
    /// </summary>
    public void WaitForWindow()
    {
        if (_opening is not { } opening) return;
        _opening = null;
        // Never placed: it stays where it opened, and plays from now.
        StartAudio();
        var (windowed, context) = opening.Finish();
        _windowed = windowed;
        _handedContext = context;
        if (context != null) Log.Info("Window: opened while the rest of the start-up ran.");
        var size = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        // Placed on a smaller monitor than asked for: the frame made ahead is laid out again at the real size.
        var resized = _updatedAhead && size != Screen.Size;
        Screen.Size = size;
        if (resized) GameEngine.Ui.BuildDrawList();
        _lastMouse = RL.GetMousePosition();
        _rawButtons = RawButtonCounter.Open();
        // These need the window; until now the game saw them missing.
        Application.ClipboardWriter = RL.SetClipboardText;
        Application.ClipboardReader = RL.GetClipboardText_;
        Application.FullscreenToggler = ToggleFullscreen;
    }

    /// <summary>
    /// Where the window goes, for a host opened with <see cref="RaylibHostOptions.PlacedLater"/>: its size,
    /// position and mode (the rest of the options stays as opened).
    /// </summary>
    public void Place(RaylibHostOptions placed)
    {
        _options = _options with { Width = placed.Width, Height = placed.Height, X = placed.X, Y = placed.Y, Fullscreen = placed.Fullscreen, PlacedLater = false };
        _opening?.Place(_options);
        StartAudio();
    }

    /// <summary>The window exists and this host draws into it.</summary>
    public bool WindowOpen => _windowed != null;

    /// <summary>
    /// Opens the window and its GL context on the calling thread, sized and placed, and shows it; returns its
    /// windowed placement. A placement that comes back null means the start stopped: the window is closed
    /// unseen, and null returned. Throws <see cref="InvalidOperationException"/> when it cannot be opened.
    /// </summary>
    internal static WindowPlacement? OpenWindow(RaylibHostOptions options, Func<RaylibHostOptions?>? placement = null)
    {
        CheckDisplay();
        NativeQuiet.RouteRaylibLog();
        // No MSAA: everything drawn is textured quads, which it does not smooth, and it slows the first frame.
        // Hidden until placed: it appears once, where it goes, rather than jumping there from where it opened.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?). Use --headless to run without one.");
        RL.SetExitKey(KeyboardKey.Null);
        // The frame rate is held from the second frame on: raylib counts the first from the window's opening,
        // and would hold the first frame back to make it a 60th of a second.
        RL.SetTargetFPS(0);
        if (placement != null)
        {
            if (placement() is not { } placed)
            {
                RL.CloseWindow();
                return null;
            }
            options = placed;
        }
        RL.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        var windowed = WindowPlacement.Fit(options.Width, options.Height, options.X, options.Y, options.Fullscreen, Monitors());
        RL.SetWindowSize(windowed.Width, windowed.Height);
        RL.SetWindowPosition(windowed.X, windowed.Y);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        WaitForSize(windowed.Width, windowed.Height);
        if (!options.Fullscreen) return windowed;
        windowed = CurrentWindowed();
        RL.ToggleBorderlessWindowed();
        Log.Info("Window: fullscreen.");
        return windowed;
    }

    /// <summary>
    /// raylib takes a new size from the window system's answer to the resize; until that arrives it would draw
    /// the first frame for the size the window opened at (shifted, with a black band). A window manager that
    /// keeps the window's size is not waited for long.
    /// </summary>
    private static void WaitForSize(int width, int height)
    {
        // The screen size is set at once; the drawing size and the viewport follow the window system's answer,
        // whatever size that gives.
        var opened = (RL.GetRenderWidth(), RL.GetRenderHeight());
        if (opened == (width, height)) return;
        var waited = Stopwatch.StartNew();
        while (waited.ElapsedMilliseconds < 200)
        {
            RL.PollInputEvents();
            if ((RL.GetRenderWidth(), RL.GetRenderHeight()) != opened) return;
            Thread.Sleep(1);
        }
    }

    public bool CloseRequested => WindowOpen && RL.WindowShouldClose();

    /// <summary>The window as it stands: its windowed size and position (kept while fullscreen) and the mode.</summary>
    public WindowPlacement Placement
    {
        get
        {
            if (_windowed == null) throw new InvalidOperationException("The window is not open.");
            var fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (!fullscreen) _windowed = CurrentWindowed();
            return _windowed with { Fullscreen = fullscreen };
        }
    }

    private static WindowPlacement CurrentWindowed()
    {
        var p = RL.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), false);
    }

    // An array, not a list: the window is placed right after it opens, and a list of this struct was the only
    // generic code on that path that had to be compiled first.
    private static ScreenArea[] Monitors()
    {
        var monitors = new ScreenArea[Math.Max(0, RL.GetMonitorCount())];
        for (var i = 0; i < monitors.Length; i++)
        {
            var p = RL.GetMonitorPosition(i);
            monitors[i] = new ScreenArea((int)p.X, (int)p.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i));
        }
        return monitors;
    }

    /// <summary>F11: the window fills its monitor without a border, and comes back to where it was.</summary>
    public void ToggleFullscreen()
    {
        var fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!fullscreen) _windowed = CurrentWindowed();
        RL.ToggleBorderlessWindowed();
        Log.Info(fullscreen ? "Window: windowed." : "Window: fullscreen.");
    }

    /// <summary>Writes a PNG of the next drawn frame to an absolute path, then calls back with an error or null.</summary>
    public void RequestScreenshot(string path, Action<string?> done) => _screenshots.Add((path, done));

    public void Frame()
    {
        _frameStarted = _paceClock.Elapsed.TotalSeconds;
        if (_opening != null)
        {
            UpdateAhead();
            WaitForWindow();
        }
        if (_updatedAhead)
        {
            _updatedAhead = false;
            // Its update stands for the first measured frame.
            RealFrameSeconds();
        }
        else
        {
            Screen.Size = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
            PostInput();
            var dt = _options.FixedFps is { } fps ? 1.0 / fps : RealFrameSeconds();
            GameEngine.Frame(dt);
            if (!_firstFrameLogged) StartupMark("first frame updated");
            GameEngine.Ui.BuildDrawList();
        }
        // Under software GL, drawing is most of the window's cost: a frame that would draw what is already on
        // screen is not drawn, only paced.
        if (_firstFrameLogged && _screenshots.Count == 0 && _stillFrames < MaxStillFrames && _still.SameAsDrawn(GameEngine.Ui, Screen.Size))
        {
            _stillFrames++;
            PaceStillFrame();
            return;
        }
        _stillFrames = 0;
        _still.Remember(GameEngine.Ui, Screen.Size);
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        _renderer.Draw();
        TakeScreenshots();
        if (!_firstFrameLogged) StartupMark("first frame drawn");
        RL.EndDrawing();
        _drawnFrames++;
        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            RL.SetTargetFPS(_options.FixedFps ?? 60);
            var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{FirstFrameLogPrefix}{ms:0} ms after the process started."));
        }
    }

    private long _drawnFrames, _stillFrameCount;
    private double _frameStarted;

    // What EndDrawing does for a drawn frame: the window's events, then a wait for the frame's turn at the
    // target rate. Slept, not spun: a still frame has nothing to be on time for.
    private void PaceStillFrame()
    {
        _stillFrameCount++;
        RL.PollInputEvents();
        var wait = _frameStarted + 1.0 / (_options.FixedFps ?? 60) - _paceClock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    private static void StartupMark(string step)
    {
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Start-up: {step} {ms:0} ms after the process started."));
    }

    /// <summary>Start of the log line that tells when the first frame was shown (the start-up benchmark reads it).</summary>
    public const string FirstFrameLogPrefix = "First frame shown ";
    private bool _firstFrameLogged;

    // Measured from the previous frame, and from the first frame rather than from window creation, so a
    // slow first scene build does not show up as one long frame that throws the bar clock ahead of the audio.
    private double RealFrameSeconds()
    {
        if (!_frameClock.IsRunning)
        {
            _frameClock.Start();
            return 1.0 / 60;
        }
        var now = _frameClock.Elapsed.TotalSeconds;
        var dt = now - _lastFrameAt;
        _lastFrameAt = now;
        return dt;
    }

    private bool _away;

    private void PostInput()
    {
        var focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Log.Info(focused ? "Window focused." : "Window lost focus.");
            GameEngine.SetFocus(focused);
        }
        // Only a window put away (minimised or hidden) sends the app to the background; a focus change does not.
        var away = RL.IsWindowMinimized() || RL.IsWindowHidden();
        if (away != _away)
        {
            _away = away;
            Log.Info(away ? "Window minimised or hidden: the app is in the background." : "Window restored: the app is back from the background.");
            GameEngine.SetPaused(away);
        }

        var mods = KeyMods.None;
        if (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift)) mods |= KeyMods.Shift;
        if (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)) mods |= KeyMods.Ctrl;
        Input.HeldMods = mods;

        var mouse = RL.GetMousePosition();
        if (mouse != _lastMouse)
        {
            Input.PostPointer(PointerAction.Move, mouse);
            _lastMouse = mouse;
        }
        var (presses, releases) = _rawButtons?.Take() ?? (0, 0);
        // Counted clicks outside the window or while another window has the focus are not ours.
        var inside = focused && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < RL.GetScreenWidth() && mouse.Y < RL.GetScreenHeight();
        if (!inside) presses = releases = 0;
        _pointer.Frame(RL.IsMouseButtonPressed(MouseButton.Left), RL.IsMouseButtonReleased(MouseButton.Left),
            RL.IsMouseButtonDown(MouseButton.Left), presses, releases, a => Input.PostPointer(a, mouse));
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.PostScroll(mouse, wheel);

        if (RL.IsMouseButtonPressed(MouseButton.Right)) AltPointer.Post(AltClick.Secondary, mouse);
        if (RL.IsMouseButtonPressed(MouseButton.Middle)) AltPointer.Post(AltClick.Tertiary, mouse);

        for (var key = (KeyboardKey)RL.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)RL.GetKeyPressed())
        {
            if (KeyNames.Name(key) is { } name) Input.PostKey(name, mods);
        }
        GamepadInput.Poll();
    }

    private void TakeScreenshots()
    {
        if (_screenshots.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in _screenshots)
            {
                string? error = null;
                try
                {
                    var dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (!RL.ExportImage(image, path)) error = $"could not write screenshot '{path}'";
                    else Log.Info($"Screenshot written to {path}");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { error = ex.Message; }
                done(error);
            }
        }
        finally
        {
            RL.UnloadImage(image);
            _screenshots.Clear();
        }
    }

    // The browser gets the address as one argument, never through a shell, and only web addresses go out.
    private static void OpenInBrowser(string url) => Engine.Native.ProcessUrlOpener.Open(url);

    /// <summary>Set once the run is accepted; a host disposed before then keeps no recording.</summary>
    public bool Accepted { get; set; }

    public void Dispose()
    {
        if (_drawnFrames + _stillFrameCount > 0)
            Log.Info($"Window: {_drawnFrames} frames drawn, {_stillFrameCount} left standing as they were.");
        foreach (var (_, done) in _screenshots) done("the window closed before the screenshot was taken");
        _screenshots.Clear();
        if (_audio != null)
        {
            _audio.Wait();
            if (!Accepted) _audio.Result.AbandonRecording();
            _audio.Result.Dispose();
        }
        Application.UrlOpener = null;
        Application.ClipboardWriter = null;
        Application.ClipboardReader = null;
        Application.FullscreenToggler = null;
        if (_opening != null)
        {
            // Stopped before the window was taken: it is closed where it was opened.
            _opening.Dispose();
            _opening = null;
        }
        // Without a window nothing reached the GPU, and this only frees memory.
        _renderer.Dispose();
        _rawButtons?.Dispose();
        if (!WindowOpen) return;
        // A context handed over from the thread that opened the window is let go first: raylib's close does
        // not know it is current here, and would take the display away from under it.
        _handedContext?.Release();
        RL.CloseWindow();
    }
}

/// <summary>Key names the game asks for ("Escape", "Space", "Return", "A", "Alpha1", "UpArrow").</summary>
public static class KeyNames
{
    public static string? Name(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => "Escape",
        KeyboardKey.Space => "Space",
        KeyboardKey.Enter or KeyboardKey.KpEnter => "Return",
        KeyboardKey.Backspace => "Backspace",
        KeyboardKey.Tab => "Tab",
        KeyboardKey.Up => "UpArrow",
        KeyboardKey.Down => "DownArrow",
        KeyboardKey.Left => "LeftArrow",
        KeyboardKey.Right => "RightArrow",
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('A' + (key - KeyboardKey.A))).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => "Alpha" + (key - KeyboardKey.Zero),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => "F" + (key - KeyboardKey.F1 + 1),
        _ => null,
    };
}
