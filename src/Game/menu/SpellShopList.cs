using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A spell row of the shop: name, both prices and the spell's picture; owned spells show as available.</summary>
public sealed class SpellShopList : Behaviour
{
    public ShopItemData data = new();
    public Text? gemsTxt;
    public Text? goldTxt;
    public Text? nameTxt;
    public Image? spellImg;
    public GameObject? buttonBuyObj;
    public GameObject? availableObj;

    public void Setup(ShopItemData item, Sprite? picture)
    {
        data = item;
        UiFactory.Show(gemsTxt, MenuWidgets.Number(item.gmPrice) + " gems");
        UiFactory.Show(goldTxt, MenuWidgets.Number(item.goPrice) + " gold");
        UiFactory.Show(nameTxt, item.displayName);
        if (spellImg is not null)
        {
            spellImg.sprite = picture;
        }
        bool owned = PlayFabBackend.Ins?.inventoryPlayer.Any(i => i.getId == item.getId) == true;
        buttonBuyObj?.SetActive(!owned);
        goldTxt?.gameObject.SetActive(!owned);
        gemsTxt?.gameObject.SetActive(!owned);
        availableObj?.SetActive(owned);
        gameObject.SetActive(true);
    }

    public void Buy()
    {
        if (!ArmyShopList.CanAfford(data))
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Not Enough Money");
            return;
        }
        ShopMenuItem.Ins?.ShowPopUp(false, true, data);
    }

    /// <summary>A spell card under the container.</summary>
    public static SpellShopList Create(Transform container)
    {
        var card = MenuWidgets.Card("Spell", container);
        var row = card.gameObject.AddComponent<SpellShopList>();
        row.nameTxt = UiFactory.Label("Name", card.transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0, 0.6f), Vector2.One);
        row.goldTxt = UiFactory.Label("Gold", card.transform, "", 16, TextAnchor.MiddleLeft, new Vector2(0, 0.35f), new Vector2(0.5f, 0.6f));
        row.goldTxt.color = UiFactory.Accent;
        row.gemsTxt = UiFactory.Label("Gems", card.transform, "", 16, TextAnchor.MiddleRight, new Vector2(0.5f, 0.35f), new Vector2(1, 0.6f));
        var (buy, _) = MenuWidgets.CardButton("Buy", card.transform, new Vector2(0.5f, 0), new Vector2(1, 0.35f), "Buy");
        buy.onClick.AddListener(row.Buy);
        row.buttonBuyObj = buy.gameObject;
        var available = UiFactory.Label("Owned", card.transform, "Owned", 16, TextAnchor.MiddleRight, new Vector2(0.5f, 0), new Vector2(1, 0.35f));
        available.color = MenuWidgets.Owned;
        row.availableObj = available.gameObject;
        return row;
    }
}
