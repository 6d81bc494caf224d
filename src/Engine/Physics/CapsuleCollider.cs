/*
 * Holds the settings of a capsule collider and mirrors them into its physics shape. Setters store
 * the value and call Changed, so the shape lags behind until the next sync runs ApplyGeometry. A
 * new capsule has radius 0.5 and height 2 and stands along y.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Physics;

public sealed class CapsuleCollider : Collider
{
    [SerializeField]
    private Vector3 centerValue;

    [SerializeField]
    private float radiusValue = 0.5f;

    [SerializeField]
    private float heightValue = 2f;

    [SerializeField]
    private int directionValue = 1;

    public Vector3 center
    {
        get => centerValue;
        set
        {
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

    public float height
    {
        get => heightValue;
        set
        {
            heightValue = value;
            Changed();
        }
    }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int direction
    {
        get => directionValue;
        set
        {
            // The axis passes through CheckedDirection before it is stored, whereas radius and
            // height are kept as given. If the check throws, the old axis stays and no change is
            // queued.
            directionValue = PhysicsShape.CheckedDirection(value);
            Changed();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void ApplyGeometry(PhysicsShape target)
    {
        // Each setting is compared separately, so a new height alone leaves the shape's centre,
        // radius and axis setters uncalled.
        if (target.Center != centerValue)
        {
            target.Center = centerValue;
        }

        if (target.Radius != radiusValue)
        {
            target.Radius = radiusValue;
        }

        if (target.Height != heightValue)
        {
            target.Height = heightValue;
        }

        if (target.Direction != directionValue)
        {
            target.Direction = directionValue;
        }
    }
}
