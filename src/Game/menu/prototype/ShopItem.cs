using System.Globalization;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A row of the main menu's older shop view: the item's name and both prices; choosing it fills the buy box.</summary>
public sealed class ShopItem : Behaviour
{
    public ShopItemData itemData = new();
    public Image? itemImg;
    public Text? itemNameTxt, coinPriceTxt, diamondPriceTxt;
    public Button? itemButton, buyButton;

    public void Setup(ShopItemData item)
    {
        itemData = item;
        UiFactory.Show(itemNameTxt, item.displayName);
        UiFactory.Show(coinPriceTxt, item.goPrice.ToString(CultureInfo.InvariantCulture));
        UiFactory.Show(diamondPriceTxt, item.gmPrice.ToString(CultureInfo.InvariantCulture));
        itemButton?.onClick.AddListener(OnClickItemBtn);
        buyButton?.onClick.AddListener(OnClickBuyBtn);
    }

    /// <summary>Shows whether this row holds the chosen item.</summary>
    public void Light(bool chosen)
    {
        if (GetComponent<Image>() is { } back)
        {
            back.color = chosen ? MenuWidgets.SelectedRow : MenuWidgets.RowColor;
        }
    }

    public void OnClickItemBtn() => MainMenuUIManager.Ins?.OnItemChoosen(itemData);

    public void OnClickBuyBtn()
    {
        MainMenuUIManager.Ins?.OnItemChoosen(itemData);
        MainMenuUIManager.Ins?.ShowBuyPanel();
    }
}
