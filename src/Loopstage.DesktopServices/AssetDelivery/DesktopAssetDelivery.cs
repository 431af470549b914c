using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Loopstage.Engine.Assets;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Net;
using Loopstage.Engine.Store;

namespace Loopstage.DesktopServices.AssetDelivery;

public sealed record AssetDeliveryOptions
{
    /// <summary>A folder or an http(s) base address holding "index.json" and the archives it lists.</summary>
    public required string Source { get; init; }
    /// <summary>Where delivered packs are kept (the data folder's "packs").</summary>
    public required string CacheFolder { get; init; }
    /// <summary>A download that receives nothing for this long fails.</summary>
    public TimeSpan StallTimeout { get; init; } = HttpDownload.DefaultStallTimeout;
    /// <summary>Ends when the source can be read (a folder still being built); null when it can be at once.</summary>
    public Task? SourceReady { get; init; }
    /// <summary>A download that has not finished in this long fails, however steadily it trickles.</summary>
    public TimeSpan TimeLimit { get; init; } = HttpDownload.DefaultTimeLimit;
}

/// <summary>
/// The desktop stand-in for asset delivery: packs come from a pack source (a folder or a web address) into a local
/// cache. A fetched archive lands in a temporary file, is checked against the size and SHA-256 the source's index
/// gives, and only then is renamed into the cache, so a half or corrupt file is never delivered. Unpacking refuses
/// entries that would leave the pack's folder.
/// </summary>
public sealed class DesktopAssetDelivery : IAssetDeliveryPlatform
{
    public const string ManifestFile = "manifest.json";
    /// <summary>A manifest is a few lines; one larger than this is not read.</summary>
    public const long MaxManifestBytes = 1L << 20;
    /// <summary>The source's index as last read, kept beside the cached packs to check them when offline.</summary>
    public const string CachedIndexFile = "index.json";
    /// <summary>A pack is a few data files; an archive that claims more is refused rather than unpacked.</summary>
    public const long MaxUnpackedBytes = 256L * 1024 * 1024;
    private readonly AssetDeliveryOptions _options;
    private readonly bool _web;
    /// <summary>
    /// Lets one caller read the index while the others wait and then share the result.
    /// </summary>
    private readonly SemaphoreSlim _indexGate = new(1, 1);
    /// <summary>
    /// One gate per pack name, so the same pack is never fetched or unpacked twice at once while
    /// different packs proceed in parallel.
    /// </summary>
    private readonly ConcurrentDictionary<string, SemaphoreSlim> _bundleGates = new();
    /// <summary>
    /// Null means not read yet, unreadable, or dropped after a failed fetch; in each case the next
    /// GetIndexAsync reads the source again.
    /// </summary>
    private PackIndex? _index;

    public DesktopAssetDelivery(AssetDeliveryOptions options)
    {
        _options = options;
        // Decided once here; it picks between download and file copy for both the index and the
        // archives.
        _web = HttpDownload.IsWebAddress(options.Source, out _);
        // A data folder that cannot be written still plays: only fetching packs fails (as "insufficient storage").
        try { Directory.CreateDirectory(options.CacheFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AssetDelivery] pack cache '{options.CacheFolder}' cannot be created ({ex.Message}); packs cannot be fetched.");
        }
    }

    public string Source => _options.Source;

    /// <summary>
    /// The name becomes part of a path, so callers pass it through ValidName first. FetchAsync puts
    /// a file here only after its size and hash have matched.
    /// </summary>
    private string CachedArchive(string name) => Path.Combine(_options.CacheFolder, name + ".zip");
    private string UnpackedFolder(string name) => Path.Combine(_options.CacheFolder, name);

    public bool IsDownloaded(string assetBundleName) => ValidName(assetBundleName) && File.Exists(CachedArchive(assetBundleName));

    public DownloadSizeRequest GetDownloadSize(string assetBundleName)
    {
        var request = new DownloadSizeRequest();
        _ = Task.Run(async () =>
        {
            try
            {
                if (!ValidName(assetBundleName)) { request.Fail(AssetDeliveryErrorCode.BundleUnavailable); return; }
                if (IsDownloaded(assetBundleName)) { request.Succeed(0); return; }
                var (index, error) = await GetIndexAsync().ConfigureAwait(false);
                if (index == null) { request.Fail(error); return; }
                var entry = index.Find(assetBundleName);
                if (entry == null) request.Fail(AssetDeliveryErrorCode.BundleUnavailable);
                else request.Succeed(entry.Size);
            }
            catch (Exception ex)
            {
                // The question is always answered: the menu waits on it.
                Log.Error($"[AssetDelivery] {assetBundleName}: {ex.Message}");
                request.Fail(AssetDeliveryErrorCode.InternalError);
            }
        });
        return request;
    }

    /// <summary>
    /// Returns before any work is done; the caller follows progress and outcome on the request.
    /// </summary>
    public AssetBundleRequest RetrieveAssetBundle(string assetBundleName)
    {
        var request = new AssetBundleRequest();
        _ = Task.Run(async () =>
        {
            // Nobody awaits this task, so an exception that escaped would leave the request
            // unfinished; it becomes InternalError instead.
            try { await RetrieveAsync(assetBundleName, request).ConfigureAwait(false); }
            catch (Exception ex)
            {
                Log.Error($"[AssetDelivery] {assetBundleName}: {ex.Message}");
                request.Fail(AssetDeliveryErrorCode.InternalError);
            }
        });
        return request;
    }

    private async Task RetrieveAsync(string name, AssetBundleRequest request)
    {
        if (!ValidName(name)) { request.Fail(AssetDeliveryErrorCode.BundleUnavailable); return; }
        var gate = _bundleGates.GetOrAdd(name, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var fetched = false;
            // A kept archive that does not match the index read for this run (damaged, or replaced at the source as
            // after an update) is set aside and fetched again.
            if (!await CachedArchiveIsGoodAsync(name).ConfigureAwait(false))
            {
                var error = await FetchAsync(name, request).ConfigureAwait(false);
                if (error != AssetDeliveryErrorCode.NoError)
                {
                    // The source may have been fixed or republished: read its index afresh next time.
                    _index = null;
                    request.Fail(error);
                    return;
                }
                fetched = true;
            }
            var bundle = Load(name, out var refused);
            if (bundle == null && !fetched)
            {
                // A pack kept from an older build (or damaged on disk) is fetched again once before it counts as bad.
                TryDelete(CachedArchive(name));
                _index = null;
                var error = await FetchAsync(name, request).ConfigureAwait(false);
                if (error != AssetDeliveryErrorCode.NoError) { request.Fail(error); return; }
                bundle = Load(name, out refused);
            }
            if (bundle == null)
            {
                // An archive that cannot be opened is not delivered: set aside so a retry fetches it again. One that
                // opens but whose contents are refused (a bad style record) is not damaged: nothing of it is kept.
                if (refused) TryDelete(CachedArchive(name));
                else StoredFile.MoveAside(CachedArchive(name), $"[AssetDelivery] pack {name}", "it cannot be unpacked", outcome: "it is fetched again on the next try");
                request.Fail(AssetDeliveryErrorCode.AssetBundleLoadError);
                return;
            }
            request.Succeed(bundle);
        }
        finally { gate.Release(); }
    }

    private async Task<(PackIndex? Index, AssetDeliveryErrorCode Error)> GetIndexAsync()
    {
        await _indexGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_index != null) return (_index, AssetDeliveryErrorCode.NoError);
            if (_options.SourceReady is { } ready)
            {
                try { await ready.ConfigureAwait(false); }
                catch (Exception ex) { Log.Warning($"[AssetDelivery] the pack source was not made ready: {ex.Message}"); }
            }
            string? text;
            if (_web)
            {
                var (result, body) = await HttpDownload.GetStringAsync(Combine(_options.Source, PackIndex.FileName), _options.StallTimeout,
                    maxBytes: HttpDownload.MaxDocumentBytes).ConfigureAwait(false);
                if (!result.Ok)
                {
                    Log.Warning($"[AssetDelivery] pack index not available from {_options.Source}: {result.Message}");
                    return (null, AssetDeliveryErrorCode.NetworkError);
                }
                text = body;
            }
            else
            {
                var path = Path.Combine(_options.Source, PackIndex.FileName);
                if (!File.Exists(path))
                {
                    Log.Warning($"[AssetDelivery] no pack index in {_options.Source}");
                    return (null, AssetDeliveryErrorCode.AppUnavailable);
                }
                try { text = await Task.Run(() => SafeFile.ReadAllText(path, HttpDownload.MaxDocumentBytes)).ConfigureAwait(false); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"[AssetDelivery] the pack index of {_options.Source} cannot be read: {ex.Message}");
                    return (null, AssetDeliveryErrorCode.AppUnavailable);
                }
            }
            _index = text == null ? null : PackIndex.Parse(text);
            if (_index == null) Log.Warning($"[AssetDelivery] the pack index of {_options.Source} is not readable");
            else if (text != null && _web) AtomicFile.WriteAllText(Path.Combine(_options.CacheFolder, CachedIndexFile), text, "[AssetDelivery] Cached pack index");
            return (_index, _index == null ? AssetDeliveryErrorCode.InternalError : AssetDeliveryErrorCode.NoError);
        }
        finally { _indexGate.Release(); }
    }

    private async Task<AssetDeliveryErrorCode> FetchAsync(string name, AssetBundleRequest request)
    {
        var (index, indexError) = await GetIndexAsync().ConfigureAwait(false);
        if (index == null) return indexError;
        var entry = index.Find(name);
        if (entry == null || !ValidName(Path.GetFileNameWithoutExtension(entry.File)) || entry.File.Contains('/') || entry.File.Contains('\\'))
            return AssetDeliveryErrorCode.BundleUnavailable;
        if (!HasRoom(entry.Size * 3)) return AssetDeliveryErrorCode.InsufficientStorage;

        var temp = Path.Combine(_options.CacheFolder, $"{name}.{Guid.NewGuid():N}.part");
        try
        {
            void Progress(long got) => request.ReportProgress(entry.Size > 0 ? (float)Math.Min(1.0, got / (double)entry.Size) : 1f);
            if (_web)
            {
                // The index says how large the archive is: a body that goes on past it is cut there.
                var result = await HttpDownload.ToFileAsync(Combine(_options.Source, entry.File), temp, (got, _) => Progress(got),
                    _options.StallTimeout, maxBytes: Math.Max(1, entry.Size), timeLimit: _options.TimeLimit).ConfigureAwait(false);
                if (!result.Ok)
                {
                    Log.Warning($"[AssetDelivery] {name}: download failed: {result.Message}");
                    return result.Error switch
                    {
                        HttpDownloadError.HttpStatus when result.StatusCode == 404 => AssetDeliveryErrorCode.BundleUnavailable,
                        HttpDownloadError.Storage => AssetDeliveryErrorCode.InsufficientStorage,
                        HttpDownloadError.Canceled => AssetDeliveryErrorCode.Canceled,
                        _ => AssetDeliveryErrorCode.NetworkError,
                    };
                }
            }
            else
            {
                var from = Path.Combine(_options.Source, entry.File);
                if (!File.Exists(from)) return AssetDeliveryErrorCode.BundleUnavailable;
                await using var input = SafeFile.OpenRead(from, entry.Size);
                await using var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write);
                var buffer = new byte[65536];
                long got = 0;
                int n;
                while ((n = await input.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    await output.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                    got += n;
                    Progress(got);
                }
            }

            var size = new FileInfo(temp).Length;
            if (size != entry.Size)
            {
                Log.Warning($"[AssetDelivery] {name}: got {size} bytes, the index says {entry.Size}; not delivered.");
                return AssetDeliveryErrorCode.NetworkError;
            }
            var hash = await HashAsync(temp).ConfigureAwait(false);
            if (!string.Equals(hash, entry.Sha256, StringComparison.OrdinalIgnoreCase))
            {
                Log.Warning($"[AssetDelivery] {name}: checksum does not match the index; not delivered.");
                return AssetDeliveryErrorCode.NetworkError;
            }
            if (SafeFile.TypeAt(CachedArchive(name)) is { } there && there != SafeFile.FileType.Regular)
                StoredFile.MoveAside(CachedArchive(name), $"[AssetDelivery] pack {name}", $"{SafeFile.Describe(there)} stands in its place", outcome: "replaced by the fetched archive");
            File.Move(temp, CachedArchive(name), overwrite: true);
            // Unpacked again from the new archive.
            TryDeleteFolder(UnpackedFolder(name));
            Log.Info($"[AssetDelivery] {name}: {size} bytes delivered from {_options.Source}");
            return AssetDeliveryErrorCode.NoError;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AssetDelivery] {name}: {ex.Message}");
            return AssetDeliveryErrorCode.InsufficientStorage;
        }
        finally { TryDelete(temp); }
    }

    /// <summary>Unpacks (once) and opens a cached archive; null when it is unsafe or unreadable.</summary>
    private AssetBundle? Load(string name, out bool refused)
    {
        refused = false;
        var folder = UnpackedFolder(name);
        if (!UnpackedMatches(CachedArchive(name), folder))
        {
            var staging = folder + ".unpacking";
            try
            {
                if (Directory.Exists(staging)) Directory.Delete(staging, true);
                if (!SafeUnpack(CachedArchive(name), staging, out var why))
                {
                    Log.Error($"[AssetDelivery] {name}: archive refused: {why}");
                    return null;
                }
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
                Directory.Move(staging, folder);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error($"[AssetDelivery] {name}: cannot unpack: {ex.Message}");
                TryDeleteFolder(staging);
                return null;
            }
        }
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadAllText(Path.Combine(folder, ManifestFile), MaxManifestBytes, followLink: false));
            var scenes = doc.RootElement.TryGetProperty("scenes", out var list) && list.ValueKind == JsonValueKind.Array
                ? list.EnumerateArray().Select(e => e.GetString() ?? "").Where(s => s.Length > 0).ToArray()
                : [];
            var bundle = new AssetBundle(name, folder, scenes);
            if (AssetBundle.Refusal(bundle) is { } why)
            {
                Log.Error($"[AssetDelivery] {name}: refused: {why}");
                refused = true;
                bundle.Unload(true);
                TryDeleteFolder(folder);
                return null;
            }
            return bundle;
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidOperationException)
        {
            Log.Error($"[AssetDelivery] {name}: manifest unreadable: {ex.Message}");
            TryDeleteFolder(folder);
            return null;
        }
    }

    /// <summary>
    /// The cached archive is there and is the one the index lists (its size and SHA-256). Anything else standing
    /// at its name (a damaged or stale archive, a folder) is moved aside so it is fetched again. Without an index
    /// (offline, no copy kept) an archive of ours is trusted as it is.
    /// </summary>
    private async Task<bool> CachedArchiveIsGoodAsync(string name)
    {
        var path = CachedArchive(name);
        var type = SafeFile.TypeAt(path);
        if (type == null) return false;
        var what = $"[AssetDelivery] pack {name}";
        if (type != SafeFile.FileType.Regular)
        {
            StoredFile.MoveAside(path, what, $"{SafeFile.Describe(type.Value)} stands in its place", outcome: "it is fetched again");
            return false;
        }
        var entry = (await KnownIndexAsync().ConfigureAwait(false))?.Find(name);
        if (entry == null) return true;
        try
        {
            var size = new FileInfo(path).Length;
            var reason = size != entry.Size ? $"{size} bytes, the index says {entry.Size}"
                : !string.Equals(await HashAsync(path).ConfigureAwait(false), entry.Sha256, StringComparison.OrdinalIgnoreCase) ? "its SHA-256 is not the index's" : null;
            if (reason == null) return true;
            StoredFile.MoveAside(path, what, reason, outcome: "it is fetched again");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StoredFile.MoveAside(path, what, ex.Message, outcome: "it is fetched again");
        }
        TryDeleteFolder(UnpackedFolder(name));
        return false;
    }

    /// <summary>
    /// The index the cached archives were fetched against: the one read in this run, else for a web source the copy
    /// kept from the last fetch (so an offline start opens its packs at once), else the source's own.
    /// </summary>
    private async Task<PackIndex?> KnownIndexAsync()
    {
        if (_index != null) return _index;
        if (_web)
        {
            var bytes = StoredFile.ReadAll(Path.Combine(_options.CacheFolder, CachedIndexFile), "[AssetDelivery] Cached pack index", HttpDownload.MaxDocumentBytes);
            if (bytes != null && PackIndex.Parse(System.Text.Encoding.UTF8.GetString(bytes)) is { } kept) return kept;
        }
        var (index, _) = await GetIndexAsync().ConfigureAwait(false);
        return index;
    }

    /// <summary>
    /// Every file the archive holds is in the unpacked folder with the same bytes: a file damaged, cut, replaced or
    /// removed there makes the folder be unpacked again. Files the archive does not hold are no concern of it.
    /// </summary>
    public static bool UnpackedMatches(string archive, string folder)
    {
        if (!Directory.Exists(folder) || !File.Exists(Path.Combine(folder, ManifestFile))) return false;
        try
        {
            using var zip = ZipFile.OpenRead(archive);
            var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                var target = Path.GetFullPath(Path.Combine(folder, e.FullName));
                if (!target.StartsWith(root, StringComparison.Ordinal)) return false;
                if (SafeFile.TypeAt(target) != SafeFile.FileType.Regular || new FileInfo(target).Length != e.Length) return false;
                using var expected = e.Open();
                using var actual = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 14);
                if (!SameBytes(expected, actual)) return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { return false; }
    }

    private static bool SameBytes(Stream a, Stream b)
    {
        var x = new byte[1 << 14];
        var y = new byte[1 << 14];
        while (true)
        {
            var n = a.ReadAtLeast(x, x.Length, throwOnEndOfStream: false);
            var m = b.ReadAtLeast(y, y.Length, throwOnEndOfStream: false);
            if (n != m || !x.AsSpan(0, n).SequenceEqual(y.AsSpan(0, m))) return false;
            if (n == 0) return true;
        }
    }

    /// <summary>Extracts every entry, or nothing: an entry that is absolute, climbs out with "..", or is a link refuses the archive.</summary>
    public static bool SafeUnpack(string archive, string destination, out string why)
    {
        why = "";
        using var zip = ZipFile.OpenRead(archive);
        // The trailing separator matters: without it, a target in "packs/forest2" would pass as
        // lying inside "packs/forest".
        var root = Path.GetFullPath(destination) + Path.DirectorySeparatorChar;
        // Entries are all checked into this plan before anything is written, so a refused archive
        // leaves no files behind.
        var plan = new List<(ZipArchiveEntry Entry, string Target)>();
        long unpacked = 0;
        foreach (var e in zip.Entries)
        {
            // Adds up the sizes the entries declare: 200 MB followed by 60 MB makes 260 MB and
            // stops at the second entry.
            unpacked += e.Length;
            if (unpacked > MaxUnpackedBytes) { why = "it unpacks to more than " + MaxUnpackedBytes / 1048576 + " MB"; return false; }
            var n = e.FullName;
            // Archives made on Unix keep the file mode in the upper 16 bits, and 0xF000 selects
            // the file type. Attributes 0xA1FF0000 shift and mask to 0xA000, a symbolic link.
            var unixType = (e.ExternalAttributes >> 16) & 0xF000;
            if (unixType == 0xA000) { why = $"'{n}' is a link"; return false; }
            // The colon test also refuses drive letters such as "C:x" on systems where they do not
            // count as rooted.
            if (n.Length == 0 || n.StartsWith('/') || n.StartsWith('\\') || Path.IsPathRooted(n) || n.Contains(':'))
            { why = $"'{n}' is an absolute path"; return false; }
            // Splits on both separators, since a backslash separates folders on Windows only.
            // Whole parts are compared, so "a..b" passes, while "a/../b" is refused even though it
            // would stay inside.
            if (n.Split('/', '\\').Any(part => part == "..")) { why = $"'{n}' leaves the pack's folder"; return false; }
            var target = Path.GetFullPath(Path.Combine(destination, n));
            if (!target.StartsWith(root, StringComparison.Ordinal)) { why = $"'{n}' leaves the pack's folder"; return false; }
            plan.Add((e, target));
        }
        Directory.CreateDirectory(destination);
        foreach (var (entry, target) in plan)
        {
            // A name ending in a slash is a folder entry with no content to extract.
            if (entry.FullName.EndsWith('/')) { Directory.CreateDirectory(target); continue; }
            // An archive need not list its folders before their files.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Two entries with the same target make this throw an IOException, which Load turns
            // into a failed unpack after removing the staging folder.
            entry.ExtractToFile(target, overwrite: false);
        }
        return true;
    }

    /// <summary>
    /// Streams the file through SHA-256 and returns 64 lower-case hex digits, the form the index
    /// uses.
    /// </summary>
    public static async Task<string> HashAsync(string path)
    {
        await using var s = File.OpenRead(path);
        return Convert.ToHexStringLower(await SHA256.HashDataAsync(s).ConfigureAwait(false));
    }

    /// <summary>
    /// When free space cannot be determined, for instance on a network share, the answer is yes,
    /// and a write that then fails reports the storage error itself.
    /// </summary>
    private bool HasRoom(long bytes)
    {
        try
        {
            var drive = new DriveInfo(Path.GetPathRoot(Path.GetFullPath(_options.CacheFolder))!);
            return drive.AvailableFreeSpace >= bytes;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException) { return true; }
    }

    // Bundle names come from mode keys: lower-case letters, digits and underscores only.
    private static bool ValidName(string name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 80 && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_');

    /// <summary>
    /// "base" and "base/" both give "base/index.json", so the source may be configured either way.
    /// </summary>
    private static string Combine(string baseUrl, string file) => baseUrl.EndsWith('/') ? baseUrl + file : baseUrl + "/" + file;

    /// <summary>
    /// Cleanup runs after the outcome is settled, so a file that is locked or protected must not
    /// replace that outcome with an exception.
    /// </summary>
    private static void TryDelete(string path) { try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    private static void TryDeleteFolder(string path) { try { if (Directory.Exists(path)) Directory.Delete(path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
}
