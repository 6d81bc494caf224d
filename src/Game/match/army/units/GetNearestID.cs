using System.Numerics;

namespace Fivefold;

/// <summary>Finds the index whose two points (read pairwise) are nearest; the caller presets the result.</summary>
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
