using System.Collections;
using System.Text.Json.Nodes;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The shop's special offers: three tiers of bundles drawn anew from the catalogue each time a
/// tier's pop-up opens, bought whole at the tier's price in gold or gems. The host takes the
/// tier's price from its own rules, grants what the player lacks and pays gold back for what the
/// player owns already; the client only names the tier, the currency and the bundle.
/// </summary>
public sealed partial class ShopMenuItem
{
    public const int RareTier = 0, EpicTier = 1, LegendaryTier = 2;
    public const int CashBackPerOwned = 2000;
    public static readonly string[] OfferTitles = ["Rare Offers", "Epic Offers", "Legenedary Offers"];
    public static readonly int[] OfferGoldPrices = [44650, 380000, 564000];
    public static readonly int[] OfferGemPrices = [950, 8300, 12000];
    public static readonly float[] RevealSeconds = [5.5f, 7f, 7.5f];

    public SpecialOfferRare dataRare = new();
    public SpecialOfferEpic dataEpic = new();
    public SpecialOfferLegendary dataLegend = new();
    public int typeSpecial;
    public GameObject? panelSpecialOfferObj;
    public GameObject? popUpSpecialObj;
    public Text? diamondSpecialTxt, goldSpecialTxt, titleSpecialTxt;
    public Button? gemsSpecialBtn, goldSpecialBtn;
    public Button[] allActionSpecialBtn = [];
    public GameObject? rareObj, epicObj, legendaryObj;
    public Image? spellRareImg, heroRareImg, guildRareImg;
    public Image? spellEpicImg, heroEpicImg, guildEpicImg, avatarEpicImg;
    public Image? spellLegendImg, heroLegendImg, guildLegendImg, avatarLegendImg, platformLegendImg;
    /// <summary>The window has no pictures for most bundle items: each picture carries the item's name.</summary>
    public Func<Image, Text?> nameOfPicture = image => image.transform.Find("ItemName")?.gameObject.GetComponent<Text>() ?? image.GetComponentInChildren<Text>();

    public bool isRevealing { get; private set; }

    private RoutineHost? revealHost;

    private RoutineHost RevealHost => revealHost ??= gameObject.GetComponent<RoutineHost>() ?? gameObject.AddComponent<RoutineHost>();

    public void SetupPopUpSpecialGems(int type) => OpenOffer(type, gems: true);

    public void SetupPopUpSpecialGold(int type) => OpenOffer(type, gems: false);

    private void OpenOffer(int type, bool gems)
    {
        if (type is >= RareTier and <= LegendaryTier)
        {
            UiFactory.Show(titleSpecialTxt, OfferTitles[type]);
            UiFactory.Show(goldSpecialTxt, MenuWidgets.Number(OfferGoldPrices[type]));
            UiFactory.Show(diamondSpecialTxt, MenuWidgets.Number(OfferGemPrices[type]));
        }
        RandomSpecialOffer(type, () =>
        {
            typeSpecial = type;
            // Opened again while fading out: it stays, whole, with its way back.
            FinishClosing(ref closingSpecial, popUpSpecialObj, hide: true);
            if (popUpSpecialObj is not null)
            {
                popUpSpecialObj.transform.localScale = Vector3.One;
                if (!popUpSpecialObj.activeSelf)
                {
                    // The back button closes the pop-up first.
                    BackEventManager.Ins?.AddBackFunction(ClosePopUpSpecial);
                }
                popUpSpecialObj.SetActive(true);
            }
            Invoke(nameof(LayoutBuilder), 0.2f);
            gemsSpecialBtn?.gameObject.SetActive(gems);
            goldSpecialBtn?.gameObject.SetActive(!gems);
        });
    }

    /// <summary>The draws of a tier, bounds included: (spell, hero, guild, avatar, platform faction, platform kind).</summary>
    public static int[] DrawOffer(int type) => type switch
    {
        RareTier => [GameRandom.Range(5, 15), GameRandom.Range(30, 50), GameRandom.Range(5, 29)],
        EpicTier => [GameRandom.Range(5, 15), GameRandom.Range(15, 30), GameRandom.Range(5, 30), GameRandom.Range(1, 11)],
        LegendaryTier => [GameRandom.Range(5, 15), GameRandom.Range(0, 15), GameRandom.Range(5, 30), GameRandom.Range(1, 11), GameRandom.Range(0, 5), GameRandom.Range(1, 5)],
        _ => [],
    };

    public void RandomSpecialOffer(int type, Action onFinish)
    {
        if (type is < RareTier or > LegendaryTier || PlayFabBackend.Ins is not { } backend)
        {
            onFinish();
            return;
        }
        backend.GetShopItem(catalogue =>
        {
            var draw = DrawOffer(type);
            string Pick(ItemClass type, int id, int? extra = null) =>
                catalogue.FirstOrDefault(i => i.type == type && i.id == id && (extra is null || i.extraID == extra))?.getId ?? "";
            string spell = Pick(ItemClass.Spell, draw[0]), hero = Pick(ItemClass.Hero, draw[1], 0), guild = Pick(ItemClass.Guild, draw[2]);
            switch (type)
            {
                case RareTier:
                    dataRare = new SpecialOfferRare { spell = spell, hero = hero, guild = guild };
                    Log.Info("Data Rare: " + string.Join(" ", spell, hero, guild));
                    ShowPictures(catalogue, (spellRareImg, spell), (heroRareImg, hero), (guildRareImg, guild));
                    break;
                case EpicTier:
                    dataEpic = new SpecialOfferEpic { spell = spell, hero = hero, guild = guild, avatar = Pick(ItemClass.Avatar, draw[3]) };
                    Log.Info("Data Epic: " + string.Join(" ", spell, hero, guild, dataEpic.avatar));
                    ShowPictures(catalogue, (spellEpicImg, spell), (heroEpicImg, hero), (guildEpicImg, guild), (avatarEpicImg, dataEpic.avatar));
                    break;
                default:
                    dataLegend = new SpecialOfferLegendary
                    {
                        spell = spell, hero = hero, guild = guild, avatar = Pick(ItemClass.Avatar, draw[3]), platform = Pick(ItemClass.Platform, draw[4], draw[5]),
                    };
                    Log.Info("Data Legend: " + string.Join(" ", spell, hero, guild, dataLegend.avatar, dataLegend.platform));
                    ShowPictures(catalogue, (spellLegendImg, spell), (heroLegendImg, hero), (guildLegendImg, guild), (avatarLegendImg, dataLegend.avatar),
                        (platformLegendImg, dataLegend.platform));
                    break;
            }
            onFinish();
        });
    }

    /// <summary>Each picture shows its item and its name: a spell its icon, a hero its avatar picture, a guild logo, an avatar, a platform.</summary>
    private void ShowPictures(List<ShopItemData> catalogue, params (Image? Picture, string ItemId)[] shown)
    {
        foreach (var (picture, itemId) in shown)
        {
            if (picture is null)
            {
                continue;
            }
            var item = catalogue.FirstOrDefault(i => i.getId == itemId);
            UiFactory.Show(nameOfPicture(picture), item?.displayName ?? "");
            ShowPicture(picture, null);
            var logo = picture.GetComponentInChildren<SocialPicture>(true);
            logo?.Shown(false);
            switch (item?.type)
            {
                case ItemClass.Spell:
                    LoadSpellIcon(item.id, picture);
                    break;
                case ItemClass.Hero when HeroDefinition(item.id) is { } hero:
                    if (hero.thumbSprAvatar is Sprite loaded)
                    {
                        ShowPicture(picture, loaded);
                    }
                    else
                    {
                        hero.GetThumbSpr(_ =>
                        {
                            if (IsAlive(picture) && hero.thumbSprAvatar is Sprite avatar)
                            {
                                ShowPicture(picture, avatar);
                            }
                        });
                    }
                    break;
                case ItemClass.Guild:
                    logo?.ShowGuildLogo(item.id, item.id);
                    break;
                case ItemClass.Avatar when item.id is >= 1 and <= 30:
                    OstraHelper.LoadAssetReferenceSprite(new AssetReferenceSprite("avatar_" + item.id.ToString("00", System.Globalization.CultureInfo.InvariantCulture)), sprite =>
                    {
                        if (IsAlive(picture) && sprite is not null)
                        {
                            ShowPicture(picture, sprite);
                            SocialPicture.Beneath(picture, sprite, item.id);
                        }
                    });
                    break;
                case ItemClass.Platform:
                    ShowPicture(picture, MainMenuUIManager.Ins?.dataprofil.PlatformPicture(item.id, item.extraID));
                    break;
            }
        }
    }

    private static void ShowPicture(Image picture, Sprite? sprite)
    {
        picture.sprite = sprite;
        picture.color = sprite is null ? new Color(0f, 0f, 0f, 0f) : Color.white;
    }

    /// <summary>The bundle's items in the order the purchase names them.</summary>
    public List<string> OfferItems(int type) => type switch
    {
        RareTier => [dataRare.guild, dataRare.hero, dataRare.spell],
        EpicTier => [dataEpic.guild, dataEpic.hero, dataEpic.spell, dataEpic.avatar],
        _ => [dataLegend.guild, dataLegend.hero, dataLegend.spell, dataLegend.avatar, dataLegend.platform],
    };

    public void BuySpecialOfferGems() => BuySpecialOffer(gems: true);

    public void BuySpecialOfferGold() => BuySpecialOffer(gems: false);

    // A second press before the host answers would buy the same bundle again: one at a time.
    private bool buyingOffer;

    /// <summary>Whether a bundle purchase waits for the host's answer.</summary>
    public bool BuyingOffer => buyingOffer;

    private void SetBuyingOffer(bool value)
    {
        buyingOffer = value;
        foreach (var button in new[] { gemsSpecialBtn, goldSpecialBtn })
        {
            if (button is not null)
            {
                button.interactable = !value;
            }
        }
    }

    private void BuySpecialOffer(bool gems)
    {
        if (buyingOffer)
        {
            return;
        }
        Log.Info("Type buy: " + typeSpecial);
        int tier = Math.Clamp(typeSpecial, RareTier, LegendaryTier);
        int price = gems ? OfferGemPrices[tier] : OfferGoldPrices[tier];
        SetBuyingOffer(true);
        ExecuteBuy(OfferItems(typeSpecial), price, gems ? nameof(CurrencyType.GM) : nameof(CurrencyType.GO), bought =>
        {
            SetBuyingOffer(false);
            if (!bought)
            {
                return;
            }
            popUpSpecialObj?.SetActive(false);
            BackEventManager.Ins?.RemoveBackFunction(ClosePopUpSpecial);
            (tier switch { RareTier => rareObj, EpicTier => epicObj, _ => legendaryObj })?.SetActive(true);
            // The tab's refresh stops the shop's own routines; the reveal runs beside them.
            RevealHost.StartCoroutine(Cor_RandomSpecialOffer(() => { }));
        });
    }

    /// <summary>
    /// Buys a bundle. A balance equal to the price pays for it, as for every other purchase. The
    /// host takes the price and pays the cash-back; the cached balances follow its answer.
    /// </summary>
    public void ExecuteBuy(List<string> dataBuy, int amount, string currency, Action<bool> onFinish)
    {
        Log.Info("Detail Buy: " + string.Join(" ", dataBuy));
        var profile = DataManager.Ins?.profile;
        int balance = currency == nameof(CurrencyType.GO) ? profile?.gold ?? 0 : profile?.gems ?? 0;
        var owned = profile?.idInventory ?? [];
        var fresh = dataBuy.Where(id => !owned.Contains(id)).ToList();
        int ownedCount = dataBuy.Count - fresh.Count;
        if (PlayFabBackend.Ins is not { } backend || dataBuy.Any(string.IsNullOrEmpty))
        {
            // A draw the catalogue had no item for: the bundle cannot be sold whole.
            LoadingRenderer.Ins?.ShowNotificationWindow("This offer is not available");
            onFinish(false);
            return;
        }
        if (balance < amount)
        {
            LoadingRenderer.Ins?.ShowNotificationWindow("Not Enough Money");
            onFinish(false);
            return;
        }
        backend.BuySpecialOffer(Math.Clamp(typeSpecial, RareTier, LegendaryTier), currency, dataBuy, result =>
        {
            if (result is null)
            {
                onFinish(false);
                return;
            }
            if (fresh.Count > 0)
            {
                LoadingRenderer.Ins?.ShowNotificationWindow("Buy Succsess");
            }
            backend.GetShopItem(catalogue =>
            {
                foreach (var id in fresh)
                {
                    profile?.idInventory.Add(id);
                    if (catalogue.FirstOrDefault(i => i.getId == id) is { } item)
                    {
                        backend.inventoryPlayer.Add(new ItemData
                        {
                            id = item.id, extraID = item.extraID, displayName = item.displayName, getId = item.getId, type = item.type,
                            customData = item.customData, count = 0,
                        });
                    }
                }
                int price = result["price"]?.GetValue<int>() ?? amount;
                int cashBack = result["cashBack"]?.GetValue<int>() ?? ownedCount * CashBackPerOwned;
                if (profile is not null)
                {
                    profile.gold += cashBack;
                    if (currency == nameof(CurrencyType.GO))
                    {
                        profile.gold -= price;
                    }
                    else
                    {
                        profile.gems -= price;
                    }
                }
                MainMenuUIManager.Ins?.ShowVirtualCurrency();
                // The open tab is refreshed for what is owned now; the offers stay on show.
                Setup(selectedShop, true);
                onFinish(true);
            });
        }, () => onFinish(false));
    }

    public void ClosePopUpSpecial()
    {
        BackEventManager.Ins?.RemoveBackFunction(ClosePopUpSpecial);
        FinishClosing(ref closingSpecial, popUpSpecialObj, hide: false);
        closingSpecial = StartCoroutine(ClosePopUpSpecialCor());
    }

    private Coroutine? closingSpecial;

    private IEnumerator ClosePopUpSpecialCor() => PopUpExit.Close(popUpSpecialObj);

    /// <summary>The two buy buttons are laid out again once the pop-up has settled.</summary>
    public void LayoutBuilder()
    {
        if (popUpSpecialObj?.GetComponent<RectTransform>() is { } rect)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        }
    }

    /// <summary>While the reveal plays, nothing of the offers panel can be pressed.</summary>
    public IEnumerator Cor_RandomSpecialOffer(Action onFinish)
    {
        isRevealing = true;
        foreach (var button in allActionSpecialBtn)
        {
            button.interactable = false;
        }
        yield return new WaitForSeconds(RevealSeconds[Math.Clamp(typeSpecial, RareTier, LegendaryTier)]);
        foreach (var button in allActionSpecialBtn)
        {
            button.interactable = true;
        }
        rareObj?.SetActive(false);
        epicObj?.SetActive(false);
        legendaryObj?.SetActive(false);
        isRevealing = false;
        onFinish();
    }

    /// <summary>Shows the offers panel in place of the tabs' lists.</summary>
    public void ShowSpecialOffers()
    {
        foreach (var sub in subMenuObj)
        {
            sub?.SetActive(false);
        }
        panelSpecialOfferObj?.SetActive(true);
        // The offers take the tabs' place: no tab stays lit over them, and a press on any tab,
        // the one shown before included, goes back to it.
        for (int i = 0; i < toggleListTgl.Length; i++)
        {
            ShowTabHighlights(i, false);
            if (toggleListTgl[i] is { isOn: true } lit)
            {
                MenuWidgets.SetQuietly(lit, false);
            }
        }
    }
}
