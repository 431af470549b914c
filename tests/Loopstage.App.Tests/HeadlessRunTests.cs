/*
 * Drives the whole program headless through AppRun and judges each run from outside: by its exit
 * code, its error text and the files it leaves behind. Scripts passed with --script steer the
 * runs, and the tests then read back the tree dump, the log or the WAV recording. The first class
 * covers scripting, navigation and the recording's format; the second plays one script at two
 * frame rates and compares the samples. The recording tests count on a 44-byte header followed by
 * 16-bit stereo frames, 48,000 a second.
 */
using Loopstage.Engine.Audio;
using System.Buffers.Binary;
using Loopstage.Engine.Logging;

namespace Loopstage.App.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void ScriptTapsDragsAndChecksWhatIsShown()
    {
        using var run = new AppRun();
        var dump = run.File("tree.txt");
        var script = run.Script($"""
            expect-inactive Panel
            expect-text Status Ready
            tap Menu/Play
            expect-text Status Pressed
            expect-active Canvas/Panel
            drag Icon Slot
            expect-text Slot Filled
            tap Pick
            expect-text Status "Picked 5"
            dump "{dump}"
            """);
        // The tuple is evaluated left to right, so Run has finished before Err is read. Comparing
        // both at once makes a failure show the script's error message beside the exit code.
        Assert.Equal((0, ""), (run.Run("--headless", "--fixed-fps", "60", "--script", script), run.Err));
        var lines = File.ReadAllLines(dump);
        Assert.Contains(lines, l => l.StartsWith("Canvas/Panel\tactive\t", StringComparison.Ordinal) && l.EndsWith("Image", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Canvas/Menu/Play\tactive\tx=390 y=1140 w=300 h=120\tImage,Button", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("AppShell\t", StringComparison.Ordinal) && l.EndsWith("persistent", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("expect-active Panel", "expected 'Panel' to be active, but it is inactive")]
    [InlineData("expect-text Status Pressed", "expected text \"Pressed\" on 'Status', but it shows \"Ready\"")]
    [InlineData("tap Menu/Nothing", "no object matches 'Menu/Nothing'")]
    [InlineData("tap Panel", "'Panel' is not active")]
    [InlineData("wait-for Panel 0.5", "'Panel' did not become active within 0.5 s")]
    public void FailingLineStopsTheRunWithExitCodeOne(string line, string message)
    {
        using var run = new AppRun();
        // The line under test comes second, after a wait that succeeds, so the message must start
        // with the script's path and ":2:". The tap after it works in this scene, so only the
        // middle line can be what ends the run with code 1.
        var script = run.Script($"wait 0.1\n{line}\ntap Menu/Play\n");
        Assert.Equal(1, run.Run("--headless", "--script", script));
        Assert.Equal($"{script}:2: {message}", run.Err.Trim());
    }

    [Fact]
    public void EscapeLeavesTheStageThenQuitsFromTheStartScene()
    {
        using var run = new AppRun();
        var script = run.Script("""
            tap Open
            expect-text Title Stage
            key Escape
            expect-active Menu/Play
            key Escape
            expect-active "never reached: the second Escape quits"
            """);
        // Exit code 0 is the proof of the quit. Had the second Escape left the game running, the
        // last script line would have found no such object and ended the run with code 1.
        Assert.Equal((0, ""), (run.Run("--headless", "--script", script), run.Err));
    }

    [Fact]
    public void TheGameOpensAStageAndEscapeReturnsThroughTheLoadingScreen()
    {
        using var run = new AppRun();
        var errors = new List<string>();
        Log.Listener += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            tap Mode_Korvel
            wait-for Tray/1 60
            wait 2
            key Escape
            wait-for MenuReady 60
            """);
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "none", "--script", script), run.Err));
        Assert.Empty(errors);
        Assert.True(File.Exists(run.File("prefs.json")));
        // Both scene changes, the Play button's and Escape's, went through the loading overlay.
        var log = File.ReadAllLines(Path.Combine(run.DataDir, "logs", "loopstage.log"));
        Assert.Equal(2, log.Count(l => l.EndsWith("Scene loaded successfully!", StringComparison.Ordinal)));
    }

    [Fact]
    public void FixedFrameRateRecordingsOfTheSameRunAreIdentical()
    {
        // Each call starts an AppRun of its own, so the two recordings share only the script text
        // and the options. The bytes are read before the using statement disposes the run.
        byte[] Record()
        {
            using var run = new AppRun();
            var wav = run.File("mix.wav");
            var script = run.Script("""
                wait-for Tray/1 60
                wait 1
                drag Tray/1 "Slot 1"
                drag Tray/6 "Slot 3"
                wait 9.5
                """);
            Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "60", "--scene", "1", "--ads", "none", "--script", script, "--record-audio", wav), run.Err));
            return File.ReadAllBytes(wav);
        }

        var first = Record();
        var second = Record();
        // Lengths are compared first so that a run of different duration is reported as two
        // numbers, not as a plain mismatch.
        Assert.Equal(first.Length, second.Length);
        Assert.True(first.AsSpan().SequenceEqual(second), "two runs of the same script recorded different mixes");
        // The placed singers are heard from the first bar start on.
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(first.AsSpan(44));
        // The samples are interleaved left and right, so half the index is the frame number. An
        // all-silent recording gives -1, which divides to 0 and fails the range below.
        var firstSound = samples.IndexOfAnyExcept((short)0) / 2;
        // At 48,000 frames a second the range is frames 393,600 to 403,200.
        Assert.InRange(firstSound / 48000.0, 8.2, 8.4);
    }

    [Fact]
    public void RecordingHoldsExactlyTheMixOfTheRun()
    {
        using var run = new AppRun();
        var wav = run.File("mix.wav");
        Assert.Equal(0, run.Run("--headless", "--scene", "1", "--quit-after", "1", "--fixed-fps", "60", "--record-audio", wav));
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        // The header fields in order: format 1 (plain PCM) at byte 20, two channels at 22, the
        // sample rate at 24 and the bits per sample at 34.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        // One second of the run, then the quit fade (about 10 ms, plus the limiter's look-ahead).
        var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        // A frame takes 4 bytes: two channels of 16 bits. The lower bound is one second plus one
        // quit fade; the upper bound leaves room for twice the fade and the look-ahead together.
        Assert.InRange(dataBytes, (48000 + Mixer.QuitFadeFrames) * 4, (48000 + 2 * (Mixer.QuitFadeFrames + Mixer.LookAheadFrames)) * 4);
        Assert.Equal(44 + dataBytes, bytes.Length);
        // The looped tone is heard without a gap to the end of the run (the first 0.1 s may hold the mixer's fade-in and latency).
        var expected = TestGame.ToneLevel * 32767f;
        // The loop starts at frame 4,800 (0.1 s) and stops at frame 48,000 (1 s). A step of 2
        // bytes checks both channels, and the tolerance of 2 absorbs rounding to 16 bits.
        for (var i = 44 + 4800 * 4; i < 44 + 48000 * 4; i += 2)
            Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i)), expected - 2, expected + 2);
        // and it ends on a fade, not a cut.
        Assert.Equal(0, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(bytes.Length - 4)));
        // Each left sample is compared with the one a frame earlier, from frame 48,001 on. A
        // change of 200 or more between neighbours would mean a jump instead of a fade.
        for (var i = 44 + 48000 * 4 + 4; i < bytes.Length; i += 4)
            Assert.True(Math.Abs(BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i)) - BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i - 4))) < 200);
    }
}

public class FrameRateRecordingTests
{
    [Fact]
    public void TheSameScriptRecordsTheSameSamplesAt45And60FramesASecond()
    {
        using var first = new AppRun();
        // The waits add up to 35 s, but --quit-after 18 ends both runs first, so they stop at the
        // same moment of the script and still return 0.
        var script = first.Script("""
            wait 1
            drag Tray/7 "Slots/Slot 3"
            drag Tray/1 "Slots/Slot 1"
            wait 4
            drag Tray/12 "Slots/Slot 5"
            wait 30
            """);
        var at45 = first.File("45.wav");
        var at60 = first.File("60.wav");
        Assert.Equal(0, first.RunWith(null, "--headless", "--scene", "1", "--fixed-fps", "45", "--quit-after", "18", "--script", script, "--record-audio", at45));
        // The second run works on the first one's data directory. The script and both recordings
        // belong to the first run, which therefore stays undisposed until the files have been
        // read.
        using (var second = new AppRun(first.DataDir))
            Assert.Equal(0, second.RunWith(null, "--headless", "--scene", "1", "--fixed-fps", "60", "--quit-after", "18", "--script", script, "--record-audio", at60));

        var a = File.ReadAllBytes(at45);
        var b = File.ReadAllBytes(at60);
        // Equal lengths also let the loop below index both arrays with one counter.
        Assert.Equal(a.Length, b.Length);
        var loud = 0;
        for (var i = 44; i < a.Length; i += 2)
        {
            var x = BinaryPrimitives.ReadInt16LittleEndian(a.AsSpan(i));
            var y = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(i));
            // One step of difference is allowed for rounding; the index in the message counts
            // single samples, so frame n holds samples 2n and 2n + 1.
            Assert.True(Math.Abs(x - y) <= 1, $"sample {(i - 44) / 2}: {x} at 45 fps, {y} at 60 fps");
            if (Math.Abs(x) > 1000) loud++;
        }
        // Two silent recordings would agree as well, so this demands real sound. Samples of both
        // channels are counted: 48,000 of them equal half a second of stereo.
        Assert.True(loud > 48_000, "the voices were heard");
    }
}
