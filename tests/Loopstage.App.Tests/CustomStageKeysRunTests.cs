using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Loopstage.App.Tests;

public class CustomStageKeysRunTests
{
    [Fact]
    public void TheCustomStageTakesItsPicksByNumberKeyAndMutesASingerOnItsGroupsOwnBars()
    {
        using var run = new AppRun();
        var mix = run.File("mix.wav");
        // The first pick by key, muted by right-click for one of its group's bars; then the eleventh pick (Shift)
        // on the next free slot, soloed by middle-click; the first taken off by its key again; Backspace is Replay.
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            tap Mode_Custom
            wait-for CustomModeUI 5
            wait 1
            tap RandomButton
            tap StartButton
            wait-for Tray/ActiveButtons 3000
            wait-for VoicesReady 600
            wait-for TutorialOverlay 10
            tap TutorialOverlay
            wait 1
            key Alpha1
            wait 1
            expect-inactive "perso 1 (1)/Empty"
            wait 9
            right-tap "perso 1 (1)"
            expect-text "perso 1 (1)/MixBadge" MUTED
            wait 10
            right-tap "perso 1 (1)"
            wait 16
            key Shift+Alpha1
            wait 1
            expect-inactive "perso 1 (2)/Empty"
            middle-tap "perso 1 (2)"
            expect-text "perso 1 (2)/MixBadge" SOLO
            expect-text "perso 1 (1)/MixBadge" QUIET
            key Alpha1
            wait 1
            expect-active "perso 1 (1)/Empty"
            key Backspace
            wait 3
            """);
        var config = run.File("config.json");
        File.WriteAllText(config, """{ "REMOTE_VERSION_ANDROID": 90, "RemoteAdInterval": 900, "Mode_Custom_Visible": 1, "Mode_Custom_Unlocked": 1 }""");
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "60", "--ads", "instant", "--remote-config", config, "--script", script, "--record-audio", mix), run.Err));

        var log = File.ReadAllText(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        Assert.Contains("Replay without an ad", log);
        // The first singer's group, and where its first bar was heard in the recording.
        var first = Regex.Match(log, @"Custom group (\S+): 1 voices from sample (\d+) \(output frame (\d+)\)");
        var group = Array.IndexOf(Game.Custom.CustomGroups.Labels, first.Groups[1].Value);
        var bar = long.Parse(Regex.Match(log, @"bar samples by group: ([\d ]+)").Groups[1].Value.Trim().Split(' ')[group]);
        var output = long.Parse(first.Groups[3].Value) - long.Parse(first.Groups[2].Value) + Engine.Audio.Mixer.LookAheadFrames;
        var joined = long.Parse(first.Groups[2].Value);
        var muted = long.Parse(Regex.Match(log, @"Stage mix: Mute singer \d+ from sample (\d+), its group's next bar\.").Groups[1].Value);
        var unmuted = long.Parse(Regex.Match(log, @"Stage mix: Unmute singer \d+ from sample (\d+), its group's next bar\.").Groups[1].Value);
        // Both on bar starts of the singer's own group, and a bar or more apart.
        Assert.Equal(0, (muted - joined) % bar);
        Assert.Equal(0, (unmuted - muted) % bar);
        Assert.True(unmuted > muted && muted > joined);
        var start = muted + output - bar;
        var pcm = MemoryMarshal.Cast<byte, short>(File.ReadAllBytes(mix).AsSpan(44)).ToArray();
        int Peak(long from, long frames) => pcm.AsSpan((int)(2 * from), (int)(2 * frames)).ToArray().Max(s => Math.Abs((int)s));
        // Heard in the bar before the mute, silent from the mute's first sample to the unmute, heard again after it.
        Assert.True(Peak(start, bar) > 1000, "the bar before the mute is silent");
        Assert.Equal(0, Peak(muted + output, unmuted - muted));
        Assert.True(Peak(unmuted + output, bar) > 1000, "the bar after the unmute is silent: the unmute was not heard");
    }
}
