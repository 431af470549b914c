/*
 * Checks that a lossless recording of the mix holds exactly what was played. The host's audio sink
 * gives each block both to a MixRecorder and to a list, while a looping two-channel tone plays for
 * 8 s. Once the recorder is disposed, the test reads the WAV header fields from the file and
 * compares each 16-bit sample with the list.
 */
using System.Buffers.Binary;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Tests;

public class AudioRecorderTests : EngineTest
{
    [Fact]
    public void RecorderWritesTheMixAsPlayedToAValidWav()
    {
        Log.WriteToConsole = false;
        var path = Path.Combine(Path.GetTempPath(), $"loopstage-mix-{Guid.NewGuid():N}.wav");
        var heard = new List<float>();
        var host = new HeadlessHost(60);
        var recorder = new MixRecorder(path, lossless: true);
        host.AudioSink = b => { recorder.Push(b); foreach (var x in b) heard.Add(x); };

        var n = 48000;
        var d = new float[n * 2];
        // The channels differ in level, sign and pitch, so swapped or merged channels would fail
        // the comparison.
        for (var i = 0; i < n; i++) { d[i * 2] = 0.5f * MathF.Sin(i * 0.05f); d[i * 2 + 1] = -0.25f * MathF.Sin(i * 0.02f); }
        var src = new SceneObject("voice").AddComponent<AudioSource>();
        src.Clip = new AudioClip("tone", d);
        src.Loop = true;
        src.Play();
        host.Step(8.0); // longer than the recorder's ring and faster than real time: nothing may be lost
        // Disposing must come before the file is read, as the header's length and the last samples
        // are checked below.
        recorder.Dispose();

        try
        {
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
            Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
            var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
            // Two bytes per sample: 8 s · 48000 frames · 2 channels · 2 bytes makes 1536000.
            Assert.Equal(heard.Count * 2, dataBytes);
            // The samples start at byte 44, straight after the header, and nothing follows them.
            Assert.Equal(44 + dataBytes, bytes.Length);
            Assert.Equal(0, recorder.DroppedFrames);
            for (var i = 0; i < heard.Count; i++)
            {
                var s = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2)) / 32767f;
                // Rounding to 16 bits may move a sample by up to one step, 1/32767.
                Assert.True(Math.Abs(s - heard[i]) <= 1f / 32767, $"sample {i}: {s} vs {heard[i]}");
            }
            // Guards against a silent mix, which would match a silent file.
            Assert.True(heard.Max(Math.Abs) > 0.4f);
        }
        finally { File.Delete(path); }
    }
}
