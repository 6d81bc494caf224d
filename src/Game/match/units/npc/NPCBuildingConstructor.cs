/*
 * Tracks this faction's placed or damaged buildings and tops up their workers. Placement and
 * health events fill and empty buildingsToConstruct; while it holds entries, OnActiveUpdate makes
 * a timed pass and calls OnBuildingConstructionRequest for those short of workers. The units sent
 * come from regulators that ActivateBuilderRegulator records in builderMonitor, so Init has to run
 * before a request can find any.
 */
namespace Varrow;

/// <summary>Lists the computer player's buildings that need builders and sends idle builders to them; files a construction task for each.</summary>
public class NPCBuildingConstructor : NPCComponent
{
    public List<Builder> builders = new();
    public NPCActiveRegulatorMonitor builderMonitor = new();
    public List<Building> buildingsToConstruct = new();
    public FloatRange constructionTimerRange = new(4f, 7f);
    public float constructionTimer;
    public int constructionTaskPriority = 1;
    public FloatRange targetBuildersRatio = new(0.5f, 0.8f);
    public bool constructOnDemand = true;
    private bool subscribed;

    public override void Init(GameManager gameMgr, NPCManager npcMgr, FactionManager factionMgr)
    {
        base.Init(gameMgr, npcMgr, factionMgr);
        constructionTimer = constructionTimerRange.getRandomValue();
        Activate();
        ActivateBuilderRegulator();
        // Should Init run again, the flag keeps the handlers from being attached twice; OnDisable
        // clears it so that a later Init can attach them anew.
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.BuildingPlaced += OnBuildingPlaced;
            CustomEvents.BuildingHealthUpdated += OnBuildingHealthUpdated;
        }
    }

    protected override void OnDisable()
    {
        builderMonitor.Disable();
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.BuildingPlaced -= OnBuildingPlaced;
            CustomEvents.BuildingHealthUpdated -= OnBuildingHealthUpdated;
        }
    }

    public void ActivateBuilderRegulator()
    {
        if (factionMgr is null)
        {
            return;
        }
        builderMonitor.Init(factionMgr);
        var creator = npcMgr?.GetNPCComp<NPCUnitCreator>();
        foreach (var builder in builders)
        {
            if (builder.GetComponent<Unit>() is { } unit && creator?.ActivateUnitRegulator(unit) is { } regulator)
            {
                builderMonitor.Replace("", regulator.Code);
            }
        }
    }

    private void OnBuildingPlaced(Building building)
    {
        if (building.FactionID == FactionID)
        {
            OnBuildingEnterConstruction(building);
        }
    }

    private void OnBuildingHealthUpdated(Building building, int value, FactionEntity? source)
    {
        if (building.FactionID != FactionID)
        {
            return;
        }
        // Any lost health puts even a finished building on the list, so repairs take the same path
        // as construction.
        if (building.HealthComp.CurrHealth < building.HealthComp.MaxHealth)
        {
            OnBuildingEnterConstruction(building);
        }
        else
        {
            OnBuildingExitConstruction(building);
        }
    }

    public void OnBuildingEnterConstruction(Building building)
    {
        // Health events repeat while a building is being worked on; leaving early keeps the list
        // free of duplicates and files one task per stay on it.
        if (buildingsToConstruct.Contains(building))
        {
            return;
        }
        buildingsToConstruct.Add(building);
        Activate();
        npcMgr?.GetNPCComp<NPCTaskManager>()?.AddTask(new NPCTask(NPCTaskType.constructBuilding, building), constructionTaskPriority);
    }

    public void OnBuildingExitConstruction(Building building) => buildingsToConstruct.Remove(building);

    public bool IsBuildingUnderConstruction(Building building) => buildingsToConstruct.Contains(building);

    /// <summary>
    /// Rolls anew on each call. With 4 slots and a ratio of 0.5 to 0.8 the product is 2.0 to 3.2,
    /// cut down to 2 or 3; the floor of 1 covers zero slots.
    /// </summary>
    public int GetTargetBuildersAmount(Building building) =>
        Math.Max(1, (int)(targetBuildersRatio.getRandomValue() * (building.WorkerMgr?.GetAvailableSlots() ?? 1)));

    protected override void OnActiveUpdate()
    {
        constructionTimer -= Time.deltaTime;
        if (constructionTimer > 0f)
        {
            return;
        }
        constructionTimer = constructionTimerRange.getRandomValue();
        // Goes to sleep first; the loop wakes the component again if a living building is still
        // listed, otherwise OnBuildingEnterConstruction does so later.
        Deactivate();
        buildingsToConstruct.RemoveAll(b => b is null || b.IsDestroyed);
        foreach (var building in buildingsToConstruct.ToArray())
        {
            Activate();
            if ((building.WorkerMgr?.currWorkers ?? 0) < GetTargetBuildersAmount(building))
            {
                OnBuildingConstructionRequest(building, true, false);
            }
        }
    }

    public void OnBuildingConstructionRequest(Building? building, bool auto, bool force)
    {
        // Only a call with both auto and force false depends on constructOnDemand.
        if (building is null || building.IsDestroyed || building.HealthComp.CurrHealth >= building.HealthComp.MaxHealth || (!auto && !force && !constructOnDemand))
        {
            return;
        }
        // This is a second roll, so it can ask for fewer builders than the test in OnActiveUpdate
        // did, or for none.
        int missing = GetTargetBuildersAmount(building) - (building.WorkerMgr?.currWorkers ?? 0);
        var regulator = npcMgr?.GetNPCComp<NPCUnitCreator>()?.GetActiveUnitRegulator(builderMonitor.GetRandomCode());
        foreach (var unit in regulator?.GetIdleUnitsFirst() ?? new List<Unit>())
        {
            if (missing < 1)
            {
                break;
            }
            // Force also takes units that are not idle, but a builder that already has a target is
            // never pulled off it.
            if (unit.IsDestroyed || (!unit.IsIdle() && !force) || unit.BuilderComp is not { } builder || builder.Target is not null)
            {
                continue;
            }
            builder.SetTarget(building, InputMode.none);
            missing--;
        }
    }
}
