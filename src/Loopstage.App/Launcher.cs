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
    /// <summary>Runs once, as soon as the window has begun opening (or before the start-up's other threads, without one).</summary>
    public static Action? WindowStarting { get => _windowStarting; set => _windowStarting = value; }
    private static Action? _windowStarting;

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

        Log.Verbose = options.Verbose;
        Log.Console = stderr;
        AtomicFile.ResetForRun();

        // The window opens (on its own thread where it can) while the rest of the start-up runs, unless a source
        // named on the command line has to be checked first. It opens hidden at the size asked for, and is shown
        // once the preferences have given it its size and place from last time; a start that stops before then
        // (a bad argument, another copy running) never shows it. Its first log lines wait for the log file.
        IRunHost? host = null;
        var windowFirst = !options.Headless && options.PackSource == null && options.BundleSource == null && RaylibHost.HasDisplay;
        if (windowFirst)
        {
            Log.HoldUntilOpen();
            if (MakeHost(options, stderr, out host, placedLater: true) is { } windowProblem) return windowProblem;
        }
        Interlocked.Exchange(ref _windowStarting, null)?.Invoke();
        return Run(options, host, stderr, installContent);
    }

    /// <summary>The start-up after the window has begun opening (host is null when it opens later, or never).</summary>
    private static int Run(LaunchOptions options, IRunHost? host, TextWriter stderr, Action? installContent)
    {
        var windowFirst = host != null;
        if (Checked(options, stderr, out var script, out var dataDir, out var remoteConfig) is { } problem)
        {
            host?.Dispose();
            return problem;
        }

        using var instance = InstanceLock.TryAcquire(dataDir, out var lockProblem);
        if (instance == null)
        {
            host?.Dispose();
            if (lockProblem != null) return UsageError(stderr, $"cannot use data folder '{Log.Excerpt(dataDir, 120)}': {lockProblem}");
            stderr.WriteLine($"Loopstage: another copy of Loopstage is already running on the data folder '{Log.Excerpt(dataDir, 120)}'.");
            return UsageExitCode;
        }

        CrashReport.DataDir = dataDir;
        Application.PersistentDataPath = dataDir;
        Application.TakesFolder = options.DataDir != null ? Path.Combine(dataDir, "takes") : DefaultTakesFolder();
        var cacheDir = Path.Combine(dataDir, "cache");
        // Handled until the shut-down below has saved everything; a host process that runs the game more than once
        // (the tests) gets its own handling back after each run.
        using var signals = new QuitSignals();
        Task? setup = null;
        var prefsOpen = false;
        try
        {
            // After the window has started: the first use of the content libraries loads them.
            Content.Sound.SoundLibrary.DiskCacheFolder = cacheDir;
            Content.Art.ArtLibrary.DiskCacheFolder = cacheDir;
            // One style's voices and pictures in memory, the one on screen (or the first stage, made ready at the menu):
            // a second kept the last stage's 50-60 MB through every other stage, the custom band and the side games,
            // and the disk cache gives a style back in a few tens of milliseconds behind its loading screen.
            Content.Sound.SoundLibrary.MaxCachedStyles = 1;
            Content.Art.ArtLibrary.MaxStyles = 1;
            Log.OpenFile(dataDir);
            var logOpen = DateTime.Now;
            PreferenceStore.Open(Path.Combine(dataDir, "prefs.json"));
            prefsOpen = true;
            (host as WindowRun)?.Place(options);
            // Logged now that the window is on its way: the first mark loads the process classes.
            StartupMark("log open", logOpen);
            AtomicFile.RemoveStaleTemporaries(dataDir, cacheDir);
            Leftovers.Remove(dataDir);
            MakeStoredFilesPrivate(dataDir);
            Content.ContentCache.RemoveOtherBuilds(cacheDir);
            Content.CacheBudget.Trim(cacheDir);
            // A data folder that cannot be written is told on screen too, once the menu shows.
            if (!AtomicFile.CheckWritable(dataDir)) Game.Services.SaveNotice.Pending = true;
            // The loading screen's singers are read (or painted) on a worker while the window opens.
            if (installContent == null && options.StartScene == 0) Content.Scenes.StartScene.Prewarm();
            Loopstage.DesktopServices.Ui.AdArtwork.ShowTitle = HouseAds.ShownTitle;
            // The plug-in and the services SDK belong to the main thread.
            DesktopPlugin.Install(new DesktopPluginOptions
            {
                DataDir = dataDir,
                Ads = options.Ads,
                RemoteConfigSource = remoteConfig,
                AdArt = HouseAds.For,
                BannerArt = HouseAds.BannerFor,
                AdPlay = HouseAds.Play,
                AdCanPlay = HouseAds.CanPlay,
            });
            // Without banners no strip is kept free for one.
            if (options.Ads == AdsMode.None) Nimbrel.Ad.Banner.SetBlackBackground(false);
            Nimbrel.Ad.SetAdFree(options.Ads == AdsMode.None);
            if (Engine.Native.RatePopupPackage.Current is DesktopServices.RatePopup.DesktopRatePopup rate)
                rate.ReviewIntervalSeconds = () => Game.Modes.GlobalDefine.ReviewBreakBaseTimeAndroid;
            ServicesStartup.Initialize();
            // The offline overlay follows whether the configured sources answer.
            Reachability.Install([options.RemoteConfig, options.PackSource, options.BundleSource]);
            // A source named on the command line is checked before any window opens.
            if (options.PackSource != null && PackDelivery.Install(options.PackSource, dataDir, stderr) is { } packProblem) return UsageError(stderr, packProblem);
            if (options.BundleSource != null && BundleDelivery.Install(options.BundleSource, dataDir) is { } bundleProblem) return UsageError(stderr, bundleProblem);
            StartupMark("services ready");
            // The rest needs no particular thread and nothing from the window: it is done on a worker while the
            // window opens, which takes about as long.
            // Two workers: the deliveries and the scene catalogue need nothing from each other.
            var deliveries = Task.Run(() =>
            {
                if (options.PackSource == null) PackDelivery.Install(null, dataDir, stderr);
                if (options.BundleSource == null) BundleDelivery.Install(null, dataDir);
            });
            var catalogue = Task.Run(() =>
            {
                DesktopServices.Haptics.DesktopHaptics.Install(options.Headless ? null : GamepadRumble.Buzz);
                // The stored music and sound-effect switches hold from the first scene, whichever it is.
                Game.Shell.MenuSettings.ApplyStoredSettings();
                if (installContent == null)
                {
                    GameContent.Install();
                    Content.Localization.UiTexts.Install();
                    Game.Shell.LanguageSelectorManager.ApplyStoredLanguage();
                }
            });
            setup = Task.WhenAll(deliveries, catalogue);

            if (!windowFirst && MakeHost(options, stderr, out host) is { } hostProblem) return hostProblem;
            System.Diagnostics.Debug.Assert(host != null);
            setup.GetAwaiter().GetResult();
            installContent?.Invoke();
            if (!GameEngine.Scenes.Has(options.StartScene))
                return UsageError(stderr, $"--scene {options.StartScene}: there is no scene with that build index");
            // From here the start is accepted: a recording now replaces the file it names when it ends.
            host.Accept();

            AddShellObjects(script, host, stderr);
            Content.Play.MixCodeLauncher.StartupCode = options.PlayMix;
            // The first frame shows the loading screen alone; the menu under it follows a frame later.
            Content.Scenes.StartScene.StageNextBuild = installContent == null && options.StartScene == 0;
            GameEngine.Scenes.LoadNow(options.StartScene);
            StartupMark("first scene built");
            // A window still opening leaves time for the first frame's update.
            host.UpdateAhead();
            try { host.WaitForWindow(); }
            catch (InvalidOperationException ex)
            {
                stderr.WriteLine($"Loopstage: {ex.Message}");
                return FailureExitCode;
            }
            StartupMark("window open");
            var wall = System.Diagnostics.Stopwatch.StartNew();
            Loop(host, options.QuitAfter, installContent == null && options.StartScene == 0 ? Content.Scenes.StartScene.PrewarmAfterFirstFrame : null, signals);
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Ran {GameClock.FrameCount} frames: {GameClock.UnscaledTime:0.###} s of clock time in {wall.Elapsed.TotalSeconds:0.###} s."));
            GameEngine.NotifyQuit();
            return Application.ExitCode;
        }
        finally
        {
            try { setup?.Wait(); } catch (AggregateException) { /* reported where it was awaited */ }
            // A build cut short leaves only its staging folder, but the next start would build again.
            try { PackDelivery.Building?.Wait(ExitWaitForCacheWrites); } catch (AggregateException) { /* logged by the pack index */ }
            host?.Dispose();
            // Before the preferences were read there is nothing of this run's to keep.
            if (prefsOpen) PreferenceStore.Save();
            AtomicFile.FinishBackgroundWrites(ExitWaitForCacheWrites);
            Log.CloseFile();
        }
    }

    /// <summary>The command line's script, data folder and sources checked; the exit code when one is unusable.</summary>
    private static int? Checked(LaunchOptions options, TextWriter stderr, out Script? script, out string dataDir, out string? remoteConfig)
    {
        script = null;
        dataDir = "";
        remoteConfig = null;
        if (options.ScriptPath != null)
        {
            if (Directory.Exists(options.ScriptPath)) return UsageError(stderr, $"script '{Log.Excerpt(options.ScriptPath)}' is a folder, not a file");
            if (!File.Exists(options.ScriptPath)) return UsageError(stderr, $"script '{Log.Excerpt(options.ScriptPath)}' not found");
            try { script = ScriptParser.ParseFile(options.ScriptPath, MaxScriptBytes); }
            catch (ScriptException ex)
            {
                stderr.WriteLine(ex.Message);
                return FailureExitCode;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return UsageError(stderr, $"cannot read script '{Log.Excerpt(options.ScriptPath)}': {ex.Message}");
            }
        }

        try
        {
            var chosen = options.DataDir;
            if (chosen == null)
            {
                chosen = DefaultDataDir(out var noHome);
                if (chosen == null) return UsageError(stderr, $"no data folder: {noHome}; name one with --data-dir");
            }
            dataDir = Path.GetFullPath(chosen);
            if (File.Exists(dataDir)) return UsageError(stderr, $"cannot use data folder '{Log.Excerpt(dataDir, 120)}': it is a file");
            // The data folder holds the player's progress and a token: its owner's alone.
            SafeFile.CreatePrivateFolder(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return UsageError(stderr, $"cannot use data folder '{Log.Excerpt(options.DataDir, 120)}': {ex.Message}");
        }

        try { remoteConfig = RemoteConfigSource(options.RemoteConfig); }
        catch (CommandLineException ex) { return UsageError(stderr, ex.Message); }

        if (options.RecordAudioPath != null && RecordingProblem(options.RecordAudioPath) is { } problem)
            return UsageError(stderr, $"cannot record to '{Log.Excerpt(options.RecordAudioPath, 120)}': {problem}");
        return null;
    }

    /// <summary>The run's host, or the exit code when it cannot be made.</summary>
    private static int? MakeHost(LaunchOptions options, TextWriter stderr, out IRunHost? host, bool placedLater = false)
    {
        host = null;
        try
        {
            host = options.Headless ? new HeadlessRun(options) : new WindowRun(options, placedLater);
            return null;
        }
        catch (InvalidOperationException ex)
        {
            stderr.WriteLine($"Loopstage: {ex.Message}");
            return FailureExitCode;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && options.RecordAudioPath != null)
        {
            return UsageError(stderr, $"cannot record to '{Log.Excerpt(options.RecordAudioPath, 120)}': {ex.Message}");
        }
    }

    /// <summary>The start-up's steps in the log, timed like the first frame (from the process start).</summary>
    private static void StartupMark(string step, DateTime? at = null)
    {
        var ms = ((at ?? DateTime.Now) - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Start-up: {step} {ms:0} ms after the process started."));
    }

    /// <summary>How long the exit waits for cache writes still running before it cancels them.</summary>
    public static readonly TimeSpan ExitWaitForCacheWrites = TimeSpan.FromSeconds(3);

    /// <summary>The player's music folder ($XDG_MUSIC_DIR, else ~/Music) with a folder of our own.</summary>
    private static string DefaultTakesFolder()
    {
        var music = Environment.GetEnvironmentVariable("XDG_MUSIC_DIR");
        if (string.IsNullOrWhiteSpace(music) || !Path.IsPathFullyQualified(music))
            music = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Music");
        return Path.Combine(music, "Loopstage");
    }

    private static void Loop(IRunHost host, double? quitAfter, Action? afterFirstFrame, QuitSignals signals)
    {
        var first = true;
        while (!Application.IsQuitRequested)
        {
            if (host.CloseRequested) { Application.Quit(0); break; }
            if (signals.Received is { } signal)
            {
                Log.Info($"{signal} received: quitting.");
                Application.Quit(0);
                break;
            }
            host.Frame();
            if (first)
            {
                // Painting workers started before the first frame would take the cores it is built on.
                first = false;
                afterFirstFrame?.Invoke();
                HouseAds.Prewarm();
                // Not on the first frame's path either: until now a signal ends the process as it always did.
                signals.Listen();
            }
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
        shell.AddComponent<Engine.Ui.FocusNavigation>();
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
            if (Directory.Exists(full)) return "it is a folder";
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) return $"the folder '{Log.Excerpt(dir, 120)}' does not exist";
            // A device or a pipe is written as it is, when the run starts.
            if (File.Exists(full) && !WavWriter.WritesThroughTemporary(full)) return null;
            // The file itself is left alone until the run ends: a start refused later must not have cut it.
            using (new FileStream(Path.Combine(dir ?? ".", $".{Path.GetFileName(full)}.{Environment.ProcessId}.probe"),
                       FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            if (File.Exists(full))
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    private static int UsageError(TextWriter stderr, string message)
    {
        stderr.WriteLine($"Loopstage: {message} (see --help)");
        return UsageExitCode;
    }

    /// <summary>
    /// Files an older build left readable by others (the preferences and the plug-in's state hold the push token,
    /// and so may their set-aside copies) are made the user's alone; what is written from now on is created so.
    /// </summary>
    private static void MakeStoredFilesPrivate(string dataDir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dataDir))
                if (SafeFile.TypeAt(f) == SafeFile.FileType.Regular) SafeFile.MakePrivate(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The largest script read: a script is a few hundred lines.</summary>
    public const long MaxScriptBytes = 1L << 20;

    /// <summary>
    /// ~/.local/share/loopstage ($XDG_DATA_HOME/loopstage), created when missing; never a folder others share.
    /// Null, with why, when there is no usable home folder.
    /// </summary>
    private static string? DefaultDataDir(out string why)
    {
        why = "";
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "loopstage");
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (!string.IsNullOrEmpty(local)) return Path.Combine(local, "loopstage");
        }
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home) || home == "/")
        {
            why = $"there is no usable home folder (HOME is '{Log.Excerpt(home)}')";
            return null;
        }
        if (!Directory.Exists(home))
        {
            why = $"the home folder '{Log.Excerpt(home, 120)}' does not exist";
            return null;
        }
        var share = Path.Combine(home, ".local", "share");
        try
        {
            if (!Directory.Exists(share)) SafeFile.CreatePrivateFolder(share);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = $"'{Log.Excerpt(share, 120)}' cannot be created ({ex.Message})";
            return null;
        }
        return Path.Combine(share, "loopstage");
    }

    /// <summary>The document to read: an http(s) address as given, else a readable file's full path.</summary>
    private static string? RemoteConfigSource(string? source)
    {
        if (source == null) return null;
        if (source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(source, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
                throw new CommandLineException($"--remote-config: '{Log.Excerpt(source)}' is not a usable address");
            return source;
        }
        try
        {
            var full = Path.GetFullPath(source);
            if (Directory.Exists(full)) throw new CommandLineException($"--remote-config: '{Log.Excerpt(source)}' is a folder, not a document");
            if (!File.Exists(full)) throw new CommandLineException($"--remote-config: no document at '{Log.Excerpt(source)}'");
            using (SafeFile.OpenRead(full, DesktopServices.NativePlugin.RemoteConfigService.MaxDocumentBytes)) { }
            return full;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CommandLineException($"--remote-config: cannot read '{Log.Excerpt(source)}': {ex.Message}");
        }
    }
}

internal interface IRunHost : IDisposable
{
    /// <summary>The start is accepted: a recording asked for replaces its file when the run ends (before this, it is dropped).</summary>
    void Accept();
    bool CloseRequested { get; }
    /// <summary>Runs the first frame's update early, where the host is still getting ready to show it.</summary>
    void UpdateAhead();
    /// <summary>Returns once the host can show frames; throws <see cref="InvalidOperationException"/> when it cannot.</summary>
    void WaitForWindow();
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
        // A window size lays the screens out for it, as the window would.
        _host = new HeadlessHost(options.FixedFps ?? 60, options.Window is var (w, h) ? new System.Numerics.Vector2(w, h) : null);
        // Frames here run faster than real time: a scene load waits for its preparation instead of letting game time run on.
        GameEngine.Scenes.WaitForPreparation = true;
        Content.Sound.SoundLibrary.AllRecordingsFirst = true;
        if (options.RecordAudioPath != null)
        {
            _wav = new WavWriter(options.RecordAudioPath, Engine.Audio.AudioClip.SampleRate, null, throughTemporary: true);
            _host.AudioSink = span => _wav.Write(span);
        }
    }

    private bool _accepted;
    public void Accept() => _accepted = true;
    public bool CloseRequested => false;
    public void UpdateAhead() { }
    public void WaitForWindow() { }
    public void Frame() => _host.Frame();
    public Action<string, Action<string?>>? ScreenshotTaker => null;

    public void Dispose()
    {
        _host.EndAudio();
        _host.Dispose();
        if (!_accepted) _wav?.Abandon();
        _wav?.Dispose();
    }
}

internal sealed class WindowRun : IRunHost
{
    private readonly RaylibHost _host;

    /// <summary>Starts opening the window; <see cref="WaitForWindow"/> takes it.</summary>
    /// <param name="placedLater">
    /// Opens before the preferences are read, at the size asked for on the command line (else the usual one);
    /// <see cref="Place"/> then gives it its size and place from last time.
    /// </param>
    public WindowRun(LaunchOptions options, bool placedLater = false) =>
        _host = RaylibHost.Open(placedLater ? FirstOptions(options) with { PlacedLater = true } : HostOptions(options));

    /// <summary>The window's size, place and mode from the command line and last time (the preferences must be open).</summary>
    public void Place(LaunchOptions options) => _host.Place(HostOptions(options));

    private static RaylibHostOptions FirstOptions(LaunchOptions options)
    {
        var size = options.Window ?? (540, 960);
        return new RaylibHostOptions
        {
            FixedFps = options.FixedFps,
            RecordAudioPath = options.RecordAudioPath,
            Width = size.Item1,
            Height = size.Item2,
            Fullscreen = options.Fullscreen,
        };
    }

    private static RaylibHostOptions HostOptions(LaunchOptions options)
    {
        var saved = WindowPrefs.Load();
        var size = options.Window ?? (saved is { } s ? (s.Width, s.Height) : (540, 960));
        return new RaylibHostOptions
        {
            FixedFps = options.FixedFps,
            RecordAudioPath = options.RecordAudioPath,
            Width = size.Item1,
            Height = size.Item2,
            // A size asked for on the command line opens centred; otherwise the window comes back where it was.
            X = options.Window == null ? saved?.X : null,
            Y = options.Window == null ? saved?.Y : null,
            Fullscreen = options.Fullscreen || (options.Window == null && saved?.Fullscreen == true),
        };
    }

    public void Accept() => _host.Accepted = true;
    public bool CloseRequested => _host.CloseRequested;
    public void UpdateAhead() => _host.UpdateAhead();
    public void WaitForWindow() => _host.WaitForWindow();
    public void Frame() => _host.Frame();
    public Action<string, Action<string?>>? ScreenshotTaker => _host.RequestScreenshot;

    public void Dispose()
    {
        if (_host.WindowOpen) WindowPrefs.Save(_host.Placement);
        _host.Dispose();
    }
}
