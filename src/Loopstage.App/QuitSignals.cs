using System.Runtime.InteropServices;
using Loopstage.Engine.Logging;

namespace Loopstage.App;

/// <summary>
/// Ctrl-C in a terminal (SIGINT) and the session ending (SIGTERM) quit the game the way closing its window does:
/// the sound fades, the progress is saved. Left to the runtime, either ended the process on the spot. A second
/// signal while the game is quitting ends it at once, for a quit that hangs.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    public const string ListeningLine = "Signals: SIGINT and SIGTERM quit the game as closing its window does.";

    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _received;

    /// <summary>The signal that asked to quit (SIGINT or SIGTERM); null while none has.</summary>
    public string? Received => _received;

    /// <summary>From now on the signals ask the frame loop to quit.</summary>
    public void Listen()
    {
        if (_registrations.Count > 0) return;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"Signals: {signal} cannot be handled here ({ex.Message}); it ends the game without saving.");
            }
        }
        if (_registrations.Count > 0) Log.Info(ListeningLine);
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The first asks the frame loop to quit (during the shut-down it lets that finish); a second one gets the
        // runtime's own handling, which ends the process.
        if (_received != null) return;
        _received = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
