using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Tests;

public class VoiceMuteTests
{
    // A slow ramp, so the value heard tells where in the clip the voice is.
    private static AudioClip Ramp(int frames)
    {
        var d = new float[frames * 2];
        for (var i = 0; i < frames; i++) d[i * 2] = d[i * 2 + 1] = 0.1f + 0.4f * i / frames;
        return new AudioClip("ramp", d);
    }

    private static (HeadlessHost Host, List<float> Out, AudioSource Source) Rig(AudioClip clip)
    {
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        var host = new HeadlessHost(60);
        var output = new List<float>();
        host.AudioSink = s => { foreach (var x in s) output.Add(x); };
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        source.Clip = clip;
        return (host, output, source);
    }

    [Fact]
    public void AMutedVoiceGoesSilentOnItsSampleKeepsItsPlaceAndComesBackOnTheUnmuteSample()
    {
        var clip = Ramp(48_000);
        var (host, output, source) = Rig(clip);
        const long start = 4_000, mute = 10_000, unmute = 30_000;
        source.PlayAt(start);
        source.MuteFrom(true, mute);
        source.MuteFrom(false, unmute);
        host.Step(1.0);
        float Heard(long sample) => output[(int)(sample + Mixer.LookAheadFrames) * 2];
        float Clip(long sample) => clip.Pcm[(int)(sample - start) * 2] * clip.PcmScale;

        // The timed start was not replaced by the mutes posted after it.
        Assert.Equal(Clip(start + 500), Heard(start + 500), 5);
        Assert.Equal(Clip(mute - 1), Heard(mute - 1), 5);
        // A short ramp down, no click, then silence until the unmute sample.
        for (var t = mute; t < mute + Mixer.FadeFrames; t++) Assert.True(Math.Abs(Heard(t + 1) - Heard(t)) < 0.01f, $"step at {t}");
        for (var t = mute + Mixer.FadeFrames; t < unmute; t++) Assert.Equal(0f, Heard(t));
        // Back in step: the clip went on while silent.
        Assert.True(Heard(unmute + 1) > 0f);
        Assert.Equal(Clip(unmute + Mixer.FadeFrames + 10), Heard(unmute + Mixer.FadeFrames + 10), 5);
    }

    [Fact]
    public void AMutedVoiceRestartedOnTheMuteSampleIsNeverHeardAndItsRestartsStayMuted()
    {
        var (host, output, source) = Rig(Ramp(6_000));
        source.PlayAt(2_000);
        host.Step(0.1);
        // A restart and the mute on the same sample, the mute posted after the start: not one sample leaks.
        source.PlayAt(12_000);
        source.MuteFrom(true, 12_000);
        host.Step(0.2);
        source.PlayAt(20_000); // a later bar: still muted
        host.Step(0.3);
        for (long t = 12_000 + Mixer.FadeFrames; t < 26_000; t++) Assert.Equal(0f, output[(int)(t + Mixer.LookAheadFrames) * 2]);
    }
}
