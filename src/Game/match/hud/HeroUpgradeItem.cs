/*
 * Setup stores the unit type's code and picks its thumbnail, then RefreshLvlView reads the owned
 * level and lights the marks. A click hands this item to the upgrade card as its IUpgradeLvl, and
 * OnUpgraded redraws the marks from the level it is given, without reading the player's data
 * again.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One unit type in the hero-upgrade panel: its thumbnail and level, opening the upgrade card.</summary>
public class HeroUpgradeItem : Behaviour, IUpgradeLvl
{
    public Image? heroImage;
    public int heroCode = -1;
    public GameObject?[] lvlObj = [];

    /// <summary>How many level marks are lit.</summary>
    public int marksShown { get; private set; }

    public void Setup(int m_heroCode)
    {
        heroCode = m_heroCode;
        var definition = GameplayUIManager.HeroDefinition(heroCode);
        if (heroImage is not null && definition is not null)
        {
            var skins = InGameUtility.Ins?.VxFactionData?.unitSkin;
            // A missing skin table or a code outside it falls back to skin 0; a skin outside
            // thumbsSpr then falls back to the definition's single thumbSpr.
            int skin = skins is not null && heroCode >= 0 && heroCode < skins.Length ? skins[heroCode] : 0;
            var sprite = skin >= 0 && skin < definition.thumbsSpr.Length ? definition.thumbsSpr[skin] : definition.thumbSpr;
            if (sprite is Sprite thumb)
            {
                heroImage.sprite = thumb;
            }
        }
        RefreshLvlView();
    }

    /// <summary>The owned level, 1 when the player has no record of the type yet.</summary>
    public void RefreshLvlView()
    {
        var owned = InGameUtility.Ins?.VxFactionData?.ownedUnitData;
        RefreshLvlView(owned is not null && owned.TryGetValue(heroCode, out var data) ? data.level : 1);
    }

    public void RefreshLvlView(int level)
    {
        // Level 1 lights nothing and level 3 lights marks 0 and 1; this count is not capped by
        // lvlObj's length.
        marksShown = Math.Max(0, level - 1);
        for (int i = 0; i < lvlObj.Length; i++)
        {
            lvlObj[i]?.SetActive(i < level - 1);
        }
    }

    public void OnClick()
    {
        if (GameplayUIManager.Ins?.upgradeLvlCard is { } card)
        {
            card.Setup(heroCode, RectTransform.Of(gameObject), this);
        }
    }

    public void OnUpgraded(int level) => RefreshLvlView(level);

    public bool IsShop() => false;
}
