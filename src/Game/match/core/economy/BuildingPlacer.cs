namespace Varrow;

/// <summary>The placement part of a building: its placement test and putting it down.</summary>
public class BuildingPlacer : Behaviour
{
    public bool CanPlace { get; private set; } = true;

    private Building? building;

    public void Init(GameManager gameMgr, Building owner)
    {
        building = owner;
        owner.Placed = false;
    }

    public void CheckBuildingPos() => CanPlace = true;

    /// <summary>Puts a building down: placed, health 0, announced, registered in its territory.</summary>
    public static void PlaceBuilding(Building building, GameManager gameMgr)
    {
        building.Placed = true;
        building.HealthComp.CurrHealth = 0;
        building.GetSelection()?.gameObject.SetActive(true);
        CustomEvents.OnBuildingPlaced(building);
        building.CurrentCenter?.RegisterBuilding(building);
    }
}
