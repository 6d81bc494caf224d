/*
 * Tells query code which geometry test a shape needs.
 */
namespace Fivefold.Engine.Physics;

public enum ShapeKind
{
    Sphere,
    Box,
    Capsule,
}
