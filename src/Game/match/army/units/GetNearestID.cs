using System.Numerics;

namespace Fivefold;

/// <summary>
/// A job record: which of <see cref="point"/> lies nearest its partner in <see cref="targetPivot"/>.
/// The caller fills both arrays with the same length and presets <see cref="lastDist"/> (the largest
/// float for a plain search) and <see cref="resultId"/>.
/// </summary>
public struct GetNearestID
{
    public Vector3[] point;
    public Vector3[] targetPivot;
    public int resultId;
    public float lastDist;

    public void Execute()
    {
        for (int i = 0; i < point.Length; i++)
        {
            float d = Vector3.DistanceSquared(point[i], targetPivot[i]);
            if (lastDist > d)
            {
                resultId = i;
                lastDist = d;
            }
        }
    }
}
