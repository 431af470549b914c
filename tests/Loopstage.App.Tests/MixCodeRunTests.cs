using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Loopstage.Engine.Audio;
using Loopstage.Game.Stage;

namespace Loopstage.App.Tests;

public class MixCodeRunTests
{
    private const int Bar = 398_400;

    // The shipped remote configuration with the timed ad break pushed past the run: a break pauses the mix.
    private static string NoAdBreaks(AppRun run)
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Loopstage.slnx"))) dir = Path.GetDirectoryName(dir)!;
        var shipped = File.ReadAllText(Path.Combine(dir, "src", "Loopstage.DesktopServices", "NativePlugin", "default-remote-config.json"));
        var path = run.File("remote.json");
        File.WriteAllText(path, Regex.Replace(shipped, @"""RemoteAdInterval"": \d+", @"""RemoteAdInterval"": 100000"));
        return path;
    }

    private static string LogOf(AppRun run) => File.ReadAllText(Path.Combine(run.DataDir, "logs", "loopstage.log"));

    private static long BarOneFrame(AppRun run) =>
        long.Parse(Regex.Match(LogOf(run), @"Bar clock: bar 1 is output frame (-?\d+) of a recording\.").Groups[1].Value);

    private static short[] Samples(string wav) => MemoryMarshal.Cast<byte, short>(File.ReadAllBytes(wav).AsSpan(44)).ToArray();

    // Stereo samples of a recording from the first sample of bar 1 on.
    private static short[] FromBarOne(AppRun run, string wav, int frames)
    {
        var all = Samples(wav);
        var at = (int)BarOneFrame(run) * 2;
        return all.AsSpan(at, frames * 2).ToArray();
    }

    // The shipped remote configuration with full-screen ads allowed a second apart: every chance to show one is taken.
    private static string EagerAds(AppRun run)
    {
        var path = NoAdBreaks(run);
        File.WriteAllText(path, Regex.Replace(File.ReadAllText(path), @"""RemoteAdInterval"": \d+", @"""RemoteAdInterval"": 1"));
        return path;
    }

    private static string Replay(string code, int fps, out short[] heard, int frames, bool eagerAds = false)
    {
        using var run = new AppRun();
        var wav = run.File("replay.wav");
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MixPlayerStatus 120
            wait 62
            expect-inactive MixPlayerStatus
            expect-text NotificationPopup/Popup/Card/Message "The mix has played. Your turn!"
            tap NotificationPopup/Popup/Card/OkButton
            tap CopyMixCodeButton
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", fps.ToString(), "--ads", eagerAds ? "instant" : "none",
            "--remote-config", eagerAds ? EagerAds(run) : NoAdBreaks(run), "--script", script, "--play-mix", code, "--record-audio", wav), run.Err));
        heard = FromBarOne(run, wav, frames);
        if (eagerAds)
        {
            var log = LogOf(run);
            Assert.Contains("Loading: no interstitial, a mix code is about to play.", log);
            Assert.Contains("Ad break waits: a mix code is playing.", log);
        }
        return Regex.Matches(LogOf(run), @"Mix code: ([0-9A-Z]+)").Last().Groups[1].Value;
    }

    [Fact]
    public void AMixMadeWithKeysAndClicksComesBackFromItsCodeSampleForSampleAtAnyFrameRate()
    {
        using var run = new AppRun();
        var wav = run.File("made.wav");
        // Joins by key (Shift for the second ten), a mute by right-click, a solo and its end by middle-click, a
        // leave by key, a take around it all, then the code.
        var script = run.Script("""
            wait-for Tray/1 60
            key Alpha1
            key Alpha5
            key Shift+Alpha3
            key R
            wait 1
            expect-active "Slot 1/Character 1"
            expect-active "Slot 2/Character 5"
            expect-active "Slot 3/Character 13"
            wait 8
            right-tap "Slot 2/Character 5"
            expect-text "Slot 2/MixBadge" MUTED
            wait 8
            middle-tap "Slot 3/Character 13"
            expect-text "Slot 3/MixBadge" SOLO
            expect-text "Slot 1/MixBadge" QUIET
            wait 8
            middle-tap "Slot 3/Character 13"
            wait 10
            key Alpha1
            wait 3
            key D
            wait 5
            key R
            wait 9
            tap CopyMixCodeButton
            wait 10
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--scene", "1", "--ads", "none", "--remote-config", NoAdBreaks(run), "--script", script, "--record-audio", wav), run.Err));
        var log = LogOf(run);
        var code = Regex.Matches(log, @"Mix code: ([0-9A-Z]+)").Last().Groups[1].Value;
        Assert.Contains("Stage mix: Unsolo singer 13 from bar 4.", log);
        // The leave and the dark press came part way through bar 4: the code holds their samples.
        Assert.Matches(@"Stage mix: Leave singer 1 from \d+ samples before bar 5\.", log);
        Assert.Matches(@"Stage mix: the dark switch from \d+ samples before bar 5\.", log);

        // The take carries the code of the mix as it stood when the take was saved: all but what came after.
        var take = Assert.Single(Directory.GetFiles(Path.Combine(run.DataDir, "takes")));
        var mix = Loopstage.Game.Stage.MixCode.Decode(code, _ => true, (_, _) => true, out _)!;
        var taken = Loopstage.Game.Stage.MixCode.Decode(WavWriter.ReadComment(take), _ => true, (_, _) => true, out _)!;
        Assert.Equal(mix.Events.Take(taken.Events.Count), taken.Events);
        Assert.Contains(taken.Events, e => e.Kind == MixEventKind.Dark && e.Early > 0);

        // Through the dark switch and its cut, which takes every singer off half a dark bar in, to the dark
        // character's second bar.
        const int frames = 6 * Bar;
        var made = FromBarOne(run, wav, frames);
        Assert.Contains(made.AsSpan(5 * Bar * 2).ToArray(), s => s != 0);
        foreach (var fps in new[] { 60, 24, 30 })
        {
            var again = Replay(code, fps, out var heard, frames);
            // Played back, the mix makes the same code, and every sample as made (the mute, the solo and its end,
            // the leave and the dark press part way through a bar) at any frame rate.
            Assert.Equal(code, again);
            var first = made.AsSpan().CommonPrefixLength(heard);
            Assert.True(first == made.Length, $"at {fps} frames a second the code plays the mix as made only up to stereo sample {first / 2}");
        }
    }

    [Theory]
    [InlineData(5)]   // VOLNIK: the switch 4.6 s after the trigger's first bar
    [InlineData(6)]   // HOSKEL: 1.0 s after
    [InlineData(15)]  // NIVVA: 7.4 s after
    public void AStyleWhoseDarkTriggerSingsFirstComesBackFromItsCodeSampleForSample(int scene)
    {
        using var run = new AppRun();
        var wav = run.File("made.wav");
        // Three singers, one taken off part way through bar 1, the trigger pressed part way through it too.
        var script = run.Script("""
            wait-for Tray/1 60
            key Alpha1
            key Alpha5
            key Alpha8
            wait 11
            key Alpha5
            wait 1.3
            key D
            wait 22
            tap CopyMixCodeButton
            wait 2
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "60", "--scene", scene.ToString(), "--ads", "none", "--remote-config", NoAdBreaks(run), "--script", script, "--record-audio", wav), run.Err));
        var log = LogOf(run);
        var code = Regex.Matches(log, @"Mix code: ([0-9A-Z]+)").Last().Groups[1].Value;
        Assert.Matches(@"Stage mix: Leave singer 5 from \d+ samples before bar 2\.", log);
        Assert.Contains("Dark theme play time set to", log);
        // From bar 1 through the switch and the dark character's first bar.
        const int frames = 26 * 48_000;
        var made = FromBarOne(run, wav, frames);
        Assert.Contains(made.AsSpan(frames * 2 - 96_000).ToArray(), s => s != 0);
        Replay(code, 24, out var heard, frames);
        var first = made.AsSpan().CommonPrefixLength(heard);
        Assert.True(first == made.Length, $"the code plays the mix as made only up to stereo sample {first / 2}");
    }

    [Fact]
    public void NoStageEntryAdNorAdBreakComesOverAPlayedBackMix()
    {
        // KORVEL: singers 1 and 5 on bar 1, 5 muted on bar 2, 1 off on bar 3.
        var code = Complete("2010" + "011" + "051" + "251" + "111");
        Replay(code, 30, out var quiet, 3 * Bar);
        // Where every chance of a full-screen ad is taken, the stage opens and the mix plays as without ads.
        Replay(code, 30, out var eager, 3 * Bar, eagerAds: true);
        Assert.True(quiet.AsSpan().SequenceEqual(eager), "an ad came over the played-back mix");
        Assert.Contains(eager, s => s != 0);
    }

    [Fact]
    public void ACodeForAPackModeNotOnThisMachineFetchesThePackFirstThenPlays()
    {
        using var run = new AppRun();
        // WYRMEL KIND (scene 25): singer 1 on bar 1, singer 5 on bar 2.
        var code = Complete("10P0" + "011" + "051");
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MixPlayerStatus 300
            wait 20
            expect-inactive MixPlayerStatus
            expect-active "Slot 1/Character 1"
            expect-active "Slot 2/Character 5"
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "60", "--ads", "instant", "--script", script, "--play-mix", code), run.Err));
        var log = LogOf(run);
        var fetched = log.IndexOf("wyrmelkind_scene: ", StringComparison.Ordinal);
        var opened = log.IndexOf("Scene loaded: WyrmelKind", StringComparison.Ordinal);
        Assert.True(fetched > 0 && opened > fetched, "the pack was not fetched before its stage opened");
        Assert.Contains("Mix code played: the stage is the player's.", log);
    }

    [Fact]
    public void PlayAMixCodeTakesTheCodeFromTheClipboardOrSaysToCopyOneFirst()
    {
        using var run = new AppRun();
        // The first press finds the clipboard empty; then the player has copied a code (singer 3 on bar 1).
        var code = Complete("1010" + "031");
        var reads = 0;
        Loopstage.Engine.Application.ClipboardReader = () => reads++ == 0 ? "" : code;
        try
        {
            var script = run.Script("""
                wait-for ConsentAccept 600
                tap ConsentAccept
                wait-for MenuReady 120
                tap PlayMixCodeButton
                wait 1
                expect-text NotificationPopup/Popup/Card/Message "Copy a mix code (or a saved take's path) first, then press Play a mix code."
                tap NotificationPopup/Popup/Card/OkButton
                wait 1
                tap PlayMixCodeButton
                wait-for MixPlayerStatus 120
                wait 12
                expect-active "Slot 1/Character 3"
                """);
            Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "60", "--ads", "none", "--script", script), run.Err));
            Assert.Equal(2, reads);
        }
        finally { Loopstage.Engine.Application.ClipboardReader = null; }
    }

    public static TheoryData<string, string> Refused() => new()
    {
        { "10100110500D02514116015101111501D00L0011T", "check character" },
        { "1010" + "0Z1" , "singer 35" },
        { "9010011", "version 9" },
        { "3070" + "0ZZ1", "singer 1295" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ACodeThatCannotBePlayedGetsOneNoticeAndTheMenuStays(string code, string why)
    {
        if (code.Length < 12) code = Complete(code);
        using var run = new AppRun();
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 120
            wait 3
            expect-active MenuReady
            expect-active NotificationPopup/Popup
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "60", "--ads", "none", "--script", script, "--play-mix", code), run.Err));
        var log = LogOf(run);
        var refusal = Assert.Single(Regex.Matches(log, "Mix code refused: (.*)"));
        Assert.Contains(why, refusal.Groups[1].Value);
        Assert.DoesNotContain("Scene loaded: KORVEL", log);
    }

    // Adds the check character the body needs, found by trying them.
    private static string Complete(string body) =>
        "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ".Select(c => body + c)
            .First(c => Loopstage.Game.Stage.MixCode.Decode(c, _ => true, (_, _) => true, out var e) != null || e?.Contains("check") == false);
}
