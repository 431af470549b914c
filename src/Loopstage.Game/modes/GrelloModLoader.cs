/*
 * Retrieves an asset bundle and then a scene bundle, one after the other, and opens the first
 * scene found in the second. Both are kept in a static dictionary shared by all instances, so a
 * later run skips what is already there. UnloadModBundles releases them and empties the
 * dictionary.
 */
using System.Collections;
using Loopstage.Engine;
using Loopstage.Engine.Assets;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Modes;

/// <summary>A single-mode loader with fixed bundle names that opens its scene directly, from a control bound to it.</summary>
public sealed class GrelloModLoader : Component
{
    private static readonly Dictionary<string, AssetBundle> LoadedBundles = new();
    public const string AssetBundleName = "grello_assets";
    public const string SceneBundleName = "grello_scene";

    /// <summary>
    /// A reset only forgets the bundles; unloading them is done by UnloadModBundles.
    /// </summary>
    static GrelloModLoader() => GameEngine.OnReset(LoadedBundles.Clear);

    public void LoadGrelloMod() => StartRoutine(LoadRoutine());

    private static IEnumerator LoadRoutine()
    {
        if (LoadedBundles.ContainsKey(AssetBundleName))
        {
            Log.Info("📦 Đã load '" + AssetBundleName + "' trước đó, dùng lại.");
        }
        else
        {
            Log.Info("📦 Tải asset bundle: " + AssetBundleName);
            var r = AssetDelivery.RetrieveAssetBundle(AssetBundleName);
            while (!r.IsDone) yield return null;
            // Only a usable bundle gets into the dictionary, so after a failure the next call
            // tries the retrieval again.
            if (r.Error != AssetDeliveryErrorCode.NoError || r.AssetBundle == null)
            {
                Log.Error("❌ Lỗi khi tải asset bundle: " + r.Error);
                yield break;
            }
            // Stored before the scene bundle is requested: if that one fails, a retry resumes
            // there.
            LoadedBundles[AssetBundleName] = r.AssetBundle;
            Log.Info("✅ Tải asset bundle thành công!");
        }

        if (LoadedBundles.ContainsKey(SceneBundleName))
        {
            Log.Info("🎮 Đã load '" + SceneBundleName + "' trước đó, dùng lại.");
        }
        else
        {
            Log.Info("🎮 Tải scene bundle: " + SceneBundleName);
            var r = AssetDelivery.RetrieveAssetBundle(SceneBundleName);
            while (!r.IsDone) yield return null;
            if (r.Error != AssetDeliveryErrorCode.NoError || r.AssetBundle == null)
            {
                Log.Error("❌ Lỗi khi tải scene bundle: " + r.Error);
                yield break;
            }
            LoadedBundles[SceneBundleName] = r.AssetBundle;
            Log.Info("✅ Tải scene bundle thành công!");
        }

        // Both entries exist at this point, because each failing branch above has ended the
        // routine.
        var paths = LoadedBundles[SceneBundleName].GetAllScenePaths();
        if (paths.Length == 0)
        {
            Log.Error("❌ Không tìm thấy scene trong bundle!");
            yield break;
        }
        Log.Info("🚀 Load scene: " + paths[0]);
        GameEngine.Scenes.LoadAsync(paths[0]);
    }

    public static void UnloadModBundles(bool unloadAllObjects)
    {
        foreach (var b in LoadedBundles.Values) b?.Unload(unloadAllObjects);
        // Without this, the next load would find the keys and reuse unloaded bundles.
        LoadedBundles.Clear();
        Log.Info("🧹 Đã unload toàn bộ AssetBundles của mod.");
    }
}
