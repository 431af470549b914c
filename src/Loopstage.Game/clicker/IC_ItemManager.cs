using Loopstage.Engine.Objects;

namespace Loopstage.Game.Clicker;

/// <summary>The shop: one row per item, and the purchase that pays for it.</summary>
public sealed class IC_ItemManager : Component
{
    public List<IC_Item> items = new();
    public SceneObject? itemListParent;
    /// <summary>Builds one empty shop row under the given parent.</summary>
    public Func<SceneObject, IC_ItemUI>? itemRowTemplate;

    protected override void Start() => RenderItemList();

    public void RenderItemList()
    {
        if (itemListParent == null || itemRowTemplate == null) return;
        IC_LevelSystem.DestroyChildren(itemListParent);
        foreach (var item in items) itemRowTemplate(itemListParent).Initialize(item, this);
    }

    public void PurchaseItem(IC_Item item)
    {
        var gm = IC_GameManager.Instance;
        if (gm == null || !gm.SpendCoins(item.cost)) return;
        item.OnPurchase();
        gm.SaveData();
        gm.uiManager?.UpdateUI(gm.playerData);
        RenderItemList();
    }
}
