using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// One entry of the spell list: locked while its spell is not unlocked for the player, free, or
/// in use while the spell sits in a caster slot. Choosing it puts the spell in the first empty
/// slot the player may fill, or in the last one in place of the spell there.
/// </summary>
public sealed class SpellBookItem : Behaviour
{
    public static readonly Color UsedTint = new(0.5f, 0.5f, 0.5f, 1f);

    public Toggle? toggle;
    public int skillTreeId;
    public Image? iconImg;

    public bool isLocked { get; private set; }

    public bool isUsed { get; set; }

    /// <summary>The spell id, as the slots and the selected spells name it.</summary>
    public int id
    {
        get => skillTreeId;
        set => skillTreeId = value;
    }

    protected override void Start() => ApplyUnlocked();

    /// <summary>Unlocked for the player: set up; otherwise locked. Run again when the player's spells arrive.</summary>
    public void ApplyUnlocked()
    {
        if (InGameUtility.Ins?.ContainsUnlockedSpellBook(skillTreeId) ?? true)
        {
            Setup(skillTreeId);
        }
        else
        {
            Lock();
        }
    }

    public void Setup(int spellId)
    {
        skillTreeId = spellId;
        isLocked = false;
        if (toggle is not null)
        {
            toggle.interactable = true;
        }
        var spells = GoogleBackend.Ins?.skillTreeScriptableObject;
        SkillIcon.Show(iconImg, spells is not null && spellId >= 0 && spellId < spells.Count ? spells[spellId] : null);
    }

    public void Lock()
    {
        isLocked = true;
        if (toggle is not null)
        {
            toggle.interactable = false;
        }
        iconImg?.gameObject.SetActive(false);
    }

    /// <summary>A locked entry becomes unlocked and nothing more; an unlocked one is chosen.</summary>
    public void Purchase()
    {
        if (isLocked)
        {
            isLocked = false;
            if (toggle is not null)
            {
                toggle.interactable = true;
            }
            return;
        }
        Use();
    }

    /// <summary>Chooses the spell; an entry already in use is released with its slot emptied. False when no slot took it.</summary>
    public bool Use()
    {
        if (isUsed)
        {
            UnUse(true);
            return false;
        }
        if (GameplayUIManager.Ins is not { } hud || !hud.PutSpellInSlot(this))
        {
            return false;
        }
        isUsed = true;
        if (iconImg is not null)
        {
            iconImg.color = UsedTint;
        }
        if (toggle is not null)
        {
            toggle.SetIsOnWithoutNotify(true);
        }
        return true;
    }

    /// <summary>Releases the spell; applied to the spell book, the first slot holding it is emptied. The selected spells keep their value.</summary>
    public void UnUse(bool applyToSpellBook)
    {
        isUsed = false;
        if (toggle is not null)
        {
            toggle.SetIsOnWithoutNotify(false);
        }
        if (iconImg is not null)
        {
            iconImg.color = Color.white;
        }
        if (applyToSpellBook)
        {
            GameplayUIManager.Ins?.EmptySpellSlotOf(skillTreeId);
        }
    }

    public void ShowPrice(ResourceInput[] requireds)
    {
    }

    public void RefreshFast(int curGold)
    {
    }
}
