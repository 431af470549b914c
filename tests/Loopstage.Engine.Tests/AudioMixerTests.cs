/*
 * Checks the audio mixer sample by sample: start times, fades, restarts, limiting, pausing, muting
 * and allocation. Most tests build a Rig, whose headless host hands each rendered block to a list,
 * then play synthetic clips for a set time and compare the list with computed values. Output lags
 * the voices by Mixer.LookAheadFrames, so expected positions include that delay. The allocation
 * test drives the mixer directly, without a host or recording.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Tests;

public class AudioMixerTests
{
    private const int FrameSamples = 800; // 60 fps at 48 kHz

    /// <summary>Headless host with a recorder of everything it renders.</summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new(60);
        /// <summary>
        /// Interleaved stereo: frame n has its left sample at 2n and its right sample at 2n + 1.
        /// </summary>
        public readonly List<float> Out = new();
        public Rig()
        {
            EngineTest.ResetEngine();
            Log.WriteToConsole = false;
            Host.AudioSink = s => { foreach (var x in s) Out.Add(x); };
        }

        public AudioSource Source(AudioClip clip, bool loop = false, float pan = 0)
        {
            var o = new SceneObject("voice");
            var s = o.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = loop;
            s.Pan = pan;
            return s;
        }

        public float Left(int frame) => Out[frame * 2];
        public int Frames => Out.Count / 2;
    }

    /// <summary>
    /// Only one frame of the clip is not zero, so its place in the output tells exactly when the
    /// clip started: a hit at output frame x means a start at x - at, less the look-ahead.
    /// </summary>
    private static AudioClip Impulse(float amp, int at = 10, int frames = 4000)
    {
        var d = new float[frames * 2];
        d[at * 2] = amp; d[at * 2 + 1] = amp;
        return new AudioClip("impulse", d);
    }

    private static AudioClip Sine(double hz, float amp, double seconds)
    {
        var n = (int)(seconds * AudioClip.SampleRate);
        var d = new float[n * 2];
        for (var i = 0; i < n; i++) d[i * 2] = d[i * 2 + 1] = (float)(amp * Math.Sin(2 * Math.PI * hz * i / AudioClip.SampleRate));
        return new AudioClip("sine", d);
    }

    /// <summary>
    /// A constant level has no steps of its own, so a jump in the output must come from how the
    /// mixer starts, stops or scales the voice.
    /// </summary>
    private static AudioClip Dc(float amp, int frames)
    {
        var d = new float[frames * 2];
        Array.Fill(d, amp);
        return new AudioClip("dc", d);
    }

    private static List<int> NonZero(Rig r)
    {
        var hits = new List<int>();
        for (var i = 0; i < r.Frames; i++) if (r.Left(i) != 0) hits.Add(i);
        return hits;
    }

    [Fact]
    public void VoicesStartedInOneFrameShareTheirFirstSampleAndTheNextFrameLandsExactlyOneFrameLater()
    {
        var r = new Rig();
        r.Host.Frames(3);
        var a = r.Source(Impulse(0.1f));
        var b = r.Source(Impulse(0.2f));
        var c = r.Source(Impulse(0.3f));
        a.Play(); b.Play(); c.Play();
        r.Host.Frame();
        r.Source(Impulse(0.25f)).Play();
        r.Host.Frames(3);

        var hits = NonZero(r);
        Assert.Equal(2, hits.Count);
        // Three silent host frames of 800 samples, plus 10 for the impulse's place in the clip:
        // 2410 plus the look-ahead.
        var first = 3 * FrameSamples + 10 + Mixer.LookAheadFrames; // the limiter's look-ahead delays the output
        Assert.Equal(first, hits[0]);
        Assert.Equal(0.6f, r.Left(hits[0]), 5);           // all three summed on one sample
        Assert.Equal(first + FrameSamples, hits[1]);
        Assert.Equal(0.25f, r.Left(hits[1]), 5);
        // Four host frames since the start have used 3200 of the clip's 4000 frames.
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void HardStartsFadeInAndStopsFadeOutWithoutAStepThenSilence()
    {
        var r = new Rig();
        var s = r.Source(Dc(0.5f, 48000), loop: true);
        s.Play();
        r.Host.Step(0.25);
        // Without a fade the first sample would jump by the full 0.5, fifty times the allowed
        // step.
        for (var i = 0; i < 400 + Mixer.LookAheadFrames; i++) Assert.True(Math.Abs(r.Left(i + 1) - r.Left(i)) < 0.01f, $"start step at {i}");
        // What was mixed before the stop is still in the look-ahead delay, so the fade-out is
        // heard only from this frame on.
        var stopAt = r.Frames + Mixer.LookAheadFrames;
        s.Stop();
        r.Host.Step(0.25);

        Assert.Equal(0.5f, r.Left(stopAt - 1), 4);
        var maxStep = 0f;
        for (var i = stopAt - 10; i < stopAt + 400; i++) maxStep = Math.Max(maxStep, Math.Abs(r.Left(i + 1) - r.Left(i)));
        Assert.True(maxStep < 0.01f, $"step {maxStep}");
        // From here the samples must be exactly zero, not merely quiet, and the voice must have
        // left the mixer.
        var silentFrom = stopAt + Mixer.FadeFrames + 1;
        for (var i = silentFrom; i < r.Frames; i++) Assert.Equal(0f, r.Left(i));
        Assert.False(s.IsPlaying);
        Assert.Equal(0, Mixer.Current.ActiveVoiceCount);
    }

    [Fact]
    public void RestartingAPlayingVoiceAtTheBarCrossfadesInsteadOfClicking()
    {
        var r = new Rig();
        var s = r.Source(Sine(220, 0.5f, 1.0), loop: true);
        s.Play();
        r.Host.Step(0.3);
        var at = r.Frames;
        s.TimeSamples = 0;   // what a bar clock does: position 0, then play
        s.Play();
        r.Host.Step(0.2);

        var maxStep = 0f; var peak = 0f;
        for (var i = at; i < at + 1000; i++)
        {
            maxStep = Math.Max(maxStep, Math.Abs(r.Left(i + 1) - r.Left(i)));
            peak = Math.Max(peak, Math.Abs(r.Left(i)));
        }
        // A 220 Hz sine at 0.5 moves by at most about 0.0144 per sample (2π · 220 · 0.5 / 48000),
        // so the limit leaves room for the crossfade but not for a click.
        Assert.True(maxStep < 0.03f, $"step {maxStep}");
        // Old and new voice both at full level could add up to 1.0.
        Assert.True(peak < 0.85f, $"peak {peak}");  // one crossfade, no doubled start
        // 0.2 s is 9600 samples, give or take 100.
        Assert.InRange(s.TimeSamples, 9500, 9700);  // 0.2 s since the restart
    }

    [Fact]
    public void LimiterKeepsSevenLoudVoicesBelowFullScaleAndLeavesQuietOnesAlone()
    {
        var r = new Rig();
        // Seven voices at 0.95 could sum to 6.65 if heard in one channel. The pans run from -1 to
        // 1 in steps of a third, so both channels get loud.
        for (var v = 0; v < 7; v++) r.Source(Sine(55 * (v + 1) * 1.01, 0.95f, 2.0), loop: true, pan: (v - 3) / 3f).Play();
        r.Host.Step(2.0);
        Assert.All(r.Out, x => Assert.True(float.IsFinite(x) && Math.Abs(x) <= Mixer.Ceiling + 1e-4f, $"sample {x}"));
        Assert.True(r.Out.Max(Math.Abs) > 0.8f);  // limited, not muted

        var q = new Rig();
        var clip = Sine(440, 0.4f, 1.0);
        q.Source(clip).Play();
        q.Host.Step(0.5);
        // Quiet sound must come out unchanged, only later by the look-ahead. The comparison starts
        // at frame 1000 to stay clear of the start fade and ends inside the 24000 frames rendered.
        var offset = Mixer.LookAheadFrames;
        for (var i = 1000; i < 20000; i++) Assert.Equal(clip.Data[i * 2], q.Left(i + offset), 5);
    }

    [Fact]
    public void PauseHoldsPositionsAndOutputsSilence()
    {
        var r = new Rig();
        var s = r.Source(Sine(300, 0.5f, 4.0));
        s.Play();
        r.Host.Step(0.5);
        Application.AudioPaused = true;
        // A short run after the pause lets the sound already under way die out before silence is
        // measured.
        r.Host.Step(0.05);
        var held = s.TimeSamples;
        var from = r.Frames;
        r.Host.Step(1.0);
        Assert.Equal(held, s.TimeSamples);
        for (var i = from; i < r.Frames; i++) Assert.Equal(0f, r.Left(i));
        Application.AudioPaused = false;
        // The application's pause is lifted here while the mixer's own is set, which shows that
        // each holds the voice by itself.
        Mixer.Current.Paused = true;
        r.Host.Step(0.5);
        Assert.Equal(held, s.TimeSamples);
        Mixer.Current.Paused = false;
        r.Host.Step(0.5);
        // 0.5 s at 48 kHz is 24000 samples, so playback resumes at the held position with nothing
        // skipped.
        Assert.Equal(held + 24000, s.TimeSamples);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void OneShotClipEndsByItselfAndMutedSourcesAreSilent()
    {
        var r = new Rig();
        var s = r.Source(Dc(0.3f, 24000));
        s.Play();
        // The clip lasts 0.5 s: still playing after 0.4 s, ended by itself after 0.6 s.
        r.Host.Step(0.4);
        Assert.True(s.IsPlaying);
        r.Host.Step(0.2);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, Mixer.Current.ActiveVoiceCount);

        var m = r.Source(Dc(0.3f, 48000), loop: true);
        m.Mute = true;
        m.Play();
        var from = r.Frames;
        r.Host.Step(0.5);
        for (var i = from; i < r.Frames; i++) Assert.Equal(0f, r.Left(i));
        // Muting silences the voice but does not end it.
        Assert.True(m.IsPlaying);

        // Muting reaches a one-shot already sounding on the source.
        var fx = r.Source(Dc(0.3f, 48000));
        fx.PlayOneShot(Dc(0.5f, 48000), 0.4f);
        r.Host.Step(0.1);
        // The clip level 0.5 times the one-shot volume 0.4 gives 0.2. The source's own clip was
        // never started and adds nothing.
        Assert.Equal(0.2f, r.Left(r.Frames - 1), 4);
        fx.Mute = true;
        r.Host.Step(0.1);
        Assert.Equal(0f, r.Left(r.Frames - 1));
    }

    [Fact]
    public void RenderPathAllocatesNothing()
    {
        EngineTest.ResetEngine();
        var mixer = Mixer.Current;
        var sources = new List<AudioSource>();
        for (var v = 0; v < 7; v++)
        {
            var s = new SceneObject("v").AddComponent<AudioSource>();
            s.Clip = Sine(100 + v * 50, 0.6f, 0.5);
            s.Loop = true;
            s.Play();
            sources.Add(s);
        }
        var buf = new float[1024];
        // Mixes plain rendering with restarts, stops and one-shots, so the paths that take and
        // release voices are measured too. No host runs frames here, so Commit is called by hand
        // after each batch of changes.
        void Run(int calls)
        {
            for (var i = 0; i < calls; i++)
            {
                if (i % 50 == 0) { foreach (var s in sources) { s.TimeSamples = 0; s.Play(); } mixer.Commit(); }
                if (i % 77 == 0) { sources[i % 7].Stop(); sources[i % 7].Play(); sources[0].PlayOneShot(sources[1].Clip, 0.4f); mixer.Commit(); }
                mixer.Render(buf);
            }
        }
        Run(3000); // let the runtime finish compiling these paths first
        // The counter covers this thread only, which is enough because Render is called directly
        // on it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(3000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The one-shots have run out by now: the last starts at call 2926, and the remaining 74
        // calls render 37888 frames against a clip of 24000. Only the seven loops are left.
        Assert.Equal(7, mixer.ActiveVoiceCount);
    }
}
