namespace Varrow;

/// <summary>The player's building placement mode.</summary>
public class BuildingPlacement : Behaviour
{
    public float buildingYOffset;
    public List<Building> buildings = new();
    public int placingBuildingID = -1;
    private GameManager? gameMgr;

    public void Init(GameManager gameMgr) => this.gameMgr = gameMgr;

    public void AddBuildingRange(IEnumerable<Building> newBuildings) => buildings.AddRange(newBuildings);

    public void StartPlacingBuilding(int buildingID) => placingBuildingID = buildingID;

    public Building? GetBuilding(int index) => index >= 0 && index < buildings.Count ? buildings[index] : null;

    public bool IsBuilding() => placingBuildingID >= 0;
}
