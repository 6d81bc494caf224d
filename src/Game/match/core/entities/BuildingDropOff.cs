/*
 * Marks where collectors hand over resources and which ones are taken; Building.OnBuilt calls Init
 * for a faction's building, which stores the owner and refreshes the collectors' drop-off choice.
 */
namespace Varrow;

/// <summary>Where collectors deliver what they carry.</summary>
public class BuildingDropOff : Behaviour
{
    public Building? building;
    public bool isActive = true;
    public Transform? dropOffPosition;
    public bool acceptAllResources = true;
    public ResourceTypeInfo[] acceptedResources = [];

    public bool IsActive() => isActive;

    public void Init(Building owner)
    {
        building = owner;
        owner.FactionMgr?.UpdateCollectorsDropOffBuilding();
        isActive = true;
    }

    public Vector3 GetDropOffPosition() => (dropOffPosition ?? transform).position;

    /// <summary>
    /// A dedicated point is exact, so its radius is 0; otherwise the building's radius applies, or
    /// 0 while no building is set.
    /// </summary>
    public float GetDropOffRadius() => dropOffPosition is not null ? 0f : building?.GetRadius() ?? 0f;

    public bool CanDrop(string resourceName)
    {
        if (!isActive)
        {
            return false;
        }
        return acceptAllResources || acceptedResources.Any(r => r.GetName() == resourceName);
    }
}
