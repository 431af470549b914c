using System.Globalization;
using Loopstage.Engine.Logging;

namespace Loopstage.Engine.Store;

/// <summary>
/// Reading a stored file the game wrote itself. Anything that keeps it from reading back (no permission,
/// a folder in its place, too large, bad content) makes it "damaged": it is moved aside as
/// &lt;name&gt;.&lt;time&gt;.corrupt (the last few kept), one warning is logged and the caller goes on from
/// its defaults. Nothing is remembered, so the next read tries again.
/// </summary>
public static class StoredFile
{
    /// <summary>How many moved-aside copies of one file are kept.</summary>
    public const int KeptCorruptCopies = 3;
    public const string CorruptSuffix = ".corrupt";

    /// <summary>The whole file, or null when it does not exist or is damaged (then already moved aside).</summary>
    public static byte[]? ReadAll(string path, string what, long maxBytes, int keep = KeptCorruptCopies)
    {
        try
        {
            if (Directory.Exists(path))
            {
                MoveAside(path, what, "a folder stands in its place", keep);
                return null;
            }
            if (!File.Exists(path)) return null;
            // Nothing to read; not opening it also keeps a pipe in the file's place from blocking the start.
            if (new FileInfo(path).Length == 0) return [];
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = fs.Length;
            if (length > maxBytes)
            {
                fs.Dispose();
                MoveAside(path, what, string.Create(CultureInfo.InvariantCulture, $"{length} bytes, more than the {maxBytes} a good one can hold"), keep);
                return null;
            }
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OutOfMemoryException or NotSupportedException)
        {
            MoveAside(path, what, ex.Message, keep);
            return null;
        }
    }

    /// <summary>Moves a damaged file (or folder) aside and logs one warning naming it and why; keeps the last <paramref name="keep"/> such copies.</summary>
    public static void MoveAside(string path, string what, string reason, int keep = KeptCorruptCopies)
    {
        var aside = $"{path}.{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}{CorruptSuffix}";
        try
        {
            if (File.Exists(aside) || Directory.Exists(aside)) aside = aside[..^CorruptSuffix.Length] + "-" + Guid.NewGuid().ToString("N")[..4] + CorruptSuffix;
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            Log.Warning($"{what} '{path}' is damaged ({Log.Excerpt(reason, 120)}); moved aside to '{Path.GetFileName(aside)}', going on from defaults.");
            PruneCopies(path, keep);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder may be read-only: the file stays, and is read (and found damaged) again next time.
            Log.Warning($"{what} '{path}' is damaged ({Log.Excerpt(reason, 120)}) and could not be moved aside ({ex.Message}); going on from defaults.");
        }
    }

    private static void PruneCopies(string path, int keep)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var prefix = Path.GetFileName(path) + ".";
        var copies = Directory.EnumerateFileSystemEntries(dir, prefix + "*" + CorruptSuffix)
            .Where(p => Path.GetFileName(p).Length > prefix.Length + CorruptSuffix.Length)
            .OrderByDescending(p => Path.GetFileName(p), StringComparer.Ordinal)
            .Skip(Math.Max(1, keep));
        foreach (var old in copies)
        {
            try
            {
                if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
                else File.Delete(old);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The moved-aside copies of one file, newest first.</summary>
    public static IReadOnlyList<string> CorruptCopies(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFileSystemEntries(dir, Path.GetFileName(path) + ".*" + CorruptSuffix)
            .OrderByDescending(p => Path.GetFileName(p), StringComparer.Ordinal).ToList();
    }
}
