using Fivefold.Engine.Physics;

namespace Fivefold;

/// <summary>An event argument holding one physics ray hit.</summary>
public sealed class CollisionInfo : EventArgs
{
    public RaycastHit Hit;
}
