using Fivefold.Engine.Animation;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>An avatar row of the shop: its picture from the menu's avatar pictures, both prices, owned or for sale.</summary>
public sealed class AvatarShopList : Behaviour
{
    public ShopItemData data = new();
    public Text? gemsTxt;
    public Text? goldTxt;
    /// <summary>The gem and coin pictures beside the prices, shown and hidden with them.</summary>
    public Image? diamondImg;
    public Image? goldImg;
    public Text? nameTxt;
    public Image? avatarImg;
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
        // The avatar the content has no picture of is drawn as the social panels draw it.
        ProfilMenuItem.ShowPlainAvatar(avatarImg, item.id);
        if (avatarImg is not null && item.id is >= 1 and <= 30)
        {
            var image = avatarImg;
            OstraHelper.LoadAssetReferenceSprite(new AssetReferenceSprite("avatar_" + item.id.ToString("00", System.Globalization.CultureInfo.InvariantCulture)), picture =>
            {
                if (IsAlive(image) && picture is not null)
                {
                    image.sprite = picture;
                    SocialPicture.Beneath(image, picture, item.id);
                }
            });
        }
        gameObject.SetActive(true);
        startAnimator?.SetBool(RowEntrance.Trigger, true);
    }

    public void Buy() => ShopRowLook.Buy(data, "Less Virtual Currency");

    public static AvatarShopList Create(Transform container)
    {
        AvatarShopList? row = null;
        var parts = ShopRowLook.Card("Avatar", container, () => row?.Buy());
        row = parts.Name.transform.parent!.gameObject.AddComponent<AvatarShopList>();
        (row.nameTxt, row.goldTxt, row.gemsTxt, row.avatarImg, row.buttonBuyObj, row.availableObj) = (parts.Name, parts.Gold, parts.Gems, parts.Picture, parts.Buy, parts.Available);
        (row.goldImg, row.diamondImg) = (parts.GoldImg, parts.DiamondImg);
        row.startAnimator = parts.Entrance;
        return row;
    }
}
