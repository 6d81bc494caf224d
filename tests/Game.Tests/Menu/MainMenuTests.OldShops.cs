/*
 * Runs the catalogue screen and the classic shop view inside the real menu and checks what they
 * show and that they charge no gold. The catalogue tests act on ShopPlayFab.instance once the
 * screen has been opened; one replaces its held items with a small hand-made catalogue, the others
 * preview single cards. The classic shop tests read the rows that the menu spawned and press their
 * buttons. Sign-in comes first, then the screen, then some frames, because the rows, cards and
 * stage are read only after the menu has had time to build them.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The older shop screens: the catalogue screen and the classic shop view. Neither buys anything.</summary>
public sealed partial class MainMenuTests
{
    /// <summary>
    /// A price of zero leaves its key out instead of storing 0: H2, with gold 0 and diamonds 20,
    /// gets only DI = 20.
    /// </summary>
    private static CatalogItem Catalogued(string id, string itemClass, int gold, int diamonds, params string[] tags)
    {
        var prices = new Dictionary<string, int>();
        if (gold > 0)
        {
            prices["GO"] = gold;
        }
        if (diamonds > 0)
        {
            prices["DI"] = diamonds;
        }
        return new CatalogItem(id, itemClass, id + " name", null, tags.ToList(), false, prices);
    }

    /// <summary>
    /// Small enough to count by hand: class Heroes gives two cards, the whole list three held
    /// items, and the tag Ranged one card.
    /// </summary>
    private static readonly List<CatalogItem> OldCatalogue =
    [
        Catalogued("H1", "Heroes", 100, 0, "Melee"),
        Catalogued("H2", "Heroes", 0, 20, "Ranged"),
        Catalogued("P1", "Platforms", 50, 5, "Rare"),
    ];

    /// <summary>
    /// Goes by each card's own active flag, so a card that a filter switched off is left out even
    /// while it stays in cardSpawned.
    /// </summary>
    private static int ActiveCards(ShopPlayFab screen) => screen.cardSpawned.Count(c => c.gameObject.activeSelf);

    [Fact]
    public void The_catalogue_screen_holds_each_item_once_and_filters_its_cards_by_tag()
    {
        SignIn();
        Menu.ShowCatalogueScreen();
        Frames(10);
        var screen = ShopPlayFab.instance!;
        // By now the screen may hold the host's catalogue, from which the stage test below takes
        // its card. Left in place, those items would spoil the count of 3.
        screen.onHoldItem.Clear();
        screen.currentClass = "Heroes";
        screen.RefreshCatalog();
        screen.OnSuccessLoadItem(OldCatalogue);
        Assert.Equal(2, screen.cardSpawned.Length);
        screen.currentClass = "Platforms";
        screen.RefreshCatalog();
        screen.OnSuccessLoadItem(OldCatalogue);
        screen.currentClass = "Heroes";
        screen.RefreshCatalog();
        screen.OnSuccessLoadItem(OldCatalogue);
        // Held once each: the hero cards are made again from what is held, not doubled.
        Assert.Equal(3, screen.onHoldItem.Count);
        // Held items grow from 2 heroes to 3 with the platform and stay at 3 on the third load,
        // while the cards follow currentClass and are two again.
        Assert.Equal(2, screen.cardSpawned.Length);

        screen.LoadTagCategories("Ranged");
        Assert.Equal(1, ActiveCards(screen));
        // No item carries the tag All; it has to lift the filter and bring both hero cards back.
        screen.LoadTagCategories("All");
        Assert.Equal(2, ActiveCards(screen));
    }

    [Fact]
    public void A_preview_without_a_gold_price_hides_that_button_and_the_next_one_with_a_price_shows_it_again()
    {
        SignIn();
        Menu.ShowCatalogueScreen();
        Frames(10);
        var screen = ShopPlayFab.instance!;
        var detail = screen.previewInformation!;
        // oHCardGoldPr is left unset on purpose, since the missing gold price is what must hide
        // the button.
        screen.ShowPreview(new OnHoldCard { oHCardId = "H2", oHCardDisName = "Archer", oHCardClass = "Heroes", oHCardDiaPr = 20 });
        Assert.False(detail.purchaseGoldBtn!.gameObject.activeSelf);
        Assert.True(detail.purchaseDiaBtn!.gameObject.activeSelf);
        Assert.True(detail.heroesDataObj!.activeSelf);
        Assert.False(screen.marketObj!.activeSelf);
        screen.ShowPreview(new OnHoldCard { oHCardId = "P1", oHCardDisName = "Plate", oHCardClass = "Platforms", oHCardGoldPr = 50 });
        Assert.True(detail.purchaseGoldBtn.gameObject.activeSelf);
        Assert.True(detail.itemDataObj!.activeSelf);
        Assert.False(detail.preCardClassTx!.gameObject.activeSelf);
        // Its purchase only states the wish: nothing is charged.
        int gold = DataManager.Ins!.profile.gold;
        detail.purchaseGoldBtn.onClick.Invoke();
        Assert.Equal(gold, DataManager.Ins.profile.gold);
        // The log line proves that the click reached its handler; unchanged gold alone would also
        // pass with a dead button.
        Assert.True(Logged("Purchase P1 Plate"));
    }

    [Fact]
    public void A_hero_card_of_the_catalogue_shows_the_hero_on_its_stage_and_the_screen_opens_again_on_its_cards()
    {
        SignIn();
        Menu.ShowCatalogueScreen();
        Frames(10);
        var screen = ShopPlayFab.instance!;
        // The card comes from what the screen loaded itself, so its id can be compared with the
        // model that the stage reports below.
        var card = screen.onHoldItem.First(c => c.oHCardId.EndsWith("_0", StringComparison.Ordinal));
        screen.ShowPreview(card);
        Frames(2);
        Assert.False(screen.marketObj!.activeSelf);
        var stage = screen.modelPreview!;
        Assert.True(stage.gameObject.activeInHierarchy);
        var picture = Assert.Single(stage.GetComponentsInChildren<RawImage>());
        Assert.True(picture.enabled);
        // The camera is matched by the very texture object the picture shows, which proves that
        // the picture displays this camera's output.
        var camera = Assert.Single(Component.FindObjectsOfType<Camera>(), c => c.targetTexture is not null && ReferenceEquals(c.targetTexture, picture.texture));
        Assert.True(camera.enabled);
        Assert.Equal(card.oHCardId, stage.currentActiveModelId);

        Back();
        Menu.ShowCatalogueScreen();
        Frames(2);
        Assert.True(screen.marketObj.activeSelf);
        Assert.False(stage.gameObject.activeSelf);
    }

    [Fact]
    public void The_classic_shop_adds_a_second_set_of_rows_when_opened_twice_and_filters_by_class_and_role()
    {
        SignIn();
        Menu.ShowOldShop();
        Frames(10);
        // The row count is measured, not fixed, so the test does not depend on the catalogue's
        // size. It must be above zero, or the doubling check would pass as 2 * 0 = 0.
        int first = Menu.shopItemContainer!.childCount;
        Assert.True(first > 0);
        Menu.OnClickShopBtn();
        Frames(10);
        Assert.Equal(2 * first, Menu.shopItemContainer.childCount);
        // With n rows per opening the container holds 2n, but spawnedShopItems lists n, so the
        // checks below see just those n.
        Assert.Equal(first, Menu.spawnedShopItems.Count);

        Menu.SwitchShopCategory(ItemClass.Platform);
        Assert.All(Menu.spawnedShopItems.Where(r => r.gameObject.activeSelf), r => Assert.Equal(ItemClass.Platform, r.itemData.type));
        // The role filter replaces the platform filter and does not narrow it: the rows shown next
        // must be heroes.
        Menu.SwitchHeroCategory(CharacterRole.Support);
        // Heroes are known by the hero id inside the item id.
        var shown = Menu.spawnedShopItems.Where(r => r.gameObject.activeSelf).ToList();
        // Assert.All passes on an empty list, so this line makes sure that there are rows to
        // check.
        Assert.NotEmpty(shown);
        Assert.All(shown, r => Assert.Contains(CharacterRole.Support, ShopMenuItem.HeroDefinition(r.itemData.id)!.role));

        var row = Menu.spawnedShopItems.First(r => r.itemData.type == ItemClass.Hero);
        row.OnClickBuyBtn();
        Assert.True(Menu.buyPanel!.activeSelf);
        Assert.Equal(row.itemData.displayName, Menu.selectedItemName!.text);
        Menu.OnClickBuyWithCOBtn();
        Assert.Equal(3000, DataManager.Ins!.profile.gold);
        Menu.ShowPreviewPanel();
        Assert.True(Menu.shopPreviewMenu!.activeSelf);
        // The preview box draws the chosen hero: a picture a camera draws into, of a stage that holds the model.
        Frames(2);
        var picture = Assert.Single(Menu.shopPreviewMenu.GetComponentsInChildren<RawImage>());
        Assert.True(picture.enabled);
        var camera = Assert.Single(Component.FindObjectsOfType<Camera>(), c => c.targetTexture is not null && ReferenceEquals(c.targetTexture, picture.texture));
        Assert.True(camera.enabled);
        // Collects the children of the camera's siblings; if there were none, the camera would be
        // drawing a stage without a model.
        Assert.NotEmpty(camera.transform.parent!.Cast<Transform>().Where(c => c != camera.transform).SelectMany(c => c.Cast<Transform>()));
        Back();
        Assert.False(Menu.shopPreviewMenu.activeSelf);
        Assert.True(Shown("MainMenuCanvas/PanelClassicShop"));
        Back();
        Assert.False(Shown("MainMenuCanvas/PanelClassicShop"));
        Assert.True(Shown("MainMenuCanvas/MainPanel"));
    }

    [Fact]
    public void A_click_on_a_classic_shop_row_chooses_and_lights_it_and_the_rows_make_room_for_the_buy_box_only_while_it_is_open()
    {
        SignIn();
        Menu.ShowOldShop();
        Frames(10);
        var view = RectTransform.Of(Menu.shopItemContainer!.parent!.gameObject);
        // The yardstick for the rows: with a panel width of 1000, their right edge must end less
        // than 50 short of the panel's.
        var panel = RectTransform.Of(GameObject.Find("MainMenuCanvas/PanelClassicShop")!).GetScreenRect();
        // Shut, the box leaves no empty column: the rows reach the panel's right side.
        Assert.True(view.GetScreenRect().xMax > panel.xMax - 0.05f * panel.width);

        var rows = Menu.spawnedShopItems.Where(r => r.gameObject.activeInHierarchy).Take(2).ToList();
        // The second row is clicked so that the first can show that an unchosen row keeps its
        // plain colour.
        PointerClick(rows[1]);
        Assert.Same(rows[1].itemData, Menu.selectedItem);
        Assert.Equal(MenuWidgets.SelectedRow, rows[1].GetComponent<Image>()!.color);
        Assert.Equal(MenuWidgets.RowColor, rows[0].GetComponent<Image>()!.color);

        rows[0].buyButton!.onClick.Invoke();
        Frames(2);
        Assert.True(Menu.buyPanel!.activeSelf);
        Assert.Equal(rows[0].itemData.displayName, Menu.selectedItemName!.text);
        var box = RectTransform.Of(Menu.buyPanel).GetScreenRect();
        // Touching edges are allowed; the rows may end exactly where the box begins.
        Assert.True(view.GetScreenRect().xMax <= box.xMin, "the rows run under the open buy box");
        // With the box open a click on another row shows that item in it.
        PointerClick(rows[1]);
        Assert.Equal(rows[1].itemData.displayName, Menu.selectedItemName.text);
    }
}

