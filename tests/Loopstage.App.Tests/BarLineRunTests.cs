using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Loopstage.Engine.Audio;

namespace Loopstage.App.Tests;

/// <summary>The log's bar line against the recording, for a stage opened from the menu as a player opens it.</summary>
public class BarLineRunTests
{
    private const int BarSamples = 398_400;

    /// <summary>
    /// Consent answered, KORVEL tapped on the menu, the loading screen (with the stage-entry interstitial when the
    /// ad interval has passed, closed by hand with ads you close), then one singer: its first sound in the
    /// recording is on a bar start as the last bar line before it says.
    /// </summary>
    [Theory]
    [InlineData("instant", 3, false)]
    [InlineData("instant", 62, false)]
    [InlineData("normal", 62, true)]
    public void TheFirstSingerIsHeardOnABarStartTheLogNames(string ads, int menuSeconds, bool closeEntryAd)
    {
        using var run = new AppRun();
        var mix = run.File("mix.wav");
        var close = ads == "normal" ? "wait-for AdCloseButton 60\nwait 0.5\ntap AdCloseButton\n" : "";
        var entry = closeEntryAd ? "wait-for AdCloseButton 60\nwait 4\ntap AdCloseButton\n" : "";
        var script = run.Script($"""
            wait-for ConsentAccept 600
            tap ConsentAccept
            {close}wait-for MenuReady 600
            wait {menuSeconds}
            tap Mode_Korvel
            {entry}wait-for Tray/1 60
            wait 2
            drag Tray/1 "Slots/Slot 1"
            wait 12
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "60", "--ads", ads, "--script", script, "--record-audio", mix), run.Err));

        var log = File.ReadAllText(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        if (closeEntryAd) Assert.Contains("[NimbrelDesktop] [Ad] interstitial closed", log);
        var lines = Regex.Matches(log, @"Bar clock: bar 0 on sample (\d+), (\d+) samples a bar\.");
        Assert.NotEmpty(lines);
        var s0 = long.Parse(lines[^1].Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Equal(BarSamples, int.Parse(lines[^1].Groups[2].Value, CultureInfo.InvariantCulture));

        // The stage is silent until the singer comes in: its first sound after a tenth of a second of silence.
        var played = MemoryMarshal.Cast<byte, short>(File.ReadAllBytes(mix).AsSpan(44));
        long onset = -1, quiet = 0;
        for (var f = s0; f < played.Length / 2; f++)
        {
            if (played[(int)(2 * f)] == 0 && played[(int)(2 * f + 1)] == 0) { quiet++; continue; }
            if (quiet >= 4_800) { onset = f; break; }
            quiet = 0;
        }
        Assert.True(onset > s0, "no singer heard after the bar line's sample");
        var bar = (onset - s0 - Mixer.LookAheadFrames) / BarSamples;
        Assert.True(bar >= 1, $"the singer came in {onset - s0} samples after bar 0");
        Assert.Equal(s0 + bar * BarSamples + Mixer.LookAheadFrames, onset);
    }
}
