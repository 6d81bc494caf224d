using System.Collections;
using System.Globalization;
using Fivefold.Engine.UI;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>Gold-mine upgrades through the confirmation bubble, the hero-upgrade panel and the no-money notice.</summary>
public partial class GameplayUIManager
{
    public const string MaxLevelReachedText = "Max level reached!";
    public const string UpgradeTitle = "Upgrade";
    public const string NoMoneyPhrase = "no_money";

    public CloudConfirmationItem? cloudConfirmationItem;
    public ArmyBase? lastUpgradeGoldMineSelected;
    public Transform? temp_cloudMessagePosT;

    public GameObject? upgradeHeroGUIObj;
    public UpgradeLevelCard? upgradeLvlCard;
    public RectTransform? upgradeLvlCardPosT;
    /// <summary>The hero-upgrade columns, indexed by unit category (air, support, ranged, melee).</summary>
    public Transform?[] heroUpgradeItemContent = new Transform?[4];
    /// <summary>Builds one hero-upgrade item in a column; the scene gives its look, a bare item otherwise.</summary>
    public Func<int, HeroUpgradeItem>? heroUpgradeItemFactory;
    public List<HeroUpgradeItem> spawnedHeroUpgradeItems = new();

    public bool isUpgradeHeroShown { get; private set; }

    public CloudConfirmationItem? CloudConfirmationItem => cloudConfirmationItem;

    public UpgradeLevelCard? UpgradeLevelCard => upgradeLvlCard;

    public RectTransform? UpgradeLvlCardPosT => upgradeLvlCardPosT;

    /// <summary>The localized "no_money" phrase, in English when no phrase table is loaded.</summary>
    public static string NoMoneyText => Localization.TryTranslate(NoMoneyPhrase, out var text) ? text : "Not enough money!";

    /// <summary>The back key's way out of the bubble: no mine is being upgraded any more and the bubble closes.</summary>
    public void CloseGoldMineBubble()
    {
        lastUpgradeGoldMineSelected = null;
        if (cloudConfirmationItem is { isShown: true } bubble)
        {
            bubble.Hide();
        }
    }

    public void UpgradeGoldMine(int id)
    {
        if (isMatchOver)
        {
            return;
        }
        var mines = InGameUtility.Ins?.VxFactionData?.goldMineUpgrade;
        if (mines is null || id < 0 || id >= mines.Length)
        {
            Log.Error("[HUD] no gold mine " + id + " to upgrade");
            return;
        }
        UpgradeGoldMine(mines[id]);
    }

    /// <summary>Opens the bubble for a gold mine: its next level's price and gold rate, or that it is at the top level.</summary>
    public void UpgradeGoldMine(ArmyBase mine)
    {
        if (cloudConfirmationItem is not { } cloud)
        {
            return;
        }
        // One entry however often the bubble is opened, so each back press closes something.
        if (BackEventManager.Ins is { } back && !back.IsThisActionAlreadyExist(CloseGoldMineBubble))
        {
            back.AddBackFunction(CloseGoldMineBubble);
        }
        lastUpgradeGoldMineSelected = mine;
        int level = mine.level;
        int statLevels = mine.armyData?.stats.Length ?? mine.itemData?.armyInfoData.stats.Length ?? 0;
        if (level >= statLevels - 1)
        {
            cloud.ShowConfirmation(MaxLevelReachedText, mine.transform, () =>
            {
                if (!cloud.isWorldCanvas)
                {
                    cloud.Hide();
                }
            }, Vector3.Zero);
            return;
        }
        string description = GoldMineDescription(mine, level);
        int price = GoldMinePrice(mine, level);
        cloud.ShowPurchaseConfirmation(UpgradeTitle, description, price.ToString(CultureInfo.InvariantCulture), mine.transform, Vector3.Zero,
            () => ConfirmGoldMineUpgrade(mine, level, price));
    }

    private void ConfirmGoldMineUpgrade(ArmyBase mine, int level, int price)
    {
        if (!PurchaseSuccess(price, false))
        {
            cloudConfirmationItem?.SafeHide();
            ShowNoMoneyMessage(0.5f, mine.transform);
            return;
        }
        if (GameManager.MultiplayerGame)
        {
            mine.RPC(ArmyBase.SetLevelRpc, RpcTarget.All, level + 1, level);
        }
        else
        {
            mine.SetLevel_RPC(level + 1, level);
        }
        lastUpgradeGoldMineSelected = null;
        UpgradeGoldMine(mine);
    }

    /// <summary>The bubble's text: the next level, the gold rate now and what the upgrade adds.</summary>
    public static string GoldMineDescription(ArmyBase mine, int level) =>
        "Upgrade gold mine to lvl: " + (level + 1).ToString(CultureInfo.InvariantCulture)
        + "\n\nGold rate: " + GoldRate(mine, level - 1).ToString(CultureInfo.InvariantCulture)
        + "<color=green>(+" + GoldRate(mine, level).ToString(CultureInfo.InvariantCulture) + ")</color>";

    /// <summary>The upgrade-price entry of the mine's level; a mine without one costs nothing to raise.</summary>
    public static int GoldMinePrice(ArmyBase mine, int level)
    {
        var prices = mine.itemData?.upgradePrice ?? [];
        return level - 1 >= 0 && level - 1 < prices.Length ? prices[level - 1] : 0;
    }

    /// <summary>The amount of the first effect of a level of the mine's first skill's buff, 0 where there is none.</summary>
    public static float GoldRate(ArmyBase mine, int levelIndex)
    {
        var skills = mine.armyData?.skillInfo ?? mine.itemData?.armyInfoData.skillInfo;
        var buff = skills is { Count: > 0 } ? skills[0]?.buffInfo : null;
        if (buff is null || levelIndex < 0 || levelIndex >= buff.buffData.Length)
        {
            return 0f;
        }
        var effects = buff.buffData[levelIndex].effect;
        return effects is { Length: > 0 } ? effects[0].damageData.GetAmount() : 0f;
    }

    public const string UnlockChampionPhrase = "unlock_champion_building";

    /// <summary>The champion bubble's localized title, in English when no phrase table is loaded.</summary>
    public static string ChampionTitle => Localization.TryTranslate(UnlockChampionPhrase, out var text) ? text : "Unlock this champion's building first.";

    /// <summary>A tap on the own side's champion building while its champion is still for sale.</summary>
    private void OfferChampion(ChampionBuilding house)
    {
        if (isMatchOver || cloudConfirmationItem is not { } cloud)
        {
            return;
        }
        var anchor = house.cloudMessagePosT ?? house.transform;
        cloud.ShowPurchaseConfirmation(ChampionTitle, "", ChampionBuilding.ChampionPrice.ToString(CultureInfo.InvariantCulture), anchor, Vector3.Zero, () =>
        {
            // The bubble closes before the purchase, so a refused one leaves only the notice.
            cloud.SafeHide();
            house.OnPurchased();
        });
    }

    private void OnChampionNotAffordable(ChampionBuilding house) =>
        ShowNoMoneyMessage(0.25f, house.cloudMessagePosT ?? house.transform);

    /// <summary>Two calls within the delay both show the bubble at the later anchor.</summary>
    public void ShowNoMoneyMessage(float delay, Transform? anchor)
    {
        temp_cloudMessagePosT = anchor;
        StartCoroutine(ShowNoMoneyLater(delay));
    }

    private IEnumerator ShowNoMoneyLater(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (cloudConfirmationItem is { } cloud)
        {
            cloud.ShowConfirmation(NoMoneyText, temp_cloudMessagePosT, cloud.Hide, Vector3.Zero);
        }
    }

    /// <summary>The cancel button of a confirmation: the bubble closes (the camera has no preview to end).</summary>
    public void DefaultCancelPreview() => cloudConfirmationItem?.Hide();

    /// <summary>Opens or closes the hero-upgrade panel; the items are made once, from the capital's tasks.</summary>
    public void ShowUpgradeHero(bool show)
    {
        if (isUpgradeHeroShown == show || show && isMatchOver)
        {
            return;
        }
        if (show)
        {
            if (spawnedHeroUpgradeItems.Count > 0)
            {
                foreach (var item in spawnedHeroUpgradeItems)
                {
                    item.RefreshLvlView();
                }
            }
            else
            {
                SpawnHeroUpgradeItems();
            }
            upgradeHeroGUIObj?.SetActive(true);
        }
        else if (upgradeLvlCard is not null)
        {
            upgradeLvlCard.Hide();
            upgradeLvlCard.gameObject.SetActive(false);
        }
        isUpgradeHeroShown = show;
        upgradeHeroGUIObj?.SetActive(show);
    }

    private void SpawnHeroUpgradeItems()
    {
        var launcher = GameManager.PlayerFaction?.GetCapitalBuilding()?.TaskLauncherComp;
        if (launcher is null)
        {
            return;
        }
        for (int i = 0; launcher.GetTask(i) is { } task; i++)
        {
            int category = task.GetHeroCategory();
            var item = heroUpgradeItemFactory?.Invoke(category) ?? NewHeroUpgradeItem(category);
            item.Setup(task.GetHeroCode());
            spawnedHeroUpgradeItems.Add(item);
        }
    }

    private HeroUpgradeItem NewHeroUpgradeItem(int category) =>
        MakeItem<HeroUpgradeItem>(null, null, category >= 0 && category < heroUpgradeItemContent.Length ? heroUpgradeItemContent[category] : null);
}
