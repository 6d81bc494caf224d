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

    /// <summary>Chooses a spell through its list entry (see <see cref="SpellBookItem.Use"/>).</summary>
    public bool PurchaseSpell(SpellBookItem item) => item.Use();

    public void UnUseSpell(SpellBookItem item, bool applyToSpellBook) => item.UnUse(applyToSpellBook);

    /// <summary>
    /// Puts a chosen spell in the first empty caster slot the player may fill, or in the last of
    /// them, whose spell's entry is released without emptying the slot; writes the selected spell.
    /// </summary>
    public bool PutSpellInSlot(SpellBookItem item)
    {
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
            replaced.UnUse(false);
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
        return true;
    }

    /// <summary>Empties the first caster slot holding the spell.</summary>
    public void EmptySpellSlotOf(int spellId)
    {
        int slot = Array.IndexOf(spellSlots, spellId);
        if (slot >= 0)
        {
            EmptySpellSlot(slot);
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
        if (InGameUtility.Ins?.VxFactionData is { } record && slot < record.selectedSpell.Length)
        {
            record.selectedSpell[slot] = -1;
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
