namespace Varrow;

/// <summary>A regulated building kind: also where it is placed and whether it counts per building centre.</summary>
[Serializable]
public class NPCBuildingRegulatorData : NPCRegulatorData
{
    public bool regulatePerBuildingCenter = true;
    public NPCPlacementOption placementOption = NPCPlacementOption.aroundCenter;
    public string placementOptionInfo = "";
    public FloatRange buildAroundDistance = new(1f, 2f);
    public bool rotate;

    public bool RegulatePerBuildingCenter() => regulatePerBuildingCenter;

    public NPCPlacementOption GetPlacementOption() => placementOption;

    public string GetPlacementOptionInfo() => placementOptionInfo;

    public float GetBuildAroundDistance() => buildAroundDistance.getRandomValue();

    public bool CanRotate() => rotate;
}
