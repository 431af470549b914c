using Loopstage.Engine.Gfx;

namespace Loopstage.Game.Clicker;

/// <summary>One shop item: a fixed price that raises both incomes when bought, as often as the player likes.</summary>
public sealed class IC_Item
{
    public string itemName = "";
    public double cost;
    public double bonusPerSecond;
    public double bonusPerClick;
    public Sprite? itemIcon;

    public void OnPurchase()
    {
        var data = IC_GameManager.Instance?.playerData;
        if (data == null) return;
        data.coinPerSecond += bonusPerSecond;
        data.coinPerClick += bonusPerClick;
    }
}
