using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The pop-out card that raises the local player's level of one unit type for gold. A shop card
/// opens it in its own place; a hero-upgrade item opens it at the HUD's anchor, where it shows
/// "MAX LEVEL" at the top level instead of hiding.
/// </summary>
public class UpgradeLevelCard : VxItweenShowHide
{
    public const string UpgradeLabel = "Upgrade";
    public const string MaxLevelLabel = "MAX LEVEL";

    public Text? priceTxt;
    public Image? thumbImg;
    public Text? upgradeTxt;
    public Button? upgradeBtn;
    public CharacterItemData? curHeroData;
    public int heroId = -1;
    public IUpgradeLvl? caller;
    public GameObject?[] lvlObj = [];

    public string priceLabel { get; private set; } = "";

    public string upgradeLabel { get; private set; } = UpgradeLabel;

    public bool upgradeInteractable { get; private set; }

    /// <summary>How many level marks are lit.</summary>
    public int marksShown { get; private set; }

    public void Setup(int m_heroId, RectTransform rtCaller, IUpgradeLvl m_caller)
    {
        var destination = m_caller.IsShop() ? null : GameplayUIManager.Ins?.upgradeLvlCardPosT;
        gameObject.SetActive(true);
        if (!Setup(rtCaller, () => Setup(m_heroId, rtCaller, m_caller), destination))
        {
            return;
        }
        curHeroData = GameplayUIManager.HeroDefinition(m_heroId);
        heroId = m_heroId;
        caller = m_caller;
        bool canUpgrade = CheckCanUpgrade(out int level);
        int expected = canUpgrade ? level + 1 : level;
        if (gameObject.activeSelf)
        {
            if (thumbImg is not null && curHeroData?.thumbSpr is Sprite thumb)
            {
                thumbImg.sprite = thumb;
            }
            RefreshLvlView(expected);
        }
    }

    /// <summary>Fills price and button for the owned level; false at the top level.</summary>
    public bool CheckCanUpgrade(out int level)
    {
        level = 1;
        if (InGameUtility.Ins is { } director && director.CanUpgradeLvl(heroId, out level))
        {
            SetLabels(ShopPrices.Label(ShopPrices.TypeUpgradePrice(curHeroData, GameplayUIManager.TaskPriceOfHero(heroId), level)), UpgradeLabel, true);
            return true;
        }
        if (caller?.IsShop() == true)
        {
            gameObject.SetActive(false);
        }
        else
        {
            SetLabels(MaxLevelLabel, MaxLevelLabel, false);
        }
        return false;
    }

    /// <summary>
    /// The upgrade button: charges the price the card shows and raises the local record's level;
    /// no command is sent, the level is the player's own.
    /// </summary>
    public void Purchase()
    {
        if (InGameUtility.Ins is not { } director || !director.CanUpgradeLvl(heroId, out int level))
        {
            return;
        }
        if (!director.PurchaseSuccess(ShopPrices.TypeUpgradePrice(curHeroData, GameplayUIManager.TaskPriceOfHero(heroId), level), false))
        {
            return;
        }
        if (director.VxFactionData?.ownedUnitData.TryGetValue(heroId, out var owned) == true)
        {
            owned.level = level + 1;
        }
        bool further = CheckCanUpgrade(out _);
        caller?.OnUpgraded(level + 1);
        RefreshLvlView(level + 1 + (further ? 1 : 0));
    }

    /// <summary>Mark i is lit exactly when i is below the expected level − 1.</summary>
    public void RefreshLvlView(int expectedLevel)
    {
        marksShown = Math.Max(0, expectedLevel - 1);
        for (int i = 0; i < lvlObj.Length; i++)
        {
            lvlObj[i]?.SetActive(i < expectedLevel - 1);
        }
    }

    public void RefreshLvlView()
    {
        int level = 1;
        InGameUtility.Ins?.CanUpgradeLvl(heroId, out level);
        RefreshLvlView(level);
    }

    private void SetLabels(string price, string label, bool interactable)
    {
        priceLabel = price;
        upgradeLabel = label;
        upgradeInteractable = interactable;
        GameplayUIManager.SetText(priceTxt, price);
        GameplayUIManager.SetText(upgradeTxt, label);
        if (upgradeBtn is not null)
        {
            upgradeBtn.interactable = interactable;
        }
    }
}
