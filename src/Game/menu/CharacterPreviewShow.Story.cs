using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The showcase's skin carousel, story page, fixed buy buttons and way to the shop.</summary>
public sealed partial class CharacterPreviewShow
{
    public const int DepanSkin = 4, BelakangSkin = 3;

    public ScrollSnapRect? scrollSnapRect;
    public GameObject? charPanelObj;
    public GameObject? storyPanelObj;
    public Text? storyTxt;
    public Text? characterName;
    /// <summary>The faction emblems by faction index (Human, Robot, Angel, Demon, Orc).</summary>
    public GameObject[] factionObj = [];

    /// <summary>The carousel's page of a skin: the skins before it (within the five) that have a preview picture.</summary>
    public static int StartPage(CharacterItemData hero, int start, int entries)
    {
        int limit = Math.Min(start, Math.Min(entries, 5));
        int page = 0;
        for (int i = 0; i < limit; i++)
        {
            if (HasPreview(hero, i))
            {
                page++;
            }
        }
        return page;
    }

    /// <summary>Whether a hero has a preview picture for a skin: only such skins are shown or sold.</summary>
    public static bool HasPreview(CharacterItemData? hero, int skin) =>
        hero is not null && (uint)skin < (uint)hero.charPreviewSprRefs.Length && !string.IsNullOrEmpty(hero.charPreviewSprRefs[skin]);

    public static int ConvertFaction(Race race) => race switch
    {
        Race.Human => 0,
        Race.Robot => 1,
        Race.Angel => 2,
        Race.Demon => 3,
        Race.Orc => 4,
        _ => (int)race,
    };

    /// <summary>Air, Support, Ranged or Melee; a class outside these leaves the text as it was.</summary>
    private void ShowUnitClass(CharacterItemData hero)
    {
        string? name = InGameDataCenter.GetHeroTypeID(hero) switch
        {
            0 => "Air",
            1 => "Support",
            2 => "Ranged",
            3 => "Melee",
            _ => null,
        };
        if (name is not null)
        {
            UiFactory.Show(typeTxt, name);
        }
    }

    private void ShowFaction(CharacterItemData hero)
    {
        int faction = ConvertFaction(hero.armyInfoData.race);
        for (int i = 0; i < factionObj.Length; i++)
        {
            factionObj[i].SetActive(i == faction);
        }
    }

    public void ShowStory()
    {
        if (data is null)
        {
            return;
        }
        if (data.story.Length > 0)
        {
            UiFactory.Show(storyTxt, data.story);
        }
        if (storyPanelObj is not { activeSelf: true })
        {
            BackEventManager.Ins?.AddBackFunction(ShowCharPanel);
        }
        UiFactory.Show(characterName, data.characterName);
        ShowFaction(data);
        charPanelObj?.SetActive(false);
        storyPanelObj?.SetActive(true);
    }

    public void ShowCharPanel()
    {
        storyPanelObj?.SetActive(false);
        charPanelObj?.SetActive(true);
    }

    /// <summary>The story page's own way back: the same as the back key there.</summary>
    public void CloseStory() => BackEventManager.Ins?.ExecuteBackFunction();

    public void OnClickBuyDepan() => BuyFixedSkin(DepanSkin);

    public void OnClickBuyBelakang() => BuyFixedSkin(BelakangSkin);

    /// <summary>
    /// The hero's skin of this extra id: bought when not owned, else equipped. A skin the shop
    /// does not sell opens no pop-up for nothing: the player is told so.
    /// </summary>
    private void BuyFixedSkin(int extraId)
    {
        if (data is null)
        {
            return;
        }
        int heroId = indeksGoogleBackend;
        PlayFabBackend.Ins?.GetShopItem(catalogue =>
        {
            var record = catalogue.FirstOrDefault(i => i.type == ItemClass.Hero && i.id == heroId && i.extraID == extraId);
            if (record is null)
            {
                LoadingRenderer.Ins?.ShowNotificationWindow("This skin is not in the shop");
                return;
            }
            dataShop = record;
            Log.Info("Click:" + dataShop.getId);
            if (DataManager.Ins?.profile.idInventory.Contains(record.getId) != true)
            {
                SetupShowPopUpBuy();
            }
            else
            {
                Equip();
            }
        });
    }

    /// <summary>The shop over the showcase; back from it brings the showcase again.</summary>
    public void ShowShop()
    {
        var menu = MainMenuUIManager.Ins;
        menu?.PanelShop?.SetActive(true);
        ShopMenuItem.Ins?.FirstSetup();
        gameObject.SetActive(false);
        BackEventManager.Ins?.AddBackFunction(() =>
        {
            menu?.PanelShop?.SetActive(false);
            gameObject.SetActive(true);
        });
    }
}
