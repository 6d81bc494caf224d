using System.Globalization;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A spell slot of the local player: a caster slot or the nuke slot. This form holds what the
/// silencing spells and the prices need (the spell it holds, its cast cost, the lock and the
/// silenced overlay); casting from the slot comes with the spell book itself.
/// </summary>
public class SpellBook : SkillUI
{
    public static readonly string[] PriceNames = ["Gold", "Gems", "Uranium"];
    public const string SilencedPrice = "~";

    public Button? btn;
    public Text?[] priceTxt = new Text?[3];
    public GameObject?[] priceTypeObj = new GameObject?[3];
    public GameObject? silencedObj;
    public bool isNuke;
    public bool useUsageRemaining;
    public List<ResourceInput> castRequirement = new();
    public int usageRemaining = 999999;

    public int skillTreeId { get; private set; } = -1;

    public bool isLocked { get; private set; } = true;

    /// <summary>Fills the slot with a spell and its cast cost; -1 empties it.</summary>
    public void SetupSkillTree(int id, int treeId, IEnumerable<ResourceInput>? cost = null)
    {
        if (id < 0)
        {
            skillId = skillTreeId = -1;
            isLocked = true;
            SetInteractable(false);
            SetPrice(0, "Locked");
            UpdateValue(0f, 1f);
            return;
        }
        skillId = id;
        skillTreeId = treeId;
        castRequirement = cost?.ToList() ?? new List<ResourceInput>();
        isLocked = false;
        SetInteractable(usageRemaining > 0);
        ShowPrice(castRequirement);
    }

    /// <summary>The known kinds of the cost go in their own price text, with its icon shown; others are skipped.</summary>
    public void ShowPrice(IReadOnlyList<ResourceInput> requireds)
    {
        foreach (var icon in priceTypeObj)
        {
            icon?.SetActive(false);
        }
        foreach (var required in requireds)
        {
            int kind = Array.IndexOf(PriceNames, required.Name);
            if (kind < 0)
            {
                continue;
            }
            SetPrice(kind, (useUsageRemaining ? usageRemaining : required.Amount).ToString(CultureInfo.InvariantCulture));
            priceTypeObj[kind]?.SetActive(true);
        }
    }

    /// <summary>A held, unlocked spell goes dark while silenced and shows its cost again after.</summary>
    public void Silenced(bool status)
    {
        if (skillId < 0 || skillTreeId < 0 || isLocked)
        {
            return;
        }
        SetInteractable(!status);
        silencedObj?.SetActive(status);
        if (status)
        {
            for (int i = 0; i < priceTxt.Length; i++)
            {
                SetPrice(i, SilencedPrice);
            }
        }
        else
        {
            ShowPrice(castRequirement);
        }
        UpdateValue(0f, 1f);
    }

    private void SetInteractable(bool on)
    {
        if (btn is not null)
        {
            btn.interactable = on;
        }
    }

    private void SetPrice(int kind, string text)
    {
        if (kind < priceTxt.Length && priceTxt[kind] is { } label)
        {
            label.text = text;
        }
    }
}
