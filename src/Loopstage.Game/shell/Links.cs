using Loopstage.Engine;
using Loopstage.Engine.Logging;

namespace Loopstage.Game.Shell;

/// <summary>Opens outside links; only web addresses, so a remote value cannot make the system open anything else.</summary>
public static class Links
{
    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static bool Open(string? url)
    {
        if (!IsWebLink(url))
        {
            Log.Warning("Refusing to open a link that is not http or https: " + url);
            return false;
        }
        Application.OpenURL(url!);
        return true;
    }
}
