/*
 * Tops up the workers on the resources handed over through AddResourceToCollect, keeping one
 * ResourceTypeCollection per resource type name. Init builds these records and activates unit
 * regulators for the collectors able to gather each type. A new collector unit or a stopped
 * collection wakes the component. Each time collectionTimer runs out, it compares the workers on
 * each listed resource with a target and fills the gap through OnResourceCollectionRequest,
 * staying awake only while some type can take another collector.
 */
namespace Varrow;

/// <summary>Keeps enough of the computer player's collectors on each resource it exploits, per resource type.</summary>
public class NPCResourceCollector : NPCComponent
{
    public List<ResourceCollector> collectors = new();
    public List<ResourceTypeCollectionSettings> collectionSettings = new();
    public Dictionary<string, ResourceTypeCollection> collectionInfo = new();
    public FloatRange collectionTimerRange = new(3f, 5f);
    public float collectionTimer;
    public bool collectOnDemand = true;
    private bool subscribed;

    public override void Init(GameManager gameMgr, NPCManager npcMgr, FactionManager factionMgr)
    {
        base.Init(gameMgr, npcMgr, factionMgr);
        // Clearing makes a repeated Init start afresh, but it also drops the listed resources, so
        // these have to be added after Init.
        collectionInfo.Clear();
        foreach (var settings in collectionSettings)
        {
            // The first entry for a type wins; later duplicates and entries without a type are
            // passed over.
            if (settings.type is not { } type || collectionInfo.ContainsKey(type.GetName()))
            {
                continue;
            }
            var info = new ResourceTypeCollection
            {
                instanceCollectorsRatio = settings.instanceCollectorsRatio,
                maxCollectorsRatioRange = settings.maxCollectorsRatioRange,
                minCollectorsAmount = settings.minCollectorsAmount,
            };
            collectionInfo[type.GetName()] = info;
            ActivateCollectorRegulator(type, info.collectorMonitor);
        }
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.UnitStopCollecting += OnUnitStopCollecting;
            CustomEvents.UnitCollectionOrder += OnUnitCollectionOrder;
            CustomEvents.ResourceEmpty += OnResourceEmpty;
            CustomEvents.UnitCreated += OnUnitCreated;
        }
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.UnitStopCollecting -= OnUnitStopCollecting;
            CustomEvents.UnitCollectionOrder -= OnUnitCollectionOrder;
            CustomEvents.ResourceEmpty -= OnResourceEmpty;
            CustomEvents.UnitCreated -= OnUnitCreated;
        }
        foreach (var info in collectionInfo.Values)
        {
            info.collectorMonitor.Disable();
        }
    }

    public void ActivateCollectorRegulator(ResourceTypeInfo resourceType, NPCActiveRegulatorMonitor collectorMonitor)
    {
        if (factionMgr is null)
        {
            return;
        }
        collectorMonitor.Init(factionMgr);
        // NPCManager registers components one by one while setting them up, so during Init the
        // unit creator is found only if it stands before this component; otherwise no regulator is
        // activated here.
        var creator = npcMgr?.GetNPCComp<NPCUnitCreator>();
        foreach (var collector in collectors)
        {
            // A collector kind is registered only if it can gather this type, is also a unit and
            // gets a regulator from the unit creator.
            if (collector.CanCollectResourceType(resourceType, false) && collector.GetComponent<Unit>() is { } unit
                && creator?.ActivateUnitRegulator(unit) is { } regulator)
            {
                collectorMonitor.Replace("", regulator.Code);
            }
        }
    }

    /// <summary>
    /// Null means that the resource has no type or that its type has no settings entry; callers
    /// then leave the resource alone.
    /// </summary>
    private ResourceTypeCollection? InfoOf(Resource resource) =>
        resource.GetResourceType() is { } type ? collectionInfo.GetValueOrDefault(type.GetName()) : null;

    public void AddResourceToCollect(Resource resource)
    {
        if (InfoOf(resource) is { } info && !info.instances.Contains(resource))
        {
            info.instances.Add(resource);
        }
    }

    public void RemoveResourceToCollect(Resource resource) => InfoOf(resource)?.instances.Remove(resource);

    private void OnUnitCreated(Unit unit)
    {
        if (unit.FactionID == FactionID && unit.CollectorComp is not null)
        {
            Activate();
        }
    }

    private void OnUnitCollectionOrder(Unit unit, Resource resource)
    {
        if (unit.FactionID == FactionID && InfoOf(resource) is { } info)
        {
            info.collectorsAmount++;
        }
    }

    private void OnUnitStopCollecting(Unit unit, Resource resource)
    {
        if (unit.FactionID == FactionID && InfoOf(resource) is { } info)
        {
            Activate();
            // Held at zero, so a stop whose order was not counted cannot make the number negative.
            info.collectorsAmount = Math.Max(0, info.collectorsAmount - 1);
        }
    }

    private void OnResourceEmpty(Resource resource)
    {
        if (resource.FactionID == FactionID)
        {
            RemoveResourceToCollect(resource);
        }
    }

    protected override void OnActiveUpdate()
    {
        collectionTimer -= Time.deltaTime;
        if (collectionTimer > 0f)
        {
            return;
        }
        collectionTimer = collectionTimerRange.getRandomValue();
        // Switched off first and on again below for a type with room. If every type is skipped,
        // the component sleeps until an event wakes it.
        Deactivate();
        var creator = npcMgr?.GetNPCComp<NPCUnitCreator>();
        foreach (var info in collectionInfo.Values)
        {
            // One regulator code is drawn per type and turn, so where several collector kinds
            // gather the same type, only the drawn one is judged this time.
            if (creator?.GetActiveUnitRegulator(info.collectorMonitor.GetRandomCode()) is not { } regulator || !info.CanAddCollector(regulator.Count))
            {
                continue;
            }
            Activate();
            // Goes over a copy, because giving orders can set off events whose handlers change the
            // list.
            foreach (var resource in info.instances.ToArray())
            {
                int target = info.GetTargetCollectorsAmount(resource);
                if ((resource.WorkerMgr?.currWorkers ?? 0) < target)
                {
                    OnResourceCollectionRequest(resource, target, true, false);
                }
            }
        }
    }

    public void OnResourceCollectionRequest(Resource? resource, int targetCollectorsAmount, bool auto, bool force)
    {
        // Requests marked auto, such as those from the timer, pass even when collectOnDemand is
        // off; the other conditions hold for both kinds.
        if (resource is null || resource.IsDestroyed || resource.IsEmpty() || (!auto && !collectOnDemand) || InfoOf(resource) is not { } info)
        {
            return;
        }
        // With a target of 4 and 1 worker present, up to 3 units are sent. At or above the target
        // nothing is sent, since the loop ends at zero or less.
        int missing = targetCollectorsAmount - (resource.WorkerMgr?.currWorkers ?? 0);
        var regulator = npcMgr?.GetNPCComp<NPCUnitCreator>()?.GetActiveUnitRegulator(info.collectorMonitor.GetRandomCode());
        foreach (var unit in regulator?.GetIdleUnitsFirst() ?? new List<Unit>())
        {
            if (missing <= 0)
            {
                break;
            }
            // Force lets busy units be taken off their task, but destroyed ones and those without
            // a collector component are skipped either way.
            if (unit.IsDestroyed || (!unit.IsIdle() && !force) || unit.CollectorComp is not { } collector)
            {
                continue;
            }
            // A unit already bound for this resource would close no gap, so it is passed over
            // without lowering the missing number.
            if (ReferenceEquals(collector.Target, resource))
            {
                continue;
            }
            collector.SetTarget(resource, InputMode.none);
            missing--;
        }
    }
}
