/*
 * Checks that stored preferences survive saving, damage, interrupted writes and files that cannot
 * be read. The tests write through PreferenceStore or put bytes straight into the file, open the
 * same path again, and look at the values, the warnings and the copies StoredFile sets aside.
 * PreferenceStore is static and works on the path last opened, so Open comes before any read or
 * write. xUnit makes a new instance for each test, which gives each its own temporary directory,
 * removed again in Dispose.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;

namespace Loopstage.Engine.Tests;

public class PreferenceStoreTests : EngineTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs").FullName;

    public PreferenceStoreTests()
    {
        Log.WriteToConsole = false;
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ValuesSurviveSaveAndReopenByKind()
    {
        var path = Path.Combine(_dir, "prefs.json");
        PreferenceStore.Open(path);
        PreferenceStore.SetInt("ModeUnlocked_X", 1);
        PreferenceStore.SetFloat("MusicVolume", 0.25f);
        PreferenceStore.SetString("FCMToken", "tok \"quoted\" ✓");
        PreferenceStore.Save();

        // Opening the same path again makes the checks below read what reached the disk, not
        // values left in memory.
        PreferenceStore.Open(path);
        Assert.Equal(1, PreferenceStore.GetInt("ModeUnlocked_X"));
        Assert.Equal(0.25f, PreferenceStore.GetFloat("MusicVolume"));
        Assert.Equal("tok \"quoted\" ✓", PreferenceStore.GetString("FCMToken"));
        // A value read as another kind gives the default, as the store keeps kinds apart.
        Assert.Equal(7, PreferenceStore.GetInt("FCMToken", 7));
        // A finished save leaves no temporary file behind.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void EachNewCorruptionKeepsItsOwnCopyAndOnlyTheLastFewAreKept()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var warnings = new List<string>();
        Log.Listener += (level, msg) => { if (level == LogLevel.Warning) warnings.Add(msg); };
        for (var i = 0; i < StoredFile.KeptCorruptCopies + 2; i++)
        {
            // The closing brace is missing, so the entry is not whole and the read below falls
            // back to its default. The number makes each damaged file differ from the one before.
            File.WriteAllText(path, "{ \"a\": " + i);
            PreferenceStore.Open(path);
            Assert.Equal(5, PreferenceStore.GetInt("a", 5));
            Thread.Sleep(2);
        }
        Assert.Equal(StoredFile.KeptCorruptCopies + 2, warnings.Count);
        var copies = StoredFile.CorruptCopies(path);
        Assert.Equal(StoredFile.KeptCorruptCopies, copies.Count);
        // The list starts with the newest copy: i ends at KeptCorruptCopies + 1, and that is the
        // text expected first.
        Assert.Equal("{ \"a\": " + (StoredFile.KeptCorruptCopies + 1), File.ReadAllText(copies[0]));
        // Setting a damaged file aside takes it away from the original path, and nothing has been
        // saved since.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void ANonFiniteNumberIsRefusedSoTheSaveNeverFails()
    {
        var path = Path.Combine(_dir, "prefs.json");
        PreferenceStore.Open(path);
        PreferenceStore.SetFloat("MusicVolume", 0.5f);
        PreferenceStore.SetFloat("MusicVolume", float.PositiveInfinity);
        PreferenceStore.SetFloat("SfxVolume", float.NaN);
        // JSON has no form for infinity or NaN, so such a value has to be turned away when it is
        // set, before a save meets it. The refused infinity leaves the earlier 0.5 in place.
        Assert.True(PreferenceStore.Save());
        PreferenceStore.Open(path);
        Assert.Equal(0.5f, PreferenceStore.GetFloat("MusicVolume"));
        Assert.False(PreferenceStore.HasKey("SfxVolume"));
    }

    [Fact]
    public void AnInterruptedSaveLeavesThePreviousFileWhole()
    {
        var path = Path.Combine(_dir, "prefs.json");
        PreferenceStore.Open(path);
        PreferenceStore.SetInt("highScore", 10);
        PreferenceStore.Save();
        // A crash mid-save leaves only a partial temporary file beside the real one.
        File.WriteAllText(path + ".tmp", "{ \"highScore\": {\"t\":\"i\",");

        PreferenceStore.Open(path);
        Assert.Equal(10, PreferenceStore.GetInt("highScore"));
        PreferenceStore.SetInt("highScore", 11);
        // This save runs with the stale temporary file still present, and has to succeed in spite
        // of it.
        PreferenceStore.Save();
        PreferenceStore.Open(path);
        Assert.Equal(11, PreferenceStore.GetInt("highScore"));
    }
}

/// <summary>A file damaged in part gives back every entry that is still whole, and says once what it lost.</summary>
public class PreferenceSalvageTests : EngineTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-salvage").FullName;
    private readonly List<string> _warnings = [];
    private static readonly string[] Keys =
        ["FCMToken", "MusicVolume", "SfxVolume", "firsttime", "highScore", "totalCoin", "a", "b", "c", "d", "e", "f"];

    public PreferenceSalvageTests()
    {
        Log.WriteToConsole = false;
        // Errors are gathered along with warnings, so the single-message checks also catch an
        // unexpected error.
        Log.Listener += (level, m) => { if (level != LogLevel.Info) lock (_warnings) _warnings.Add(m); };
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Writes twelve entries whose kinds take turns as int, float and string, so damage can meet
    /// each kind: FCMToken is 1000, MusicVolume 1.5, SfxVolume "text 2", firsttime 1003, and so on.
    /// Messages logged on the way are cleared, leaving a test with only those from its own Open.
    /// </summary>
    private string WriteTwelve()
    {
        var path = Path.Combine(_dir, "prefs.json");
        PreferenceStore.Open(path);
        for (var i = 0; i < Keys.Length; i++)
        {
            if (i % 3 == 0) PreferenceStore.SetInt(Keys[i], 1000 + i);
            else if (i % 3 == 1) PreferenceStore.SetFloat(Keys[i], 0.5f + i);
            else PreferenceStore.SetString(Keys[i], "text " + i);
        }
        Assert.True(PreferenceStore.Save());
        _warnings.Clear();
        return path;
    }

    [Fact]
    public void AFileCutAnywhereKeepsEveryEntryWrittenWholeBeforeTheCut()
    {
        var path = WriteTwelve();
        var whole = File.ReadAllBytes(path);
        var text = System.Text.Encoding.UTF8.GetString(whole);
        // Where each entry's text ends in the file (its closing brace).
        var starts = Keys.ToDictionary(k => k, k => text.IndexOf($"\n  \"{k}\":", StringComparison.Ordinal) + 3);
        // The + 3 above passes the newline and two spaces, so starts holds the place of a name's
        // opening quote. None of the values contains a brace, so the first one found closes the
        // entry. The offsets count characters but serve as byte offsets, since these keys and
        // values are ASCII.
        var ends = Keys.ToDictionary(k => k, k => text.IndexOf('}', starts[k]) + 1);
        // Each cut drops at least the last three bytes, so the file is always damaged, and a cut
        // of 0, an empty file, is not tried. The step of 7 lands in names, values and punctuation
        // without trying every byte.
        for (var cut = 1; cut < whole.Length - 2; cut += 7)
        {
            File.WriteAllBytes(path, whole[..cut]);
            _warnings.Clear();
            PreferenceStore.Open(path);
            // An end is the offset just after the brace: an entry ending at 50 is kept by a cut at
            // 50 and lost by one at 49.
            var expected = Keys.Where(k => ends[k] <= cut).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(expected, PreferenceStore.Snapshot().Keys.Order(StringComparer.Ordinal).ToList());
            Assert.Single(_warnings);
            // An entry cut after its name is named in the warning.
            var lostOne = Keys.FirstOrDefault(k => ends[k] > cut && starts[k] + k.Length + 2 <= cut);
            // The name counts as whole once the cut is past its letters and both quotes. A cut
            // elsewhere, such as within a name, gives null, and then only the number of warnings
            // is checked.
            if (lostOne != null) Assert.Contains($"'{lostOne}'", _warnings[0], StringComparison.Ordinal);
            // Removing the copies lets the next cut start with none set aside.
            foreach (var c in StoredFile.CorruptCopies(path)) File.Delete(c);
        }
    }

    [Theory]
    [InlineData("key")]    // a flipped bit inside a key's name
    [InlineData("value")]  // inside a number
    [InlineData("syntax")] // a quote turned into something else: the entry is no longer JSON
    public void OneDamagedEntryIsNamedAndEveryOtherIsKept(string where)
    {
        var path = WriteTwelve();
        var text = File.ReadAllText(path);
        // Counting from the opening quote of "firsttime", 3 is the letter r and 10 is the closing
        // quote. In 1003, 3 is the last digit.
        var at = where switch
        {
            "key" => text.IndexOf("\"firsttime\"", StringComparison.Ordinal) + 3,
            "value" => text.IndexOf("1003", StringComparison.Ordinal) + 3,
            _ => text.IndexOf("\"firsttime\"", StringComparison.Ordinal) + 10,
        };
        var bytes = File.ReadAllBytes(path);
        // Flipping one bit turns r into p, giving "fipsttime"; 3 into 1, giving 1001; or the
        // closing quote into #. The first two are still valid JSON, so parsing alone would not
        // show the damage.
        bytes[at] ^= where == "syntax" ? (byte)0x01 : (byte)0x02;
        File.WriteAllBytes(path, bytes);

        PreferenceStore.Open(path);
        var kept = PreferenceStore.Snapshot();
        Assert.Equal(Keys.Where(k => k != "firsttime").Order(StringComparer.Ordinal), kept.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("text 2", kept["SfxVolume"]);
        Assert.Equal(1000, PreferenceStore.GetInt("FCMToken"));
        var warning = Assert.Single(_warnings);
        // Not renamed: the damaged name is reported as lost, not kept under its new spelling.
        Assert.Contains(where == "key" ? "fipsttime" : "firsttime", warning, StringComparison.Ordinal);
        Assert.False(PreferenceStore.HasKey("fipsttime"));
    }
}

/// <summary>A test about file permissions, which do not hold for root: skipped there.</summary>
public sealed class NonRootFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set and runs it when Skip stays null, so the choice is made
    /// as the attribute is constructed.
    /// </summary>
    public NonRootFactAttribute()
    {
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess) Skip = "permission bits do not stop root (or Windows)";
    }
}

/// <summary>
/// This informs the platform analyser about the Unix file mode calls; the skipping itself is done
/// by NonRootFact.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class UnreadablePreferencesTests : EngineTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-unreadable").FullName;

    public void Dispose()
    {
        // Dispose also runs after a failed test, so a file may still have no permissions at this
        // point.
        foreach (var f in Directory.GetFiles(_dir)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Directory.Delete(_dir, true);
    }

    [NonRootFact]
    public void AFileTheUserCannotReadIsReportedAndLeftInPlaceNotReset()
    {
        Log.WriteToConsole = false;
        var warnings = new List<string>();
        Log.Listener += (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, """{"highScore":{"t":"i","v":77}}""");
        File.SetUnixFileMode(path, UnixFileMode.None);

        PreferenceStore.Open(path);
        PreferenceStore.SetInt("highScore", 1);
        // The save must fail: the store holds 1 without having read the 77 on disk, and writing
        // would lose it.
        Assert.False(PreferenceStore.Save());

        Assert.Contains(warnings, w => w.Contains("cannot be read", StringComparison.Ordinal) && w.Contains(path, StringComparison.Ordinal));
        Assert.Empty(StoredFile.CorruptCopies(path));
        // The test needs read permission again before it can compare the content.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("""{"highScore":{"t":"i","v":77}}""", File.ReadAllText(path));
    }
}
