/*
 * Checks that pictures kept in a cache folder on disk come back with the same pixels on a later
 * start, and that a damaged file leads to a fresh paint. The tests point
 * ArtLibrary.DiskCacheFolder at a temporary folder, ask for pictures, cause a write and poll the
 * folder until the result shows, since the writing goes on behind the test. They then drop what
 * memory holds and ask again. The first class imitates a later start with ArtLibrary.Release; the
 * second uses ResetEngine and sets the folder again afterwards.
 */
using Loopstage.Content.Art;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;

namespace Loopstage.Content.Tests;

/// <summary>Painted styles read back from disk pixel for pixel, and a damaged file is painted again.</summary>
public class ArtCacheTests : EngineTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("art").FullName;

    public ArtCacheTests()
    {
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        // The folder is unset before the release because letting a style go can write its file,
        // and a late write would collide with the delete below.
        ArtLibrary.DiskCacheFolder = null;
        ArtLibrary.Release("GRELLO");
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Dictionaries promise no order, so sorting by key lets two copies of a style be compared
    /// index by index. Walking the strips also paints those not painted yet, so callers must check
    /// what was painted beforehand.
    /// </summary>
    private static IEnumerable<Sprite> All(StyleArt a) =>
        new[] { a.Background, a.DarkBackground, a.EmptySlot }
            .Concat(a.DefaultStrips.OrderBy(kv => kv.Key).SelectMany(kv => kv.Value))
            .Concat(a.BlackStrips.OrderBy(kv => kv.Key).SelectMany(kv => kv.Value))
            .Concat(a.Icons.OrderBy(kv => kv.Key).Select(kv => kv.Value))
            .Concat(a.RestartFrames).Concat(a.RestartDarkFrames).Concat(a.HomeFrames).Concat(a.HomeDarkFrames);

    /// <param name="length">The length to wait for; -1 any, -2 any other than <paramref name="not"/>.</param>
    private string WaitForFile(long length = -1, long not = -1)
    {
        // Polls for about 30 seconds, 600 tries 50 ms apart, then throws so that a missing write
        // fails the test instead of hanging it.
        for (var i = 0; i < 600; i++)
        {
            var f = Directory.GetFiles(_dir, "art-GRELLO-*.bin");
            // The file of an earlier write is still there while a rewrite is pending, so its mere
            // presence proves nothing. Passing -2 with the old length returns only once the size
            // has changed.
            if (f.Length == 1 && (length == -1 || (length == -2 ? new FileInfo(f[0]).Length != not : new FileInfo(f[0]).Length == length))) return f[0];
            Thread.Sleep(50);
        }
        throw new TimeoutException("the art cache was never written");
    }

    [Fact]
    public void ALaterStartReadsTheSamePicturesBackAndPaintsAgainWhenTheFileIsDamaged()
    {
        // Let go of a copy another test painted before the folder is set, or it would be written there.
        ArtLibrary.Release("GRELLO");
        ArtLibrary.DiskCacheFolder = _dir;
        var painted = ArtLibrary.Get("GRELLO");
        var file = WaitForFile();
        // Taken before a strip is asked for, so it is the size of a file without strips. The last
        // wait of the test relies on it.
        var openLength = new FileInfo(file).Length;

        // Two singers went on stage: letting the style go writes their strips too.
        _ = painted.DefaultStrips[3];
        _ = painted.DefaultStrips[8];
        ArtLibrary.Release("GRELLO");
        file = WaitForFile(-2, openLength);
        var loaded = ArtLibrary.Get("GRELLO");
        // Must come before All(loaded), which would paint the remaining strips and add their keys.
        Assert.Equal(new[] { 3, 8 }, loaded.DefaultStrips.Painted.Keys.Order());
        Assert.NotSame(painted, loaded);
        var a = All(painted).ToList();
        var b = All(loaded).ToList();
        Assert.Equal(a.Count, b.Count);
        for (var i = 0; i < a.Count; i++)
        {
            Assert.Equal((a[i].Name, a[i].X, a[i].Y, a[i].Width, a[i].Height, a[i].PixelsPerUnit), (b[i].Name, b[i].X, b[i].Y, b[i].Width, b[i].Height, b[i].PixelsPerUnit));
            Assert.True(a[i].Texture.Pixels.AsSpan().SequenceEqual(b[i].Texture.Pixels), $"{a[i].Name} differs after the round trip");
        }

        // The comparison painted every strip, so letting the style go writes them all.
        var twoSingers = new FileInfo(file).Length;
        ArtLibrary.Release("GRELLO");
        file = WaitForFile(-2, twoSingers);

        var warnings = new List<string>();
        Log.Listener += (level, msg) => { if (level == LogLevel.Warning) warnings.Add(msg); };
        var length = new FileInfo(file).Length;
        // Cuts the last 1000 bytes off. The style was released above, so the next Get has to go to
        // this shortened file.
        using (var fs = new FileStream(file, FileMode.Open)) fs.SetLength(length - 1000);
        var again = ArtLibrary.Get("GRELLO");
        Assert.Single(warnings, w => w.Contains("is damaged", StringComparison.Ordinal));
        Assert.True(painted.Icons[3].Texture.Pixels.AsSpan().SequenceEqual(again.Icons[3].Texture.Pixels));
        // No strip of the repainted copy was asked for, so the file written back has the length
        // first measured.
        WaitForFile(openLength);
    }
}

/// <summary>The stage's shapes and decor are read back on a later start instead of painted, and a damaged file is painted again.</summary>
public class PaintedStoreTests : EngineTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("painted").FullName;

    public PaintedStoreTests()
    {
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        ResetEngine();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Accepts more files than asked for, so a caller that needs an exact number must check it
    /// itself.
    /// </summary>
    private string[] WaitForFiles(int count)
    {
        for (var i = 0; i < 600; i++)
        {
            var f = Directory.GetFiles(_dir, "painted-*.bin");
            if (f.Length >= count) return f;
            Thread.Sleep(50);
        }
        throw new TimeoutException("the painted store was never written");
    }

    [Fact]
    public void TheLoadingScreensSingersAreKeptForTheNextStart()
    {
        int[] ids = [1, 8, 18];
        ArtLibrary.DiskCacheFolder = _dir;
        ArtLibrary.ClearCache();
        var painted = ArtLibrary.FirstFrames("KORVEL", ids);
        PaintedStore.SaveInBackground(ArtLibrary.FirstFramesGroup("KORVEL"));
        Assert.Single(WaitForFiles(1));

        ResetEngine();
        ArtLibrary.DiskCacheFolder = _dir;
        ArtLibrary.ClearCache();
        var read = ArtLibrary.FirstFrames("KORVEL", ids);
        foreach (var id in ids)
        {
            // A different object shows that the second picture did not come from memory.
            Assert.NotSame(painted[id], read[id]);
            Assert.Equal(painted[id].Texture.Pixels, read[id].Texture.Pixels);
            Assert.Equal((painted[id].Name, painted[id].PixelsPerUnit), (read[id].Name, read[id].PixelsPerUnit));
        }
    }

    [Fact]
    public void ALaterStartReadsShapesAndDecorBackPixelForPixel()
    {
        ArtLibrary.DiskCacheFolder = _dir;
        var shape = PaintedStore.Get(PaintedStore.Shapes, "test-shape", () => Solid(40, 30, 200));
        var decor = DecorPainter.Decor("VOLNIK");
        PaintedStore.SaveInBackground();
        // One file for the shapes and one for the style's group that holds the decor.
        var files = WaitForFiles(2);

        // A later start: nothing in memory, and a paint would fail the test.
        ResetEngine();
        ArtLibrary.DiskCacheFolder = _dir;
        // The paint callback throws, so getting a picture at all proves that it was read from
        // disk.
        var back = PaintedStore.Get(PaintedStore.Shapes, "test-shape", () => throw new InvalidOperationException("painted again"));
        Assert.Equal(shape.Texture.Pixels, back.Texture.Pixels);
        Assert.Equal((shape.Width, shape.Height, shape.Name), (back.Width, back.Height, back.Name));
        var decorBack = PaintedStore.GetMany(PaintedStore.StyleGroup("VOLNIK"), "decor", () => throw new InvalidOperationException("painted again"));
        // The stored pictures come back as a flat array, so this list must follow the order in
        // which the decor is stored: default before dark for floor, sign and prop, then the
        // overlay frames and the horror pictures.
        Sprite[] expected = [decor.Floor.Default, decor.Floor.Dark, decor.Sign.Default, decor.Sign.Dark, decor.Prop.Default, decor.Prop.Dark, .. decor.OverlayFrames, .. decor.Horror];
        Assert.Equal(expected.Length, decorBack.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Texture.Pixels, decorBack[i].Texture.Pixels);
            Assert.Equal(expected[i].PixelsPerUnit, decorBack[i].PixelsPerUnit);
        }

        // A flipped bit: set aside with a warning, painted again, and written back.
        var shapes = files.Single(f => Path.GetFileName(f).StartsWith("painted-shapes-", StringComparison.Ordinal));
        var bytes = File.ReadAllBytes(shapes);
        // Flipping one bit leaves the file's length alone, so the damage shows only in the
        // contents. A byte of 0x12 becomes 0x52.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(shapes, bytes);
        ResetEngine();
        ArtLibrary.DiskCacheFolder = _dir;
        // Here a paint is expected, so the callback counts instead of throwing.
        var painted = 0;
        var again = PaintedStore.Get(PaintedStore.Shapes, "test-shape", () => { painted++; return Solid(40, 30, 200); });
        Assert.Equal(1, painted);
        Assert.Equal(shape.Texture.Pixels, again.Texture.Pixels);
        Assert.Single(Directory.GetFileSystemEntries(_dir, "*.corrupt"));
    }

    /// <summary>A start that reads some pictures and paints others writes them all back, those it never read too.</summary>
    [Fact]
    public void ARewriteKeepsThePicturesThisStartNeverRead()
    {
        ArtLibrary.DiskCacheFolder = _dir;
        var one = PaintedStore.Get(PaintedStore.Shapes, "one", () => Solid(8, 4, 11));
        PaintedStore.SaveInBackground();
        var file = WaitForFiles(1).Single();
        var firstLength = new FileInfo(file).Length;

        ResetEngine();
        ArtLibrary.DiskCacheFolder = _dir;
        // Only "two" is asked for in this start; "one" stays unread, yet must survive the rewrite
        // of the shared file.
        PaintedStore.Get(PaintedStore.Shapes, "two", () => Solid(16, 2, 22));
        PaintedStore.SaveInBackground();
        // Gives up quietly after about 30 seconds. If the rewrite never came, asking for "two"
        // below would call Never and fail the test.
        for (var i = 0; i < 600 && new FileInfo(file).Length == firstLength; i++) Thread.Sleep(50);

        ResetEngine();
        ArtLibrary.DiskCacheFolder = _dir;
        Sprite Never() => throw new InvalidOperationException("painted again");
        Assert.Equal(one.Texture.Pixels, PaintedStore.Get(PaintedStore.Shapes, "one", Never).Texture.Pixels);
        Assert.Equal(Solid(16, 2, 22).Texture.Pixels, PaintedStore.Get(PaintedStore.Shapes, "two", Never).Texture.Pixels);
    }

    /// <summary>
    /// Fills colour and alpha alike with v, so pictures with different values cannot be mistaken
    /// for one another.
    /// </summary>
    private static Sprite Solid(int w, int h, byte v)
    {
        var t = new Texture2D(w, h, "solid");
        t.Pixels.AsSpan().Fill(v);
        return new Sprite(t, "solid", 2f);
    }
}
