/*
 * Checks what the player gets when the system command that opens web links is missing, fails or
 * works. Each case points the opener at a path in a temporary folder, which holds either nothing
 * or a small shell script ending with the given exit line. App.OpenURL then goes through
 * ProcessUrlOpener, and frames run until a LinkNotice object turns up or time runs out. The
 * command, the URL opener and the clipboard writer are static, so they are set before the first
 * link and put back in the finally block.
 */
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Native;
using Loopstage.Engine.Ui;
using App = Loopstage.Engine.Application;

namespace Loopstage.DesktopServices.Tests;

public class LinkTests
{
    [Theory]
    // The desktop's link opener: missing, failing (as xdg-open does without a browser), working.
    [InlineData("missing", true)]
    [InlineData("exit 3", true)]
    [InlineData("exit 0", false)]
    public void ALinkThatCannotBeOpenedShowsItsAddressWithACopyButton(string opener, bool noticed)
    {
        using var f = new PluginFixture();
        var dir = Directory.CreateTempSubdirectory("opener").FullName;
        var command = Path.Combine(dir, "xdg-open");
        if (opener != "missing")
        {
            // The script echoes its argument to stderr before exiting, which lets the log check
            // further down match both the exit code and the address.
            File.WriteAllText(command, "#!/bin/sh\necho \"no browser for $1\" >&2\n" + opener + "\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(command, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        string? copied = null;
        var oldCommand = ProcessUrlOpener.Command;
        ProcessUrlOpener.Command = command;
        App.UrlOpener = ProcessUrlOpener.Open;
        App.ClipboardWriter = t => copied = t;
        try
        {
            const string url = "https://discord.gg/loopstage";
            App.OpenURL(url);
            // A failing opener ends the wait as soon as the notice appears, within 8 s. A working
            // one must show nothing, so that case runs the full 1.5 s before it passes.
            var shown = f.SettleUntil(() => HeadlessHost.Find("LinkNotice") != null, noticed ? 8 : 1.5);
            Assert.Equal(noticed, shown);
            if (!noticed) return;
            Assert.Equal(url, HeadlessHost.Find("LinkNotice/Card/LinkAddress")!.GetComponent<Text>()!.Content);
            if (opener != "missing") Assert.True(f.Logged("xdg-open failed (exit code 3): no browser for " + url));
            f.Host.Tap(HeadlessHost.Find("LinkCopy")!);
            Assert.Equal(url, copied);
            Assert.Equal("Copied", HeadlessHost.Find("LinkCopy/Label")!.GetComponent<Text>()!.Content);
            f.Host.Tap(HeadlessHost.Find("LinkClose")!);
            f.Host.Frame();
            Assert.Null(HeadlessHost.Find("LinkNotice"));
            // Escape closes the notice as its × does, and the press goes no further (it would quit from the menu).
            App.OpenURL(url);
            Assert.True(f.SettleUntil(() => HeadlessHost.Find("LinkNotice") != null, 8));
            Assert.True(Loopstage.Engine.Ui.BackPress.Offer());
            f.Host.Frame();
            Assert.Null(HeadlessHost.Find("LinkNotice"));
            // With the notice gone nothing takes the press, so the second offer returns false.
            Assert.False(Loopstage.Engine.Ui.BackPress.Offer());
        }
        finally
        {
            ProcessUrlOpener.Command = oldCommand;
            App.UrlOpener = null;
            App.ClipboardWriter = null;
            Directory.Delete(dir, true);
        }
    }
}
