namespace Fivefold;

/// <summary>Switches a group of objects on or off together.</summary>
public sealed class BuildingButton : Behaviour, IPreviewButtonSet
{
    public GameObject?[] toggleActive = [];

    public void SetActive(bool active)
    {
        foreach (var item in toggleActive)
        {
            item?.SetActive(active);
        }
    }
}
