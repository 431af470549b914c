using Loopstage.Engine.Logging;

namespace Loopstage.Content;

/// <summary>
/// One cache file of generated content: a header naming this build and the item, written atomically
/// (temporary file, flush to disk, rename), and deleted whenever it does not read back whole.
/// </summary>
internal static class CacheFile
{
    private const int FormatVersion = 1;
    /// <summary>Changes with every build of the content code, so stale pictures or voices are never read.</summary>
    private static readonly string BuildId = typeof(CacheFile).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public static string PathFor(string folder, string kind, string key, string variant = "")
    {
        var safe = string.Concat(key.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_'));
        return Path.Combine(folder, $"{kind}-{safe}{variant}-{BuildId[..12]}.bin");
    }

    public static T? Read<T>(string path, uint magic, string key, string what, Func<BinaryReader, T> read) where T : class
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var r = new BinaryReader(File.OpenRead(path));
            if (r.ReadUInt32() != magic || r.ReadInt32() != FormatVersion || r.ReadString() != BuildId || r.ReadString() != key)
                throw new InvalidDataException("header does not match this build");
            var value = read(r);
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("trailing bytes");
            return value;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"{what} cache '{path}' unusable ({ex.Message}); making it again.");
            try { File.Delete(path); } catch (IOException) { }
            return null;
        }
    }

    public static void Write(string path, uint magic, string key, string what, Action<BinaryWriter> write)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new BinaryWriter(fs))
            {
                w.Write(magic);
                w.Write(FormatVersion);
                w.Write(BuildId);
                w.Write(key);
                write(w);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what} cache '{path}' could not be written: {ex.Message}");
            try { File.Delete(tmp); } catch (IOException) { }
        }
    }
}
