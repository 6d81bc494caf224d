namespace Varrow;

/// <summary>One regulated building kind of the computer player, counted for one building centre or for the whole faction.</summary>
public sealed class NPCBuildingRegulator : NPCRegulator<Building>
{
    public NPCBuildingRegulator(NPCBuildingRegulatorData data, Building prefab, GameManager gameMgr, NPCManager npcMgr,
        NPCBuildingCreator buildingCreator, Building buildingCenter)
        : base(data, prefab, gameMgr, npcMgr)
    {
        Data = data;
        Prefab = prefab;
        this.buildingCenter = buildingCenter;
        buildingCreator_NPC = buildingCreator;
        foreach (var building in factionMgr.buildings.ToArray())
        {
            Add(building);
        }
        CustomEvents.BuildingStartPlacement += AddPending;
        CustomEvents.BuildingStopPlacement += Remove;
        CustomEvents.BuildingPlaced += Add;
        CustomEvents.BuildingDestroyed += Remove;
    }

    public NPCBuildingRegulatorData Data { get; }

    public Building Prefab { get; }

    public Building buildingCenter { get; }

    public NPCBuildingCreator buildingCreator_NPC { get; }

    public void Disable()
    {
        CustomEvents.BuildingStartPlacement -= AddPending;
        CustomEvents.BuildingStopPlacement -= Remove;
        CustomEvents.BuildingPlaced -= Add;
        CustomEvents.BuildingDestroyed -= Remove;
    }

    public override bool CanBeRegulated(Building building) =>
        base.CanBeRegulated(building) && (!Data.regulatePerBuildingCenter || ReferenceEquals(building.CurrentCenter?.building, buildingCenter));

    // A placement instance and the building it becomes are two objects: the instance counts the creation, the building joins.
    public override void Add(Building building)
    {
        if (!building.PlacementInstance)
        {
            base.Add(building);
        }
    }

    protected override void OnSuccessfulRemove(Building entity)
    {
        if (!HasReachedMaxAmount())
        {
            buildingCreator_NPC.Activate();
        }
    }
}
