using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A guild-logo row of the shop: both prices, owned only when the logo is in the player's inventory.</summary>
public sealed class GuildShopList : Behaviour
{
    public ShopItemData data = new();
    public Text? gemsTxt;
    public Text? goldTxt;
    /// <summary>The gem and coin pictures beside the prices, shown and hidden with them.</summary>
    public Image? diamondImg;
    public Image? goldImg;
    public Text? nameTxt;
    public Image? guildImg;
    public SocialPicture? logoPicture;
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

    public void Setup(ShopItemData item)
    {
        data = item;
        shownOwned = ShopRowLook.Fill(item, nameTxt, goldTxt, gemsTxt, buttonBuyObj, availableObj);
        logoPicture?.ShowGuildLogo(item.id, item.id);
        gameObject.SetActive(true);
        startAnimator?.SetBool(RowEntrance.Trigger, true);
    }

    public void Buy() => ShopRowLook.Buy(data, "Less Virtual Currency");

    public static GuildShopList Create(Transform container)
    {
        GuildShopList? row = null;
        var parts = ShopRowLook.Card("GuildLogo", container, () => row?.Buy());
        row = parts.Name.transform.parent!.gameObject.AddComponent<GuildShopList>();
        (row.nameTxt, row.goldTxt, row.gemsTxt, row.guildImg, row.buttonBuyObj, row.availableObj) = (parts.Name, parts.Gold, parts.Gems, parts.Picture, parts.Buy, parts.Available);
        (row.goldImg, row.diamondImg) = (parts.GoldImg, parts.DiamondImg);
        row.startAnimator = parts.Entrance;
        // The logo on sale, drawn as the guild panels draw it.
        row.logoPicture = SocialPicture.Create("Logo", parts.Picture.transform, new Vector2(0.5f, 0.5f), 56);
        return row;
    }
}
