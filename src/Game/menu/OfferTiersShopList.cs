using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>An offer row of the shop: its gem price, gold price and name; it buys nothing itself.</summary>
public sealed class SpecialOffersShopList : Behaviour
{
    public Text? gemsTxt;
    public Text? goldTxt;
    public Text? nameTxt;

    public void Setup(ShopItemData data)
    {
        UiFactory.Show(gemsTxt, MenuWidgets.Number(data.gmPrice) + " gems");
        UiFactory.Show(goldTxt, MenuWidgets.Number(data.goPrice) + " gold");
        UiFactory.Show(nameTxt, data.displayName);
    }
}
