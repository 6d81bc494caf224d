using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// One hero or hero-skin row of the shop: name and prices, bought or not, and for an owned
/// item whether it is the hero's equipped skin. Heroes are found by the hero id their item
/// id carries.
/// </summary>
public sealed class ArmyShopList : Behaviour
{
    public ShopItemData data = new();
    public Text? nameTxt;
    public Text? goldTxt;
    public Text? gemsTxt;
    /// <summary>The gem and coin pictures beside the prices, shown and hidden with them.</summary>
    public Image? diamondImg;
    public Image? goldImg;
    /// <summary>The hero's avatar picture of the row's skin; clear when the item names no hero.</summary>
    public Image? heroImg;
    public GameObject? buttonBuyObj;
    public GameObject? equipObj;
    public GameObject? equippedObj;
    public string id = "";
    public int category;
    public bool equip;
    public CharacterItemData? dataChar;

    public void Setup(ShopItemData item, bool isEquip, bool isSkin)
    {
        dataChar = ShopMenuItem.HeroDefinition(item.id);
        // The row keeps its own copy: the skin name below is for the pop-up only.
        data = Copy(item);
        id = item.getId;
        category = item.extraID;
        equip = isEquip;
        UiFactory.Show(nameTxt, item.displayName);
        ShowHero(item.extraID);
        UiFactory.Show(goldTxt, item.goPrice > 0 ? MenuWidgets.Number(item.goPrice) + " gold" : "");
        UiFactory.Show(gemsTxt, item.gmPrice > 0 ? MenuWidgets.Number(item.gmPrice) + " gems" : "");
        // A currency the item is not sold for shows no picture beside an empty price.
        goldImg?.gameObject.SetActive(item.goPrice > 0);
        diamondImg?.gameObject.SetActive(item.gmPrice > 0);
        ShowOwned();
        if (isSkin)
        {
            data.displayName = item.displayName + " " + ConvertExtraId(item.extraID) + " Skin";
        }
        startAnimator?.SetBool(RowEntrance.Trigger, true);
    }

    private (bool Owned, int? Skin)? shownOwned;

    // A purchase from the showcase, a pop-up or another list changes the cached inventory, not
    // this row: the row reads it again every frame, so its Buy button never outlives the sale.
    protected override void Update()
    {
        if (shownOwned != (Owned(), EquippedSkin(data.id)))
        {
            ShowOwned();
        }
    }

    private bool Owned() => id.Length > 0 && PlayFabBackend.Ins?.inventoryPlayer.Any(i => i.getId == id) == true;

    private void ShowOwned()
    {
        bool owned = Owned();
        int? skin = EquippedSkin(data.id);
        shownOwned = (owned, skin);
        buttonBuyObj?.SetActive(!owned);
        goldTxt?.gameObject.SetActive(!owned);
        gemsTxt?.gameObject.SetActive(!owned);
        bool equipped = owned && skin == data.extraID;
        equippedObj?.SetActive(equipped);
        equipObj?.SetActive(owned && !equipped);
    }

    // The picture this row waits for, so a late one for an earlier filling is not shown.
    private (CharacterItemData Hero, int Skin)? wantedPicture;

    private void ShowHero(int skin)
    {
        wantedPicture = null;
        if (heroImg is null)
        {
            return;
        }
        heroImg.sprite = null;
        heroImg.color = new Color(0f, 0f, 0f, 0f);
        if (dataChar is not { } hero)
        {
            return;
        }
        Log.Info("Hero:" + (GoogleBackend.Ins?.heroesScriptableObject.IndexOf(hero) ?? -1));
        Log.Info("skin:" + skin);
        wantedPicture = (hero, skin);
        if (CharacterPreviewSkinItem.Thumb(hero, skin) is { } loaded)
        {
            ShowPicture(loaded);
            return;
        }
        hero.GetThumbsSpr();
        StartCoroutine(HeroWhenLoaded(hero, skin));
    }

    private void ShowPicture(Sprite picture)
    {
        heroImg!.sprite = picture;
        heroImg.color = Color.white;
    }

    private System.Collections.IEnumerator HeroWhenLoaded(CharacterItemData hero, int skin)
    {
        for (float waited = 0f; waited < 10f && wantedPicture == (hero, skin); waited += Time.unscaledDeltaTime)
        {
            if (CharacterPreviewSkinItem.Thumb(hero, skin) is { } picture)
            {
                ShowPicture(picture);
                yield break;
            }
            yield return null;
        }
    }

    private static int? EquippedSkin(int heroId) =>
        DataManager.Ins?.gameplayData.usedUnitSkin is { } skins && (uint)heroId < (uint)skins.Length ? skins[heroId] : null;

    public static string ConvertExtraId(int extraId) => extraId switch
    {
        0 => "Common",
        1 => "Uncommon",
        2 => "Rare",
        3 => "Epic",
        _ => "Legendary",
    };

    /// <summary>Opens the buy pop-up when either balance covers its price.</summary>
    public void Buy()
    {
        if (!CanAfford(data))
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Not Enough Money");
            return;
        }
        Log.Info("Army get id: " + data.getId);
        Log.Info("Army custom data: " + data.customData);
        Log.Info("Army display name: " + data.displayName);
        ShopMenuItem.Ins?.ShowPopUp(equip, data.extraID != 0, data);
    }

    /// <summary>An item is affordable when the cached gold covers its gold price or the cached gems its gem price.</summary>
    public static bool CanAfford(ShopItemData item) =>
        DataManager.Ins?.profile is { } profile && !(profile.gold < item.goPrice && profile.gems < item.gmPrice);

    /// <summary>Equips an owned skin; only when the hero itself is owned.</summary>
    public void Equip()
    {
        var owned = DataManager.Ins?.profile.idInventory;
        if (owned is null || owned.Count == 0 || !owned.Contains(ShopMenuItem.HeroItemId(data.id)))
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Buy common first");
            return;
        }
        var skins = DataManager.Ins!.gameplayData.usedUnitSkin;
        if ((uint)data.id >= (uint)skins.Length)
        {
            return;
        }
        skins[data.id] = data.extraID;
        ShopMenuItem.StoreSkins(() =>
        {
            Log.Info("Success Equip Hero");
            equipObj?.SetActive(false);
            equippedObj?.SetActive(true);
            if (ShopMenuItem.Ins is { } shop)
            {
                shop.Setup(shop.selectedShop, true);
            }
        });
    }

    /// <summary>Opens the showcase on this hero and skin.</summary>
    public void SetupToPreview()
    {
        if (dataChar is null)
        {
            return;
        }
        MainMenuUIManager.Ins?.ShowCharacterPreview(false);
        CharacterPreviewShow.Ins?.SetupShow(dataChar, data.extraID);
    }

    public void SetCategory(int value) => gameObject.SetActive(value == 0 || value == category);

    private static ShopItemData Copy(ShopItemData item) => new()
    {
        id = item.id,
        goPrice = item.goPrice,
        gmPrice = item.gmPrice,
        poPrice = item.poPrice,
        extraID = item.extraID,
        displayName = item.displayName,
        customData = item.customData,
        type = item.type,
        currencyType = item.currencyType,
        getId = item.getId,
        owned = item.owned,
        isStackAble = item.isStackAble,
    };

    /// <summary>The row's appearance, started when the row is filled.</summary>
    public Animator? startAnimator;

    /// <summary>A row card with its texts and buttons, for the shop's grid.</summary>
    public static ArmyShopList Create(Transform container)
    {
        var card = MenuWidgets.Card("HeroRow", container);
        var row = card.gameObject.AddComponent<ArmyShopList>();
        row.heroImg = UiFactory.Image(UiFactory.Rect("Hero", card.transform, new Vector2(0.03f, 0.62f), new Vector2(0.03f, 0.97f), Vector2.Zero, new Vector2(36, 0)), new Color(0f, 0f, 0f, 0f), raycastTarget: false);
        row.heroImg.preserveAspect = true;
        row.nameTxt = UiFactory.Label("Name", card.transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0, 0.6f), Vector2.One);
        // The name stands beside the hero's picture.
        RectTransform.Of(row.nameTxt.gameObject).offsetMin += new Vector2(42, 0);
        row.goldTxt = UiFactory.Label("Gold", card.transform, "", 16, TextAnchor.MiddleLeft, new Vector2(0, 0.35f), new Vector2(0.5f, 0.6f));
        row.goldTxt.color = UiFactory.Accent;
        row.gemsTxt = UiFactory.Label("Gems", card.transform, "", 16, TextAnchor.MiddleRight, new Vector2(0.5f, 0.35f), new Vector2(1, 0.6f));
        (row.goldImg, row.diamondImg) = ShopRowLook.PriceIcons(row.goldTxt, row.gemsTxt);
        var (buy, _) = MenuWidgets.CardButton("Buy", card.transform, new Vector2(0.5f, 0), new Vector2(1, 0.35f), "Buy");
        buy.onClick.AddListener(row.Buy);
        row.buttonBuyObj = buy.gameObject;
        var (equip, _) = MenuWidgets.CardButton("Equip", card.transform, new Vector2(0.5f, 0), new Vector2(1, 0.35f), "Equip");
        equip.onClick.AddListener(row.Equip);
        equip.onClick.AddListener(() => AudioManager.Ins?.PlayUIEquipButton());
        row.equipObj = equip.gameObject;
        var (view, _) = MenuWidgets.CardButton("View", card.transform, new Vector2(0, 0), new Vector2(0.4f, 0.35f), "View");
        view.onClick.AddListener(row.SetupToPreview);
        var equipped = UiFactory.Label("Equipped", card.transform, "Equipped", 16, TextAnchor.MiddleRight, new Vector2(0.5f, 0), new Vector2(1, 0.35f));
        equipped.color = MenuWidgets.Owned;
        row.equippedObj = equipped.gameObject;
        row.startAnimator = RowEntrance.AddTo(card.gameObject, switched: true);
        return row;
    }
}
