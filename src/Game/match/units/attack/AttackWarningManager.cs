namespace Varrow;

/// <summary>Under-attack markers on the minimap.</summary>
public class AttackWarningManager : Behaviour
{
    public GameManager? gameMgr;
    public List<Vector3> activeWarnings = new();

    public void Add(Vector3 position) => activeWarnings.Add(position);
}
