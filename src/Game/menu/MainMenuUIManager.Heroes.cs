using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The shell's hero pages: the hero list that opens the showcase, and the glossary of every hero.</summary>
public sealed partial class MainMenuUIManager
{
    public GameObject? characterSelect;
    /// <summary>The hero list's show and hide animation.</summary>
    public VxAnimationUtility? characterSelectVxAnim;
    public GameObject? GlossariumPanel;
    public List<GlossariumItem> spawnedGlossariumItem = new();
    public Text? glossariumNameTxt;
    public Text? glossariumDescTxt;
    public Slider? glossariumAttackSld;
    public Slider? glossariumRangeSld;
    public Slider? glossariumDefenceSld;

    /// <summary>The hero list; back returns to the main screen.</summary>
    public void ShowCharacterSelect() => Open(characterSelect, ShowMainMenu, hideParticles: false);

    /// <summary>The glossary; back shows the classic shop or the hero list again when it was open, else the main screen.</summary>
    public void ShowGlossarium()
    {
        bool fromShopView = shopMenu is { activeSelf: true };
        bool fromList = characterSelect is { activeSelf: true };
        shopMenu?.SetActive(false);
        if (fromList && characterSelectVxAnim is not null)
        {
            // The list leaves through its animation; its end hides it.
            characterSelectVxAnim.ShowAnim(false);
        }
        else
        {
            characterSelect?.SetActive(false);
        }
        // The classic shop stands over the main screen, which it leaves as it was.
        if (!fromShopView)
        {
            mainPanel?.SetActive(false);
        }
        Open(GlossariumPanel, () =>
        {
            GlossariumPanel?.SetActive(false);
            if (fromShopView)
            {
                shopMenu?.SetActive(true);
            }
            else if (fromList)
            {
                if (characterSelectVxAnim is not null)
                {
                    characterSelectVxAnim.ShowAnim(true);
                }
                else
                {
                    characterSelect?.SetActive(true);
                }
            }
            else
            {
                mainPanel?.SetActive(true);
            }
            ShowParticles(true);
            PlayButtonSound();
        });
    }

    /// <summary>The glossary's detail: name, description, and the first level's attack, range and defence.</summary>
    public void GlossariumShowHeroInfo(CharacterItemData definition)
    {
        UiFactory.Show(glossariumNameTxt, definition.characterName);
        UiFactory.Show(glossariumDescTxt, definition.description);
        var stats = definition.armyInfoData.stats.Length > 0 ? definition.armyInfoData.stats[0] : default;
        SetBar(glossariumAttackSld, stats.atkPower);
        SetBar(glossariumRangeSld, stats.attackRange);
        SetBar(glossariumDefenceSld, stats.defense);
    }

    private static void SetBar(Slider? bar, float value)
    {
        if (bar is not null)
        {
            // Values beyond the bar's range fill it.
            bar.value = Math.Clamp(value, bar.minValue, bar.maxValue);
        }
    }

    /// <summary>Only the heroes of the race stay listed.</summary>
    public void OnClickGlossariumRace(Race race)
    {
        foreach (var row in spawnedGlossariumItem)
        {
            row.gameObject.SetActive(row.data?.armyInfoData.race == race);
        }
        Log.Info("Show hero by faction : index " + race);
    }
}
