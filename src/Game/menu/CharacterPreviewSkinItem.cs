using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One skin of the showcase: its name and kind, prices or its equip state.</summary>
public sealed class CharacterPreviewSkinItem : Behaviour
{
    public GameObject? priceObj;
    /// <summary>The skin's avatar picture.</summary>
    public Image? unitThumb;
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
        ShowThumb(CharacterPreviewShow.Ins?.data is { } hero && hero.armyInfoData.heroID == heroId ? hero : null, record.extraID);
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

    // The picture this entry waits for, so a late one for an earlier hero is not shown.
    private (CharacterItemData Hero, int Skin)? wanted;

    /// <summary>The hero's avatar picture for the skin; its pictures are asked for when they were not, and shown when they come.</summary>
    private void ShowThumb(CharacterItemData? hero, int skin)
    {
        wanted = null;
        if (unitThumb is null)
        {
            return;
        }
        unitThumb.enabled = false;
        if (hero is null || skin < 0)
        {
            return;
        }
        wanted = (hero, skin);
        if (Thumb(hero, skin) is { } loaded)
        {
            Show(loaded);
            return;
        }
        hero.GetThumbsSpr();
        // The entry may still be hidden while it is filled: the showcase waits for the picture.
        CharacterPreviewShow.Ins?.StartCoroutine(ThumbWhenLoaded(hero, skin));
    }

    private void Show(Sprite picture)
    {
        unitThumb!.sprite = picture;
        unitThumb.enabled = true;
    }

    /// <summary>The hero's avatar picture of a skin, once its pictures have been loaded.</summary>
    public static Sprite? Thumb(CharacterItemData hero, int skin) =>
        (uint)skin < (uint)hero.thumbsSprAvatar.Length ? hero.thumbsSprAvatar[skin] as Sprite : null;

    private System.Collections.IEnumerator ThumbWhenLoaded(CharacterItemData hero, int skin)
    {
        for (float waited = 0f; waited < 10f && IsAlive(this) && wanted == (hero, skin); waited += Time.unscaledDeltaTime)
        {
            if (Thumb(hero, skin) is { } picture)
            {
                Show(picture);
                yield break;
            }
            yield return null;
        }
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
