/*
 * Keeps voice bundles in one static dictionary, keyed by case-sensitive name, so they can be
 * reached without a loader instance.
 */
namespace Loopstage.Game.Bundles;

/// <summary>A process-wide registry of the loaded bundles.</summary>
public static class AssetBundleManager
{
    private static readonly Dictionary<string, VoiceBundle> _loadedBundles = new(StringComparer.Ordinal);

    public static bool IsLoaded(string name) => _loadedBundles.ContainsKey(name);
    public static VoiceBundle? Get(string name) => _loadedBundles.GetValueOrDefault(name);
    /// <summary>
    /// The first bundle under a name stays; a later Add with that name is silently ignored.
    /// </summary>
    public static void Add(string name, VoiceBundle bundle) => _loadedBundles.TryAdd(name, bundle);

    public static void Unload(string name, bool unloadAllLoadedObjects)
    {
        // Removing first makes a repeated Unload do nothing.
        if (!_loadedBundles.Remove(name, out var b)) return;
        b.Unload(unloadAllLoadedObjects);
    }

    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in _loadedBundles.Values) b.Unload(unloadAllLoadedObjects);
        _loadedBundles.Clear();
    }
}
