using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One skin of the showcase: its name and kind, prices or its equip state.</summary>
public sealed class CharacterPreviewSkinItem : Behaviour
{
    public GameObject? priceObj;
    public Text? coinTxt;
    public Text? gemTxt;
    public Text? nameTxt;
    public Text? skinTypeTxt;
    public GameObject? buyBtn;
    public GameObject? equipBtn;
    public GameObject? equippedBtn;
    public ShopItemData shopItemData = new();

    public static string SkinIDToName(int id) => id is >= 0 and <= 4 ? CharacterPreviewShow.ConvertType(id) : "???";

    public void Init(ShopItemData record, int heroId, bool owned, bool equipped)
    {
        shopItemData = record;
        _ = heroId;
        priceObj?.SetActive(!owned);
        buyBtn?.SetActive(!owned);
        if (owned)
        {
            ChangeEquippedStatus(equipped);
        }
        else
        {
            equipBtn?.SetActive(false);
            equippedBtn?.SetActive(false);
            UiFactory.Show(coinTxt, record.goPrice > 0 ? MenuWidgets.Number(record.goPrice) + " gold" : "");
            UiFactory.Show(gemTxt, record.gmPrice > 0 ? MenuWidgets.Number(record.gmPrice) + " gems" : "");
        }
        UiFactory.Show(nameTxt, record.displayName);
        UiFactory.Show(skinTypeTxt, SkinIDToName(record.extraID));
    }

    public void ChangeEquippedStatus(bool equipped)
    {
        equipBtn?.SetActive(!equipped);
        equippedBtn?.SetActive(equipped);
    }

    public void SetToOwned(bool equipped)
    {
        priceObj?.SetActive(false);
        ChangeEquippedStatus(equipped);
    }

    public void OnSelected() => CharacterPreviewShow.Ins?.ShowSkin(shopItemData.extraID);

    public void Buy() => CharacterPreviewShow.Ins?.OnClickBuy(this);

    public void Equip() => CharacterPreviewShow.Ins?.OnClickEquip(this);
}
