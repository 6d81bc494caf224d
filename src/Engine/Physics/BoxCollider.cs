/*
 * Holds the settings of a box collider and mirrors them into its physics shape. A setter stores
 * the value and calls Changed, which queues the collider for the next sync; ApplyGeometry then
 * does the copying.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Physics;

public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 centerValue;

    [SerializeField]
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            Changed();
        }
    }

    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = value;
            Changed();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void ApplyGeometry(PhysicsShape target)
    {
        // Compared first, so an unchanged setting never runs the shape's setter.
        if (target.Center != centerValue)
        {
            target.Center = centerValue;
        }

        if (target.Size != sizeValue)
        {
            target.Size = sizeValue;
        }
    }
}
