/*
 * Builds the special-offer part of the shop window in one call and hands the pieces to the
 * ShopMenuItem that drives them. Build lays out the opening buttons, then one card per tier, then
 * a single buy pop-up with a row of pictures per tier, then one reveal cover per tier. The tier
 * number, 0 to 2, ties it together: it indexes the names, colours and slots here and the titles
 * and prices in ShopMenuItem, so these tables must keep the same order. The list, pop-up and
 * covers start inactive.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The shop's special offers in the window: an "Offers" button beside the tabs opens a panel of
/// the three tiers, each bought with gold or gems through its pop-up; after a purchase the
/// tier's reveal covers the panel for a few seconds.
/// </summary>
public static class MainMenuOffers
{
    public static readonly string[] TierNames = ["Rare", "Epic", "Legendary"];
    public static readonly Color[] TierColors = [new(0.25f, 0.5f, 0.9f), new(0.6f, 0.3f, 0.85f), new(0.95f, 0.65f, 0.15f)];
    /// <summary>
    /// The order inside a row matters as much as the order of the rows: Build stores the pictures
    /// by position, with 0 the spell, 1 the hero, 2 the guild logo, 3 the avatar and 4 the
    /// platform. Picture also compares the text "Guild logo", so renaming that slot would drop its
    /// logo.
    /// </summary>
    private static readonly string[][] SlotNames =
    [
        ["Spell", "Hero", "Guild logo"],
        ["Spell", "Hero", "Guild logo", "Avatar"],
        ["Spell", "Hero", "Guild logo", "Avatar", "Platform"],
    ];

    public static void Build(ShopMenuItem shop, Transform panel, MainMenuUIManager menu)
    {
        var (open, _) = UiFactory.Button("Offers", panel, new Vector2(120, 40), new Vector2(-540, 225), "Offers");
        open.onClick.AddListener(shop.ShowSpecialOffers);
        // The older shop screens open from the shop's title row.
        var (classic, classicLabel) = UiFactory.Button("ClassicShop", panel, new Vector2(150, 40), new Vector2(200, 290), "Classic shop");
        classic.onClick.AddListener(menu.ShowOldShop);
        var (catalogue, catalogueLabel) = UiFactory.Button("Catalogue", panel, new Vector2(150, 40), new Vector2(360, 290), "Catalogue");
        catalogue.onClick.AddListener(menu.ShowCatalogueScreen);
        classicLabel.fontSize = catalogueLabel.fontSize = 18;

        var offers = UiFactory.Rect("SpecialOffers", panel, Vector2.Zero, new Vector2(1, 0.8f));
        shop.panelSpecialOfferObj = offers.gameObject;
        var actions = new List<Button>();
        for (int tier = 0; tier < 3; tier++)
        {
            // The click handlers below run long after the loop. They capture this copy because a
            // for loop has one shared variable, which stands at 3 once the loop ends and would be
            // past the last tier.
            int t = tier;
            var card = UiFactory.Box("Tier" + tier, offers.transform, new Vector2(340, 300), new Vector2(-370 + tier * 370, 20));
            // Scaling the colour scales its alpha too, so the second term adds back what was lost:
            // an alpha of 1 becomes 0.55 + 0.45 = 1, and the card stays opaque.
            UiFactory.Image(card, TierColors[tier] * 0.55f + new Color(0f, 0f, 0f, 0.45f));
            var row = card.gameObject.AddComponent<SpecialOffersShopList>();
            row.nameTxt = UiFactory.Label("Name", card.transform, "", 28, TextAnchor.MiddleCenter, new Vector2(0, 0.78f), Vector2.One);
            UiFactory.Label("Content", card.transform, string.Join(", ", SlotNames[tier]), 18, TextAnchor.MiddleCenter, new Vector2(0, 0.55f), new Vector2(1, 0.78f));
            var (gold, goldPrice) = UiFactory.Button("WithGold", card.transform, new Vector2(280, 52), new Vector2(0, -30), "");
            gold.onClick.AddListener(() => shop.SetupPopUpSpecialGold(t));
            var (gems, gemsPrice) = UiFactory.Button("WithGems", card.transform, new Vector2(280, 52), new Vector2(0, -95), "");
            gems.onClick.AddListener(() => shop.SetupPopUpSpecialGems(t));
            (row.goldTxt, row.gemsTxt) = (goldPrice, gemsPrice);
            // Called after the row has its name and price labels, which are created empty above,
            // so that Setup has them to work with.
            row.Setup(new ShopItemData
            {
                displayName = ShopMenuItem.OfferTitles[tier], goPrice = ShopMenuItem.OfferGoldPrices[tier], gmPrice = ShopMenuItem.OfferGemPrices[tier], type = ItemClass.SpecialOffer,
            });
            actions.Add(gold);
            actions.Add(gems);
        }
        // Six buttons in pairs: tier t has its gold button at 2t and its gems button at 2t + 1.
        shop.allActionSpecialBtn = actions.ToArray();
        offers.gameObject.SetActive(false);

        var popUp = UiFactory.Rect("OfferPopUp", panel, Vector2.Zero, Vector2.One);
        UiFactory.Image(popUp, UiFactory.Dim);
        var box = UiFactory.Box("Box", popUp.transform, new Vector2(820, 380));
        UiFactory.Image(box, UiFactory.PopUpPanel);
        shop.titleSpecialTxt = UiFactory.Label("Title", box.transform, "", 30, TextAnchor.MiddleCenter, new Vector2(0, 0.82f), Vector2.One);
        var rows = new GameObject[3];
        for (int tier = 0; tier < 3; tier++)
        {
            // The three bundle rows lie on the same rectangle, so two active rows would overlap.
            // They go to OfferRowSwitch as an array indexed by tier.
            var row = UiFactory.Rect("Bundle" + tier, box.transform, new Vector2(0, 0.4f), new Vector2(1, 0.8f));
            var pictures = SlotNames[tier].Select((slot, i) => Picture(row.transform, slot, i, SlotNames[tier].Length)).ToArray();
            switch (tier)
            {
                case 0:
                    (shop.spellRareImg, shop.heroRareImg, shop.guildRareImg) = (pictures[0], pictures[1], pictures[2]);
                    break;
                case 1:
                    (shop.spellEpicImg, shop.heroEpicImg, shop.guildEpicImg, shop.avatarEpicImg) = (pictures[0], pictures[1], pictures[2], pictures[3]);
                    break;
                default:
                    (shop.spellLegendImg, shop.heroLegendImg, shop.guildLegendImg, shop.avatarLegendImg, shop.platformLegendImg) =
                        (pictures[0], pictures[1], pictures[2], pictures[3], pictures[4]);
                    break;
            }
            rows[tier] = row.gameObject;
        }
        popUp.gameObject.AddComponent<OfferRowSwitch>().Set(shop, rows);
        var (goldBuy, goldLabel) = UiFactory.Button("BuyGold", box.transform, new Vector2(260, 60), new Vector2(-150, -120), "");
        goldBuy.onClick.AddListener(shop.BuySpecialOfferGold);
        shop.goldSpecialBtn = goldBuy;
        shop.goldSpecialTxt = goldLabel;
        // The gems button takes exactly the gold button's place. Both are stored on the shop, and
        // only one should be active at a time.
        var (gemsBuy, gemsLabel) = UiFactory.Button("BuyGems", box.transform, new Vector2(260, 60), new Vector2(-150, -120), "");
        gemsBuy.onClick.AddListener(shop.BuySpecialOfferGems);
        shop.gemsSpecialBtn = gemsBuy;
        shop.diamondSpecialTxt = gemsLabel;
        // The price is a bare number: the button says which purse pays it.
        UiFactory.Label("Currency", goldBuy.transform, "gold", 14, TextAnchor.LowerRight).color = UiFactory.Accent;
        UiFactory.Label("Currency", gemsBuy.transform, "gems", 14, TextAnchor.LowerRight);
        var (close, _) = UiFactory.Button("Close", box.transform, new Vector2(200, 60), new Vector2(170, -120), "Close");
        close.onClick.AddListener(shop.ClosePopUpSpecial);
        PopUpExit.AddTo(popUp.gameObject);
        popUp.gameObject.SetActive(false);
        shop.popUpSpecialObj = popUp.gameObject;

        shop.rareObj = Reveal(panel, 0);
        shop.epicObj = Reveal(panel, 1);
        shop.legendaryObj = Reveal(panel, 2);
    }

    /// <summary>One item of a bundle: its picture when there is one, its name always.</summary>
    private static Image Picture(Transform row, string slot, int index, int count)
    {
        const float width = 150f;
        // Centres the tiles around x = 0 with a step of 158. Three tiles stand at -158, 0 and 158;
        // five run from -316 to 316, so their outer edges at ±391 still fit the 820-wide box.
        var tile = UiFactory.Box(slot, row, new Vector2(width, 140), new Vector2((index - (count - 1) / 2f) * (width + 8f), 0));
        UiFactory.Image(tile, new Color(0.22f, 0.25f, 0.33f, 1f), raycastTarget: false);
        UiFactory.Label("Kind", tile.transform, slot, 15, TextAnchor.UpperCenter, new Vector2(0, 0.8f), Vector2.One).color = UiFactory.Accent;
        // The item's picture, with its name just below it; clear until the draw gives it one.
        var image = UiFactory.Image(UiFactory.Rect("Picture", tile.transform, new Vector2(0.2f, 0.3f), new Vector2(0.8f, 0.8f)), new Color(0f, 0f, 0f, 0f), raycastTarget: false);
        image.preserveAspect = true;
        // The name is a child of the picture, so its anchors count in picture sizes. The picture
        // is 90 wide and 70 high; the label gets 1.6 × 90 = 144 across and 0.55 × 70 = 38.5 below
        // it, which stays inside the 150 × 140 tile.
        UiFactory.Label("ItemName", image.transform, "", 16, TextAnchor.MiddleCenter, new Vector2(-0.3f, -0.55f), new Vector2(1.3f, 0f));
        if (slot == "Guild logo")
        {
            SocialPicture.Create("Logo", image.transform, new Vector2(0.5f, 0.5f), 60).Shown(false);
        }
        return image;
    }

    private static GameObject Reveal(Transform panel, int tier)
    {
        var cover = UiFactory.Rect("Reveal" + TierNames[tier], panel, Vector2.Zero, Vector2.One);
        UiFactory.Image(cover, TierColors[tier] * 0.6f + new Color(0f, 0f, 0f, 0.4f));
        UiFactory.Label("Text", cover.transform, TierNames[tier] + " bundle unlocked!", 48);
        cover.gameObject.SetActive(false);
        return cover.gameObject;
    }
}
