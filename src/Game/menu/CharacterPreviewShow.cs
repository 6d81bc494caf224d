using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The hero showcase: one hero with its name, class, rarity, four stat bars and a model the
/// player turns by dragging, and the hero's skins to buy with gold or gems or to equip. Skins
/// are the catalogue's hero items that carry this hero's id.
/// </summary>
public sealed partial class CharacterPreviewShow : SingletonBehaviour<CharacterPreviewShow>
{
    public const int MaxSkins = 3;

    public Text? Name;
    public Text? typeTxt;
    public Text? rarityTxt;
    public Slider? strengthSld;
    public Slider? vitalitySld;
    public Slider? agilitySld;
    public Slider? skillSld;
    public Transform? characterTransform;
    public Camera? previewCamera;
    public GameObject? backdrop;
    public CharacterPreviewSkinItem[] characterPreviewSkinItems = [];
    public CharacterItemData? data;
    public int indeksGoogleBackend;
    public int skinToShowID;
    public ShopItemData dataShop = new();
    public GameObject? popUpBuyObj;
    public Text? charBuyNameTxt;
    public Text? gemsBuyTxt;
    public Text? goldBuyTxt;
    public GameObject? gemsBtn;
    public GameObject? goldBtn;
    public ModelSpin? spin;
    /// <summary>The screen's two fixed buy buttons, for the hero's skins of extra id 3 and 4.</summary>
    public GameObject? epicSkinBtn;
    public GameObject? legendarySkinBtn;

    /// <summary>Body colours of the model by skin index.</summary>
    public static readonly Color[] SkinColors = [new(0.75f, 0.72f, 0.65f, 1f), new(0.3f, 0.6f, 0.9f, 1f), new(0.85f, 0.3f, 0.3f, 1f)];

    /// <summary>The scene sets the carousel after the showcase is made: it is told of page changes from the first frame.</summary>
    protected override void Start() => scrollSnapRect?.Init(ShowSkin);

    protected override void OnEnable() => ShowStage(true);

    protected override void OnDisable() => ShowStage(false);

    /// <summary>The model stands in a 3D stage seen through the panel; the menu's backdrop steps aside meanwhile.</summary>
    private void ShowStage(bool on)
    {
        if (previewCamera is not null)
        {
            previewCamera.enabled = on;
        }
        backdrop?.SetActive(!on);
        MainMenuUIManager.Ins?.mainPanel?.SetActive(!on);
        characterTransform?.gameObject.SetActive(on);
    }

    public static string ConvertType(int index) => index switch
    {
        0 => "Common",
        1 => "Uncommon",
        2 => "Rare",
        3 => "Epic",
        4 => "Legendary",
        _ => "",
    };

    /// <summary>Sets the hero's name only; the picture is not shown here.</summary>
    public void Setup(string heroName, Sprite? picture) => UiFactory.Show(Name, heroName);

    public void SetupShow(CharacterItemData hero, int start)
    {
        popUpBuyObj?.SetActive(false);
        data = hero;
        Log.Info("[Buy skin, show skin setup] displayName: " + hero.characterName);
        indeksGoogleBackend = hero.armyInfoData.heroID;
        UiFactory.Show(Name, hero.characterName);
        ShowUnitClass(hero);
        UiFactory.Show(rarityTxt, hero.rarity.ToString());
        var stats = hero.armyInfoData.stats.Length > 0 ? hero.armyInfoData.stats[0] : default;
        float top = Math.Max(1f, new[] { stats.str, stats.vit, stats.agi, stats.skill }.Max());
        Bar(strengthSld, stats.str, top);
        Bar(vitalitySld, stats.vit, top);
        Bar(agilitySld, stats.agi, top);
        Bar(skillSld, stats.skill, top);
        int page = StartPage(hero, start, characterPreviewSkinItems.Length);
        Log.Info("Index Start:" + MenuWidgets.Number(page));
        if (scrollSnapRect is not null)
        {
            scrollSnapRect.startingPage = page;
        }
        ShowFaction(hero);
        CatalogSetup(() =>
        {
            ShowSkin(start);
            // The carousel's pages are the entries shown now.
            scrollSnapRect?.SetPagePositions();
            scrollSnapRect?.LerpToPageNoCallback(page);
        });
    }

    private static void Bar(Slider? slider, float value, float top)
    {
        if (slider is not null)
        {
            slider.maxValue = top;
            slider.value = value;
        }
    }

    public void CatalogSetup(Action onFinish)
    {
        PlayFabBackend.Ins?.GetShopItem(catalogue =>
        {
            foreach (var entry in characterPreviewSkinItems)
            {
                entry.gameObject.SetActive(false);
            }
            var owned = DataManager.Ins?.profile.idInventory ?? [];
            int equipped = EquippedSkin();
            // Only skins with a preview picture fill an entry; the carousel stops at three filled.
            var shown = catalogue.Where(i => i.type == ItemClass.Hero && i.id == indeksGoogleBackend
                && (uint)i.extraID < (uint)characterPreviewSkinItems.Length && HasPreview(data, i.extraID));
            foreach (var record in shown.Take(MaxSkins))
            {
                Log.Info("Hero Name: " + record.displayName + " " + record.getId);
                var entry = characterPreviewSkinItems[record.extraID];
                entry.Init(record, indeksGoogleBackend, owned.Contains(record.getId), record.extraID == equipped);
                entry.gameObject.SetActive(true);
            }
            // A fixed button stands only for a skin the catalogue sells this hero; another would name a skin nobody can buy.
            epicSkinBtn?.SetActive(SellsSkin(catalogue, BelakangSkin));
            legendarySkinBtn?.SetActive(SellsSkin(catalogue, DepanSkin));
            onFinish();
        });
    }

    private bool SellsSkin(IEnumerable<ShopItemData> catalogue, int extraId) =>
        catalogue.Any(i => i.type == ItemClass.Hero && i.id == indeksGoogleBackend && i.extraID == extraId);

    private int EquippedSkin() =>
        DataManager.Ins?.gameplayData.usedUnitSkin is { } skins && (uint)indeksGoogleBackend < (uint)skins.Length ? skins[indeksGoogleBackend] : 0;

    /// <summary>Shows the first listed skin from <paramref name="skinId"/> on; the model takes its colours.</summary>
    public void ShowSkin(int skinId)
    {
        int index = Math.Max(0, skinId);
        while (index < characterPreviewSkinItems.Length && !characterPreviewSkinItems[index].gameObject.activeSelf)
        {
            index++;
        }
        skinToShowID = index;
        ClearCharacter();
        if (characterTransform is null)
        {
            return;
        }
        PreviewModel.Blocks(characterTransform, SkinColors[Math.Min(index, SkinColors.Length - 1)]);
        ShowModel(index);
    }

    /// <summary>The hero's own model in the skin, once it has loaded, takes the blocks' place.</summary>
    private void ShowModel(int skin)
    {
        var keys = data?.prefabModels ?? [];
        if (keys.Length == 0 || characterTransform is not { } holder)
        {
            return;
        }
        // Another hero or skin may be asked for meanwhile.
        PreviewModel.Load(holder, keys[Math.Clamp(skin, 0, keys.Length - 1)], () => skinToShowID == skin && ReferenceEquals(data?.prefabModels, keys));
    }

    public void ClearCharacter()
    {
        if (characterTransform is null)
        {
            return;
        }
        foreach (var child in characterTransform.Cast<Transform>().ToList())
        {
            GameObject.Destroy(child.gameObject);
        }
    }

    public void OnClickBuy(CharacterPreviewSkinItem entry)
    {
        dataShop = entry.shopItemData;
        Log.Info("Click:" + dataShop.getId);
        SetupShowPopUpBuy();
    }

    public void OnClickEquip(CharacterPreviewSkinItem entry)
    {
        dataShop = entry.shopItemData;
        Log.Info("Click:" + dataShop.getId);
        Equip();
    }

    public void SetupShowPopUpBuy()
    {
        UiFactory.Show(charBuyNameTxt, dataShop.displayName + " " + ConvertType(dataShop.extraID));
        UiFactory.Show(gemsBuyTxt, MenuWidgets.Number(dataShop.gmPrice) + " gems");
        UiFactory.Show(goldBuyTxt, MenuWidgets.Number(dataShop.goPrice) + " gold");
        gemsBtn?.SetActive(dataShop.gmPrice > 0);
        goldBtn?.SetActive(dataShop.goPrice > 0);
        StopClosing();
        popUpBuyObj?.SetActive(true);
        Invoke(nameof(InvokeLayoutRebuilder), 0.2f);
    }

    /// <summary>The two pay buttons are laid out again once the pop-up has settled.</summary>
    public void InvokeLayoutRebuilder()
    {
        if (goldBtn?.transform.parent?.GetComponent<RectTransform>() is { } rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    /// <summary>1 pays in gold, 0 in gems.</summary>
    public void BuyProcess(int type)
    {
        if (DataManager.Ins?.profile is not { } profile || PlayFabBackend.Ins is not { } backend || data is null)
        {
            return;
        }
        bool gold = type == 1;
        if (gold ? profile.gold < dataShop.goPrice : profile.gems < dataShop.gmPrice)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Not Enough Money");
            return;
        }
        if (buying)
        {
            return;
        }
        var item = dataShop;
        var hero = data;
        SetBuying(true);
        backend.BuyItemChar(item, gold ? nameof(CurrencyType.GO) : nameof(CurrencyType.GM), result =>
        {
            SetBuying(false);
            if (result is null)
            {
                // The refusal's toast says why; the pop-up stays with its pay and close buttons usable again.
                return;
            }
            profile.idInventory.Add(item.getId);
            backend.inventoryPlayer.Add(ItemData.Bought(item, result.FirstOrDefault()?.ItemInstanceId, 0));
            if (gold)
            {
                profile.gold -= item.goPrice;
            }
            else
            {
                profile.gems -= item.gmPrice;
            }
            MainMenuUIManager.Ins?.ShowVirtualCurrency();
            popUpBuyObj?.SetActive(false);
            SetupShow(hero, item.extraID);
            if (item.extraID == 0)
            {
                Equip();
            }
        });
    }

    // A second press before the host answers would be a second charge: one purchase at a time.
    private bool buying;

    /// <summary>Whether a purchase from the pop-up waits for the host's answer.</summary>
    public bool Buying => buying;

    private void SetBuying(bool value)
    {
        buying = value;
        foreach (var pay in new[] { gemsBtn, goldBtn })
        {
            if (pay?.GetComponent<Button>() is { } button)
            {
                button.interactable = !value;
            }
        }
    }

    /// <summary>Equips a skin; only when the hero itself is owned.</summary>
    public void Equip()
    {
        var item = dataShop;
        var hero = data;
        PlayFabBackend.Ins?.GetInventoryPlayer(inventory =>
        {
            if (!inventory.Any(i => i.type == ItemClass.Hero && i.id == item.id && i.extraID == 0))
            {
                LoadingRenderer.Ins?.ShowNotificationWindow("Buy common first");
                return;
            }
            var skins = DataManager.Ins?.gameplayData.usedUnitSkin;
            if (skins is null || (uint)item.id >= (uint)skins.Length || hero is null)
            {
                return;
            }
            skins[item.id] = item.extraID;
            ShopMenuItem.StoreSkins(() =>
            {
                Log.Info("Success Equip Hero Skin: " + item.extraID);
                popUpBuyObj?.SetActive(false);
                SetupShow(hero, item.extraID);
            });
        }, allowCache: true);
    }

    private Coroutine? closing;

    /// <summary>The pop-up plays its way out, then hides.</summary>
    public void ClosePopUp()
    {
        StopClosing();
        closing = StartCoroutine(PopUpExit.Close(popUpBuyObj));
    }

    private void StopClosing()
    {
        if (closing is not null)
        {
            StopCoroutine(closing);
            closing = null;
            PopUpExit.Restore(popUpBuyObj);
        }
    }
}
