using Loopstage.Engine.Logging;

namespace Loopstage.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Process-wide facts and requests: data folder, platform, quitting, opening links.</summary>
public static class Application
{
    /// <summary>Folder for preferences, caches and logs.</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "loopstage");
    /// <summary>"Android", "IPhonePlayer" or "Desktop".</summary>
    public static string Platform { get; set; } = "Desktop";
    public static string Version { get; set; } = "1.0";
    public static bool IsQuitRequested { get; private set; }
    public static int ExitCode { get; private set; }
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    /// <summary>Set by a host that can open links; otherwise links are only logged.</summary>
    public static Action<string>? UrlOpener { get; set; }
    /// <summary>Set by a host that has a clipboard.</summary>
    public static Action<string>? ClipboardWriter { get; set; }
    /// <summary>Reads the clipboard's text; set by a host that has a clipboard.</summary>
    public static Func<string?>? ClipboardReader { get; set; }
    /// <summary>Where recorded takes are saved (the player's music folder, or the data folder in test runs).</summary>
    public static string TakesFolder { get; set; } = Path.Combine(Path.GetTempPath(), "loopstage-takes");

    /// <summary>Switches the window between fullscreen and windowed; null without a window.</summary>
    public static Action? FullscreenToggler { get; set; }
    /// <summary>Global audio pause, as full-screen ads use it.</summary>
    public static bool AudioPaused { get; set; }

    public static void Quit(int exitCode = 0)
    {
        if (IsQuitRequested) return;
        Log.Info($"Application quit requested (exit code {exitCode}).");
        IsQuitRequested = true;
        ExitCode = exitCode;
    }

    public static void OpenURL(string url)
    {
        Log.Info($"Open URL: {url}");
        try { UrlOpener?.Invoke(url); }
        catch (Exception ex) { ReportUrlOpenFailed(url, ex.Message); }
    }

    /// <summary>Told (on any thread) when a link could not be opened, with the address and why.</summary>
    public static Action<string, string>? UrlOpenFailed { get; set; }

    /// <summary>A link could not be opened: logged, and the player is told (the handler may be called from any thread).</summary>
    public static void ReportUrlOpenFailed(string url, string reason)
    {
        Log.Warning($"Could not open '{url}': {reason}");
        try { UrlOpenFailed?.Invoke(url, reason); }
        catch (Exception ex) { Log.Exception("Link failure notice", ex); }
    }

    internal static void Reset()
    {
        IsQuitRequested = false;
        ExitCode = 0;
        AudioPaused = false;
        UrlOpenFailed = null;
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
