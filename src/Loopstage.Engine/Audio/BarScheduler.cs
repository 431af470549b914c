namespace Loopstage.Engine.Audio;

/// <summary>
/// The frame loop of one bar clock: a bar's starts are posted on its first sample while the mixer is still
/// within the lead of it, so a slow frame cannot make them late, and what the player sees of the bar (clips
/// turning over, animations, counters) runs on the first frame whose audible time has reached it. Whoever
/// owns the voices says what a post and a heard bar do; this counts the bars.
/// </summary>
/// <remarks>Main thread only. Samples are <see cref="Mixer.PlaybackSample"/> units.</remarks>
public sealed class BarScheduler
{
    /// <summary>The lead the stages post with: a quarter of a second ahead of the earliest sample a start can land on.</summary>
    public const double DefaultLeadSeconds = 0.25;
    public static readonly long DefaultLead = BarClock.ToSamples(DefaultLeadSeconds);

    public BarScheduler(BarClock clock, long leadSamples, long firstBar = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(leadSamples);
        Clock = clock;
        LeadSamples = leadSamples;
        NextBar = firstBar;
    }

    public BarClock Clock { get; }
    public long LeadSamples { get; }
    /// <summary>The bar whose start is the next to be heard.</summary>
    public long NextBar { get; private set; }
    /// <summary>Where <see cref="NextBar"/> starts.</summary>
    public long NextStart => Clock.BarStart(NextBar);
    /// <summary>Whether the next bar's starts went out (through <see cref="Step"/> or <see cref="MarkPosted"/>).</summary>
    public bool Posted { get; private set; }
    /// <summary>Bars heard so far.</summary>
    public int Heard { get; private set; }

    /// <summary>The mixer is within the lead of the next bar: a start posted now lands on its first sample.</summary>
    public bool InLead(Mixer mixer) => mixer.PendingSample >= NextStart - LeadSamples;

    /// <summary>The listener has reached the next bar's first sample.</summary>
    public bool IsHeard(Mixer mixer) => mixer.AudibleSample >= NextStart;

    public void MarkPosted() => Posted = true;

    /// <summary>The next bar was heard: the count moves on to the bar after it. Returns the bar heard.</summary>
    public long Advance()
    {
        var bar = NextBar++;
        Posted = false;
        Heard++;
        return bar;
    }

    /// <summary>The next bar is another one (a length change started a new run of bars); nothing of it is posted yet.</summary>
    public void MoveTo(long bar)
    {
        NextBar = bar;
        Posted = false;
    }

    /// <summary>
    /// One frame: posts the next bar once it is within the lead (<paramref name="post"/> gets the bar and its first
    /// sample), and once it is heard runs <paramref name="heard"/> and moves on. The listener is never ahead of the
    /// earliest schedulable sample, so a bar is always posted by the frame it is heard on.
    /// </summary>
    public void Step(Mixer mixer, Action<long, long> post, Action<long> heard)
    {
        if (!Posted && InLead(mixer))
        {
            post(NextBar, NextStart);
            Posted = true;
        }
        if (!IsHeard(mixer)) return;
        heard(NextBar);
        Advance();
    }

    /// <summary>
    /// For a clock whose bars are only posted, never waited for: moves past the bars the mixer has already passed
    /// (a frozen or slow stretch skips them, the grid goes on) and says whether the next one is within the lead.
    /// <see cref="Advance"/> once it is posted.
    /// </summary>
    public bool CatchUp(Mixer mixer)
    {
        var now = Clock.NextBarIndex(mixer.PendingSample);
        if (now > NextBar) MoveTo(now);
        return InLead(mixer);
    }
}
