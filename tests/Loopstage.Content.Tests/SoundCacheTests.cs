using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Logging;

namespace Loopstage.Content.Tests;

/// <summary>Voices rendered once are read back from disk on a later start, and a damaged file is never trusted.</summary>
public class SoundCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("voices").FullName;

    public SoundCacheTests()
    {
        GameEngine.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        SoundLibrary.DiskCacheFolder = null;
        SoundLibrary.ClearCache();
        Directory.Delete(_dir, true);
    }

    private string WaitForFile()
    {
        for (var i = 0; i < 600; i++)
        {
            var f = Directory.GetFiles(_dir, "voices-DOVRIN-*.bin");
            if (f.Length == 1) return f[0];
            Thread.Sleep(50);
        }
        throw new TimeoutException("the voice cache was never written");
    }

    [Fact]
    public void ALaterStartReadsTheSameVoicesBackAndRendersAgainWhenTheFileIsDamaged()
    {
        SoundLibrary.DiskCacheFolder = _dir;
        SoundLibrary.ClearCache();
        var rendered = SoundLibrary.Get("DOVRIN");
        var file = WaitForFile();

        SoundLibrary.ClearCache();
        var loaded = SoundLibrary.Get("DOVRIN");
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
}
