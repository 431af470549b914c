using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Loopstage.Engine.Audio;
using Loopstage.Game.Stage;

namespace Loopstage.App.Tests;

public class CustomMixCodeRunTests
{
    private const int Bar = 398_400;

    private static string LogOf(AppRun run) => File.ReadAllText(Path.Combine(run.DataDir, "logs", "loopstage.log"));

    // The output frame of the first group bar a voice joined on: bar 1 of every clock in these mixes.
    private static int BarOneFrame(AppRun run) =>
        int.Parse(Regex.Match(LogOf(run), @"Custom group [^:]+: [1-9]\d* voices from sample -?\d+ \(output frame (-?\d+)\)").Groups[1].Value);

    private static short[] FromBarOne(AppRun run, string wav, int frames) =>
        MemoryMarshal.Cast<byte, short>(File.ReadAllBytes(wav).AsSpan(44)).Slice(BarOneFrame(run) * 2, frames * 2).ToArray();

    private static string LastCode(AppRun run) => Regex.Matches(LogOf(run), @"Mix code: ([0-9A-Z]+)").Last().Groups[1].Value;

    private static string Replay(string code, int fps, int frames, out short[] heard)
    {
        using var run = new AppRun();
        var wav = run.File("replay.wav");
        // The first-time demonstration waits for the mix, then comes over the stage it hands back.
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MixPlayerStatus 120
            expect-inactive TutorialOverlay
            wait 48
            expect-inactive MixPlayerStatus
            expect-text NotificationPopup/Popup/Card/Message "The mix has played. Your turn!"
            tap NotificationPopup/Popup/Card/OkButton
            wait 1
            tap TutorialOverlay
            tap CopyMixCodeButton
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", fps.ToString(), "--ads", "none", "--script", script, "--play-mix", code, "--record-audio", wav), run.Err));
        Assert.Contains("Mix code for the custom stage: opening it.", LogOf(run));
        heard = FromBarOne(run, wav, frames);
        return LastCode(run);
    }

    [Fact]
    public void ACustomMixComesBackFromItsCodeOnItsGroupsClocksSampleForSample()
    {
        // The picks live as long as the process: the stage opened alone then deals its fixed band.
        Game.Custom.SelectedCharactersData.Shared.ResetData();
        try { MakeAndReplay(); }
        finally { Game.Custom.SelectedCharactersData.Shared.ResetData(); }
    }

    private static void MakeAndReplay()
    {
        using var run = new AppRun();
        var wav = run.File("made.wav");
        // Three picks of three groups by key, a mute and its end, a leave part way through a bar, a solo over a
        // join and its end, a take around it all, then the code.
        var script = run.Script("""
            wait 2
            tap TutorialOverlay
            wait 1
            key Alpha1
            key Alpha2
            key Alpha3
            key R
            wait-for "perso 1 (3)/Character 75" 20
            wait 8
            right-tap "perso 1 (1)/Character 37"
            expect-text "perso 1 (1)/MixBadge" MUTED
            wait 7
            key Alpha2
            wait 6
            right-tap "perso 1 (1)/Character 37"
            middle-tap "perso 1 (3)/Character 75"
            expect-text "perso 1 (3)/MixBadge" SOLO
            wait 5
            key Alpha4
            wait 8
            middle-tap "perso 1 (3)/Character 75"
            wait 8
            key R
            wait 2
            tap CopyMixCodeButton
            wait 1
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--scene", "7", "--ads", "none", "--script", script, "--record-audio", wav), run.Err));
        var code = LastCode(run);
        Assert.Matches("^3070[0-9A-Z]+$", code);
        Assert.True(code.Length < 100, code);
        Assert.Matches(@"Stage mix: Leave singer \d+ from \d+ samples before bar 3\.", LogOf(run));

        // The take carries the code of the mix as heard, by character id and group bar.
        var take = Assert.Single(Directory.GetFiles(Path.Combine(run.DataDir, "takes")));
        var mix = MixCode.Decode(code, _ => false, (_, _) => false, out var error);
        Assert.Null(error);
        Assert.Equal(code, WavWriter.ReadComment(take));
        Assert.Equal([MixEventKind.Join, MixEventKind.Leave, MixEventKind.Mute, MixEventKind.Unmute, MixEventKind.Solo, MixEventKind.Unsolo],
            mix!.Events.Select(e => e.Kind).Distinct().Order());

        // Through the unsolo's bar, up to before the click of "Copy mix code".
        const int frames = 4 * Bar + Bar / 4;
        var made = FromBarOne(run, wav, frames);
        foreach (var fps in new[] { 30, 60, 30 })
        {
            Assert.Equal(code, Replay(code, fps, frames, out var heard));
            var first = made.AsSpan().CommonPrefixLength(heard);
            Assert.True(first == made.Length, $"at {fps} frames a second the code plays the custom mix as made only up to stereo sample {first / 2}");
        }
    }
}
