/*
 * Keeps a sphere's centre and radius and copies them into a physics shape when ApplyGeometry is
 * called.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Physics;

public sealed class SphereCollider : Collider
{
    [SerializeField]
    private Vector3 centerValue;

    [SerializeField]
    private float radiusValue = 0.5f;

    public Vector3 center
    {
        get => centerValue;
        set
        {
            // The field is stored before Changed runs, so anything reading the collider from there
            // sees the new centre.
            centerValue = value;
            Changed();
        }
    }

    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = value;
            Changed();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void ApplyGeometry(PhysicsShape target)
    {
        // Writes only values that differ, so an unchanged sphere leaves the shape's setters
        // uncalled.
        if (target.Center != centerValue)
        {
            target.Center = centerValue;
        }

        if (target.Radius != radiusValue)
        {
            target.Radius = radiusValue;
        }
    }
}
