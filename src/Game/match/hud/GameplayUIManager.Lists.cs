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
        ChampionBuilding.PurchaseOffered += OfferChampion;
        ChampionBuilding.NotEnoughGold += OnChampionNotAffordable;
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
        ChampionBuilding.PurchaseOffered -= OfferChampion;
        ChampionBuilding.NotEnoughGold -= OnChampionNotAffordable;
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
