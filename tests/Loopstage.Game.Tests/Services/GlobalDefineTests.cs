/*
 * Pins down the mode catalogue, the version comparison, the stored download marks and the download
 * links held in GlobalDefine. That state is static and the tests write to it freely, so they lean
 * on ResetEngine or ResetToDefaults to get the defaults back. The download marks live in
 * PreferenceStore, and SyncModeDownloadStatusFromPrefs turns them into mode states.
 */
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;
using Loopstage.Game.Modes;

namespace Loopstage.Game.Tests.Services;

public class GlobalDefineTests : EngineTest
{
    public GlobalDefineTests()
    {
        Log.WriteToConsole = false;
    }

    [Fact]
    public void CatalogueFollowsTheFixedStructure()
    {
        var map = GlobalDefine.ModeSceneMapping;
        Assert.Equal(73, GlobalDefine.DefaultModes.Count);
        // The mapping is a dictionary and cannot repeat a key, but the list can, so duplicates are
        // ruled out separately.
        Assert.Equal(73, GlobalDefine.DefaultModes.Distinct().Count());
        Assert.True(map.Keys.ToHashSet().SetEquals(GlobalDefine.DefaultModes));
        // Scene numbers run from 1 to 73 with no gap or repeat; a new mode has to take the next
        // number and raise the counts here.
        Assert.Equal(Enumerable.Range(1, 73), map.Values.OrderBy(v => v));
        Assert.All(GlobalDefine.DefaultModes, k => Assert.Matches("^[A-Za-z0-9]+$", k));

        // Scenes 1 to 24 are the built-in modes. The set is derived from the mapping and then
        // compared with PreDownloadedModes, so the two must be changed together.
        var builtIn = map.Where(kv => kv.Value <= 24).Select(kv => kv.Key).ToHashSet();
        Assert.True(GlobalDefine.PreDownloadedModes.SetEquals(builtIn));
        Assert.Equal(7, map[GlobalDefine.CustomModeId]);
        Assert.Equal("Custom", GlobalDefine.CustomModeId);

        var first = map.Single(kv => kv.Value == 1).Key;
        var second = map.Single(kv => kv.Value == 2).Key;
        Assert.Equal(first, GlobalDefine.DefaultModes[0]);
        // Places 2 to 24 of the list hold the other built-in modes in whatever order, hence the
        // set comparison.
        Assert.True(GlobalDefine.DefaultModes.Skip(1).Take(23).ToHashSet().SetEquals(builtIn.Except([first])));
        // From place 25 on the order is fixed: the modes must appear by rising scene number, 25 to
        // 73.
        Assert.Equal(Enumerable.Range(25, 49), GlobalDefine.DefaultModes.Skip(24).Select(k => map[k]));
        Assert.Equal(new[] { first, "Custom" }, GlobalDefine.DefaultUnlockedMode);
        Assert.Equal(71, GlobalDefine.HiddenModes.Count);
        // Everything but the modes of scenes 1 and 2 is hidden: 73 - 2 = 71.
        Assert.True(GlobalDefine.HiddenModes.SetEquals(GlobalDefine.DefaultModes.Except([first, second])));
        Assert.Empty(GlobalDefine.ComingSoonModes);

        Assert.All(GlobalDefine.DefaultModes, k => Assert.Equal(
            builtIn.Contains(k) ? ModeState.BuiltIn : ModeState.NotDownloaded, GlobalDefine.ModeDownloadStatus[k]));
        // The first mode plays the first style; the catalogue names every style somewhere.
        Assert.Equal(GameType.KORVEL, ModeStyles.StyleOf(first));
        // A style that no mode uses fails here, so a new GameType value needs a mode in the
        // catalogue.
        Assert.All(Enum.GetValues<GameType>(), t => Assert.Contains(GlobalDefine.DefaultModes, k => ModeStyles.StyleOf(k) == t));
    }

    /// <summary>
    /// Outdated means the remote version is below 90. An update is due only from 92 on, which
    /// leaves 90 and 91 as versions where neither answer is true.
    /// </summary>
    [Theory]
    [InlineData(9, true, false)]    // the defaults: no remote configuration yet
    [InlineData(89, true, false)]
    [InlineData(90, false, false)]  // equal to this build
    [InlineData(91, false, false)]  // one ahead is not enough for the update popup
    [InlineData(92, false, true)]   // two ahead
    public void VersionTests(int remote, bool outdated, bool needUpdate)
    {
        Assert.Equal(90, GlobalDefine.VERSION);
        GlobalDefine.REMOTE_VERSION_ANDROID = remote;
        Assert.Equal(outdated, GlobalDefine.IsVersionOutdated());
        Assert.Equal(needUpdate, GlobalDefine.IsVersionNeedUpdate());
        Assert.Equal(remote, GlobalDefine.GetRemoteVersion());
    }

    [Fact]
    public void DefaultsAreOutdatedUntilAConfigurationArrives()
    {
        Assert.Equal(9, GlobalDefine.REMOTE_VERSION_ANDROID);
        Assert.True(GlobalDefine.IsVersionOutdated());
        Assert.False(GlobalDefine.IsVersionNeedUpdate());
        GlobalDefine.REMOTE_VERSION_ANDROID = 95;
        // The reset has to bring back 9, or a version set by one test would decide the outcome of
        // the next.
        ResetEngine();
        Assert.Equal(9, GlobalDefine.REMOTE_VERSION_ANDROID);
    }

    [Fact]
    public void SyncReadsStoredMarksButNeverTouchesBuiltInModes()
    {
        // A fresh name for each run keeps marks from an earlier run out of the store.
        var path = Path.Combine(Path.GetTempPath(), "loopstage-tests", Guid.NewGuid() + ".json");
        PreferenceStore.Open(path);
        var builtIn = GlobalDefine.DefaultModes[0];
        var packs = GlobalDefine.DefaultModes.Skip(24).ToArray();
        // A built-in mode gets a stored mark on purpose: the sync must ignore it and leave the
        // mode BuiltIn.
        PreferenceStore.SetInt("ModeDownloaded_" + builtIn, 1);
        GlobalDefine.SetModeDownloaded(packs[0]);
        GlobalDefine.ModeDownloadStatus[packs[1]] = ModeState.Downloading;
        GlobalDefine.ModeDownloadStatus.Remove(packs[2]);

        // The mark survives a restart: read the file back into a fresh store.
        PreferenceStore.Open(path);
        // Resetting wipes the states in memory, so a Downloaded result afterwards can only come
        // from the file.
        GlobalDefine.ResetToDefaults();
        // A download that was under way has no stored mark, so the sync must turn it back to
        // NotDownloaded. The entry removed on the next line must be created again with the same
        // state.
        GlobalDefine.ModeDownloadStatus[packs[1]] = ModeState.Downloading;
        GlobalDefine.ModeDownloadStatus.Remove(packs[2]);
        GlobalDefine.SyncModeDownloadStatusFromPrefs();

        Assert.Equal(ModeState.BuiltIn, GlobalDefine.GetModeState(builtIn));
        Assert.Equal(ModeState.Downloaded, GlobalDefine.GetModeState(packs[0]));
        Assert.Equal(ModeState.NotDownloaded, GlobalDefine.GetModeState(packs[1]));
        Assert.Equal(ModeState.NotDownloaded, GlobalDefine.GetModeState(packs[2]));
        File.Delete(path);
    }

    [Fact]
    public void UnknownModesLogAnErrorAndChangeNothing()
    {
        var errors = new List<string>();
        Log.Listener += (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        Assert.Equal(ModeState.NotDownloaded, GlobalDefine.GetModeState("Nope"));
        GlobalDefine.SetModeDownloaded("Nope");
        Assert.False(PreferenceStore.HasKey("ModeDownloaded_Nope"));
        Assert.False(GlobalDefine.ModeDownloadStatus.ContainsKey("Nope"));
        // One error comes from the read and one from the write; the write must also leave no
        // stored mark and no new entry behind.
        Assert.Equal(2, errors.Count(e => e == "Mode Nope không tồn tại trong ModeDownloadStatus."));
    }

    /// <summary>
    /// For Firebase the name is escaped as one path segment, so "/" becomes %2F and a space %20
    /// while ~ - . _ stay, and ?alt=media is added. For AWS the name is joined to the base address
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("Firebase", "packs/korvel night_bundle", "https://fb.test/v0/b/bucket/o/packs%2Fkorvel%20night_bundle?alt=media")]
    [InlineData("Firebase", "a~b-c.d_e", "https://fb.test/v0/b/bucket/o/a~b-c.d_e?alt=media")]
    [InlineData("AWS", "packs/korvel night_bundle", "https://cdn.test/packs/korvel night_bundle")]
    public void DownloadLinks(string provider, string name, string expected)
    {
        GlobalDefine.AssetBundleBaseURLProvider = provider;
        GlobalDefine.AssetBundleBaseURLFirebase = "https://fb.test/v0/b/bucket/o/";
        GlobalDefine.AssetBundleBaseURLAWS = "https://cdn.test/";
        Assert.Equal(expected, GlobalDefine.GetAssetBundleDownloadLink(name));
    }

    /// <summary>
    /// Provider names are matched by exact case, so "firebase" is as unknown as an empty string.
    /// </summary>
    [Theory]
    [InlineData("firebase")]
    [InlineData("aws")]
    [InlineData("")]
    public void UnknownProviderRaises(string provider)
    {
        GlobalDefine.AssetBundleBaseURLProvider = provider;
        var ex = Assert.ThrowsAny<Exception>(() => GlobalDefine.GetAssetBundleDownloadLink("x"));
        Assert.Equal("Invalid AssetBundleBaseURLProvider. Please check RemoteConfig.", ex.Message);
    }
}
