/*
 * Answers overlap, penetration and ray questions about spheres, capsules and oriented boxes
 * without keeping any state. Core tests first find the closest points, through
 * ClosestSegmentSegment or ClosestSegmentPointToBox, and then compare their distance with the
 * radii; box pairs go through a separating-axis test instead. Ray tests return the entry distance
 * and report a miss when the origin is inside. Ray directions and box axes must have unit length,
 * and box axes must be perpendicular, or the distances are wrong. Use out values as a hit or
 * contact only when the method returns true.
 */
using System.Numerics;

namespace Fivefold.Engine.Physics;

/// <summary>
/// Exact narrow-phase tests. Spheres are treated as capsules with a zero-length core so one pair of
/// routines (core against core, core against box) covers every pairing except box against box.
/// </summary>
internal static class ShapeMath
{
    /// <summary>
    /// Mostly compared with squared lengths, where it stands for a length of 0.001;
    /// CoreCorePenetration compares it with a plain distance.
    /// </summary>
    private const float Epsilon = 1e-6f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // Projects p onto the line and clamps to the ends. With a=(0,0,0), b=(4,0,0) and
        // p=(1,3,0), t is 4/16 = 0.25 and the result (1,0,0). A segment too short to divide by
        // yields a.
        t = lengthSquared < Epsilon ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1q1 and p2q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Segments of almost no length are handled as points first, because the divisions by a and
        // e below would blow up.
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = a * e - b * b;
                // Gives the nearest point on the first line, clamped to its segment. For parallel
                // segments the denominator vanishes and many pairs are equally near, so s starts
                // at 0 and the steps below correct it.
                s = denominator > Epsilon ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves its segment it is pinned to that end and s is solved again for it.
                // For (0,0,0)-(2,0,0) against (3,1,0)-(3,5,0), s clamps from 1.5 to 1, t = -0.25
                // becomes 0, and the points are (2,0,0) and (3,1,0).
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Clamps the offset from the centre along each box axis. A point inside is returned unchanged
    /// up to rounding, so its distance is zero.
    /// </summary>
    public static Vector3 ClosestOnBox(Vector3 p, in BoxGeometry box)
    {
        var d = p - box.Center;
        var q = box.Center;
        q += box.AxisX * Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        q += box.AxisY * Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        q += box.AxisZ * Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        return q;
    }

    /// <summary>
    /// Point of the segment nearest the box. The distance from a moving point to a convex body is
    /// convex along the segment, so a golden-section search finds it without case analysis.
    /// </summary>
    public static Vector3 ClosestSegmentPointToBox(Vector3 a, Vector3 b, in BoxGeometry box)
    {
        if ((b - a).LengthSquared() < Epsilon)
        {
            return a;
        }
        // Golden ratio: after each cut one of the two inner samples lands where the next round
        // needs it, so only one new distance is computed per step. The first samples sit at 0.382
        // and 0.618; dropping the upper part reuses 0.382 and adds 0.236.
        const float ratio = 0.618034f;
        float lo = 0f, hi = 1f;
        var x1 = hi - ratio * (hi - lo);
        var x2 = lo + ratio * (hi - lo);
        var f1 = DistanceSquaredToBox(Vector3.Lerp(a, b, x1), box);
        var f2 = DistanceSquaredToBox(Vector3.Lerp(a, b, x2), box);
        // Each round keeps 0.618 of the interval, so 28 rounds leave about 1.4e-6 of the segment's
        // length.
        for (var i = 0; i < 28; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - ratio * (hi - lo);
                f1 = DistanceSquaredToBox(Vector3.Lerp(a, b, x1), box);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + ratio * (hi - lo);
                f2 = DistanceSquaredToBox(Vector3.Lerp(a, b, x2), box);
            }
        }
        var best = (lo + hi) * 0.5f;
        // The ends are checked too: the search converges inside the interval, the minimum may sit on its edge.
        var pa = DistanceSquaredToBox(a, box);
        var pb = DistanceSquaredToBox(b, box);
        var pm = DistanceSquaredToBox(Vector3.Lerp(a, b, best), box);
        // Ties favour a. Where the core runs through the box the distance is zero along a stretch,
        // so the result is some point of it, not necessarily the deepest.
        if (pa <= pm && pa <= pb)
        {
            return a;
        }
        return pb < pm ? b : Vector3.Lerp(a, b, best);
    }

    private static float DistanceSquaredToBox(Vector3 p, in BoxGeometry box) => (p - ClosestOnBox(p, box)).LengthSquared();

    public static bool CoreOverlapsCore(Vector3 a1, Vector3 b1, float r1, Vector3 a2, Vector3 b2, float r2)
    {
        ClosestSegmentSegment(a1, b1, a2, b2, out var c1, out var c2);
        var r = r1 + r2;
        // Comparing squares saves a root and counts touching as overlap, but it loses the sign, so
        // the summed radius must not be negative.
        return (c1 - c2).LengthSquared() <= r * r;
    }

    public static bool CoreOverlapsBox(Vector3 a, Vector3 b, float radius, in BoxGeometry box)
    {
        var p = ClosestSegmentPointToBox(a, b, box);
        return DistanceSquaredToBox(p, box) <= radius * radius;
    }

    public static bool BoxOverlapsBox(in BoxGeometry a, in BoxGeometry b) => BoxBoxPenetration(a, b, out _, out _);

    /// <summary>Separating-axis test over the 15 candidate axes; reports the axis of least overlap, pointing from b to a.</summary>
    public static bool BoxBoxPenetration(in BoxGeometry a, in BoxGeometry b, out Vector3 normal, out float depth)
    {
        var t = a.Center - b.Center;
        // Starts at the maximum so that the first axis tested replaces it. After an early false,
        // normal and depth hold only leftovers from the axes tried so far.
        depth = float.MaxValue;
        normal = Vector3.UnitY;
        Span<Vector3> axesA = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> axesB = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        for (var i = 0; i < 3; i++)
        {
            if (!TestAxis(axesA[i], a, b, t, ref normal, ref depth) || !TestAxis(axesB[i], a, b, t, ref normal, ref depth))
            {
                return false;
            }
        }
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                var length = axis.Length();
                // Nearly parallel edges give a cross product too short to normalize; the face axes
                // already cover that direction.
                if (length < 1e-4f)
                {
                    continue;
                }
                // Dividing by the length keeps the overlap a true distance, comparable with the
                // face axes.
                if (!TestAxis(axis / length, a, b, t, ref normal, ref depth))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static bool TestAxis(Vector3 axis, in BoxGeometry a, in BoxGeometry b, Vector3 t, ref Vector3 normal, ref float depth)
    {
        var ra = a.ProjectedRadius(axis);
        var rb = b.ProjectedRadius(axis);
        var distance = Vector3.Dot(t, axis);
        // With radii 1 and 1 and centres -1.5 apart on the axis, the overlap is 0.5 and the normal
        // flips to -axis, towards a. Zero overlap still counts as contact.
        var overlap = ra + rb - MathF.Abs(distance);
        if (overlap < 0f)
        {
            return false;
        }
        // Strictly less, so on an exact tie the earlier axis wins, and face axes are tested before
        // edge axes.
        if (overlap < depth)
        {
            depth = overlap;
            normal = distance < 0f ? -axis : axis;
        }
        return true;
    }

    /// <summary>Penetration of a swept sphere (core segment a..b, radius) into a box; normal points from the box to the core.</summary>
    public static bool CoreBoxPenetration(Vector3 a, Vector3 b, float radius, in BoxGeometry box, out Vector3 normal, out float depth)
    {
        var p = ClosestSegmentPointToBox(a, b, box);
        var q = ClosestOnBox(p, box);
        var offset = p - q;
        var distanceSquared = offset.LengthSquared();
        // Below this the offset is too short to give a reliable direction, so the nearest face
        // supplies the normal instead.
        if (distanceSquared > Epsilon)
        {
            var distance = MathF.Sqrt(distanceSquared);
            normal = offset / distance;
            depth = radius - distance;
            return depth >= 0f;
        }
        // The core point is inside the box: push out through the nearest face.
        var local = p - box.Center;
        var lx = Vector3.Dot(local, box.AxisX);
        var ly = Vector3.Dot(local, box.AxisY);
        var lz = Vector3.Dot(local, box.AxisZ);
        var dx = box.Half.X - MathF.Abs(lx);
        var dy = box.Half.Y - MathF.Abs(ly);
        var dz = box.Half.Z - MathF.Abs(lz);
        // Picks the face with the least distance left; ties go to Y, then X. With half extents
        // (1,2,3), a point 0.9 along X and radius 0.5, dx is 0.1, so the push is 0.6 along +X.
        if (dy <= dx && dy <= dz)
        {
            normal = ly < 0f ? -box.AxisY : box.AxisY;
            depth = dy + radius;
        }
        else if (dx <= dz)
        {
            normal = lx < 0f ? -box.AxisX : box.AxisX;
            depth = dx + radius;
        }
        else
        {
            normal = lz < 0f ? -box.AxisZ : box.AxisZ;
            depth = dz + radius;
        }
        return true;
    }

    public static bool CoreCorePenetration(Vector3 a1, Vector3 b1, float r1, Vector3 a2, Vector3 b2, float r2, out Vector3 normal, out float depth)
    {
        ClosestSegmentSegment(a1, b1, a2, b2, out var c1, out var c2);
        var offset = c1 - c2;
        var distance = offset.Length();
        depth = r1 + r2 - distance;
        // Crossing cores have no separating direction, so up is used, with a depth of nearly the
        // full radius sum.
        normal = distance > Epsilon ? offset / distance : Vector3.UnitY;
        return depth >= 0f;
    }

    /// <summary>Entry distance of a ray into a sphere; a ray starting inside reports nothing.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t)
    {
        var m = origin - center;
        var c = m.LengthSquared() - radius * radius;
        t = 0f;
        // An origin on the surface is also a miss here.
        if (c <= 0f)
        {
            return false;
        }
        var b = Vector3.Dot(m, direction);
        // The origin is outside by now, so heading away from the centre cannot hit.
        if (b > 0f)
        {
            return false;
        }
        var discriminant = b * b - c;
        if (discriminant < 0f)
        {
            return false;
        }
        // The smaller root is the entry. From (0,0,-5) along +Z to a unit sphere at zero, c = 24,
        // b = -5, the discriminant is 1 and t = 4.
        t = -b - MathF.Sqrt(discriminant);
        return t >= 0f;
    }

    /// <summary>
    /// Intersects the ray with three pairs of parallel faces: the latest entry and earliest exit
    /// bound the part inside the box. From (-5,0,0) along +X to a box of half extent 1 at zero, X
    /// gives 4 and 6, so t = 4 with normal -X.
    /// </summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, in BoxGeometry box, out float t, out Vector3 normal)
    {
        var d = origin - box.Center;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        normal = Vector3.Zero;
        t = 0f;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var half = box.HalfAt(i);
            var o = Vector3.Dot(d, axis);
            var v = Vector3.Dot(direction, axis);
            // A ray parallel to these faces never crosses them, so it misses if it starts outside
            // them and otherwise leaves the interval untouched.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -half || o > half)
                {
                    return false;
                }
                continue;
            }
            var t1 = (-half - o) / v;
            var t2 = (half - o) / v;
            var sign = -1f;
            // A ray running against the axis meets the positive face first; swapping restores
            // entry before exit and turns the normal to that face.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > enter)
            {
                enter = t1;
                normal = axis * sign;
            }
            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }
        // A negative entry means the origin is inside or the box lies behind; a start exactly on
        // an entry face still hits at 0.
        if (enter < 0f)
        {
            return false;
        }
        t = enter;
        return true;
    }

    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float t)
    {
        t = 0f;
        var onCore = ClosestOnSegment(origin, a, b, out _);
        // Rejecting origins inside the capsule here also ensures that neither end sphere contains
        // the origin later.
        if ((origin - onCore).LengthSquared() <= radius * radius)
        {
            return false;
        }
        var ba = b - a;
        var oa = origin - a;
        var baba = Vector3.Dot(ba, ba);
        var bard = Vector3.Dot(ba, direction);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(direction, oa);
        var oaoa = Vector3.Dot(oa, oa);
        // Reaches zero when a unit direction runs along the core, where the side equation has no
        // usable solution.
        var qa = baba - bard * bard;
        if (baba > Epsilon && qa > Epsilon)
        {
            var qb = baba * rdoa - baoa * bard;
            var qc = baba * oaoa - baoa * baoa - radius * radius * baba;
            var h = qb * qb - qa * qc;
            if (h < 0f)
            {
                return false;
            }
            var body = (-qb - MathF.Sqrt(h)) / qa;
            // Position of the side hit along the core, scaled by baba, so 0 to baba means between
            // the ends. For core (0,0,0)-(0,2,0), radius 0.5 and a ray from (-3,1,0) along +X,
            // body is 2.5 and y is 2 of 4.
            var y = baoa + body * bard;
            if (y > 0f && y < baba)
            {
                t = body;
                // The line enters a convex capsule once, so a negative value puts the whole
                // capsule behind the origin and the ends need no check.
                return t >= 0f;
            }
        }
        // Parallel rays and hits beyond the cylinder both land on one of the end spheres.
        var hitA = RaySphere(origin, direction, a, radius, out var ta);
        var hitB = RaySphere(origin, direction, b, radius, out var tb);
        // With both ends hit, the nearer one is the entry into the capsule.
        if (hitA && (!hitB || ta <= tb))
        {
            t = ta;
            return true;
        }
        if (hitB)
        {
            t = tb;
            return true;
        }
        return false;
    }
}
