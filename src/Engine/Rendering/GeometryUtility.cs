using System.Numerics;
using Fivefold.Engine.Physics;

namespace Fivefold.Engine.Rendering;

/// <summary>Frustum planes of a camera and tests against them. Plane normals point into the frustum.</summary>
public static class GeometryUtility
{
    /// <summary>The six planes in the order left, right, bottom, top, near, far.</summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(camera, planes);
        return planes;
    }

    public static void CalculateFrustumPlanes(Camera camera, Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < 6)
        {
            throw new ArgumentException("The plane buffer needs six slots.", nameof(planes));
        }
        var t = camera.transform;
        var position = t.position;
        var rotation = t.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float halfW, halfH;
        if (camera.orthographic)
        {
            halfH = camera.orthographicSize;
            halfW = halfH * camera.aspect;
            planes[0] = Through(position - right * halfW, right);
            planes[1] = Through(position + right * halfW, -right);
            planes[2] = Through(position - up * halfH, up);
            planes[3] = Through(position + up * halfH, -up);
        }
        else
        {
            halfH = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
            halfW = halfH * camera.aspect;
            // Each side plane holds the eye and one edge direction of the view.
            planes[0] = Through(position, Vector3.Normalize(Vector3.Cross(up, forward - right * halfW)));
            planes[1] = Through(position, Vector3.Normalize(Vector3.Cross(forward + right * halfW, up)));
            planes[2] = Through(position, Vector3.Normalize(Vector3.Cross(forward - up * halfH, right)));
            planes[3] = Through(position, Vector3.Normalize(Vector3.Cross(right, forward + up * halfH)));
        }
        planes[4] = Through(position + forward * camera.nearClipPlane, forward);
        planes[5] = Through(position + forward * camera.farClipPlane, -forward);
    }

    private static Plane Through(Vector3 point, Vector3 normal) => new(normal, -Vector3.Dot(normal, point));

    /// <summary>Signed distance from the plane: positive on the side its normal points to.</summary>
    public static float GetDistanceToPoint(this Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

    /// <summary>Whether a point lies inside all planes, with a margin that widens the test.</summary>
    public static bool IsInside(Plane[] planes, Vector3 point, float margin = 0f)
    {
        ArgumentNullException.ThrowIfNull(planes);
        foreach (var plane in planes)
        {
            if (plane.GetDistanceToPoint(point) < -margin)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether a box is at least partly inside all planes.</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(planes);
        foreach (var plane in planes)
        {
            var reach = bounds.extents.X * MathF.Abs(plane.Normal.X) + bounds.extents.Y * MathF.Abs(plane.Normal.Y) + bounds.extents.Z * MathF.Abs(plane.Normal.Z);
            if (plane.GetDistanceToPoint(bounds.center) < -reach)
            {
                return false;
            }
        }
        return true;
    }

    public static bool TestPlanesSphere(Plane[] planes, Vector3 center, float radius)
    {
        foreach (var plane in planes)
        {
            if (plane.GetDistanceToPoint(center) < -radius)
            {
                return false;
            }
        }
        return true;
    }
}
