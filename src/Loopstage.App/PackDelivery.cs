using Loopstage.Engine.Store;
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
        Task? ready = null;
        if (source == null)
        {
            // Building the packs takes longer than opening the window: it runs on a worker, and the first
            // look at the pack index waits for it.
            resolved = WritableFolder(Path.Combine(AppContext.BaseDirectory, "packs")) ?? Path.Combine(dataDir, "pack-source");
            ready = Building = Task.Run(() =>
            {
                Leftovers.RemoveIn(Path.GetDirectoryName(Path.GetFullPath(resolved).TrimEnd('/', '\\'))!, buildsOnly: true);
                Build(resolved);
            });
        }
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
            SourceReady = ready,
        });
        Log.Info("Pack source: " + resolved);
        return null;
    }

    /// <summary>The packs being built next to the program, if they are; the exit lets the build finish.</summary>
    public static Task? Building { get; private set; }

    /// <summary>The folder when packs can be built there (its parent can be written), else null.</summary>
    private static string? WritableFolder(string folder)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(folder).TrimEnd('/', '\\'));
        if (string.IsNullOrEmpty(parent)) return null;
        try
        {
            var probe = Path.Combine(parent, ".probe-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return folder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The packs ship with the build: made on first need next to the program, or in the data folder when that is read-only.</summary>
    private static void Build(string folder)
    {
        try { PackBuilder.EnsureBuilt(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot build the packs in {folder}: {ex.Message}");
        }
    }
}
