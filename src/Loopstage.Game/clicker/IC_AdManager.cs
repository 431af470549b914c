/*
 * Requests a rewarded ad and pays from its callback, showing the same popup when there is no SDK
 * or no reward.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Services;

namespace Loopstage.Game.Clicker;

/// <summary>The reward button: a rewarded ad that, once it pays, triples the player's coins.</summary>
public sealed class IC_AdManager : Component
{
    public const string Placement = "Clicker";

    public void ShowRewardAd()
    {
        var sdk = NimbrelSDK.Current;
        if (sdk == null)
        {
            NotificationPopup.Instance?.ShowNoRewardAdPopup();
            return;
        }
        sdk.ShowRewarded(Placement, earned =>
        {
            sdk.OnAnyAdClosed();
            if (!earned)
            {
                NotificationPopup.Instance?.ShowNoRewardAdPopup();
                return;
            }
            // Looked up only now, because the clicker may have closed while the ad ran.
            var gm = IC_GameManager.Instance;
            if (gm == null || gm.IsDestroyed) return;
            Log.Info("Ad shown!");
            // Twice the current total comes on top of it: 100 coins gain 200 and become 300.
            gm.AddCoins(gm.playerData.totalCoin * 2);
        });
    }
}
