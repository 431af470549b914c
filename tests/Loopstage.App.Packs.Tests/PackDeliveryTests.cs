/*
 * Runs pack fetches end to end: PackBuilder builds archives and their index in a temporary folder,
 * LoopbackFileServer serves them or spoils a chosen answer, and PADModLoader fetches a mode
 * through the DesktopAssetDelivery set as AssetDelivery.Platform. Fetch steps the headless host
 * frame by frame until a callback brings a scene path or an error, and the tests compare that with
 * what is left in the cache folder. The platform and the engine are static state, so a platform
 * must be set before the first fetch, and Dispose resets the engine after a test. Two tests call
 * PackBuilder.EnsureBuilt alone, with no fetch.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Loopstage.Content.Packs;
using Loopstage.DesktopServices.AssetDelivery;
using Loopstage.Engine;
using Loopstage.Tests.Shared;
using Loopstage.Engine.Assets;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Game.Modes;

namespace Loopstage.App.Tests;

/// <summary>Pack modes fetched from a real HTTP server on loopback, through the loader the menu uses.</summary>
public sealed class PackDeliveryTests : EngineTest, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row also gets its own root,
    /// source and cache.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("loopstage-packs-").FullName;
    private readonly string _source;
    private readonly string _cache;
    private readonly HeadlessHost _host = new(60);

    public PackDeliveryTests()
    {
        Log.WriteToConsole = false;
        _source = PackBuilder.EnsureBuilt(Path.Combine(_root, "source"));
        // Only the path is set here. The folder does not exist until a fetch makes it, which is
        // why Cached checks for it first.
        _cache = Path.Combine(_root, "cache");
    }

    public void Dispose()
    {
        ResetEngine();
        // A file still in use leaves the temporary folder behind instead of failing a test that
        // has already passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static LoopbackFileServer Server(string folder) => new(folder, n => n.EndsWith(".zip"), 64);

    /// <summary>
    /// The source may be a server's address or a plain folder. Calls within one test share the
    /// cache folder, so a second call finds what the first one left. The one-second stall limit
    /// ends a silent transfer well inside the twenty seconds Fetch allows.
    /// </summary>
    private void Install(string source) =>
        AssetDelivery.Platform = new DesktopAssetDelivery(new AssetDeliveryOptions
        {
            Source = source, CacheFolder = _cache, StallTimeout = TimeSpan.FromSeconds(1),
        });

    /// <summary>
    /// At least one of ScenePath and Error is set, as Fetch asserts before building this. Progress
    /// keeps the reports in the order they came.
    /// </summary>
    private sealed record Outcome(string? ScenePath, string? Error, List<float> Progress);

    /// <summary>Runs the menu's loader routine on a scene object, as the menu does.</summary>
    private Outcome Fetch(string mode)
    {
        var host = new Engine.Objects.SceneObject("Host").AddComponent<Holder>();
        var progress = new List<float>();
        string? path = null, error = null;
        host.StartRoutine(PADModLoader.LoadMod(mode, p => path = p, e => error = e, progress.Add));
        // The transfer runs on real threads: wait in real time, a frame at a time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Either callback ends the loop, and so does the clock. The routine advances only through
        // Frame, while the short sleep leaves time to the transfer's threads.
        while (path == null && error == null && clock.Elapsed < TimeSpan.FromSeconds(20)) { _host.Frame(); Thread.Sleep(1); }
        // Tells a fetch that hung from one that reported a failure: on a timeout both values are
        // still null.
        Assert.True(path != null || error != null, "the fetch never ended");
        return new Outcome(path, error, progress);
    }

    /// <summary>
    /// An empty component, there because a routine is started on a component.
    /// </summary>
    private sealed class Holder : Engine.Objects.Component;

    /// <summary>
    /// Lists files only, so a folder that bears an archive's name is not counted. A missing cache
    /// folder gives an empty list.
    /// </summary>
    private string[] Cached() => Directory.Exists(_cache) ? Directory.GetFiles(_cache, "*.zip").Select(f => Path.GetFileName(f)!).ToArray() : [];

    [Fact]
    public void APackArrivesWithProgressAndItsScenePathOpensTheStage()
    {
        using var server = Server(_source);
        Install(server.BaseUrl);
        // Checked before the fetch so that the same question answered with true below is the
        // fetch's doing.
        Assert.False(PADModLoader.IsModDownloadedInstant("KorvelNight"));

        var r = Fetch("KorvelNight");
        Assert.Null(r.Error);
        Assert.Equal(PackBuilder.ScenePathOf("KorvelNight"), r.ScenePath);
        Assert.Equal(1f, r.Progress[^1]);
        // The bounds are strict here and on the next line: reports of just 0, 0.5 and 1 would
        // fail, so progress has to show inside both halves.
        Assert.Contains(r.Progress, p => p > 0 && p < 0.5f);
        Assert.Contains(r.Progress, p => p > 0.5f && p < 1f);
        // Pairs each report with its successor: 0.2, 0.6, 0.6, 1 gives (0.2, 0.6), (0.6, 0.6),
        // (0.6, 1). Repeated values pass, a drop does not.
        Assert.True(r.Progress.Zip(r.Progress.Skip(1)).All(x => x.Second >= x.First), "progress went backwards");
        Assert.True(PADModLoader.IsModDownloadedInstant("KorvelNight"));
        Assert.False(PADModLoader.IsAnyModDownloading());
        // The scene catalogue opens the bundle's scene by its path, as the stage of the mode's style.
        Content.GameContent.Install();
        Assert.True(GameEngine.Scenes.HasPath(r.ScenePath!));
        Assert.Equal(Game.GameType.KORVEL, PackScenes.StageOf(r.ScenePath!)?.Style);
    }

    [Theory]
    [InlineData("500")]
    [InlineData("cut")]
    [InlineData("corrupt")]
    [InlineData("stall")]
    public void AFailedDownloadIsAnErrorWithNothingCachedAndARetrySucceeds(string fault)
    {
        using var server = Server(_source);
        // Only this archive is spoiled. The index still arrives whole, so the error must name the
        // bundle that failed.
        server.Fault = name => name == "dovrinremix_assets.zip" ? fault : null;
        Install(server.BaseUrl);

        var r = Fetch("DovrinRemix");
        Assert.Null(r.ScenePath);
        Assert.Contains("dovrinremix_assets", r.Error);
        Assert.Empty(Cached());
        // GetFiles throws on a missing folder, so this also requires that the failed fetch had
        // created the cache.
        Assert.Empty(Directory.GetFiles(_cache, "*.part"));
        Assert.False(PADModLoader.IsModDownloading("DovrinRemix"));

        // The engine is not reset in between: the retry has to work in the same run, with whatever
        // state the failure left in the loader.
        server.Fault = _ => null;
        var again = Fetch("DovrinRemix");
        Assert.Null(again.Error);
        Assert.NotNull(again.ScenePath);
    }

    /// <summary>
    /// A server that answers with more than the index promises, a body that never ends, or a redirect to a file:
    /// the fetch ends promptly with an error, having written no more than the archive's size, and leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("dovrinremix_assets.zip", "huge")]
    [InlineData("dovrinremix_assets.zip", "endless")]
    [InlineData("dovrinremix_assets.zip", "redirect-file")]
    [InlineData("index.json", "huge")]
    [InlineData("index.json", "endless")]
    [InlineData("index.json", "redirect-file")]
    public void AHostileAnswerEndsTheFetchAtTheDeclaredSizeWithAnError(string file, string fault)
    {
        using var server = new LoopbackFileServer(_source, _ => true, 64);
        server.Fault = name => name == file ? fault : null;
        Install(server.BaseUrl);

        // The menu's size question is answered too, whatever the server sent.
        var size = AssetDelivery.GetDownloadSize("dovrinremix_assets");
        // No frames are run while waiting, so the size question must complete without the host's
        // loop.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!size.IsDone && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        Assert.True(size.IsDone, "the size question was never answered");

        var r = Fetch("DovrinRemix");
        Assert.Null(r.ScenePath);
        Assert.NotNull(r.Error);
        Assert.DoesNotContain("dovrinremix_assets.zip", Cached());
        Assert.Empty(Directory.GetFiles(_cache, "*.part"));
        // Read from the source folder, whose copy is intact even when the served index is the one
        // spoiled.
        var index = PackIndex.Parse(File.ReadAllText(Path.Combine(_source, PackIndex.FileName)))!;
        // Nothing declares the index's own size, so the general document cap bounds it; an archive
        // is bounded by the size its index entry gives. The check below adds 16 MiB (16 shifted
        // left by 20 bits) for buffered data.
        var limit = file == "index.json" ? Engine.Net.HttpDownload.MaxDocumentBytes : index.Find("dovrinremix_assets")!.Size;
        // What the server got out is what the client read, plus what the sockets hold between them.
        Assert.True(server.HostileBytesSent < limit + (16L << 20), $"{server.HostileBytesSent} bytes sent");
    }

    [Fact]
    public void ATransferThatTricklesOnIsEndedByItsTimeLimitAndAnHttpRedirectIsFollowed()
    {
        using var server = new LoopbackFileServer(_source, _ => true, 64);
        server.Fault = name => name == "dovrinremix_assets.zip" ? "trickle" : null;
        // Set directly rather than through Install, because this case needs an overall TimeLimit
        // as well as the stall limit.
        AssetDelivery.Platform = new DesktopAssetDelivery(new AssetDeliveryOptions
        {
            Source = server.BaseUrl, CacheFolder = _cache, StallTimeout = TimeSpan.FromSeconds(1), TimeLimit = TimeSpan.FromSeconds(3),
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var r = Fetch("DovrinRemix");
        Assert.Contains("dovrinremix_assets", r.Error);
        // The lower bound shows that the three-second limit ended the transfer and not the
        // one-second stall limit. The upper one stays below Fetch's own twenty seconds.
        Assert.InRange(clock.Elapsed.TotalSeconds, 2.5, 15);
        Assert.Empty(Directory.GetFiles(_cache, "*.part"));

        // Redirected once, to the same file on the server: followed.
        var asked = 0;
        // The name is tested first, so requests for other files are not counted. The first request
        // for the archive raises the count to 1 and is redirected; the next makes it 2 and gets
        // the file.
        server.Fault = name => name == "dovrinremix_assets.zip" && Interlocked.Increment(ref asked) == 1 ? "redirect-http" : null;
        var again = Fetch("DovrinRemix");
        Assert.Null(again.Error);
        // One request that was redirected and one that followed it; a further retry would make it
        // three.
        Assert.Equal(2, asked);
    }

    /// <summary>
    /// The first three values damage the downloaded archive; the other three leave it intact and
    /// damage the files unpacked from it.
    /// </summary>
    public enum CacheDamage { ArchiveBitFlipped, ArchiveCut, FolderForArchive, StageFileDamaged, StageFileRemoved, HugeManifest }

    /// <summary>A cached pack damaged in any way heals on the next open: set aside or unpacked again, fetched again, and it opens.</summary>
    [Theory]
    [InlineData(CacheDamage.ArchiveBitFlipped)]
    [InlineData(CacheDamage.ArchiveCut)]
    [InlineData(CacheDamage.FolderForArchive)]
    [InlineData(CacheDamage.StageFileDamaged)]
    [InlineData(CacheDamage.StageFileRemoved)]
    [InlineData(CacheDamage.HugeManifest)]
    public void ADamagedCacheIsSetAsideAndFetchedOrUnpackedAgain(CacheDamage damage)
    {
        using var server = Server(_source);
        Install(server.BaseUrl);
        Assert.Null(Fetch("KorvelNight").Error);
        var archive = Path.Combine(_cache, "korvelnight_scene.zip");
        var unpacked = Path.Combine(_cache, "korvelnight_scene");
        var stage = Path.Combine(unpacked, PackBuilder.StageFile);
        // Taken before the damage, as the reference for the healed file. Reading it also shows
        // that the fetch has already unpacked the scene.
        var goodStage = File.ReadAllText(stage);
        switch (damage)
        {
            case CacheDamage.ArchiveBitFlipped:
                var bytes = File.ReadAllBytes(archive);
                // Flips a single bit and keeps the length, so comparing sizes alone would not
                // notice it.
                bytes[bytes.Length / 2] ^= 0x10;
                File.WriteAllBytes(archive, bytes);
                break;
            case CacheDamage.ArchiveCut:
                using (var f = new FileStream(archive, FileMode.Open)) f.SetLength(f.Length - 7);
                break;
            case CacheDamage.FolderForArchive:
                File.Delete(archive);
                // The inner folder makes the obstacle non-empty, so neither a file delete nor a
                // non-recursive folder delete can remove it.
                Directory.CreateDirectory(Path.Combine(archive, "inner"));
                break;
            case CacheDamage.StageFileDamaged:
                // Swaps the middle character for "#" and keeps the length: of 100 characters, 50
                // stay before it and 49 after.
                File.WriteAllText(stage, goodStage[..(goodStage.Length / 2)] + "#" + goodStage[(goodStage.Length / 2 + 1)..]);
                break;
            case CacheDamage.StageFileRemoved:
                File.Delete(stage);
                break;
            case CacheDamage.HugeManifest:
                // Stretches the manifest to 1 GiB, which the memory check at the end would notice
                // if it were loaded whole.
                using (var f = new FileStream(Path.Combine(unpacked, PackBuilder.ManifestFile), FileMode.Open)) f.SetLength(1L << 30);
                break;
        }

        // A new start: the archive and its unpacked files are looked at afresh.
        ResetEngine();
        Log.WriteToConsole = false;
        Install(server.BaseUrl);
        var before = GC.GetTotalMemory(false);
        var r = Fetch("KorvelNight");
        Assert.Null(r.Error);
        Assert.Equal(PackBuilder.ScenePathOf("KorvelNight"), r.ScenePath);
        Assert.Equal(goodStage, File.ReadAllText(stage));
        // File.Exists is false for a folder, so the case with a folder in the archive's place
        // passes only once a real file is back.
        Assert.True(File.Exists(archive));
        // The allowance is 256 MiB, a quarter of the stretched manifest's size.
        Assert.True(GC.GetTotalMemory(false) - before < (256L << 20), "a damaged file was read whole into memory");
        Assert.Empty(Directory.GetFiles(_cache, "*.part"));
    }

    [Theory]
    [InlineData("index")]
    [InlineData("archive")]
    public void ADamagedPackSourceBesideTheProgramIsBuiltAgain(string what)
    {
        var folder = Path.Combine(_root, "beside");
        PackBuilder.EnsureBuilt(folder);
        var index = Path.Combine(folder, PackBuilder.IndexFile);
        var good = File.ReadAllText(index);
        // Keeps only the first third of the text, which leaves the JSON unfinished.
        if (what == "index") File.WriteAllText(index, good[..(good.Length / 3)]);
        else
        {
            var archive = Path.Combine(folder, "korvelnight_scene.zip");
            var bytes = File.ReadAllBytes(archive);
            // One bit changes, while the archive's size and the index beside it stay as they were.
            bytes[10] ^= 0x01;
            File.WriteAllBytes(archive, bytes);
        }
        PackBuilder.EnsureBuilt(folder);
        // Comparing whole texts requires a rebuild to give the same index, hashes included. In the
        // archive case the index was never touched, so there the hash check below is what proves
        // the repair.
        Assert.Equal(good, File.ReadAllText(index));
        var entry = PackIndex.Parse(good)!.Find("korvelnight_scene")!;
        Assert.Equal(entry.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(folder, "korvelnight_scene.zip")))));
    }

    // Another start holds the build's lock and puts its packs in place: this one waits and takes them as they are.
    [Fact]
    public async Task AStartThatFindsAnotherBuildingWaitsAndTakesItsPacks()
    {
        var folder = Path.Combine(_root, "beside", "packs");
        // Only the parent is made: Directory.Move needs it to exist, but fails if the target
        // itself is already there.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        var index = Path.Combine(_source, PackBuilder.IndexFile);
        var written = File.GetLastWriteTimeUtc(index);
        Task<string> second;
        // Opened with no sharing, which keeps the other build out until the block ends. The name
        // must match the lock file EnsureBuilt uses for this folder.
        using (new FileStream(folder + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            second = Task.Run(() => PackBuilder.EnsureBuilt(folder));
            // Gives a build that ignores the lock time to finish and be caught by the next check.
            Thread.Sleep(300);
            Assert.False(second.IsCompleted);
            // Done while the lock is still held, so the waiting build finds the folder complete.
            // The move empties _source, which must not be used after this.
            Directory.Move(_source, folder);
        }
        // The time limit turns a build that never wakes into a failed test instead of a hung run.
        Assert.Equal(folder, await second.WaitAsync(TimeSpan.FromMinutes(1)));
        // A move keeps the write time, so an equal time means the index was not written again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(folder, PackBuilder.IndexFile)));
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(folder)!, "*.building-*"));
    }

    [Fact]
    public void AnArchiveWithAnEntryOutsideItsFolderIsRefused()
    {
        // A source whose archive carries "../escape.txt", with a correct index entry for it.
        var evil = Path.Combine(_root, "evil");
        Directory.CreateDirectory(evil);
        foreach (var f in Directory.GetFiles(_source)) File.Copy(f, Path.Combine(evil, Path.GetFileName(f)));
        var zipPath = Path.Combine(evil, "tambernight_assets.zip");
        // The writer closes before the archive, and the archive is written out as it closes. Both
        // must be done before the bytes are read for hashing.
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Update))
        using (var w = new StreamWriter(zip.CreateEntry("../escape.txt").Open())) w.Write("out");
        var bytes = File.ReadAllBytes(zipPath);
        var index = PackIndex.Parse(File.ReadAllText(Path.Combine(evil, PackIndex.FileName)))!;
        // Size and hash are brought up to date for the altered archive alone, so the refusal
        // cannot come from a mismatch with the index.
        var packs = index.Packs.Select(p => p.Name == "tambernight_assets"
            ? p with { Size = bytes.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) } : p).ToList();
        File.WriteAllText(Path.Combine(evil, PackIndex.FileName), (index with { Packs = packs }).ToJson());

        using var server = Server(evil);
        Install(server.BaseUrl);
        var r = Fetch("TamberNight");
        Assert.NotNull(r.Error);
        Assert.Empty(Cached());
        Assert.False(File.Exists(Path.Combine(_root, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(_cache, "..", "escape.txt")));
    }

    [Fact]
    public void TheFolderSourceIsCopiedAndASecondFetchUsesTheLoadedBundles()
    {
        // A folder path instead of an address: no server runs in this test.
        Install(_source);
        var first = Fetch("WyrmelKind");
        Assert.Null(first.Error);
        // Both bundles cached: no request, progress 1 and the path in the first frame.
        var host = new Engine.Objects.SceneObject("Host2").AddComponent<Holder>();
        string? path = null;
        var progress = new List<float>();
        // No error callback is given; a failure would leave path null and show in the comparison
        // below.
        host.StartRoutine(PADModLoader.LoadMod("WyrmelKind", p => path = p, null, progress.Add));
        _host.Frame();
        Assert.Equal(first.ScenePath, path);
        Assert.Equal([1f], progress);
    }

    [Fact]
    public void TheSingleModeLoaderOpensItsSceneDirectly()
    {
        Install(_source);
        Content.GameContent.Install();
        GameEngine.Scenes.LoadNow(0);
        var loader = new Engine.Objects.SceneObject("Grello").AddComponent<GrelloModLoader>();
        _host.Frame();
        loader.LoadGrelloMod();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A missing active scene counts as not there yet. When time runs out the loop just ends,
        // and the path check after it reports the failure.
        while (GameEngine.Scenes.ActiveScene?.Path != PackBuilder.ScenePathOf("Grello") && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            _host.Frame();
            Thread.Sleep(1);
        }
        Assert.Equal(PackBuilder.ScenePathOf("Grello"), GameEngine.Scenes.ActiveScene?.Path);
        // The right path alone is not enough: the opened scene must also have brought its
        // GameManager.
        Assert.NotNull(Engine.Objects.SceneObject.FindObjectOfType<Game.Stage.GameManager>());
    }
}
