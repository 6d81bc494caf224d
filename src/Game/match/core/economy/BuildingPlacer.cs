using Fivefold.Engine.Navigation;
using Fivefold.Engine.Physics;

namespace Varrow;

/// <summary>
/// The placement part of a building: whether the building stands on valid ground where it is
/// being placed (inside its faction's territory, on the map, near its resource, touching
/// nothing), and switching it from its placement form to its placed form.
/// </summary>
public class BuildingPlacer : Behaviour
{
    /// <summary>Rays start this much above the placer, so ground a little below still counts.</summary>
    public const float RayStartHeight = 0.5f;

    public bool placeOutsideBorder;
    public bool placeNearResource;
    public ResourceTypeInfo? resourceType;
    public float resourceRange = 4f;

    private Building? building;
    private GameManager? gameMgr;
    private readonly Collider[] overlaps = new Collider[32];

    public bool IsActive { get; private set; }

    public bool NewPos { get; set; }

    public bool CanPlace { get; private set; }

    public bool testCollision;
    public bool inCollision;

    public Building? Building => building;

    public void Init(GameManager gameMgr, Building owner)
    {
        this.gameMgr = gameMgr;
        building = owner;
        owner.Placed = false;
        CanPlace = false;
        IsActive = true;
        if (owner.GetComponent<Collider>() is { } boundary)
        {
            // Solid while it is carried; the building's own set-up turns it into a trigger.
            boundary.isTrigger = false;
        }
    }

    /// <summary>
    /// The validity test, run again and again while the building is carried. A position becomes
    /// placeable only on the second successful call in a row, so a contact found on the first
    /// call keeps it red.
    /// </summary>
    public void CheckBuildingPos()
    {
        NewPos = false;
        if (IsBuildingInCenterRange() && IsBuildingOnMap() && IsBuildingNearResource())
        {
            if (testCollision)
            {
                testCollision = false;
                TogglePlacementStatus(!inCollision);
            }
            else
            {
                testCollision = true;
                inCollision = TouchesAnotherEntity();
            }
            return;
        }
        TogglePlacementStatus(false);
        testCollision = false;
    }

    public void TogglePlacementStatus(bool enable)
    {
        CanPlace = enable;
        if (building is not null)
        {
            building.planeColor = enable ? MatchColors.green : MatchColors.red;
        }
    }

    public bool IsBuildingInCenterRange()
    {
        if (building is null || gameMgr is null)
        {
            return false;
        }
        if (building.FactionID == GameManager.PlayerFactionID && placeOutsideBorder)
        {
            return true;
        }
        var position = transform.position;
        if (building.CurrentCenter is { } current && Vector3.Distance(position, current.transform.position) > current.Size)
        {
            building.CurrentCenter = null;
        }
        if (building.CurrentCenter is null)
        {
            var centres = gameMgr.GetFaction(building.FactionID)?.FactionMgr?.GetBuildingCenters() ?? new List<Building>();
            foreach (var centre in centres)
            {
                if (centre.BorderComp is { IsActive: true } border
                    && Vector3.Distance(position, border.transform.position) <= border.Size
                    && border.AllowBuildingInBorder(building.GetCode()))
                {
                    building.CurrentCenter = border;
                    break;
                }
            }
            if (building.CurrentCenter is null)
            {
                return false;
            }
        }
        // Where territories of one faction overlap, a building belongs to the one activated first.
        int order = building.CurrentCenter.Order;
        foreach (var border in gameMgr.BuildingMgr?.GetAllBorders() ?? new List<Border>())
        {
            if (border.IsActive && border.building?.FactionID == building.FactionID
                && Vector3.Distance(position, border.transform.position) <= border.Size && border.Order > order)
            {
                return false;
            }
        }
        return true;
    }

    public bool IsBuildingOnMap()
    {
        if (building?.GetComponent<BoxCollider>() is not { } box)
        {
            return false;
        }
        var p = transform.position;
        var c = box.center;
        var half = new Vector2(box.size.X / 2f, box.size.Z / 2f);
        float length = gameMgr?.PlacementMgr?.GetGroundMaxDistnace() ?? 1.5f;
        Vector2[] corners = [Vector2.Zero, new(-half.X, half.Y), new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y)];
        foreach (var corner in corners)
        {
            var origin = new Vector3(p.X + c.X + corner.X, p.Y + RayStartHeight, p.Z + c.Z + corner.Y);
            var hits = Physics.RaycastAll(origin, -Vector3.UnitY, length);
            if (!hits.Any(hit => hit.collider is { } other && gameMgr?.TerrainMgr?.IsTerrainTile(other.gameObject) == true))
            {
                return false;
            }
        }
        return true;
    }

    public bool IsBuildingNearResource()
    {
        if (!placeNearResource || building is null || !RTSHelper.VxIsLocalPlayer(building))
        {
            return true;
        }
        foreach (var resource in gameMgr?.ResourceMgr?.GetAllResources() ?? new List<Resource>())
        {
            if (resource.GetResourceType()?.GetName() == resourceType?.GetName()
                && Vector3.Distance(resource.transform.position, transform.position) < resourceRange)
            {
                return true;
            }
        }
        return false;
    }

    // The contact test between the two validity calls: the boundary box against any other entity.
    private bool TouchesAnotherEntity()
    {
        if (building?.GetComponent<BoxCollider>() is not { } box)
        {
            return false;
        }
        var centre = transform.position + box.center;
        int count = Physics.OverlapBoxNonAlloc(centre, box.size / 2f, overlaps, transform.rotation);
        for (int i = 0; i < count; i++)
        {
            var other = overlaps[i];
            if (other is null || other.transform.IsChildOf(transform) || gameMgr?.TerrainMgr?.IsTerrainTile(other.gameObject) == true)
            {
                continue;
            }
            if (other.GetComponentInParent<Entity>() is { } entity && !ReferenceEquals(entity, building))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The building is put down where it stands.</summary>
    public void PlaceBuilding()
    {
        if (IsActive && building is not null && gameMgr is not null)
        {
            PlaceBuilding(building, gameMgr);
        }
    }

    /// <summary>
    /// Puts a building down: placed, health 0 (construction starts from nothing), announced, and
    /// registered in its territory; the local player's selected builders go to build it.
    /// </summary>
    public static void PlaceBuilding(Building building, GameManager gameMgr)
    {
        building.Placed = true;
        if (building.GetComponent<NavMeshObstacle>() is { } obstacle)
        {
            obstacle.enabled = true;
        }
        if (building.BoundaryCollider is { } boundary)
        {
            boundary.isTrigger = true;
        }
        if (building.GetSelection() is { } selection)
        {
            selection.gameObject.SetActive(true);
            if (selection.GetComponent<Collider>() is { } selectionCollider)
            {
                selectionCollider.enabled = false;
                selectionCollider.enabled = true;
            }
            if (!selection.HasMinimapIcon)
            {
                gameMgr.MinimapIconMgr?.Assign(selection);
            }
        }
        building.DisableSelectionPlane();
        if (building.BorderComp is { } ownBorder)
        {
            ownBorder.enabled = true;
        }
        building.HealthComp.CurrHealth = 0;
        CustomEvents.OnBuildingPlaced(building);
        if (building.IsFree())
        {
            return;
        }
        // The construction states show the model again once it is built.
        building.ToggleModel(false);
        var placer = building.PlacerComp;
        if (placer is not { placeOutsideBorder: true } && building.BorderComp is null)
        {
            building.CurrentCenter?.RegisterBuilding(building);
        }
        if (building.FactionID == GameManager.PlayerFactionID && !GodMode.Enabled && !building.PlacedByDefault
            && gameMgr.SelectionMgr is { } selectionMgr)
        {
            foreach (var entity in selectionMgr.selected.GetEntitiesList(EntityTypes.unit, false, true))
            {
                if (entity is not Unit { BuilderComp: { } builder })
                {
                    continue;
                }
                if (building.WorkerMgr is { } workers && workers.currWorkers >= workers.GetAvailableSlots())
                {
                    break;
                }
                builder.SetTarget(building, InputMode.none);
            }
        }
        building.HealthComp.CheckState(false);
        if (placer is not null)
        {
            placer.IsActive = false;
        }
    }
}
