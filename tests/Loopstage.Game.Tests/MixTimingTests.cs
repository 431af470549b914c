using Loopstage.Engine.Audio;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Tests;

public class MixTimingTests
{
    // Each test voice is one click at its first sample, then silence longer than a bar. The click sizes
    // are powers of two, so the height of every click in the mix says which voices sounded on that sample.
    private static readonly (int Slot, int Id, float Click)[] Cast =
    {
        (1, 1, 0.01f), (2, 5, 0.02f), (3, 12, 0.04f), (4, 17, 0.08f),
    };

    [Fact]
    public void EveryVoiceSoundsOnlyOnBarStartsAndVoicesOfOneBarStartOnTheSameSample()
    {
        var f = new StageFixture();
        var left = new List<float>(48_000 * 36);
        var rendered = 0L;
        f.Host.AudioSink = s => { for (var i = 0; i < s.Length; i += 2) left.Add(s[i]); rendered += s.Length / 2; };
        foreach (var (slot, id, click) in Cast)
        {
            var clip = Click($"click{id}", click);
            f.CharacterIn(slot, id).GetComponent<AudioClipManager>()!.InitializeClips(clip, clip);
            f.Voice(slot, id).Pan = 0;   // centred, so the left channel carries each click at full height
            f.Voice(slot, id).Volume = 1;   // and at its own level (the stage levels its style's voices)
        }

        var barSamples = new List<long>();
        var placedBefore = new List<int>();   // bitmask of voices standing at each bar start
        var standing = 0;
        void Run(double seconds)
        {
            for (var i = 0; i < (int)Math.Round(seconds * 60); i++)
            {
                var bars = f.Clock.BarCount;
                f.Host.Frame();
                if (f.Clock.BarCount != bars) { barSamples.Add(f.Clock.Bars!.BarStart(f.Clock.BarCount)); placedBefore.Add(standing); }
            }
        }
        void Drop(int castIndex)
        {
            var (slot, id, _) = Cast[castIndex];
            f.DragIconToSlot(id, slot);
            Run(0.6);
            standing |= 1 << castIndex;
        }

        Run(1.0); Drop(0);
        Run(1.7); Drop(1);                 // both in the first bar
        Run(6.5); Drop(2);                 // early in the second bar
        Run(12.0); Drop(3);                // late in the third bar
        Run(10.0);

        var onsets = new List<(long Sample, int Voices)>();
        for (var i = 0; i < left.Count; i++)
        {
            if (Math.Abs(left[i]) < 1e-4f) continue;
            var mask = (int)Math.Round(left[i] / 0.01f);
            onsets.Add((i - Mixer.LookAheadFrames, mask)); // the limiter delays the output
        }

        Assert.True(barSamples.Count >= 4);
        Assert.All(onsets, o => Assert.Contains(o.Sample, barSamples));
        for (var b = 0; b < barSamples.Count; b++)
        {
            var expected = placedBefore[b];
            var at = onsets.Where(o => o.Sample == barSamples[b]).Select(o => o.Voices).ToList();
            if (expected == 0) Assert.Empty(at);
            else Assert.Equal(new[] { expected }, at);
        }
        Assert.Equal(0b1111, placedBefore[^1]);
        for (var b = 1; b < barSamples.Count; b++) Assert.Equal(398_400, barSamples[b] - barSamples[b - 1]);
    }

    private static AudioClip Click(string name, float height)
    {
        var frames = 48_000 * 10;
        var data = new float[frames * 2];
        data[0] = data[1] = height;
        return new AudioClip(name, data);
    }
}
