/*
 * Checks the desktop side of the game: where its window reopens, how window options are parsed,
 * and how the M key mutes. The placement and option tests call the code directly. The preference
 * test saves and reopens a file of its own, and the mute test plays a script through a whole run,
 * then inspects the mixer and preferences it left behind. Mixer and preferences are reached
 * through static members, so state carries over from one step to the next.
 */
using Loopstage.App.Cli;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Store;
using Loopstage.Raylib;

namespace Loopstage.App.Tests;

public class DesktopConventionTests
{
    private static readonly ScreenArea Laptop = new(0, 0, 1920, 1080);
    private static readonly ScreenArea RightScreen = new(1920, 0, 2560, 1440);

    /// <summary>
    /// Worked on the 1920x1080 laptop: centring 540x960 gives (1920-540)/2 = 690 and (1080-960)/2 =
    /// 60. At 1500,300 the same window would reach 2040 and 1260, so it moves back to 1920-540 =
    /// 1380 and 1080-960 = 120. The shrunk 558x993 window is centred at 681,43, with the half pixel
    /// dropped.
    /// </summary>
    public static TheoryData<string, WindowPlacement> Placements => new()
    {
        // Where it was, on the monitor it was on.
        { "540x960 at 100,50 on the laptop", new(100, 50, 540, 960, false) },
        { "720x1280 at 2500,40 on the right screen", new(2500, 40, 720, 1280, false) },
        // The right screen is gone: centred on the laptop, shrunk to fit, shape kept.
        { "720x1280 at 2500,40, right screen unplugged", new(681, 43, 558, 993, false) },
        // Half off the edge: pulled back onto its monitor.
        { "540x960 at 1500,300 on the laptop", new(1380, 120, 540, 960, false) },
        // No position known yet: centred.
        { "540x960 nowhere", new(690, 60, 540, 960, false) },
        { "540x960 nowhere, fullscreen", new(690, 60, 540, 960, true) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void TheWindowComesBackWhereItWasOnAMonitorThatStillExists(string saved, WindowPlacement expected)
    {
        // The row's description is also its input: size first, then "at" and a position. Without
        // "at", x and y stay null, meaning no known position. The trailing comma in "2500,40," is
        // trimmed before splitting.
        var parts = saved.Split(' ');
        var size = parts[0].Split('x').Select(int.Parse).ToArray();
        int? x = null, y = null;
        if (parts[1] == "at") { var xy = parts[2].TrimEnd(',').Split(','); x = int.Parse(xy[0]); y = int.Parse(xy[1]); }
        // The wording picks the monitors too, so a new row with none of these three words is given
        // both screens.
        var monitors = saved.Contains("unplugged") || saved.Contains("laptop") || saved.Contains("nowhere") ? new[] { Laptop } : new[] { Laptop, RightScreen };
        var fitted = WindowPlacement.Fit(size[0], size[1], x, y, saved.EndsWith("fullscreen"), monitors);
        Assert.Equal(expected, fitted);
    }

    [Fact]
    public void TheWindowsPlacementRoundTripsThroughThePreferences()
    {
        var dir = Directory.CreateTempSubdirectory("window-prefs").FullName;
        try
        {
            var file = Path.Combine(dir, "prefs.json");
            PreferenceStore.Open(file);
            Assert.Null(WindowPrefs.Load());
            // The negative x stands for a monitor to the left of the main one and must survive the
            // round trip.
            WindowPrefs.Save(new WindowPlacement(-1200, 80, 720, 1280, true));
            PreferenceStore.Save();
            // Opening the file again makes Load answer from what was written to disk.
            PreferenceStore.Open(file);
            Assert.Equal(new WindowPlacement(-1200, 80, 720, 1280, true), WindowPrefs.Load());
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A width of 0 stands for no --window option, for which Window must be null. The second row
    /// also covers the "=" form and a capital X.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--window", "720x1280" }, 720, 1280, false)]
    [InlineData(new[] { "--window=1920X1080", "--fullscreen" }, 1920, 1080, true)]
    [InlineData(new[] { "--fullscreen" }, 0, 0, true)]
    public void WindowOptionsParse(string[] args, int w, int h, bool fullscreen)
    {
        var o = CommandLine.Parse(args);
        Assert.Equal(w == 0 ? null : (w, h), o.Window);
        Assert.Equal(fullscreen, o.Fullscreen);
    }

    /// <summary>
    /// 100x100 has the right form and is still refused, so the form alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("720")]
    [InlineData("100x100")]
    [InlineData("wide")]
    [InlineData("-5x900")]
    public void ABadWindowSizeIsAClearError(string size)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--window", size }));
        Assert.Contains("--window expects WIDTHxHEIGHT", e.Message);
    }

    /// <summary>
    /// The script presses M three times: muted, unmuted, muted again. The run therefore ends muted,
    /// which is what the checks after it expect.
    /// </summary>
    [Fact]
    public void MSilencesEverythingAndTheSettingsSayItWhileTheSwitchesKeepTheirState()
    {
        using var run = new AppRun();
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for MenuReady 600
            key M
            wait 0.2
            tap SettingsButton
            wait 0.5
            expect-active MutedNotice
            key M
            wait 0.1
            expect-inactive MutedNotice
            key M
            wait 0.2
            quit
            """);
        // The tuple is evaluated from left to right, so the game has run before Err is read.
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "none", "--script", script), run.Err));
        Assert.True(Mixer.Current.IsBusMuted(AudioBus.Music));
        Assert.True(Mixer.Current.IsBusMuted(AudioBus.Sfx));
        PreferenceStore.Open(run.File("prefs.json"));
        // The default is the opposite of the expected value, so a key that was never written fails
        // the check.
        Assert.Equal(1, PreferenceStore.GetInt(Game.Shell.MenuSettings.MutedPrefKey, 0));
        Assert.Equal(1, PreferenceStore.GetInt(AppKeys.MusicKey, 1));
        Assert.Equal(1, PreferenceStore.GetInt(AppKeys.SoundFxKey, 1));

        // Called directly, with no key press, to show that one toggle frees both buses and stores
        // 0.
        AppKeys.ToggleMute();
        Assert.False(Mixer.Current.IsBusMuted(AudioBus.Music));
        Assert.False(Mixer.Current.IsBusMuted(AudioBus.Sfx));
        Assert.Equal(0, PreferenceStore.GetInt(Game.Shell.MenuSettings.MutedPrefKey, 1));
        // The mixer and preferences are shared by the process, so they are reset for the tests
        // that follow.
        EngineTest.ResetEngine();
    }
}
