/*
 * Builds the two older shop windows and connects their controls to the code that runs them.
 * ClassicShop returns nothing: it leaves its objects and the Row factory on the MainMenuUIManager,
 * whose methods answer the clicks. Catalogue instead puts a ShopPlayFab on its panel, gives it the
 * Card factory, the detail box and the hero stage, and returns it. Rows and cards are not made
 * here but by those factories, which are called with the holder to put them in. RowsBesideBox then
 * keeps the classic rows from running under the buy box.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The older shop screens in the window: the classic shop view (catalogue rows by class and hero
/// role, a buy box and a hero preview) and the catalogue screen (cards by class and tag, a detail
/// box). Neither buys anything.
/// </summary>
public static class MainMenuOldShops
{
    /// <summary>
    /// The manager is looked up at the click, not when the button is built, so it may come into
    /// being later; with no manager the click does nothing.
    /// </summary>
    private static void BackButton(Transform panel)
    {
        var (button, _) = UiFactory.Button("Back", panel, new Vector2(160, 56), new Vector2(530, 270), "Back");
        button.onClick.AddListener(() => BackEventManager.Ins?.ExecuteBackFunction());
    }

    /// <summary>
    /// Shared by both windows for their many text buttons. The position is the button's centre, so
    /// a row of default buttons needs a step above 130 to keep a gap.
    /// </summary>
    private static Button Small(string name, Transform parent, float x, float y, string text, Action onClick, float width = 130)
    {
        var (button, label) = UiFactory.Button(name, parent, new Vector2(width, 40), new Vector2(x, y), text);
        label.fontSize = 18;
        button.onClick.AddListener(() => onClick());
        return button;
    }

    /// <summary>
    /// The same panel is stored both as the shop menu and as its top panel, so switching either one
    /// off hides the whole window. The rows and the hero preview are children that fill the same
    /// lower 82 % of it.
    /// </summary>
    public static void ClassicShop(Transform root, MainMenuUIManager manager, Action openGlossary)
    {
        var panel = MenuWidgets.Panel("PanelClassicShop", root, "Classic shop");
        manager.shopMenu = panel.gameObject;
        manager.shopTopPanel = panel.gameObject;
        BackButton(panel.transform);
        // The glossary opens over the view, and its back brings the view again.
        Small("Glossary", panel.transform, 370, 270, "Glossary", openGlossary, 140);
        var main = UiFactory.Rect("Rows", panel.transform, Vector2.Zero, new Vector2(1, 0.82f));
        manager.mainMenuPanel = main.gameObject;
        (string Text, Action Do)[] categories =
        [
            ("Featured", manager.OnClickFeaturedCategoryBtn), ("Items", () => { manager.OnClickItemsCategoryBtn(); manager.SwitchShopCategory(ItemClass.Exp); }),
            ("Heroes", () => { manager.OnClickHeroesCategoryBtn(); manager.SwitchShopCategory(ItemClass.Hero); }),
            ("Platforms", () => { manager.OnClickGachaCategoryBtn(); manager.SwitchShopCategory(ItemClass.Platform); }),
        ];
        // Stands the four buttons at x = -300, -160, -20 and 120, leaving 10 between them. The
        // handler is read from the table at once, so the loop variable is not captured. The last
        // three handlers first tell the manager which category was clicked and then switch the
        // listed item class, in that order.
        for (int i = 0; i < categories.Length; i++)
        {
            Small("Category" + i, main.transform, -300 + i * 140, 250, categories[i].Text, categories[i].Do);
        }
        var bar = UiFactory.Rect("Roles", main.transform, Vector2.Zero, Vector2.One);
        manager.subCategoryBar = bar.gameObject;
        (string Text, Action Do)[] roles =
        [
            ("Tank", manager.OnClickTankSubCategoryBtn), ("Mage", manager.OnClickMageSubCategoryBtn), ("Marksman", manager.OnClickMarksmanSubCategoryBtn),
            ("Fighter", manager.OnClickFighterSubCategoryBtn), ("Assassin", manager.OnClickAssassinSubCategoryBtn), ("Support", manager.OnClickSupportSubCategoryBtn),
        ];
        // Six buttons with a step of 150 run from x = -375 to 375, centred under the categories.
        // The bar that holds them starts inactive, since the roles only divide heroes.
        for (int i = 0; i < roles.Length; i++)
        {
            Small("Role" + i, bar.transform, -375 + i * 150, 200, roles[i].Text, roles[i].Do);
        }
        bar.gameObject.SetActive(false);
        manager.shopItemContainer = MenuWidgets.ScrollGrid("ClassicRows", main.transform, new Vector2(0.02f, 0.03f), new Vector2(0.98f, 0.83f), new Vector2(275, 80));
        // Row is stored as a factory rather than called: the manager makes as many rows as a
        // category needs, passing the container each one belongs in.
        manager.shopItemFactory = Row;

        var buy = UiFactory.Rect("BuyBox", panel.transform, new Vector2(0.72f, 0.05f), new Vector2(0.98f, 0.55f));
        UiFactory.Image(buy, MenuWidgets.RowColor);
        manager.buyPanel = buy.gameObject;
        manager.selectedItemName = UiFactory.Label("Name", buy.transform, "", 22, TextAnchor.MiddleCenter, new Vector2(0, 0.75f), Vector2.One);
        manager.selectedItemCOPriceTxt = UiFactory.Label("Gold", buy.transform, "", 20, TextAnchor.MiddleCenter, new Vector2(0, 0.55f), new Vector2(0.5f, 0.75f));
        manager.selectedItemCOPriceTxt.color = UiFactory.Accent;
        manager.selectedItemDMPriceTxt = UiFactory.Label("Gems", buy.transform, "", 20, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.55f), new Vector2(1, 0.75f));
        Small("Preview", buy.transform, 0, -10, "Preview", manager.ShowPreviewPanel);
        Small("Cancel", buy.transform, 0, -70, "Cancel", manager.OnClickCancelBuyBtn);
        // Starts shut, and this flag is what RowsBesideBox reads to decide the width of the rows,
        // so the box must be switched with SetActive and not merely made invisible.
        buy.gameObject.SetActive(false);
        // The rows take the whole width while the buy box is shut and make room for it while it is open.
        var rows = manager.shopItemContainer.parent!.gameObject.AddComponent<RowsBesideBox>();
        (rows.box, rows.view) = (buy.gameObject, RectTransform.Of(manager.shopItemContainer.parent.gameObject));

        // Covers the same area as the rows, so the preview and the rows are alternatives: showing
        // both would lay one over the other.
        var preview = UiFactory.Rect("Preview", panel.transform, Vector2.Zero, new Vector2(1, 0.82f));
        manager.shopPreviewMenu = preview.gameObject;
        UiFactory.Label("Caption", preview.transform, "Hero preview", 26, TextAnchor.UpperCenter, new Vector2(0, 0.85f), Vector2.One);
        var stage = UiFactory.Rect("Stage", preview.transform, new Vector2(0.3f, 0.1f), new Vector2(0.7f, 0.85f));
        UiFactory.Image(stage, new Color(0.1f, 0.12f, 0.17f, 1f), raycastTarget: false);
        manager.characterPreviewContainer = stage.transform;
        // The hero stands on a stage of its own whose camera draws into the box: a model under the panel itself would not be drawn.
        manager.previewStage = HeroPreviewStage.Create(UiFactory.Rect("HeroStage", stage.transform, new Vector2(0, 0.12f), Vector2.One));
        var (buyButton, _) = UiFactory.Button("BuyDisabled", preview.transform, new Vector2(200, 50), new Vector2(0, -215), "Buy");
        buyButton.onClick.AddListener(manager.OnClickBuyWithCOBtn);
        manager.buyBtn = buyButton.gameObject;
        buyButton.gameObject.SetActive(false);
        preview.gameObject.SetActive(false);
    }

    /// <summary>
    /// Makes an empty row for the classic list. The texts stay blank and no click handler is
    /// attached here; whoever calls the factory has to fill in the item and wire both buttons.
    /// </summary>
    private static ShopItem Row(Transform holder)
    {
        var card = MenuWidgets.Card("Item", holder);
        var row = card.gameObject.AddComponent<ShopItem>();
        // The whole card chooses its item; its Buy button also opens the buy box.
        card.GetComponent<Image>()!.raycastTarget = true;
        row.itemButton = card.gameObject.AddComponent<Button>();
        row.itemNameTxt = UiFactory.Label("Name", card.transform, "", 18, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), Vector2.One);
        row.coinPriceTxt = UiFactory.Label("Gold", card.transform, "", 16, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(0.3f, 0.5f));
        row.coinPriceTxt.color = UiFactory.Accent;
        row.diamondPriceTxt = UiFactory.Label("Gems", card.transform, "", 16, TextAnchor.MiddleLeft, new Vector2(0.3f, 0), new Vector2(0.55f, 0.5f));
        (row.buyButton, var buy) = MenuWidgets.CardButton("Buy", card.transform, new Vector2(0.7f, 0.05f), new Vector2(0.99f, 0.5f), "Buy");
        buy.fontSize = 14;
        return row;
    }

    public static ShopPlayFab Catalogue(Transform root, MainMenuUIManager manager)
    {
        var panel = MenuWidgets.Panel("PanelCatalogue", root, "Catalogue");
        manager.catalogueScreen = panel.gameObject;
        BackButton(panel.transform);
        var screen = panel.gameObject.AddComponent<ShopPlayFab>();
        // Handed over as a delegate so that the screen can leave through the same back step as the
        // Back button, without knowing the back manager itself.
        screen.goBack = () => BackEventManager.Ins?.ExecuteBackFunction();
        var market = UiFactory.Rect("Market", panel.transform, Vector2.Zero, new Vector2(1, 0.82f));
        screen.marketObj = market.gameObject;
        string[] classes = ["Hero", "Platform", "Spell", "Avatar", "Guild", "Exp"];
        for (int i = 0; i < classes.Length; i++)
        {
            // Declared inside the loop body, so each button's handler keeps its own class name.
            // The text on the button is also the key passed to LoadClassCategories, so rewording a
            // label changes what is asked for.
            string c = classes[i];
            Small("Class" + i, market.transform, -375 + i * 150, 250, c, () => screen.LoadClassCategories(c));
        }
        string[] tags = ["All", "Human", "Robot", "Angel", "Demon", "Orc", "Normal", "Rare", "Legendary"];
        // Nine tags with a step of 120 run from x = -480 to 480; the narrower width of 110 is what
        // leaves a gap of 10. As with the classes, the label doubles as the key.
        for (int i = 0; i < tags.Length; i++)
        {
            string t = tags[i];
            Small("Tag" + i, market.transform, -480 + i * 120, 200, t, () => screen.LoadTagCategories(t), 110);
        }
        // Must be one of the names in the class list above, spelt the same way.
        screen.currentClass = "Hero";
        // Ends at 0.68 of the width because the detail box starts at 0.7. The hero stage below
        // uses the same left part and so takes the place of the cards.
        screen.shopItemContainer = MenuWidgets.ScrollGrid("Cards", market.transform, new Vector2(0.02f, 0.03f), new Vector2(0.68f, 0.7f), new Vector2(190, 110));
        screen.shopItemFactory = Card;
        // A hero card's preview stands where the cards were: its own stage, drawn into the panel.
        var stageArea = UiFactory.Rect("ModelStage", panel.transform, new Vector2(0.02f, 0.03f), new Vector2(0.68f, 0.82f));
        var stage = stageArea.gameObject.AddComponent<ModelAnimationController>();
        stage.heroStage = HeroPreviewStage.Create(UiFactory.Rect("HeroStage", stageArea.transform, new Vector2(0.28f, 0), new Vector2(0.72f, 1)));
        screen.modelPreview = stage;
        stageArea.gameObject.SetActive(false);

        var box = UiFactory.Rect("Detail", panel.transform, new Vector2(0.7f, 0.05f), new Vector2(0.98f, 0.58f));
        UiFactory.Image(box, MenuWidgets.RowColor);
        var detail = box.gameObject.AddComponent<PreviewInformation>();
        detail.preCardNameTx = UiFactory.Label("Name", box.transform, "", 24, TextAnchor.MiddleCenter, new Vector2(0, 0.8f), Vector2.One);
        detail.preCardClassTx = UiFactory.Label("Class", box.transform, "", 18, TextAnchor.MiddleCenter, new Vector2(0, 0.65f), new Vector2(1, 0.8f));
        detail.preGoldPriceTx = UiFactory.Label("Gold", box.transform, "", 20, TextAnchor.MiddleCenter, new Vector2(0, 0.45f), new Vector2(0.5f, 0.65f));
        detail.preGoldPriceTx.color = UiFactory.Accent;
        detail.preDiaPriceTx = UiFactory.Label("Diamonds", box.transform, "", 20, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.45f), new Vector2(1, 0.65f));
        // The id and name are read from the detail box when the button is pressed, not when it is
        // built, so they belong to the card being shown at that moment.
        detail.purchaseGoldBtn = Small("WithGold", box.transform, -75, -60, "Gold", () => screen.SetPurchaseData(detail.preCardId, detail.preCardName));
        detail.purchaseDiaBtn = Small("WithDiamonds", box.transform, 75, -60, "Diamonds", () => screen.SetPurchaseData(detail.preCardId, detail.preCardName));
        // The two kind labels share one rectangle and are kept as objects, so each can be switched
        // on without the other; with both active the words would overlap.
        detail.itemDataObj = UiFactory.Label("ItemKind", box.transform, "Item", 16, TextAnchor.MiddleCenter, new Vector2(0, 0.02f), new Vector2(1, 0.15f)).gameObject;
        detail.heroesDataObj = UiFactory.Label("HeroKind", box.transform, "Hero", 16, TextAnchor.MiddleCenter, new Vector2(0, 0.02f), new Vector2(1, 0.15f)).gameObject;
        screen.previewInformation = detail;
        return screen;
    }

    /// <summary>
    /// Makes an empty catalogue card with two click areas: the picture, which carries its own
    /// button, and the Buy button below it. Texts are blank and no handlers are attached, so the
    /// caller must fill and wire it.
    /// </summary>
    private static UhhShopItem Card(Transform holder)
    {
        var card = MenuWidgets.Card("Card", holder);
        var item = card.gameObject.AddComponent<UhhShopItem>();
        var picture = UiFactory.Rect("Picture", card.transform, new Vector2(0, 0.45f), Vector2.One);
        item.cardImage = UiFactory.Image(picture, new Color(0.22f, 0.25f, 0.33f, 1f));
        item.cardImageButton = picture.gameObject.AddComponent<Button>();
        item.cardNameTx = UiFactory.Label("Name", picture.transform, "", 17);
        item.goldPriceTx = UiFactory.Label("Gold", card.transform, "", 15, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(0.35f, 0.45f));
        item.goldPriceTx.color = UiFactory.Accent;
        item.diaPriceTx = UiFactory.Label("Diamonds", card.transform, "", 15, TextAnchor.MiddleLeft, new Vector2(0.35f, 0), new Vector2(0.6f, 0.45f));
        (item.cardPurchaseButton, var buy) = MenuWidgets.CardButton("Buy", card.transform, new Vector2(0.6f, 0.05f), new Vector2(0.98f, 0.42f), "Buy");
        buy.fontSize = 14;
        return item;
    }

    /// <summary>Keeps the classic shop's rows clear of its buy box: the whole width while the box is shut.</summary>
    private sealed class RowsBesideBox : Behaviour
    {
        public GameObject? box;
        public RectTransform? view;

        /// <summary>
        /// Looks at the box each time instead of being told of a change, so code that opens or
        /// shuts the box need not know about the rows. Until both fields are set it does nothing.
        /// </summary>
        protected override void LateUpdate()
        {
            if (view is not null && box is not null)
            {
                // Moves only the right edge and keeps the current top. An open box starts at 0.72,
                // so 0.7 leaves a gap of 0.02; a shut one lets the rows run to 0.98, as they were
                // built.
                view.anchorMax = new Vector2(box.activeSelf ? 0.7f : 0.98f, view.anchorMax.Y);
            }
        }
    }
}
