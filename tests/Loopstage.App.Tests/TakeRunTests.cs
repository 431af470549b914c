/*
 * Records takes on the stage in scripted runs and compares each, sample for sample, with the whole
 * mix the same run wrote through --record-audio. The log tells where in the mix the take should
 * begin, and its length must be a whole number of bars of 398,400 frames. One test starts straight
 * on the stage without ads. The other lets an ad pause the mix first, which shifts the output
 * against the sample clock, so it finds the beginning another way.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Loopstage.App.Tests;

public class TakeRunTests
{
    [Fact]
    public void FourCharactersRecordedForFourBarsMakeAFileOfExactlyFourBarsFromTheBarsFirstSample()
    {
        using var run = new AppRun();
        var mix = run.File("mix.wav");
        var script = run.Script("""
            wait-for Tray/1 60
            drag Tray/1 "Slot 1"
            drag Tray/8 "Slot 3"
            drag Tray/13 "Slot 5"
            drag Tray/18 "Slot 7"
            wait 1
            tap RecordButton
            expect-text RecordCaption WAIT
            wait 35
            expect-text RecordCaption "REC 4"
            tap RecordButton
            wait 8
            expect-text RecordCaption REC
            expect-active CopyPathButton
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "60", "--scene", "1", "--ads", "none", "--script", script, "--record-audio", mix), run.Err));

        var take = Assert.Single(Directory.GetFiles(Path.Combine(run.DataDir, "takes")));
        Assert.Matches(@"Korvel \d{4}-\d\d-\d\d \d\d-\d\d\.wav$", take);
        // The samples are the data chunk; the mix code's INFO list follows it.
        var takeBytes = File.ReadAllBytes(take);
        // The 32-bit length of the data chunk stands at byte 40 and the samples begin at byte 44.
        // They are interleaved stereo shorts, so four bars are 1,593,600 frames or 3,187,200
        // shorts.
        var takeSamples = MemoryMarshal.Cast<byte, short>(takeBytes.AsSpan(44, BitConverter.ToInt32(takeBytes, 40))).ToArray();
        Assert.Equal(4 * 398_400, takeSamples.Length / 2);

        var log = File.ReadAllText(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        // A log without this line leaves the group empty and parsing it throws, so the test stops
        // here rather than comparing from a wrong place.
        var start = long.Parse(Regex.Match(log, @"Take armed: starts on sample (\d+)\.").Groups[1].Value);
        var played = MemoryMarshal.Cast<byte, short>(File.ReadAllBytes(mix).AsSpan(44));
        // The logged start counts on the sample clock. Adding the look-ahead gives the frame in
        // the recorded output, and doubling turns frames into an index of interleaved shorts.
        var at = (int)(start + Loopstage.Engine.Audio.Mixer.LookAheadFrames) * 2;
        Assert.True(played.Slice(at, takeSamples.Length).SequenceEqual(takeSamples), "the take is not the mix as played from the bar's first sample");
    }

    [Fact]
    public void AfterAnAdPausedTheMixAtTheStagesEntryATakeStillStartsAndEndsOnItsBars()
    {
        using var run = new AppRun();
        var mix = run.File("mix.wav");
        // Full-screen ads a second apart: the stage opened from the menu gets its entry ad, which pauses the mix
        // while the output runs on, so the output clock is ahead of the sample clock from then on.
        var shipped = File.ReadAllText(Path.Combine(Root(), "src", "Loopstage.DesktopServices", "NativePlugin", "default-remote-config.json"));
        var remote = run.File("remote.json");
        File.WriteAllText(remote, Regex.Replace(shipped, @"""RemoteAdInterval"": \d+", @"""RemoteAdInterval"": 1"));
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 120
            wait 2
            tap Mode_Korvel
            wait-for Tray/1 120
            wait 4
            drag Tray/1 "Slot 1"
            drag Tray/8 "Slot 3"
            wait 1
            tap RecordButton
            wait 12
            tap RecordButton
            wait 12
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "instant", "--remote-config", remote, "--script", script, "--record-audio", mix), run.Err));

        var log = File.ReadAllText(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        Assert.Contains("Showing interstitial at 'Replay'", log);
        // Proves that the pause left the clocks apart; with a difference of 0 this run would only
        // repeat the simpler case.
        Assert.True(long.Parse(Regex.Match(log, @"Take: its first frame is output frame \d+, (\d+) ahead of the sample clock\.").Groups[1].Value) > 0);
        var take = Assert.Single(Directory.GetFiles(Path.Combine(run.DataDir, "takes")));
        var takeBytes = File.ReadAllBytes(take);
        var takeSamples = MemoryMarshal.Cast<byte, short>(takeBytes.AsSpan(44, BitConverter.ToInt32(takeBytes, 40))).ToArray();
        // Two whole bars from bar 1, where the take was armed in the bar before, as the recording heard them.
        Assert.Equal(2 * 398_400, takeSamples.Length / 2);
        // With the clocks apart, the look-ahead alone no longer leads from a sample to its output
        // frame, so the start comes from the logged output frame of bar 1.
        var barOne = long.Parse(Regex.Match(log, @"Bar clock: bar 1 is output frame (\d+) of a recording\.").Groups[1].Value);
        var played = MemoryMarshal.Cast<byte, short>(File.ReadAllBytes(mix).AsSpan(44));
        Assert.True(played.Slice((int)barOne * 2, takeSamples.Length).SequenceEqual(takeSamples), "the take is not the mix as heard from its bar's first sample");
        // Two stretches of silence would compare equal too, so the take must hold some sound.
        Assert.Contains(takeSamples, s => s != 0);
    }

    private static string Root()
    {
        // Climbs from the test's build folder to the one holding the solution file. With none
        // above, dir becomes null past the root and Path.Combine throws, so the search ends.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Loopstage.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }
}
