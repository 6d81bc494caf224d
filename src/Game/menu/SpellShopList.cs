using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A spell row of the shop: name, both prices and the spell's picture; owned spells show as available.</summary>
public sealed class SpellShopList : Behaviour
{
    public ShopItemData data = new();
    public Text? gemsTxt;
    public Text? goldTxt;
    /// <summary>The gem and coin pictures beside the prices, shown and hidden with them.</summary>
    public Image? diamondImg;
    public Image? goldImg;
    public Text? nameTxt;
    public Image? spellImg;
    public GameObject? buttonBuyObj;
    public GameObject? availableObj;

    /// <summary>The row's appearance, started when the row is filled.</summary>
    public Animator? startAnimator;

    private bool shownOwned;

    // A purchase made in a pop-up, an offer or another screen changes the cached inventory, not
    // this row: the row reads it again every frame, so its Buy button never outlives the sale.
    protected override void Update()
    {
        if (ShopRowLook.Owned(data) != shownOwned)
        {
            shownOwned = ShopRowLook.ShowOwned(!shownOwned, goldTxt, gemsTxt, buttonBuyObj, availableObj);
        }
    }

    public void Setup(ShopItemData item, Sprite? picture)
    {
        data = item;
        if (spellImg is not null)
        {
            spellImg.sprite = picture;
        }
        shownOwned = ShopRowLook.Fill(item, nameTxt, goldTxt, gemsTxt, buttonBuyObj, availableObj);
        gameObject.SetActive(true);
        startAnimator?.SetBool(RowEntrance.Trigger, true);
    }

    public void Buy() => ShopRowLook.Buy(data, "Not Enough Money");

    public static SpellShopList Create(Transform container)
    {
        SpellShopList? row = null;
        var parts = ShopRowLook.Card("Spell", container, () => row?.Buy());
        row = parts.Name.transform.parent!.gameObject.AddComponent<SpellShopList>();
        (row.nameTxt, row.goldTxt, row.gemsTxt, row.spellImg, row.buttonBuyObj, row.availableObj) = (parts.Name, parts.Gold, parts.Gems, parts.Picture, parts.Buy, parts.Available);
        (row.goldImg, row.diamondImg) = (parts.GoldImg, parts.DiamondImg);
        row.startAnimator = parts.Entrance;
        return row;
    }
}
