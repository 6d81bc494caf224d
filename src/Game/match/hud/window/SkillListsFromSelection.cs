namespace Fivefold;

/// <summary>
/// Fills the window's skill lists from the selection: the player's own units at war, one list per
/// unit type holding the units whose first skill the player casts; the other lists step aside.
/// The lists are rebuilt only when the selection changes.
/// </summary>
public sealed class SkillListsFromSelection : Behaviour
{
    public GameplayUIManager? hud;
    private int shown;

    protected override void LateUpdate()
    {
        var director = InGameUtility.Ins;
        if (hud is null || director?.gameManager?.SelectionMgr?.Selected is not { } selected)
        {
            return;
        }
        var units = selected.All.OfType<Unit>()
            .Where(u => u.FactionID == GameManager.PlayerFactionID && u.ArmyBase is ArmyUnit { isChampion: false } army && !army.IsGridUnit()
                && army.skillUnit is { skills.Count: > 0 } skills && skills.skills[0].castRule.skillType != SkillStatus.Passive
                && army.itemData is not null)
            .ToList();
        var signature = new HashCode();
        foreach (var unit in units)
        {
            signature.Add(unit);
        }
        int now = signature.ToHashCode() ^ units.Count;
        if (now == shown)
        {
            return;
        }
        shown = now;
        var used = new HashSet<SkillListItem>();
        foreach (var group in units.GroupBy(u => InGameDataCenter.GetHeroTypeID(u.ArmyBase!.itemData!, out _)))
        {
            if (director.GetSkillListByUnit(group.First()) is { } list)
            {
                list.SetupSlow(group.Cast<FactionEntity>().ToList());
                used.Add(list);
            }
        }
        foreach (var list in hud.SpawnedSkillList.Where(l => IsAlive(l) && !used.Contains(l)))
        {
            list.Disable();
        }
        hud.ShowOrHideSkillItems();
    }
}
