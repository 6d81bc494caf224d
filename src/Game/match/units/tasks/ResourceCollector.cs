/*
 * Runs a gathering loop on top of the shared task component. SetTarget checks an order,
 * SetTargetLocal claims a worker place and starts the walk, and work ticks then take from the
 * resource, whose yield comes back through UpdateDropOffResources. A full load moves dropOffStatus
 * through ready, active, done and goingBack, then to inactive when work resumes. That status
 * decides whether work may start, whether Stop is obeyed and whether an order for the same
 * resource means a return walk. With automatic collection Init builds no loads, so the carrying
 * half is skipped.
 */
using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>
/// Gathers map resources: walks to a resource, takes one unit of it per work tick and, unless
/// the match collects automatically, carries a full load to the nearest drop-off building and
/// walks back to the same worker spot.
/// </summary>
public class ResourceCollector : UnitComponent<Resource>
{
    /// <summary>
    /// While inactive, the unit collects, walks to a new resource or has no job. A ready load is
    /// full but not yet under way, active is the walk to the building, done means delivered with
    /// the return not yet started, and goingBack is the walk to the resource.
    /// </summary>
    public enum DropOffStatus
    {
        inactive = 0,
        ready = 1,
        active = 2,
        done = 3,
        goingBack = 4,
    }

    /// <summary>
    /// The limit holds for each resource type on its own, not for the sum: with 7, a unit carrying
    /// 6 of one type and 6 of another still has room for both.
    /// </summary>
    public int maxCapacity = 7;
    /// <summary>
    /// Indexed by resource ID, so the order must stay that of GetMapResources.
    /// </summary>
    public DropOffResource[] dropOffResources = [];
    public List<CollectionObject> collectionObjects = new();
    public Dictionary<string, CollectionObject> collectionObjectsDic = new();
    public DropOffStatus dropOffStatus = DropOffStatus.inactive;
    public GameObject? currDropOffObject;

    public Building? dropOffBuilding { get; private set; }

    /// <summary>
    /// A missing manager counts as automatic collection, so a false result also proves that
    /// ResourceMgr exists, which Init relies on.
    /// </summary>
    private bool AutoCollect => gameMgr?.ResourceMgr?.CanAutoCollect() ?? true;

    public override void Init(GameManager gameMgr, Unit owner)
    {
        // Must come first: AutoCollect reads the game manager stored here and would report true
        // without it, leaving the loads unbuilt.
        base.Init(gameMgr, owner);
        if (!AutoCollect)
        {
            dropOffResources = gameMgr.ResourceMgr!.GetMapResources()
                .Select(r => new DropOffResource(gameMgr, r.type.GetName())).ToArray();
        }
        collectionObjectsDic.Clear();
        foreach (var entry in collectionObjects)
        {
            if (entry.resourceType is { } type)
            {
                // If two entries share a type, the later one wins.
                collectionObjectsDic[type.GetName()] = entry;
            }
            entry.dropOffObject?.SetActive(false);
        }
    }

    public bool IsDroppingOff() => dropOffStatus == DropOffStatus.active;

    public bool CanCollectResourceType(ResourceTypeInfo? type, bool useDic)
    {
        if (type is null)
        {
            return false;
        }
        // The list scan gives an answer even before Init has filled the dictionary.
        return useDic ? collectionObjectsDic.ContainsKey(type.GetName()) : collectionObjects.Any(c => c.resourceType?.GetName() == type.GetName());
    }

    public int GetCarried(int resourceID) => resourceID >= 0 && resourceID < dropOffResources.Length ? dropOffResources[resourceID].CurrAmount : 0;

    protected override bool OnActiveUpdate()
    {
        var resource = Target!;
        var clips = resource.GetResourceType()?.GetCollectionAudio().OfType<AudioClip>().ToArray() ?? [];
        // Work may not begin in ready, active or done. Online, a unit in done still stands at the
        // drop-off until its return order runs, and starting there would collect from afar.
        bool start = AutoCollect || dropOffStatus is DropOffStatus.inactive or DropOffStatus.goingBack;
        // A load on its way home is delivered even when its resource ran dry or is gone meanwhile.
        bool carrying = dropOffStatus == DropOffStatus.active;
        bool exhausted = (resource.IsEmpty() || resource.IsDestroyed) && !carrying;
        if (!OnActiveUpdate(resource.GetCollectOneUnitDuration(), UnitAnimState.collecting, clips, exhausted, start, !carrying))
        {
            return false;
        }
        if (dropOffBuilding is not null && dropOffStatus == DropOffStatus.active && unit?.MovementComp is { DestinationReached: true })
        {
            DropOff();
            // Cleared so that arrival at the resource passes through OnInProgressEnabled again.
            // Left true, the ticks would already run during the walk back.
            inProgress = false;
            currDropOffObject?.SetActive(false);
        }
        return true;
    }

    protected override void OnInProgressEnabled(float reloadTime, UnitAnimState activeAnimState, AudioClip[] inProgressAudio)
    {
        base.OnInProgressEnabled(reloadTime, activeAnimState, inProgressAudio);
        var resource = Target!;
        if (CollectionObjectOf(resource) is { animatorOverrideController: { } controller })
        {
            unit?.SetAnimatorOverrideController(controller);
        }
        if (AutoCollect)
        {
            CustomEvents.OnUnitStartCollecting(unit!, resource);
        }
        else if (dropOffStatus == DropOffStatus.goingBack)
        {
            // Resuming after a delivery continues the same job, so no start event is raised.
            dropOffStatus = DropOffStatus.inactive;
        }
        else
        {
            // A load that is already full leaves at once.
            UpdateDropOffResources(resource.ID, 0);
            CustomEvents.OnUnitStartCollecting(unit!, resource);
        }
    }

    protected override void OnInProgress()
    {
        var resource = Target;
        if (resource is null)
        {
            return;
        }
        if (resource.TreasureComp is not null)
        {
            // A treasure is used up whole in a single tick.
            resource.DestroyResource(unit);
        }
        else if (!resource.IsEmpty())
        {
            resource.AddAmount(-1, unit);
        }
    }

    /// <summary>The resource hands over what this collector took from it.</summary>
    public void UpdateDropOffResources(int resourceID, int value)
    {
        // An ID without a load is ignored, which covers automatic collection as well.
        if (resourceID < 0 || resourceID >= dropOffResources.Length)
        {
            return;
        }
        dropOffResources[resourceID].CurrAmount += value;
        // With a capacity of 7, going from 5 to 6 returns here and work goes on, while going from
        // 6 to 7 starts the trip.
        if (dropOffResources[resourceID].CurrAmount < maxCapacity)
        {
            return;
        }
        // Set before the send, which offline turns it into active at once. Without a building it
        // stays ready, and UpdateDropOffBuilding sends the load when one is found.
        dropOffStatus = DropOffStatus.ready;
        unit?.SetAnimState(UnitAnimState.idle);
        SendToDropOff();
        unit?.audioSourceComp?.Stop();
        inProgressObject?.SetActive(false);
        if (Target is { } resource && CollectionObjectOf(resource)?.dropOffObject is { } carried)
        {
            currDropOffObject = carried;
            carried.SetActive(true);
        }
        ToggleSourceTargetEffect(false);
    }

    /// <summary>The faction's drop-off buildings changed: the nearest one that takes the resource is chosen.</summary>
    public void UpdateDropOffBuilding()
    {
        if (Target is not { } resource || unit is null)
        {
            return;
        }
        Building? best = null;
        float bestDistance = float.MaxValue;
        foreach (var building in unit.FactionMgr?.dropOffBuildings ?? new List<Building>())
        {
            if (!building.IsBuilt || building.DropOffComp is not { } dropOff || !dropOff.CanDrop(resource.GetResourceType()?.GetName() ?? ""))
            {
                continue;
            }
            // Measured from the resource, not from the unit, so the choice does not depend on
            // where the collector stands. On a tie the earlier building stays.
            float distance = Vector3.Distance(building.transform.position, resource.transform.position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = building;
            }
        }
        if (best is null && RTSHelper.IsPlayerFaction(unit))
        {
            ErrorMessageHandler.OnErrorMessage(ErrorMessage.dropoffBuildingMissing, unit, null);
        }
        dropOffBuilding = best;
        if (dropOffStatus == DropOffStatus.ready && best is not null)
        {
            SendToDropOff();
        }
    }

    public void SendToDropOff()
    {
        if (unit is null)
        {
            return;
        }
        if (!GameManager.MultiplayerGame)
        {
            SendToDropOffLocal();
            return;
        }
        // Only the peer acting for the unit sends the command, so the trip is ordered once.
        if (RTSHelper.IsLocalPlayer(unit))
        {
            var input = new NetworkInput(InputMode.unit, InputMode.dropoff) { initialPosition = transform.position };
            InputManager.SendInput(input, unit, dropOffBuilding, false);
        }
    }

    public void SendToDropOffLocal()
    {
        if (unit is null)
        {
            return;
        }
        if (dropOffBuilding is not { DropOffComp: { } dropOff } building)
        {
            if (RTSHelper.IsPlayerFaction(unit))
            {
                ErrorMessageHandler.OnErrorMessage(ErrorMessage.dropoffBuildingMissing, unit, null);
            }
            return;
        }
        unit.audioSourceComp?.Stop();
        // Set before the move is prepared: from here on Stop refuses, which keeps Target and the
        // worker place through the walk.
        dropOffStatus = DropOffStatus.active;
        if (Target is { } resource && CollectionObjectOf(resource)?.dropOffOverrideController is { } controller)
        {
            unit.SetAnimatorOverrideController(controller);
        }
        gameMgr?.MvtMgr?.PrepareMove(unit, dropOff.GetDropOffPosition(), dropOff.GetDropOffRadius(), building, InputMode.building, false, false,
            MovementManager.AttackModes.none, null);
        if (Target is { } target)
        {
            CustomEvents.OnUnitDropOffStart(unit, target);
        }
    }

    public void DropOff()
    {
        if (unit is null)
        {
            return;
        }
        // Loads of all types are handed in, including what is left from an earlier resource.
        foreach (var load in dropOffResources)
        {
            load.AddResource(unit.FactionID);
        }
        // Must precede SetTarget, because SetTargetLocal starts a return to the same target only
        // from done.
        dropOffStatus = DropOffStatus.done;
        var resource = Target;
        if (resource is not null)
        {
            SetTarget(resource, InputMode.none);
        }
        unit.ResetAnimatorOverrideController();
        if (resource is not null)
        {
            CustomEvents.OnUnitDropOffComplete(unit, resource);
        }
    }

    /// <summary>
    /// Lifts the block on Stop; the carried loads are kept.
    /// </summary>
    public void CancelDropOff() => dropOffStatus = DropOffStatus.inactive;

    public override ErrorMessage SetTarget(Resource target, InputMode targetMode)
    {
        // An order for the current target skips the checks. A returning collector still holds its
        // worker place, so at a fully staffed resource its own presence would otherwise get it
        // refused.
        if (!ReferenceEquals(target, Target))
        {
            if (!CanCollectResourceType(target.GetResourceType(), true))
            {
                return ErrorMessage.entityNotAllowed;
            }
            if (target.IsEmpty())
            {
                return ErrorMessage.targetEmpty;
            }
            if (target.WorkerMgr is { } workers && workers.currWorkers >= workers.GetAvailableSlots())
            {
                return ErrorMessage.targetMaxWorkers;
            }
            if (OutsideTerritory(target))
            {
                return ErrorMessage.targetOutsideTerritory;
            }
        }
        return base.SetTarget(target, InputMode.collect);
    }

    /// <summary>
    /// Resources of the unit's own faction pass; others must permit collection outside the border.
    /// </summary>
    private bool OutsideTerritory(Resource resource) => unit is not null && resource.FactionID != unit.FactionID && !resource.CanCollectOutsideBorder();

    public override void SetTargetLocal(Resource? resource)
    {
        // After a delivery, an empty resource ends the call here with the status still at done,
        // and the break condition of the next update then stops the job.
        if (resource is null || resource.IsDestroyed || resource.IsEmpty() || unit is null)
        {
            return;
        }
        if (ReferenceEquals(resource, Target))
        {
            if (dropOffStatus != DropOffStatus.done)
            {
                return;
            }
            // Back to the very spot it collected from.
            var back = resource.WorkerMgr?.GetWorkerPos(unit.LastWorkerPosID) ?? resource.transform.position;
            gameMgr?.MvtMgr?.PrepareMove(unit, back, resource.GetRadius(), resource, InputMode.resource, false, false, MovementManager.AttackModes.none, null);
            dropOffStatus = DropOffStatus.goingBack;
            return;
        }
        if ((resource.WorkerMgr is { } workers && workers.currWorkers >= workers.GetAvailableSlots()) || OutsideTerritory(resource))
        {
            return;
        }
        // Reset first, because Stop does nothing while the status is active and the old worker
        // place would stay taken. The loads survive the switch: 4 units of the old type still
        // count when that type is collected again.
        dropOffStatus = DropOffStatus.inactive;
        Stop();
        inProgress = false;
        // Assigned after Stop, which clears it, and before UpdateDropOffBuilding, which reads it.
        Target = resource;
        inProgressObject = CollectionObjectOf(resource)?.obj;
        if (!AutoCollect)
        {
            UpdateDropOffBuilding();
        }
        var spot = resource.WorkerMgr?.Add(unit) ?? resource.transform.position;
        gameMgr?.MvtMgr?.PrepareMove(unit, spot, resource.GetRadius(), resource, InputMode.resource, false, false, MovementManager.AttackModes.none, null);
        CustomEvents.OnUnitCollectionOrder(unit, resource);
    }

    public override bool Stop()
    {
        var resource = Target;
        // The walk to the drop-off keeps its target and worker place: the target is where the
        // collector goes back to, and the place is freed by the stop that follows the delivery.
        if (dropOffStatus == DropOffStatus.active || !base.Stop())
        {
            return false;
        }
        // Dropped only after the base call, which needs the reference to hide the object.
        inProgressObject = null;
        currDropOffObject?.SetActive(false);
        dropOffStatus = DropOffStatus.inactive;
        unit?.ResetAnimatorOverrideController();
        if (resource is not null && !resource.IsDestroyed && unit is not null)
        {
            resource.WorkerMgr?.Remove(unit);
            CustomEvents.OnUnitStopCollecting(unit, resource);
        }
        return true;
    }

    protected override void OnTargetSearch()
    {
        if (unit is null)
        {
            return;
        }
        foreach (var resource in gameMgr?.ResourceMgr?.GetAllResources() ?? new List<Resource>())
        {
            // The search takes only resources that belong to the unit's faction, first in list
            // order; others need an explicit order.
            if (!resource.IsDestroyed && resource.gameObject.activeInHierarchy && resource.FactionID == unit.FactionID && !resource.IsEmpty()
                && Vector3.Distance(resource.transform.position, transform.position) < autoBehavior.searchRange)
            {
                SetTarget(resource, InputMode.none);
                return;
            }
        }
    }

    /// <summary>
    /// Gives null for a resource without a type or without an entry, so callers must allow for
    /// having nothing to show.
    /// </summary>
    private CollectionObject? CollectionObjectOf(Resource resource) =>
        resource.GetResourceType() is { } type ? collectionObjectsDic.GetValueOrDefault(type.GetName()) : null;

    /// <summary>What a collector shows and plays while it collects and carries one resource type.</summary>
    [Serializable]
    public sealed class CollectionObject
    {
        public ResourceTypeInfo? resourceType;
        public GameObject? obj;
        public object? animatorOverrideController;
        public GameObject? dropOffObject;
        public object? dropOffOverrideController;
    }

    /// <summary>The load of one resource type a collector carries.</summary>
    public sealed class DropOffResource
    {
        private GameManager gameMgr = null!;

        public DropOffResource(GameManager gameMgr, string name) => Init(gameMgr, name);

        public string name = "";

        /// <summary>Starts the load of one resource type empty.</summary>
        public void Init(GameManager gameMgr, string name)
        {
            this.gameMgr = gameMgr;
            this.name = name;
            CurrAmount = 0;
        }

        public int CurrAmount { get; set; }

        public void AddResource(int factionID)
        {
            if (CurrAmount != 0)
            {
                gameMgr.ResourceMgr?.UpdateResource(factionID, name, CurrAmount);
            }
            // Emptying the load keeps a second call from crediting the same amount twice.
            CurrAmount = 0;
        }
    }
}
