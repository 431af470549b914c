using System.Globalization;
using Loopstage.Engine.Logging;

namespace Loopstage.Content;

/// <summary>
/// Keeps the content caches of a folder within a size: when a write takes them over it, the least recently used
/// files are deleted until they fit again. A file's modification time is its last use (a read stamps it), so the
/// order survives restarts without an index of its own. A deleted cache only costs a fresh paint or render; a file
/// still open for reading stays readable under its handle.
/// </summary>
public static class CacheBudget
{
    /// <summary>Room for the first stage and the last few styles played, each with its voices, pictures and painted extras.</summary>
    public const long DefaultMaxBytes = 240L << 20;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, long> Limits = new(StringComparer.Ordinal);

    /// <summary>The most the caches of <paramref name="folder"/> may take.</summary>
    public static long LimitOf(string folder)
    {
        lock (Gate) return Limits.GetValueOrDefault(Path.GetFullPath(folder), DefaultMaxBytes);
    }

    /// <summary>Gives one folder a budget of its own (null: the default again); for tests and benchmarks.</summary>
    public static void SetLimit(string folder, long? bytes)
    {
        lock (Gate)
        {
            if (bytes is { } b) Limits[Path.GetFullPath(folder)] = b;
            else Limits.Remove(Path.GetFullPath(folder));
        }
    }

    /// <summary>A file just written counts as used now (the rename keeps a coarser time than a stamp gives).</summary>
    public static void Written(string path)
    {
        Touch(path);
        Trim(Path.GetDirectoryName(Path.GetFullPath(path))!, path);
    }

    /// <summary>Marks a cache file as used now, so it is evicted after the ones not used since.</summary>
    public static void Touch(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    /// <summary>The size of this build's cache files in the folder.</summary>
    public static long SizeOf(string folder) => Files(folder).Sum(f => f.Length);

    /// <summary>
    /// Deletes the least recently used cache files of this build until the folder's caches fit the budget;
    /// <paramref name="keep"/> (the file just written) is never one of them. Returns how many bytes were freed.
    /// </summary>
    public static long Trim(string folder, string? keep = null)
    {
        lock (Gate)
        {
            var max = Limits.GetValueOrDefault(Path.GetFullPath(folder), DefaultMaxBytes);
            var files = Files(folder).ToList();
            var total = files.Sum(f => f.Length);
            if (total <= max) return 0;
            var kept = keep == null ? null : Path.GetFullPath(keep);
            long freed = 0;
            var removed = 0;
            // Oldest use first; the name breaks a tie, so the order is the same on every run.
            foreach (var f in files.OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal))
            {
                if (total - freed <= max) break;
                if (f.FullName == kept) continue;
                try
                {
                    File.Delete(f.FullName);
                    freed += f.Length;
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            if (removed > 0)
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Cache budget: removed {removed} least recently used file(s), {freed >> 20} MB; the caches now take {(total - freed) >> 20} MB of {max >> 20} MB."));
            return freed;
        }
    }

    private static IEnumerable<FileInfo> Files(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return [];
            return new DirectoryInfo(folder).EnumerateFiles("*.bin").Where(f => CacheFile.IsThisBuild(f.Name)).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return []; }
    }
}
