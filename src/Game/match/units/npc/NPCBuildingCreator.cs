/*
 * Decides when and around what the computer player puts up buildings. A faction init or an
 * activated border adds a centre, which gets a regulator for each building kind; OnActiveUpdate
 * then counts down a timer per kind below its minimum and calls OnCreateBuildingRequest, which
 * other components can also call. That method checks limits and resources, picks an object to
 * build around and hands over to NPCBuildingPlacer, which does the paying and placing. The first
 * centre starts from independentBuildings, later ones from currBuildings, the kinds regulated so
 * far.
 */
namespace Varrow;

/// <summary>
/// Keeps, for every building centre of the computer player, one regulator per building kind;
/// builds each kind up to its minimum by itself and serves the other components' requests.
/// </summary>
public class NPCBuildingCreator : NPCComponent
{
    public List<Building> independentBuildings = new();
    /// <summary>
    /// One prefab per regulated kind, used as the starting set for later centres.
    /// ActivateBuildingRegulator adds to it and DestroyActiveRegulator takes away.
    /// </summary>
    public List<Building> currBuildings = new();
    public List<BuildingCenterRegulator> buildingCenterRegulators = new();
    /// <summary>
    /// While false, OnBorderActivated ignores new borders, so the first centre comes in through
    /// OnNPCFactionInit or a direct call to AddBuildingCenterRegulator.
    /// </summary>
    public bool firstBuildingCenterInitialized;
    private bool subscribed;

    public override void Init(GameManager gameMgr, NPCManager npcMgr, FactionManager factionMgr)
    {
        base.Init(gameMgr, npcMgr, factionMgr);
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.NPCFactionInit += OnNPCFactionInit;
            CustomEvents.BorderActivated += OnBorderActivated;
            CustomEvents.BorderDeactivated += OnBorderDeactivated;
            CustomEvents.BuildingUpgraded += OnBuildingUpgraded;
        }
    }

    protected override void OnDisable()
    {
        DestroyAllActiveRegulators();
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.NPCFactionInit -= OnNPCFactionInit;
            CustomEvents.BorderActivated -= OnBorderActivated;
            CustomEvents.BorderDeactivated -= OnBorderDeactivated;
            CustomEvents.BuildingUpgraded -= OnBuildingUpgraded;
        }
    }

    private void OnNPCFactionInit(FactionSlot slot)
    {
        // The event reaches the creators of other factions too; comparing the manager by reference
        // picks out the slot that belongs to this one.
        if (!ReferenceEquals(slot.FactionMgr, factionMgr) || factionMgr is null)
        {
            return;
        }
        // Starts from nothing, so that a repeated init treats its first centre as the first again
        // and falls back to independentBuildings.
        currBuildings.Clear();
        buildingCenterRegulators.Clear();
        firstBuildingCenterInitialized = false;
        foreach (var centre in factionMgr.buildingCenters.ToArray())
        {
            AddBuildingCenterRegulator(centre);
        }
    }

    private void OnBorderActivated(Border border)
    {
        // The last test skips a centre that already has a regulator, for example one added during
        // faction init whose border is activated later.
        if (border.building is { } centre && centre.FactionID == FactionID && firstBuildingCenterInitialized
            && buildingCenterRegulators.All(r => !ReferenceEquals(r.buildingCenter, centre)))
        {
            AddBuildingCenterRegulator(centre);
        }
    }

    private void OnBorderDeactivated(Border border)
    {
        if (border.building is { } centre && centre.FactionID == FactionID)
        {
            DestroyBuildingCenterRegulator(centre);
        }
    }

    private void OnBuildingUpgraded(Upgrade upgrade, int targetID)
    {
        if (upgrade.Source is not { } source || source.FactionID != FactionID)
        {
            return;
        }
        // The upgraded kind is regulated from now on even when the old one was not.
        DestroyActiveRegulator(source.GetCode());
        if (upgrade.GetTarget(targetID) is Building target)
        {
            ActivateBuildingRegulator(target);
        }
    }

    public void AddBuildingCenterRegulator(Building buildingCenter)
    {
        var regulator = new BuildingCenterRegulator { buildingCenter = buildingCenter };
        // Listed before any kind is activated, so components called below that activate a kind at
        // all centres reach this one as well.
        buildingCenterRegulators.Add(regulator);
        var kinds = firstBuildingCenterInitialized ? currBuildings.ToList() : independentBuildings;
        foreach (var building in kinds)
        {
            ActivateBuildingRegulator(building, regulator);
        }
        if (!firstBuildingCenterInitialized)
        {
            // Runs for the first centre only, and after its own kinds are in place, because the
            // territory and population components build on an existing centre regulator.
            firstBuildingCenterInitialized = true;
            npcMgr?.GetNPCComp<NPCTerritoryManager>()?.ActivateCenterRegulator();
            npcMgr?.GetNPCComp<NPCPopulationManager>()?.ActivatePopulationBuildingRegulators();
        }
    }

    public void DestroyBuildingCenterRegulator(Building buildingCenter)
    {
        var regulator = buildingCenterRegulators.FirstOrDefault(r => ReferenceEquals(r.buildingCenter, buildingCenter));
        if (regulator is null)
        {
            return;
        }
        // Regulators are disabled before the centre is dropped, since afterwards nothing here
        // refers to them. The kinds stay in currBuildings for the other centres.
        foreach (var entry in regulator.activeBuildingRegulators.Values)
        {
            entry.instance.Disable();
        }
        buildingCenterRegulators.Remove(regulator);
    }

    /// <summary>
    /// Applies the kind to each known centre; those that already have it keep their regulator and
    /// its timer.
    /// </summary>
    public void ActivateBuildingRegulator(Building building)
    {
        foreach (var regulator in buildingCenterRegulators.ToArray())
        {
            ActivateBuildingRegulator(building, regulator);
        }
    }

    /// <summary>
    /// Returns null when the prefab has no regulator data for this faction type and NPC type, which
    /// leaves the kind unregulated. A repeated call returns the existing regulator, so a centre
    /// holds at most one per building code.
    /// </summary>
    public NPCBuildingRegulator? ActivateBuildingRegulator(Building building, BuildingCenterRegulator centerRegulator)
    {
        if (gameMgr is null || npcMgr is null || building.GetRegulatorData(Slot?.GetTypeInfo(), npcMgr.NPCType?.GetCode() ?? "") is not { } data)
        {
            return null;
        }
        if (centerRegulator.activeBuildingRegulators.TryGetValue(building.GetCode(), out var existing))
        {
            return existing.instance;
        }
        var regulator = new NPCBuildingRegulator(data, building, gameMgr, npcMgr, this, centerRegulator.buildingCenter);
        // The first request waits for the creation delay; later ones wait for the spawn reload set
        // in OnActiveUpdate.
        centerRegulator.activeBuildingRegulators[building.GetCode()] = new ActiveBuildingRegulator { instance = regulator, spawnTimer = data.GetCreationDelayTime() };
        if (!currBuildings.Contains(building))
        {
            currBuildings.Add(building);
        }
        Activate();
        return regulator;
    }

    /// <summary>
    /// The capital is the first centre in the list, so when that one is removed the next in line
    /// takes its place.
    /// </summary>
    public BuildingCenterRegulator? GetCapitalBuildingRegualtor() => buildingCenterRegulators.FirstOrDefault();

    public NPCBuildingRegulator? GetActiveBuildingRegulator(string code, BuildingCenterRegulator centerRegulator) =>
        centerRegulator.activeBuildingRegulators.GetValueOrDefault(code)?.instance;

    /// <summary>
    /// Searches centres in the order they were added and returns the first regulator below its
    /// maximum. With auto false, kinds that may not be created on demand are passed over.
    /// </summary>
    public NPCBuildingRegulator? GetValidBuildingRegulator(string buildingCode, bool auto)
    {
        foreach (var centre in buildingCenterRegulators)
        {
            if (centre.activeBuildingRegulators.TryGetValue(buildingCode, out var entry)
                && (auto || entry.instance.Data.CanCreateOnDemand()) && !entry.instance.HasReachedMaxAmount())
            {
                return entry.instance;
            }
        }
        return null;
    }

    protected override void OnActiveUpdate()
    {
        // Sleeps unless some kind still needs building; the loop wakes it again for each kind
        // below its minimum.
        Deactivate();
        foreach (var centre in buildingCenterRegulators.ToArray())
        {
            foreach (var entry in centre.activeBuildingRegulators.Values.ToArray())
            {
                // A kind at its minimum or maximum is left alone: its timer stands still and it
                // does not keep the component awake. Between the two limits, more are built only
                // on request.
                if (entry.instance.HasReachedMinAmount() || entry.instance.HasReachedMaxAmount())
                {
                    continue;
                }
                Activate();
                // With 0.5 left and frames of 0.2 the timer goes 0.3, 0.1, -0.1, and the request
                // follows on the fourth frame.
                if (entry.spawnTimer > 0f)
                {
                    entry.spawnTimer -= Time.deltaTime;
                    continue;
                }
                // Reset before the outcome is known, so a request refused for lack of resources
                // waits a full reload instead of retrying every frame.
                entry.spawnTimer = entry.instance.Data.GetSpawnReload();
                OnCreateBuildingRequest(entry.instance, true, centre.buildingCenter);
            }
        }
    }

    public bool OnCreateBuildingRequest(string buildingCode, bool auto, Building? buildingCenter) =>
        OnCreateBuildingRequest(GetValidBuildingRegulator(buildingCode, auto), auto, buildingCenter);

    /// <summary>
    /// Returns false when a check fails. True means the checks passed, not that a building stands:
    /// the placer may still give up later.
    /// </summary>
    public bool OnCreateBuildingRequest(NPCBuildingRegulator? instance, bool auto, Building? buildingCenter)
    {
        // Resources are only checked here; the placer takes them when it accepts the request.
        if (instance is null || (!auto && !instance.Data.CanCreateOnDemand()) || instance.HasReachedMaxAmount() || gameMgr is null || factionMgr is null
            || gameMgr.ResourceMgr?.HasRequiredResources(instance.Prefab.GetResources(), FactionID) != true)
        {
            return false;
        }
        buildingCenter ??= factionMgr.GetFreeBuildingCenter(instance.Code);
        // The border is needed both to list nearby buildings and resources and to limit the search
        // for a spot.
        if (buildingCenter?.BorderComp is not { } border)
        {
            return false;
        }
        // Stays null when no building or resource in the border matches; the placer turns a null
        // down before taking payment.
        GameObject? around = null;
        float radius = 0f;
        switch (instance.Data.GetPlacementOption())
        {
            case NPCPlacementOption.aroundCenter:
                around = buildingCenter.gameObject;
                radius = buildingCenter.GetRadius();
                break;
            case NPCPlacementOption.aroundBuilding:
                var buildings = BuildingManager.FilterBuildingList(border.GetBuildingsInRange(), instance.Data.GetPlacementOptionInfo());
                if (buildings.Count > 0)
                {
                    var chosen = buildings[GameRandom.Range(0, buildings.Count)];
                    around = chosen.gameObject;
                    radius = chosen.GetRadius();
                }
                break;
            case NPCPlacementOption.aroundResource:
                var resources = ResourceManager.FilterResourceList(border.GetResourcesInRange(), instance.Data.GetPlacementOptionInfo());
                if (resources.Count > 0)
                {
                    var chosen = resources[GameRandom.Range(0, resources.Count)];
                    around = chosen.gameObject;
                    radius = chosen.GetRadius();
                }
                break;
        }
        npcMgr?.GetNPCComp<NPCBuildingPlacer>()?.OnBuildingPlacementRequest(instance.Prefab, around, radius, buildingCenter,
            instance.Data.GetBuildAroundDistance(), instance.Data.CanRotate());
        return true;
    }

    public void DestroyActiveRegulator(string buildingCode)
    {
        // Must come before the loop, which removes the entry that the prefab is read from. Without
        // this step, later centres would start with the dropped kind.
        if (GetCapitalBuildingRegualtor()?.activeBuildingRegulators.GetValueOrDefault(buildingCode) is { } capitalEntry)
        {
            currBuildings.Remove(capitalEntry.instance.Prefab);
        }
        foreach (var centre in buildingCenterRegulators)
        {
            if (centre.activeBuildingRegulators.Remove(buildingCode, out var entry))
            {
                entry.instance.Disable();
            }
        }
    }

    /// <summary>
    /// Disables each regulator before letting go of it; OnDisable relies on this for its cleanup.
    /// </summary>
    public void DestroyAllActiveRegulators()
    {
        foreach (var centre in buildingCenterRegulators)
        {
            foreach (var entry in centre.activeBuildingRegulators.Values)
            {
                entry.instance.Disable();
            }
            centre.activeBuildingRegulators.Clear();
        }
        buildingCenterRegulators.Clear();
    }

    public sealed class BuildingCenterRegulator
    {
        public Building buildingCenter = null!;
        public Dictionary<string, ActiveBuildingRegulator> activeBuildingRegulators = new();
    }

    /// <summary>
    /// Has to be a reference type: OnActiveUpdate changes spawnTimer through a copied array, and a
    /// struct would lose the change.
    /// </summary>
    public sealed class ActiveBuildingRegulator
    {
        public NPCBuildingRegulator instance = null!;
        public float spawnTimer;
    }
}
