/*
 * Links the match's building events to the effect component: placing starts it, health changes
 * move its target, completion ends it. Buildings without the component are passed over.
 */
namespace VarrowDemo;

/// <summary>Drives the construction effect of buildings that carry one, from the match's building events.</summary>
public class BuildingCustomEvents : Behaviour
{
    public GameManager? gameMgr;

    protected override void OnEnable()
    {
        CustomEvents.BuildingPlaced += OnBuildingPlaced;
        CustomEvents.BuildingHealthUpdated += OnBuildingHealthUpdated;
        CustomEvents.BuildingBuilt += OnBuildingBuilt;
    }

    protected override void OnDisable()
    {
        CustomEvents.BuildingPlaced -= OnBuildingPlaced;
        CustomEvents.BuildingHealthUpdated -= OnBuildingHealthUpdated;
        CustomEvents.BuildingBuilt -= OnBuildingBuilt;
    }

    public void OnBuildingPlaced(Building building) => building.GetComponent<BuildingConstructionEffect>()?.Toggle(gameMgr, true);

    public void OnBuildingHealthUpdated(Building building, int value, FactionEntity? source)
    {
        // Once built, a health change no longer says how far construction has come, so the model
        // must stay put.
        if (!building.IsBuilt)
        {
            building.GetComponent<BuildingConstructionEffect>()?.UpdateTargetHeight();
        }
    }

    /// <summary>
    /// Switching off needs no game manager, as only the start reads the speed.
    /// </summary>
    public void OnBuildingBuilt(Building building) => building.GetComponent<BuildingConstructionEffect>()?.Toggle(null, false);
}
