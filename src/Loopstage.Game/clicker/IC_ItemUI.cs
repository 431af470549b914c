/*
 * Fills one shop row from an IC_Item and keeps its buy button in step with the player's coins.
 * IC_ItemManager.RenderItemList creates the row and calls Initialize, which sets the texts, wires
 * the button and subscribes to the game manager's OnCoinsChanged. A click goes to PurchaseItem,
 * which renders the whole list anew once the coins are spent.
 */
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Ui;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Localization;

namespace Loopstage.Game.Clicker;

/// <summary>One shop row: what the item gives, what it costs, and a buy button usable once the player can pay.</summary>
public sealed class IC_ItemUI : Component
{
    public Text? itemNameText, itemContentText, costText;
    public Button? purchaseButton;
    public Image? itemIconImage;
    public IC_Item? item;
    public IC_ItemManager? itemManager;
    /// <summary>The buy button's colour when the player can and cannot pay.</summary>
    public Color usableColor = Color.White, unusableColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Remembered so that unsubscribing reaches the manager that was subscribed to, even if
    /// Instance has changed since.
    /// </summary>
    private IC_GameManager? _listeningTo;

    public void Initialize(IC_Item item, IC_ItemManager itemManager)
    {
        this.item = item;
        this.itemManager = itemManager;
        // Spaces are dropped to form the key: "Gold Mine" looks up "ItemGoldMine".
        if (itemNameText != null) itemNameText.Content = PlayerText.Get("UI_Games", "Item" + item.itemName.Replace(" ", ""), item.itemName);
        if (itemContentText != null) itemContentText.Content = ContentOf(item);
        if (costText != null) costText.Content = IC_NumberFormatter.FormatWithSuffix(item.cost);
        if (itemIconImage != null && item.itemIcon != null)
        {
            itemIconImage.Sprite = item.itemIcon;
            itemIconImage.SetNativeSize();
        }
        if (purchaseButton != null)
        {
            // Without clearing first, a second Initialize would leave two listeners and one click
            // would buy twice.
            purchaseButton.OnClick.RemoveAllListeners();
            purchaseButton.OnClick.AddListener(() => itemManager.PurchaseItem(item));
        }
        UpdateButtonState();
        Listen();
    }

    /// <summary>Both bonuses are listed when an item gives both, one line each.</summary>
    public static string ContentOf(IC_Item item)
    {
        var lines = new List<string>(2);
        if (item.bonusPerClick > 0) lines.Add(PlayerText.Format("UI_Games", "PerClick", "+{0} per click", IC_NumberFormatter.FormatWithSuffix(item.bonusPerClick)));
        if (item.bonusPerSecond > 0) lines.Add(PlayerText.Format("UI_Games", "PerSecond", "{0} per second", IC_NumberFormatter.FormatWithSuffix(item.bonusPerSecond)));
        return string.Join("\n", lines);
    }

    public void UpdateButtonState()
    {
        var gm = IC_GameManager.Instance;
        if (purchaseButton == null || item == null) return;
        // Exactly enough counts: 50 coins buy an item costing 50. With no game manager the button
        // stays off.
        purchaseButton.Interactable = gm != null && gm.playerData.totalCoin >= item.cost;
        if (purchaseButton.TargetGraphic is { } g) g.Color = purchaseButton.Interactable ? usableColor : unusableColor;
    }

    private void Listen()
    {
        var gm = IC_GameManager.Instance;
        // Repeated calls with the same manager keep a single subscription.
        if (gm == _listeningTo) return;
        if (_listeningTo != null) _listeningTo.OnCoinsChanged -= UpdateButtonState;
        _listeningTo = gm;
        if (gm != null) gm.OnCoinsChanged += UpdateButtonState;
    }

    protected override void OnDestroy()
    {
        // The event would otherwise keep calling rows already replaced by a later render.
        if (_listeningTo != null) _listeningTo.OnCoinsChanged -= UpdateButtonState;
        _listeningTo = null;
    }
}
