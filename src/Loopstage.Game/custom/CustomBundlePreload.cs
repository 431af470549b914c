using System.Collections;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Bundles;

namespace Loopstage.Game.Custom;

/// <summary>
/// Brings the custom groups' voice bundles into the loader's memory cache while the player picks: from memory, the
/// data folder, or the bundle source. It runs on the loader, so a fetch still going on when the stage opens carries on;
/// the stage sings from the bundles that are in memory when it is built.
/// </summary>
public static class CustomBundlePreload
{
    private static Routine? _routine;
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    public static bool IsRunning => _routine is { IsDone: false } r && !r.Owner.IsDestroyed;

    /// <summary>Starts the preload unless one runs or every bundle is already in memory.</summary>
    public static void Start(AssetBundleLoader loader, IReadOnlyList<string> bundleNames)
    {
        if (IsRunning || bundleNames.All(loader.IsAssetBundleLoaded)) return;
        _routine = loader.StartRoutine(Run(loader, bundleNames));
    }

    private static IEnumerator Run(AssetBundleLoader loader, IReadOnlyList<string> bundleNames)
    {
        // One after another, so the picker stays smooth.
        foreach (var name in bundleNames)
        {
            if (loader.IsAssetBundleLoaded(name) || !name.EndsWith("_bundle", StringComparison.Ordinal)) continue;
            // Only what is on the device already: the picker never starts a transfer or a build of its own.
            if (!AssetBundleLoader.IsBundleSavedLocally(name))
            {
                // Missing bundles are the normal case until something downloads them: said once, as a warning.
                lock (Reported)
                    if (Reported.Add(name)) Log.Warning("File local của AssetBundle " + name + " không tồn tại. Yêu cầu tải lại.");
                continue;
            }
            VoiceBundle? got = null;
            yield return loader.LoadAssetBundle(name[..^"_bundle".Length], null, null, b => got = b);
            if (got == null) Log.Warning("AssetBundle " + name + " is not available; its group sings the style's voices.");
        }
    }
}
