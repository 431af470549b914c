using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Logging;

namespace Loopstage.Content.Tests;

/// <summary>Voices rendered once are read back from disk on a later start, and a damaged file is never trusted.</summary>
public class SoundCacheTests : EngineTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("voices").FullName;

    public SoundCacheTests()
    {
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        SoundLibrary.DiskCacheFolder = null;
        SoundLibrary.ClearCache();
        Directory.Delete(_dir, true);
    }

    /// <summary>Waits for both recordings' files and returns the first recordings' one, which a stage opens on.</summary>
    private string WaitForFile()
    {
        for (var i = 0; i < 600; i++)
        {
            var first = Directory.GetFiles(_dir, "voices-DOVRIN-*-r1-*.bin");
            if (first.Length == 1 && Directory.GetFiles(_dir, "voices-DOVRIN-*-r2-*.bin").Length == 1) return first[0];
            Thread.Sleep(50);
        }
        throw new TimeoutException("the voice cache was never written");
    }

    [Fact]
    public async Task ALaterStartReadsTheSameVoicesBackAndRendersAgainWhenTheFileIsDamaged()
    {
        SoundLibrary.DiskCacheFolder = _dir;
        SoundLibrary.ClearCache();
        var rendered = SoundLibrary.Get("DOVRIN");
        var file = WaitForFile();

        SoundLibrary.ClearCache();
        var loaded = SoundLibrary.Get("DOVRIN");
        // The second recordings are read in the background, as they render on a first start.
        await loaded.Complete;
        Assert.NotSame(rendered, loaded);
        Assert.Equal(rendered.BarSeconds, loaded.BarSeconds);
        foreach (var (name, clip) in rendered.Voices)
        {
            var back = loaded.Voices[name];
            Assert.Equal(clip.PcmScale, back.PcmScale);
            Assert.Equal(clip.StartsSilent, back.StartsSilent);
            Assert.True(clip.Pcm.AsSpan().SequenceEqual(back.Pcm), $"voice {name} differs after the round trip");
        }

        // A cut-off file (a crash mid-copy, a full disk) is deleted with a warning and the style renders again.
        var warnings = new List<string>();
        Log.Listener += (level, msg) => { if (level == LogLevel.Warning) warnings.Add(msg); };
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes.AsSpan(0, bytes.Length / 2).ToArray());
        SoundLibrary.ClearCache();
        var again = SoundLibrary.Get("DOVRIN");
        Assert.Single(warnings, w => w.Contains("is damaged", StringComparison.Ordinal));
        Assert.True(rendered.Voices["5"].Pcm.AsSpan().SequenceEqual(again.Voices["5"].Pcm));
        // The fresh render is written back whole.
        for (var i = 0; i < 600 && !(File.Exists(file) && new FileInfo(file).Length == bytes.Length); i++) Thread.Sleep(50);
        Assert.Equal(bytes.Length, new FileInfo(file).Length);
    }

    public enum Damage { PayloadBitFlip, ChecksumBitFlip, HeaderCut, FolderInPlace }

    /// <summary>
    /// Damage the checksum catches as well as damage the reader trips over: each is one warning, a copy set
    /// aside, a fresh render that sounds the same, and (nothing remembered) a good cache again next time.
    /// </summary>
    [Theory]
    [InlineData(Damage.PayloadBitFlip)]
    [InlineData(Damage.ChecksumBitFlip)]
    [InlineData(Damage.HeaderCut)]
    [InlineData(Damage.FolderInPlace)]
    public async Task ADamagedVoiceCacheIsSetAsideRenderedAgainAndWrittenBack(Damage damage)
    {
        SoundLibrary.DiskCacheFolder = _dir;
        SoundLibrary.ClearCache();
        var rendered = SoundLibrary.Get("DOVRIN");
        var file = WaitForFile();
        var good = File.ReadAllBytes(file);
        var bad = (byte[])good.Clone();
        switch (damage)
        {
            case Damage.PayloadBitFlip: bad[good.Length * 2 / 3] ^= 0x10; break;
            case Damage.ChecksumBitFlip: bad[^3] ^= 0x01; break;
            case Damage.HeaderCut: bad = good[..10]; break;
        }
        if (damage == Damage.FolderInPlace)
        {
            File.Delete(file);
            Directory.CreateDirectory(Path.Combine(file, "inner"));
        }
        else File.WriteAllBytes(file, bad);

        var warnings = new List<string>();
        Log.Listener += (level, msg) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(msg); };
        SoundLibrary.ClearCache();
        var again = SoundLibrary.Get("DOVRIN");
        // Second recordings arrive in the background; compare once both are in.
        await rendered.Complete;
        await again.Complete;

        lock (warnings) Assert.Single(warnings, w => w.Contains("is damaged", StringComparison.Ordinal));
        Assert.Single(Directory.GetFileSystemEntries(_dir, "*.corrupt"));
        foreach (var (name, clip) in rendered.Voices) Assert.True(clip.Pcm.AsSpan().SequenceEqual(again.Voices[name].Pcm), name);
        for (var i = 0; i < 600 && !(File.Exists(file) && new FileInfo(file).Length == good.Length); i++) Thread.Sleep(50);
        Assert.Equal(good, File.ReadAllBytes(file));
        // The next start reads the rewritten cache without a word.
        SoundLibrary.ClearCache();
        SoundLibrary.Get("DOVRIN");
        lock (warnings) Assert.Single(warnings);
    }

    /// <summary>
    /// A player who quit before the second recordings were in keeps the first ones: the next start opens on
    /// them from disk, renders only the second ones, and writes those back.
    /// </summary>
    [Fact]
    public async Task AStartWithOnlyTheFirstRecordingsOnDiskRendersJustTheSecondOnes()
    {
        SoundLibrary.DiskCacheFolder = _dir;
        SoundLibrary.ClearCache();
        var rendered = SoundLibrary.Get("DOVRIN");
        await rendered.Complete;
        var firstFile = WaitForFile();
        var secondFile = Directory.GetFiles(_dir, "voices-DOVRIN-*-r2-*.bin").Single();
        var secondBytes = File.ReadAllBytes(secondFile);
        File.Delete(secondFile);

        SoundLibrary.TakeRendered();
        SoundLibrary.ClearCache();
        var loaded = SoundLibrary.Get("DOVRIN");
        Assert.False(SoundLibrary.TakeRendered(), "the first recordings were rendered again");
        await loaded.Complete;
        foreach (var (name, clip) in rendered.Voices) Assert.True(clip.Pcm.AsSpan().SequenceEqual(loaded.Voices[name].Pcm), name);
        for (var i = 0; i < 600 && !File.Exists(secondFile); i++) Thread.Sleep(50);
        Assert.Equal(secondBytes, File.ReadAllBytes(secondFile));
        Assert.True(File.Exists(firstFile));
    }
}

/// <summary>The cache checksum gives one value however the data arrives, matching a block-at-a-time reference.</summary>
public class CacheChecksumTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(1000)]
    [InlineData(70001)]
    public void ChunkedAndWholeAgreeWithTheReference(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var whole = CacheFile.Checksum.Of(data);
        var rng = new Random(7);
        var chunked = new CacheFile.Checksum();
        for (var at = 0; at < length;)
        {
            var n = Math.Min(length - at, rng.Next(1, 200));
            chunked.Append(data.AsSpan(at, n));
            at += n;
        }
        Assert.Equal(whole, chunked.Value);
        Assert.Equal(Reference(data), whole);
    }

    // The same lanes, one 32-byte block at a time, as the format defines them.
    private static ulong Reference(byte[] data)
    {
        const ulong P1 = 0x9E3779B185EBCA87, P2 = 0xC2B2AE3D27D4EB4F, P3 = 0x165667B19E3779F9;
        static ulong Round(ulong acc, ulong v) => unchecked(System.Numerics.BitOperations.RotateLeft(acc + v * P2, 31) * P1);
        unchecked
        {
            ulong a = P1 + P2, b = P2, c = 0, d = 0 - P1;
            var i = 0;
            for (; i + 32 <= data.Length; i += 32)
            {
                a = Round(a, BitConverter.ToUInt64(data, i));
                b = Round(b, BitConverter.ToUInt64(data, i + 8));
                c = Round(c, BitConverter.ToUInt64(data, i + 16));
                d = Round(d, BitConverter.ToUInt64(data, i + 24));
            }
            var h = System.Numerics.BitOperations.RotateLeft(a, 1) + System.Numerics.BitOperations.RotateLeft(b, 7) + System.Numerics.BitOperations.RotateLeft(c, 12) + System.Numerics.BitOperations.RotateLeft(d, 18);
            h ^= (ulong)data.Length * P3;
            for (; i < data.Length; i++) h = System.Numerics.BitOperations.RotateLeft(h ^ (data[i] * P3), 11) * P1;
            h ^= h >> 33; h *= P2; h ^= h >> 29; h *= P3; h ^= h >> 32;
            return h;
        }
    }
}
