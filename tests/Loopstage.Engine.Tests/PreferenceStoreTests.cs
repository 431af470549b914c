/*
 * Checks that PreferenceStore keeps its values on disk and survives damaged or half-written files.
 * The store is static, so the constructor resets the engine and the cases point the store at a
 * path inside their own temporary folder, which Dispose deletes. The usual path is Open, Set,
 * Save, then Open again on the same path, so that the final reads come from the file.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;

namespace Loopstage.Engine.Tests;

public class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs").FullName;

    public PreferenceStoreTests()
    {
        GameEngine.Reset();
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

        // Opening the path again drops what is in memory, so the reads below prove what was
        // written.
        PreferenceStore.Open(path);
        Assert.Equal(1, PreferenceStore.GetInt("ModeUnlocked_X"));
        Assert.Equal(0.25f, PreferenceStore.GetFloat("MusicVolume"));
        Assert.Equal("tok \"quoted\" ✓", PreferenceStore.GetString("FCMToken"));
        // A value read as another kind gives the default, as the store keeps kinds apart.
        Assert.Equal(7, PreferenceStore.GetInt("FCMToken", 7));
        // The temporary file used while saving has to be gone once the save is done.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void EachNewCorruptionKeepsItsOwnCopyAndOnlyTheLastFewAreKept()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var warnings = new List<string>();
        Log.Listener += (level, msg) => { if (level == LogLevel.Warning) warnings.Add(msg); };
        // Two rounds more than the limit, so the two oldest copies have to be dropped. The texts
        // lack their closing brace and differ in i, which makes them distinct corruptions.
        for (var i = 0; i < StoredFile.KeptCorruptCopies + 2; i++)
        {
            File.WriteAllText(path, "{ \"a\": " + i);
            PreferenceStore.Open(path);
            Assert.Equal(5, PreferenceStore.GetInt("a", 5));
            // Keeps two rounds from falling within the same millisecond.
            Thread.Sleep(2);
        }
        Assert.Equal(StoredFile.KeptCorruptCopies + 2, warnings.Count);
        var copies = StoredFile.CorruptCopies(path);
        Assert.Equal(StoredFile.KeptCorruptCopies, copies.Count);
        // The newest copy comes first: the last round wrote the number KeptCorruptCopies + 1.
        Assert.Equal("{ \"a\": " + (StoredFile.KeptCorruptCopies + 1), File.ReadAllText(copies[0]));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void ANonFiniteNumberIsRefusedSoTheSaveNeverFails()
    {
        var path = Path.Combine(_dir, "prefs.json");
        PreferenceStore.Open(path);
        PreferenceStore.SetFloat("MusicVolume", 0.5f);
        // A refused value must leave the earlier 0.5 in place, and a refused new key must not
        // appear.
        PreferenceStore.SetFloat("MusicVolume", float.PositiveInfinity);
        PreferenceStore.SetFloat("SfxVolume", float.NaN);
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
        // The next save has to get past the leftover temporary file.
        PreferenceStore.SetInt("highScore", 11);
        PreferenceStore.Save();
        PreferenceStore.Open(path);
        Assert.Equal(11, PreferenceStore.GetInt("highScore"));
    }
}
