using System.Globalization;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A skill button: the icon, a cooldown overlay and the whole seconds left. Pressed, it asks its
/// skill units to cast; at most one button is in use mode at a time.
/// </summary>
public class SkillUI : Behaviour
{
    public static SkillUI? Last { get; private set; }

    public Image? iconImg;
    public Image? cooldownEffectImg;
    public Image? buttonImg;
    public Text? cooldownTxt;
    public Sprite? activatedSpr;
    public Sprite? normalSpr;
    public bool lastCdStatus;
    public int skillId;
    public bool isAOESkill;
    public List<SkillUnit>? skillunitList;

    /// <summary>How often the cooldown status flipped, for whoever reacts to it.</summary>
    public int cooldownStatusChanges { get; private set; }

    public string cooldownLabel { get; private set; } = "";

    public static void ResetShared() => Last = null;

    public void Setup(List<SkillUnit>? list, Sprite? icon, float coolDown, float fill, bool isAOE)
    {
        skillunitList = list;
        Setup(icon, coolDown, fill, isAOE);
    }

    public void Setup(Sprite? icon, float coolDown, float fill, bool isAOE)
    {
        isAOESkill = isAOE;
        if (iconImg is not null && icon is not null)
        {
            iconImg.sprite = icon;
        }
        UpdateValue(coolDown, fill);
    }

    /// <summary>Seconds left show while cooling down, with the overlay; the status change is raised only when it flips.</summary>
    public void UpdateValue(float coolDown, float cooldownFillAmount)
    {
        bool status = coolDown > 0f;
        if (status != lastCdStatus)
        {
            cooldownStatusChanges++;
            OnCooldownStatusUpdated(status);
            lastCdStatus = status;
        }
        cooldownLabel = status ? coolDown.ToString("F0", CultureInfo.InvariantCulture) : "";
        if (cooldownTxt is not null)
        {
            cooldownTxt.text = cooldownLabel;
            cooldownTxt.gameObject.SetActive(status);
        }
        if (cooldownEffectImg is not null)
        {
            cooldownEffectImg.fillAmount = cooldownFillAmount;
            cooldownEffectImg.gameObject.SetActive(status);
        }
    }

    public void UpdateValueCooldownFillAmount(float fill)
    {
        if (cooldownEffectImg is not null)
        {
            cooldownEffectImg.fillAmount = fill;
        }
    }

    public virtual void OnCooldownStatusUpdated(bool cdStatus)
    {
    }

    public void SetUIToUseMode(bool isUseMode)
    {
        if (isUseMode)
        {
            Last = this;
        }
        else if (ReferenceEquals(Last, this))
        {
            Last = null;
        }
    }

    public void ToggleUIToUseMode()
    {
        bool wasLast = ReferenceEquals(Last, this);
        Last?.SetUIToUseMode(false);
        if (!wasLast)
        {
            SetUIToUseMode(true);
        }
    }

    /// <summary>The units of the shown skill list's group of the current skill unit's code.</summary>
    public static List<SkillUnit>? GetSelectedSkillUnitList()
    {
        var hud = GameplayUIManager.Ins;
        var code = SkillUnit.current?.armyBase?.FactionEntity?.GetCode();
        var list = hud?.SpawnedSkillList.FirstOrDefault(l => l.gameObject.activeSelf);
        return code is not null && list is not null && list.factionEntities.TryGetValue(code, out var group) ? group : null;
    }

    /// <summary>Every unit of the button is asked to cast; the last one that accepts waits for its target.</summary>
    public virtual void OnMouseDownET()
    {
        var units = skillunitList ?? GetSelectedSkillUnitList() ?? [];
        SkillUnit? accepted = null;
        foreach (var unit in units)
        {
            if (unit.CastSkill(skillId, false))
            {
                accepted = unit;
                if (skillunitList is null)
                {
                    break;
                }
            }
        }
        if (accepted is not null && !isAOESkill)
        {
            SkillUnit.current = accepted;
        }
    }

    public virtual void OnMouseUpET() => InGameUtility.Ins?.gameManager?.UIMgr?.HideTooltip();

    public virtual void OnHover()
    {
        var unit = skillunitList is { Count: > 0 } list ? list[0] : SkillUnit.current;
        if (unit is not null && skillId >= 0 && skillId < unit.skills.Count)
        {
            InGameUtility.Ins?.gameManager?.UIMgr?.ShowTooltip(unit.skills[skillId].description);
        }
    }

    public virtual void OnNotHovered() => InGameUtility.Ins?.gameManager?.UIMgr?.HideTooltip();
}
