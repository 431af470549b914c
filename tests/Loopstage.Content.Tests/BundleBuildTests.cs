using Loopstage.Content.Bundles;
using Loopstage.Content.Scenes;
using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Bundles;
using Loopstage.Game.Custom;

namespace Loopstage.Content.Tests;

/// <summary>The shipped bundle folder: a group's bundle is built when first asked for and served to the loader like any source.</summary>
public sealed class BundleBuildTests : EngineTest, IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("loopstage-bundle-build-").FullName;
    /// <summary>
    /// Read before the test redirects the path, so that Dispose can restore it.
    /// </summary>
    private readonly string _oldData = Application.PersistentDataPath;

    public BundleBuildTests()
    {
        AssetBundleManager.UnloadAll(true);
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        ResetEngine();
        AssetBundleManager.UnloadAll(true);
        AssetBundleLoader.DefaultSource = null;
        AssetBundleLoader.ShippedFolderBuilder = null;
        Application.PersistentDataPath = _oldData;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void TheLumbrix3BundleIsBuiltOnFirstRequestAndHoldsTheGroupsVoicesInPickerOrder()
    {
        var shipped = Path.Combine(_root, "bundles");
        Application.PersistentDataPath = Path.Combine(_root, "data");
        AssetBundleLoader.DefaultSource = shipped;
        AssetBundleLoader.ShippedFolderBuilder = BundleBuilder.EnsureBundle;
        // Half-made files of runs that quit while building go; one of a copy of the game that runs now stays.
        Directory.CreateDirectory(shipped);
        var left = Path.Combine(shipped, "lumbrix3_bundle.building-" + int.MaxValue);
        var building = Path.Combine(shipped, "lumbrix3_bundle.building-1");
        File.WriteAllText(left, "cut short");
        File.WriteAllText(building, "being written");
        var host = new HeadlessHost(60);
        var loader = new SceneObject("Loader").AddComponent<AssetBundleLoader>();
        VoiceBundle? got = null;
        var done = false;
        loader.StartRoutine(loader.LoadAssetBundle("LUMBRIX3", null, null, b => { got = b; done = true; }));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done && clock.Elapsed < TimeSpan.FromSeconds(120)) { host.Frame(); Thread.Sleep(1); }

        Assert.NotNull(got);
        Assert.Equal("lumbrix3_bundle", BundleBuilder.BundleNameOf(2));
        Assert.True(File.Exists(Path.Combine(shipped, "lumbrix3_bundle")));
        // Read where it was made: the data folder keeps no second copy.
        Assert.False(AssetBundleLoader.IsBundleSavedLocally("lumbrix3_bundle"));
        Assert.False(File.Exists(left));
        Assert.True(File.Exists(building));
        Assert.Equal(CustomGroups.CharactersPerPhase[2] * 2, got.AssetNames.Count);
        // Id 45 is the group's sixth character: its clips are "6" and "6_2", its own two recordings.
        var (key, icon, second) = CustomPickerPanel.CharacterOf(45);
        var expected = VoiceRenderer.RenderData(StyleCatalog.Find(key), icon, second ? 2 : 1, SharedSong.Custom);
        var six = got.LoadAsset<AudioClip>("6")!;
        Assert.Equal(expected.Length / 2, six.Frames);
        Assert.Equal(new AudioClip("x", expected).Pcm, six.Pcm);
        Assert.NotNull(got.LoadAsset<AudioClip>("6_2"));
        // A name no group has is refused rather than built.
        Assert.False(BundleBuilder.EnsureBundle(shipped, "nothing_bundle"));
    }
}
