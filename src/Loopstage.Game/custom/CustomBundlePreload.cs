using System.Collections;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Bundles;
using Loopstage.Game.Modes;

namespace Loopstage.Game.Custom;

/// <summary>
/// Brings the custom groups' voice bundles into the loader's memory cache while the player picks: from memory, the
/// data folder, or else fetched from the bundle source through the menu's <see cref="DownloadManager"/>, one after
/// another. It runs on the loader, so leaving the picker does not cut it short; the stage sings from the bundles
/// that are in memory when it is built, and the picker's start waits for a preload that still runs.
/// </summary>
public static class CustomBundlePreload
{
    private static Routine? _routine;
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    // A preload belongs to the live loader: one left by an earlier run of the engine in this process does not count.
    public static bool IsRunning => _routine is { IsDone: false } r && !r.Owner.IsDestroyed && ReferenceEquals(r.Owner, AssetBundleLoader.Instance);

    /// <summary>Bundles the last run could not bring (downloads that failed); empty while one runs or after a full success.</summary>
    public static IReadOnlyList<string> Failed => _failed;
    private static List<string> _failed = new();

    /// <summary>How far the running preload is, 0..1 over the bundles it has to fetch.</summary>
    public static float Progress { get; private set; }
    /// <summary>Which fetch runs ("2 / 4"), or null when nothing is being fetched.</summary>
    public static (int Index, int Count)? Fetching { get; private set; }

    /// <summary>Starts the preload unless one runs or every bundle is already in memory.</summary>
    public static void Start(AssetBundleLoader loader, IReadOnlyList<string> bundleNames, DownloadManager? downloads, ModeUI? progressUI)
    {
        if (IsRunning || bundleNames.All(loader.IsAssetBundleLoaded)) return;
        _failed = new List<string>();
        Progress = 0;
        _local = AssetBundleLoader.SourceIsLocal;
        _routine = loader.StartRoutine(Run(loader, bundleNames, downloads, progressUI));
    }

    /// <summary>Whether every bundle is in memory.</summary>
    public static bool AllLoaded(IReadOnlyList<string> bundleNames) =>
        AssetBundleLoader.Instance is { } loader && bundleNames.All(loader.IsAssetBundleLoaded);

    /// <summary>
    /// Whether START should wait for the running preload: only for a download. Bundles from a folder on this machine
    /// (made there on a first start, which takes seconds) are not waited for: until one is in, its group sings the
    /// style's own voices, which are the same recordings.
    /// </summary>
    public static bool WorthWaitingFor => IsRunning && !_local;
    /// <summary>Whether the running (or last) preload reads a folder on this machine rather than downloading.</summary>
    public static bool FromThisMachine => _local;
    private static bool _local;

    private static IEnumerator Run(AssetBundleLoader loader, IReadOnlyList<string> bundleNames, DownloadManager? downloads, ModeUI? progressUI)
    {
        if (_local)
        {
            // Not a download: the loader reads (or has the build make) each one, and the stage takes what is in.
            var wanted = bundleNames.Where(n => !loader.IsAssetBundleLoaded(n) && n.EndsWith("_bundle", StringComparison.Ordinal)).ToList();
            for (var i = 0; i < wanted.Count; i++)
            {
                Fetching = (i + 1, wanted.Count);
                VoiceBundle? got = null;
                var at = i;
                yield return loader.LoadAssetBundle(ModeIdOf(wanted[i]), null, p => Progress = (at + p) / wanted.Count, b => got = b);
                if (got == null)
                {
                    _failed = wanted.Skip(i).ToList();
                    Log.Warning("AssetBundles " + string.Join(", ", _failed) + " are not available; their groups sing the styles' voices.");
                    break;
                }
                Progress = (i + 1f) / wanted.Count;
            }
            Fetching = null;
            Progress = 1;
            yield break;
        }
        var failed = new List<string>();
        // The files on the device first (quick), so the stage has them even while a fetch still runs.
        var missing = new List<string>();
        foreach (var name in bundleNames)
        {
            if (loader.IsAssetBundleLoaded(name) || !name.EndsWith("_bundle", StringComparison.Ordinal)) continue;
            if (!AssetBundleLoader.IsBundleSavedLocally(name))
            {
                lock (Reported)
                    if (Reported.Add(name)) Log.Warning("File local của AssetBundle " + name + " không tồn tại. Yêu cầu tải lại.");
                missing.Add(name);
                continue;
            }
            VoiceBundle? got = null;
            yield return loader.LoadAssetBundle(ModeIdOf(name), null, null, b => got = b);
            // A damaged file is fetched again below.
            if (got == null) missing.Add(name);
        }

        for (var i = 0; i < missing.Count; i++)
        {
            var name = missing[i];
            Fetching = (i + 1, missing.Count);
            // Another download of the menu goes first; then ours.
            while (downloads is { IsDestroyed: false, isDownloading: true }) yield return null;
            bool? ok = null;
            if (downloads == null || downloads.IsDestroyed || progressUI == null)
            {
                // No menu around (a stage opened on its own): the loader fetches without a button.
                VoiceBundle? got = null;
                var done = false;
                var routine = loader.LoadAssetBundle(ModeIdOf(name), null, p => Progress = (i + p) / missing.Count, b => { got = b; done = true; });
                yield return routine;
                ok = done && got != null;
            }
            else
            {
                downloads.StartDownload(ModeIdOf(name), null, progressUI, success => ok = success);
                while (ok == null)
                {
                    // The menu went away under the download: its transfer is stopped, so it has failed.
                    if (downloads.IsDestroyed) { ok = false; break; }
                    Progress = (i + (progressUI.progressFill?.fillAmount ?? 0)) / missing.Count;
                    yield return null;
                }
            }
            if (ok != true)
            {
                // The others would most likely fail the same way, each with its own notice: the next start tries them all again.
                failed.AddRange(missing.Skip(i));
                Log.Warning("AssetBundles " + string.Join(", ", missing.Skip(i)) + " are not available; their groups sing the styles' voices.");
                break;
            }
            Progress = (i + 1f) / missing.Count;
        }
        Fetching = null;
        Progress = 1;
        _failed = failed;
    }

    private static string ModeIdOf(string bundleName) => bundleName[..^"_bundle".Length];
}
