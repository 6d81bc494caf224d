/*
 * Normalizes the direction on construction and on assignment, so that GetPoint can take its
 * distance in world units.
 */
using System.Numerics;

namespace Fivefold.Engine.Physics;

/// <summary>A half line: origin and unit direction.</summary>
public struct Ray
{
    private Vector3 directionValue;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        directionValue = Normalize(direction);
    }

    public Vector3 origin;

    public Vector3 direction
    {
        readonly get => directionValue;
        set => directionValue = Normalize(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + directionValue * distance;

    private static Vector3 Normalize(Vector3 v)
    {
        var length = v.Length();
        // A zero vector stays zero instead of becoming NaN, and GetPoint then stays at the origin;
        // (3,0,4) becomes (0.6,0,0.8).
        return length > 0f ? v / length : Vector3.Zero;
    }

    public override readonly string ToString() => $"Origin: {origin}, Dir: {directionValue}";
}
