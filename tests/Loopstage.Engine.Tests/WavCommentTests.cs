/*
 * Checks that WavWriter stores a comment behind the samples without disturbing the header sizes,
 * and that ReadComment gives null, not an exception, for files it cannot read. Each test writes
 * into a new temporary folder, and the writer is disposed before the bytes are read.
 */
using System.Buffers.Binary;
using Loopstage.Engine.Audio;

namespace Loopstage.Engine.Tests;

public class WavCommentTests
{
    [Theory]
    [InlineData("10100110500D0251D", 1000)]
    [InlineData("odd length", 3)]
    [InlineData("", 10)]
    public void ACommentIsWrittenAfterTheSamplesAsAnInfoListAndReadsBack(string comment, int frames)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("wav-info-").FullName, "take.wav");
        using (var w = new WavWriter(path) { Comment = comment })
            w.Write(Enumerable.Repeat(0.25f, frames * 2).ToArray());
        var bytes = File.ReadAllBytes(path);
        // A plain reader still finds exactly the samples: data chunk first, its size, the RIFF size over all.
        Assert.Equal(frames * 4, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        // The file length stays even for comments of odd and even length, here 17 and 10
        // characters.
        Assert.Equal(0, bytes.Length % 2);
        Assert.Equal(comment == "" ? null : comment, WavWriter.ReadComment(path));
    }

    [Fact]
    public void AFileThatIsNotAWavOrIsCutShortHasNoComment()
    {
        var dir = Directory.CreateTempSubdirectory("wav-info-").FullName;
        var good = Path.Combine(dir, "good.wav");
        using (var w = new WavWriter(good) { Comment = "CODE" }) w.Write(new float[200]);
        var bytes = File.ReadAllBytes(good);
        // The cut file loses its last 6 bytes, which belong to the comment list after the samples.
        var cases = new Dictionary<string, byte[]>
        {
            ["text.wav"] = "not a wav at all, only words"u8.ToArray(),
            ["cut.wav"] = bytes[..(bytes.Length - 6)],
            ["empty.wav"] = [],
        };
        foreach (var (name, content) in cases)
        {
            File.WriteAllBytes(Path.Combine(dir, name), content);
            Assert.Null(WavWriter.ReadComment(Path.Combine(dir, name)));
        }
        Assert.Null(WavWriter.ReadComment(Path.Combine(dir, "missing.wav")));
        // The intact file still answers, so the nulls above come from the damage.
        Assert.Equal("CODE", WavWriter.ReadComment(good));
    }
}
