using System.Globalization;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Bundles;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Custom;

/// <summary>
/// Gives the custom stage's voices their clips from the groups' bundles ("lumbrix3_bundle" for "LUMBRIX 3"): the k-th
/// character of a group sings clip "k" and its second clip "k_2". Only bundles already in the loader's memory cache are
/// used; a voice whose group has none keeps the clips its stage object carries (the style's own voices).
/// </summary>
public sealed class CustomModeAudioSourceManager : Component
{
    public List<SceneObject> characters = new();
    public string prefix = "_2";

    /// <summary>The bundle of a group: its label lower-cased without spaces, then "_bundle".</summary>
    public static string BundleNameOf(int group) =>
        AssetBundleLoader.GetBundleName(CustomGroups.Labels[group].Replace(" ", "", StringComparison.Ordinal));

    /// <summary>The clip name of a picker id: its place in its group, counted from 1; null outside 1..539.</summary>
    public static string? ClipNameOf(int pickerId)
    {
        var g = CustomGroups.GroupOf(pickerId);
        return g < 0 ? null : (pickerId - CustomGroups.FirstId(g) + 1).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        if (AssetBundleLoader.Instance == null)
        {
            Log.Error("AssetBundleLoader chưa được khởi tạo. Hãy đảm bảo nó tồn tại trong scene Start.");
            return;
        }
        foreach (var root in characters)
            foreach (var source in root.GetComponentsInChildren<AudioSource>(includeInactive: true))
                Fill(source.SceneObject, root.Name, prefix);
    }

    /// <summary>Fills one character's voice from its group's cached bundle; true when the bundle gave its first clip.</summary>
    public static bool Fill(SceneObject character, string holderName, string prefix = "_2")
    {
        var loader = AssetBundleLoader.Instance;
        var source = character.GetComponent<AudioSource>();
        var marker = character.GetComponent<CharacterId>();
        if (loader == null || source == null || marker == null) return false;
        var group = CustomGroups.GroupOf(marker.charId);
        var name = ClipNameOf(marker.charId);
        if (group < 0 || name == null) return false;
        var bundle = BundleNameOf(group);
        // Without its bundle in memory a group sings the style's voices: not a fault, so nothing is logged per voice.
        if (!loader.IsAssetBundleLoaded(bundle)) return false;
        var clip1 = loader.LoadAsset<AudioClip>(bundle, name);
        if (clip1 == null)
        {
            Log.Warning("Không tìm thấy AudioClip '" + name + "' trong AssetBundle '" + bundle + "' cho nhân vật '" + holderName + "'.");
            return false;
        }
        source.Clip = clip1;
        var alternator = character.GetComponent<AudioClipManager>() ?? character.AddComponent<AudioClipManager>();
        alternator.InitializeClips(clip1, loader.LoadAsset<AudioClip>(bundle, name + prefix));
        return true;
    }
}
