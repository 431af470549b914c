using Loopstage.App.Automation;
using Loopstage.App.Cli;
using Loopstage.Content;
using Loopstage.DesktopServices;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Time;
using Loopstage.Raylib;

namespace Loopstage.App;

/// <summary>Start-up, the frame loop and shut-down, shared by the window and the headless run.</summary>
public static class Launcher
{
    public const int UsageExitCode = 2;
    public const int FailureExitCode = 1;

    /// <param name="installContent">Registers the scenes; the game's own content unless a caller brings its own.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Action? installContent = null)
    {
        LaunchOptions options;
        try { options = CommandLine.Parse(args); }
        catch (CommandLineException ex) { return UsageError(stderr, ex.Message); }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }

        Script? script = null;
        if (options.ScriptPath != null)
        {
            if (!File.Exists(options.ScriptPath)) return UsageError(stderr, $"script '{options.ScriptPath}' not found");
            try { script = ScriptParser.ParseFile(options.ScriptPath); }
            catch (ScriptException ex)
            {
                stderr.WriteLine(ex.Message);
                return FailureExitCode;
            }
            catch (IOException ex) { return UsageError(stderr, $"cannot read script '{options.ScriptPath}': {ex.Message}"); }
        }

        var dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return UsageError(stderr, $"cannot use data folder '{dataDir}': {ex.Message}");
        }
        Application.PersistentDataPath = dataDir;
        Content.Sound.SoundLibrary.DiskCacheFolder = Path.Combine(dataDir, "cache");
        Content.Art.ArtLibrary.DiskCacheFolder = Path.Combine(dataDir, "cache");
        Log.OpenFile(dataDir);
        PreferenceStore.Open(Path.Combine(dataDir, "prefs.json"));
        IRunHost? host = null;
        try
        {
            DesktopPlugin.Install(new DesktopPluginOptions
            {
                DataDir = dataDir,
                Ads = options.Ads,
                RemoteConfigSource = RemoteConfigSource(options.RemoteConfig),
                AdArt = HouseAds.For,
                AdPlay = HouseAds.Play,
            });
            if (PackDelivery.Install(options.PackSource, dataDir, stderr) is { } packProblem) return UsageError(stderr, packProblem);
            HouseAds.Prewarm();
            ServicesStartup.Initialize();
            (installContent ?? GameContent.Install)();
            if (!GameEngine.Scenes.Has(options.StartScene))
                return UsageError(stderr, $"--scene {options.StartScene}: there is no scene with that build index");

            if (options.RecordAudioPath != null && RecordingProblem(options.RecordAudioPath) is { } problem)
                return UsageError(stderr, $"cannot record to '{options.RecordAudioPath}': {problem}");
            try { host = options.Headless ? new HeadlessRun(options) : new WindowRun(options); }
            catch (InvalidOperationException ex)
            {
                stderr.WriteLine($"Loopstage: {ex.Message}");
                return FailureExitCode;
            }
            AddShellObjects(script, host, stderr);
            GameEngine.Scenes.LoadNow(options.StartScene);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            Loop(host, options.QuitAfter);
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Ran {GameClock.FrameCount} frames: {GameClock.UnscaledTime:0.###} s of clock time in {wall.Elapsed.TotalSeconds:0.###} s."));
            GameEngine.NotifyQuit();
            return Application.ExitCode;
        }
        finally
        {
            host?.Dispose();
            PreferenceStore.Save();
            Log.CloseFile();
        }
    }

    private static void Loop(IRunHost host, double? quitAfter)
    {
        while (!Application.IsQuitRequested)
        {
            if (host.CloseRequested) { Application.Quit(0); break; }
            host.Frame();
            if (quitAfter is { } limit && GameClock.UnscaledTime >= limit - 1e-9)
            {
                Log.Info($"Quitting after {limit} s of clock time.");
                Application.Quit(0);
            }
        }
    }

    private static void AddShellObjects(Script? script, IRunHost host, TextWriter stderr)
    {
        var shell = new SceneObject("AppShell");
        SceneObject.DontDestroyOnLoad(shell);
        shell.AddComponent<AppKeys>();
        if (script == null) return;
        var runner = shell.AddComponent<ScriptRunner>();
        runner.Script = script;
        runner.ScreenshotTaker = host.ScreenshotTaker;
        runner.ReportFailure = stderr.WriteLine;
    }

    /// <summary>Why the recording could not be written, found before the run rather than at its end; null when it can.</summary>
    private static string? RecordingProblem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(full, FileMode.Create, FileAccess.Write)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    private static int UsageError(TextWriter stderr, string message)
    {
        stderr.WriteLine($"Loopstage: {message}");
        stderr.WriteLine(CommandLine.Usage);
        return UsageExitCode;
    }

    private static string DefaultDataDir()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(local) ? Path.Combine(Path.GetTempPath(), "loopstage") : Path.Combine(local, "loopstage");
    }

    private static string? RemoteConfigSource(string? source)
    {
        if (source == null) return null;
        if (source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return source;
        return Path.GetFullPath(source);
    }
}

internal interface IRunHost : IDisposable
{
    bool CloseRequested { get; }
    void Frame();
    /// <summary>Null when the host draws nothing.</summary>
    Action<string, Action<string?>>? ScreenshotTaker { get; }
}

/// <summary>No window, no device: fixed frames, and the mix rendered per frame into the recorder if any.</summary>
internal sealed class HeadlessRun : IRunHost
{
    private readonly HeadlessHost _host;
    private readonly WavWriter? _wav;

    public HeadlessRun(LaunchOptions options)
    {
        _host = new HeadlessHost(options.FixedFps ?? 60);
        // Frames here run faster than real time: a scene load waits for its preparation instead of letting game time run on.
        GameEngine.Scenes.WaitForPreparation = true;
        if (options.RecordAudioPath != null)
        {
            _wav = new WavWriter(options.RecordAudioPath);
            _host.AudioSink = span => _wav.Write(span);
        }
    }

    public bool CloseRequested => false;
    public void Frame() => _host.Frame();
    public Action<string, Action<string?>>? ScreenshotTaker => null;

    public void Dispose()
    {
        _host.Dispose();
        _wav?.Dispose();
    }
}

internal sealed class WindowRun : IRunHost
{
    private readonly RaylibHost _host;

    public WindowRun(LaunchOptions options)
    {
        var size = WindowSize();
        _host = new RaylibHost(new RaylibHostOptions
        {
            FixedFps = options.FixedFps, RecordAudioPath = options.RecordAudioPath, Width = size.W, Height = size.H,
        });
    }

    public bool CloseRequested => _host.CloseRequested;
    public void Frame() => _host.Frame();
    public Action<string, Action<string?>>? ScreenshotTaker => _host.RequestScreenshot;

    /// <summary>The first window size: LOOPSTAGE_WINDOW=WIDTHxHEIGHT (for landscape screenshots on a server without a window manager), else portrait.</summary>
    private static (int W, int H) WindowSize()
    {
        var v = Environment.GetEnvironmentVariable("LOOPSTAGE_WINDOW");
        var parts = v?.Split('x');
        if (parts is { Length: 2 } && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w is >= 180 and <= 8192 && h is >= 180 and <= 8192)
            return (w, h);
        return (540, 960);
    }
    public void Dispose() => _host.Dispose();
}
