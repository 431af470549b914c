/*
 * Checks the merge game's sound: a beat controller that sounds the levels on the board on a fixed
 * sample grid, the generated voices it plays, and the AudioManager with its stored volumes and
 * effects. The beat tests put pieces on the board, run frames until a beat is posted and read
 * which levels it held and on which sample it was scheduled. AudioManager.Instance and
 * PreferenceStore are static, so a new MergeFixture sets up afresh what the next checks read.
 */
using System.Numerics;
using Loopstage.Content.Merge;
using Loopstage.Content.Scenes;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Store;
using Loopstage.Game.Merge;

namespace Loopstage.Game.Tests.Merge;

[Collection("Serial")]
public class MergeAudioTests
{
    // Runs frames until the beat controller has posted another beat.
    private static void StepToBeat(MergeFixture m)
    {
        // The count is noted first, so a beat already posted does not end the wait. The limit of 6
        // s leaves room for one full 4.8 s step.
        var n = m.Beat.BeatCount;
        Assert.True(m.Host.StepUntil(() => m.Beat.BeatCount > n, 6), "no beat");
    }

    [Fact]
    public void EachLevelOnTheBoardSoundsOnceAndAllOnTheSameSample()
    {
        var m = new MergeFixture();
        m.NoGravity();
        // Three level-2 pieces and one level-5 piece; the held piece is taken off so only these count.
        m.Game.RemoveFruit(m.Game.fruit!);
        m.Game.fruit = null;
        m.Put(1, -300, -300);
        m.Put(1, 0, -300);
        m.Put(1, 300, -300);
        m.Put(4, 0, 0);
        var clock = m.Beat.Clock!;
        StepToBeat(m);
        var beat = m.Beat.LastBeatSample;
        Assert.Equal(clock.StartSample, beat);
        // LastBeatLevels has one bit per level index: bits 1 and 4 give 2 + 16 = 18. The three
        // equal pieces set the same bit, so their level sounds once.
        Assert.Equal((1 << 1) | (1 << 4), m.Beat.LastBeatLevels);
        for (var level = 0; level < 11; level++)
        {
            var source = m.Beat.audioSources[level]!;
            if (level is 1 or 4) Assert.Equal(beat, source.ScheduledSample);
            else Assert.False(source.IsScheduled);
        }
        // The next beat is one 4.8 s grid step later, whatever the frames did meanwhile.
        StepToBeat(m);
        // The distance is exact in samples, 230,400 for 4.8 s at 48,000 per second, so the beat
        // cannot drift with the frame rate.
        Assert.Equal(beat + MergeSound.BeatSamples, m.Beat.LastBeatSample);
        Assert.Equal(MergeSound.BeatSamples, 230_400);
    }

    [Fact]
    public void TheBeatStartsFourPointEightSecondsAfterTheSceneAndAHammeredPieceFallsSilent()
    {
        var m = new MergeFixture();
        var clock = m.Beat.Clock!;
        // The scene start is where the grid begins; the first beat is one grid step later.
        Assert.Equal(230_400, clock.BarSamples);
        Assert.True(clock.StartSample >= 230_400);
        m.NoGravity();
        var piece = m.Put(7, 0, -300);
        StepToBeat(m);
        // Only bit 7 is looked at, because the held piece is still there and may set a bit of its
        // own.
        Assert.NotEqual(0, m.Beat.LastBeatLevels & (1 << 7));
        m.Game.RemoveFruit(piece);
        StepToBeat(m);
        Assert.Equal(0, m.Beat.LastBeatLevels & (1 << 7));
    }

    [Fact]
    public void TheVoicesAreOneBeatLongAndDistinct()
    {
        var clips = Enumerable.Range(0, 11).Select(MergeSound.Voice).ToList();
        // Each clip fills its beat exactly, so a voice ends where its next start falls.
        Assert.All(clips, c => Assert.Equal(MergeSound.BeatSamples, c.Frames));
        Assert.Equal(11, clips.Select(c => c.Name).Distinct().Count());
        foreach (var c in clips)
        {
            var d = c.Data;
            var peak = d.Max(MathF.Abs);
            Assert.InRange(peak, 0.01f, 0.5f);
            // Edges fade, so a restart on the next beat never clicks.
            Assert.True(MathF.Abs(d[0]) < 0.01f && MathF.Abs(d[^1]) < 0.01f, c.Name);
        }
    }

    [Fact]
    public void TheFirstStartStoresBothVolumesAsOneAndAppliesTheStoredOnes()
    {
        var m = new MergeFixture();
        Assert.Equal(1f, PreferenceStore.GetFloat("firsttime"));
        Assert.Equal(1f, PreferenceStore.GetFloat("SfxVolume"));
        Assert.Equal(1f, PreferenceStore.GetFloat("MusicVolume"));

        // The second start finds firsttime already set. Had it been treated as a first start, both
        // volumes would have been written back to 1.
        var again = new MergeFixture(() =>
        {
            PreferenceStore.SetFloat("firsttime", 1);
            PreferenceStore.SetFloat("SfxVolume", 0.25f);
            PreferenceStore.SetFloat("MusicVolume", 0.5f);
        });
        Assert.Equal(0.25f, AudioManager.Instance!.sfxSource!.Volume);
        Assert.Equal(0.5f, AudioManager.Instance.musicSource!.Volume);
        _ = m;
    }

    [Fact]
    public void AnUnknownEffectIsLoggedAndDropAndPopsArePlayed()
    {
        var m = new MergeFixture();
        // An unknown name must end in a log line and not in an exception.
        AudioManager.Instance!.PlaySFX("_nothing");
        Assert.Contains("Sound not found", m.Lines);
        var names = AudioManager.Instance.sfxSound.Select(s => s.name).ToList();
        Assert.Equal(new[] { "_drop", "_pop1", "_pop2", "_pop3" }, names);
        Assert.Equal(AudioBus.Sfx, AudioManager.Instance.sfxSource!.Bus);
        var music = AudioManager.Instance.musicSource!;
        Assert.True(music.Loop && music.IsPlaying);
    }

    [Theory]
    [InlineData("_drop", 0.3f)]
    [InlineData("_pop2", 0.5f)]
    public void EffectsPlayAtTheirVolumeScale(string name, float scale)
    {
        var m = new MergeFixture();
        // The music stopped and an empty board, so the beat is silent: only the effect is heard.
        AudioManager.Instance!.musicSource!.Stop();
        m.Game.RemoveFruit(m.Game.fruit!);
        m.Game.fruit = null;
        foreach (var v in m.Beat.audioSources) v!.Stop();
        m.Host.Frames(30);
        var peak = 0f;
        // The sink keeps the loudest sample seen. Ten frames first prove near silence; what they
        // leave in peak is below 0.0001 and does not disturb the result.
        m.Host.AudioSink = block => { foreach (var x in block) peak = MathF.Max(peak, MathF.Abs(x)); };
        m.Host.Frames(10);
        Assert.True(peak < 1e-4f, "something else is sounding");
        AudioManager.Instance!.PlaySFX(name);
        m.Host.Step(0.5);
        var clip = AudioManager.Instance.sfxSound.First(s => s.name == name).clip!;
        var clipPeak = clip.Data.Max(MathF.Abs);
        // Dividing by the clip's own peak leaves the volume scale: a clip peaking at 0.4 and
        // played at 0.3 would reach 0.12, and 0.12 / 0.4 = 0.3.
        Assert.Equal(scale, peak / clipPeak, 0.03f);
    }
}
