/*
 * Keeps the skill units grouped by entity code, where the group at position i belongs to the
 * button at index i of spawnedSkillUI. SetupSlow rebuilds all groups from a list, while Set, Add
 * and Remove change one group. A button must exist before Setup1JenisUnit can fill it, so the
 * button count is adjusted first. Between those calls, Update only refreshes the cooldown figures.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The skill panel of one unit type: one skill button per unit code of that type, in the order
/// the codes first came, each commanding all the player's units of its code and showing the
/// cooldown of the one that is ready first. Buttons are made on demand and never destroyed.
/// </summary>
public class SkillListItem : Behaviour
{
    public Text? typeTxt;
    public Transform? skillContentT;
    /// <summary>
    /// Grows and never shrinks, so it can hold more buttons than there are groups; the surplus ones
    /// are hidden.
    /// </summary>
    public List<SkillUI> spawnedSkillUI = new();
    /// <summary>
    /// Order matters here, because a group's position is also its button's index.
    /// </summary>
    public OrderedDictionary<string, List<SkillUnit>> factionEntities = new();
    public int skillId;

    public int typeId { get; private set; } = -1;

    public int shownButtons => spawnedSkillUI.Count(b => b.gameObject.activeSelf);

    /// <summary>
    /// A missing unit or one without skills counts as passive too, so callers need one test for "no
    /// button". Only the first skill decides.
    /// </summary>
    private static bool IsPassive(SkillUnit? unit) =>
        unit is null || unit.skills.Count == 0 || unit.skills[0].castRule.skillType == SkillStatus.Passive;

    private static SkillUnit? SkillUnitOf(FactionEntity? entity) => entity?.ArmyBase?.skillUnit;

    private void TakeTypeFrom(SkillUnit unit)
    {
        if (unit.armyBase?.itemData is { } definition)
        {
            typeId = InGameDataCenter.GetHeroTypeID(definition, out string? name);
            GameplayUIManager.SetText(typeTxt, name ?? "");
        }
    }

    /// <summary>
    /// Starts from empty groups, so codes absent from the list disappear. Buildings, entities
    /// without a skill unit and passive units get no group.
    /// </summary>
    public void SetupSlow(List<FactionEntity>? entities)
    {
        factionEntities.Clear();
        if (entities is null || entities.Count == 0)
        {
            Disable();
            return;
        }
        foreach (var entity in entities)
        {
            if (entity is Building || SkillUnitOf(entity) is not { } unit || IsPassive(unit))
            {
                continue;
            }
            GroupOf(entity.GetCode(), out _).Add(unit);
        }
        if (factionEntities.Count > 0 && factionEntities.GetAt(0).Value is [var first, ..])
        {
            TakeTypeFrom(first);
        }
        OnSetupDone();
    }

    /// <summary>The code's group, made (and reported as added) on its first use.</summary>
    private List<SkillUnit> GroupOf(string code, out bool added)
    {
        // A new code goes to the end of the order, so the buttons of existing groups keep their
        // positions.
        added = !factionEntities.TryGetValue(code, out var group);
        if (group is null)
        {
            factionEntities[code] = group = new List<SkillUnit>();
        }
        return group;
    }

    public void OnSetupDone()
    {
        // Buttons are made before the loop, since Setup1JenisUnit ignores a position that has
        // none.
        ShowOrHideSkillUI(factionEntities.Count);
        for (int i = 0; i < factionEntities.Count; i++)
        {
            Setup1JenisUnit(factionEntities.GetAt(i).Value, i);
        }
        gameObject.SetActive(true);
    }

    /// <summary>
    /// Replaces the members of one code's group. The first entity alone decides whether the call is
    /// accepted; later ones without a skill unit are dropped.
    /// </summary>
    public void Set(string factionCode, List<FactionEntity> fe)
    {
        if (fe.Count == 0 || SkillUnitOf(fe[0]) is not { } firstUnit || IsPassive(firstUnit))
        {
            return;
        }
        // Has to be tested before the panel is switched on below: only a panel that was hidden
        // takes its type and title from the unit.
        if (!gameObject.activeSelf)
        {
            TakeTypeFrom(firstUnit);
        }
        gameObject.SetActive(true);
        var group = GroupOf(factionCode, out bool added);
        // The list is emptied and refilled, not replaced, because the button holds this same list
        // and the icon check compares it by reference.
        group.Clear();
        group.AddRange(fe.Select(SkillUnitOf).OfType<SkillUnit>());
        if (added)
        {
            OnTypeCountChanged();
        }
        Setup1JenisUnit(group, factionEntities.IndexOf(factionCode));
    }

    public void Add(string factionCode, SkillUnit? su)
    {
        if (su is null || IsPassive(su))
        {
            return;
        }
        if (!gameObject.activeSelf)
        {
            TakeTypeFrom(su);
        }
        gameObject.SetActive(true);
        var group = GroupOf(factionCode, out bool added);
        // Adding a unit twice leaves a single entry, so a press asks it to cast once.
        if (!group.Contains(su))
        {
            group.Add(su);
        }
        if (added)
        {
            OnTypeCountChanged();
        }
        Setup1JenisUnit(group, factionEntities.IndexOf(factionCode));
    }

    /// <summary>
    /// An unknown code is ignored. A null unit removes nobody, but the group is still refreshed, or
    /// dropped if empty.
    /// </summary>
    public void Remove(string factionCode, SkillUnit? su)
    {
        if (!factionEntities.TryGetValue(factionCode, out var group))
        {
            return;
        }
        if (su is not null)
        {
            group.Remove(su);
        }
        if (group.Count == 0)
        {
            RemoveFactionEntities(factionCode);
        }
        else
        {
            Setup1JenisUnit(group, factionEntities.IndexOf(factionCode));
        }
    }

    public void RemoveFactionEntities(string key)
    {
        factionEntities.Remove(key);
        // With the last group gone the panel hides itself, so the next Set or Add reads the type
        // afresh.
        if (factionEntities.Count == 0)
        {
            foreach (var button in spawnedSkillUI)
            {
                button.gameObject.SetActive(false);
            }
            gameObject.SetActive(false);
        }
        OnTypeCountChanged();
    }

    public void OnTypeCountChanged()
    {
        ShowOrHideSkillUI(factionEntities.Count);
        GameplayUIManager.Ins?.ShowOrHideSkillItems();
    }

    /// <summary>Exactly n buttons shown: surplus ones hidden from the last down, missing ones made.</summary>
    public void ShowOrHideSkillUI(int skillUnitCount)
    {
        // With five buttons and three wanted, indexes 4 and 3 are hidden. A hidden button below
        // the count is not shown here; Setup1JenisUnit does that.
        for (int i = spawnedSkillUI.Count - 1; i >= skillUnitCount; i--)
        {
            spawnedSkillUI[i].gameObject.SetActive(false);
        }
        while (spawnedSkillUI.Count < skillUnitCount)
        {
            spawnedSkillUI.Add(NewButton());
        }
    }

    private SkillUI NewButton()
    {
        var hud = GameplayUIManager.Ins;
        var factory = hud?.skillUIFactory;
        return GameplayUIManager.MakeItem(factory is null ? null : () => factory(skillContentT), hud?.skillUIPrefab, skillContentT);
    }

    /// <summary>Button id shows the group's unit that is ready first.</summary>
    public void Setup1JenisUnit(List<SkillUnit> group, int id)
    {
        // The id is -1 when the code has no group. An id without a button, or a group with no unit
        // to show, also leaves everything as it is.
        if (id < 0 || id >= spawnedSkillUI.Count || InGameUtility.SkillUnitLowestCooldown(group, 0) is not { } unit || unit.skills.Count == 0)
        {
            return;
        }
        var button = spawnedSkillUI[id];
        button.gameObject.SetActive(true);
        var (remaining, fill) = Cooldown(unit);
        // The null icon keeps the current picture until SkillIcon has loaded the new one.
        button.Setup(group, null, remaining, fill, unit.skills[0].castRule.castType == CastType.AOE);
        // Loading may finish after the button was given another group; the reference test then
        // discards the late picture.
        SkillIcon.Show(button.iconImg, unit.skills[0], () => ReferenceEquals(button.skillunitList, group));
    }

    protected override void Update()
    {
        for (int i = 0; i < factionEntities.Count; i++)
        {
            UpdateCooldownSkillUI(factionEntities.GetAt(i).Value, i);
        }
    }

    public void UpdateCooldownSkillUI(List<SkillUnit> group, int id)
    {
        // Remove drops a group once it is empty, so finding one here is logged as an error.
        if (group.Count == 0)
        {
            Log.Error("Gx bisa update cooldown!");
            return;
        }
        if (id < spawnedSkillUI.Count && InGameUtility.SkillUnitLowestCooldown(group, 0) is { } unit)
        {
            var (remaining, fill) = Cooldown(unit);
            spawnedSkillUI[id].UpdateValue(remaining, fill);
        }
    }

    /// <summary>Seconds left on skill 0 and the share of its cooldown already passed; a skill without a cooldown reads as ready.</summary>
    private static (float Remaining, float Fill) Cooldown(SkillUnit unit)
    {
        // The unit must have at least one skill. Missing cooldown or level entries read as 0. With
        // 3 seconds left of 12, the fill is (12 - 3) / 12 = 0.75.
        float remaining = unit.skillCooldown.Length > 0 ? unit.skillCooldown[0] : 0f;
        int level = unit.skillLevel.Length > 0 ? unit.skillLevel[0] : 0;
        float total = unit.skills[0].GetCooldown(level);
        return (remaining, total > 0f ? (total - remaining) / total : 1f);
    }

    /// <summary>
    /// Clearing the groups leaves Update nothing to refresh, while the hidden buttons stay for
    /// reuse.
    /// </summary>
    public void Disable()
    {
        foreach (var button in spawnedSkillUI)
        {
            button.gameObject.SetActive(false);
        }
        factionEntities.Clear();
        gameObject.SetActive(false);
    }
}
