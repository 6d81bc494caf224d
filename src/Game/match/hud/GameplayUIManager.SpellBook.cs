using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>The spell book's caster slots, its nuke slot and the spell list.</summary>
public partial class GameplayUIManager
{
    /// <summary>What an empty caster slot shows.</summary>
    public Sprite? emptySpellSprite;
    public GameObject? spellMenuObj;

    public bool isSkillTreeShown { get; private set; }

    public void ShowSkillTree(bool show)
    {
        isSkillTreeShown = show;
        spellMenuObj?.SetActive(show);
    }

    /// <summary>
    /// Chooses a spell: a spell already chosen is released with its slot emptied; otherwise it
    /// takes the first empty caster slot, or the last one, whose earlier spell is released.
    /// </summary>
    public bool PurchaseSpell(SpellBookItem item)
    {
        if (item.isUsed)
        {
            UnUseSpell(item, true);
            return false;
        }
        // Only the slots the player may fill take a spell.
        int usable = Math.Min(spellSlots.Length, Math.Max(InGameUtility.Ins?.spellAvailableCount ?? spellSlots.Length, 1));
        if (usable == 0)
        {
            return false;
        }
        int slot = Array.IndexOf(spellSlots, -1, 0, usable);
        if (slot < 0)
        {
            slot = usable - 1;
        }
        if (spellSlots[slot] >= 0 && spellItems.FirstOrDefault(i => i.id == spellSlots[slot]) is { } replaced)
        {
            UnUseSpell(replaced, false);
        }
        spellSlots[slot] = item.id;
        if (slot < spellBookCaster.Length)
        {
            spellBookCaster[slot]?.SetupSkillTree(item.id);
        }
        if (InGameUtility.Ins?.VxFactionData is { } record && slot < record.selectedSpell.Length)
        {
            record.selectedSpell[slot] = item.id;
        }
        item.isUsed = true;
        return true;
    }

    /// <summary>Releases a chosen spell; with the slot applied, the first slot holding it is emptied. The selected spells keep their value.</summary>
    public void UnUseSpell(SpellBookItem item, bool applyToSpellBook)
    {
        item.isUsed = false;
        if (!applyToSpellBook)
        {
            return;
        }
        int slot = Array.IndexOf(spellSlots, item.id);
        if (slot < 0)
        {
            return;
        }
        spellSlots[slot] = -1;
        if (slot < spellBookCaster.Length)
        {
            spellBookCaster[slot]?.SetupSkillTree(-1);
        }
    }

    /// <summary>Empties a caster slot without touching the spell list (the second slot of a one-spell match).</summary>
    public void EmptySpellSlot(int slot)
    {
        if (slot < 0 || slot >= spellSlots.Length)
        {
            return;
        }
        spellSlots[slot] = -1;
        if (slot < spellBookCaster.Length)
        {
            spellBookCaster[slot]?.SetupSkillTree(-1);
        }
    }

    /// <summary>The slots follow the player's purse and cooldowns once the preparation is over.</summary>
    public void RefreshSpellPanel()
    {
        if (InGameUtility.Ins is not { isPlayerPreparationDone: true })
        {
            return;
        }
        foreach (var slot in spellBookCaster)
        {
            slot?.RefreshFast(0);
        }
        spellBookNukeCaster?.RefreshFast(0);
    }
}
