using Loopstage.Content.Scenes;
using Loopstage.Content.Sound;
using Loopstage.Engine.Audio;
using Loopstage.Game.Bundles;
using Loopstage.Game.Custom;

namespace Loopstage.Content.Bundles;

/// <summary>
/// The content build of the custom groups' voice bundles ("lumbrix3_bundle" for "LUMBRIX 3"): a data-only archive
/// per group with clip "k" and "k_2" for the group's k-th character, plus the folder's "index.json" with every file's
/// size and SHA-256. A whole group's voices are large, so a bundle is made when it is first asked for, not all at once.
/// </summary>
public static class BundleBuilder
{
    private static readonly object Gate = new();

    /// <summary>The group's key: its label lower-cased without spaces ("LUMBRIX 3" gives "lumbrix3").</summary>
    public static string KeyOf(int group) => CustomGroups.Labels[group].ToLowerInvariant().Replace(" ", "", StringComparison.Ordinal);

    public static string BundleNameOf(int group) => CustomModeAudioSourceManager.BundleNameOf(group);

    public static int GroupOfBundle(string bundleName)
    {
        for (var g = 0; g < CustomGroups.Count; g++) if (BundleNameOf(g) == bundleName) return g;
        return -1;
    }

    /// <summary>The group's clips in character order, each character's two recordings the way the stage pairs them.</summary>
    public static IEnumerable<AudioClip> GroupClips(int group)
    {
        var rendered = new Dictionary<(string, int, int), float[]>();
        float[] Voice(string key, int icon, int recording)
        {
            if (!rendered.TryGetValue((key, icon, recording), out var data))
                rendered[(key, icon, recording)] = data = VoiceRenderer.RenderData(StyleCatalog.Find(key), icon, recording);
            return data;
        }
        for (var i = 0; i < CustomGroups.CharactersPerPhase[group]; i++)
        {
            var (key, icon, second) = CustomPickerPanel.CharacterOf(group, i);
            var (one, two) = second ? (2, 1) : (1, 2);
            yield return new AudioClip((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Voice(key, icon, one));
            yield return new AudioClip((i + 1) + "_2", Voice(key, icon, two));
        }
    }

    /// <summary>Makes the named group bundle in <paramref name="folder"/> unless it is there; false for a name no group has.</summary>
    public static bool EnsureBundle(string folder, string bundleName)
    {
        var group = GroupOfBundle(bundleName);
        if (group < 0) return false;
        lock (Gate)
        {
            Directory.CreateDirectory(folder);
            var indexPath = Path.Combine(folder, BundleIndexEntry.IndexFile);
            var index = File.Exists(indexPath) ? BundleIndexEntry.Parse(File.ReadAllText(indexPath)) ?? new() : new();
            var path = Path.Combine(folder, bundleName);
            if (index.ContainsKey(bundleName) && File.Exists(path)) return true;
            var temp = path + ".building-" + Environment.ProcessId;
            try
            {
                var (size, sha) = VoiceBundle.Write(temp, bundleName, GroupClips(group));
                File.Move(temp, path, overwrite: true);
                index[bundleName] = new BundleIndexEntry(bundleName, bundleName, size, sha);
                var tempIndex = indexPath + ".tmp";
                File.WriteAllText(tempIndex, BundleIndexEntry.Serialize(index.Values.OrderBy(e => e.Name, StringComparer.Ordinal)));
                File.Move(tempIndex, indexPath, overwrite: true);
                return true;
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
    }
}
