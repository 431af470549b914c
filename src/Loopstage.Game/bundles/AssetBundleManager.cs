/*
 * Holds one VoiceBundle per exact, case-sensitive name from Add until Unload or UnloadAll removes
 * it and marks the bundle unloaded, after which its LoadAsset returns null.
 */
namespace Loopstage.Game.Bundles;

/// <summary>A process-wide registry of the loaded bundles.</summary>
public static class AssetBundleManager
{
    private static readonly Dictionary<string, VoiceBundle> LoadedBundles = new(StringComparer.Ordinal);

    public static bool IsLoaded(string name) => LoadedBundles.ContainsKey(name);
    public static VoiceBundle? Get(string name) => LoadedBundles.GetValueOrDefault(name);
    /// <summary>
    /// The first bundle under a name stays; to replace it, Unload that name before adding.
    /// </summary>
    public static void Add(string name, VoiceBundle bundle) => LoadedBundles.TryAdd(name, bundle);

    public static void Unload(string name, bool unloadAllLoadedObjects)
    {
        if (!LoadedBundles.Remove(name, out var b)) return;
        b.Unload(unloadAllLoadedObjects);
    }

    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in LoadedBundles.Values) b.Unload(unloadAllLoadedObjects);
        LoadedBundles.Clear();
    }
}
