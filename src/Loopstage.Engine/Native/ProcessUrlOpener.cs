using System.ComponentModel;
using System.Diagnostics;

namespace Loopstage.Engine.Native;

/// <summary>
/// Opens web links with the desktop's opener (xdg-open, open, explorer). An opener that is missing, or that ends
/// with an error, is reported through <see cref="Application.ReportUrlOpenFailed"/>, so the player is told and
/// can copy the address instead.
/// </summary>
public static class ProcessUrlOpener
{
    /// <summary>The opener program; tests point it at their own.</summary>
    public static string Command { get; set; } = DefaultCommand;

    public static string DefaultCommand => OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>How long the opener may take to hand the link over before it is left to itself.</summary>
    public static TimeSpan WaitLimit { get; set; } = TimeSpan.FromSeconds(20);

    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Application.ReportUrlOpenFailed(url, "only http and https addresses are opened");
            return;
        }
        var command = Command;
        Process? p;
        try
        {
            p = Process.Start(new ProcessStartInfo(command) { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false, RedirectStandardError = true });
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Application.ReportUrlOpenFailed(url, $"{Path.GetFileName(command)} could not be started ({ex.Message})");
            return;
        }
        if (p == null) { Application.ReportUrlOpenFailed(url, $"{Path.GetFileName(command)} did not start"); return; }
        // explorer answers 1 even when it opened the link; only the others' exit codes mean something.
        var checkExit = !OperatingSystem.IsWindows();
        _ = Task.Run(async () =>
        {
            using (p)
            {
                var errors = p.StandardError.ReadToEndAsync();
                using var limit = new CancellationTokenSource(WaitLimit);
                try { await p.WaitForExitAsync(limit.Token); }
                catch (OperationCanceledException) { return; }
                if (checkExit && p.ExitCode != 0)
                {
                    var detail = (await errors).Trim();
                    if (detail.Length > 200) detail = detail[..200];
                    Application.ReportUrlOpenFailed(url, $"{Path.GetFileName(command)} failed (exit code {p.ExitCode}){(detail.Length > 0 ? ": " + detail : "")}");
                }
            }
        });
    }
}
