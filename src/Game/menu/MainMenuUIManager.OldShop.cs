using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The older shop view inside the main menu: rows of the catalogue by class and hero role, a buy
/// box and a hero model preview. It buys nothing: its two buy buttons do nothing.
/// </summary>
public sealed partial class MainMenuUIManager
{
    public GameObject? shopMenu;
    public GameObject? shopTopPanel;
    public GameObject? subCategoryBar;
    public Transform? shopItemContainer;
    public ShopItem? shopItem;
    public Func<Transform, ShopItem>? shopItemFactory;
    public List<ShopItem> spawnedShopItems = new();
    public GameObject? shopPreviewMenu;
    public Transform? characterPreviewContainer;
    public GameObject? buyBtn;
    public GameObject? mainMenuPanel;
    public GameObject? buyPanel;
    public Text? selectedItemName, selectedItemCOPriceTxt, selectedItemDMPriceTxt;
    public ShopItemData? selectedItem;
    /// <summary>The preview's own stage, where the scene has one: it loads and draws the hero's model.</summary>
    public HeroPreviewStage? previewStage;
    /// <summary>The old catalogue screen's root, where the scene has one.</summary>
    public GameObject? catalogueScreen;

    /// <summary>Opens the older shop view from the main screen; back closes it (or its preview first).</summary>
    public void ShowOldShop()
    {
        Open(shopMenu, () =>
        {
            if (shopPreviewMenu is { activeSelf: true })
            {
                HidePreviewPanel();
                BackEventManager.Ins?.AddBackFunction(() => OnClickBackShopButton());
                return;
            }
            OnClickBackShopButton();
        });
        OnClickShopBtn();
    }

    /// <summary>Opens the older catalogue screen; back closes it.</summary>
    public void ShowCatalogueScreen() => Open(catalogueScreen, () => catalogueScreen?.SetActive(false));

    public void OnClickShopBtn()
    {
        // The role filter and the preview read the hero definitions.
        BattleGameData.EnsureLoaded();
        shopMenu?.SetActive(true);
        shopTopPanel?.SetActive(true);
        PlayFabBackend.Ins?.GetShopItem(PopulateShopView);
    }

    /// <summary>Rows of an earlier fill stay in the container; the list holds the newest fill only.</summary>
    public void PopulateShopView(List<ShopItemData> items)
    {
        spawnedShopItems = new List<ShopItem>();
        if (shopItemContainer is null)
        {
            return;
        }
        foreach (var item in items)
        {
            var row = shopItem is not null ? Instantiate(shopItem.gameObject, shopItemContainer).GetComponent<ShopItem>() : shopItemFactory?.Invoke(shopItemContainer);
            if (row is null)
            {
                return;
            }
            row.gameObject.SetActive(true);
            row.Setup(item);
            spawnedShopItems.Add(row);
        }
    }

    public void SwitchShopCategory(ItemClass itemClass)
    {
        foreach (var row in spawnedShopItems)
        {
            row.gameObject.SetActive(row.itemData.type == itemClass);
        }
    }

    /// <summary>The hero an item stands for, by the hero id its item id carries (never by its name).</summary>
    private static CharacterItemData? HeroOf(ShopItemData? item) =>
        item is { type: ItemClass.Hero } ? ShopMenuItem.HeroDefinition(item.id) : null;

    public void SwitchHeroCategory(CharacterRole role)
    {
        foreach (var row in spawnedShopItems)
        {
            row.gameObject.SetActive(HeroOf(row.itemData)?.role.Contains(role) == true);
        }
    }

    public void OnClickBackShopButton()
    {
        if (shopPreviewMenu is { activeSelf: true })
        {
            HidePreviewPanel();
            return;
        }
        shopTopPanel?.SetActive(false);
        shopMenu?.SetActive(false);
    }

    public void OnItemChoosen(ShopItemData item)
    {
        selectedItem = item;
        UiFactory.Show(selectedItemName, item.displayName);
        UiFactory.Show(selectedItemCOPriceTxt, MenuWidgets.Number(item.goPrice));
        UiFactory.Show(selectedItemDMPriceTxt, MenuWidgets.Number(item.gmPrice));
        foreach (var row in spawnedShopItems)
        {
            row.Light(ReferenceEquals(row.itemData, item));
        }
    }

    public void ShowBuyPanel() => buyPanel?.SetActive(true);

    public void HideBuyPanel() => buyPanel?.SetActive(false);

    public void OnClickCancelBuyBtn() => HideBuyPanel();

    public void OnClickBuyWithCOBtn()
    {
    }

    public void OnClickBuyWithDMBtn()
    {
    }

    public void ShowPreviewPanel()
    {
        mainMenuPanel?.SetActive(false);
        buyPanel?.SetActive(false);
        shopPreviewMenu?.SetActive(true);
        buyBtn?.SetActive(true);
        // The stage puts away the model shown before and loads the chosen hero's; no hero leaves it empty.
        previewStage?.Show(HeroOf(selectedItem), 0);
    }

    public void HidePreviewPanel()
    {
        mainMenuPanel?.SetActive(true);
        shopPreviewMenu?.SetActive(false);
        buyBtn?.SetActive(false);
    }

    public void OnClickFeaturedCategoryBtn() => subCategoryBar?.SetActive(false);

    public void OnClickGiftCategoryBtn() => subCategoryBar?.SetActive(false);

    public void OnClickItemsCategoryBtn() => subCategoryBar?.SetActive(false);

    public void OnClickGachaCategoryBtn() => subCategoryBar?.SetActive(false);

    public void OnClickHeroesCategoryBtn() => ShowSubCategoryBar();

    public void OnClickSkinsCategoryBtn() => ShowSubCategoryBar();

    private void ShowSubCategoryBar()
    {
        if (subCategoryBar is { activeSelf: false })
        {
            subCategoryBar.SetActive(true);
        }
    }

    public void OnClickTankSubCategoryBtn() => SwitchHeroCategory(CharacterRole.Tank);

    public void OnClickMageSubCategoryBtn() => SwitchHeroCategory(CharacterRole.Mage);

    public void OnClickMarksmanSubCategoryBtn() => SwitchHeroCategory(CharacterRole.Marksman);

    public void OnClickFighterSubCategoryBtn() => SwitchHeroCategory(CharacterRole.Fighter);

    public void OnClickAssassinSubCategoryBtn() => SwitchHeroCategory(CharacterRole.Assassin);

    public void OnClickSupportSubCategoryBtn() => SwitchHeroCategory(CharacterRole.Support);

    /// <summary>A fill of the profile texts from the player record with fixed level and rank texts; nothing calls it.</summary>
    public void SetupPlayerProfile()
    {
        var profile = DataManager.Ins?.profile;
        if (profile is null)
        {
            return;
        }
        UiFactory.ShowTyped(displayNameTxt, profile.displayName);
        UiFactory.Show(goldTxt, "0");
        UiFactory.Show(gemsTxt, "0");
        UiFactory.Show(levelTxt, "Dummy Level 9999");
        Log.Info("[MainMenuUIManager] dummy profile: " + profile.displayName);
    }
}
