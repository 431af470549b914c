using System.Globalization;
using Loopstage.Engine.Logging;

namespace Loopstage.Engine.Store;

/// <summary>
/// What a run cut short leaves behind (a download's ".part", a build's ".building-&lt;pid&gt;", an unpacking's
/// staging folder), removed at the next start so a killed download never holds the disk for good.
/// </summary>
public static class Leftovers
{
    /// <summary>The data folder's own: its bundle downloads and the pack cache's.</summary>
    public static int Remove(string dataDir) =>
        RemoveIn(dataDir) + RemoveIn(Path.Combine(dataDir, "packs")) + RemoveIn(Path.Combine(dataDir, "bundle-source"));

    /// <summary>Leftovers directly in one folder; a build still running in another process (its id alive) is left alone.</summary>
    /// <param name="buildsOnly">Only ".building-&lt;pid&gt;" leftovers (the program's own folder holds nothing else of ours).</param>
    public static int RemoveIn(string folder, bool buildsOnly = false)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
            {
                var name = Path.GetFileName(entry);
                var stale = (!buildsOnly && (name.EndsWith(".part", StringComparison.Ordinal) || name.EndsWith(".unpacking", StringComparison.Ordinal)))
                    || (BuildingPid(name) is { } pid && pid != Environment.ProcessId && !Alive(pid));
                if (!stale) continue;
                try
                {
                    if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
                    else File.Delete(entry);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Could not look for leftovers in '{folder}': {ex.Message}");
        }
        if (removed > 0) Log.Info($"Removed {removed} unfinished download(s) or build(s) left in '{folder}' by an earlier run.");
        return removed;
    }

    private static int? BuildingPid(string name)
    {
        var at = name.LastIndexOf(".building-", StringComparison.Ordinal);
        return at >= 0 && int.TryParse(name.AsSpan(at + ".building-".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { return false; }
    }
}
