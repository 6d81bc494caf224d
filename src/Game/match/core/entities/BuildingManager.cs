/*
 * Creates buildings for a match and tracks the active borders. CreatePlacedInstance builds
 * directly in a single-player match and sends an input in multiplayer; CreatePlacedInstanceLocal
 * makes the object and initialises it. Init must come first, as it stores the game manager that
 * creation needs and subscribes to the border events that fill allBorders. The entries of
 * freeBuildings are started separately by OnFactionSlotsInitialized.
 */
namespace Varrow;

/// <summary>The battle's building factory; it also keeps every active territory border.</summary>
public class BuildingManager : Behaviour
{
    public Building[] freeBuildings = [];
    public Vector4 freeBuildingColor = MatchColors.black;
    public List<Border> allBorders = new();
    private GameManager? gameMgr;
    private bool subscribed;

    public int LastBorderSortingOrder { get; set; }

    public Building[] GetFreeBuildings() => freeBuildings;

    public Vector4 GetFreeBuildingColor() => freeBuildingColor;

    public List<Border> GetAllBorders() => allBorders;

    public void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        // The flag keeps a repeated Init from subscribing twice, which would add each border two
        // times.
        if (!subscribed)
        {
            subscribed = true;
            CustomEvents.BorderActivated += AddBorder;
            CustomEvents.BorderDeactivated += RemoveBorder;
        }
    }

    protected override void OnDisable()
    {
        // Without this the border events would go on calling a disabled manager; a later Init
        // subscribes again.
        if (subscribed)
        {
            subscribed = false;
            CustomEvents.BorderActivated -= AddBorder;
            CustomEvents.BorderDeactivated -= RemoveBorder;
        }
    }

    public void OnFactionSlotsInitialized()
    {
        foreach (var building in freeBuildings)
        {
            // These belong to no faction: the id is -1, there is no centre, and the free flag
            // makes OnBuilt return before it grants anything.
            building.Init(gameMgr!, -1, true, null, false);
        }
    }

    public void AddBorder(Border border)
    {
        allBorders.Add(border);
        // Falls by one per added border and is not raised on removal: starting from 0, three
        // additions leave -3.
        LastBorderSortingOrder--;
    }

    public void RemoveBorder(Border border) => allBorders.Remove(border);

    /// <summary>The sending form; each caller calls it on one peer.</summary>
    public void CreatePlacedInstance(Building buildingPrefab, Vector3 placementPosition, float yEulerAngle, Border? buildingCenter,
        int factionID, bool placedByDefault = false, bool factionCapital = false)
    {
        if (!GameManager.MultiplayerGame)
        {
            CreatePlacedInstanceLocal(buildingPrefab, placementPosition, yEulerAngle, buildingCenter, factionID, placedByDefault, factionCapital);
            return;
        }
        // The yaw travels as the Y of targetPosition, and two flags share value: 1 for
        // placedByDefault and 2 for factionCapital, so both together give 3.
        var input = new NetworkInput(InputMode.create, InputMode.building)
        {
            initialPosition = placementPosition,
            targetPosition = new Vector3(0f, yEulerAngle, 0f),
            value = (placedByDefault ? 1 : 0) | (factionCapital ? 2 : 0),
        };
        InputManager.SendInput(input, buildingPrefab, buildingCenter?.building, factionID, false);
    }

    public Building? CreatePlacedInstanceLocal(Building? buildingPrefab, Vector3 placementPosition, float yEulerAngle, Border? buildingCenter,
        int factionID, bool placedByDefault = false, bool factionCapital = false)
    {
        if (buildingPrefab is null || gameMgr is null)
        {
            return null;
        }
        var euler = buildingPrefab.transform.eulerAngles;
        // Only the yaw comes from the caller; the prefab keeps its own X and Z tilt.
        var rotation = Geometry.Euler(euler.X, yEulerAngle, euler.Z);
        var copy = GameObject.Instantiate(buildingPrefab.gameObject, placementPosition, rotation);
        var building = copy.GetComponent<Building>()!;
        // Must precede Init, which reads the flag to decide whether to complete the building at
        // once.
        building.PlacedByDefault = placedByDefault;
        building.Init(gameMgr, factionID, false, buildingCenter, factionCapital);
        return building;
    }

    public static List<Building> FilterBuildingList(IEnumerable<Building> buildings, string code) =>
        buildings.Where(b => b.GetCode() == code).ToList();

    /// <summary>
    /// Null codes accept any building, while an empty collection accepts none. The comparison is
    /// strict, so of two equally near buildings the first wins; the result is null when nothing
    /// matches.
    /// </summary>
    public static Building? GetClosestBuilding(Vector3 position, IEnumerable<Building> buildings, IEnumerable<string>? codes = null)
    {
        var codeSet = codes?.ToHashSet();
        Building? best = null;
        float bestDistance = float.MaxValue;
        foreach (var building in buildings)
        {
            if (building is null || (codeSet is not null && !codeSet.Contains(building.GetCode())))
            {
                continue;
            }
            float d = Vector3.Distance(position, building.transform.position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = building;
            }
        }
        return best;
    }
}
