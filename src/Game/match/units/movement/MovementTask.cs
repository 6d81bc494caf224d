using System.Numerics;

namespace Varrow;

/// <summary>One unit's queued movement order, waiting for its path.</summary>
public sealed class MovementTask
{
    public Unit unit = null!;
    public Vector3 targetPosition;
    public Vector3 lookAtPosition;
    public Entity? target;
    public InputMode targetMode;
    public bool attack;
    public FactionEntity? attackTarget;
    public Vector3 attackTargetPosition;
    public byte retries;
}
