namespace Varrow;

/// <summary>The task-panel entry of a unit component.</summary>
[Serializable]
public struct UnitComponentTask
{
    public bool enabled;
    public object? icon;
    public int panelCategory;
}
