using System.Numerics;

namespace Varrow;

/// <summary>
/// A job description that truncates the x and z of every position toward zero to a multiple of
/// 1 / (<see cref="maxDecimal"/> × 10). Nothing schedules it; positions travel as they stand.
/// </summary>
public struct GetFloatMaxDecimal
{
    public Vector3[] positions;
    public int maxDecimal;

    public readonly void Execute(int index)
    {
        float step = 1f / (maxDecimal * 10f);
        var p = positions[index];
        positions[index] = new Vector3(MathF.Truncate(p.X / step) * step, p.Y, MathF.Truncate(p.Z / step) * step);
    }

    public readonly void Execute()
    {
        for (int i = 0; i < positions.Length; i++)
        {
            Execute(i);
        }
    }
}
