/*
 * Keeps one faction's lists of units, buildings and task launchers current from the match events
 * and answers questions from them. Init must run first: it sets the faction and team numbers that
 * sorting depends on, copies the limits and subscribes to CustomEvents, and OnDisable
 * unsubscribes. Each unit or building that comes or goes is then filed as own or enemy by the team
 * it has at that moment, so its team must be the same at removal as it was when added. Own losses
 * can end in a defeat reported to the GameManager.
 */
namespace Varrow;

/// <summary>
/// One faction's view of the battlefield: its team's entities by kind, the other side's, its
/// task launchers and limits. "Own" means of the registry's team; free entities are enemies.
/// </summary>
public class FactionManager : Behaviour
{
    public List<FactionEntity> factionEntities = new();
    public List<FactionEntity> enemyFactionEntities = new();
    public List<Unit> units = new();
    public List<Unit> airUnits = new();
    /// <summary>
    /// This and the next three lists hold components and not units, so an entry is found again only
    /// through the component the unit carries when it is removed.
    /// </summary>
    public List<Builder> builders = new();
    public List<ResourceCollector> collectors = new();
    public List<Healer> healers = new();
    public List<Converter> converters = new();
    public List<Unit> attackUnits = new();
    public List<Unit> nonAttackUnits = new();
    public List<Unit> enemyUnits = new();
    public List<Building> buildings = new();
    public List<Building> buildingCenters = new();
    public List<Building> dropOffBuildings = new();
    public List<Building> enemyBuildings = new();
    public List<TaskLauncher> taskLaunchers = new();
    public List<FactionLimit> limits = new();
    public List<Resource> resourcesInRange = new();
    public GameManager? gameMgr;
    /// <summary>
    /// Guards against subscribing twice, which would call each handler twice per event and list
    /// every entity double.
    /// </summary>
    private bool subscribed;

    public int FactionID { get; set; }

    public FactionSlot? Slot { get; set; }

    public int FactionTeamID { get; set; }

    /// <summary>
    /// The getters hand out the live list, not a copy: a caller that changes it changes the
    /// registry, and one that loops over it while an entity is added or removed gets an
    /// InvalidOperationException.
    /// </summary>
    public List<FactionEntity> GetFactionEntities() => factionEntities;

    public List<FactionEntity> GetEnemyFactionEntities() => enemyFactionEntities;

    public List<Unit> GetUnits() => units;

    public List<Unit> GetEnemyUnits() => enemyUnits;

    public List<Building> GetBuildings() => buildings;

    public List<Building> GetBuildingCenters() => buildingCenters;

    public List<Building> GetDropOffBuildings() => dropOffBuildings;

    public List<Building> GetEnemyBuildings() => enemyBuildings;

    public List<TaskLauncher> GetTaskLaunchers() => taskLaunchers;

    public List<Resource> GetResourcesInRange() => resourcesInRange;

    public List<Unit> GetAttackUnits(float range)
    {
        // The range is a share of the list, not a distance. Anything outside 0 to 1, NaN included,
        // counts as 1, meaning all attack units.
        float r = range is >= 0f and <= 1f ? range : 1f;
        // The cast rounds down: 0.5 of 7 units gives 3, and 0.5 of a single unit gives none.
        int n = (int)(r * attackUnits.Count);
        // A new list with the units that were added earliest, so the caller may change it freely.
        return attackUnits.GetRange(0, n);
    }

    public void Init(GameManager gameMgr, int ID, List<FactionLimit> factionLimits, FactionSlot slot)
    {
        this.gameMgr = gameMgr;
        FactionID = ID;
        FactionTeamID = InGameUtility.ConvertToTeam(ID);
        Slot = slot;
        limits.Clear();
        foreach (var limit in factionLimits)
        {
            // Fresh objects that start from zero, so counting here does not touch the amounts in
            // the caller's list.
            limits.Add(new FactionLimit { code = limit.code, maxAmount = limit.maxAmount, currentAmount = 0 });
        }
        // Comes last because handlers rely on the team number and limits set above. A repeated
        // Init does not subscribe again.
        Subscribe(true);
    }

    protected override void OnDisable() => Subscribe(false);

    private void Subscribe(bool on)
    {
        if (on == subscribed)
        {
            return;
        }
        subscribed = on;
        if (on)
        {
            CustomEvents.UnitCreated += AddUnit;
            CustomEvents.UnitConversionStart += OnUnitConversionStart;
            CustomEvents.UnitConversionComplete += OnUnitConversionComplete;
            CustomEvents.UnitDead += RemoveUnit;
            CustomEvents.UnitInstanceUpgraded += RemoveUnit;
            CustomEvents.BuildingPlaced += AddBuilding;
            CustomEvents.BuildingDestroyed += RemoveBuilding;
            CustomEvents.BuildingInstanceUpgraded += RemoveBuilding;
            CustomEvents.TaskLauncherAdded += OnTaskLauncherAdded;
            CustomEvents.TaskLauncherRemoved += OnTaskLauncherRemoved;
        }
        else
        {
            CustomEvents.UnitCreated -= AddUnit;
            CustomEvents.UnitConversionStart -= OnUnitConversionStart;
            CustomEvents.UnitConversionComplete -= OnUnitConversionComplete;
            CustomEvents.UnitDead -= RemoveUnit;
            CustomEvents.UnitInstanceUpgraded -= RemoveUnit;
            CustomEvents.BuildingPlaced -= AddBuilding;
            CustomEvents.BuildingDestroyed -= RemoveBuilding;
            CustomEvents.BuildingInstanceUpgraded -= RemoveBuilding;
            CustomEvents.TaskLauncherAdded -= OnTaskLauncherAdded;
            CustomEvents.TaskLauncherRemoved -= OnTaskLauncherRemoved;
        }
    }

    /// <summary>
    /// A free entity is an enemy whatever its team number says, so that test comes first.
    /// </summary>
    private bool IsEnemy(FactionEntity entity) => entity.IsFree() || entity.FactionTeamId != FactionTeamID;

    public void AddUnit(Unit unit)
    {
        if (IsEnemy(unit))
        {
            // Enemies go into two lists only and are not sorted by role.
            enemyUnits.Add(unit);
            enemyFactionEntities.Add(unit);
            return;
        }
        units.Add(unit);
        if (unit.MovementComp is { canFly: true })
        {
            airUnits.Add(unit);
        }
        factionEntities.Add(unit);
        AddIf(builders, unit.BuilderComp);
        AddIf(collectors, unit.CollectorComp);
        AddIf(healers, unit.HealerComp);
        AddIf(converters, unit.ConverterComp);
        (unit.AttackComp is not null ? attackUnits : nonAttackUnits).Add(unit);
    }

    public void RemoveUnit(Unit unit)
    {
        if (IsEnemy(unit))
        {
            enemyUnits.Remove(unit);
            enemyFactionEntities.Remove(unit);
            return;
        }
        units.Remove(unit);
        // Remove does nothing when the unit is absent, so the lists are tried without asking again
        // whether it flies or attacks.
        airUnits.Remove(unit);
        factionEntities.Remove(unit);
        RemoveIf(builders, unit.BuilderComp);
        RemoveIf(collectors, unit.CollectorComp);
        RemoveIf(healers, unit.HealerComp);
        RemoveIf(converters, unit.ConverterComp);
        attackUnits.Remove(unit);
        nonAttackUnits.Remove(unit);
        UpdateLimitsList(unit.GetCode(), unit.GetCategory(), false);
        CheckFactionDefeat();
    }

    /// <summary>
    /// Runs while the target still has its old team, so its former side finds it among its own and
    /// the others among their enemies. The source plays no part.
    /// </summary>
    public void OnUnitConversionStart(Unit source, Unit target) => RemoveUnit(target);

    public void OnUnitConversionComplete(Unit source, Unit target) => AddUnit(target);

    public void AddBuilding(Building building)
    {
        if (IsEnemy(building))
        {
            enemyBuildings.Add(building);
            enemyFactionEntities.Add(building);
            return;
        }
        buildings.Add(building);
        factionEntities.Add(building);
        if (building.DropOffComp is not null)
        {
            dropOffBuildings.Add(building);
        }
        if (building.BorderComp is not null)
        {
            buildingCenters.Add(building);
        }
        // Counted on placement, before the building is finished; RemoveBuilding takes the one off
        // again.
        UpdateLimitsList(building.GetCode(), building.GetCategory(), true);
    }

    public void RemoveBuilding(Building building)
    {
        if (IsEnemy(building))
        {
            enemyBuildings.Remove(building);
            enemyFactionEntities.Remove(building);
            return;
        }
        buildings.Remove(building);
        factionEntities.Remove(building);
        dropOffBuildings.Remove(building);
        buildingCenters.Remove(building);
        // Only own buildings were counted when they were placed.
        UpdateLimitsList(building.GetCode(), building.GetCategory(), false);
        // Must follow the removals, or the last building would still be counted and the defeat
        // missed.
        CheckFactionDefeat();
    }

    public void OnTaskLauncherAdded(TaskLauncher taskLauncher, int taskID, int taskQueueID)
    {
        // Compares the faction and not the team, so an ally's launcher stays out. A launcher
        // without a FactionEntity yields null, which equals no number.
        if (taskLauncher.FactionEntity?.FactionID == FactionID)
        {
            taskLaunchers.Add(taskLauncher);
        }
    }

    public void OnTaskLauncherRemoved(TaskLauncher taskLauncher, int taskID, int taskQueueID)
    {
        if (taskLauncher.FactionEntity?.FactionID == FactionID)
        {
            taskLaunchers.Remove(taskLauncher);
        }
    }

    /// <summary>Every peer reaches the same lists, so the defeat is decided here and not sent.</summary>
    public void CheckFactionDefeat()
    {
        // Both lists must be empty: one building left, even unfinished, keeps the faction in the
        // match.
        if (gameMgr is not null && gameMgr.GetDefeatCondition() == DefeatConditions.eliminateAll && units.Count == 0 && buildings.Count == 0)
        {
            gameMgr.OnFactionDefeated(FactionID, false);
        }
    }

    public void UpdateLimitsList(string code, string category, bool increment)
    {
        // Does not stop at the first match: an entity covered by one limit on its code and another
        // on its category changes both.
        foreach (var limit in limits)
        {
            if (limit.code.Contains(code, category))
            {
                limit.Update(increment ? 1 : -1);
            }
        }
    }

    public bool HasReachedLimit(string code, string category)
    {
        foreach (var limit in limits)
        {
            if (limit.code.Contains(code, category))
            {
                // The first limit that matches decides, so the order of the limits matters. With a
                // maximum of 3, an amount of 3 already gives true.
                return limit.IsMaxReached();
            }
        }
        // An entity that no limit covers may be owned without bound.
        return false;
    }

    public bool CheckRequiredBuildings(Building building)
    {
        // Each group must be met, but one building from a group is enough: with groups A or B and
        // C, a finished B and C pass, while A and B fail.
        foreach (var group in building.GetRequiredBuildings())
        {
            // An empty group asks for nothing; without this skip it could not be met, since Any on
            // an empty list is false.
            if (group.buildingList.Count == 0)
            {
                continue;
            }
            // Matches by code, as the required entries are not the placed buildings themselves,
            // and ignores sites that are still being built.
            bool met = buildings.Any(b => b.IsBuilt && group.buildingList.Any(required => required.GetCode() == b.GetCode()));
            if (!met)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Returns the centre listed earliest whose border accepts the code, or null when none does,
    /// which the caller must handle.
    /// </summary>
    public Building? GetFreeBuildingCenter(string code) =>
        buildingCenters.FirstOrDefault(c => c.BorderComp is { } border && border.AllowBuildingInBorder(code));

    public void UpdateCollectorsDropOffBuilding()
    {
        foreach (var collector in collectors)
        {
            // Inactive collectors stay in the list but are passed over, so they keep the drop-off
            // building they had.
            if (collector.isActiveAndEnabled)
            {
                collector.UpdateDropOffBuilding();
            }
        }
    }

    private static void AddIf<T>(List<T> list, T? item) where T : class
    {
        if (item is not null)
        {
            list.Add(item);
        }
    }

    private static void RemoveIf<T>(List<T> list, T? item) where T : class
    {
        if (item is not null)
        {
            list.Remove(item);
        }
    }
}
