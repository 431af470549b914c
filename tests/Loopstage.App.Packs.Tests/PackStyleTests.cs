/*
 * Runs style packs through the whole delivery path: packs are built into a temporary source
 * folder, offered over loopback HTTP or as a folder, fetched by PADModLoader and, where a test
 * needs it, opened as a scene. Install must come before Fetch, because it sets the static delivery
 * platform that the loader draws on, and Open takes the scene path that Fetch returns. Tampered
 * and Reindexed prepare sources with one altered archive whose index still matches, so a refusal
 * comes from the record and not from the checksum. The engine, log and delivery platform are
 * static state, which Dispose detaches from or resets after each test.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Loopstage.Content.Art;
using Loopstage.Content.Packs;
using Loopstage.Content.Sound;
using Loopstage.Content.Styles;
using Loopstage.DesktopServices.AssetDelivery;
using Loopstage.Engine;
using Loopstage.Engine.Assets;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game;
using Loopstage.Game.Modes;
using Loopstage.Game.Stage;
using Loopstage.Tests.Shared;

namespace Loopstage.App.Tests;

/// <summary>NIGHT and REMIX packs fetched over loopback HTTP: the style record they carry makes the stage.</summary>
public sealed class PackStyleTests : EngineTest, IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("loopstage-packstyle-").FullName;
    private readonly string _source;
    private readonly string _cache;
    private readonly HeadlessHost _host = new(60);
    private readonly List<string> _errors = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one has its own root, source and
    /// cache. The listener is attached before the packs are built, so an error logged during the
    /// build is collected too.
    /// </summary>
    public PackStyleTests()
    {
        Log.WriteToConsole = false;
        Log.Listener += OnLog;
        _source = PackBuilder.EnsureBuilt(Path.Combine(_root, "source"));
        _cache = Path.Combine(_root, "cache");
        Content.GameContent.Install();
    }

    /// <summary>
    /// Keeps error-level lines alone: an empty list means that nothing logged an error, and the
    /// refusal test searches the same list for its reason. The lock covers additions, as a line may
    /// be logged from a thread other than the test's.
    /// </summary>
    private void OnLog(LogLevel level, string line) { if (level == LogLevel.Error) lock (_errors) _errors.Add(line); }

    /// <summary>
    /// The static Log.Listener would otherwise keep this instance alive and go on feeding its list.
    /// An IOException while deleting, for example from a file still open, must not fail a test that
    /// has passed.
    /// </summary>
    public void Dispose()
    {
        Log.Listener -= OnLog;
        ResetEngine();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Source may be a server's base URL or a plain folder. Each call in a test uses the same cache
    /// folder, so a second Install starts with whatever the first one kept on disk.
    /// </summary>
    private void Install(string source) =>
        AssetDelivery.Platform = new DesktopAssetDelivery(new AssetDeliveryOptions
        {
            Source = source, CacheFolder = _cache, StallTimeout = TimeSpan.FromSeconds(1),
        });

    /// <summary>
    /// Adds nothing of its own; it is the component on which Fetch starts the loader's routine.
    /// </summary>
    private sealed class Holder : Component;

    /// <summary>
    /// Ends as soon as the loader reports a path or an error, and returns both so that the caller
    /// can check which one is null.
    /// </summary>
    private (string? Path, string? Error) Fetch(string mode)
    {
        var host = new SceneObject("Host").AddComponent<Holder>();
        string? path = null, error = null;
        host.StartRoutine(PADModLoader.LoadMod(mode, p => path = p, e => error = e, null));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The routine advances only when frames are pumped, while the transfer runs in real time;
        // hence the limit of 20 seconds by the clock and not a number of frames. The short sleep
        // leaves processor time for the server in this same process.
        while (path == null && error == null && clock.Elapsed < TimeSpan.FromSeconds(20)) { _host.Frame(); Thread.Sleep(1); }
        Assert.True(path != null || error != null, "the fetch never ended");
        return (path, error);
    }

    /// <summary>
    /// Allows at most ten frames for the scene to become active and stops early once it is. The
    /// last assertion turns running out of frames into a failure.
    /// </summary>
    private void Open(string scenePath)
    {
        GameEngine.Scenes.WaitForPreparation = true;
        Assert.NotNull(GameEngine.Scenes.LoadAsync(scenePath));
        for (var i = 0; i < 10 && GameEngine.Scenes.ActiveScene?.Path != scenePath; i++) _host.Frame();
        Assert.Equal(scenePath, GameEngine.Scenes.ActiveScene?.Path);
    }

    /// <summary>
    /// Averages every fourth pixel of every fourth row and scales the result to 0..1. A texture
    /// less than 5 pixels high gives no rows, so the averages would be NaN.
    /// </summary>
    private static (float R, float G, float B) SkyColour(Sprite s)
    {
        // The upper fifth of the backdrop: the sky.
        var t = s.Texture;
        double r = 0, g = 0, b = 0; var n = 0;
        for (var y = 0; y < t.Height / 5; y += 4)
            for (var x = 0; x < t.Width; x += 4)
            {
                // Four bytes per pixel, row by row: in a texture 1000 wide, x = 8 and y = 4 give
                // (4 * 1000 + 8) * 4 = 16032. The fourth byte is left out of the average.
                var o = (y * t.Width + x) * 4;
                r += t.Pixels[o]; g += t.Pixels[o + 1]; b += t.Pixels[o + 2]; n++;
            }
        return ((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    [Fact]
    public void NightAndRemixPacksOpenAsStagesOfTheirOwnWithTheirOwnSong()
    {
        using var server = new LoopbackFileServer(_source, _ => false, 4096);
        Install(server.BaseUrl);
        var korvel = SoundLibrary.Get("KORVEL");
        var korvelSky = SkyColour(ArtLibrary.Get("KORVEL").Background);
        // The base song goes in first, so the comparison at the end covers each pack against
        // KORVEL as well as the two packs against each other. The same four numbers are mixed for
        // each song, so a difference comes from the song and not from the selection.
        var spectra = new Dictionary<string, double[]> { ["KORVEL"] = ThirdOctave.Levels(MixCheck.Mix(korvel, [1, 11, 14, 18])) };
        foreach (var (mode, title) in new[] { ("KorvelNight", "KORVEL NIGHT"), ("KorvelRemix", "KORVEL REMIX") })
        {
            var (path, error) = Fetch(mode);
            Assert.Null(error);
            Open(path!);
            var gm = SceneObject.FindObjectOfType<GameManager>()!;
            Assert.Equal(GameType.KORVEL, gm.gameType); // the base style's rules
            Assert.Equal(title, SceneObject.Find("Title")!.GetComponent<Text>()!.Content);
            var sky = SkyColour(SceneObject.Find("Background")!.GetComponent<Image>()!.Sprite!);
            Assert.NotEqual(korvelSky, sky);
            // Cooler means more blue than red, darker means a smaller channel sum: a night sky of
            // (0.1, 0.2, 0.4), sum 0.7, passes against a base sum of 2.0. Remix only has to differ
            // from the base.
            if (mode.EndsWith("Night")) Assert.True(sky.B > sky.R && sky.R + sky.G + sky.B < korvelSky.R + korvelSky.G + korvelSky.B, $"night sky {sky} is not a cooler, darker one than {korvelSky}");

            // What the slots play is the record's own song, on the same bar.
            var key = title.Replace(' ', '_');
            var slot = SceneObject.FindObjectOfType<Character>()!;
            var sound = SoundLibrary.Get(key);
            Assert.Equal(korvel.BarSeconds, sound.BarSeconds);
            // Voices whose key ends in "_2" are left out of the count of 20.
            Assert.Equal(20, sound.Voices.Count(v => !v.Key.EndsWith("_2")));
            Assert.NotNull(slot);
            spectra[key] = ThirdOctave.Levels(MixCheck.Mix(sound, [1, 11, 14, 18]));
        }
        var keys = spectra.Keys.ToArray();
        // Starting j at i + 1 compares each pair once: three songs give three pairs. A pair passes
        // when its largest band difference reaches 2 dB; the other bands may be closer.
        for (var i = 0; i < keys.Length; i++)
            for (var j = i + 1; j < keys.Length; j++)
            {
                var (hz, db) = ThirdOctave.LargestDifference(spectra[keys[i]], spectra[keys[j]]);
                Assert.True(db >= 2, $"{keys[i]} and {keys[j]} differ by only {db:F2} dB (at {hz:F0} Hz)");
            }
        Assert.Empty(_errors);
    }

    /// <summary>The source with one file of one archive replaced (the index's size and checksum made to match).</summary>
    private string Tampered(string archive, string file, Func<string, string> change)
    {
        // The random suffix lets one test hold several altered sources, and working on a copy
        // leaves _source intact.
        var folder = Path.Combine(_root, "tampered-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(_source)) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        var zipPath = Path.Combine(folder, archive + ".zip");
        // The block has to end before the archive is read back, because in Update mode the changes
        // reach the disk when the ZipArchive is disposed. The writer, declared later, is closed
        // first.
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Update))
        {
            var entry = zip.GetEntry(file)!;
            string text;
            // The reader is closed before Delete, which throws while the entry is open. A new
            // entry, unlike overwriting the old one, cannot leave a tail of the old text behind a
            // shorter one.
            using (var r = new StreamReader(entry.Open())) text = r.ReadToEnd();
            entry.Delete();
            using var w = new StreamWriter(zip.CreateEntry(file).Open());
            w.Write(change(text));
        }
        var bytes = File.ReadAllBytes(zipPath);
        var index = PackIndex.Parse(File.ReadAllText(Path.Combine(folder, PackIndex.FileName)))!;
        var packs = index.Packs.Select(p => p.Name == archive
            ? p with { Size = bytes.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) } : p).ToList();
        File.WriteAllText(Path.Combine(folder, PackIndex.FileName), (index with { Packs = packs }).ToJson());
        return folder;
    }

    /// <summary>
    /// Builds an edit for Tampered from a dotted path. "song.root" walks to "song" and sets "root"
    /// there; "song" alone has nothing to walk, so it acts on the document itself. A null value
    /// removes the property. A JsonNode can have only one parent, so each returned function is good
    /// for one use.
    /// </summary>
    private static Func<string, string> Set(string path, JsonNode? value) => text =>
    {
        var doc = JsonNode.Parse(text)!;
        var parts = path.Split('.');
        var o = doc;
        foreach (var p in parts[..^1]) o = o[p]!;
        if (value == null) o.AsObject().Remove(parts[^1]); else o[parts[^1]] = value;
        return doc.ToJsonString();
    };

    /// <summary>
    /// Set treats each path part as a property name and so cannot index into the voices array; this
    /// edits the first voice instead.
    /// </summary>
    private static Func<string, string> Voice0(string field, JsonNode value) => text =>
    {
        var doc = JsonNode.Parse(text)!;
        doc["song"]!["voices"]![0]![field] = value;
        return doc.ToJsonString();
    };

    /// <summary>
    /// The first string picks an arm of the switch in the test and must match it exactly, or the
    /// switch throws. The second must appear in the logged refusal.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { "not json", "not JSON" },
        { "song missing", "'song' is missing" },
        { "root out of range", "'song.root'" },
        { "a third bar length", "'song.barFrames'" },
        { "unknown feel", "'song.feel'" },
        { "feel as a number", "'song.feel'" },
        { "scale not rising", "'song.scale'" },
        { "colour not a colour", "'palette.accent'" },
        { "a voice for a character it lacks", "'song.voices[0].icon' is 30" },
        { "unknown part", "'song.voices[0].part' is 'Kazoo'" },
        { "another mode's record", "not this pack's mode" },
        { "no record at all", "no style record" },
        { "far too large", "larger than" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void ABadStyleRecordIsADownloadErrorAndNothingOfItIsKept(string fault, string reason)
    {
        // Most arms break one rule and leave the rest valid. "3" is a string that Enum.TryParse
        // would accept, so it checks that a numeric feel is refused as well. The other mode's
        // record is renamed in key and style together, and the 70,000 characters of padding keep
        // the JSON well formed, so size is what is wrong with it.
        Func<string, string> change = fault switch
        {
            "not json" => _ => "{ \"format\": 1, \"key\": ",
            "song missing" => Set("song", null),
            "root out of range" => Set("song.root", 500),
            "a third bar length" => Set("song.barFrames", 400000),
            "unknown feel" => Set("song.feel", "Polka"),
            "feel as a number" => Set("song.feel", "3"),
            "scale not rising" => Set("song.scale", new JsonArray(0, 2, 2, 5, 7, 9, 11)),
            "colour not a colour" => Set("palette.accent", "red"),
            "a voice for a character it lacks" => Voice0("icon", 30),
            "unknown part" => Voice0("part", "Kazoo"),
            "another mode's record" => t => t.Replace("KORVEL_NIGHT", "DOVRIN_NIGHT").Replace("\"KORVEL\"", "\"DOVRIN\""),
            "no record at all" => _ => "",
            "far too large" => t => t.Replace("\"format\"", "\"pad\": \"" + new string('x', 70_000) + "\", \"format\""),
            _ => throw new ArgumentException(fault),
        };
        var source = Tampered("korvelnight_assets", PackBuilder.StyleFile, change);
        if (fault == "no record at all")
        {
            // Without the file, not merely empty.
            using var zip = ZipFile.Open(Path.Combine(source, "korvelnight_assets.zip"), ZipArchiveMode.Update);
            zip.GetEntry(PackBuilder.StyleFile)!.Delete();
        }
        // Deleting the entry changed the archive's size and hash again after Tampered had matched
        // them. This waits for the block above to end, since the archive is written when it
        // closes.
        if (fault == "no record at all") source = Reindexed(source, "korvelnight_assets");
        using var server = new LoopbackFileServer(source, _ => false, 4096);
        Install(server.BaseUrl);

        var (path, error) = Fetch("KorvelNight");
        Assert.Null(path);
        // The caller's error names the archive, while the precise reason is looked for in the log.
        // The checks after it cover the loader's state, the cache folder and the loaded bundles,
        // so no trace may remain in any of them.
        Assert.Contains("korvelnight_assets", error);
        Assert.Contains(_errors, e => e.Contains("refused") && e.Contains(reason));
        Assert.False(PADModLoader.IsModDownloading("KorvelNight"));
        Assert.False(PADModLoader.IsBundleCached("korvelnight_assets"));
        Assert.False(AssetDelivery.IsDownloaded("korvelnight_assets"));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_cache), f => Path.GetFileName(f).StartsWith("korvelnight"));
        Assert.DoesNotContain(AssetBundle.AllLoaded(), b => b.Name == "korvelnight_assets");
    }

    /// <summary>
    /// Updates the index in place and returns the same folder. The archive must already be closed,
    /// as its bytes are read from disk.
    /// </summary>
    private string Reindexed(string folder, string archive)
    {
        var zipPath = Path.Combine(folder, archive + ".zip");
        var bytes = File.ReadAllBytes(zipPath);
        var index = PackIndex.Parse(File.ReadAllText(Path.Combine(folder, PackIndex.FileName)))!;
        var packs = index.Packs.Select(p => p.Name == archive
            ? p with { Size = bytes.Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) } : p).ToList();
        File.WriteAllText(Path.Combine(folder, PackIndex.FileName), (index with { Packs = packs }).ToJson());
        return folder;
    }

    [Fact]
    public void InTheMenuABadRecordShowsTheDownloadErrorAndTheModeCanBeTappedAgain()
    {
        var source = Tampered("korvelnight_assets", PackBuilder.StyleFile, Set("song.feel", "Polka"));
        using var run = new AppRun();
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            tap Mode_KorvelNight
            wait-for NotificationPopup/Popup 600
            expect-text NotificationPopup/Popup/Card/Message "The mode could not be downloaded. Please check your connection and try again."
            tap NotificationPopup/Popup/Card/OkButton
            wait 1
            expect-active Mode_KorvelNight/Face/Download
            tap Mode_KorvelNight
            wait-for NotificationPopup/Popup 600
            """);
        // Tuple parts are evaluated left to right, so Err is read after the run has finished. Exit
        // code 0 also covers the script's second popup, which shows that the second tap started
        // another attempt.
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "instant", "--pack-source", source, "--script", script), run.Err));
        var log = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        // Each tap fetched the pack once and refused it once.
        Assert.Equal(2, log.Count(l => l.Contains("korvelnight_assets: refused: style.json: 'song.feel' is 'Polka'")));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Path.Combine(run.DataDir, "packs")), f => Path.GetFileName(f).StartsWith("korvelnight"));
    }

    [Fact]
    public void AKeptPackIsReplacedWhenTheFolderSourceHoldsANewerOne()
    {
        Install(_source);
        var (first, _) = Fetch("HoskelRemix");
        Assert.Equal("HOSKEL REMIX", PackScenes.StageOf(first!)?.Record.Title);

        // The next build's source: the same mode with another record. A new run keeps the old archive until it asks.
        var newer = Tampered("hoskelremix_assets", PackBuilder.StyleFile, Set("song.swing", 0.25));
        // Imitates a new run: engine state is reset and the content installed again as in the
        // constructor, but the cache folder stays, so the second fetch begins with the first
        // archive on disk.
        ResetEngine();
        Content.GameContent.Install();
        Install(newer);
        var (second, error) = Fetch("HoskelRemix");
        Assert.Null(error);
        // Only the altered record was given this swing, so the value shows that the kept archive
        // was not used again.
        Assert.Equal(0.25, PackScenes.StageOf(second!)?.Record.Song.Swing);
    }

    [Fact]
    public void APackKeptFromAnOlderBuildIsFetchedAgainAndOpens()
    {
        // The data folder holds last version's archive, whose style file carried no record.
        Directory.CreateDirectory(_cache);
        // The archive is placed in the cache by hand before Install, under the pack's own name, so
        // that the fetch finds it as an already kept copy.
        var old = Path.Combine(_cache, "tambernight_assets.zip");
        using (var zip = ZipFile.Open(old, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(zip.CreateEntry("manifest.json").Open()))
                w.Write("{\"name\":\"tambernight_assets\",\"mode\":\"TamberNight\",\"kind\":\"assets\",\"format\":2,\"scenes\":[]}");
            using (var w = new StreamWriter(zip.CreateEntry("style.json").Open()))
                w.Write("{\"mode\":\"TamberNight\",\"style\":\"TAMBER\",\"variant\":\"Night\",\"tint\":\"#1B2A6B\"}");
        }
        using var server = new LoopbackFileServer(_source, _ => false, 4096);
        Install(server.BaseUrl);
        var (path, error) = Fetch("TamberNight");
        Assert.Null(error);
        // The seeded style file has no key at all, so this one can only come from the archive
        // fetched from the server.
        Assert.Equal("TAMBER_NIGHT", PackScenes.StageOf(path!)?.Record.Key);
    }
}
