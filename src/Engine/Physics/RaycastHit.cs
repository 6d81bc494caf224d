using System.Numerics;

namespace Fivefold.Engine.Physics;

/// <summary>Where a ray met a shape.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public PhysicsShape? shape;

}
