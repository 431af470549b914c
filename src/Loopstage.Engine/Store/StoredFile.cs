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
    public static byte[]? ReadAll(string path, string what, long maxBytes, int keep = KeptCorruptCopies) =>
        ReadAll(path, what, maxBytes, out _, keep);

    /// <summary>
    /// As <see cref="ReadAll(string,string,long,int)"/>; <paramref name="unreadable"/> is set when the file is there
    /// but not ours to read (no permission): it is reported and left in place, neither moved nor replaced.
    /// A link, a pipe or a device at the path is moved aside without being followed or read.
    /// </summary>
    public static byte[]? ReadAll(string path, string what, long maxBytes, out bool unreadable, int keep = KeptCorruptCopies)
    {
        unreadable = false;
        try
        {
            if (SafeFile.TypeAt(path) == SafeFile.FileType.Folder)
            {
                MoveAside(path, what, "a folder stands in its place", keep);
                return null;
            }
            return SafeFile.ReadAll(path, maxBytes, followLink: false);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            unreadable = true;
            Log.Warning($"{what} '{path}' cannot be read ({ex.Message}); it is left as it is.");
            return null;
        }
        catch (Exception ex) when (ex is IOException or OutOfMemoryException or NotSupportedException)
        {
            MoveAside(path, what, ex.Message, keep);
            return null;
        }
    }

    /// <summary>Moves a damaged file (or folder) aside and logs one warning naming it and why; keeps the last <paramref name="keep"/> such copies.</summary>
    public static void MoveAside(string path, string what, string reason, int keep = KeptCorruptCopies, string outcome = "going on from defaults")
    {
        var aside = $"{path}.{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}{CorruptSuffix}";
        try
        {
            if (File.Exists(aside) || Directory.Exists(aside)) aside = aside[..^CorruptSuffix.Length] + "-" + Guid.NewGuid().ToString("N")[..4] + CorruptSuffix;
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else
            {
                File.Move(path, aside);
                // A copy may hold what the file held (a token): nobody else reads it.
                if (SafeFile.TypeAt(aside) == SafeFile.FileType.Regular) SafeFile.MakePrivate(aside);
            }
            Log.Warning($"{what} '{path}' is damaged ({Log.Excerpt(reason, 120)}); moved aside to '{Path.GetFileName(aside)}', {outcome}.");
            PruneCopies(path, keep);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder may be read-only: the file stays, and is read (and found damaged) again next time.
            Log.Warning($"{what} '{path}' is damaged ({Log.Excerpt(reason, 120)}) and could not be moved aside ({ex.Message}); {outcome}.");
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
