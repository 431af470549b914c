/*
 * Hands clips from a cached voice bundle to the audio sources under each listed character, once at
 * Start and again whenever the public method is called. It loads nothing from disk or network, so
 * the loader must exist and already hold the bundle; otherwise every clip lookup logs an error and
 * returns null.
 */
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Bundles;

/// <summary>
/// Fills a stage's voice holders from a bundle already in the loader's memory cache: a holder's n-th voice source gets
/// clip "n" (and "n_2" for its alternator). A holder without exactly <see cref="audioSourceCount"/> sources is skipped.
/// </summary>
public sealed class AudioSourceManager : Component
{
    public string bundleName = "";
    public List<SceneObject> characters = new();
    public int audioSourceCount = 19;
    /// <summary>
    /// Appended after the number, despite its name.
    /// </summary>
    public string prefix = "_2";

    protected override void Start() => SetAudioSourcesForAllCharacters();

    public void SetAudioSourcesForAllCharacters()
    {
        var loader = AssetBundleLoader.Instance;
        if (loader == null)
        {
            Log.Error("AssetBundleLoader chưa được khởi tạo. Hãy đảm bảo nó tồn tại trong scene Start.");
            return;
        }
        foreach (var holder in characters)
        {
            // Inactive children count too, and a source's position in this list decides its clip
            // number.
            var sources = holder.GetComponentsInChildren<AudioSource>(includeInactive: true);
            if (sources.Count != audioSourceCount)
            {
                Log.Warning($"Nhân vật '{holder.Name}' không có đủ {audioSourceCount} AudioSource. Đã tìm thấy {sources.Count}.");
                continue;
            }
            for (var i = 0; i < sources.Count; i++)
            {
                // Clip names start at 1: sources[0] gets "1", and its alternator gets "1" and
                // "1_2".
                var n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var clip1 = loader.LoadAsset<AudioClip>(bundleName, n);
                // A missing clip leaves the source with the clip it had.
                if (clip1 != null) sources[i].Clip = clip1;
                else Log.Warning("Không tìm thấy AudioClip '" + n + "' trong AssetBundle '" + bundleName + "' cho nhân vật '" + holder.Name + "'.");
                var alternator = sources[i].SceneObject.GetComponent<AudioClipManager>();
                if (alternator == null) continue;
                var clip2 = loader.LoadAsset<AudioClip>(bundleName, n + prefix);
                if (clip1 == null) Log.Warning($"AudioClip 1 ('{n}') cho AudioSource {n} của nhân vật '{holder.Name}' bị null.");
                if (clip2 == null) Log.Warning($"AudioClip 2 ('{n + prefix}') cho AudioSource {n} của nhân vật '{holder.Name}' bị null.");
                // Called even when a clip is null, after the warnings above.
                alternator.InitializeClips(clip1, clip2);
            }
        }
    }
}
