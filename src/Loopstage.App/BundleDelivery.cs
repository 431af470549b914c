using Loopstage.Engine.Store;
using Loopstage.Content.Bundles;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Net;
using Loopstage.Game.Bundles;

namespace Loopstage.App;

/// <summary>Wires the voice bundles to a source: the bundles built next to the program, or the one the command line names.</summary>
public static class BundleDelivery
{
    /// <returns>A problem with the command line, or null.</returns>
    public static string? Install(string? source, string dataDir)
    {
        string resolved;
        if (source == null)
        {
            resolved = ShippedFolder(dataDir);
            Leftovers.RemoveIn(resolved, buildsOnly: true);
            AssetBundleLoader.ShippedFolderBuilder = BundleBuilder.EnsureBundle;
        }
        else if (HttpDownload.IsWebAddress(source, out _)) resolved = source;
        else if (source.Contains("://", StringComparison.Ordinal)) return $"--bundle-source: only http and https addresses or folders, got '{Log.Excerpt(source)}'";
        else
        {
            resolved = Path.GetFullPath(source);
            if (!Directory.Exists(resolved)) return $"--bundle-source: folder '{resolved}' not found";
        }
        AssetBundleLoader.DefaultSource = resolved;
        Log.Info("Bundle source: " + resolved);
        return null;
    }

    /// <summary>Next to the program when that can be written, else in the data folder.</summary>
    private static string ShippedFolder(string dataDir)
    {
        var next = Path.Combine(AppContext.BaseDirectory, "bundles");
        try
        {
            Directory.CreateDirectory(next);
            var probe = Path.Combine(next, ".probe-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return next;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Path.Combine(dataDir, "bundle-source");
        }
    }
}
