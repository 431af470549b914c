using System.Globalization;
using Loopstage.Engine;
using Loopstage.Engine.Time;
using Loopstage.Game.Modes;

namespace Loopstage.Game.Services;

/// <summary>
/// How close together full-screen ads may come: an interstitial, from wherever it is asked for, comes no sooner than
/// the ad-break interval after the last full-screen ad of any kind was asked for or closed, so a quick series of
/// taps, a scene change or a rewarded ad the player chose is never followed straight away by another ad.
/// </summary>
public static class AdCap
{
    private static double? _last;

    static AdCap() => GameEngine.OnReset(() => _last = null);

    /// <summary>Real seconds since the last full-screen ad was asked for or closed, or null when there was none.</summary>
    public static double? SinceLast => _last is { } t ? GameClock.UnscaledTime - t : null;

    public static void NoteInterstitial() => _last = GameClock.UnscaledTime;

    /// <summary>A full-screen ad (of any kind) was shown and has just closed.</summary>
    public static void NoteFullScreenClosed() => _last = GameClock.UnscaledTime;

    public static bool AllowsInterstitial() => SinceLast is not { } since || since >= GlobalDefine.RemoteAdInterval;

    /// <summary>Why an interstitial may not come now, or null.</summary>
    public static string? Refusal() => AllowsInterstitial() ? null : string.Format(CultureInfo.InvariantCulture,
        "the last full-screen ad was {0:0} s ago (at least {1} s apart)", SinceLast ?? 0, GlobalDefine.RemoteAdInterval);
}
