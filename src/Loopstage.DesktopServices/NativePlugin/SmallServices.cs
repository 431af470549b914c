/*
 * Three plug-in services register handlers by name in their constructors, and ServiceObject.Call
 * runs them. The games service answers its requests with an unsuccessful result, and the rating
 * service opens the overlay's star dialog and answers when it closes. The sharing service writes
 * to the clipboard and sends no callback.
 */
using Loopstage.Engine;
using Loopstage.Engine.Logging;

namespace Loopstage.DesktopServices.NativePlugin;

/// <summary>There is no games service on desktop: sign-in fails, nothing is saved or loaded.</summary>
public sealed class PlayServicesService : ServiceObject
{
    public PlayServicesService(PluginContext ctx)
    {
        On("initialize", _ => ctx.AnswerLater("OnSignInResult", () => "false"));
        On("signIn", _ => ctx.AnswerLater("OnSignInResult", () => "false"));
        On("getPlayerInfo", _ => ctx.AnswerLater("OnPlayerInfoResult", () => "{\"success\":false,\"playerId\":\"\",\"displayName\":\"\"}"));
        On("getServerSideParams", _ => ctx.AnswerLater("OnServerSideParamsResult",
            () => "{\"success\":false,\"androidAuthCode\":\"\",\"iosPublicKeyUrl\":\"\",\"iosSignature\":\"\",\"iosSalt\":\"\",\"iosTimestamp\":0}"));
        // The argument is read only to check that it is there: a call without one throws in
        // CallArgs, and Call then sends the failure answer registered below.
        On("load", a => { _ = a.Text(0); ctx.AnswerLater("OnLoadResult", () => ""); });
        On("save", a => { _ = a.Text(0); ctx.AnswerLater("OnSaveResult", () => "false"); });
        // These repeat what the handlers send, so a failed call looks to the game like an ordinary
        // unsuccessful one.
        AnswerOnFailure(ctx, "initialize", "OnSignInResult", "false");
        AnswerOnFailure(ctx, "signIn", "OnSignInResult", "false");
        AnswerOnFailure(ctx, "getPlayerInfo", "OnPlayerInfoResult", "{\"success\":false,\"playerId\":\"\",\"displayName\":\"\"}");
        AnswerOnFailure(ctx, "load", "OnLoadResult", "");
        AnswerOnFailure(ctx, "save", "OnSaveResult", "false");
    }

    protected override string LogTag => "[NimbrelDesktop] [PlayServices]";
}

/// <summary>The native rate dialog: the star dialog in the window; true when the player gave stars.</summary>
public sealed class RateAppService : ServiceObject
{
    public RateAppService(PluginContext ctx)
    {
        AnswerOnFailure(ctx, "show", "OnRateAppResult", "false");
        // Guarded is needed inside OnMain because Call's own catch cannot see an exception thrown
        // once the work runs after Call has returned.
        On("show", _ => ctx.OnMain(() => Guarded("show", () => ctx.Overlay.ShowRateDialog(stars =>
        {
            // Zero means "Later" or a cancelled dialog, so the flag that
            // DesktopRatePopup.ShouldShowPrompt reads stays unset.
            if (stars > 0) ctx.State.Set("rated", true);
            ctx.Answer("OnRateAppResult", stars > 0 ? "true" : "false");
        }))));
    }

    protected override string LogTag => "[NimbrelDesktop] [RateApp]";
}

/// <summary>Sharing puts the text on the clipboard.</summary>
public sealed class SharingService : ServiceObject
{
    public SharingService(PluginContext ctx)
    {
        _ = ctx;
        On("shareText", a => Share(a.Text(0)));
        // Both positions must be present, though the second may be null or empty. The arguments
        // "a.png" and "Look" give "Look", a line break, then "a.png".
        On("shareFile", a => Share(string.IsNullOrEmpty(a.Text(1)) ? a.Text(0) : a.Text(1) + "\n" + a.Text(0)));
    }

    protected override string LogTag => "[NimbrelDesktop] [Sharing]";

    private void Share(string text)
    {
        if (Application.ClipboardWriter is not { } write)
        {
            Log.Warning($"{LogTag} No clipboard on this host; nothing shared.");
            return;
        }
        write(text);
        Log.Info($"{LogTag} Copied {text.Length} character(s) to the clipboard.");
    }
}
