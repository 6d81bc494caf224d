using System.Numerics;
using Fivefold.Engine.Jobs;

namespace Varrow;

/// <summary>
/// The points of one ring around an origin, alternating sides: 0°, −a/2·1, +a/2·2 … where 0° is
/// the world's +z axis, not the direction of travel.
/// </summary>
public struct BurstCircularPosition : IJobParallelFor
{
    public float angleIncValue;
    public float offsetRadius;
    public Vector3 originPosition;
    public float currentAngle;
    public NativeArray<Vector3> possiblePositionResult;

    public void Execute(int index)
    {
        float side = (index & 1) == 1 ? -1f : 1f;
        float angle = side * (index * 0.5f * angleIncValue) * (MathF.PI / 180f);
        possiblePositionResult[index] = new Vector3(
            originPosition.X + offsetRadius * MathF.Sin(angle),
            originPosition.Y,
            originPosition.Z + offsetRadius * MathF.Cos(angle));
    }
}
