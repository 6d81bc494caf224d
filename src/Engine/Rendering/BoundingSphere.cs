/*
 * Plain centre and radius pair that CullingGroup tests against a camera's frustum planes.
 */
using System.Numerics;

namespace Fivefold.Engine.Rendering;

public struct BoundingSphere
{
    public Vector3 position;
    public float radius;

    public BoundingSphere(Vector3 position, float radius)
    {
        this.position = position;
        this.radius = radius;
    }
}
