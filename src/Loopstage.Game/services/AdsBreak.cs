using Loopstage.Engine.Objects;

namespace Loopstage.Game.Services;

/// <summary>The timed ad break of a play scene. The loop itself comes with the ad-break screen; until then it is idle.</summary>
public sealed class AdsBreak : Component
{
    public void StartAdLoop() { }
    public void StopAdLoop() { }
    public void StopAllAdsTimers() { }
}
