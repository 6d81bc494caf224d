using System.Collections;
using Fivefold.Engine.Animation;
using Fivefold.Engine.Timing;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// The shop panel: tabs of catalogue items (heroes, hero skins, boosters, platform skins)
/// narrowed by faction and kind toggles, rows created one after the other, and the buy
/// pop-up. Purchases go through the backend, which charges the catalogue price and refuses
/// what the player cannot pay; afterwards the cached inventory and balances are updated here.
/// </summary>
public sealed partial class ShopMenuItem : SingletonBehaviour<ShopMenuItem>
{
    public const int HeroTab = 1, SkinTab = 2, BoosterTab = 3, SpellTab = 4, PlatformTab = 7;
    public const float RowInterval = 0.07f;

    /// <summary>The faction toggles stand Demon, Angel, Orc, Robot, Human.</summary>
    public static readonly string[] FactionNames = ["Demon", "Angel", "Orc", "Robot", "Human"];

    /// <summary>Bound to a control of the older layout; has no effect.</summary>
    public void SetSkinPlayer()
    {
    }

    public static readonly string[] BoosterExpNames = ["Double Exp 1 Day", "Double Exp 15 Day", "Double Exp 30 Day"];
    public static readonly string[] BoosterPointNames = ["Double Point 1 Day", "Double Point 15 Day", "Double Point 30 Day"];

    /// <summary>One sub-panel and one row container per tab index (null where a tab has none).</summary>
    public GameObject?[] subMenuObj = new GameObject?[8];
    public Transform?[] subMenuTransform = new Transform?[8];
    public Toggle?[] toggleListTgl = new Toggle?[8];
    /// <summary>The two highlights of each tab, shown on the open tab only.</summary>
    public GameObject?[] effectObj = new GameObject?[8];
    public GameObject?[] newEffectObj = new GameObject?[8];
    public GameObject? loadPageObj;
    public Toggle[] armyCategoryTgl = [];
    /// <summary>Kinds: 0 Normal or base, 1 and 2 skin kinds, 3 Rare, 4 Legendary.</summary>
    public Toggle[] armyTypeTgl = [];
    /// <summary>Kind 0 is the base hero in the skin list and the normal rarity in the hero list.</summary>
    public Text? armyKindZeroTxt;
    /// <summary>The skin list's two divider lines; the hero list has none.</summary>
    public GameObject? line1Obj;
    public GameObject? line2Obj;
    /// <summary>Per faction toggle of the hero lists: its emblem's animation and picture.</summary>
    public Animator?[] effectFactionArmyAnim = [];
    public Image?[] effectFactionArmymImg = [];
    public Toggle[] platformTgl = [];
    public Toggle[] platformTypeTgl = [];
    public Animator?[] effectFactionPlatformAnim = [];
    public Image?[] effectFactionPlatformImg = [];
    public GameExperienceShopList[] gameExperienceShopList = [];
    public PointShopList[] pointShopList = [];
    public PlatformSkinShopList? platformSkinShopList;
    public Func<Transform, ArmyShopList>? armyShopList;
    public bool isSkin;

    public GameObject? popUpObj;
    public Text? titleTxt;
    public Text? diamondTxt;
    public Text? goldTxt;
    public GameObject?[] buyBtnObj = new GameObject?[2];

    public ShopItemData dataShop = new();
    public int selectedShop;
    public bool equipItem;

    public int SelectedShop => selectedShop;

    // ---- tabs ----

    /// <summary>Opens the shop on its first list, the heroes.</summary>
    public void FirstSetup()
    {
        MainMenuUIManager.Ins?.ShowShop();
        BattleGameData.EnsureLoaded();
        popUpObj?.SetActive(false);
        loadPageObj?.SetActive(false);
        panelSpecialOfferObj?.SetActive(false);
        popUpSpecialObj?.SetActive(false);
        selectedShop = HeroTab;
        if (toggleListTgl[HeroTab] is { } first)
        {
            MenuWidgets.SetQuietly(first, true);
        }
        OnToggleChange(HeroTab);
    }

    public void OnToggleChange(int toggleValue)
    {
        for (int i = 0; i < toggleListTgl.Length; i++)
        {
            if (toggleListTgl[i] is not { } toggle || !toggle.isOn || i != toggleValue)
            {
                ShowTabHighlights(i, false);
                continue;
            }
            ShowTabHighlights(i, true);
            panelSpecialOfferObj?.SetActive(false);
            for (int j = 0; j < subMenuObj.Length; j++)
            {
                bool heroes = toggleValue is HeroTab or SkinTab && j is HeroTab or SkinTab;
                subMenuObj[j]?.SetActive(j == toggleValue || heroes);
            }
            Setup(toggleValue, false);
        }
    }

    internal void ShowTabHighlights(int tab, bool on)
    {
        if (tab < effectObj.Length)
        {
            effectObj[tab]?.SetActive(on);
        }
        if (tab < newEffectObj.Length)
        {
            newEffectObj[tab]?.SetActive(on);
        }
    }

    /// <summary>Refreshes a tab; after a purchase or an equip (<paramref name="buy"/>) the filters stay as they are.</summary>
    public void Setup(int select, bool buy)
    {
        PlayFabBackend.Ins?.GetInventoryPlayer(_ =>
        {
            selectedShop = select;
            MainMenuUIManager.Ins?.ShowVirtualCurrency();
            switch (select)
            {
                case HeroTab or SkinTab:
                    Clear(subMenuTransform[HeroTab]);
                    isSkin = select == SkinTab;
                    line1Obj?.SetActive(isSkin);
                    line2Obj?.SetActive(isSkin);
                    UiFactory.Show(armyKindZeroTxt, isSkin ? "Base" : "Normal");
                    for (int k = 0; k < armyTypeTgl.Length; k++)
                    {
                        // Heroes choose Normal, Rare, Legendary (0, 3, 4); skins their kind (0, 1, 2).
                        armyTypeTgl[k].gameObject.SetActive(isSkin ? k <= 2 : k is 0 or 3 or 4);
                    }
                    if (!buy && armyTypeTgl.Length > 0)
                    {
                        SelectOnly(armyTypeTgl, 0);
                    }
                    PopulateArmy(subMenuTransform[HeroTab]);
                    break;
                case BoosterTab:
                    PopulateGameExperience();
                    PopulatePoint();
                    break;
                case FrameTab:
                    if (!buy && frameTgl.Length > 0)
                    {
                        SelectOnly(frameTgl, 0);
                    }
                    PopulateFrame(subMenuTransform[FrameTab]);
                    break;
                case AvatarTab:
                    if (!buy)
                    {
                        SelectOnly(avatarTgl, 0);
                        SelectOnly(avatarTypeTgl, 0);
                    }
                    PopulateAvatarGuild(subMenuTransform[AvatarTab]);
                    break;
                case SpellTab:
                    if (!buy && spellTypeTgl.Length > 0)
                    {
                        SelectOnly(spellTypeTgl, 0);
                    }
                    PopulateSpell(subMenuTransform[SpellTab]);
                    break;
                case PlatformTab:
                    if (!buy)
                    {
                        PopulatePlatformSkin();
                    }
                    break;
            }
        }, allowCache: true);
    }

    private static void SelectOnly(Toggle[] toggles, int index)
    {
        for (int i = 0; i < toggles.Length; i++)
        {
            MenuWidgets.SetQuietly(toggles[i], i == index);
        }
    }

    /// <summary>Stops every filling under way and empties the container.</summary>
    public void Clear(Transform? container)
    {
        StopAllCoroutines();
        // A pop-up that was fading out goes at once rather than stand half drawn.
        FinishClosing(ref closing, popUpObj, hide: true);
        FinishClosing(ref closingSpecial, popUpSpecialObj, hide: true);
        if (container is null)
        {
            return;
        }
        foreach (var child in container.Cast<Transform>().ToList())
        {
            GameObject.Destroy(child.gameObject);
        }
    }

    /// <summary>The first toggle of a group that is on; 0 when none is.</summary>
    public static int OnIndex(IReadOnlyList<Toggle> toggles)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].isOn)
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>Faction toggles (Demon, Angel, Orc, Robot, Human) to faction numbers (Human 0, Robot 1, Angel 2, Demon 3, Orc 4).</summary>
    public static int ConvertFaction(int toggle) => toggle switch
    {
        0 => 3,
        1 => 2,
        2 => 4,
        3 => 1,
        4 => 0,
        _ => toggle,
    };

    public void OnToggleArmyChange(int index) => WhenOn(armyCategoryTgl, index, () => PopulateArmy(subMenuTransform[HeroTab]));

    public void OnToggleArmyChangeRight(int index) => WhenOn(armyTypeTgl, index, () => PopulateArmy(subMenuTransform[HeroTab]));

    public void OnTogglePlatformChange(int index) => WhenOn(platformTgl, index, PopulatePlatformSkin);

    public void OnTogglePlatformTypeChange(int index) => WhenOn(platformTypeTgl, index, PopulatePlatformSkin);

    private static void WhenOn(Toggle[] toggles, int index, Action act)
    {
        if (index >= 0 && index < toggles.Length && toggles[index].isOn)
        {
            act();
        }
    }

    // ---- heroes and skins ----

    public void PopulateArmy(Transform? container)
    {
        PlayFabBackend.Ins?.GetShopItem(catalogue =>
        {
            string faction = armyCategoryTgl.Any(t => t.isOn) ? FactionNames[OnIndex(armyCategoryTgl)] : "Demon";
            ShowFactionEmblems(armyCategoryTgl, effectFactionArmyAnim, effectFactionArmymImg);
            int kind = OnIndex(armyTypeTgl);
            Clear(container);
            if (container is not null)
            {
                StartCoroutine(Cor_PopulateArmy(container, ArmyItems(catalogue, faction, kind, isSkin)));
            }
        });
    }

    /// <summary>The hero items a list shows, in catalogue order by id and kind, each with its equip flag.</summary>
    public static List<(ShopItemData Item, bool Equip)> ArmyItems(IEnumerable<ShopItemData> catalogue, string faction, int kind, bool skins)
    {
        Log.Info("Shop Fraksi:" + faction);
        Log.Info("Shop Type:" + kind);
        var ordered = catalogue.Where(i => i.type == ItemClass.Hero && i.customData == faction).OrderBy(i => i.id).ThenBy(i => i.extraID);
        if (skins)
        {
            var owned = DataManager.Ins?.profile.idInventory ?? [];
            // A skin is sold only where its hero has a preview picture of it.
            return ordered.Where(i => i.extraID == kind && CharacterPreviewShow.HasPreview(HeroDefinition(i.id), i.extraID))
                .Select(i => (i, i.extraID == 0 || owned.Contains(HeroItemId(i.id))))
                .ToList();
        }
        var rarity = kind switch { 3 => Rarity.Rare, 4 => Rarity.Legendary, _ => (Rarity)kind };
        return ordered.Where(i => i.extraID == 0 && HeroDefinition(i.id)?.rarity == rarity).Select(i => (i, true)).ToList();
    }

    public static string HeroItemId(int heroId) => "Hero_" + MenuWidgets.Number(heroId) + "_0";

    /// <summary>The definition of a hero by the hero id its item id carries; none when the id lies outside the table.</summary>
    public static CharacterItemData? HeroDefinition(int heroId) =>
        GoogleBackend.Ins?.heroesScriptableObject is { } heroes && heroId >= 0 && heroId < heroes.Count
            && heroes[heroId]?.armyInfoData.heroID == heroId ? heroes[heroId]
            : GoogleBackend.Ins?.heroesScriptableObject.FirstOrDefault(h => h?.armyInfoData.heroID == heroId);

    private IEnumerator Cor_PopulateArmy(Transform container, List<(ShopItemData Item, bool Equip)> items)
    {
        foreach (var (item, equip) in items)
        {
            if (armyShopList is not null)
            {
                armyShopList(container).Setup(item, equip, isSkin);
            }
            yield return new WaitForSeconds(RowInterval);
        }
    }

    // ---- boosters and platform ----

    public void PopulateGameExperience() => PopulateBoosters(ItemClass.Exp, BoosterExpNames, gameExperienceShopList);

    public void PopulatePoint() => PopulateBoosters(ItemClass.Point, BoosterPointNames, pointShopList);

    private static void PopulateBoosters(ItemClass type, string[] names, GameExperienceShopList[] rows)
    {
        PlayFabBackend.Ins?.GetShopItem(catalogue =>
        {
            foreach (var item in catalogue.Where(i => i.type == type))
            {
                int row = Array.IndexOf(names, item.displayName);
                if (row >= 0 && row < rows.Length)
                {
                    rows[row].Setup(item);
                }
            }
        });
    }

    /// <summary>The toggle that is on plays its emblem's animation; every other one stands still with its faction's still picture.</summary>
    public static void ShowFactionEmblems(Toggle[] toggles, Animator?[] anims, Image?[] images) =>
        ShowFactionEmblems(toggles.Length, toggles.Any(t => t.isOn) ? OnIndex(toggles) : -1, anims, images);

    /// <summary>Toggle <paramref name="on"/> of <paramref name="count"/> faction toggles plays its emblem's animation (none for −1).</summary>
    public static void ShowFactionEmblems(int count, int on, Animator?[] anims, Image?[] images)
    {
        var still = MainMenuUIManager.Ins?.dataprofil.allFactionAnimSpr ?? [];
        for (int i = 0; i < count; i++)
        {
            var anim = i < anims.Length ? anims[i] : null;
            if (anim is not null)
            {
                anim.enabled = i == on;
            }
            int picture = ConvertFaction(i);
            if (i != on && i < images.Length && images[i] is { } image && (uint)picture < (uint)still.Length)
            {
                image.sprite = still[picture];
            }
        }
    }

    public void PopulatePlatformSkin()
    {
        PlayFabBackend.Ins?.GetShopItem(catalogue =>
        {
            int faction = platformTgl.Any(t => t.isOn) ? ConvertFaction(OnIndex(platformTgl)) : 0;
            ShowFactionEmblems(platformTgl, effectFactionPlatformAnim, effectFactionPlatformImg);
            int kind = OnIndex(platformTypeTgl);
            string id = "Platform_" + MenuWidgets.Number(faction) + "_" + MenuWidgets.Number(kind);
            // The common platform is nobody's purchase, so the catalogue has no item for it: the row
            // still names and shows the faction and kind chosen rather than a stranger's platform.
            platformSkinShopList?.Setup(catalogue.FirstOrDefault(i => i.getId == id) ?? new ShopItemData { id = faction, extraID = kind, type = ItemClass.Platform });
        });
    }

    // ---- buying ----

    public void ShowPopUp(bool equip, bool buy, ShopItemData data)
    {
        StopClosing();
        dataShop = data;
        equipItem = equip && !buy;
        UiFactory.Show(titleTxt, data.displayName);
        UiFactory.Show(diamondTxt, MenuWidgets.Number(data.gmPrice) + " gems");
        UiFactory.Show(goldTxt, MenuWidgets.Number(data.goPrice) + " gold");
        // An item not sold for a currency shows no button for it.
        buyBtnObj[0]?.SetActive(data.goPrice > 0);
        buyBtnObj[1]?.SetActive(data.gmPrice > 0);
        if (popUpObj is not null)
        {
            popUpObj.transform.localScale = Vector3.One;
        }
        Invoke(nameof(LayoutBuilderNonSpecial), 0.2f);
        popUpObj?.SetActive(true);
        BackEventManager.Ins?.AddBackFunction(ClosePopUp);
    }

    /// <summary>The pop-up's two buy buttons are laid out again once it has settled (a hidden button leaves its place to the other).</summary>
    public void LayoutBuilderNonSpecial()
    {
        if (buyBtnObj.FirstOrDefault(b => b is not null)?.transform.parent is { } row && row.GetComponent<RectTransform>() is { } rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    public void BuyCoin() => Buy(nameof(CurrencyType.GO));

    public void BuyGems() => Buy(nameof(CurrencyType.GM));

    // A second press before the host answers would be a second charge: one purchase at a time.
    private bool buying;

    /// <summary>Whether a purchase from the pop-up waits for the host's answer.</summary>
    public bool Buying => buying;

    private void Buy(string currency)
    {
        if (buying || PlayFabBackend.Ins is not { } backend)
        {
            return;
        }
        SetBuying(true);
        loadPageObj?.SetActive(true);
        var item = dataShop;
        if (item.type is ItemClass.Exp or ItemClass.Point)
        {
            // The booster's end moves on in the same host operation that charges it.
            backend.BuyBooster(item, currency, result =>
            {
                SetBuying(false);
                Charge(item, currency);
                DataManager.Ins?.profile.idInventory.Add(item.getId);
                AddToInventory(backend, item, BackendJson.Deserialize<ItemInstance>(result?["item"])?.ItemInstanceId);
                Hide();
                Setup(selectedShop, false);
            }, () =>
            {
                SetBuying(false);
                Hide();
            });
            return;
        }
        backend.BuyItemChar(item, currency, result =>
        {
            SetBuying(false);
            if (result is null)
            {
                Hide();
                return;
            }
            DataManager.Ins?.profile.idInventory.Add(item.getId);
            AddToInventory(backend, item, result.FirstOrDefault()?.ItemInstanceId);
            Charge(item, currency);
            BuyCondition(equipItem, item);
        });
    }

    private void SetBuying(bool value)
    {
        buying = value;
        foreach (var button in buyBtnObj)
        {
            if (button?.GetComponent<Button>() is { } pay)
            {
                pay.interactable = !value;
            }
        }
    }

    private static void AddToInventory(PlayFabBackend backend, ShopItemData item, string? instanceId) =>
        backend.inventoryPlayer.Add(ItemData.Bought(item, instanceId, 0));

    private static void Charge(ShopItemData item, string currency)
    {
        if (DataManager.Ins?.profile is not { } profile)
        {
            return;
        }
        if (currency == nameof(CurrencyType.GO))
        {
            profile.gold -= item.goPrice;
        }
        else
        {
            profile.gems -= item.gmPrice;
        }
        MainMenuUIManager.Ins?.ShowVirtualCurrency();
    }

    /// <summary>What follows a purchase, by the item's class.</summary>
    public void BuyCondition(bool equip, ShopItemData data)
    {
        switch (data.type)
        {
            case ItemClass.Guild or ItemClass.Spell or ItemClass.Avatar or ItemClass.Frame:
                Setup(selectedShop, true);
                break;
            case ItemClass.Platform:
                Setup(selectedShop, false);
                break;
            case ItemClass.Hero:
                Log.Info("[Buy skin] displayName: " + data.displayName);
                int heroId = data.id;
                if (HeroDefinition(heroId) is { } definition)
                {
                    definition.isOwned = true;
                }
                if (equip && DataManager.Ins is { } manager && (uint)heroId < (uint)manager.gameplayData.usedUnitSkin.Length)
                {
                    manager.gameplayData.usedUnitSkin[heroId] = data.extraID;
                    StoreSkins(() =>
                    {
                        Log.Info("Success Equip Hero");
                        Setup(selectedShop, true);
                    });
                }
                else
                {
                    Setup(selectedShop, true);
                }
                break;
        }
        Hide();
    }

    /// <summary>Stores the whole table of equipped skins.</summary>
    public static void StoreSkins(Action onStored)
    {
        if (DataManager.Ins is { } manager)
        {
            PlayFabBackend.Ins?.SetPlayerDataShop(new Dictionary<string, string>
            {
                ["skin"] = JsonHelper.ToJson(manager.gameplayData.usedUnitSkin),
            }, onStored);
        }
    }

    private void Hide()
    {
        popUpObj?.SetActive(false);
        loadPageObj?.SetActive(false);
        BackEventManager.Ins?.RemoveBackFunction(ClosePopUp);
    }

    private Coroutine? closing;

    /// <summary>The pop-up's close and back: it plays its way out, then hides.</summary>
    public void ClosePopUp()
    {
        BackEventManager.Ins?.RemoveBackFunction(ClosePopUp);
        loadPageObj?.SetActive(false);
        StopClosing();
        closing = StartCoroutine(PopUpExit.Close(popUpObj));
    }

    private void StopClosing() => FinishClosing(ref closing, popUpObj, hide: false);

    /// <summary>Ends a pop-up's way out early: it stands whole again, hidden or (to be opened again) as it is.</summary>
    private void FinishClosing(ref Coroutine? routine, GameObject? popUp, bool hide)
    {
        if (routine is null)
        {
            return;
        }
        StopCoroutine(routine);
        routine = null;
        if (hide)
        {
            popUp?.SetActive(false);
        }
        PopUpExit.Restore(popUp);
    }
}
