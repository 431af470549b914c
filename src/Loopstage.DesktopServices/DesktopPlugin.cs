using Loopstage.DesktopServices.NativePlugin;
using Loopstage.DesktopServices.RatePopup;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Native;

namespace Loopstage.DesktopServices;

public enum AdsMode
{
    /// <summary>House ads with their countdowns; the player closes them.</summary>
    Normal,
    /// <summary>Every full-screen ad closes by itself after 0.1 s (rewarded ones with their reward).</summary>
    Instant,
    /// <summary>The ad-free desktop: no ad is ever shown, and what a rewarded ad would unlock is granted at once.</summary>
    None,
}

public sealed record DesktopPluginOptions
{
    /// <summary>Folder for the plug-in's state, analytics and push inbox.</summary>
    public required string DataDir { get; init; }
    public AdsMode Ads { get; init; } = AdsMode.Normal;
    /// <summary>A file path or an http(s) URL of the remote configuration document; null uses the shipped one.</summary>
    public string? RemoteConfigSource { get; init; }
    /// <summary>Pictures for house ads: a title and a card image of one of our modes.</summary>
    public Func<int, (string Title, Texture2D Card)>? AdArt { get; init; }
    /// <summary>The banner's picture, when it promotes differently from the full-screen ads; else <see cref="AdArt"/>.</summary>
    public Func<int, (string Title, Texture2D Card)>? BannerArt { get; init; }
    /// <summary>A house ad's Play button was pressed: opens what ad number <c>index</c> promoted.</summary>
    public Action<int>? AdPlay { get; init; }
    /// <summary>Whether what ad number <c>index</c> promoted can be opened now; its Play button is hidden while not.</summary>
    public Func<int, bool>? AdCanPlay { get; init; }
    /// <summary>Where the rate popup sends players who liked the game.</summary>
    public string StorePageUrl { get; init; } = "https://play.google.com/store/apps/details?id=com.loopstage.game";
}

/// <summary>Installs the desktop stand-ins for the phone platform's services.</summary>
public static class DesktopPlugin
{
    /// <summary>The class name the game's native bridge creates the services entry object from.</summary>
    public const string EntryClassName = "com.loopstage.nimbrel.NimbrelPlugin";

    private static readonly object Gate = new();
    private static PluginContext? _current;
    private static bool _resetHooked;

    /// <summary>The running installation, for hosts and tests that look inside.</summary>
    public static PluginContext? Current => _current;

    /// <summary>
    /// Installs on the main thread, after any engine reset (a reset ends the installation, as it clears the
    /// native bridge). A second call replaces the first.
    /// </summary>
    public static void Install(DesktopPluginOptions options)
    {
        lock (Gate)
        {
            _current?.Dispose();
            var ctx = new PluginContext(options);
            _current = ctx;
            NativeBridge.Register(EntryClassName, () => ctx.Entry);
            RatePopupPackage.Current = new DesktopRatePopup(ctx);
            // The overlay also runs work that worker threads hand to the main thread, so it exists from the start.
            _ = ctx.Overlay;
            // A link the desktop could not open is shown with its address to copy (the report may come from a worker).
            Application.UrlOpenFailed = (url, reason) => ctx.OnMain(() => { if (!ctx.IsDisposed) ctx.Overlay.ShowLinkNotice(url, reason); });
            if (!_resetHooked)
            {
                _resetHooked = true;
                // An engine reset ends the run: workers of the old installation must stop answering.
                GameEngine.OnReset(() =>
                {
                    lock (Gate)
                    {
                        _current?.Dispose();
                        _current = null;
                        if (RatePopupPackage.Current is DesktopRatePopup) RatePopupPackage.Current = null;
                    }
                });
            }
        }
    }
}
