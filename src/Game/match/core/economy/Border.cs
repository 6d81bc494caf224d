/*
 * Keeps track of what lies in one building centre's circle and which faction owns the resources
 * there. Init activates the border, spawns its visible object and subscribes to the resource
 * events; Disable undoes this. A resource is free while its FactionID is -1: AddResource claims
 * it, RemoveResource frees it and raises a static event through which other subscribed borders may
 * claim it in turn. Building limits are separate: RegisterBuilding and UnegisterBuilding keep the
 * counts that AllowBuildingInBorder compares.
 */
using Fivefold.Engine.Rendering;

namespace Varrow;

/// <summary>
/// The territory of a building centre: a circle of <see cref="size"/> around it. The faction
/// places its buildings only inside its territories, each territory caps how many buildings of
/// a kind it holds, and free map resources inside it belong to the faction.
/// </summary>
public class Border : Behaviour
{
    static Border() => ClassWide.ForgetsListeners(typeof(Border), ForgetListeners);

    public Building? building;
    public bool spawnObj = true;
    public GameObject? obj;
    public float height = 20f;
    public float colorTransparency = 1f;
    public float size = 10f;
    public float sizeMultiplier = 2f;
    public List<BuildingInBorder> buildingsInBorder = new();
    public List<Building> buildingsInRange = new();
    public List<Resource> resourcesInRange = new();
    private GameManager? gameMgr;
    private bool subscribed;

    public delegate void BorderResourceEventHandler(Border border, Resource resource);

    public static event BorderResourceEventHandler BorderResourceAdded = delegate { };

    public static event BorderResourceEventHandler BorderResourceRemoved = delegate { };

    /// <summary>The end of a loop forgets the listeners an object that never ran its OnDestroy left.</summary>
    internal static void ForgetListeners()
    {
        BorderResourceAdded = delegate { };
        BorderResourceRemoved = delegate { };
    }

    public bool IsActive { get; private set; }

    public int Order { get; private set; }

    public GameObject? Obj => obj;

    public float Size => size;

    public List<Building> GetBuildingsInRange() => buildingsInRange;

    public List<Resource> GetResourcesInRange() => resourcesInRange;

    public void Init(GameManager gameMgr, Building owner)
    {
        if (IsActive)
        {
            return;
        }
        this.gameMgr = gameMgr;
        building = owner;
        if (!buildingsInRange.Contains(owner))
        {
            // The centre is listed without going through RegisterBuilding, so this step adds
            // nothing to the limit counts.
            buildingsInRange.Add(owner);
        }
        // The building manager counts down once per activated border, so later borders sort lower.
        Order = gameMgr.BuildingMgr?.LastBorderSortingOrder ?? 0;
        if (spawnObj && obj is not null)
        {
            var p = transform.position;
            var shown = GameObject.Instantiate(obj, new Vector3(p.X, height, p.Z), Quaternion.Identity);
            var scale = shown.transform.localScale;
            // size is a radius, so the default multiplier of 2 turns a size of 10 into a scale of
            // 20.
            shown.transform.localScale = new Vector3(size * sizeMultiplier, scale.Y, size * sizeMultiplier);
            shown.transform.SetParent(transform, true);
            if (shown.GetComponent<Renderer>() is { } renderer)
            {
                var c = gameMgr.GetFaction(owner.FactionID)?.GetColor() ?? MatchColors.black;
                if (renderer.material is { } material)
                {
                    material.color = new Color(c.X, c.Y, c.Z, colorTransparency);
                }
                renderer.sortingOrder = Order;
            }
            // From now on obj is the spawned copy, no longer the object it was made from.
            obj = shown;
        }
        IsActive = true;
        Subscribe(true);
        CustomEvents.OnBorderActivated(this);
    }

    public void Disable()
    {
        if (!IsActive)
        {
            return;
        }
        // One at a time from the front, so each released resource can go to a neighbouring border.
        while (resourcesInRange.Count > 0)
        {
            RemoveResource(resourcesInRange[0]);
        }
        Subscribe(false);
        IsActive = false;
        CustomEvents.OnBorderDeactivated(this);
        // The parent test singles out the copy that Init attached here, so the object it was made
        // from is not destroyed in its place.
        if (spawnObj && obj is not null && !obj.IsDestroyed && obj.transform.parent == transform)
        {
            GameObject.Destroy(obj);
        }
    }

    protected override void OnDestroy() => Subscribe(false);

    private void Subscribe(bool on)
    {
        // Keeps subscriptions paired: OnDestroy after Disable does nothing, and no handler is
        // added twice.
        if (on == subscribed)
        {
            return;
        }
        subscribed = on;
        if (on)
        {
            CustomEvents.ResourceAdded += AddResource;
            CustomEvents.ResourceDestroyed += RemoveResource;
            BorderResourceRemoved += OnBorderResourceRemoved;
        }
        else
        {
            CustomEvents.ResourceAdded -= AddResource;
            CustomEvents.ResourceDestroyed -= RemoveResource;
            BorderResourceRemoved -= OnBorderResourceRemoved;
        }
    }

    private void OnBorderResourceRemoved(Border border, Resource resource)
    {
        // A border ignores its own release; otherwise it would take the resource straight back and
        // the loop in Disable would never end.
        if (!ReferenceEquals(border, this))
        {
            AddResource(resource);
        }
    }

    public void AddResource(Resource resource)
    {
        // Only a free resource can be claimed, so where circles overlap the first border to ask
        // gets it.
        if (resource is null || resource.IsDestroyed || resourcesInRange.Contains(resource) || resource.FactionID != -1 || building is null)
        {
            return;
        }
        // Strictly less: with a size of 10, a resource at exactly 10 stays outside.
        if (Vector3.Distance(resource.transform.position, transform.position) < size)
        {
            resourcesInRange.Add(resource);
            resource.FactionID = building.FactionID;
            BorderResourceAdded(this, resource);
        }
    }

    public void RemoveResource(Resource resource)
    {
        if (!resourcesInRange.Remove(resource))
        {
            return;
        }
        // Must be -1 before the event is raised, because a neighbour's AddResource refuses a
        // resource that still has an owner.
        resource.FactionID = -1;
        BorderResourceRemoved(this, resource);
    }

    public void RemoveAllResources()
    {
        while (resourcesInRange.Count > 0)
        {
            RemoveResource(resourcesInRange[0]);
        }
    }

    public void RegisterBuilding(Building b)
    {
        // Only the listing is guarded, not the count, so a centre already listed by Init can still
        // be counted here. Call this once per building.
        if (!buildingsInRange.Contains(b))
        {
            buildingsInRange.Add(b);
        }
        foreach (var entry in buildingsInBorder)
        {
            if (entry.prefab?.GetCode() == b.GetCode())
            {
                entry.currAmount++;
            }
        }
    }

    public void UnegisterBuilding(Building b)
    {
        // A building that is not listed must not lower the counts.
        if (!buildingsInRange.Remove(b))
        {
            return;
        }
        foreach (var entry in buildingsInBorder)
        {
            if (entry.prefab?.GetCode() == b.GetCode())
            {
                entry.currAmount--;
            }
        }
    }

    public bool AllowBuildingInBorder(string code)
    {
        foreach (var entry in buildingsInBorder)
        {
            if (entry.prefab?.GetCode() == code)
            {
                // The first matching entry decides: at 9 of 10 one more is allowed, at 10 none.
                // The faction type is not looked at here, so CheckBuildings has to drop the
                // entries of other types first.
                return entry.currAmount < entry.maxAmount;
            }
        }
        // A kind without an entry has no limit.
        return true;
    }

    /// <summary>Drops the limits written for another faction type than the centre's.</summary>
    public void CheckBuildings()
    {
        string? own = building is null ? null : gameMgr?.GetFaction(building.FactionID)?.GetTypeInfo()?.GetCode();
        // Entries without a faction type stay for any faction; when the centre's own type is
        // unknown, those that name one are dropped.
        buildingsInBorder.RemoveAll(entry => !string.IsNullOrEmpty(entry.factionType?.GetCode()) && entry.factionType!.GetCode() != own);
    }

    /// <summary>How many buildings of one kind a territory may hold.</summary>
    [Serializable]
    public sealed class BuildingInBorder
    {
        public Building? prefab;
        public FactionTypeInfo? factionType;
        /// <summary>
        /// The entry is a class, so a change made inside a foreach reaches the object held by the
        /// list.
        /// </summary>
        public int currAmount;
        public int maxAmount = 10;
    }
}
