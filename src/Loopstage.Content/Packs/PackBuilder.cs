using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Loopstage.Game;
using Loopstage.Game.Modes;
using Loopstage.Content.Styles;

namespace Loopstage.Content.Packs;

/// <summary>
/// The content build of the pack modes: two archives per mode (lower-cased key + "_assets" and + "_scene"), each a
/// manifest plus data files (the stage description and what the style needs), and an index with every archive's
/// size and SHA-256. The result is a pack source a folder or a web server can offer.
/// </summary>
public static class PackBuilder
{
    /// <summary>Raised when the archives' layout changes, so an older folder is rebuilt.</summary>
    public const int FormatVersion = 3;
    public const string IndexFile = "index.json";
    public const string StageFile = "stage.json";
    public const string StyleFile = "style.json";
    public const string ManifestFile = "manifest.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    private static readonly object Gate = new();

    // The archives carry records the program makes, so a folder built by another build of it is built again.
    private static readonly string Stamp = FormatVersion + " " + typeof(PackBuilder).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public static string ScenePathOf(string modeKey) => "Packs/" + modeKey + "/" + modeKey;

    /// <summary>The pack modes in scene order (indices 25..73).</summary>
    public static IReadOnlyList<(string Key, int SceneIndex)> PackModes() =>
        GlobalDefine.ModeSceneMapping.Where(p => !GlobalDefine.PreDownloadedModes.Contains(p.Key))
            .OrderBy(p => p.Value).Select(p => (p.Key, p.Value)).ToArray();

    /// <summary>The single-mode loader's packs ("grello_assets", "grello_scene") ship too, as the GRELLO stage.</summary>
    public const string GrelloKey = "Grello";

    /// <summary>Builds the pack source into <paramref name="folder"/> unless a current one is there; returns the folder.</summary>
    public static string EnsureBuilt(string folder)
    {
        lock (Gate)
        {
            var index = Path.Combine(folder, IndexFile);
            var stamp = Path.Combine(folder, "format");
            if (IsCurrent(folder, index, stamp)) return folder;
            var trimmed = folder.TrimEnd('/', '\\');
            // Two starts at once build one folder: the second waits for the first and takes its packs.
            using var held = BuildLock(trimmed + ".lock");
            if (IsCurrent(folder, index, stamp)) return folder;
            var staging = trimmed + ".building-" + Environment.ProcessId;
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
            Build(staging);
            File.WriteAllText(Path.Combine(staging, "format"), Stamp);
            // Into place by renames, so a reader sees the old folder or the new one, never half of one.
            var aside = trimmed + ".stale.building-" + Environment.ProcessId;
            try
            {
                if (Directory.Exists(folder)) Directory.Move(folder, aside);
                try { Directory.Move(staging, folder); }
                catch (IOException) when (IsCurrent(folder, index, stamp))
                {
                    // A start that could not take the lock put its packs in first: they are the same build.
                    Directory.Delete(staging, true);
                }
            }
            finally
            {
                try { if (Directory.Exists(aside)) Directory.Delete(aside, true); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            return folder;
        }
    }

    /// <summary>Waits up to two minutes for the folder's build lock; null when it cannot be had (the build goes on without it).</summary>
    private static FileStream? BuildLock(string path)
    {
        var until = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (UnauthorizedAccessException) { return null; }
            // Held by the other start (a regular file there that cannot be opened now): wait for it.
            catch (IOException) when (DateTime.UtcNow < until && File.Exists(path)) { Thread.Sleep(100); }
            catch (IOException) { return null; }
        }
    }

    /// <summary>
    /// The folder holds this build's packs whole: its stamp says so, its index reads, and every archive the index
    /// lists is there with the size and SHA-256 it gives. Anything less (a damaged index, a cut archive) is rebuilt.
    /// </summary>
    private static bool IsCurrent(string folder, string index, string stamp)
    {
        try
        {
            if (Engine.Store.SafeFile.ReadAllText(stamp, 256).Trim() != Stamp) return false;
            using var doc = JsonDocument.Parse(Engine.Store.SafeFile.ReadAllText(index, 4L << 20));
            var packs = doc.RootElement.GetProperty("packs");
            if (packs.GetArrayLength() == 0) return false;
            foreach (var p in packs.EnumerateArray())
            {
                var file = p.GetProperty("file").GetString() ?? "";
                if (file.Length == 0 || file.Contains('/') || file.Contains('\\')) return false;
                var path = Path.Combine(folder, file);
                var size = p.GetProperty("size").GetInt64();
                if (Engine.Store.SafeFile.TypeAt(path) != Engine.Store.SafeFile.FileType.Regular || new FileInfo(path).Length != size) return false;
                using var s = File.OpenRead(path);
                if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(s)), p.GetProperty("sha256").GetString(), StringComparison.OrdinalIgnoreCase)) return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    public static void Build(string folder)
    {
        Directory.CreateDirectory(folder);
        var entries = new List<object>();
        var grelloIndex = GlobalDefine.ModeSceneMapping.TryGetValue(GrelloKey, out var gi) ? gi : -1;
        foreach (var (key, sceneIndex) in PackModes().Append((GrelloKey, grelloIndex)))
        {
            var style = ModeStyles.StyleOf(key) ?? GameType.KORVEL;
            var variant = StyleVariants.VariantOf(key);
            var record = RecordOf(key);
            var lower = key.ToLowerInvariant();
            var assets = lower + "_assets";
            var scene = lower + "_scene";
            Write(folder, assets, new Dictionary<string, object>
            {
                [ManifestFile] = new { name = assets, mode = key, kind = "assets", format = FormatVersion, scenes = Array.Empty<string>() },
                [StyleFile] = new RawJson(StyleRecordJson.Write(record)),
            }, entries);
            Write(folder, scene, new Dictionary<string, object>
            {
                [ManifestFile] = new { name = scene, mode = key, kind = "scene", format = FormatVersion, scenes = new[] { ScenePathOf(key) } },
                [StageFile] = new { mode = key, style = style.ToString(), variant, sceneIndex, scenePath = ScenePathOf(key), assets },
            }, entries);
        }
        File.WriteAllText(Path.Combine(folder, IndexFile), JsonSerializer.Serialize(new { version = FormatVersion, packs = entries }, Json));
    }

    /// <summary>
    /// The style record a pack mode's archive carries: its base style's own, or for a NIGHT or REMIX mode the
    /// variant made from it.
    /// </summary>
    public static StyleRecord RecordOf(string modeKey)
    {
        var style = ModeStyles.StyleOf(modeKey) ?? throw new ArgumentException($"'{modeKey}' plays no style.", nameof(modeKey));
        var variant = StyleVariants.VariantOf(modeKey);
        return variant.Length == 0 ? StyleRecord.Of(style) : StyleVariants.Derive(style, variant);
    }

    private sealed record RawJson(string Text);

    private static void Write(string folder, string name, Dictionary<string, object> files, List<object> index)
    {
        var path = Path.Combine(folder, name + ".zip");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (file, content) in files)
            {
                var e = zip.CreateEntry(file, CompressionLevel.Optimal);
                // A fixed time keeps the archives byte-identical between builds.
                e.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var w = new StreamWriter(e.Open());
                w.Write(content is RawJson raw ? raw.Text : JsonSerializer.Serialize(content, Json));
            }
        }
        var bytes = File.ReadAllBytes(path);
        index.Add(new { name, file = name + ".zip", size = (long)bytes.Length, sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
    }
}
