using Loopstage.Engine.Audio;

namespace Loopstage.Game.Stage;

/// <summary>A stage's bars on the sample clock, for whoever counts along with them (the take recorder).</summary>
public interface IBarSource
{
    BarClock? Bars { get; }
}
