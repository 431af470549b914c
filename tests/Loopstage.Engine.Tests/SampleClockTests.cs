/*
 * Checks the bar arithmetic of BarClock on plain numbers, then plays clips through a headless
 * engine and reads the rendered audio back sample by sample. Apart from the first, each test
 * starts with a new Rig, which resets the engine and collects the output. The clips are shaped so
 * that the heard value tells what happened: an impulse marks a start, a constant level shows gaps,
 * and a ramp gives the position in the clip. Positions count 48,000 samples a second, so a frame
 * at 60 fps is 800.
 */
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Tests;

public class SampleClockTests
{
    [Fact]
    public void BarClockCountsWholeSampleBarsAndALengthChangeStartsANewRunOfBars()
    {
        Assert.Equal(398_400, BarClock.ToSamples(8.3));
        Assert.Equal(326_400, BarClock.ToSamples(6.8));
        Assert.Equal(48_000, BarClock.ToSamples(1.00001)); // rounded to whole samples

        var c = new BarClock(1000, 8.3);
        Assert.Equal(1000 + 5 * 398_400L, c.BarStart(5));
        Assert.Equal(-1, c.BarIndexAt(999));
        Assert.Equal(0, c.BarIndexAt(1000));
        Assert.Equal(0, c.BarIndexAt(1000 + 398_399));
        Assert.Equal(1, c.BarIndexAt(1000 + 398_400));
        // A position exactly on a bar start is its own next start; one sample later the answer is
        // a whole bar on.
        Assert.Equal(1000, c.NextBarStart(1000));
        Assert.Equal(1000 + 398_400, c.NextBarStart(1001));

        // The forced bar: starts mid-bar 2, cuts it short, later bars at the new length.
        var forced = c.BarStart(2) + 12_345;
        // Bar 2 is cut to 12,345 samples, and the forced start at 810,145 opens bar 3, whose index
        // is returned.
        var k = c.ChangeLength(forced, 6.8);
        Assert.Equal(3, k);
        Assert.Equal(forced, c.BarStart(3));
        Assert.Equal(forced + 4 * 326_400L, c.BarStart(7));
        Assert.Equal(1000 + 398_400, c.BarStart(1)); // earlier bars keep their place
        Assert.Equal(2, c.BarIndexAt(forced - 1));
        Assert.Equal(4, c.BarIndexAt(forced + 326_400));
        Assert.Equal(forced + 326_400, c.NextBarStart(forced + 1));
        Assert.Equal(326_400, c.BarSamples);

        // On an exact bar start the bar keeps its index.
        Assert.Equal(5, c.ChangeLength(c.BarStart(5), 100L));
        // The long argument counts samples, where 6.8 above was seconds.
        Assert.Equal(c.BarStart(5) + 100, c.BarStart(6));
    }

    private static AudioClip Dc(float amp, int frames)
    {
        var d = new float[frames * 2];
        Array.Fill(d, amp);
        return new AudioClip("dc", d);
    }

    private static AudioClip Impulse(int frames)
    {
        var d = new float[frames * 2];
        d[0] = d[1] = 0.05f;
        return new AudioClip("impulse", d);
    }

    private sealed class Rig
    {
        public readonly HeadlessHost Host;
        public readonly List<float> Out = new();
        public Rig(int fps = 60)
        {
            EngineTest.ResetEngine();
            Log.WriteToConsole = false;
            Host = new HeadlessHost(fps) { AudioSink = s => { foreach (var x in s) Out.Add(x); } };
        }
        public AudioSource Source(AudioClip clip, AudioBus bus = AudioBus.Music)
        {
            var s = new SceneObject("v").AddComponent<AudioSource>();
            s.Clip = clip;
            s.Bus = bus;
            return s;
        }
        /// <summary>
        /// Out is interleaved stereo and runs LookAheadFrames behind the playback position, hence
        /// the shift and the doubling. The host must already have rendered that far, or the index
        /// is out of range.
        /// </summary>
        public float Left(long playbackSample) => Out[(int)(playbackSample + Mixer.LookAheadFrames) * 2];
    }

    [Fact]
    public void TimedStartsLandOnTheirSampleInsideARenderBlockAndLateOnesStayInStep()
    {
        var r = new Rig(45); // 1066.67 samples a frame: starts fall inside render calls
        var a = r.Source(Impulse(48_000));
        var b = r.Source(Impulse(48_000));
        a.PlayAt(5_003);
        r.Host.Frames(2);
        b.PlayAt(5_003);         // posted in another frame, same sample
        Assert.True(a.IsScheduled, $"at {Mixer.Current.PlaybackSample}");
        r.Host.Frames(10);
        Assert.False(a.IsScheduled);
        // Both impulses of 0.05 meet on one sample and sum to 0.1, so either one landing a sample
        // off would show.
        Assert.Equal(0.1f, r.Left(5_003), 5);
        Assert.Equal(0f, r.Left(5_002));
        Assert.Equal(0f, r.Left(5_004));
        Assert.True(a.IsPlaying);
        Assert.InRange(a.TimeSamples, Mixer.Current.PlaybackSample - 5_003 - 1, Mixer.Current.PlaybackSample - 5_003);

        // Posted for a sample already rendered: starts that far into the clip.
        var ramp = new float[48000 * 2];
        for (var i = 0; i < 48000; i++) ramp[i * 2] = ramp[i * 2 + 1] = i / 100000f;
        var late = r.Source(new AudioClip("ramp", ramp));
        a.Stop(); b.Stop();
        r.Host.Frames(2);
        var at = Mixer.Current.PlaybackSample - 300;
        late.PlayAt(at);
        r.Host.Frames(3);
        // Three frames add about 3,200 samples, so s - at is about 3,000 and the expected value
        // 0.03. Staying 500 back keeps the shifted index inside the output.
        var s = Mixer.Current.PlaybackSample - 500;
        Assert.Equal((s - at) / 100000f, r.Left(s), 4);
    }

    [Fact]
    public void ALaterTimedStartForTheSameSampleReplacesTheFirstAndStopCancelsIt()
    {
        var r = new Rig();
        var a = r.Source(Impulse(4000));
        a.PlayAt(3000);
        a.PlayAt(3000);
        r.Host.Frames(10);
        Assert.Equal(0.05f, r.Left(3000), 5); // one start, not two summed

        var b = r.Source(Impulse(4000));
        b.PlayAt(20_000);
        r.Host.Frame();
        // The start at 20,000 is still pending here; the half second that follows renders past
        // that sample to prove the silence.
        b.Stop();
        r.Host.Step(0.5);
        Assert.Equal(0f, r.Left(20_000));
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void ARestartOnTheSampleWhereTheClipEndsCarriesStraightOnWithoutAFade()
    {
        var r = new Rig();
        var clip = Dc(0.5f, 10_000);
        var a = r.Source(clip);
        a.PlayAt(1000);
        r.Host.Frames(5);
        // Posted at about sample 4,000, while the first run still plays to 11,000. The third is
        // posted during the second in the same way, so the loop below crosses two joins.
        a.PlayAt(11_000);
        r.Host.Step(0.3);
        a.PlayAt(21_000);
        r.Host.Step(0.5);
        for (var i = 1000 + Mixer.FadeFrames; i < 31_000; i++) Assert.Equal(0.5f, r.Left(i), 4);
        Assert.Equal(0f, r.Left(31_000), 4);
    }

    [Fact]
    public void SeekingAPlayingSourceThenPlayingIsOneStart()
    {
        var r = new Rig();
        var a = r.Source(Dc(0.2f, 96_000));
        a.Play();
        r.Host.Step(0.2);
        a.TimeSamples = 0;          // on its own it only cues the next start
        r.Host.Frame();
        Assert.Equal(1, Mixer.Current.ActiveVoiceCount);
        // 0.2 s and one frame come to 10,400 samples; a voice that had jumped to 0 would read 800
        // at most.
        Assert.InRange(a.TimeSamples, 9600, 10_400);   // still playing on, not restarted
        a.Play();
        r.Host.Frame();
        Assert.Equal(1, Mixer.Current.ActiveVoiceCount); // the old one faded out within the frame, one new start
        Assert.InRange(a.TimeSamples, 0, 800);
    }

    [Fact]
    public void MutingABusRampsOnlyThatBus()
    {
        var r = new Rig();
        var m = r.Source(Dc(0.2f, 96_000));
        var fx = r.Source(Dc(0.3f, 96_000), AudioBus.Sfx);
        m.Play(); fx.Play();
        r.Host.Step(0.2);
        Mixer.Current.SetBusMuted(AudioBus.Sfx, true);
        Assert.True(Mixer.Current.IsBusMuted(AudioBus.Sfx));
        var from = Mixer.Current.PlaybackSample;
        r.Host.Step(0.2);
        // 0.2 and 0.3 sum to 0.5 up to the last sample before the mute; after the ramp the music's
        // 0.2 is left.
        Assert.Equal(0.5f, r.Left(from - 1), 4);
        Assert.Equal(0.2f, r.Left(from + Mixer.BusRampFrames + 10), 4);
        var maxStep = 0f;
        for (var i = from - 5; i < from + Mixer.BusRampFrames + 5; i++) maxStep = Math.Max(maxStep, Math.Abs(r.Left(i + 1) - r.Left(i)));
        // The Sfx level falls by 0.3, so this limit needs the ramp to last more than 30 samples.
        Assert.True(maxStep < 0.01f, $"step {maxStep}");
    }

    [Fact]
    public void AudibleSampleIsThePlaybackPositionLessLookAheadAndOutputLatency()
    {
        var r = new Rig();
        Mixer.Current.OutputLatencySamples = 1500;
        r.Host.Step(1.0);
        Assert.Equal(48_000 - Mixer.LookAheadFrames - 1500, Mixer.Current.AudibleSample);
    }
}
