using Fivefold.Engine.Animation;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A loading-frame row of the shop: bought like any item, and once owned it can be equipped as
/// the player's loading frame (stored as "loadFrame"); the equipped one is marked.
/// </summary>
public sealed class FrameShopList : Behaviour
{
    static FrameShopList() => ClassWide.Forgets(typeof(FrameShopList), ForgetClassWide);

    public ShopItemData data = new();
    public Text? gemsTxt;
    public Text? goldTxt;
    /// <summary>The gem and coin pictures beside the prices, shown and hidden with them.</summary>
    public Image? diamondImg;
    public Image? goldImg;
    public Text? nameTxt;
    public Image? defaultImg;
    public GameObject? buttonBuyObj;
    public GameObject? equipObj;
    public GameObject? equippedObj;
    public Transform? frameParent;
    /// <summary>The border of each frame id above 0 (index id − 1); none here means the default picture stands.</summary>
    public static GameObject?[] allLoadingBorderPrehabs = [];

    /// <summary>The row's appearance, started when the row is filled.</summary>
    public Animator? startAnimator;

    private (bool Owned, int? Frame)? shown;

    // A purchase or an equip made elsewhere changes the cache, not this row: it reads it every frame.
    protected override void Update()
    {
        if (shown != (ShopRowLook.Owned(data), DataManager.Ins?.profile.loadFrame))
        {
            ShowOwned();
        }
    }

    private void ShowOwned()
    {
        bool owned = ShopRowLook.ShowOwned(ShopRowLook.Owned(data), goldTxt, gemsTxt, buttonBuyObj, null);
        int? frame = DataManager.Ins?.profile.loadFrame;
        shown = (owned, frame);
        bool equipped = owned && frame == data.id;
        equipObj?.SetActive(owned && !equipped);
        equippedObj?.SetActive(equipped);
    }

    public void Setup(ShopItemData item)
    {
        data = item;
        ShopRowLook.Fill(item, nameTxt, goldTxt, gemsTxt, buttonBuyObj, null);
        ShowOwned();
        var border = item.id > 0 && item.id - 1 < allLoadingBorderPrehabs.Length ? allLoadingBorderPrehabs[item.id - 1] : null;
        if (border is not null && !IsAlive(border))
        {
            border = null;
        }
        MenuWidgets.ClearChildren(frameParent);
        if (border is not null && frameParent is not null)
        {
            Instantiate(border, frameParent).SetActive(true);
            frameParent.gameObject.SetActive(true);
            defaultImg?.gameObject.SetActive(false);
        }
        else
        {
            defaultImg?.gameObject.SetActive(true);
            frameParent?.gameObject.SetActive(item.id > 0 && border is not null);
        }
        gameObject.SetActive(true);
        startAnimator?.SetBool(RowEntrance.Trigger, true);
    }

    public void Buy()
    {
        if (!ArmyShopList.CanAfford(data))
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Less Virtual Currency");
            return;
        }
        ShopMenuItem.Ins?.ShowPopUp(true, true, data);
    }

    public void Equip()
    {
        int id = data.id;
        PlayFabBackend.Ins?.SetPlayerDataShop(new Dictionary<string, string> { ["loadFrame"] = MenuWidgets.Number(id) }, () =>
        {
            if (DataManager.Ins is { } manager)
            {
                manager.profile.loadFrame = id;
            }
            Log.Info("Success Equip Loading Frame");
            equipObj?.SetActive(false);
            equippedObj?.SetActive(true);
            if (ShopMenuItem.Ins is { } shop)
            {
                shop.Setup(shop.selectedShop, false);
            }
        });
    }

    public static FrameShopList Create(Transform container)
    {
        FrameShopList? row = null;
        var parts = ShopRowLook.Card("Frame", container, () => row?.Buy());
        var card = parts.Name.transform.parent!;
        row = card.gameObject.AddComponent<FrameShopList>();
        (row.nameTxt, row.goldTxt, row.gemsTxt, row.defaultImg, row.buttonBuyObj) = (parts.Name, parts.Gold, parts.Gems, parts.Picture, parts.Buy);
        (row.goldImg, row.diamondImg) = (parts.GoldImg, parts.DiamondImg);
        row.startAnimator = parts.Entrance;
        GameObject.Destroy(parts.Available);
        var (equip, _) = MenuWidgets.CardButton("Equip", card, new Vector2(0.55f, 0), new Vector2(1, 0.35f), "Equip");
        equip.onClick.AddListener(row.Equip);
        equip.onClick.AddListener(() => AudioManager.Ins?.PlayUIEquipButton());
        row.equipObj = equip.gameObject;
        var equipped = UiFactory.Label("Equipped", card, "Equipped", 16, TextAnchor.MiddleRight, new Vector2(0.5f, 0), new Vector2(1, 0.35f));
        equipped.color = MenuWidgets.Owned;
        row.equippedObj = equipped.gameObject;
        // The border takes the picture's place: a frame shows itself, not the default picture.
        var picture = RectTransform.Of(parts.Picture.gameObject);
        row.frameParent = UiFactory.Rect("Border", card, picture.anchorMin, picture.anchorMax, picture.offsetMin, picture.offsetMax).transform;
        return row;
    }

    private static void ForgetClassWide()
    {
        allLoadingBorderPrehabs = [];
    }
}
