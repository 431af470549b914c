/*
 * Checks that bars are posted to the mixer ahead of time and reported as heard once their sound is
 * reached. A BarClock turns bar numbers into sample positions, and a BarScheduler compares them
 * with the mixer's position each time it is asked. The tests take the place of the frame loop:
 * they ask the scheduler first, then render one frame of samples to move the mixer on. One test
 * uses Step with both callbacks, the other CatchUp and Advance for posting alone.
 */
using Loopstage.Engine.Audio;

namespace Loopstage.Engine.Tests;

public class BarSchedulerTests
{

    private static void Run(Mixer mixer, int frames)
    {
        var buf = new float[frames * 2];
        mixer.Render(buf);
    }

    [Theory]
    [InlineData(0.5, 0.25, 800)]   // the stages' lead, a frame at 60 fps
    [InlineData(0.4, 0.1, 2400)]   // a shorter lead than a slow frame is long
    public void EveryBarIsPostedOnceOnItsFirstSampleAheadAndHeardOnTheFirstFrameThatReachesIt(double barSeconds, double leadSeconds, int frame)
    {
        var mixer = new Mixer();
        var clock = new BarClock(mixer.AudibleSample, barSeconds);
        var bars = new BarScheduler(clock, BarClock.ToSamples(leadSeconds));
        var posts = new List<(long Bar, long At, long Pending)>();
        var heard = new List<(long Bar, long Audible)>();
        // Covers 3 s of sound, which is 180 rounds of 800 samples or 60 of 2400.
        for (var i = 0; i < 48_000 * 3 / frame; i++)
        {
            var audibleBefore = mixer.AudibleSample;
            bars.Step(mixer, (bar, at) => posts.Add((bar, at, mixer.PendingSample)), bar =>
            {
                heard.Add((bar, mixer.AudibleSample));
                // Not heard on the frame before.
                Assert.True(audibleBefore - frame < clock.BarStart(bar));
            });
            Run(mixer, frame);
        }
        // Bars are posted without gaps or repeats, beginning with bar 1 when no first bar is
        // given.
        Assert.Equal(Enumerable.Range(1, posts.Count).Select(b => (long)b), posts.Select(p => p.Bar));
        foreach (var p in posts)
        {
            Assert.Equal(clock.BarStart(p.Bar), p.At);
            // Not earlier than the lead allows; the line below checks that it is not too late
            // either.
            Assert.True(p.Pending >= p.At - bars.LeadSamples);
            if (bars.LeadSamples >= frame) Assert.True(p.Pending < p.At, $"bar {p.Bar} posted late");
        }
        // Bars are heard in the order posted, but the last ones posted may still lie ahead, so
        // only the first heard.Count are compared.
        Assert.Equal(posts.Take(heard.Count).Select(p => p.Bar), heard.Select(h => h.Bar));
        Assert.All(heard, h => Assert.True(h.Audible >= clock.BarStart(h.Bar)));
        Assert.Equal(heard.Count, bars.Heard);
        Assert.True(heard.Count >= 5);
    }

    [Fact]
    public void APostOnlyClockSkipsTheBarsAStallPassedAndTheMovedClockPostsNothingTwice()
    {
        var mixer = new Mixer();
        // Beat 0 starts 4800 samples ahead and each beat lasts 4800, so 12 frames of 400 make one
        // beat. The lead of 480 is longer than a frame, so no beat slips between two frames.
        var clock = new BarClock(mixer.PendingSample + 4800, 4800);
        var beats = new BarScheduler(clock, 480, firstBar: 0);
        var posted = new List<long>();
        void Frame(int samples)
        {
            if (beats.CatchUp(mixer)) posted.Add(beats.Advance());
            Run(mixer, samples);
        }
        for (var i = 0; i < 30; i++) Frame(400);
        // Rendering without asking the scheduler moves the mixer past three beats unposted.
        Run(mixer, 4800 * 3); // a stall of three beats
        for (var i = 0; i < 30; i++) Frame(400);
        Assert.Equal(posted.Distinct(), posted);
        Assert.Equal(posted.OrderBy(b => b), posted);
        // The largest jump between posted beats is 1 in steady running; the stall must raise it to
        // 3 to 5, which shows that missed beats are dropped, not posted late.
        var gap = posted.Zip(posted.Skip(1), (a, b) => b - a).Max();
        Assert.InRange(gap, 3, 5);

        beats.MoveTo(100);
        Assert.Equal(100, beats.NextBar);
        Assert.False(beats.Posted);
    }
}
