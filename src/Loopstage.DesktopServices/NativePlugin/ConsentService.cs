using Loopstage.Engine.Logging;

namespace Loopstage.DesktopServices.NativePlugin;

public enum ConsentChoice { None, Accepted, Rejected }

/// <summary>
/// The consent flow: a dialog on first start whose choice is kept in the plug-in's state file, and the
/// same dialog later as the privacy options form. Ads may be requested once a choice exists.
/// </summary>
public sealed class ConsentService : ServiceObject
{
    public const string Success = "{\"success\":true,\"error_code\":0,\"error_message\":\"\"}";
    /// <summary>The answer of a consent call that failed inside the plug-in.</summary>
    public const string Failure = "{\"success\":false,\"error_code\":1,\"error_message\":\"internal error\"}";
    private readonly PluginContext _ctx;
    private volatile bool _notRequired;

    public ConsentService(PluginContext ctx)
    {
        _ctx = ctx;
        On("requestConsentInfoUpdate", a =>
        {
            // A debug geography outside the EEA means no consent is required, as on the phone.
            _notRequired = a.Text(0) == "other";
            Log.Info($"{LogTag} Consent info update (geography {a.Text(0)}, under age of consent {a.Bool(2)}); stored choice: {Choice}.");
            ctx.AnswerLater("OnRequestConsentInfoUpdateResult", () => Success);
        });
        On("loadAndShowConsentFormIfRequired", _ =>
        {
            if (Choice != ConsentChoice.None || _notRequired)
            {
                ctx.AnswerLater("OnConsentFormDismissed", () => Success);
                return;
            }
            ShowForm(privacyOptions: false);
        });
        On("showPrivacyOptionsForm", _ => ShowForm(privacyOptions: true));
        On("resetConsentInformation", _ =>
        {
            ctx.State.Set("consent", null);
            Log.Info($"{LogTag} Consent information reset.");
        });
        AnswerOnFailure(ctx, "requestConsentInfoUpdate", "OnRequestConsentInfoUpdateResult", Failure);
        AnswerOnFailure(ctx, "loadAndShowConsentFormIfRequired", "OnConsentFormDismissed", Failure);
        AnswerOnFailure(ctx, "showPrivacyOptionsForm", "OnConsentFormDismissed", Failure);
        On("canRequestAds", false, _ => Choice != ConsentChoice.None || _notRequired);
        On("isPrivacyOptionsRequired", false, _ => Choice != ConsentChoice.None);
    }

    protected override string LogTag => "[NimbrelDesktop] [Consent]";

    public ConsentChoice Choice => _ctx.State.GetText("consent") switch
    {
        "accepted" => ConsentChoice.Accepted,
        "rejected" => ConsentChoice.Rejected,
        _ => ConsentChoice.None,
    };

    private void ShowForm(bool privacyOptions)
    {
        _ctx.OnMain(() => Guarded(privacyOptions ? "showPrivacyOptionsForm" : "loadAndShowConsentFormIfRequired", () => _ctx.Overlay.ShowConsentDialog(privacyOptions, Choice, accepted =>
        {
            if (accepted is { } yes)
            {
                _ctx.State.Set("consent", yes ? "accepted" : "rejected");
                Log.Info($"{LogTag} Consent {(yes ? "accepted" : "rejected")}.");
            }
            else Log.Warning($"{LogTag} Consent form closed without a choice.");
            _ctx.Answer("OnConsentFormDismissed", Success);
        })));
    }
}
