using System.Buffers.Binary;
using System.Diagnostics;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;

namespace Loopstage.App.Tests;

/// <summary>A full disk: every writer fails cleanly, keeps what it had and leaves nothing behind; the game plays on.</summary>
public class FullDiskTests
{
    /// <summary>A file stream that runs out of room after a given number of bytes, as a full disk does.</summary>
    private sealed class FullAfter(FileStream inner, long room) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Past the room only rewrites of what is already there fit (the WAV header).
            var fits = Math.Max(0, Math.Min(buffer.Length, Math.Max(room, inner.Length) - inner.Position));
            inner.Write(buffer[..(int)fits]);
            if (fits < buffer.Length) throw new IOException("No space left on device", 28);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    private static List<string> Warnings(Action run)
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string m) { if (level != LogLevel.Info) lock (lines) lines.Add(m); }
        Log.Listener += Listen;
        try { run(); }
        finally { Log.Listener -= Listen; }
        return lines;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(37)]
    [InlineData(4096)]
    public void APreferencesSaveThatRunsOutOfRoomKeepsTheOldFileAndNoTemporary(long room)
    {
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        var dir = Directory.CreateTempSubdirectory("loopstage-full-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            PreferenceStore.Open(path);
            PreferenceStore.SetInt("highScore", 10);
            Assert.True(PreferenceStore.Save());
            var before = File.ReadAllBytes(path);

            for (var i = 0; i < 200; i++) PreferenceStore.SetString("key" + i, new string('x', 40));
            AtomicFile.StreamFactory = tmp => new FullAfter(new FileStream(tmp, FileMode.CreateNew), room);
            List<string> warnings;
            try { warnings = Warnings(() => Assert.False(PreferenceStore.Save())); }
            finally { AtomicFile.StreamFactory = null; }

            Assert.Single(warnings);
            Assert.Contains("No space left", warnings[0], StringComparison.Ordinal);
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Equal([path], Directory.GetFiles(dir));
            // Room again: the next save writes everything.
            Assert.True(PreferenceStore.Save());
            PreferenceStore.Open(path);
            Assert.Equal(201, PreferenceStore.Snapshot().Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(44 + 4 * 1000 + 3)]
    [InlineData(44 + 4 * 48000)]
    public void ARecordingThatFillsTheDiskStopsWithOneErrorAndStaysAValidWav(long room)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("loopstage-wav-").FullName, "mix.wav");
        var block = new float[2 * 480];
        for (var i = 0; i < block.Length; i++) block[i] = 0.25f * MathF.Sin(i * 0.05f);
        var errors = Warnings(() =>
        {
            using var w = new WavWriter(path, AudioClip.SampleRate, p => new FullAfter(new FileStream(p, FileMode.Create), room));
            for (var i = 0; i < 300; i++) w.Write(block);
            Assert.Equal(room < 44 + 4 * 480L * 300, w.Failed);
        });
        if (room < 44)
        {
            // Not even the header fitted: no file of zeros is left behind.
            Assert.Single(errors);
            Assert.False(File.Exists(path));
            return;
        }
        var bytes = File.ReadAllBytes(path);
        Assert.Single(errors);
        Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
        var data = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, data);
        Assert.Equal(0, data % (4 * 480));
        Assert.Equal(36 + data, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
    }

    [Fact]
    public void AStartRemovesTemporariesOfKilledRunsAndCachesOfOtherBuilds()
    {
        using var run = new AppRun();
        var cache = Directory.CreateDirectory(Path.Combine(run.DataDir, "cache")).FullName;
        File.WriteAllText(Path.Combine(cache, "art-KORVEL-0123456789ab.bin"), "an older build's pictures");
        File.WriteAllText(Path.Combine(cache, "voices-KORVEL-default-19-0123456789ab.bin.4242-deadbeef.tmp"), "cut short");
        File.WriteAllText(Path.Combine(run.DataDir, "prefs.json.4242-deadbeef.tmp"), "{");
        File.WriteAllText(Path.Combine(cache, "notes.bin"), "not a cache file of ours");
        Assert.Equal(0, run.Run("--headless", "--quit-after", "0.1"));
        Assert.Equal(["notes.bin"], Directory.GetFiles(cache).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(run.DataDir, "*.tmp"));
    }

    private static bool IsRoot => Environment.IsPrivilegedProcess && OperatingSystem.IsLinux();

    private static bool TryMountTmpfs(string dir, int megabytes)
    {
        try { Sh($"mount -t tmpfs -o size={megabytes}m tmpfs '{dir}'"); return true; }
        catch (InvalidOperationException) { return false; }
    }

    private static void Sh(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", command]) { RedirectStandardError = true })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{command}: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// The real game on a small disk, once with a little room (the caches do not fit) and once with none at all
    /// (the log and preferences do not fit either). Needs root for the mount; skipped otherwise.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(0)]
    public void TwoLaunchesInARowOnANearlyFullDiskBothPlayAndLeaveNothingBehind(int freeMegabytes)
    {
        if (!IsRoot) return; // skipped: mounting a tmpfs needs root
        var dir = Directory.CreateTempSubdirectory("loopstage-tmpfs-").FullName;
        // A container may give root no right to mount: then this case cannot be staged here.
        if (!TryMountTmpfs(dir, 24)) { Directory.Delete(dir); return; }
        try
        {
            var fill = 24 - freeMegabytes;
            Sh($"dd if=/dev/zero of='{dir}/filler' bs=1M count={fill} 2>/dev/null || true");
            // The first launch must paint and render afresh, whatever ran before in this process.
            Content.Art.ArtLibrary.Release("KORVEL");
            Content.Sound.SoundLibrary.ClearCache();
            for (var launch = 0; launch < 2; launch++)
            {
                using var run = new AppRun(dir);
                Assert.Equal(0, run.RunWith(null, "--headless", "--fixed-fps", "30", "--scene", "1", "--quit-after", "2"));
                // The first launch paints and renders (later ones in this process reuse the pictures in memory):
                // its caches are skipped for want of room, and said so, when the log itself still fits.
                var log = Path.Combine(dir, "logs", "loopstage.log");
                if (launch == 0 && freeMegabytes > 0)
                    Assert.Contains("Art cache not written", File.ReadAllText(log), StringComparison.Ordinal);
                Assert.Empty(Directory.EnumerateFiles(dir, "*.tmp", SearchOption.AllDirectories));
                Assert.Empty(Directory.EnumerateFiles(dir, "*.bin", SearchOption.AllDirectories));
            }
        }
        finally
        {
            Sh($"umount '{dir}'");
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A clicker session on a disk with no room at all: the player is told once that progress cannot be saved,
    /// the saves that follow add no warnings, and a recording that cannot even write its header leaves no file.
    /// </summary>
    [Fact]
    public void AFullDiskIsToldOncePerStartAndARecordingWithNoRoomLeavesNoFile()
    {
        if (!IsRoot) return; // skipped: mounting a tmpfs needs root
        var dir = Directory.CreateTempSubdirectory("loopstage-tmpfs-").FullName;
        if (!TryMountTmpfs(dir, 8)) { Directory.Delete(dir); return; }
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            Sh($"dd if=/dev/zero of='{dir}/filler' bs=1M count=16 2>/dev/null || true");
            var wav = Path.Combine(dir, "take.wav");
            using var run = new AppRun(data);
            var warnings = Warnings(() =>
                Assert.Equal(0, run.RunWith(null, "--headless", "--fixed-fps", "30", "--scene", "75", "--quit-after", "30", "--record-audio", wav)));
            Assert.Single(warnings, w => w.StartsWith("Progress cannot be saved", StringComparison.Ordinal));
            Assert.DoesNotContain(warnings, w => w.Contains("could not be written", StringComparison.Ordinal) && !w.StartsWith("Progress", StringComparison.Ordinal));
            Assert.False(File.Exists(wav));
            Assert.Empty(Directory.GetFiles(dir, "*.part"));
        }
        finally
        {
            Sh($"umount '{dir}'");
            Directory.Delete(dir, true);
        }
    }
}
