using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The counters: units of each team on the battlefield, the local kills and losses.</summary>
public partial class GameplayUIManager
{
    /// <summary>War units of each team on the battlefield; the director keeps the counts, the HUD shows them.</summary>
    public int[] teamUnitsCount = new int[2];
    private readonly int[] shownTeamUnitsCount = [-1, -1];
    public Text?[] allUnitsCountTxt = new Text?[2];
    public Text? killTxt;
    public Text? deadTxt;
    public Text? allOurUnitsTxt;
    public int unitKilledCount;
    public int unitDeadCount;
    public int allOurUnitCount;
    private bool listsSubscribed;

    private void SubscribeLists()
    {
        if (listsSubscribed)
        {
            return;
        }
        listsSubscribed = true;
        CustomEvents.UnitCreated += OnUnitCreated;
        CustomEvents.FactionEntityDead += OnFactionEntityDead;
        CustomEvents.EntitySelected += OnEntitySelected;
    }

    private void UnsubscribeLists()
    {
        if (!listsSubscribed)
        {
            return;
        }
        listsSubscribed = false;
        CustomEvents.UnitCreated -= OnUnitCreated;
        CustomEvents.FactionEntityDead -= OnFactionEntityDead;
        CustomEvents.EntitySelected -= OnEntitySelected;
    }

    /// <summary>Tapping an own placed unit while the shop is open opens its detail with sell and undo.</summary>
    private void OnEntitySelected(Entity entity)
    {
        if (entity is not Unit unit || unit.FactionID != GameManager.PlayerFactionID)
        {
            return;
        }
        if (isShopOn && SelectionManager.IsGridUnit(unit))
        {
            VxTaskUI.current?.SetSelected(false);
            SelectGridUnit(unit);
        }
        else if (IsWarUnit(unit) && !unit.EntityHealthComp.IsDead() && gameMgr?.SelectionMgr?.selected.Count == 1)
        {
            // A tap on one of the player's units at war steps its card's camera view (a range selection does not).
            OnSelectedUnit(unit);
        }
    }

    private void OnUnitCreated(Unit unit)
    {
        if (unit.FactionID == GameManager.PlayerFactionID)
        {
            allOurUnitCount++;
            SetText(allOurUnitsTxt, allOurUnitCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        OnLocalUnitCreated(unit);
        if (IsWarUnit(unit))
        {
            // The director keeps the team counts; the HUD keeps the cards.
            UpdateTeamStrip(unit.ArmyBase!, false);
            if (unit.FactionID == GameManager.PlayerFactionID)
            {
                ShowOrUpdateUnitCard(unit);
            }
        }
    }

    /// <summary>A unit sent to war: normal (not a champion or a skill's), and not standing on a grid.</summary>
    private static bool IsWarUnit(Unit unit) => unit.ArmyBase is { } army && army.IsNormalUnit() && !SelectionManager.IsGridUnit(unit);

    private void OnFactionEntityDead(FactionEntity entity)
    {
        if (entity is not Unit unit)
        {
            return;
        }
        CountKillOrLoss(unit);
        if (IsWarUnit(unit))
        {
            UpdateTeamStrip(unit.ArmyBase!, true);
            if (unit.FactionID == GameManager.PlayerFactionID)
            {
                HideOrUpdateUnitCard(unit);
            }
        }
        if (unit.FactionID == GameManager.PlayerFactionID)
        {
            allOurUnitCount = Math.Max(0, allOurUnitCount - 1);
            SetText(allOurUnitsTxt, allOurUnitCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            InGameUtility.Ins?.RefreshGridCount();
        }
    }

    /// <summary>
    /// A normal war unit of the local player that falls is a loss; an enemy one felled by one of
    /// the local player's units (not a turret, not a champion) is a kill. Grid units only stand in
    /// the shop, and champions and the units skills raise are no army of the shop: neither counts.
    /// </summary>
    private void CountKillOrLoss(Unit unit)
    {
        // Once the match has ended its units are cleared away: that is neither a loss nor a kill,
        // and the result's headline must agree with the scored rows.
        if (SelectionManager.IsGridUnit(unit) || InGameUtility.Ins is { isMatchEnded: true } || unit.ArmyBase is not { } army || !army.IsNormalUnit())
        {
            return;
        }
        int local = GameManager.PlayerFactionID;
        if (unit.FactionID == local)
        {
            RefreshUnitDeadCount(unitDeadCount + 1);
        }
        else if (unit.EntityHealthComp.KilledBy is Unit { ArmyBase: ArmyUnit { isChampion: false } } killer && killer.FactionID == local)
        {
            RefreshUnitKilledCount(unitKilledCount + 1);
        }
    }

    public void SetTeamUnitCount(int team, int count)
    {
        teamUnitsCount[team] = count;
        RefreshTeamUnitCounts();
    }

    /// <summary>Writes a team's count only when it changed since it was last shown.</summary>
    private void RefreshTeamUnitCounts()
    {
        for (int team = 0; team < 2; team++)
        {
            if (shownTeamUnitsCount[team] != teamUnitsCount[team])
            {
                shownTeamUnitsCount[team] = teamUnitsCount[team];
                SetText(allUnitsCountTxt[team], teamUnitsCount[team].ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    public void RefreshUnitKilledCount(int count)
    {
        unitKilledCount = count;
        SetText(killTxt, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void RefreshUnitDeadCount(int count)
    {
        unitDeadCount = count;
        SetText(deadTxt, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
