namespace Varrow;

/// <summary>A building the computer player is placing: its template, its placement instance and what it circles.</summary>
public sealed class NPCPendingBuilding
{
    public Building prefab = null!;
    public Building instance = null!;
    public Vector3 buildAroundPos;
    public float buildAroundDistance;
    public Building center = null!;
    public bool rotate;
}
