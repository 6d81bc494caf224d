/*
 * Carries the result of NavMesh.SamplePosition or NavMesh.Raycast to the caller.
 */
using System.Numerics;

namespace Fivefold.Engine.Navigation;

public struct NavMeshHit
{
    public Vector3 position;
    public float distance;
    public bool hit;
    public int mask;
}
