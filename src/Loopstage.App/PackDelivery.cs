using Loopstage.Content.Packs;
using Loopstage.DesktopServices.AssetDelivery;
using Loopstage.Engine.Assets;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Net;

namespace Loopstage.App;

/// <summary>Wires asset delivery to a pack source: the packs built next to the program, or the one the command line names.</summary>
public static class PackDelivery
{
    /// <returns>A problem with the command line, or null.</returns>
    public static string? Install(string? source, string dataDir, TextWriter stderr)
    {
        _ = stderr;
        string resolved;
        if (source == null) resolved = BuiltPacks(dataDir);
        else if (HttpDownload.IsWebAddress(source, out _)) resolved = source;
        else if (source.Contains("://", StringComparison.Ordinal)) return $"--pack-source: only http and https addresses or folders, got '{source}'";
        else
        {
            resolved = Path.GetFullPath(source);
            if (!Directory.Exists(resolved)) return $"--pack-source: folder '{resolved}' not found";
        }
        AssetDelivery.Platform = new DesktopAssetDelivery(new AssetDeliveryOptions
        {
            Source = resolved,
            CacheFolder = Path.Combine(dataDir, "packs"),
        });
        Log.Info("Pack source: " + resolved);
        return null;
    }

    /// <summary>The packs ship with the build: made on first need next to the program, or in the data folder when that is read-only.</summary>
    public static string BuiltPacks(string dataDir)
    {
        foreach (var folder in new[] { Path.Combine(AppContext.BaseDirectory, "packs"), Path.Combine(dataDir, "pack-source") })
        {
            try { return PackBuilder.EnsureBuilt(folder); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cannot build the packs in {folder}: {ex.Message}");
            }
        }
        return Path.Combine(dataDir, "pack-source");
    }
}
