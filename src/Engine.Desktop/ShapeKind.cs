/*
 * Names the solids whose kind ShapeCache compares before reusing its triangles.
 */
namespace Fivefold.Engine.Desktop;

internal enum ShapeKind
{
    Box,
    Sphere,
    Cylinder,
}
