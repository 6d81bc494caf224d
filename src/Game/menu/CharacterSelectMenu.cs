/*
 * Lists the heroes that match both a current race and a current combat type. Setup and the two
 * toggle handlers change that filter and then call ShowChar, which clears the container and builds
 * its rows anew from GoogleBackend's heroes. The filter lives in indexFaction and indexType, so a
 * change to one keeps the other.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The older hero list: by race and combat type, all rows at once.</summary>
public sealed class CharacterSelectMenu : Behaviour
{
    public PreviewItem? item;
    public Func<Transform, PreviewItem>? itemFactory;
    public Transform? itemTrf;
    public Toggle[] typeTgl = [];
    public Toggle[] factionTgl = [];
    public GameObject?[] effectTgl = [];
    public Race indexFaction = Race.Human;
    public CombatType indexType = CombatType.Melee;

    public void Setup()
    {
        indexFaction = Race.Human;
        indexType = CombatType.Melee;
        if (typeTgl.Length > 0)
        {
            MenuWidgets.SetQuietly(typeTgl[0], true);
        }
        if (factionTgl.Length > 3)
        {
            MenuWidgets.SetQuietly(factionTgl[3], true);
        }
        ShowChar();
    }

    public void ShowChar()
    {
        Clear();
        Log.Info("Faction " + indexFaction + " type: " + indexType);
        foreach (var hero in GoogleBackend.Ins?.heroesScriptableObject ?? [])
        {
            if (hero.armyInfoData.combatType != indexType || hero.armyInfoData.race != indexFaction || itemTrf is null)
            {
                continue;
            }
            // The template in item wins over itemFactory; with neither set, row is null and the
            // hero is passed over.
            var row = item is not null ? Instantiate(item.gameObject, itemTrf).GetComponent<PreviewItem>() : itemFactory?.Invoke(itemTrf);
            row?.gameObject.SetActive(true);
            row?.Setup(hero.characterName, hero.thumbSprAvatar as Sprite, hero.thumbSpr as Sprite);
        }
    }

    /// <summary>Only the two combat types: each highlight follows its toggle.</summary>
    public void OnToggleType(int index)
    {
        if (index is not (0 or 1))
        {
            return;
        }
        for (int i = 0; i < effectTgl.Length && i < typeTgl.Length; i++)
        {
            effectTgl[i]?.SetActive(typeTgl[i].isOn);
        }
        // The highlights above follow both toggles, but the list is rebuilt only for a toggle that
        // is now on, not for the one switched off.
        if (index < typeTgl.Length && typeTgl[index].isOn)
        {
            indexType = (CombatType)index;
            ShowChar();
        }
    }

    /// <summary>Only Human (3) and Robot (5), each from the toggle one place before its number.</summary>
    public void OnToggleFaction(int index)
    {
        // Robot (5) reads factionTgl[4], so it needs at least five toggles; a shorter array ends
        // here instead of throwing.
        if (index is not ((int)Race.Human or (int)Race.Robot) || index - 1 >= factionTgl.Length || !factionTgl[index - 1].isOn)
        {
            return;
        }
        indexFaction = (Race)index;
        ShowChar();
    }

    public void Clear()
    {
        // ToList takes a copy of the children first, so destroying rows cannot disturb the walk
        // over them.
        foreach (var row in itemTrf?.Cast<Transform>().ToList() ?? [])
        {
            Destroy(row.gameObject);
        }
    }
}
