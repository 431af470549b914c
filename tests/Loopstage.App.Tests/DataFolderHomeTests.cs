/*
 * Starts the game as a separate process with a chosen HOME and checks its exit code, its error
 * text and the folders it made. Start is the shared step, and a process of its own is what lets
 * each case have its own environment. Homes that cannot be used must end in exit code 2, and an
 * empty one must gain a private data folder.
 */
using System.Diagnostics;
using Loopstage.Engine.Store;

namespace Loopstage.App.Tests;

/// <summary>
/// The default data folder, as a player's start finds it (the game started as its own process, with no
/// --data-dir): the user's own ~/.local/share/loopstage, made when missing, never a folder others share.
/// </summary>
public class DataFolderHomeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("loopstage-home-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static (int Code, string Err) Start(string home)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(Launcher).Assembly.Location, "--headless", "--quit-after", "0.1" }) psi.ArgumentList.Add(a);
        // Without this, a value inherited from the machine running the tests could decide the data
        // folder instead of HOME.
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment["HOME"] = home;
        using var p = Process.Start(psi)!;
        // Both outputs are drained while the game runs; a full pipe would block it and the wait
        // below would time out.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); Assert.Fail("the game did not end"); }
        return (p.ExitCode, err.Result);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("relative")]
    [InlineData("root")]
    public void WithNoUsableHomeFolderTheGameSaysSoAndExitsTwo(string home)
    {
        if (!OperatingSystem.IsLinux()) return;
        var value = home switch { "missing" => Path.Combine(_dir, "no-such-home"), "relative" => "somewhere", _ => "/" };
        var (code, err) = Start(value);
        Assert.Equal(2, code);
        Assert.Contains("home folder", err, StringComparison.Ordinal);
        // Matters for the "missing" case: the game must not create the home folder it was pointed
        // at.
        Assert.False(Directory.Exists(Path.Combine(_dir, "no-such-home")));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AHomeWithoutItsShareFolderGetsOneMadePrivate()
    {
        var home = Path.Combine(_dir, "player");
        Directory.CreateDirectory(home);
        var (code, err) = Start(home);
        Assert.True(code == 0, err);
        var data = Path.Combine(home, ".local", "share", "loopstage");
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(data));
        // The parent folder was missing too, so it must be made with the same private mode.
        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(Path.Combine(home, ".local", "share")));
    }
}
