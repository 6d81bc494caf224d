namespace Varrow;

/// <summary>The territory of a building centre.</summary>
public class Border : Behaviour
{
    public Building? building;
    public float size = 10f;
    public List<Building> buildingsInRange = new();
    public List<Resource> resourcesInRange = new();

    public void Init(GameManager gameMgr, Building owner)
    {
        building = owner;
        CustomEvents.OnBorderActivated(this);
    }

    public void Disable() => CustomEvents.OnBorderDeactivated(this);

    public void RegisterBuilding(Building b)
    {
        if (!buildingsInRange.Contains(b))
        {
            buildingsInRange.Add(b);
        }
    }

    public void UnegisterBuilding(Building b) => buildingsInRange.Remove(b);

    public bool AllowBuildingInBorder(string code) => true;
}
