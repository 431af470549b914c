/*
 * Start launches a thread that compares elapsed time with the frames already rendered and renders
 * whole blocks until it has caught up; Dispose ends that thread before closing the recording.
 */
using System.Diagnostics;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;

namespace Loopstage.Raylib;

/// <summary>
/// Pulls the mix at real-time pace on its own thread without a device, so voices advance and a recording
/// still captures what would have played.
/// </summary>
public sealed class NullAudioOutput : IDisposable
{
    private const int BlockFrames = 480;
    private readonly Thread _thread;
    private readonly WavWriter? _wav;
    private volatile bool _stop;

    private NullAudioOutput(string? recordPath)
    {
        // Set before the thread starts, because Pump reads it.
        _wav = recordPath != null ? new WavWriter(recordPath) : null;
        _thread = new Thread(Pump) { IsBackground = true, Name = "Loopstage null audio" };
        _thread.Start();
    }

    public static IDisposable Start(string? recordPath)
    {
        Log.Info("Audio: mixing into a null output.");
        return new NullAudioOutput(recordPath);
    }

    private void Pump()
    {
        var buffer = new float[BlockFrames * 2];
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        while (!_stop)
        {
            // Counted from the start, so late wake-ups do not add up: with 1200 frames due and
            // none rendered, two blocks run and 240 frames wait.
            var due = (long)(clock.Elapsed.TotalSeconds * Mixer.SampleRate);
            while (rendered + BlockFrames <= due)
            {
                try
                {
                    Mixer.Current.Render(buffer);
                    _wav?.Write(buffer);
                }
                catch (Exception ex) { Log.Exception(ex); }
                // Counted even when rendering threw, or a lasting failure would keep this inner
                // loop from ever seeing _stop.
                rendered += BlockFrames;
            }
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        _stop = true;
        // Pump may still be writing a block, so the writer is closed only after the thread ends.
        _thread.Join();
        _wav?.Dispose();
    }
}
