using System.Globalization;
using Loopstage.DesktopServices.NativePlugin;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Loopstage.DesktopServices.RatePopup;

/// <summary>
/// The rate-this-game popup: the star dialog in the window. Four or five stars open the store page; any star
/// counts as rated and stops later prompts for good. "Later" is not asked again in this run, and in a later run
/// only once the review interval has passed since, a further multiple of it after each "Later".
/// </summary>
public sealed class DesktopRatePopup(PluginContext ctx) : IRatePopupPackage
{
    public const string RatedKey = "rated";
    public const string LaterAtKey = "rateLaterAt";
    public const string LaterCountKey = "rateLaterCount";

    private bool _laterThisRun;

    public bool UseNativeReviewIOS { get; set; }
    public bool UseNativeReviewAndroid { get; set; }

    /// <summary>The review interval in seconds (the game's review base time).</summary>
    public Func<double> ReviewIntervalSeconds { get; set; } = () => 180;

    /// <summary>Wall-clock time: the interval spans runs of the app.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    public bool ShouldShowPrompt()
    {
        if (ctx.State.GetBool(RatedKey) || _laterThisRun) return false;
        if (!long.TryParse(ctx.State.GetText(LaterAtKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var laterAt)) return true;
        _ = int.TryParse(ctx.State.GetText(LaterCountKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count);
        var wait = Math.Max(1, count) * Math.Max(0, ReviewIntervalSeconds());
        return Clock().ToUnixTimeSeconds() - laterAt >= wait;
    }

    public void OpenStorePage() => Application.OpenURL(ctx.Options.StorePageUrl);

    public void ShowRatePopup(Action<RateResult, string> onClosed)
    {
        Log.Info($"[NimbrelDesktop] [RatePopup] Rate dialog shown (clock {Engine.Time.GameClock.UnscaledTime.ToString("0.0", CultureInfo.InvariantCulture)} s).");
        ctx.OnMain(() => ctx.Overlay.ShowRateDialog(stars =>
        {
            if (stars == 0)
            {
                _laterThisRun = true;
                _ = int.TryParse(ctx.State.GetText(LaterCountKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count);
                ctx.State.Set(LaterCountKey, (count + 1).ToString(CultureInfo.InvariantCulture));
                ctx.State.Set(LaterAtKey, Clock().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
                Log.Info($"[NimbrelDesktop] [RatePopup] Later ({count + 1}): not asked again in this run.");
                onClosed(RateResult.NotNow, "Maybe later");
                return;
            }
            ctx.State.Set(RatedKey, true);
            Log.Info($"[NimbrelDesktop] [RatePopup] Rated {stars} star(s).");
            if (stars >= 4) OpenStorePage();
            onClosed(RateResult.Rated, $"{stars} star{(stars == 1 ? "" : "s")}");
        }));
    }
}
