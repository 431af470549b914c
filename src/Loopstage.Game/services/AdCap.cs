using Loopstage.Engine;
using Loopstage.Engine.Time;
using Loopstage.Game.Modes;

namespace Loopstage.Game.Services;

/// <summary>
/// How often the player-triggered interstitials may come: not sooner than the ad-break interval after the last
/// full-screen ad the game asked for, so a quick series of taps does not bring a series of ads.
/// </summary>
public static class AdCap
{
    private static double? _last;

    static AdCap() => GameEngine.OnReset(() => _last = null);

    /// <summary>Real seconds since the last interstitial request, or null when there was none.</summary>
    public static double? SinceLast => _last is { } t ? GameClock.UnscaledTime - t : null;

    public static void NoteInterstitial() => _last = GameClock.UnscaledTime;

    public static bool AllowsInterstitial() => SinceLast is not { } since || since >= GlobalDefine.RemoteAdInterval;
}
