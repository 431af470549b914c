using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;

namespace Loopstage.Game.Stage;

/// <summary>
/// The log's "Bar clock" line, in output frames: where the bars are heard, also when the stage opened while
/// the mixer was paused (behind a loading screen or an ad). Said again at a bar start if that place moved.
/// </summary>
internal sealed class BarClockLine
{
    private long _said = long.MinValue;

    public void Say(BarClock? bars)
    {
        if (bars == null) return;
        var at = GameEngine.Mixer.OutputFrameOf(bars.StartSample);
        if (at == _said) return;
        _said = at;
        Log.Info($"Bar clock: bar 0 on sample {at}, {bars.BarSamples} samples a bar.");
    }
}
