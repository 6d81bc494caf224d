/*
 * Carries the details of one contact to the receiving side, fixed at construction. The game object
 * and transform are not stored but read through the collider on each access, so they depend on
 * that collider still being usable.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Physics;

/// <summary>A contact between two solid colliders, as the receiving side sees it.</summary>
public class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
    }

    public Collider collider { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    public Vector3 point { get; }

    public Vector3 normal { get; }

    public Vector3 relativeVelocity { get; }
}
