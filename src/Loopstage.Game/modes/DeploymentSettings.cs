namespace Loopstage.Game.Modes;

/// <summary>
/// Values that depend on where the game is deployed. The app may overwrite them at start-up, before the
/// static configuration is first touched; the remote configuration replaces most of them at run time.
/// </summary>
public static class DeploymentSettings
{
    public static string AssetBundleBaseURLAWS = "https://cdn.loopstage.app/bundles/";
    public static string AssetBundleBaseURLFirebase = "https://firebasestorage.googleapis.com/v0/b/loopstage-app.appspot.com/o/";
    public static string DiscordInviteURL = "https://discord.gg/loopstage";
    public static string QuillonURL = "https://play.google.com/store/apps/details?id=app.loopstage.quillon";
    public static string MarlitURL = "https://play.google.com/store/apps/details?id=app.loopstage.marlit";
    public static string BrascaURL = "https://play.google.com/store/apps/details?id=app.loopstage.brasca";
    public static string TobrikURL = "https://play.google.com/store/apps/details?id=app.loopstage.tobrik";
    public static string OzzelURL = "https://play.google.com/store/apps/details?id=app.loopstage.ozzel";
    public static string VushkaURL = "https://play.google.com/store/apps/details?id=app.loopstage.vushka";

    // Built-in AdMob units used when no remote configuration arrives. The defaults are AdMob's public
    // test units, so a build that forgets to set real ones never serves live ads by accident.
    public static string AdmobBannerAndroid = "ca-app-pub-3940256099942544/6300978111";
    public static string AdmobInterstitialAndroid = "ca-app-pub-3940256099942544/1033173712";
    public static string AdmobRewardedAndroid = "ca-app-pub-3940256099942544/5224354917";
    public static string AdmobAppOpenAndroid = "ca-app-pub-3940256099942544/9257395921";
    public static string AdmobBannerIOS = "ca-app-pub-3940256099942544/2934735716";
    public static string AdmobInterstitialIOS = "ca-app-pub-3940256099942544/4411468910";
    public static string AdmobRewardedIOS = "ca-app-pub-3940256099942544/1712485313";
    public static string AdmobAppOpenIOS = "ca-app-pub-3940256099942544/5575463023";
}
