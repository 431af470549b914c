/*
 * Checks painted art by measuring its pixels: repeatability, differences between characters and
 * styles, brightness, ring growth, margins, and the exact bytes of reduced cards and PNG files.
 * The tests share one painted KORVEL style through ArtFixture, and some fetch other styles from
 * ArtLibrary or widgets from UiSkin. Most measurements walk Texture.Pixels, four bytes per pixel
 * in the order red, green, blue, alpha, row after row. The limits in the assertions are tolerances
 * for such measurements, so a change in the painting can cross one without an error in the code.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Loopstage.Content.Art;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Tests;

/// <summary>
/// xUnit builds one fixture for the whole test class, so the style is fetched once instead of
/// before each test.
/// </summary>
public sealed class ArtFixture
{
    public StyleArt Art { get; } = ArtLibrary.Get("KORVEL");
}

public class ArtTests : IClassFixture<ArtFixture>
{
    private readonly StyleArt _art;

    public ArtTests(ArtFixture fixture)
    {
        // xUnit constructs the class anew for each test, so engine state is reset each time while
        // the fixture's art is kept.
        EngineTest.ResetEngine();
        _art = fixture.Art;
    }

    /// <summary>
    /// The sorted order makes hashes repeatable. The two backgrounds and the empty slot must stay
    /// the first three, because the size test skips them by count.
    /// </summary>
    private static IEnumerable<Sprite> AllSprites(StyleArt a) =>
        new[] { a.Background, a.DarkBackground, a.EmptySlot }
            .Concat(a.DefaultStrips.OrderBy(k => k.Key).SelectMany(k => k.Value))
            .Concat(a.DarkStrips.OrderBy(k => k.Key).SelectMany(k => k.Value))
            .Concat(a.Icons.OrderBy(k => k.Key).Select(k => k.Value))
            .Concat(a.RestartFrames).Concat(a.RestartDarkFrames).Concat(a.HomeFrames).Concat(a.HomeDarkFrames);

    private static string Hash(StyleArt a)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var s in AllSprites(a)) sha.AppendData(s.Texture.Pixels);
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    /// <summary>
    /// Brightness from 0 to 1 with the Rec. 709 weights, applied to the stored bytes without
    /// undoing gamma. The index must point at a pixel's red byte; pure green gives 0.7152.
    /// </summary>
    private static float Luma(byte[] p, int i) => (0.2126f * p[i] + 0.7152f * p[i + 1] + 0.0722f * p[i + 2]) / 255f;

    [Fact]
    public void RepaintingGivesTheSamePixelsAndAnotherStyleDiffers()
    {
        var first = Hash(_art);
        // Without clearing, Get could hand back the copy held in memory, and the hash would be
        // compared with itself. The fixture's reference keeps the first copy usable.
        ArtLibrary.ClearCache();
        var again = ArtLibrary.Get("KORVEL");
        Assert.NotSame(_art, again);
        Assert.Equal(first, Hash(again));

        var other = ArtLibrary.Get("NIVVA");
        Assert.NotEqual(first, Hash(other));
        Assert.NotEqual(_art.Icons[3].Texture.Pixels, other.Icons[3].Texture.Pixels);
    }

    [Fact]
    public void AStillSingerIsTheFirstFrameOfItsStripWhetherPaintedAloneOrTakenFromTheStyle()
    {
        int[] ids = [1, 8, 18];
        ArtLibrary.ClearCache();
        // Must run before the whole style is fetched, while the cache is empty; afterwards the
        // same call takes its frames from the style's strips, as Assert.Same shows.
        var alone = ArtLibrary.FirstFrames("KORVEL", ids);
        var whole = ArtLibrary.Get("KORVEL");
        whole.DefaultStrips.PaintAll(ids);
        var taken = ArtLibrary.FirstFrames("KORVEL", ids);
        foreach (var id in ids)
        {
            var frame = whole.DefaultStrips[id][0];
            Assert.Same(frame, taken[id]);
            Assert.Equal((frame.Texture.Width, frame.Texture.Height), (alone[id].Texture.Width, alone[id].Texture.Height));
            Assert.Equal(frame.Texture.Pixels, alone[id].Texture.Pixels);
        }
    }

    [Fact]
    public void EveryCharacterLooksDifferentFromEveryOther()
    {
        var ids = _art.Icons.Keys.Order().ToArray();
        Assert.Equal(21, ids.Length);
        // Taking only b > a visits each pair once: 21 characters give 210 pairs.
        foreach (var a in ids)
            foreach (var b in ids.Where(b => b > a))
            {
                var pa = _art.Icons[a].Texture.Pixels; var pb = _art.Icons[b].Texture.Pixels;
                Assert.Equal(pa.Length, pb.Length);
                double diff = 0;
                // Bytes are widened to int before subtracting, so the difference may go below zero
                // without wrapping.
                for (var i = 0; i < pa.Length; i++) diff += Math.Abs(pa[i] - pb[i]);
                var mean = diff / pa.Length / 255;
                // The mean runs over all four channels, alpha included, on a scale of 0 to 1; 0.06
                // is about 15 of 255 levels.
                Assert.True(mean > 0.06, $"icons {a} and {b} differ by only {mean:F3}");
            }
    }

    [Fact]
    public void BlackFramesAreDarkSilhouettesWithGlowingEyes()
    {
        foreach (var (id, frames) in _art.DarkStrips)
        {
            for (var f = 0; f < frames.Length; f++)
            {
                var p = frames[f].Texture.Pixels;
                var area = p.Length / 4;
                int solid = 0, dark = 0, bright = 0;
                for (var i = 0; i < p.Length; i += 4)
                {
                    // Skips clear and half-clear pixels, so soft edges and faint glow do not count
                    // towards the shares below.
                    if (p[i + 3] < 200) continue;
                    solid++;
                    var l = Luma(p, i);
                    if (l < 0.2f) dark++;
                    if (l > 0.75f) bright++;
                }
                // The limits scale with the frame's area. A frame of 240 by 320 has 76800 pixels
                // and would need more than 12000 solid ones and at least 26 bright ones, as area /
                // 3000 is a whole-number division.
                Assert.True(solid > area / 6.4, $"character {id} frame {f}: almost nothing drawn");
                Assert.True(dark > solid * 0.75, $"character {id} frame {f}: only {dark}/{solid} dark pixels");
                Assert.True(bright > area / 3000, $"character {id} frame {f}: no glowing eyes ({bright} bright pixels)");
            }
        }
        // The default look of the same pose is colourful, not dark.
        var d = _art.DefaultStrips[1][0].Texture.Pixels;
        var lit = 0; var all = 0;
        // Counts the opposite share with the same alpha and brightness cuts, so a painter that
        // made everything dark would fail here.
        for (var i = 0; i < d.Length; i += 4) { if (d[i + 3] < 200) continue; all++; if (Luma(d, i) > 0.2f) lit++; }
        Assert.True(lit > all * 0.6);
    }

    [Fact]
    public void CountdownRingsFillFromFirstToLastFrame()
    {
        int RingPixels(Sprite s, Color ring)
        {
            var p = s.Texture.Pixels; var n = 0;
            for (var i = 0; i < p.Length; i += 4)
            {
                if (p[i + 3] < 200) continue;
                // Adds the distances of the three channels. Staying below 0.12 allows about 30
                // levels in total, enough for rounding and slight blending at the ring's edge.
                var d = Math.Abs(p[i] / 255f - ring.R) + Math.Abs(p[i + 1] / 255f - ring.G) + Math.Abs(p[i + 2] / 255f - ring.B);
                if (d < 0.12f) n++;
            }
            return n;
        }
        var gold = Color.FromHex("#FFD23C");
        foreach (var (frames, ring) in new[] { (_art.RestartFrames, gold), (_art.HomeFrames, gold), (_art.RestartDarkFrames, _art.Palette.Accent), (_art.HomeDarkFrames, _art.Palette.Accent) })
        {
            Assert.Equal(StyleArt.CountdownFrames, frames.Length);
            var counts = frames.Select(f => RingPixels(f, ring)).ToArray();
            Assert.True(counts[0] > 0, "frame 0 still shows a sliver of ring");
            // Growth must be strict: two neighbouring frames with equal counts fail.
            for (var i = 1; i < counts.Length; i++)
                Assert.True(counts[i] > counts[i - 1], $"ring does not grow from frame {i - 1} to {i}: {string.Join(",", counts)}");
            Assert.True(counts[^1] > counts[0] * 6);
        }
    }

    [Fact]
    public void SpritesKeepOneSizePerKindAndNothingIsCutAtTheEdges()
    {
        var frame = _art.DefaultStrips[1][0];
        Assert.Equal(StyleArt.CharacterSize, frame.NativeSize);
        // The literal size guards against a change of the constant itself, which the line above
        // would follow.
        Assert.Equal(new System.Numerics.Vector2(120, 160), frame.NativeSize);
        Assert.All(_art.Icons.Values, i => Assert.Equal(StyleArt.IconSize, i.NativeSize));
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), _art.Background.NativeSize);
        Assert.Equal(_art.Background.NativeSize, _art.DarkBackground.NativeSize);
        Assert.Equal(frame.NativeSize, _art.EmptySlot.NativeSize);
        Assert.Equal(Enumerable.Range(1, 21), _art.DefaultStrips.Keys.Order());
        foreach (var strip in _art.DefaultStrips.Values.Concat(_art.DarkStrips.Values))
            AssertNothingCut(strip, frame);
        Assert.Single(_art.Icons.Values.Select(i => (i.Width, i.Height)).Distinct());
        // Among the sprites after the first three, those 160 pixels wide must share one height.
        // Assert.Single also fails if none has that width.
        Assert.Single(AllSprites(_art).Skip(3).Where(s => s.Width == 160).Select(s => s.Height).Distinct());
    }

    private static void AssertNothingCut(Sprite[] strip, Sprite frame)
    {
        {
            Assert.Equal(StyleArt.StripFrames, strip.Length);
            foreach (var s in strip)
            {
                Assert.Equal((frame.Width, frame.Height, frame.PixelsPerUnit), (s.Width, s.Height, s.PixelsPerUnit));
                var t = s.Texture;
                var topOrBottom = false; var side = false;
                // Alpha is the fourth byte of a pixel, hence the + 3. The first term reads the top
                // row and the second the bottom row; even the faintest alpha counts as touching.
                for (var x = 0; x < t.Width; x++) topOrBottom |= t.Pixels[x * 4 + 3] != 0 || t.Pixels[((t.Height - 1) * t.Width + x) * 4 + 3] != 0;
                for (var y = 0; y < t.Height; y++) side |= t.Pixels[y * t.Width * 4 + 3] != 0 || t.Pixels[(y * t.Width + t.Width - 1) * 4 + 3] != 0;
                Assert.False(topOrBottom, $"{s.Name} touches the top or bottom edge");
                Assert.False(side, $"{s.Name} touches a side edge");
            }
        }
    }

    /// <summary>
    /// Each style deals its own cast and paints its own backdrop: any two styles' backgrounds and casts differ
    /// plainly, each cast wears twenty different accessories, and no hat, ear or microphone leaves the frame.
    /// </summary>
    [Fact]
    public void EveryStyleHasItsOwnBackdropAndCastAndNothingIsCut()
    {
        var looks = new List<(string Key, float[] Background, float[]? Dark, byte[] Icon)>();
        foreach (var style in Styles.StyleTable.Styles)
        {
            var art = ArtLibrary.Get(style.Name);
            Assert.Equal(style.CharacterIds.Order(), art.DefaultStrips.Keys.Order());
            foreach (var strip in art.DefaultStrips.Values) AssertNothingCut(strip, strip[0]);
            // Covers ids 1 to 20 only; character 21 is left out of the accessory check.
            var accessories = Enumerable.Range(1, 20).Select(i => CharacterDesign.Get(i, art.Palette).Accessory).ToList();
            Assert.Equal(20, accessories.Distinct().Count());
            // The recolour styles never show a dark background.
            var dark = style.DarkPath == Styles.DarkPath.Transformation ? Coarse(art.DarkBackground.Texture) : null;
            // Keeps coarse averages of the backgrounds rather than the full pictures, which is
            // enough for the pairwise comparison below.
            looks.Add((style.Name, Coarse(art.Background.Texture), dark, art.Icons[7].Texture.Pixels));
        }
        for (var a = 0; a < looks.Count; a++)
            for (var b = a + 1; b < looks.Count; b++)
            {
                var (ka, kb) = (looks[a].Key, looks[b].Key);
                Assert.True(MeanDiff(looks[a].Background, looks[b].Background) > 0.06, $"{ka} and {kb} backgrounds look alike");
                // Compared only when both styles have a dark background; a null on either side
                // skips the pair.
                if (looks[a].Dark is { } da && looks[b].Dark is { } db)
                    Assert.True(MeanDiff(da, db) > 0.03, $"{ka} and {kb} dark backgrounds look alike");
                Assert.NotEqual(looks[a].Icon, looks[b].Icon);
            }
    }

    // The picture averaged over 20×20-pixel cells: what a glance at a screenshot takes in.
    private static float[] Coarse(Texture2D t)
    {
        // A texture of 1080 by 1920 gives 54 by 96 cells, so 15552 floats. Pixels beyond the last
        // whole cell are left out.
        const int cell = 20;
        int cw = t.Width / cell, ch = t.Height / cell;
        var o = new float[cw * ch * 3];
        for (var y = 0; y < ch * cell; y++)
            for (var x = 0; x < cw * cell; x++)
                for (var k = 0; k < 3; k++)
                    o[((y / cell) * cw + x / cell) * 3 + k] += t.Pixels[(y * t.Width + x) * 4 + k] / 255f / (cell * cell);
        return o;
    }

    /// <summary>
    /// Expects arrays of equal length, since the loop and the divisor both follow the first.
    /// </summary>
    private static double MeanDiff(float[] a, float[] b)
    {
        double d = 0;
        for (var i = 0; i < a.Length; i++) d += Math.Abs(a[i] - b[i]);
        return d / a.Length;
    }

    [Fact]
    public void StripsSquashOnTheBeatAndTheFaceMoves()
    {
        // Distance between the topmost and bottommost rows with a pixel more than half opaque.
        // Rows 10 to 49 give 39; an empty frame gives minus the texture height.
        static int Height(Sprite s)
        {
            var t = s.Texture; int top = t.Height, bottom = 0;
            for (var y = 0; y < t.Height; y++)
                for (var x = 0; x < t.Width; x++)
                    if (t.Pixels[(y * t.Width + x) * 4 + 3] > 128) { top = Math.Min(top, y); bottom = Math.Max(bottom, y); }
            return bottom - top;
        }
        foreach (var id in new[] { 1, 8, 17 })
        {
            var strip = _art.DefaultStrips[id];
            // Frames 0, 4, 8 and 12 are the beats, and the figure there must be more than 8 pixels
            // shorter than on the following frame.
            foreach (var beat in new[] { 0, 4, 8, 12 })
                Assert.True(Height(strip[beat]) < Height(strip[beat + 1]) - 8, $"character {id} does not squash on frame {beat}");
            Assert.Equal(16, strip.Select(s => Convert.ToHexString(SHA256.HashData(s.Texture.Pixels))).Distinct().Count());
        }
    }

    [Fact]
    public void SkinButtonsKeepTheirSizeWhenPressedAndIconsAreDistinct()
    {
        foreach (var c in Enum.GetValues<UiColor>())
        {
            var up = UiSkin.Button(c, false); var down = UiSkin.Button(c, true);
            Assert.Equal((up.Width, up.Height), (down.Width, down.Height));
            Assert.NotEqual(up.Texture.Pixels, down.Texture.Pixels);
        }
        var icons = Enum.GetValues<UiIcon>().Select(i => UiSkin.Icon(i)).ToArray();
        Assert.Equal(icons.Length, icons.Select(i => Convert.ToHexString(SHA256.HashData(i.Texture.Pixels))).Distinct().Count());
        // Every fourth byte, at k % 4 == 3, is alpha, so this counts nearly opaque pixels.
        Assert.All(icons, i => Assert.True(i.Texture.Pixels.Where((_, k) => k % 4 == 3).Count(a => a > 200) > 800, $"{i.Name} is nearly empty"));
        Assert.Same(UiSkin.Icon(UiIcon.Home), UiSkin.Icon(UiIcon.Home));
        var card = UiSkin.ModeCard("KORVEL");
        Assert.True(card.Height > card.Width);
    }

    /// <summary>Cards painted side by side reuse their working canvases: each must come out as if painted alone.</summary>
    [Fact]
    public void ModeCardsPaintedTogetherOnReusedCanvasesMatchCardsPaintedAlone()
    {
        string[] styles = ["KORVEL", "DOVRIN", "GRELLO", "NIVVA", "HOSKEL", "KASSIT", "TAMBER", "OSKETT", "KORVEL_NIGHT", "GRELLO_REMIX", "NIVVA_NIGHT"];
        var together = new Sprite[styles.Length];
        // At most three cards are painted at once, so eleven cards make the workers come round to
        // used canvases. Each index writes its own slot, so the array needs no lock.
        Parallel.For(0, styles.Length, new ParallelOptions { MaxDegreeOfParallelism = 3 }, i => together[i] = UiSkin.ModeCard(styles[i], 203, 305));
        for (var i = 0; i < styles.Length; i++)
            Assert.True(UiSkin.ModeCardAlone(styles[i], 203, 305).Pixels.AsSpan().SequenceEqual(together[i].Texture.Pixels), styles[i]);
    }

    /// <summary>
    /// A menu card is kept at half its painted size, each pixel the mean of the four it covers (colours weighted by
    /// their cover, so a half-covered edge keeps its colour); an ad's card stays whole.
    /// </summary>
    [Fact]
    public void ModeCardsAreKeptAtHalfSizeAsTheMeanOfFourPixels()
    {
        var c = new Loopstage.Content.Art.Painting.Canvas(4, 2);
        // Left block: two opaque red pixels and two clear ones; right block: four greys of one alpha.
        float[] px = [1, 0, 0, 1, 0, 0, 0, 0, 0.2f, 0.2f, 0.2f, 0.5f, 0.2f, 0.2f, 0.2f, 0.5f,
                      0, 0, 0, 0, 1, 0, 0, 1, 0.2f, 0.2f, 0.2f, 0.5f, 0.2f, 0.2f, 0.2f, 0.5f];
        px.CopyTo(c.Px, 0);
        var half = c.ToTextureHalf("t");
        Assert.Equal((2, 1), (half.Width, half.Height));
        // Left block: alpha averages 0.5, giving 128, and red 0.5 / 0.5 is 1, giving 255 rather
        // than a faded 128. Right block: 0.2 / 0.5 is 0.4, giving 102.
        Assert.Equal(new byte[] { 255, 0, 0, 128, 102, 102, 102, 128 }, half.Pixels);

        var menu = UiSkin.ModeCard("KORVEL", 340, 510);
        Assert.Equal((170, 255), (menu.Texture.Width, menu.Texture.Height));
        var ad = UiSkin.ModeCard("KORVEL", 340, 510, whole: true);
        Assert.Equal((340, 510), (ad.Texture.Width, ad.Texture.Height));
        // The same picture: the whole card brought down matches the kept one within the bytes' rounding (colours
        // under a faint cover round loosely, so only their cover is compared).
        var down = UiSkin.ToCanvas(ad.Texture).ToTextureHalf("d").Pixels;
        var kept = menu.Texture.Pixels;
        var worst = 0;
        for (var i = 0; i < kept.Length; i += 4)
            for (var ch = kept[i + 3] > 64 ? 0 : 3; ch < 4; ch++) worst = Math.Max(worst, Math.Abs(down[i + ch] - kept[i + ch]));
        Assert.InRange(worst, 0, 3);
    }

    [Fact]
    public void PngFilesCarryThePixelsWithValidChunks()
    {
        var tex = _art.Icons[5].Texture;
        var png = PngWriter.Encode(tex);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var pos = 8; var idat = new MemoryStream(); var types = new List<string>();
        // A chunk is a big-endian length, a four-letter type, the body and a checksum, so the next
        // one starts 12 + len bytes on.
        while (pos < png.Length)
        {
            var len = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, len);
            var crc = (uint)((png[pos + 8 + len] << 24) | (png[pos + 9 + len] << 16) | (png[pos + 10 + len] << 8) | png[pos + 11 + len]);
            // The checksum covers type and body but not the length, hence pos + 4 and len + 4.
            Assert.Equal(BitwiseCrc(png.AsSpan(pos + 4, len + 4)), crc);
            if (type == "IHDR")
            {
                Assert.Equal(tex.Width, (body[0] << 24) | (body[1] << 16) | (body[2] << 8) | body[3]);
                Assert.Equal(tex.Height, (body[4] << 24) | (body[5] << 16) | (body[6] << 8) | body[7]);
                // Bit depth 8 and colour type 6, which is RGBA.
                Assert.Equal(new byte[] { 8, 6 }, body[8..10].ToArray());
            }
            // PNG lets the compressed data be split over several IDAT chunks that form one zlib
            // stream, so the bodies are joined before unpacking.
            if (type == "IDAT") idat.Write(body);
            types.Add(type);
            pos += 12 + len;
        }
        Assert.Equal("IHDR", types[0]); Assert.Equal("IEND", types[^1]);
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream(); z.CopyTo(raw);
        var rows = raw.ToArray();
        Assert.Equal(tex.Height * (tex.Width * 4 + 1), rows.Length);
        for (var y = 0; y < tex.Height; y++)
        {
            // Each row starts with a filter byte. Zero means unfiltered, so the bytes after it can
            // be compared directly with the texture's row.
            Assert.Equal(0, rows[y * (tex.Width * 4 + 1)]);
            Assert.Equal(tex.Pixels.AsSpan(y * tex.Width * 4, tex.Width * 4).ToArray(), rows.AsSpan(y * (tex.Width * 4 + 1) + 1, tex.Width * 4).ToArray());
        }
    }

    /// <summary>
    /// The CRC-32 used by PNG, worked bit by bit from the reversed polynomial, so the encoder's
    /// checksums are checked by separate code. The ASCII text 123456789 gives 0xCBF43926.
    /// </summary>
    private static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
