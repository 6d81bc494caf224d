/*
 * Turns a query volume into one immutable value that can be tested against a PhysicsShape.
 * Construction settles the radius and bounds; Overlaps then picks the ShapeMath routine for the
 * pairing, treating spheres and capsules as a core with a radius and passing any box as the
 * target.
 */
using System.Numerics;

namespace Fivefold.Engine.Physics;

/// <summary>A probe shape for overlaps: a swept sphere (core segment and radius) or an oriented box.</summary>
internal readonly struct QueryShape
{
    private readonly bool _isBox;
    private readonly Vector3 _a;
    private readonly Vector3 _b;
    private readonly float _radius;
    private readonly BoxGeometry _box;

    public QueryShape(Vector3 a, Vector3 b, float radius)
    {
        _isBox = false;
        _a = a;
        _b = b;
        // A negative radius counts as zero, and the bounds use the clamped value: a core from
        // (0,0,0) to (0,2,0) with radius 0.5 spans y from -0.5 to 2.5.
        _radius = MathF.Max(0f, radius);
        _box = default;
        Bounds = new Aabb(Vector3.Min(a, b) - new Vector3(_radius), Vector3.Max(a, b) + new Vector3(_radius));
    }

    public QueryShape(in BoxGeometry box)
    {
        _isBox = true;
        _a = _b = box.Center;
        _radius = 0f;
        _box = box;
        Bounds = box.Bounds;
    }

    public QueryShape(PhysicsShape shape)
    {
        if (shape.Kind == ShapeKind.Box)
        {
            this = new QueryShape(shape.Box);
        }
        else
        {
            this = new QueryShape(shape.SegmentA, shape.SegmentB, shape.WorldRadius);
        }
    }

    public Aabb Bounds { get; }

    /// <summary>Whether the probe touches the shape, both grown by skin.</summary>
    public bool Overlaps(PhysicsShape shape, float skin)
    {
        if (!_isBox)
        {
            return shape.Kind == ShapeKind.Box
                ? ShapeMath.CoreOverlapsBox(_a, _b, _radius + skin, shape.Box)
                : ShapeMath.CoreOverlapsCore(_a, _b, _radius + skin, shape.SegmentA, shape.SegmentB, shape.WorldRadius);
        }
        if (shape.Kind == ShapeKind.Box)
        {
            // Skin counts once per pair. Growing the half extents moves the faces by skin, so
            // corners reach farther; the core routines add it to the radius instead.
            var grown = skin > 0f ? Grow(shape.Box, skin) : shape.Box;
            return ShapeMath.BoxOverlapsBox(_box, grown);
        }
        return ShapeMath.CoreOverlapsBox(shape.SegmentA, shape.SegmentB, shape.WorldRadius + skin, _box);
    }

    private static BoxGeometry Grow(in BoxGeometry box, float skin) => BoxGeometry.FromAxes(box.Center, box.Half + new Vector3(skin), box.AxisX, box.AxisY, box.AxisZ);
}
