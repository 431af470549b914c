/*
 * Drives the bundle loader, the download manager and the preload against real files and a loopback
 * HTTP server, and checks what ends up in memory, in the data folder and in the log. The
 * constructor writes three small bundles and their index into a source folder and points the
 * engine's data path at an empty folder beside it. Most tests call Start, which launches the
 * loader's routine and returns an Outcome, then RunUntil, which steps frames until the callbacks
 * have filled it in. The bundle cache, data path and default source are static, so whatever is
 * changed there has to be put back afterwards.
 */
using Loopstage.Engine;
using Loopstage.Tests.Shared;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Bundles;
using Loopstage.Game.Custom;
using Loopstage.Game.Modes;

namespace Loopstage.Game.Tests;

/// <summary>Voice bundles fetched from a real HTTP server on loopback into the data folder, through the loader's routine.</summary>
public sealed class BundleDownloadTests : EngineTest, IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("loopstage-bundles-").FullName;
    private readonly string _source;
    private readonly string _data;
    /// <summary>
    /// Read in the field initialiser, which runs before the constructor body redirects the path;
    /// Dispose writes it back.
    /// </summary>
    private readonly string _oldData = Application.PersistentDataPath;
    private readonly HeadlessHost _host = new(60);
    private readonly AssetBundleLoader _loader;
    private readonly List<string> _errors = new();

    /// <summary>
    /// The cache is emptied first, so that no bundle from an earlier test is answered from memory,
    /// and the data path is redirected before the loader component exists. The index is written
    /// after the bundles because its sizes and hashes come from writing them.
    /// </summary>
    public BundleDownloadTests()
    {
        AssetBundleManager.UnloadAll(true);
        Log.WriteToConsole = false;
        Log.Listener += (level, line) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(line); };
        _source = Path.Combine(_root, "source");
        _data = Path.Combine(_root, "data");
        Directory.CreateDirectory(_source);
        Directory.CreateDirectory(_data);
        Application.PersistentDataPath = _data;
        var entries = new List<BundleIndexEntry>();
        foreach (var key in new[] { "lumbrix3", "korvel", "dovrin" })
        {
            var name = key + "_bundle";
            var (size, sha) = VoiceBundle.Write(Path.Combine(_source, name), name, Clips());
            entries.Add(new BundleIndexEntry(name, name, size, sha));
        }
        File.WriteAllText(Path.Combine(_source, BundleIndexEntry.IndexFile), BundleIndexEntry.Serialize(entries));
        _loader = new SceneObject("Loader").AddComponent<AssetBundleLoader>();
        // Keeps the stall cases well inside RunUntil's 20 seconds, yet has to stay longer than a
        // healthy loopback transfer.
        _loader.StallTimeout = TimeSpan.FromSeconds(1);
    }

    /// <summary>
    /// The data path is restored before its folder is deleted. An IOException from the delete is
    /// swallowed, so a leftover temporary folder does not fail the test.
    /// </summary>
    public void Dispose()
    {
        ResetEngine();
        AssetBundleManager.UnloadAll(true);
        Application.PersistentDataPath = _oldData;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Two voices with their second takes; long enough that the body arrives in several pieces.</summary>
    private static IEnumerable<AudioClip> Clips() =>
        new[] { "6", "6_2", "7", "7_2" }.Select((n, k) => new AudioClip(n, Enumerable.Range(0, 4000).Select(i => MathF.Sin(i * 0.01f * (k + 1)) * 0.5f).ToArray()));

    private static LoopbackFileServer Server(string folder) => new(folder, n => n.EndsWith("_bundle"), 1024);

    /// <summary>
    /// What one request has reported so far. Calls counts the callbacks, so a double answer shows
    /// as 2. Bundle is null both before the answer and after a failure; Done tells the two apart.
    /// </summary>
    private sealed class Outcome
    {
        public bool Done;
        public VoiceBundle? Bundle;
        public int Calls;
        public readonly List<float> Progress = new();
    }

    private Outcome Start(string modeId, string? url)
    {
        var o = new Outcome();
        // The callback sets Done last, so a test that sees Done finds Bundle and Calls already
        // filled in.
        _loader.StartRoutine(_loader.LoadAssetBundle(modeId, url, o.Progress.Add, b => { o.Bundle = b; o.Calls++; o.Done = true; }));
        return o;
    }

    /// <summary>The transfer runs on real threads: frames are stepped in real time until every outcome has come back.</summary>
    private void RunUntil(params Outcome[] outcomes)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!outcomes.All(o => o.Done) && clock.Elapsed < TimeSpan.FromSeconds(20)) { _host.Frame(); Thread.Sleep(1); }
        Assert.True(outcomes.All(o => o.Done), "a request never came back");
        // Three more frames after the last answer give a second, unwanted callback the chance to
        // arrive before the test checks that Calls is 1.
        for (var i = 0; i < 3; i++) _host.Frame();
    }

    private string[] DataFiles() => Directory.GetFiles(_data).Select(f => Path.GetFileName(f)!).ToArray();

    [Fact]
    public void ABundleArrivesWithProgressIsStoredAndCachedAndServesItsClips()
    {
        using var server = Server(_source);
        // The mode id has a capital letter while the file and the cache key are in lower case, so
        // the id's case must not reach either name.
        var o = Start("Lumbrix3", server.BaseUrl + "lumbrix3_bundle");
        RunUntil(o);

        Assert.NotNull(o.Bundle);
        Assert.Equal(1, o.Calls);
        Assert.Equal(0f, o.Progress[0]);
        Assert.Contains(o.Progress, p => p is > 0 and < 1);
        Assert.Equal(1f, o.Progress[^1]);
        // Comparing the list with its own sorted copy proves that progress does not go back;
        // repeated values are allowed.
        Assert.Equal(o.Progress.OrderBy(p => p), o.Progress);
        Assert.Equal(["lumbrix3_bundle"], DataFiles());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_source, "lumbrix3_bundle")), File.ReadAllBytes(AssetBundleLoader.GetLocalBundlePath("lumbrix3_bundle")));
        Assert.True(_loader.IsAssetBundleLoaded("lumbrix3_bundle"));
        Assert.Same(o.Bundle, AssetBundleManager.Get("lumbrix3_bundle"));
        var clip = _loader.LoadAsset<AudioClip>("lumbrix3_bundle", "6_2");
        Assert.NotNull(clip);
        // The fixture clip is made of 4000 samples, and two samples make one frame, hence 2000.
        Assert.Equal(4000 / 2, clip.Frames);
        Assert.Empty(_errors);

        // Memory first: the next request completes at once with the same bundle, without the server.
        server.Dispose();
        var again = Start("lumbrix3", "http://127.0.0.1:1/lumbrix3_bundle");
        _host.Frame();
        Assert.True(again.Done);
        Assert.Same(o.Bundle, again.Bundle);
    }

    [Theory]
    [InlineData("500")]
    [InlineData("cut")]
    [InlineData("corrupt")]
    [InlineData("stall")]
    public void AFailedDownloadEndsInTheErrorPathWithNothingCachedAndARetrySucceeds(string fault)
    {
        using var server = Server(_source);
        // Fault maps a requested name to a fault word, with null for a normal answer; here it
        // ignores the name.
        server.Fault = _ => fault;
        var o = Start("korvel", server.BaseUrl + "korvel_bundle");
        RunUntil(o);

        Assert.Null(o.Bundle);
        Assert.Equal(1, o.Calls);
        Assert.Single(_errors, e => e.StartsWith("Lỗi khi tải AssetBundle từ server: ", StringComparison.Ordinal));
        // An empty data folder also rules out a partly written file left by the cut or stalled
        // transfer.
        Assert.Empty(DataFiles());
        Assert.False(_loader.IsAssetBundleLoaded("korvel_bundle"));
        Assert.False(AssetBundleLoader.IsBundleSavedLocally("korvel_bundle"));

        server.Fault = _ => null;
        var retry = Start("korvel", server.BaseUrl + "korvel_bundle");
        RunUntil(retry);
        Assert.NotNull(retry.Bundle);
        Assert.True(AssetBundleLoader.IsBundleSavedLocally("korvel_bundle"));
        Assert.Equal(["korvel_bundle"], DataFiles());
    }

    [Fact]
    public void AStalledRequestDoesNotHoldUpALaterOne()
    {
        using var server = Server(_source);
        server.Fault = n => n == "korvel_bundle" ? "stall" : null;
        var stalled = Start("korvel", server.BaseUrl + "korvel_bundle");
        var later = Start("dovrin", server.BaseUrl + "dovrin_bundle");
        RunUntil(later);
        Assert.NotNull(later.Bundle);
        // Holds because the stall takes about a second to time out, while the other bundle arrives
        // from loopback before that; a much shorter StallTimeout would make this assert
        // unreliable.
        Assert.False(stalled.Done);
        RunUntil(stalled);
        Assert.Null(stalled.Bundle);
        Assert.Equal(["dovrin_bundle"], DataFiles());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/korvel_bundle")]
    [InlineData("relative/korvel_bundle")]
    [InlineData("")]
    public void OnlyWebAddressesAndBundleFoldersAreFollowedAndARefusalStillCallsBack(string url)
    {
        // No server is started, so these addresses have to be turned down by their form alone. The
        // caller still gets one callback, with null, and is not left waiting.
        var o = Start("korvel", url);
        RunUntil(o);
        Assert.Null(o.Bundle);
        Assert.Equal(1, o.Calls);
        Assert.Empty(DataFiles());
    }

    [Fact]
    public void TheShippedFolderServesBundlesInPlaceAndNoCopyIsKeptInTheDataFolder()
    {
        // A copy an earlier run made (here a damaged one) goes: the folder holds the one copy.
        File.WriteAllText(AssetBundleLoader.GetLocalBundlePath("dovrin_bundle"), "not an archive");
        var o = Start("dovrin", AssetBundleLoader.GetBundleUrl("dovrin_bundle", _source));
        RunUntil(o);
        Assert.NotNull(o.Bundle);
        Assert.Empty(_errors);
        // Covers two things at once: the damaged copy written above has been removed, and serving
        // from the folder has not made a new one.
        Assert.Empty(DataFiles());
        Assert.Equal(4, o.Bundle!.AssetNames.Count());
        Assert.Equal(1f, o.Progress[^1]);

        // A file in the folder that does not match its index is refused, not read.
        _loader.UnloadBundle("dovrin_bundle", true);
        var bytes = File.ReadAllBytes(Path.Combine(_source, "dovrin_bundle"));
        // Flips one bit in the middle byte. The length stays what the index says, so a size check
        // would pass and only the checksum can catch it.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(Path.Combine(_source, "dovrin_bundle"), bytes);
        var bad = Start("dovrin", AssetBundleLoader.GetBundleUrl("dovrin_bundle", _source));
        RunUntil(bad);
        Assert.Null(bad.Bundle);
        Assert.Single(_errors, e => e.EndsWith("the checksum does not match the index", StringComparison.Ordinal));
        Assert.Empty(DataFiles());
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter. BitFlipped keeps the file's
    /// length, Cut halves it, and FolderInPlace puts a folder under the file's name.
    /// </summary>
    public enum BundleDamage { BitFlipped, Cut, FolderInPlace }

    /// <summary>A stored bundle damaged on disk (even one that still opens as an archive) is set aside and fetched again.</summary>
    [Theory]
    [InlineData(BundleDamage.BitFlipped)]
    [InlineData(BundleDamage.Cut)]
    [InlineData(BundleDamage.FolderInPlace)]
    public void ADamagedStoredBundleIsSetAsideAndFetchedAgain(BundleDamage damage)
    {
        using var server = Server(_source);
        var first = Start("korvel", server.BaseUrl + "korvel_bundle");
        RunUntil(first);
        Assert.NotNull(first.Bundle);
        var path = AssetBundleLoader.GetLocalBundlePath("korvel_bundle");
        switch (damage)
        {
            case BundleDamage.BitFlipped:
                // Inside a clip's samples: the archive still opens, only the check finds it.
                var bytes = File.ReadAllBytes(path);
                bytes[200] ^= 0x04;
                File.WriteAllBytes(path, bytes);
                break;
            case BundleDamage.Cut:
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(f.Length / 2);
                break;
            case BundleDamage.FolderInPlace:
                // The file has to go before a folder can take its name. The inner folder makes it
                // non-empty, so a plain non-recursive delete would fail on it.
                File.Delete(path);
                Directory.CreateDirectory(Path.Combine(path, "inner"));
                break;
        }
        // Unless the bundle is dropped from memory, the next request is answered from the cache
        // and the damaged copy is not looked at.
        _loader.UnloadBundle("korvel_bundle", true);
        AssetBundleManager.UnloadAll(true);

        var again = Start("korvel", server.BaseUrl + "korvel_bundle");
        RunUntil(again);
        Assert.NotNull(again.Bundle);
        // Reading the path as a file also proves, in the folder case, that the folder no longer
        // stands in the way.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_source, "korvel_bundle")), File.ReadAllBytes(path));
        Assert.Single(Engine.Store.StoredFile.CorruptCopies(path));
    }

    [Fact]
    public void TheDownloadManagerRunsOneAtATimeAndEveryRequestHearsBack()
    {
        using var server = Server(_source);
        var manager = new SceneObject("Downloads").AddComponent<DownloadManager>();
        var ui = new ModeUI { progressText = new SceneObject("Pct").AddComponent<Engine.Ui.Text>() };
        // Null means not answered yet. Assert.True and Assert.False both fail on null, so they
        // also check that an answer came.
        bool? first = null, second = null;
        manager.StartDownload("lumbrix3", server.BaseUrl + "lumbrix3_bundle", ui, ok => first = ok);
        manager.StartDownload("korvel", server.BaseUrl + "korvel_bundle", ui, ok => second = ok);
        // No frame has run yet, so the refusal comes from inside StartDownload: the second request
        // gets false at once rather than waiting its turn.
        Assert.False(second);
        Assert.True(manager.CheckDownloadStatus());
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (first == null && clock.Elapsed < TimeSpan.FromSeconds(20)) { _host.Frame(); Thread.Sleep(1); }
        Assert.True(first);
        Assert.False(manager.CheckDownloadStatus());
        Assert.Equal("Done!", ui.progressText.Content);

        server.Fault = _ => "500";
        bool? third = null;
        // Korvel was refused earlier and so is not in memory; a bundle already cached would
        // succeed here in spite of the fault.
        manager.StartDownload("korvel", server.BaseUrl + "korvel_bundle", ui, ok => third = ok);
        clock.Restart();
        while (third == null && clock.Elapsed < TimeSpan.FromSeconds(20)) { _host.Frame(); Thread.Sleep(1); }
        Assert.False(third);
        Assert.Equal("Failed", ui.progressText.Content);
        Assert.False(manager.CheckDownloadStatus());
    }

    [Fact]
    public void Id45InLumbrix3GetsClips6And6_2FromLumbrix3BundleAndAnUncachedGroupKeepsItsVoices()
    {
        using var server = Server(_source);
        var o = Start("lumbrix3", server.BaseUrl + "lumbrix3_bundle");
        RunUntil(o);
        Assert.Equal("LUMBRIX 3", CustomGroups.Labels[CustomGroups.GroupOf(45)]);

        var style = new AudioClip("style", new float[8]);
        SceneObject Character(string name, int id, SceneObject root)
        {
            var c = new SceneObject(name, root);
            c.AddComponent<AudioSource>().Clip = style;
            c.AddComponent<Stage.CharacterId>().charId = id;
            c.AddComponent<Stage.AudioClipManager>().InitializeClips(style, style);
            return c;
        }
        var slot = new SceneObject("Slot");
        var lumbrix = Character("Lumbrix", 45, slot);
        var korvel = Character("Korvel", 1, slot);
        korvel.SetActive(false);
        var filler = new SceneObject("Voices").AddComponent<CustomModeAudioSourceManager>();
        // The slot is handed over before the first frame, because the filling happens during the
        // frame stepped next.
        filler.characters.Add(slot);
        _host.Frame();

        var clips = lumbrix.GetComponent<Stage.AudioClipManager>()!.audioClips;
        Assert.Same(_loader.LoadAsset<AudioClip>("lumbrix3_bundle", "6"), lumbrix.GetComponent<AudioSource>()!.Clip);
        Assert.Equal(["6", "6_2"], clips.Select(c => c!.Name));
        // KORVEL has no bundle in memory: the style's voices stay.
        Assert.Same(style, korvel.GetComponent<AudioSource>()!.Clip);
        Assert.Empty(_errors);
    }

    [Fact]
    public void ThePreloadTakesWhatIsOnTheDeviceFetchesTheRestThroughTheDownloadManagerAndListsWhatFailed()
    {
        // One bundle fetched earlier and kept in the data folder, then dropped from memory.
        using var server = Server(_source);
        RunUntil(Start("lumbrix3", server.BaseUrl + "lumbrix3_bundle"));
        _loader.UnloadBundle("lumbrix3_bundle", true);
        // Drops the setup's own lines, so the exact comparison further down sees the preload's
        // errors alone.
        _errors.Clear();
        var oldSource = AssetBundleLoader.DefaultSource;
        // DefaultSource is static and outlives the test, so the finally block restores it even
        // when an assert throws.
        AssetBundleLoader.DefaultSource = server.BaseUrl;
        try
        {
            var manager = new SceneObject("Downloads").AddComponent<DownloadManager>();
            var ring = new SceneObject("Ring");
            var ui = new ModeUI { circularProgress = ring, progressFill = ring.AddComponent<RadialFill>() };
            var progress = new List<float>();
            // The order matters: the first is on disk, the second has to be downloaded, the third
            // is missing from the index, and the fourth exists but follows the failure, which
            // shows that the run stops there.
            CustomBundlePreload.Start(_loader, ["lumbrix3_bundle", "korvel_bundle", "tamber_bundle", "dovrin_bundle"], manager, ui);
            // A download is worth the START's wait.
            Assert.True(CustomBundlePreload.WorthWaitingFor);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (CustomBundlePreload.IsRunning && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                _host.Frame();
                progress.Add(CustomBundlePreload.Progress);
                Thread.Sleep(1);
            }
            Assert.False(CustomBundlePreload.IsRunning);
            Assert.True(_loader.IsAssetBundleLoaded("lumbrix3_bundle"));
            Assert.True(_loader.IsAssetBundleLoaded("korvel_bundle"));
            // The source has no TAMBER bundle: one error line, nothing on disk, and the preload says so; the bundle after
            // it is not tried (one failure, one notice), and is left for the next start.
            Assert.False(_loader.IsAssetBundleLoaded("tamber_bundle"));
            Assert.Equal(["tamber_bundle", "dovrin_bundle"], CustomBundlePreload.Failed);
            // Cuts each line after its first colon and space, two characters, so the reason is
            // compared and the logged prefix is not.
            Assert.Equal(["tamber_bundle is not in the bundle index"], _errors.Select(e => e[(e.IndexOf(": ", StringComparison.Ordinal) + 2)..]));
            Assert.Equal(["korvel_bundle", "lumbrix3_bundle"], DataFiles().Order());
            Assert.Contains(progress, p => p is > 0 and < 1);
            Assert.Equal(progress.Order(), progress);
            Assert.False(manager.CheckDownloadStatus());
            Assert.False(ring.ActiveSelf);
        }
        finally
        {
            AssetBundleLoader.DefaultSource = oldSource;
        }
    }

    /// <summary>
    /// The bundles next to the program, still being made: START does not wait for them (their groups sing the styles'
    /// voices meanwhile), and once made they are read where they lie, with no copy in the data folder.
    /// </summary>
    [Fact]
    public void APreloadFromAFolderOnThisMachineIsNotWaitedForAndLeavesNoCopy()
    {
        var (oldSource, oldBuilder) = (AssetBundleLoader.DefaultSource, AssetBundleLoader.ShippedFolderBuilder);
        using var built = new ManualResetEventSlim();
        AssetBundleLoader.DefaultSource = _source;
        // The builder blocks whatever thread runs it until Set is called. The frames below can go
        // on only if that is not the thread stepping them; the time limit keeps a failure from
        // hanging the test.
        AssetBundleLoader.ShippedFolderBuilder = (_, _) => built.Wait(TimeSpan.FromSeconds(20));
        try
        {
            CustomBundlePreload.Start(_loader, ["lumbrix3_bundle", "korvel_bundle"], null, null);
            // Twenty frames with the builder still blocked show the preload waiting, with nothing
            // loaded yet.
            for (var i = 0; i < 20; i++) { _host.Frame(); Thread.Sleep(1); }
            Assert.True(CustomBundlePreload.IsRunning);
            Assert.False(CustomBundlePreload.WorthWaitingFor);
            Assert.False(_loader.IsAssetBundleLoaded("lumbrix3_bundle"));
            built.Set();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (CustomBundlePreload.IsRunning && clock.Elapsed < TimeSpan.FromSeconds(20)) { _host.Frame(); Thread.Sleep(1); }
            Assert.False(CustomBundlePreload.IsRunning);
            Assert.True(_loader.IsAssetBundleLoaded("lumbrix3_bundle"));
            Assert.True(_loader.IsAssetBundleLoaded("korvel_bundle"));
            Assert.Empty(CustomBundlePreload.Failed);
            Assert.Empty(DataFiles());
            Assert.Empty(_errors);
        }
        finally
        {
            (AssetBundleLoader.DefaultSource, AssetBundleLoader.ShippedFolderBuilder) = (oldSource, oldBuilder);
        }
    }

    [Fact]
    public void AStageHolderWithTooFewSourcesIsSkippedWithOneWarningAndTheOthersAreFilled()
    {
        using var server = Server(_source);
        var o = Start("korvel", server.BaseUrl + "korvel_bundle");
        RunUntil(o);
        var warnings = new List<string>();
        Log.Listener += (level, line) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(line); };
        // Builds a holder with the given number of sources. Child 5 also gets a clip manager, to
        // receive both takes, and child 6 is inactive, to show that inactive sources are filled
        // too.
        SceneObject Holder(string name, int count)
        {
            var h = new SceneObject(name);
            for (var i = 0; i < count; i++)
            {
                var v = new SceneObject("Voice" + i, h);
                v.AddComponent<AudioSource>();
                if (i == 5) v.AddComponent<Stage.AudioClipManager>();
                if (i == 6) v.SetActive(false);
            }
            return h;
        }
        var full = Holder("Full", 7);
        var shortOne = Holder("Short", 6);
        var manager = new SceneObject("Voices").AddComponent<AudioSourceManager>();
        manager.bundleName = "korvel_bundle";
        // Full has exactly the seven required and Short has six, one below the limit.
        manager.audioSourceCount = 7;
        manager.characters.AddRange([full, shortOne]);
        _host.Frame();

        var filled = full.GetComponentsInChildren<AudioSource>(true);
        // Names run one above the index: source 5 gets 6 and source 6 gets 7, while sources 0 to 4
        // would need 1 to 5, which the bundle lacks, and stay empty. The dash stands for no clip.
        Assert.Equal(["-", "-", "-", "-", "-", "6", "7"], filled.Select(s => s.Clip?.Name ?? "-"));
        Assert.Equal(["6", "6_2"], filled[5].SceneObject.GetComponent<Stage.AudioClipManager>()!.audioClips.Select(c => c?.Name));
        // A short holder is passed over whole: not even the sources it has are filled.
        Assert.All(shortOne.GetComponentsInChildren<AudioSource>(true), s => Assert.Null(s.Clip));
        Assert.Single(warnings, w => w == "Nhân vật 'Short' không có đủ 7 AudioSource. Đã tìm thấy 6.");
        // The fixture bundle holds voices 6 and 7 only: the holder's first five sources find nothing.
        Assert.Equal(5, warnings.Count(w => w.StartsWith("Không tìm thấy AudioClip '", StringComparison.Ordinal) && w.EndsWith("'Full'.", StringComparison.Ordinal)));
    }
}
