/*
 * Checks the command line at two depths. Parsing alone is tested by comparing the resulting
 * options object; refusals and help go through a full AppRun, because the exit code and the split
 * between output and error text are part of what is promised.
 */
using Loopstage.App.Cli;
using Loopstage.DesktopServices;

namespace Loopstage.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        // Both ways of giving a value appear here: "--scene=3" in one argument, the others in two.
        var o = CommandLine.Parse([
            "--headless", "--fixed-fps", "30", "--scene=3", "--script", "s.txt", "--record-audio", "out.wav",
            "--quit-after", "2.5", "--data-dir", "/tmp/d", "--ads", "instant", "--remote-config", "http://127.0.0.1:9/rc.json", "--verbose",
        ]);
        Assert.Equal(new LaunchOptions
        {
            Headless = true, FixedFps = 30, StartScene = 3, ScriptPath = "s.txt", RecordAudioPath = "out.wav", QuitAfter = 2.5,
            DataDir = "/tmp/d", Ads = AdsMode.Instant, RemoteConfig = "http://127.0.0.1:9/rc.json", Verbose = true,
        }, o);
        // No arguments must give the same options as a newly made object, so defaults live in
        // LaunchOptions.
        Assert.Equal(new LaunchOptions(), CommandLine.Parse([]));
    }

    /// <summary>
    /// The first column only labels the case and is not used. A following option is never taken as
    /// a value, so "--scene --headless" needs a value, while "-1" is taken as one and refused as a
    /// number. NaN is refused though it parses as a double.
    /// </summary>
    [Theory]
    [InlineData("--fixed-fps", "unknown option", "--fps", "60")]
    [InlineData("--fixed-fps", "whole number", "--fixed-fps", "0")]
    [InlineData("--fixed-fps", "whole number", "--fixed-fps", "sixty")]
    [InlineData("--fixed-fps", "needs a value", "--fixed-fps")]
    [InlineData("--scene", "whole number", "--scene", "-1")]
    [InlineData("--scene", "needs a value", "--scene", "--headless")]
    [InlineData("--quit-after", "seconds", "--quit-after", "NaN")]
    [InlineData("--ads", "normal, instant or none", "--ads", "sometimes")]
    [InlineData("--headless", "takes no value", "--headless=yes")]
    [InlineData("stray", "unexpected argument", "stray")]
    public void BadOptionsExitWithUsage(string _, string message, params string[] args)
    {
        using var run = new AppRun();
        // Added last, --headless also follows the bare "--fixed-fps" row, which must still report
        // a missing value.
        Assert.Equal(2, run.Run([.. args, "--headless"]));
        Assert.Contains(message, run.Err);
        // One line with the reason, not the whole usage.
        Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("(see --help)", run.Err);
        Assert.Equal("", run.Out);
    }

    /// <summary>
    /// These values are well formed and fail only when they are looked up or opened.
    /// </summary>
    [Theory]
    [InlineData("--scene", "7", "no scene with that build index")]
    [InlineData("--script", "/nonexistent/s.txt", "not found")]
    [InlineData("--record-audio", "{data}/test.script/mix.wav", "cannot record to")]
    public void OptionsNamingUnusablePathsExitWithUsage(string option, string value, string message)
    {
        using var run = new AppRun();
        // Called for the file it leaves in the data folder: the last row records to a path beneath
        // test.script, which is then no folder.
        run.Script("quit\n");
        Assert.Equal(2, run.Run("--headless", "--quit-after", "1", option, value.Replace("{data}", run.DataDir)));
        Assert.Contains(message, run.Err);
    }

    /// <summary>
    /// Help that was asked for belongs on standard output with code 0, unlike a usage error.
    /// </summary>
    [Fact]
    public void HelpPrintsUsageAndSucceeds()
    {
        using var run = new AppRun();
        Assert.Equal(0, run.Run("--help"));
        Assert.Contains("--record-audio FILE.wav", run.Out);
        Assert.Equal("", run.Err);
    }
}
