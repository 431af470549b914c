using Loopstage.Engine.Gfx;

namespace Loopstage.DesktopServices;

public enum AdsMode { Normal, Instant, None }

public sealed record DesktopPluginOptions
{
    /// <summary>Folder for the plug-in's state, analytics and push inbox.</summary>
    public required string DataDir { get; init; }
    public AdsMode Ads { get; init; } = AdsMode.Normal;
    /// <summary>A file path or an http(s) URL of the remote configuration document; null uses the shipped one.</summary>
    public string? RemoteConfigSource { get; init; }
    /// <summary>Pictures for house ads: a title and a card image of one of our modes.</summary>
    public Func<int, (string Title, Texture2D Card)>? AdArt { get; init; }
}

/// <summary>Installs the desktop stand-ins for the phone platform's services.</summary>
public static class DesktopPlugin
{
    /// <summary>The class name the game's native bridge creates the services entry object from.</summary>
    public const string EntryClassName = "com.loopstage.nimbrel.NimbrelPlugin";

    public static void Install(DesktopPluginOptions options)
    {
        _ = options;
    }
}
