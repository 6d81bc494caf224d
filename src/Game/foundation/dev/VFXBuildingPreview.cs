namespace Fivefold;

/// <summary>Switches between the preview scene's buildings and their button sets.</summary>
public sealed class VFXBuildingPreview : Behaviour
{
    public GameObject[] building = Array.Empty<GameObject>();
    public int buildingIndex;
    public GameObject[] buttons = Array.Empty<GameObject>();

    /// <summary>Switches a building's own button set on or off; set by the preview's building buttons.</summary>
    public Action<GameObject, bool>? SetButtonSet { get; set; }

    public void Swap(bool next)
    {
        if (building.Length == 0)
        {
            return;
        }
        var current = building[buildingIndex];
        SetButtonSet?.Invoke(current, false);
        current.SetActive(false);
        buildingIndex = PreviewStage.Step(buildingIndex, building.Length, next);
        building[buildingIndex].SetActive(true);
        Log.Info("Index Saat Ini " + buildingIndex);
    }

    public void ButtonActivator(int[] indexes)
    {
        foreach (var b in buttons)
        {
            b.SetActive(false);
        }
        foreach (int i in indexes)
        {
            if ((uint)i < (uint)buttons.Length)
            {
                buttons[i].SetActive(true);
            }
        }
    }
}
