using System.Runtime;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Hosting;

/// <summary>
/// Put on a scene that plays (a stage, a side game): while one is up, the collector's full collections run
/// beside the frames and the audio thread instead of stopping them. Elsewhere (the menu, loading screens, a
/// stage being built) they block, as a background collection lets the heap grow on while it marks and a stage
/// open allocates fast enough for that to raise the peak by tens of megabytes.
/// </summary>
/// <remarks>
/// While a stage plays, its workers still allocate large arrays that stay: the second recordings, a dark
/// variant's voices, the singers' strips. Those fill the large-object budget, and a blocking collection over
/// a heap of a few hundred megabytes stopped frames for 2 to 16 ms. Needs concurrent collection enabled in
/// the runtime configuration; without it the collector ignores the latency mode and every collection blocks.
/// </remarks>
public sealed class SteadyCollections : Component
{
    private static int _playing;

    /// <summary>Whether a playing scene holds the collector to background collections now.</summary>
    public static bool Holding => _playing > 0;

    protected override void OnEnable()
    {
        if (++_playing == 1) Apply();
    }

    protected override void OnDisable()
    {
        if (_playing > 0 && --_playing == 0) Apply();
    }

    internal static void Reset()
    {
        _playing = 0;
        Apply();
    }

    private static void Apply() =>
        GCSettings.LatencyMode = _playing > 0 ? GCLatencyMode.SustainedLowLatency : GCLatencyMode.Batch;
}
