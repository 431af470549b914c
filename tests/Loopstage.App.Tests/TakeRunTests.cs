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
        var takeSamples = MemoryMarshal.Cast<byte, short>(takeBytes.AsSpan(44, BitConverter.ToInt32(takeBytes, 40))).ToArray();
        Assert.Equal(4 * 398_400, takeSamples.Length / 2);

        var log = File.ReadAllText(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        var start = long.Parse(Regex.Match(log, @"Take armed: starts on sample (\d+)\.").Groups[1].Value);
        var played = MemoryMarshal.Cast<byte, short>(File.ReadAllBytes(mix).AsSpan(44));
        var at = (int)(start + Loopstage.Engine.Audio.Mixer.LookAheadFrames) * 2;
        Assert.True(played.Slice(at, takeSamples.Length).SequenceEqual(takeSamples), "the take is not the mix as played from the bar's first sample");
    }
}
