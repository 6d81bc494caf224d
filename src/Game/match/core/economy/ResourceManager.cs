/*
 * Indexes the resource types by name and keeps one stock record per faction, each in the order of
 * mapResources, so that one index fits them all. Init comes first, because InitFactionResources
 * and InitResources need its game manager and the stock methods need its name table. A purchase is
 * tested by HasRequiredResources, which changes nothing, and charged by UpdateRequiredResources,
 * which ends in UpdateResource like other stock changes here. The map's resource entities are
 * tracked apart from the stocks, in allResources.
 */
namespace Varrow;

/// <summary>
/// Every faction's stocks, the resource types and the map's resource entities. Stocks are per
/// peer: each peer changes only what its own operations change, and no stock change is sent.
/// </summary>
public class ResourceManager : Behaviour
{
    public const string StartingGoldRoomKey = "stg";
    public const int DefaultStartingGold = 600;

    public Transform? resourcesParent;
    public List<MapResource> mapResources = new();
    /// <summary>
    /// Maps a type name to its index in mapResources. Init fills it once, so reordering or
    /// extending mapResources afterwards leaves the indexes stale until Init runs again.
    /// </summary>
    public Dictionary<string, int> mapResourcesTable = new();
    public List<FactionResources> factionsResources = new();
    public bool autoCollect = true;
    public Vector4 resourceSelectionColor = MatchColors.green;
    public List<Resource> allResources = new();
    private GameManager? gameMgr;

    public FactionResources? PlayerFactionResources { get; private set; }

    public void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        mapResourcesTable.Clear();
        for (int i = 0; i < mapResources.Count; i++)
        {
            // When two entries share a name, the later index wins.
            mapResourcesTable[mapResources[i].type.GetName()] = i;
        }
    }

    public void InitFactionResources()
    {
        if (mapResources.Count > 0)
        {
            // The first entry takes the room's starting gold, so its place in the list matters.
            // The type object is shared by the factions, so this has to happen before the loop
            // below copies starting amounts into their stocks.
            mapResources[0].type.SetStartingAmount(ReadStartingGold());
        }
        factionsResources.Clear();
        PlayerFactionResources = null;
        int count = gameMgr?.GetFactionCount() ?? 0;
        for (int i = 0; i < count; i++)
        {
            var record = new FactionResources { resourceNeedRatio = 1f };
            if (i == GameManager.PlayerFactionID)
            {
                // The local player's record uses the mapResources list itself, not a copy, so a
                // change to the player's stock shows in GetMapResources too. Other factions get
                // entries of their own that share only the type.
                record.Resources = mapResources;
                foreach (var entry in mapResources)
                {
                    entry.ResetCurrAmount();
                }
                PlayerFactionResources = record;
            }
            else
            {
                foreach (var entry in mapResources)
                {
                    record.Resources.Add(new MapResource { type = entry.type, currAmount = entry.type.GetStartingAmount() });
                }
            }
            // Records are added in faction order, which lets GetFactionResources use the faction
            // ID as the index.
            factionsResources.Add(record);
        }
        Log.Info("[Resource Manager] faction stocks ready; local player index " + GameManager.PlayerFactionID);
        PlayerFactionResources?.UpdateUI();
    }

    private int ReadStartingGold()
    {
        var value = gameMgr?.Network?.GetRoomProperty(StartingGoldRoomKey);
        // A missing room property, or one that is not an int, gives the default of 600.
        return value is int gold ? gold : DefaultStartingGold;
    }

    public void InitResources()
    {
        allResources.Clear();
        if (resourcesParent is null || gameMgr is null)
        {
            return;
        }
        // Inactive children are included, so entities switched off in the scene are set up as
        // well.
        foreach (var resource in resourcesParent.gameObject.GetComponentsInChildren<Resource>(includeInactive: true))
        {
            resource.Init(gameMgr);
        }
    }

    public FactionResources? GetFactionResources(int factionID) =>
        factionID >= 0 && factionID < factionsResources.Count ? factionsResources[factionID] : null;

    public List<MapResource> GetMapResources() => mapResources;

    public int GetMapResourcesCount() => mapResources.Count;

    public bool CanAutoCollect() => autoCollect;

    public int GetResourceID(string name) => mapResourcesTable.TryGetValue(name, out int id) ? id : -1;

    /// <summary>
    /// The amount is a signed change, not a new total: a price of 50 arrives as -50. Nothing here
    /// tests whether the stock covers it, so callers check with HasRequiredResources first. An
    /// unknown name or faction is logged and changes nothing.
    /// </summary>
    public void UpdateResource(int factionID, string name, int amount)
    {
        if (!mapResourcesTable.TryGetValue(name, out int id))
        {
            Log.Error("[ResourceManager] The resource type with name: " + name + " is not defined in the mapResources array.");
            return;
        }
        var record = GetFactionResources(factionID);
        if (record is null)
        {
            Log.Error("[ResourceManager] No resource record for faction " + factionID + ".");
            return;
        }
        // The index comes from mapResources and is valid here because each record was filled in
        // that same order.
        var entry = record.Resources[id];
        entry.UpdateCurrAmount(amount);
        if (factionID == GameManager.PlayerFactionID)
        {
            entry.UpdateUI();
        }
        CustomEvents.OnFactionResourceUpdate(entry.type, factionID, amount);
    }

    public void UpdateResource(int factionID, ResourceInput resourceInput) => UpdateResource(factionID, resourceInput.Name, resourceInput.Amount);

    public void UpdateResource(int factionID, IEnumerable<ResourceInput> resourceInputs)
    {
        foreach (var input in resourceInputs)
        {
            UpdateResource(factionID, input);
        }
    }

    public int GetResourceAmount(int factionID, string name)
    {
        if (!mapResourcesTable.TryGetValue(name, out int id))
        {
            Log.Error("[Resource Manager] The resource type with name: " + name + " is not defined in the mapResources array.");
            return 0;
        }
        return GetFactionResources(factionID)?.Resources[id].currAmount ?? 0;
    }

    /// <summary>
    /// A faction's resourceNeedRatio scales what it must own, not what it pays: at 1.5 a price of
    /// 100 needs a stock of 150, yet UpdateRequiredResources still takes 100. An unknown resource
    /// or faction counts as a stock of 0, so a positive price on it fails.
    /// </summary>
    public bool HasRequiredResources(IReadOnlyCollection<ResourceInput> requiredResources, int factionID)
    {
        if ((factionID == GameManager.PlayerFactionID && GodMode.Enabled) || requiredResources.Count == 0)
        {
            return true;
        }
        float ratio = GetFactionResources(factionID)?.resourceNeedRatio ?? 1f;
        foreach (var required in requiredResources)
        {
            // The multiplication is done in double, as a float can't hold every large int exactly.
            if (ratio * (double)required.Amount > GetResourceAmount(factionID, required.Name))
            {
                return false;
            }
        }
        return true;
    }

    public void UpdateRequiredResources(IEnumerable<ResourceInput> requiredResources, bool add, int factionID)
    {
        // God mode skips only the local player's charge; with add set the amounts are still
        // credited.
        if (!add && factionID == GameManager.PlayerFactionID && GodMode.Enabled)
        {
            return;
        }
        foreach (var required in requiredResources)
        {
            UpdateResource(factionID, required.Name, add ? required.Amount : -required.Amount);
        }
    }

    public void AddResource(Resource resource)
    {
        if (!allResources.Contains(resource))
        {
            allResources.Add(resource);
        }
    }

    public void RemoveResource(Resource resource) => allResources.Remove(resource);

    public List<Resource> GetAllResources() => allResources;

    public int GetResourcesCount() => allResources.Count;

    public static List<Resource> FilterResourceList(IEnumerable<Resource> resources, string name) =>
        resources.Where(r => r.GetResourceType()?.GetName() == name).ToList();

    /// <summary>
    /// Online this only sends the request and creates nothing itself. Offline the entity is created
    /// at once by CreateResourceLocal.
    /// </summary>
    public void CreateResource(Resource? template, Vector3 position)
    {
        if (template is null)
        {
            return;
        }
        if (!GameManager.MultiplayerGame)
        {
            CreateResourceLocal(template, position);
            return;
        }
        InputManager.SendInput(new NetworkInput(InputMode.create, InputMode.resource) { initialPosition = position }, template, null, false);
    }

    public Resource? CreateResourceLocal(Resource? template, Vector3 position)
    {
        if (template is null || gameMgr is null)
        {
            return null;
        }
        var copy = GameObject.Instantiate(template.gameObject, position, template.transform.rotation);
        // The template is itself a Resource, so its copy carries the component too.
        var resource = copy.GetComponent<Resource>()!;
        resource.Init(gameMgr);
        return resource;
    }
}
