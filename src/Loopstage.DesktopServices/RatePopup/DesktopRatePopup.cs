using Loopstage.DesktopServices.NativePlugin;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Loopstage.DesktopServices.RatePopup;

/// <summary>
/// The rate-this-game popup: the star dialog in the window. Four or five stars open the store page;
/// any star counts as rated and stops later prompts; "Later" asks again another time.
/// </summary>
public sealed class DesktopRatePopup(PluginContext ctx) : IRatePopupPackage
{
    public bool UseNativeReviewIOS { get; set; }
    public bool UseNativeReviewAndroid { get; set; }

    public bool ShouldShowPrompt() => !ctx.State.GetBool("rated");

    public void OpenStorePage() => Application.OpenURL(ctx.Options.StorePageUrl);

    public void ShowRatePopup(Action<RateResult, string> onClosed)
    {
        ctx.OnMain(() => ctx.Overlay.ShowRateDialog(stars =>
        {
            if (stars == 0)
            {
                onClosed(RateResult.NotNow, "Maybe later");
                return;
            }
            ctx.State.Set("rated", true);
            Log.Info($"[NimbrelDesktop] [RatePopup] Rated {stars} star(s).");
            if (stars >= 4) OpenStorePage();
            onClosed(RateResult.Rated, $"{stars} star{(stars == 1 ? "" : "s")}");
        }));
    }
}
