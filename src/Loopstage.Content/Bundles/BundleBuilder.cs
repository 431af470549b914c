using Loopstage.Content.Scenes;
using Loopstage.Content.Sound;
using Loopstage.Engine.Audio;
using Loopstage.Game.Bundles;
using Loopstage.Game.Custom;

namespace Loopstage.Content.Bundles;

/// <summary>
/// The content build of the custom groups' voice bundles ("lumbrix3_bundle" for "LUMBRIX 3"): a data-only archive
/// per group with clip "k" and "k_2" for the group's k-th character, plus the folder's "index.json" with every file's
/// size and SHA-256. The voices sing the custom stage's one song (<see cref="SharedSong.Custom"/>). A whole group's voices are large, so a bundle is made when it is first asked for, not all at once.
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

    /// <summary>
    /// The group's clips in character order, each character's two recordings the way the stage pairs them. They are
    /// rendered a few at a time on workers and handed out in order, so only a handful are held at once.
    /// </summary>
    public static IEnumerable<AudioClip> GroupClips(int group)
    {
        var jobs = new List<(string Name, string Key, int Icon, bool Second)>();
        for (var i = 0; i < CustomGroups.CharactersPerPhase[group]; i++)
        {
            var (key, icon, second) = CustomPickerPanel.CharacterOf(group, i);
            jobs.Add(((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), key, icon, second));
        }
        // A quarter of the cores: the menu and the picker keep their frames while a bundle is made.
        var width = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        for (var at = 0; at < jobs.Count; at += width)
        {
            var chunk = jobs.Skip(at).Take(width).ToArray();
            var clips = new AudioClip[chunk.Length * 2];
            Parallel.For(0, chunk.Length, new ParallelOptions { MaxDegreeOfParallelism = width }, k =>
            {
                var j = chunk[k];
                // Both recordings in one go (the second ends as the first does); a second take sings them the other way round.
                var (one, two) = VoiceRenderer.RenderBoth(StyleCatalog.Find(j.Key), j.Icon, SharedSong.Custom);
                if (j.Second) (one, two) = (two, one);
                clips[2 * k] = new AudioClip(j.Name, one.Pcm, one.PcmScale, one.StartsSilent);
                clips[2 * k + 1] = new AudioClip(j.Name + "_2", two.Pcm, two.PcmScale, two.StartsSilent);
            });
            foreach (var c in clips) yield return c;
        }
    }

    private static bool Matches(string path, BundleIndexEntry entry)
    {
        try
        {
            if (Engine.Store.SafeFile.TypeAt(path) != Engine.Store.SafeFile.FileType.Regular || new FileInfo(path).Length != entry.Size) return false;
            using var s = File.OpenRead(path);
            return string.Equals(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(s)), entry.Sha256, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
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
            Dictionary<string, BundleIndexEntry> index;
            try { index = File.Exists(indexPath) ? BundleIndexEntry.Parse(Engine.Store.SafeFile.ReadAllText(indexPath, 4L << 20)) ?? new() : new(); }
            catch (IOException) { index = new(); }
            var path = Path.Combine(folder, bundleName);
            // Half-made bundles of runs that quit while building (each tens of megabytes); a copy of the game building one now keeps it.
            Engine.Store.Leftovers.RemoveIn(folder, buildsOnly: true);
            // A bundle that is not what the index says (cut, damaged, a folder in its place) is built again.
            if (index.TryGetValue(bundleName, out var listed) && Matches(path, listed)) return true;
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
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
