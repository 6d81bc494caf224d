namespace Fivefold.Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path ends at the requested point.</summary>
    PathComplete,
    /// <summary>The point cannot be reached; the path ends as near to it as the ground allows.</summary>
    PathPartial,
    /// <summary>No path: the start is off the walkable ground.</summary>
    PathInvalid,
}
