/*
 * Describes a rotated box by its centre, three axes and half sizes, fixed once built. The axes
 * come from a rotation or, through FromAxes, straight from the caller, who must then supply unit
 * vectors at right angles. ProjectedRadius measures the box along a direction, and Bounds uses it
 * to find the enclosing axis-aligned box.
 */
using System.Numerics;

namespace Fivefold.Engine.Physics;

/// <summary>An oriented box in world space: centre, unit axes and half extents along them.</summary>
public readonly struct BoxGeometry
{
    public readonly Vector3 Center;
    public readonly Vector3 AxisX;
    public readonly Vector3 AxisY;
    public readonly Vector3 AxisZ;
    public readonly Vector3 Half;

    public BoxGeometry(Vector3 center, Vector3 half, Quaternion rotation)
    {
        Center = center;
        Half = Vector3.Abs(half);
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    /// <summary>
    /// Stores the half sizes as given; FromAxes makes them non-negative first.
    /// </summary>
    private BoxGeometry(Vector3 center, Vector3 half, Vector3 axisX, Vector3 axisY, Vector3 axisZ)
    {
        Center = center;
        Half = half;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
    }

    internal static BoxGeometry FromAxes(Vector3 center, Vector3 half, Vector3 axisX, Vector3 axisY, Vector3 axisZ) =>
        new(center, Vector3.Abs(half), axisX, axisY, axisZ);

    public Vector3 Axis(int index) => index switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };

    public float HalfAt(int index) => index switch { 0 => Half.X, 1 => Half.Y, _ => Half.Z };

    /// <summary>
    /// Sums what each half size contributes along the axis, which must be a unit vector. With Half
    /// (1, 2, 3) turned 90 degrees about z, AxisY lies along x, so the radius along x is 2.
    /// </summary>
    public float ProjectedRadius(Vector3 axis) =>
        Half.X * MathF.Abs(Vector3.Dot(AxisX, axis)) +
        Half.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) +
        Half.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));

    public Aabb Bounds
    {
        get
        {
            var extents = new Vector3(
                ProjectedRadius(Vector3.UnitX),
                ProjectedRadius(Vector3.UnitY),
                ProjectedRadius(Vector3.UnitZ));
            return Aabb.FromCenterExtents(Center, extents);
        }
    }
}
