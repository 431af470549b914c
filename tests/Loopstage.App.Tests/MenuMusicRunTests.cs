/*
 * Records the game's sound to a WAV file under a script and measures the samples. One test follows
 * the menu music with the switch on and off; the other compares two stage recordings sample by
 * sample. Both write the preferences before the start, and both take the recording as 16-bit
 * stereo at 48 kHz behind a 44-byte header.
 */
using Loopstage.Content.Sound;

namespace Loopstage.App.Tests;

/// <summary>The menu's music and the music switch, heard through the whole program's recording.</summary>
public class MenuMusicRunTests
{
    /// <summary>
    /// Skips the header and scales to floats, so -32768 becomes -1. Left and right samples
    /// alternate, which is why callers multiply frame numbers by two.
    /// </summary>
    private static float[] Recording(string wav)
    {
        var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(File.ReadAllBytes(wav).AsSpan(44));
        var x = new float[pcm.Length];
        for (var i = 0; i < x.Length; i++) x[i] = pcm[i] / 32768f;
        return x;
    }

    /// <summary>
    /// For 8.3 seconds this is the last 796,800 samples. A shorter recording throws.
    /// </summary>
    private static float[] LastSeconds(float[] x, double seconds) => x[^(int)(seconds * 48_000 * 2)..];

    /// <summary>
    /// The text must end with the object's closing brace: the menu test cuts that one character off
    /// to append a second key.
    /// </summary>
    private static string Prefs(bool music) => "{\"MusicEnabled\":{\"t\":\"i\",\"v\":" + (music ? 1 : 0) + "}}";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMenuPlaysItsOwnQuietLoopWhileTheMusicSwitchIsOn(bool music)
    {
        using var run = new AppRun();
        // Clicks off: only music is heard.
        File.WriteAllText(run.File("prefs.json"), Prefs(music)[..^1] + ",\"SoundFxEnabled\":{\"t\":\"i\",\"v\":0}}");
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            wait 10
            tap Mode_Korvel
            wait-for Tray/1 120
            wait 5
            quit
            """);
        var mix = run.File("menu.wav");
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "none", "--script", script, "--record-audio", mix), run.Err));
        var heard = Recording(mix);
        // Walks back to the last frame with either channel at 1e-4 or above. A silent recording
        // ends at 0, which the switched-off case expects.
        var last = heard.Length / 2 - 1;
        while (last > 0 && Math.Abs(heard[2 * last]) < 1e-4f && Math.Abs(heard[2 * last + 1]) < 1e-4f) last--;
        if (!music)
        {
            Assert.Equal(0, last);
            return;
        }
        // It plays through the menu and the loading screen, and fades out on the stage (silent until its singers come).
        Assert.True(heard.Length / 2 - last > 2 * 48_000, "the menu's music goes on on the stage");
        // Covers 8.3 seconds and stops 1.7 seconds before the last audible frame, so the fade does
        // not lower the measured loudness.
        var menu = heard[((last - (int)(10.0 * 48_000)) * 2)..((last - (int)(1.7 * 48_000)) * 2)];
        // About -23 LUFS: under a stage's band of six.
        var lufs = Loudness.Integrated(menu);
        Assert.InRange(lufs, -24.5, -21.5);
        var band = MixCheck.MixLoudness(SoundLibrary.Get("KORVEL"), [1, 6, 11, 16, 13, 18]);
        Assert.True(lufs < band - 3, $"menu {lufs:0.0} LUFS, a band {band:0.0} LUFS");
    }

    [Fact]
    public void WithTheMusicSwitchOffAStageSingsExactlyAsWithItOn()
    {
        float[] Stage(bool music)
        {
            using var run = new AppRun();
            File.WriteAllText(run.File("prefs.json"), Prefs(music));
            var script = run.Script("""
                wait 1
                drag Tray/1 "Slots/Slot 1"
                drag Tray/6 "Slots/Slot 2"
                drag Tray/11 "Slots/Slot 3"
                drag Tray/16 "Slots/Slot 5"
                wait 16
                quit
                """);
            var mix = run.File("stage.wav");
            Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "60", "--ads", "none", "--scene", "1", "--script", script, "--record-audio", mix), run.Err));
            return Recording(mix);
        }
        var on = Stage(true);
        var off = Stage(false);
        // Without this, two silent recordings would count as equal.
        Assert.True(Loudness.Integrated(LastSeconds(off, 8.3)) > -24);
        Assert.Equal(on.Length, off.Length);
        Assert.True(on.AsSpan().SequenceEqual(off), "the singers sound different with the music switch off");
    }
}
