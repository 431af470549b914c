/*
 * Runs the game once per row on a data folder where one stored file has been damaged, then checks
 * the exit code, the log and what survived. Rows pairs a file and a kind of damage with the
 * warning and the kept values to expect, and Make puts that damage on disk before the run.
 * Afterwards the test looks for copies set aside and, for preferences and plugin state, compares
 * the values that can still be read. Make also returns the bytes it wrote, to compare with a copy
 * set aside, and a holder that must stay open until the run is over.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Loopstage.DesktopServices.NativePlugin;
using Loopstage.Engine.Store;

namespace Loopstage.App.Tests;

/// <summary>
/// Every stored file the game reads, damaged in every way a disk or a person can damage it: the game still
/// starts and plays, says what it found in one warning, and keeps what can be kept.
/// </summary>
public class DamagedFileTests
{
    private const string Prefs = "prefs.json";
    private const string State = PluginState.FileName;
    private const string Cache = RemoteConfigService.CacheFileName;

    /// <summary>
    /// Plain ASCII, so an index into the text is also an index into its bytes, which Make relies
    /// on. It is 46 characters long; cut at 23 it ends inside the name "b", so 'a' is still whole
    /// and can be salvaged. Changing the text moves that cut.
    /// </summary>
    private const string GoodPrefs = """{"a":{"t":"i","v":1},"b":{"t":"s","v":"kept"}}""";
    private const string GoodState = """{"installId":"0123456789abcdef0123456789abcdef","consent":"accepted"}""";
    private const string GoodCache = """{"source":"file:/x","fetchedAt":1,"values":{"RemoteAdInterval":"30"}}""";

    /// <summary>
    /// A new value needs its own case in Make, whose default branch throws.
    /// </summary>
    public enum Damage { Truncated, BitFlipped, Bom, WrongTypes, DuplicateKeys, Huge, NonFinite, Unreadable, FolderInPlace, Pipe }

    /// <summary>
    /// Not every pair has a row: the plugin state has none for NonFinite, and Pipe is tried on the
    /// preferences only. Make's NonFinite text for anything but preferences is a cache file, so a
    /// state row would need its own text there.
    /// </summary>
    public static TheoryData<string, Damage, string, string> Rows => new()
    {
        // file, damage, warning expected in the log, what was kept ("a=1,b=kept" for preferences; "moved" = set aside,
        // "a=1;moved" = salvaged from a copy set aside)
        { Prefs, Damage.Truncated, "is damaged (cut short); moved aside to", "a=1;moved" },
        { Prefs, Damage.BitFlipped, "lost: 'a' (unknown value kind 'k')", "b=kept" },
        { Prefs, Damage.Bom, "", "a=1,b=kept" },
        { Prefs, Damage.WrongTypes, "lost: 'a' (value \"one\" does not fit kind 'i')", "b=kept" },
        { Prefs, Damage.DuplicateKeys, "'a' appears twice", "a=2,b=kept" },
        { Prefs, Damage.Huge, "is damaged", "moved" },
        { Prefs, Damage.NonFinite, "lost: 'f'", "a=1,b=kept" },
        { Prefs, Damage.Unreadable, "is damaged", "moved" },
        { Prefs, Damage.FolderInPlace, "a folder stands in its place", "moved" },
        { Prefs, Damage.Pipe, "is damaged", "moved" },
        { State, Damage.Truncated, "is damaged", "moved" },
        { State, Damage.BitFlipped, "is damaged", "moved" },
        { State, Damage.Bom, "", "consent=accepted" },
        { State, Damage.WrongTypes, "is damaged", "moved" },
        { State, Damage.DuplicateKeys, "'consent' appears twice", "consent=rejected" },
        { State, Damage.Huge, "is damaged", "moved" },
        { State, Damage.Unreadable, "is damaged", "moved" },
        { State, Damage.FolderInPlace, "a folder stands in its place", "moved" },
        { Cache, Damage.Truncated, "is damaged", "moved" },
        { Cache, Damage.BitFlipped, "is damaged", "moved" },
        { Cache, Damage.Bom, "", "kept" },
        { Cache, Damage.WrongTypes, "is not a text", "moved" },
        { Cache, Damage.DuplicateKeys, "", "kept" },
        { Cache, Damage.Huge, "is damaged", "moved" },
        { Cache, Damage.NonFinite, "no whole-number fetch time", "moved" },
        { Cache, Damage.Unreadable, "is damaged", "moved" },
        { Cache, Damage.FolderInPlace, "a folder stands in its place", "moved" },
    };

    /// <summary>
    /// The kept text steers the checks: a "moved" ending demands one copy set aside, and
    /// "name=value" parts are compared with what is read back. For the cache, "kept" only means
    /// that no copy was set aside; its values are not read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void TheGameStartsWarnsOnceAndKeepsWhatItCan(string file, Damage damage, string warning, string kept)
    {
        // For a user other than root the file really is unreadable (root gets a socket instead): it is reported and left in place.
        var leftInPlace = damage == Damage.Unreadable && !Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows();
        // Replaces the row's expectations, which describe a file moved aside. Empty text for
        // preferences and "left" for the others both lack the "moved" ending, so the check below
        // demands that there be no copy.
        if (leftInPlace) (warning, kept) = ("cannot be read", file == Prefs ? "" : "left");
        using var run = new AppRun();
        var path = run.File(file);
        var original = Make(path, file, damage, out var holder);
        // Disposed when the test ends, also on the early return, and before run because it is
        // declared after it. This keeps a bound socket in place while the game starts.
        using var _ = holder;

        Assert.Equal(0, run.Run("--headless", "--quit-after", "0.5"));

        var log = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        // An exit code of 0 alone would not show that the game got as far as playing; the logged
        // frame count does.
        Assert.Contains(log, l => l.Contains("Ran ", StringComparison.Ordinal) && l.Contains(" frames", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(" ERROR ", StringComparison.Ordinal));
        var warnings = log.Where(l => l.Contains(" WARN ", StringComparison.Ordinal)).ToList();
        // An empty expectation is strict: a byte order mark, or a key repeated in the cache, must
        // pass without a single warning.
        if (warning == "") Assert.Empty(warnings);
        else Assert.True(warnings.Any(w => w.Contains(warning, StringComparison.Ordinal)), string.Join("\n", log));
        // One damaged file, one warning (a salvaged preferences file adds its summary line).
        Assert.True(warnings.Count <= 2, string.Join("\n", warnings));

        var copies = StoredFile.CorruptCopies(path);
        var movedAside = kept.EndsWith("moved", StringComparison.Ordinal);
        // Leaves the values alone for the comparison below, so "a=1;moved" becomes "a=1", while a
        // bare "moved" stays as the sign that nothing was salvaged.
        kept = kept == "moved" ? "moved" : kept.Replace(";moved", "", StringComparison.Ordinal);
        if (movedAside)
        {
            var copy = Assert.Single(copies);
            // Setting a file aside must not alter it. A folder, socket or pipe has no bytes to
            // compare, so Make returned null for it.
            if (original != null && File.Exists(copy)) Assert.Equal(original, File.ReadAllBytes(copy));
        }
        else Assert.Empty(copies);

        if (leftInPlace)
        {
            // Unreadable preferences must count as no preferences. The remaining checks are
            // skipped, since the file is still there without its permissions and could not be read
            // back.
            if (file == Prefs) Assert.Empty(Engine.Store.PreferenceStore.Snapshot());
            return;
        }
        if (file == Prefs)
        {
            // With nothing salvaged the store must be empty, and joining no entries gives the
            // empty text.
            var expected = kept == "moved" ? "" : kept;
            var snapshot = Engine.Store.PreferenceStore.Snapshot();
            // Sorted by key so that the order in the store does not matter: the duplicate row
            // gives "a=2,b=kept", the later 'a' having won.
            Assert.Equal(expected, string.Join(",", snapshot.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value}")));
            // The exit's save always writes a file that reads back whole.
            Assert.True(File.Exists(path));
            // Parsing throws on broken JSON, which fails the test; the document itself is not
            // needed.
            System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path)).Dispose();
        }
        else if (file == State && kept != "moved")
        {
            // Splits "consent=rejected" into key and value, then asks a new PluginState opened on
            // the same folder, not the one the run used.
            var (key, value) = (kept.Split('=')[0], kept.Split('=')[1]);
            Assert.Equal(value, new PluginState(run.DataDir).GetText(key));
        }
        Assert.Empty(Directory.EnumerateFiles(run.DataDir, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
    }

    /// <summary>Writes the damaged file; returns its bytes when the file holds some.</summary>
    private static byte[]? Make(string path, string file, Damage damage, out IDisposable? holder)
    {
        holder = null;
        // Anything other than preferences or plugin state is treated as the cache, here and in the
        // cases below.
        var good = file switch { Prefs => GoodPrefs, State => GoodState, _ => GoodCache };
        byte[] bytes;
        switch (damage)
        {
            case Damage.Truncated:
                // Half of the plugin state ends inside the installId text, before consent is
                // reached, so no whole entry is left in it.
                bytes = Encoding.UTF8.GetBytes(good)[..(good.Length / 2)];
                break;
            case Damage.BitFlipped:
                bytes = Encoding.UTF8.GetBytes(good);
                // The added 1 steps over the opening quote to the letter. The JSON stays well
                // formed and only one entry is lost, whereas the flipped colon in the other files
                // breaks the JSON itself.
                if (file == Prefs) bytes[good.IndexOf("\"i\"", StringComparison.Ordinal) + 1] ^= 0x02; // kind 'i' becomes 'k'
                else bytes[good.IndexOf(':', StringComparison.Ordinal)] ^= 0x01; // ':' becomes ';'
                break;
            case Damage.Bom:
                bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(good)];
                break;
            case Damage.WrongTypes:
                bytes = Encoding.UTF8.GetBytes(file switch
                {
                    Prefs => """{"a":{"t":"i","v":"one"},"b":{"t":"s","v":"kept"}}""",
                    State => """["installId","consent"]""",
                    _ => """{"source":"file:/x","fetchedAt":1,"values":{"RemoteAdInterval":30}}""",
                });
                break;
            case Damage.DuplicateKeys:
                bytes = Encoding.UTF8.GetBytes(file switch
                {
                    Prefs => """{"a":{"t":"i","v":1},"b":{"t":"s","v":"kept"},"a":{"t":"i","v":2}}""",
                    State => """{"consent":"accepted","consent":"rejected"}""",
                    _ => """{"source":"file:/x","fetchedAt":1,"values":{"RemoteAdInterval":"30","RemoteAdInterval":"40"}}""",
                });
                break;
            case Damage.Huge:
                // One byte over the limit: for files other than preferences that is 4 x 1,048,576
                // + 1 = 4,194,305 bytes.
                bytes = new byte[(file == Prefs ? PreferenceStore.MaxFileBytes : 4L << 20) + 1];
                // JSON allows spaces after its value, so the content stays valid and size is the
                // only thing wrong with it.
                bytes.AsSpan().Fill((byte)' ');
                Encoding.UTF8.GetBytes(good).CopyTo(bytes, 0);
                break;
            case Damage.NonFinite:
                // 1e400 is a well-formed JSON number but lies beyond the largest double, about
                // 1.8e308.
                bytes = Encoding.UTF8.GetBytes(file == Prefs
                    ? """{"a":{"t":"i","v":1},"b":{"t":"s","v":"kept"},"f":{"t":"f","v":1e400}}"""
                    : """{"source":"file:/x","fetchedAt":1e400,"values":{}}""");
                break;
            case Damage.Unreadable:
                if (Environment.UserName == "root" || Environment.IsPrivilegedProcess)
                {
                    // Permission bits do not stop root; a socket in the file's place cannot be opened by anyone.
                    // (kept open for the run: closing a bound socket removes its file)
                    var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    s.Bind(new UnixDomainSocketEndPoint(path));
                    holder = s;
                    return null;
                }
                File.WriteAllText(path, good);
                // Takes every permission bit away, so that opening the file fails for its own user
                // too.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
                return null;
            case Damage.FolderInPlace:
                // Creates the folder at path along with one inside it, so the folder in the way is
                // not empty.
                Directory.CreateDirectory(Path.Combine(path, "inner"));
                return null;
            case Damage.Pipe:
                // Opening a pipe for reading waits for a writer: the start must not.
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                return null;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
        File.WriteAllBytes(path, bytes);
        return bytes;
    }
}
