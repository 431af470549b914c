using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;

namespace Loopstage.Game.Bundles;

/// <summary>
/// A loaded bundle: a data-only archive holding "manifest.json" and the voice clips it lists, each as raw
/// 16-bit stereo samples at the mixer's rate. Clips are read straight out of the archive by the names the
/// manifest gives, when first asked for; nothing is unpacked to disk, so an entry's path can never reach outside the data folder.
/// </summary>
public sealed class VoiceBundle
{
    public const string ManifestFile = "manifest.json";
    public const int FormatVersion = 1;
    /// <summary>A bundle is a few groups' voices; an archive that claims more is refused.</summary>
    public const long MaxUnpackedBytes = 256L * 1024 * 1024;

    private readonly string _path;
    private readonly Dictionary<string, ClipEntry> _entries;
    // Clips are read out of the archive when first asked for and kept while someone plays them: a group's whole
    // bundle is tens of megabytes of samples, of which a band uses a few voices.
    private readonly Dictionary<string, WeakReference<AudioClip>> _read = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    private sealed record ClipEntry(string File, long Length, float Scale, bool StartsSilent);

    private VoiceBundle(string name, string path, Dictionary<string, ClipEntry> entries)
    {
        Name = name;
        _path = path;
        _entries = entries;
    }

    public string Name { get; }
    public bool IsUnloaded { get; private set; }
    public IReadOnlyCollection<string> AssetNames => _entries.Keys;

    public T? LoadAsset<T>(string assetName) where T : class
    {
        if (typeof(T) != typeof(AudioClip)) return null;
        lock (_gate)
        {
            if (IsUnloaded || !_entries.TryGetValue(assetName, out var entry)) return null;
            if (_read.TryGetValue(assetName, out var weak) && weak.TryGetTarget(out var kept)) return kept as T;
            var clip = ReadClip(assetName, entry);
            if (clip != null) _read[assetName] = new WeakReference<AudioClip>(clip);
            return clip as T;
        }
    }

    private AudioClip? ReadClip(string assetName, ClipEntry entry)
    {
        try
        {
            using var zip = ZipFile.OpenRead(_path);
            var e = zip.GetEntry(entry.File);
            if (e == null || e.Length != entry.Length) { Log.Error($"[Bundles] {_path}: clip '{assetName}' changed on disk"); return null; }
            var pcm = new short[e.Length / 2];
            using (var s = e.Open()) s.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pcm.AsSpan()));
            return new AudioClip(assetName, pcm, entry.Scale, entry.StartsSilent);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Deleted since it was opened (a cleared data folder): the voice keeps what it had.
            Log.Warning($"[Bundles] {_path}: gone, clip '{assetName}' not read");
            return null;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"[Bundles] {_path}: clip '{assetName}' cannot be read ({ex.Message})");
            return null;
        }
    }

    /// <summary>Drops the clips; with <paramref name="unloadAllLoadedObjects"/> false clips already handed out stay playable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        _ = unloadAllLoadedObjects;
        lock (_gate)
        {
            IsUnloaded = true;
            _read.Clear();
        }
    }

    /// <summary>Opens a bundle file; null (with one error line) when it is not a readable bundle. Clips are read when asked for.</summary>
    public static VoiceBundle? TryOpen(string path)
    {
        try
        {
            using var zip = ZipFile.OpenRead(path);
            if (zip.Entries.Sum(e => e.Length) > MaxUnpackedBytes) { Log.Error($"[Bundles] {path}: unpacks to too much"); return null; }
            var manifestEntry = zip.GetEntry(ManifestFile);
            if (manifestEntry == null) { Log.Error($"[Bundles] {path}: no manifest"); return null; }
            using var doc = JsonDocument.Parse(manifestEntry.Open());
            var root = doc.RootElement;
            var name = root.GetProperty("name").GetString() ?? "";
            var entries = new Dictionary<string, ClipEntry>(StringComparer.Ordinal);
            foreach (var c in root.GetProperty("clips").EnumerateArray())
            {
                var asset = c.GetProperty("name").GetString() ?? "";
                var file = c.GetProperty("file").GetString() ?? "";
                var entry = zip.GetEntry(file);
                if (asset.Length == 0 || entry == null || entry.Length % 4 != 0) { Log.Error($"[Bundles] {path}: clip '{asset}' is missing or damaged"); return null; }
                entries[asset] = new ClipEntry(file, entry.Length, c.GetProperty("scale").GetSingle(), c.GetProperty("startsSilent").GetBoolean());
            }
            return new VoiceBundle(name, Path.GetFullPath(path), entries);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or JsonException or KeyNotFoundException
                                       or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"[Bundles] {path}: not a readable bundle ({ex.Message})");
            return null;
        }
    }

    /// <summary>Writes a bundle archive; returns its size and SHA-256 for the source's index.</summary>
    public static (long Size, string Sha256) Write(string path, string name, IEnumerable<AudioClip> clips)
    {
        var list = new List<object>();
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var clip in clips)
            {
                var file = "clips/" + clip.Name + ".pcm";
                var e = zip.CreateEntry(file, CompressionLevel.Optimal);
                // A fixed time keeps the archives byte-identical between builds.
                e.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                var bytes = new byte[clip.Pcm.Length * 2];
                Buffer.BlockCopy(clip.Pcm, 0, bytes, 0, bytes.Length);
                using (var s = e.Open()) s.Write(bytes);
                list.Add(new { name = clip.Name, file, scale = clip.PcmScale, startsSilent = clip.StartsSilent });
            }
            var m = zip.CreateEntry(ManifestFile, CompressionLevel.Optimal);
            m.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var w = new StreamWriter(m.Open());
            w.Write(JsonSerializer.Serialize(new { name, format = FormatVersion, clips = list }));
        }
        var all = File.ReadAllBytes(path);
        return (all.Length, Convert.ToHexStringLower(SHA256.HashData(all)));
    }
}

/// <summary>What a bundle source's "index.json" says of one bundle file.</summary>
public sealed record BundleIndexEntry(string Name, string File, long Size, string Sha256)
{
    public const string IndexFile = "index.json";

    public static Dictionary<string, BundleIndexEntry>? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var map = new Dictionary<string, BundleIndexEntry>(StringComparer.Ordinal);
            foreach (var e in doc.RootElement.GetProperty("bundles").EnumerateArray())
            {
                var entry = new BundleIndexEntry(e.GetProperty("name").GetString() ?? "", e.GetProperty("file").GetString() ?? "",
                    e.GetProperty("size").GetInt64(), e.GetProperty("sha256").GetString() ?? "");
                map[entry.Name] = entry;
            }
            return map;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    public static string Serialize(IEnumerable<BundleIndexEntry> entries) =>
        JsonSerializer.Serialize(new { version = VoiceBundle.FormatVersion, bundles = entries.Select(e => new { name = e.Name, file = e.File, size = e.Size, sha256 = e.Sha256 }) });
}
