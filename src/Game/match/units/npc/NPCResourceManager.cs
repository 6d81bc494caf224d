/*
 * Keeps in centerResources, for each building centre, which resources within its border are
 * exploited and which stay idle. Resources arrive through border events and through a sweep of the
 * existing centres once the faction is set up, and AddBuildingCenterResource draws which group
 * each one joins. Exploited ones are also registered with the collector; when they leave the
 * border or the border is deactivated, they are withdrawn and their workers stopped. When an
 * exploited resource runs out, an idle one from the same centre moves up in its place.
 */
namespace Varrow;

/// <summary>Sorts the resources in each of the computer player's borders into exploited and idle ones and hands the exploited ones to its collector.</summary>
public class NPCResourceManager : NPCComponent
{
    public FloatRange resourceNeedRatioRange = new(1f, 1.2f);
    public FloatRange resourceExploitRatioRange = new(0.8f, 1f);
    public Dictionary<Building, BuildingCenterResources> centerResources = new();
    private bool subscribed;

    /// <summary>
    /// Looked up at each use rather than stored in Init, since the collector may be registered
    /// after this component.
    /// </summary>
    private NPCResourceCollector? Collector => npcMgr?.GetNPCComp<NPCResourceCollector>();

    public override void Init(GameManager gameMgr, NPCManager npcMgr, FactionManager factionMgr)
    {
        base.Init(gameMgr, npcMgr, factionMgr);
        gameMgr.ResourceMgr?.GetFactionResources(factionMgr.FactionID)?.UpdateResourceNeedRatio(resourceNeedRatioRange.getRandomValue());
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.NPCFactionInit += OnNPCFactionInit;
            Border.BorderResourceAdded += OnBorderResourceAdded;
            Border.BorderResourceRemoved += OnBorderResourceRemoved;
            CustomEvents.BorderDeactivated += OnBorderDeactivated;
            CustomEvents.ResourceEmpty += OnResourceEmpty;
        }
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.NPCFactionInit -= OnNPCFactionInit;
            // The Border events are static, so a handler left subscribed would keep this component
            // referenced and still called after it is disabled.
            Border.BorderResourceAdded -= OnBorderResourceAdded;
            Border.BorderResourceRemoved -= OnBorderResourceRemoved;
            CustomEvents.BorderDeactivated -= OnBorderDeactivated;
            CustomEvents.ResourceEmpty -= OnResourceEmpty;
        }
    }

    private void OnNPCFactionInit(FactionSlot slot)
    {
        // The event is raised for each computer player, so only its own slot is taken. NPCManager
        // raises it after setting up all components, so the collector's records exist by now and
        // are not cleared after the resources are added.
        if (!ReferenceEquals(slot.FactionMgr, factionMgr) || factionMgr is null)
        {
            return;
        }
        foreach (var centre in factionMgr.buildingCenters.ToArray())
        {
            foreach (var resource in centre.BorderComp?.GetResourcesInRange().ToArray() ?? [])
            {
                AddBuildingCenterResource(centre, resource);
            }
        }
    }

    private void OnBorderResourceAdded(Border border, Resource resource)
    {
        if (border.building is { } centre && centre.FactionID == FactionID)
        {
            AddBuildingCenterResource(centre, resource);
        }
    }

    private void OnBorderResourceRemoved(Border border, Resource resource)
    {
        if (border.building is { } centre && centre.FactionID == FactionID)
        {
            RemoveBuildingCenterResource(centre, resource);
        }
    }

    private void OnBorderDeactivated(Border border)
    {
        if (border.building is { } centre && centre.FactionID == FactionID)
        {
            DestroyBuildingCenterResources(centre);
        }
    }

    private void OnResourceEmpty(Resource resource)
    {
        if (resource.FactionID == FactionID)
        {
            ReplaceEmptyResource(resource);
        }
    }

    public void AddBuildingCenterResource(Building buildingCenter, Resource resource)
    {
        if (!centerResources.TryGetValue(buildingCenter, out var entry))
        {
            centerResources[buildingCenter] = entry = new BuildingCenterResources();
        }
        // Border events and the initial sweep can report the same resource. Without this check a
        // second draw could put it in both groups.
        if (entry.idleResources.Contains(resource) || entry.exploitedResources.Contains(resource))
        {
            return;
        }
        // Two draws are compared: 0.85 against a threshold of 0.9 exploits the resource, 0.95
        // leaves it idle. A threshold of 1 exploits whatever comes in.
        if (GameRandom.Range(0f, 1f) <= resourceExploitRatioRange.getRandomValue())
        {
            entry.exploitedResources.Add(resource);
            Collector?.AddResourceToCollect(resource);
        }
        else
        {
            entry.idleResources.Add(resource);
        }
    }

    public bool RemoveBuildingCenterResource(Building buildingCenter, Resource resource)
    {
        // False says only that the centre is unknown; a known centre gives true even if the
        // resource was in neither group.
        if (!centerResources.TryGetValue(buildingCenter, out var entry))
        {
            return false;
        }
        entry.idleResources.Remove(resource);
        entry.exploitedResources.Remove(resource);
        StopCollecting(resource);
        return true;
    }

    public void DestroyBuildingCenterResources(Building buildingCenter)
    {
        if (!centerResources.TryGetValue(buildingCenter, out var entry))
        {
            return;
        }
        // Idle resources were not handed to the collector, so only the exploited ones need their
        // work stopped before the entry goes.
        foreach (var resource in entry.exploitedResources)
        {
            StopCollecting(resource);
        }
        centerResources.Remove(buildingCenter);
    }

    private void StopCollecting(Resource resource)
    {
        // Withdrawn before the workers are stopped, because each stop can wake the collector,
        // which would otherwise send units back here on its next turn.
        Collector?.RemoveResourceToCollect(resource);
        // Each stop frees a worker place, so the first one is always the next to go.
        for (int guard = 0; resource.WorkerMgr?.Get() is { } worker && guard < 64; guard++)
        {
            // A worker that cannot be stopped through its collector is removed directly, so the
            // next pass does not meet it again. The guard ends the loop after 64 passes in any
            // case.
            if (worker.CollectorComp is not { } collector || !collector.Stop())
            {
                resource.WorkerMgr.Remove(worker);
            }
        }
    }

    public void ReplaceEmptyResource(Resource emptyResource)
    {
        // Only an exploited resource finds an entry. If the empty one was idle, or its centre has
        // no idle resource of that type, nothing is replaced.
        var entry = centerResources.Values.FirstOrDefault(e => e.exploitedResources.Contains(emptyResource));
        if (entry?.GetIdleResourceOfType(emptyResource.GetResourceType()) is not { } next)
        {
            return;
        }
        // Leaving the idle group before joining the exploited one keeps each resource in a single
        // group, so it cannot be picked as a replacement twice.
        entry.idleResources.Remove(next);
        entry.exploitedResources.Add(next);
        Collector?.AddResourceToCollect(next);
    }
}
