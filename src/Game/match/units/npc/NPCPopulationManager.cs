/*
 * Wakes on population events when the free slots, together with those of buildings under way, fall
 * below minFreePopulationSlots. While active, it asks the building creator for a population
 * building each time monitorPopulationTimer runs out, and goes back to sleep when a request is
 * refused. Requests draw their building code from populationBuildingsMonitor, which
 * ActivatePopulationBuildingRegulators fills. The placement and built events keep
 * pendingPopulationSlots up to date.
 */
namespace Varrow;

/// <summary>Orders population buildings while the computer player's free population runs low, up to a target maximum.</summary>
public class NPCPopulationManager : NPCComponent
{
    public List<Building> populationBuildings = new();
    public NPCActiveRegulatorMonitor populationBuildingsMonitor = new();
    public IntRange targetPopulationRange = new(40, 50);
    public int targetPopulation;
    public int pendingPopulationSlots;
    public FloatRange monitorPopulationReloadRange = new(10f, 15f);
    public float monitorPopulationTimer;
    public PopulationOnDemand populationOnDemand = new();
    public int minFreePopulationSlots = 3;
    private bool subscribed;

    public override void Init(GameManager gameMgr, NPCManager npcMgr, FactionManager factionMgr)
    {
        base.Init(gameMgr, npcMgr, factionMgr);
        // Drawn once per Init, so the population goal holds steady, while the timer is drawn again
        // after each turn.
        targetPopulation = targetPopulationRange.getRandomValue();
        pendingPopulationSlots = 0;
        monitorPopulationTimer = monitorPopulationReloadRange.getRandomValue();
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.MaxPopulationUpdated += OnPopulationUpdated;
            CustomEvents.CurrentPopulationUpdated += OnPopulationUpdated;
            // A building's slots are pending from the start of its placement until the placement
            // stops or the building is built, hence one event that adds and two that subtract.
            CustomEvents.BuildingStartPlacement += OnPendingEnter;
            CustomEvents.BuildingStopPlacement += OnPendingExit;
            CustomEvents.BuildingBuilt += OnPendingExit;
        }
    }

    protected override void OnDisable()
    {
        populationBuildingsMonitor.Disable();
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.MaxPopulationUpdated -= OnPopulationUpdated;
            CustomEvents.CurrentPopulationUpdated -= OnPopulationUpdated;
            CustomEvents.BuildingStartPlacement -= OnPendingEnter;
            CustomEvents.BuildingStopPlacement -= OnPendingExit;
            CustomEvents.BuildingBuilt -= OnPendingExit;
        }
    }

    public void ActivatePopulationBuildingRegulators()
    {
        if (factionMgr is null || npcMgr?.GetNPCComp<NPCBuildingCreator>() is not { } creator || creator.GetCapitalBuildingRegualtor() is not { } capital)
        {
            return;
        }
        populationBuildingsMonitor.Init(factionMgr);
        foreach (var building in populationBuildings)
        {
            if (creator.ActivateBuildingRegulator(building, capital) is { } regulator)
            {
                populationBuildingsMonitor.Replace("", regulator.Code);
            }
        }
    }

    private void OnPopulationUpdated(FactionSlot slot, int value)
    {
        // Pending slots count as free, so an order under way is not repeated. With a minimum of 3,
        // 1 free and 2 pending make 3 and nothing happens; 1 free and 1 pending make 2 and wake
        // the component.
        if (slot.ID == FactionID && slot.GetFreePopulation() + pendingPopulationSlots < minFreePopulationSlots)
        {
            Activate();
        }
    }

    private void OnPendingEnter(Building building)
    {
        if (building.FactionID == FactionID)
        {
            pendingPopulationSlots += building.GetAddedPopulationSlots();
        }
    }

    private void OnPendingExit(Building building)
    {
        if (building.FactionID == FactionID)
        {
            // Takes off what OnPendingEnter added, so the balance relies on the building reporting
            // the same number of slots both times.
            pendingPopulationSlots -= building.GetAddedPopulationSlots();
        }
    }

    protected override void OnActiveUpdate()
    {
        monitorPopulationTimer -= Time.deltaTime;
        if (monitorPopulationTimer > 0f)
        {
            return;
        }
        monitorPopulationTimer = monitorPopulationReloadRange.getRandomValue();
        // Passing false makes the request subject to populationOnDemand. A refusal ends the
        // monitoring until a later population event finds too few slots.
        if (!OnAddPopulationRequest(false))
        {
            Deactivate();
        }
    }

    public bool OnAddPopulationRequest(bool auto)
    {
        // An automatic request skips the on-demand check but not the target. With a target of 45,
        // a maximum of 44 still allows another building, which may carry the maximum past 45; at
        // 45 the request is refused.
        if ((!auto && !populationOnDemand.CanAccept()) || Slot is not { } slot || slot.GetMaxPopulation() >= targetPopulation
            || npcMgr?.GetNPCComp<NPCBuildingCreator>() is not { } creator)
        {
            return false;
        }
        string code = populationBuildingsMonitor.GetRandomCode();
        return creator.OnCreateBuildingRequest(creator.GetValidBuildingRegulator(code, false), false, null);
    }
}
