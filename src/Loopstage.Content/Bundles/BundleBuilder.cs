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

    /// <summary>
    /// The group's clips in character order, each character's two recordings the way the stage pairs them. They are
    /// rendered a few at a time on workers and handed out in order, so only a handful are held at once.
    /// </summary>
    public static IEnumerable<AudioClip> GroupClips(int group)
    {
        var jobs = new List<(string Name, string Key, int Icon, int Recording)>();
        for (var i = 0; i < CustomGroups.CharactersPerPhase[group]; i++)
        {
            var (key, icon, second) = CustomPickerPanel.CharacterOf(group, i);
            var (one, two) = second ? (2, 1) : (1, 2);
            var name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            jobs.Add((name, key, icon, one));
            jobs.Add((name + "_2", key, icon, two));
        }
        // A quarter of the cores: the menu and the picker keep their frames while a bundle is made.
        var width = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        for (var at = 0; at < jobs.Count; at += width)
        {
            var chunk = jobs.Skip(at).Take(width).ToArray();
            var clips = new AudioClip[chunk.Length];
            Parallel.For(0, chunk.Length, new ParallelOptions { MaxDegreeOfParallelism = width }, k =>
            {
                var j = chunk[k];
                clips[k] = new AudioClip(j.Name, VoiceRenderer.RenderData(StyleCatalog.Find(j.Key), j.Icon, j.Recording));
            });
            foreach (var c in clips) yield return c;
        }
    }

    /// <summary>
    /// Half-made bundles of runs that quit while building (the stage does not wait for a build): each is tens of
    /// megabytes. One whose process still runs is another copy of the game building it now, and is left alone.
    /// </summary>
    private static void RemoveLeftBuilds(string folder, string bundleName)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, bundleName + ".building-*"))
            {
                if (!int.TryParse(f[(f.LastIndexOf('-') + 1)..], out var pid) || pid == Environment.ProcessId || IsRunning(pid)) continue;
                try { File.Delete(f); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { return false; }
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
            RemoveLeftBuilds(folder, bundleName);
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
