using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Logging;

namespace Loopstage.Content.Tests;

/// <summary>The caches of the data folder stay within their budget, the least recently used going first.</summary>
public class CacheBudgetTests : EngineTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cache-budget").FullName;
    private const uint Magic = 0x5453544C;
    private const int Payload = 100_000;

    public CacheBudgetTests()
    {
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        CacheBudget.SetLimit(_dir, null);
        SoundLibrary.DiskCacheFolder = null;
        SoundLibrary.ClearCache();
        // A style's second recordings may still be rendering or being written behind the test.
        for (var attempt = 0; ; attempt++)
        {
            for (var i = 0; i < 300 && Engine.Store.AtomicFile.RunningBackgroundWrites > 0; i++) Thread.Sleep(50);
            try { Directory.Delete(_dir, true); return; }
            catch (IOException) when (attempt < 20) { Thread.Sleep(250); }
        }
    }

    private string PathOf(string key) => CacheFile.PathFor(_dir, "test", key);

    private void Write(string key) =>
        CacheFile.Write(PathOf(key), Magic, key, "Test", Payload, w => w.Write(new byte[Payload]));

    private byte[]? Read(string key) => CacheFile.Read(PathOf(key), Magic, key, "Test", r => r.ReadBytes(Payload));

    /// <summary>Room for three of the test's files: each write past that removes the one used longest ago.</summary>
    [Theory]
    [InlineData("a b c d", "b c d")]
    [InlineData("a b c a+ d", "a c d")]
    [InlineData("a b c b+ a+ d e", "a d e")]
    [InlineData("a b a+ a+ c d", "a c d")]
    public void TheLeastRecentlyUsedFilesGoFirstAndAReadCountsAsAUse(string steps, string left)
    {
        CacheBudget.SetLimit(_dir, 3 * Payload + Payload / 2);
        // Not ours, or set aside as damaged: never counted and never removed.
        File.WriteAllBytes(Path.Combine(_dir, "prefs.json"), new byte[4 * Payload]);
        File.WriteAllBytes(Path.Combine(_dir, "notes.bin"), new byte[4 * Payload]);
        foreach (var step in steps.Split(' '))
        {
            if (step.EndsWith('+')) Assert.NotNull(Read(step[..^1]));
            else Write(step);
            Assert.InRange(CacheBudget.SizeOf(_dir), 0, CacheBudget.LimitOf(_dir));
        }
        var kept = "abcde".Select(c => c.ToString()).Where(k => File.Exists(PathOf(k)));
        Assert.Equal(left, string.Join(' ', kept));
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(_dir, "notes.bin")));
        // What is left reads back whole.
        foreach (var k in left.Split(' ')) Assert.NotNull(Read(k));
    }

    [Fact]
    public void AStartOverTheBudgetTrimsOnlyWhatIsOverIt()
    {
        foreach (var k in new[] { "a", "b", "c", "d" }) Write(k);
        Assert.Equal(0, CacheBudget.Trim(_dir));
        CacheBudget.SetLimit(_dir, 2 * Payload + Payload / 2);
        Assert.InRange(CacheBudget.Trim(_dir), 2 * Payload, 3 * Payload);
        Assert.Equal(["c", "d"], new[] { "a", "b", "c", "d" }.Where(k => File.Exists(PathOf(k))));
    }

    /// <summary>
    /// Real voices: with room for one style's, playing a second style removes the first one's files, and the
    /// first style then renders again to the same samples.
    /// </summary>
    [Fact]
    public async Task AnEvictedStyleRendersAgainToTheSameVoices()
    {
        SoundLibrary.DiskCacheFolder = _dir;
        SoundLibrary.ClearCache();
        var first = SoundLibrary.Get("DOVRIN");
        await first.Complete;
        var dovrin = WaitForVoices("DOVRIN");
        var oneStyle = dovrin.Sum(f => new FileInfo(f).Length);
        CacheBudget.SetLimit(_dir, oneStyle + oneStyle / 4);

        await SoundLibrary.Get("GRELLO").Complete;
        WaitForVoices("GRELLO");
        for (var i = 0; i < 200 && dovrin.Any(File.Exists); i++) Thread.Sleep(50);
        Assert.DoesNotContain(dovrin, File.Exists);
        Assert.InRange(CacheBudget.SizeOf(_dir), 0, CacheBudget.LimitOf(_dir));

        SoundLibrary.ClearCache();
        var again = SoundLibrary.Get("DOVRIN");
        await again.Complete;
        foreach (var (name, clip) in first.Voices) Assert.True(clip.Pcm.AsSpan().SequenceEqual(again.Voices[name].Pcm), name);
    }

    private string[] WaitForVoices(string style)
    {
        for (var i = 0; i < 600; i++)
        {
            var files = Directory.GetFiles(_dir, $"voices-{style}-*.bin");
            if (files.Length == 2) return files;
            Thread.Sleep(50);
        }
        throw new TimeoutException("the voice cache was never written");
    }
}
