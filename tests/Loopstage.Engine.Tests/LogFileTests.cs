/*
 * Writes log files into a temporary directory and reads them back to check which lines they hold,
 * in what order, and how the time stamp is formatted. The log is static, so the console setting is
 * saved before a test and restored after it, and the file is closed both before it is read and at
 * the end. Holding lines starts with HoldUntilOpen and ends with either OpenFile or CloseFile.
 */
using Loopstage.Engine.Logging;

namespace Loopstage.Engine.Tests;

/// <summary>Lines logged before the log file opens: kept only when asked, written first, bounded, dropped by a close.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("loopstage-log-").FullName;
    /// <summary>
    /// Initializers run before the constructor body, so this captures the setting before the
    /// constructor turns it off.
    /// </summary>
    private readonly bool _console = Log.WriteToConsole;

    public LogFileTests() => Log.WriteToConsole = false;

    public void Dispose()
    {
        // The file is closed first, since an open file can keep the directory from being deleted.
        Log.CloseFile();
        Log.WriteToConsole = _console;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string[] Lines(string folder) => File.ReadAllLines(Path.Combine(folder, "logs", Log.FileName));

    [Fact]
    public void HeldLinesComeFirstInTheFileAndOnlyThoseLoggedAfterTheAsking()
    {
        Log.Info("before the asking");
        Log.HoldUntilOpen();
        Log.Info("held one");
        Log.Warning("held two");
        Assert.True(Log.OpenFile(_dir));
        Log.Info("after the opening");
        Log.CloseFile();

        var lines = Lines(_dir);
        // A line starts with a 12-character stamp and one separator, so cutting 13 characters
        // leaves the level and the text.
        Assert.Equal(["INFO  held one", "WARN  held two", "INFO  after the opening"], lines.Select(l => l[13..]).ToArray());
        Assert.DoesNotContain(lines, l => l.EndsWith("before the asking", StringComparison.Ordinal));
    }

    [Fact]
    public void AHoldIsBoundedAndACloseDropsIt()
    {
        Log.HoldUntilOpen();
        for (var i = 0; i < 1500; i++) Log.Info($"line {i}");
        Assert.True(Log.OpenFile(_dir));
        Log.CloseFile();
        var lines = Lines(_dir);
        Assert.Equal(1000, lines.Length);
        // Of 1,500 held lines the first 1,000 are kept, numbered 0 to 999, and the later ones are
        // dropped.
        Assert.EndsWith("line 999", lines[^1]);

        var next = Path.Combine(_dir, "next");
        Log.HoldUntilOpen();
        Log.Info("never written");
        // Closing without having opened a file must discard the held line, so it cannot leak into
        // the next file.
        Log.CloseFile();
        Assert.True(Log.OpenFile(next));
        Log.Info("the next run");
        Log.CloseFile();
        Assert.Equal(["INFO  the next run"], Lines(next).Select(l => l[13..]).ToArray());
    }

    [Theory]
    [InlineData(0, 0, 0, 0, "00:00:00.000")]
    [InlineData(9, 5, 7, 45, "09:05:07.045")]
    [InlineData(23, 59, 59, 999, "23:59:59.999")]
    [InlineData(12, 30, 0, 100, "12:30:00.100")]
    public void EachLineIsStampedWithItsTimeOfDay(int h, int m, int s, int ms, string stamp)
    {
        var at = new DateTime(2026, 12, 23, h, m, s, ms, DateTimeKind.Utc);
        Assert.Equal(stamp, Log.Stamp(at));
        // The stamp must also match the framework's own formatting.
        Assert.Equal(at.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture), Log.Stamp(at));
    }
}
