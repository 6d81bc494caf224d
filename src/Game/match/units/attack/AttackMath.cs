using System.Numerics;

namespace Varrow;

/// <summary>Angles and flat distances shared by the attack and movement code.</summary>
public static class AttackMath
{
    /// <summary>Unsigned angle in degrees between two directions; 0 when either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-12f)
        {
            return 0f;
        }
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)) * (180f / MathF.PI);
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The direction with the chosen components set to 0 (frozen or ignored axes of an aim).</summary>
    public static Vector3 WithoutAxes(Vector3 v, bool x, bool y, bool z) => new(x ? 0f : v.X, y ? 0f : v.Y, z ? 0f : v.Z);
}
