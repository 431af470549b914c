using System.Collections;
using System.Security.Cryptography;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Net;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;

namespace Loopstage.Game.Bundles;

/// <summary>
/// The persistent owner of the voice bundles: a memory cache, one file per bundle in the data folder, and a bundle
/// source (a folder that ships with the build, or an http(s) base address) holding "index.json" and the files it lists.
/// A fetched file lands in a temporary file, must match the size and SHA-256 the source's index gives, and only then
/// is renamed into place, so a half or corrupt file is never loaded. A source folder on this machine is checked the same
/// way and read where it lies, never copied. Each fetch runs on its own worker with a stall
/// limit and an overall limit, so one hung request never holds up another.
/// </summary>
public sealed class AssetBundleLoader : Component
{
    public static AssetBundleLoader? Instance { get; private set; }

    /// <summary>Where bundles come from when a caller names no address: set at start-up from the command line.</summary>
    public static string? DefaultSource { get; set; }

    /// <summary>
    /// Makes a missing bundle in the shipped folder (folder, bundle name → whether it is there now); run on the worker.
    /// A folder named on the command line is served as it is.
    /// </summary>
    public static Func<string, string, bool>? ShippedFolderBuilder { get; set; }

    public readonly Dictionary<string, VoiceBundle> loadedBundles = new(StringComparer.Ordinal);

    public TimeSpan StallTimeout { get; set; } = HttpDownload.DefaultStallTimeout;
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromMinutes(5);

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static string GetBundleName(string modeId) => (modeId ?? "").ToLowerInvariant() + "_bundle";

    /// <summary>The bundle's file in the data folder; a name that could leave that folder maps to nothing usable.</summary>
    public static string GetLocalBundlePath(string? bundleName) =>
        Path.Combine(Application.PersistentDataPath, ValidName(bundleName ?? "") ? bundleName! : "");

    /// <summary>The address (or file) of a bundle in the default source; null when no source is set.</summary>
    public static string? GetBundleUrl(string bundleName, string? source = null)
    {
        source ??= DefaultSource;
        if (string.IsNullOrEmpty(source)) return null;
        return HttpDownload.IsWebAddress(source, out _)
            ? (source.EndsWith('/') ? source : source + "/") + bundleName
            : Path.Combine(source, bundleName);
    }

    /// <summary>Whether the default source is a folder on this machine (read in place, made there when the build makes it).</summary>
    public static bool SourceIsLocal => DefaultSource is { } s && IsAllowedSource(s) && !HttpDownload.IsWebAddress(s, out _);

    public bool IsAssetBundleLoaded(string bundleName) => loadedBundles.ContainsKey(bundleName);
    public static bool IsBundleSavedLocally(string bundleName) => ValidName(bundleName) && File.Exists(GetLocalBundlePath(bundleName));

    public void CacheAssetBundle(string bundleName, VoiceBundle bundle)
    {
        if (!loadedBundles.TryAdd(bundleName, bundle)) return;
        AssetBundleManager.Add(bundleName, bundle);
        Log.Info("AssetBundle " + bundleName + " đã được lưu vào bộ nhớ cache.");
    }

    public VoiceBundle? GetCachedBundle(string bundleName) => loadedBundles.GetValueOrDefault(bundleName);

    public void UnloadBundle(string bundleName, bool unloadAllLoadedObjects)
    {
        if (!loadedBundles.TryGetValue(bundleName, out var bundle)) return;
        Log.Info("Đang unload AssetBundle: " + bundleName);
        bundle.Unload(unloadAllLoadedObjects);
        loadedBundles.Remove(bundleName);
        AssetBundleManager.Unload(bundleName, unloadAllLoadedObjects);
        Log.Info("Đã unload AssetBundle: " + bundleName);
    }

    public T? LoadAsset<T>(string bundleName, string assetName) where T : class
    {
        if (!loadedBundles.TryGetValue(bundleName, out var bundle))
        {
            Log.Error("AssetBundle " + bundleName + " chưa được load.");
            return null;
        }
        return bundle.LoadAsset<T>(assetName);
    }

    public static void DeleteLocalBundle(string bundleName)
    {
        if (!IsBundleSavedLocally(bundleName)) return;
        var path = GetLocalBundlePath(bundleName);
        File.Delete(path);
        Log.Info("Đã xóa AssetBundle trên thiết bị: " + path);
    }

    /// <summary>
    /// Memory, then the file, then the source. <paramref name="onComplete"/> is called exactly once, with the bundle
    /// or with null on every failure (a refused address included).
    /// </summary>
    public IEnumerator LoadAssetBundle(string modeId, string? bundleUrl, Action<float>? onProgress, Action<VoiceBundle?> onComplete)
    {
        var name = GetBundleName(modeId);
        var path = GetLocalBundlePath(name);
        if (loadedBundles.TryGetValue(name, out var cached))
        {
            Log.Info("AssetBundle " + name + " đã được load trong bộ nhớ. Sử dụng ngay.");
            onComplete(cached);
            yield break;
        }
        if (!ValidName(name))
        {
            Log.Error("Lỗi khi tải AssetBundle từ server: the mode key '" + Log.Excerpt(modeId) + "' does not make a bundle name");
            onComplete(null);
            yield break;
        }
        var url = bundleUrl ?? GetBundleUrl(name);
        // A source folder on this machine is read where it lies: a copy in the data folder would keep every bundle twice.
        var inPlace = url != null && IsAllowedSource(url) && !HttpDownload.IsWebAddress(url, out _);
        if (inPlace) DropLocalCopy(name, path);
        else if (SafeFile.TypeAt(path) != null)
        {
            Log.Info("AssetBundle " + name + " đã được lưu trên thiết bị. Đang load từ local...");
            // Checked on a worker against what it was fetched as; anything else at its name is set aside and fetched again.
            var check = Task.Run(() => OpenChecked(name, path));
            while (!check.IsCompleted) yield return null;
            var local = check.IsCompletedSuccessfully ? check.Result : null;
            if (local != null)
            {
                Log.Info("AssetBundle " + name + " đã được load thành công từ local storage.");
                CacheAssetBundle(name, local);
                onComplete(local);
                yield break;
            }
            Log.Error("Không thể load AssetBundle từ local storage: " + path + ". Tiến hành tải từ server...");
        }

        if (url == null || !IsAllowedSource(url))
        {
            Log.Error("Lỗi khi tải AssetBundle từ server: '" + Log.Excerpt(url ?? "") + "' is neither an http(s) address nor a bundle folder");
            onComplete(null);
            yield break;
        }
        Log.Info("Đang tải AssetBundle " + name + " từ server: " + url);
        using var cancel = new CancellationTokenSource(RequestTimeout);
        var progress = new float[1];
        var fetch = Task.Run(() => FetchAsync(name, url, inPlace ? null : path, p => Volatile.Write(ref progress[0], p), StallTimeout, cancel.Token));
        try
        {
            while (!fetch.IsCompleted)
            {
                onProgress?.Invoke(Volatile.Read(ref progress[0]));
                yield return null;
            }
        }
        finally
        {
            // An abandoned routine stops its transfer; the worker then removes its temporary file.
            if (!fetch.IsCompleted) cancel.Cancel();
        }
        // A fault the worker did not expect still ends in the error path, so the caller always hears back.
        var error = fetch.IsCompletedSuccessfully ? fetch.Result : "unexpected failure: " + fetch.Exception?.GetBaseException().Message;
        if (error != null)
        {
            Log.Error("Lỗi khi tải AssetBundle từ server: " + error);
            onComplete(null);
            yield break;
        }
        Log.Info(inPlace ? "AssetBundle " + name + " is read in place: " + url : "AssetBundle " + name + " đã được lưu vào local storage: " + path);
        onProgress?.Invoke(1f);
        var bundle = VoiceBundle.TryOpen(inPlace ? url : path);
        if (bundle == null)
        {
            Log.Error("Lỗi: Không thể load AssetBundle từ local sau khi tải về.");
            // Dropped, so the next request fetches it again instead of failing on the same file.
            if (!inPlace) try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            onComplete(null);
            yield break;
        }
        Log.Info("AssetBundle " + name + " đã được tải và load thành công từ local.");
        CacheAssetBundle(name, bundle);
        onComplete(bundle);
    }

    /// <summary>What a fetched bundle was checked as ("size sha256"), kept in the data folder's "bundle-checks".</summary>
    public const string CheckSuffix = ".sha256";

    private static string CheckPath(string path) => Path.Combine(Path.GetDirectoryName(path)!, "bundle-checks", Path.GetFileName(path) + CheckSuffix);

    /// <summary>
    /// The bundle file, opened when it is a plain file of the size and SHA-256 it was fetched as; otherwise
    /// (damaged, cut, a folder in its place, not a bundle) it is moved aside and null returned.
    /// </summary>
    private static VoiceBundle? OpenChecked(string name, string path)
    {
        var what = "[Bundles] Voice bundle " + name;
        var type = SafeFile.TypeAt(path);
        if (type != SafeFile.FileType.Regular)
        {
            if (type != null) StoredFile.MoveAside(path, what, $"{SafeFile.Describe(type.Value)} stands in its place", outcome: "it is fetched again");
            return null;
        }
        try
        {
            var check = SafeFile.TypeAt(CheckPath(path)) == SafeFile.FileType.Regular
                ? SafeFile.ReadAllText(CheckPath(path), 256, followLink: false).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : null;
            if (check is { Length: 2 })
            {
                var size = new FileInfo(path).Length;
                string? reason = null;
                if (size.ToString(System.Globalization.CultureInfo.InvariantCulture) != check[0]) reason = $"{size} bytes, fetched as {check[0]}";
                else
                {
                    using var s = File.OpenRead(path);
                    if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(s)), check[1], StringComparison.OrdinalIgnoreCase)) reason = "its SHA-256 is not the one it was fetched with";
                }
                if (reason != null)
                {
                    StoredFile.MoveAside(path, what, reason, outcome: "it is fetched again");
                    return null;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what}: cannot be checked ({ex.Message})");
        }
        var bundle = VoiceBundle.TryOpen(path);
        if (bundle == null) StoredFile.MoveAside(path, what, "not a readable bundle", outcome: "it is fetched again");
        return bundle;
    }

    /// <summary>http and https addresses, or a plain path to a bundle folder; any other scheme (file:, ftp:, …) is refused.</summary>
    public static bool IsAllowedSource(string url)
    {
        if (HttpDownload.IsWebAddress(url, out _)) return true;
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && !u.IsFile) return false;
        return Path.IsPathRooted(url) && !url.Contains("://", StringComparison.Ordinal);
    }

    /// <summary>A copy an earlier run fetched from a source folder on this machine: the folder now serves the bundle itself.</summary>
    private static void DropLocalCopy(string name, string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            File.Delete(path);
            Log.Info("AssetBundle " + name + ": the copy in the data folder is removed; the source folder serves it.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The transfer on a worker: null on success (the file is in place), else why it failed (nothing is left behind).
    /// With no <paramref name="path"/> a file in a source folder is checked where it lies instead of copied.
    /// </summary>
    private static async Task<string?> FetchAsync(string name, string url, string? path, Action<float> progress, TimeSpan stall, CancellationToken cancel)
    {
        var web = HttpDownload.IsWebAddress(url, out var uri);
        var folder = path == null ? null : Path.GetDirectoryName(path)!;
        var temp = folder == null ? null : Path.Combine(folder, $"{name}.{Guid.NewGuid():N}.part");
        try
        {
            if (folder != null) Directory.CreateDirectory(folder);
            // The size and checksum come from the source's index, next to the bundle files.
            string? indexText;
            // The shipped folder's builder has just checked the bundle against its index (or made it): no second hash.
            var checkedByBuilder = false;
            if (web)
            {
                var (r, text) = await HttpDownload.GetStringAsync(new Uri(uri, BundleIndexEntry.IndexFile).ToString(), stall, cancel, HttpDownload.MaxDocumentBytes).ConfigureAwait(false);
                if (!r.Ok) return "the bundle index is not available: " + r.Message;
                indexText = text;
            }
            else
            {
                var sourceFolder = Path.GetDirectoryName(url)!;
                if (ShippedFolderBuilder != null && DefaultSource != null && !HttpDownload.IsWebAddress(DefaultSource, out _)
                    && Path.GetFullPath(sourceFolder) == Path.GetFullPath(DefaultSource))
                {
                    if (!ShippedFolderBuilder(sourceFolder, name)) return name + " is not a bundle the build makes";
                    checkedByBuilder = true;
                }
                var indexPath = Path.Combine(sourceFolder, BundleIndexEntry.IndexFile);
                if (!File.Exists(indexPath)) return "no bundle index in " + Path.GetDirectoryName(url);
                indexText = SafeFile.ReadAllText(indexPath, HttpDownload.MaxDocumentBytes);
            }
            var index = indexText == null ? null : BundleIndexEntry.Parse(indexText);
            if (index == null) return "the bundle index is not readable";
            var file = web ? Path.GetFileName(uri.AbsolutePath) : Path.GetFileName(url);
            var entry = index.Values.FirstOrDefault(e => e.File == file);
            if (entry == null) return name + " is not in the bundle index";

            void Report(long got) => progress(entry.Size > 0 ? (float)Math.Min(1.0, got / (double)entry.Size) : 1f);
            if (temp == null || path == null)
            {
                if (!File.Exists(url)) return "no file " + url;
                var inPlaceSize = new FileInfo(url).Length;
                if (inPlaceSize != entry.Size) return $"{url} has {inPlaceSize} bytes, the index says {entry.Size}";
                if (!checkedByBuilder)
                {
                    string inPlaceHash;
                    await using (var s = File.OpenRead(url)) inPlaceHash = Convert.ToHexStringLower(await SHA256.HashDataAsync(s, cancel).ConfigureAwait(false));
                    if (!string.Equals(inPlaceHash, entry.Sha256, StringComparison.OrdinalIgnoreCase)) return "the checksum does not match the index";
                }
                Report(entry.Size);
                return null;
            }
            if (web)
            {
                // Cut at the size the index gives: a body that goes on is not written past it.
                var r = await HttpDownload.ToFileAsync(url, temp, (got, _) => Report(got), stall, cancel, maxBytes: Math.Max(1, entry.Size)).ConfigureAwait(false);
                if (!r.Ok) return r.Error == HttpDownloadError.Canceled ? "the request took too long" : r.Message;
            }
            else
            {
                if (!File.Exists(url)) return "no file " + url;
                await using var input = SafeFile.OpenRead(url, entry.Size);
                await using var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write);
                var buffer = new byte[65536];
                long got = 0;
                int n;
                while ((n = await input.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                {
                    await output.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
                    got += n;
                    Report(got);
                }
            }
            var size = new FileInfo(temp).Length;
            if (size != entry.Size) return $"got {size} bytes, the index says {entry.Size}";
            string hash;
            await using (var s = File.OpenRead(temp)) hash = Convert.ToHexStringLower(await SHA256.HashDataAsync(s, cancel).ConfigureAwait(false));
            if (!string.Equals(hash, entry.Sha256, StringComparison.OrdinalIgnoreCase)) return "the checksum does not match the index";
            if (SafeFile.TypeAt(path) is { } there && there != SafeFile.FileType.Regular)
                StoredFile.MoveAside(path, "[Bundles] Voice bundle " + name, $"{SafeFile.Describe(there)} stands in its place", outcome: "replaced by the fetched bundle");
            AtomicFile.WriteAllText(CheckPath(path), $"{entry.Size.ToString(System.Globalization.CultureInfo.InvariantCulture)} {hash}", "[Bundles] Bundle check");
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (OperationCanceledException) { return "the request took too long"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "Lỗi khi lưu AssetBundle " + name + " vào local storage: " + ex.Message; }
        finally
        {
            try { if (temp != null && File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // Bundle names come from mode keys: lower-case letters, digits and underscores only.
    private static bool ValidName(string name) =>
        name.Length is > 0 and <= 80 && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_');
}
