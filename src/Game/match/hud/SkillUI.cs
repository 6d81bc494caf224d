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
    static SkillUI() => ClassWide.Forgets(typeof(SkillUI), ResetShared);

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

    /// <summary>
    /// Every unit of the button is asked to cast. An area skill shows the director's ground mark
    /// when one accepts; another skill's last accepting unit waits for its target; without a list
    /// the first accepting unit becomes the current one. Either way this button then waits for the target.
    /// </summary>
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
        if (accepted is not null)
        {
            // Without a list the first accepting unit leads, area skill or not; with one, the last
            // accepting unit leads a skill that waits for its target.
            if (skillunitList is null || (!isAOESkill && accepted.isGettingTarget))
            {
                SkillUnit.current = accepted;
            }
            if (isAOESkill)
            {
                ShowAreaMark(accepted);
            }
        }
        ChangeCurrentToThis();
    }

    /// <summary>Releasing an area skill's button casts it at the mark on every unit whose cast is (or stays) pending.</summary>
    public virtual void OnMouseUpET()
    {
        InGameUtility.Ins?.gameManager?.UIMgr?.HideTooltip();
        if (!isAOESkill)
        {
            return;
        }
        var mark = InGameUtility.Ins?.aoeMark;
        var at = mark?.transform.position;
        mark?.gameObject.SetActive(false);
        skillunitList ??= GetSelectedSkillUnitList();
        foreach (var unit in skillunitList ?? [])
        {
            if (unit.CastSkill(skillId, false) && at is { } point)
            {
                unit.OnTargetGet(point);
            }
        }
    }

    public virtual void OnMouseBeginDragET() => InGameUtility.Ins?.gameManager?.UIMgr?.HideTooltip();

    /// <summary>The picked point goes to every unit whose cast is accepted or still pending; the button then stops waiting.</summary>
    public virtual void OnTargetGet(Vector3 target)
    {
        foreach (var unit in skillunitList ?? GetSelectedSkillUnitList() ?? [])
        {
            if (unit.CastSkill(skillId, false))
            {
                unit.OnTargetGet(target);
            }
        }
        ClearWaiting();
    }

    public virtual void OnTargetGet(FactionEntity? target)
    {
        foreach (var unit in skillunitList ?? GetSelectedSkillUnitList() ?? [])
        {
            if (unit.CastSkill(skillId, false))
            {
                unit.OnTargetGet(target);
            }
        }
        ClearWaiting();
    }

    private void ClearWaiting()
    {
        if (InGameUtility.Ins is { } director && ReferenceEquals(director.curSkillUI, this))
        {
            director.curSkillUI = null;
        }
    }

    /// <summary>This button waits for the target.</summary>
    public void ChangeCurrentToThis()
    {
        if (InGameUtility.Ins is { } director)
        {
            director.curSkillUI = this;
        }
    }

    public void SetSkillLevel(int level)
    {
    }

    public void CancelSkillCastOrTargeting()
    {
    }

    /// <summary>The mark takes the skill's area at the unit's level and follows the pointer.</summary>
    private static void ShowAreaMark(SkillUnit unit)
    {
        if (InGameUtility.Ins?.aoeMark is not { } mark || unit.skills.Count == 0)
        {
            return;
        }
        int id = Math.Clamp(unit.lastCastedSkill, 0, unit.skills.Count - 1);
        int level = id < unit.skillLevel.Length ? unit.skillLevel[id] : 0;
        mark.Enable(unit.skills[id].castRule.GetAoeRadius(level));
    }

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
