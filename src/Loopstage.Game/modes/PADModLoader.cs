/*
 * Runs pack modes as coroutines: LoadMod fetches the asset bundle, then the scene bundle, and
 * passes on the first scene path it finds. Two static collections carry the state between calls,
 * one of loaded bundles by bundle name and one of mode ids whose LoadMod is still running. The
 * query methods read those collections or ask AssetDelivery, and none of them starts a load. The
 * concurrency limit is a question for the caller to ask before LoadMod, which does not check it.
 */
using System.Collections;
using Loopstage.Engine;
using Loopstage.Engine.Assets;
using Loopstage.Engine.Logging;

namespace Loopstage.Game.Modes;

/// <summary>
/// Fetches the two asset packs of a pack mode through asset delivery, keeps the loaded bundles for the rest of
/// the process, tracks the running fetches and hands the mode's scene path to the caller.
/// </summary>
public static class PADModLoader
{
    /// <summary>
    /// Keys are the lower-case names from GetAssetBundleName and GetSceneBundleName, so
    /// IsBundleCached needs a bundle name, not a mode id.
    /// </summary>
    private static readonly Dictionary<string, AssetBundle> CachedBundles = new();
    /// <summary>
    /// Holds mode ids exactly as passed in, case included, unlike the lower-cased bundle names.
    /// </summary>
    private static readonly HashSet<string> DownloadingMods = new();

    /// <summary>
    /// A reset only drops the references; UnloadAll is the method that calls Unload on the bundles.
    /// </summary>
    static PADModLoader() => GameEngine.OnReset(() => { CachedBundles.Clear(); DownloadingMods.Clear(); });

    public static string GetAssetBundleName(string modId) => modId.ToLowerInvariant() + "_assets";
    public static string GetSceneBundleName(string modId) => modId.ToLowerInvariant() + "_scene";

    /// <summary>
    /// Asks about the asset pack alone; the scene pack is not consulted.
    /// </summary>
    public static bool IsModDownloadedInstant(string modId) => AssetDelivery.IsDownloaded(GetAssetBundleName(modId));

    public static IEnumerator IsModDownloaded(string modId, Action<bool>? callback)
    {
        var name = GetAssetBundleName(modId);
        var request = AssetDelivery.GetDownloadSize(name);
        while (!request.IsDone) yield return null;
        if (request.Error == AssetDeliveryErrorCode.NoError)
        {
            // A remaining size of 0 means nothing is left to fetch, so the pack counts as
            // downloaded.
            callback?.Invoke(request.Size == 0);
            yield break;
        }
        Log.Warning(string.Format("⚠️ Lỗi check tải mod '{0}': {1}", name, request.Error));
        // A failed size query also reports false, so the caller can tell it from "not downloaded"
        // only by the warning in the log.
        callback?.Invoke(false);
    }

    /// <summary>
    /// Fetches and loads both bundles and reports the scene path. Whatever way the routine ends, also when it is
    /// stopped with the object that runs it, the mode leaves the downloading set, so it can be fetched again.
    /// </summary>
    public static IEnumerator LoadMod(string modId, Action<string>? onSceneReady, Action<string>? onError, Action<float>? onProgress)
    {
        var assetName = GetAssetBundleName(modId);
        var sceneName = GetSceneBundleName(modId);
        if (DownloadingMods.Contains(modId))
        {
            Log.Warning("⚠️ Mod '" + modId + "' đang được tải. Bỏ qua yêu cầu tải lặp.");
            // A repeated request ends without calling onSceneReady or onError; only the routine
            // already running reports to its own callbacks.
            yield break;
        }
        DownloadingMods.Add(modId);
        try
        {
            if (CachedBundles.ContainsKey(assetName))
            {
                Log.Info("📦 Asset bundle '" + assetName + "' đã có sẵn.");
            }
            else
            {
                var request = AssetDelivery.RetrieveAssetBundle(assetName);
                while (!request.IsDone)
                {
                    // The asset pack fills the first half of the bar: a download at 0.6 reports
                    // 0.3. A cached pack skips this loop and reports nothing for its half.
                    onProgress?.Invoke(request.DownloadProgress * 0.5f);
                    yield return null;
                }
                if (request.Error != AssetDeliveryErrorCode.NoError || request.AssetBundle == null)
                {
                    DownloadingMods.Remove(modId);
                    onError?.Invoke(string.Format("❌ Lỗi tải asset bundle '{0}': {1}", assetName, request.Error));
                    yield break;
                }
                // Stored before the scene fetch starts, so if that one fails, a retry finds this
                // bundle cached and goes straight to the scene.
                CachedBundles[assetName] = request.AssetBundle;
                Log.Info("✅ Đã load asset bundle '" + assetName + "'");
            }

            if (CachedBundles.ContainsKey(sceneName))
            {
                Log.Info("🎮 Scene bundle '" + sceneName + "' đã có sẵn.");
            }
            else
            {
                var request = AssetDelivery.RetrieveAssetBundle(sceneName);
                while (!request.IsDone)
                {
                    // The scene pack fills the second half: a download at 0.6 reports 0.8.
                    onProgress?.Invoke(0.5f + request.DownloadProgress * 0.5f);
                    yield return null;
                }
                if (request.Error != AssetDeliveryErrorCode.NoError || request.AssetBundle == null)
                {
                    DownloadingMods.Remove(modId);
                    onError?.Invoke(string.Format("❌ Lỗi tải scene bundle '{0}': {1}", sceneName, request.Error));
                    yield break;
                }
                CachedBundles[sceneName] = request.AssetBundle;
                Log.Info("✅ Đã load scene bundle '" + sceneName + "'");
            }

            var paths = CachedBundles[sceneName].GetAllScenePaths();
            if (paths.Length == 0)
            {
                DownloadingMods.Remove(modId);
                onError?.Invoke("❌ Không tìm thấy scene trong bundle '" + sceneName + "'");
                yield break;
            }
            var path = paths[0];
            Log.Info("📌 Scene path sẵn sàng: " + path);
            onProgress?.Invoke(1f);
            // Removed before onSceneReady, as on the error paths before onError, so a callback
            // that asks IsModDownloading already gets false. The finally block covers exits that
            // skip these lines.
            DownloadingMods.Remove(modId);
            onSceneReady?.Invoke(path);
        }
        finally
        {
            DownloadingMods.Remove(modId);
        }
    }

    public static bool IsBundleCached(string bundleName) => CachedBundles.ContainsKey(bundleName);
    public static bool IsAnyModDownloading() => DownloadingMods.Count > 0;
    public static bool IsModDownloading(string modId) => DownloadingMods.Contains(modId);
    /// <summary>
    /// Returns a copy, so a caller can go on enumerating it while routines add or remove ids.
    /// </summary>
    public static IReadOnlyCollection<string> GetDownloadingMods() => DownloadingMods.ToArray();
    public static int GetDownloadingModCount() => DownloadingMods.Count;
    /// <summary>
    /// With two modes loading, a limit of 2 is reached and a limit of 3 is not; a limit of 0 is
    /// reached even when nothing loads.
    /// </summary>
    public static bool IsDownloadLimitReached(int maxConcurrentDownloads) => DownloadingMods.Count >= maxConcurrentDownloads;

    public static void UnloadAll(bool unloadAllObjects)
    {
        foreach (var b in CachedBundles.Values) b?.Unload(unloadAllObjects);
        CachedBundles.Clear();
        Log.Info("🧹 Đã unload toàn bộ bundles.");
    }
}
