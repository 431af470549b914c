/*
 * Runs audio through a headless host and measures the samples that come out, to check the mixer's
 * joins, peak level, fade on quit and handling of a failing voice. Rig gathers the output in two
 * lists, so an index into them is a frame number counted from the start of the run. Loop makes the
 * test tones, and Rms and TruePeak reduce the output to one level. The engine and Mixer.Current
 * are static state, so a test builds its Rig before it touches either.
 */
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Tests;

public class MixerQualityTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new(60);
        public readonly List<float> Left = new();
        public readonly List<float> Right = new();
        public Rig()
        {
            EngineTest.ResetEngine();
            Log.WriteToConsole = false;
            // Samples arrive interleaved, left then right, which is why i moves by two.
            Host.AudioSink = s => { for (var i = 0; i < s.Length; i += 2) { Left.Add(s[i]); Right.Add(s[i + 1]); } };
        }
        public AudioSource Source(AudioClip clip, float pan = 0)
        {
            var s = new SceneObject("v").AddComponent<AudioSource>();
            s.Clip = clip;
            s.Pan = pan;
            return s;
        }
    }

    // A loop whose end runs continuously into its start: whole cycles of each partial.
    private static AudioClip Loop(int frames, float amp, params int[] cycles)
    {
        var d = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var x = 0.0;
            foreach (var c in cycles) x += Math.Sin(2 * Math.PI * c * i / frames);
            // Dividing by the number of partials keeps their sum within amp, however many are
            // given.
            d[i * 2] = d[i * 2 + 1] = (float)(amp * x / cycles.Length);
        }
        return new AudioClip("loop", d);
    }

    private static double Rms(List<float> x, int from, int count)
    {
        double sum = 0;
        for (var i = from; i < from + count; i++) sum += x[i] * (double)x[i];
        return Math.Sqrt(sum / count);
    }

    [Fact]
    public void AVoiceRestartedIntoItselfHasNoNotchAtTheSeam()
    {
        var r = new Rig();
        const int bar = 48_000;
        // Partials whose periods divide 5 ms, so the level of any 5 ms stretch is the same unless something dips.
        var s = r.Source(Loop(bar, 0.5f, 1000, 2000, 3000));
        // Each start posted ahead of its bar, as the stage clock does.
        s.PlayAt(1000);
        r.Host.Step(0.5);
        // At the first pass the clock stands near frame 24,000 and the start is set for 49,000.
        // The clip is one bar long, so each start falls just where the play before it runs out.
        for (var k = 1; k < 5; k++) { s.PlayAt(1000 + k * bar); r.Host.Step(1.0); }

        for (var k = 1; k < 5; k++)
        {
            // Output lags the schedule by the look-ahead, so the join set for frame 49,000 is
            // found LookAheadFrames later.
            var seam = 1000 + k * bar + Mixer.LookAheadFrames;
            var around = Rms(r.Left, seam - 120, 240);                       // 5 ms around the seam
            // The level to compare with is the mean of 50 ms on each side, leaving out the 240
            // frames being judged.
            var near = (Rms(r.Left, seam - 2520, 2400) + Rms(r.Left, seam + 120, 2400)) / 2;
            var db = 20 * Math.Log10(around / near);
            Assert.InRange(db, -1.0, 1.0);
        }
    }

    // True peak estimated by 8× oversampling with a windowed sinc.
    private static double TruePeak(List<float> x)
    {
        const int taps = 16, over = 8;
        var peak = 0.0;
        // The margin of 16 frames at both ends keeps x[i + k] inside the list.
        for (var i = taps; i < x.Count - taps; i++)
        {
            peak = Math.Max(peak, Math.Abs(x[i]));
            for (var p = 1; p < over; p++)
            {
                var t = p / (double)over;
                double v = 0;
                for (var k = -taps + 1; k <= taps; k++)
                {
                    var d = k - t;
                    // t runs from 1/8 to 7/8, so d is never 0 and the sinc needs no special case.
                    // Its size reaches 15.875 at most, just inside the point where the window
                    // falls to zero.
                    var w = 0.5 + 0.5 * Math.Cos(Math.PI * d / taps);
                    v += x[i + k] * (Math.Sin(Math.PI * d) / (Math.PI * d)) * w;
                }
                peak = Math.Max(peak, Math.Abs(v));
            }
        }
        return peak;
    }

    [Fact]
    public void SevenLoudVoicesStayBelowMinusOneDbTruePeakWithoutTheHardGuard()
    {
        var r = new Rig();
        for (var v = 0; v < 7; v++)
        {
            var s = r.Source(Loop(24_000, 0.95f, 55 * (v + 1), 1500 + 700 * v, 4000 + 800 * v), (v - 3) / 3f);
            s.Loop = true;
            s.Play();
        }
        r.Host.Step(1.0);
        var ceiling = Math.Pow(10, -1 / 20.0);
        // The ceiling is about 0.891. The lower bound keeps silence, or a mix turned down far too
        // much, from passing.
        Assert.InRange(TruePeak(r.Left), 0.5, ceiling);
        Assert.InRange(TruePeak(r.Right), 0.5, ceiling);
        Assert.Equal(0, Mixer.Current.GuardClampCount);
    }

    [Fact]
    public void QuittingFadesTheOutputOutOverAboutTenMilliseconds()
    {
        var r = new Rig();
        var s = r.Source(Loop(48_000, 0.5f, 100));
        s.Loop = true;
        s.Play();
        r.Host.Step(0.2);
        var from = r.Left.Count;
        r.Host.EndAudio();
        Assert.True(Mixer.Current.QuitFadeDone);
        var tail = r.Left.Skip(from).ToList();
        var maxStep = 0f;
        for (var i = 1; i < tail.Count; i++) maxStep = Math.Max(maxStep, Math.Abs(tail[i] - tail[i - 1]));
        // The tone itself moves by at most 0.5 × 2π × 100 / 48,000, about 0.0065 a frame, so a
        // larger step than 0.01 would come from an abrupt cut.
        Assert.True(maxStep < 0.01f, $"step {maxStep}");
        Assert.Equal(0f, tail[^1]);
        var lastSound = tail.FindLastIndex(x => x != 0f);
        // The lower bound rules out a fade that ends early; the upper one allows for sound still
        // held in the look-ahead.
        Assert.InRange(lastSound, Mixer.QuitFadeFrames * 3 / 4, Mixer.QuitFadeFrames + Mixer.LookAheadFrames);
        r.Host.Step(0.1);
        Assert.All(r.Left.Skip(from + tail.Count), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void AVoiceThatFailsToRenderIsLoggedOnceWithItsStackAndTheOthersPlayOn()
    {
        var r = new Rig();
        var logs = new List<(LogLevel, string)>();
        Log.Listener += (l, t) => logs.Add((l, t));
        var good = r.Source(Loop(48_000, 0.3f, 100));
        var bad = r.Source(Loop(48_000, 0.3f, 150));
        good.Loop = bad.Loop = true;
        good.Play(); bad.Play();
        var badId = bad.VoiceId;
        Mixer.Current.VoiceProbe = id => { if (id == badId) throw new InvalidOperationException("broken voice"); };
        r.Host.Step(0.5);
        // Playing the failing source again checks that a second start adds no second error.
        bad.Play();
        r.Host.Step(0.5);

        var errors = logs.Where(l => l.Item1 == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("broken voice", errors[0].Item2);
        Assert.Contains("at ", errors[0].Item2);        // the stack trace
        // A sine of amplitude 0.3 has an RMS near 0.21 before any pan gain, and 4,800 frames hold
        // ten whole cycles of it.
        Assert.True(Rms(r.Left, r.Left.Count - 4800, 4800) > 0.1);
        Assert.True(good.IsPlaying);
    }
}
