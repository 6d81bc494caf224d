using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Physics;

/// <summary>Where a ray met a shape.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public PhysicsShape? shape;


    /// <summary>The collider component the shape belongs to, when it has one.</summary>
    public readonly Collider? collider => shape?.Owner as Collider;

    public readonly Transform? transform => collider?.transform;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
}
