using System.Numerics;
using Raylib_cs;
using EngineColor = Fivefold.Engine.Rendering.Color;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Boxes, spheres and cylinders lit by one directional light plus ambient, shaded per face or
/// vertex here and sent as coloured triangles, so thousands of them share one draw batch.
/// Geometry is given in engine space; vertices are mirrored into the window library's space.
/// </summary>
internal sealed class LitShapes
{
    /// <summary>Ambient share of the base colour, so shaded sides keep their faction colour readable.</summary>
    public const float Ambient = 0.42f;

    private static readonly Vector3[] SphereVertices = BuildSphere(10, 14);
    private static readonly Vector3[] CylinderVertices = BuildCylinder(14);
    private static readonly Vector3[] CylinderNormals = BuildCylinderNormals(14);

    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.35f));

    public float LightIntensity { get; set; } = 1f;

    public EngineColor LightColor { get; set; } = EngineColor.white;

    private Color Shade(EngineColor color, Vector3 normal)
    {
        float diffuse = MathF.Max(0f, Vector3.Dot(Vector3.Normalize(normal), LightDirection)) * LightIntensity;
        float k = Ambient + (1f - Ambient) * diffuse;
        return new Color(
            (byte)Math.Clamp(color.r * k * (Ambient + (1 - Ambient) * LightColor.r) * 255f, 0f, 255f),
            (byte)Math.Clamp(color.g * k * (Ambient + (1 - Ambient) * LightColor.g) * 255f, 0f, 255f),
            (byte)Math.Clamp(color.b * k * (Ambient + (1 - Ambient) * LightColor.b) * 255f, 0f, 255f),
            (byte)Math.Clamp(color.a * 255f, 0f, 255f));
    }

    public void Box(Vector3 center, Vector3 halfExtents, Quaternion rotation, EngineColor color)
    {
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Vector3.Zero;
                n[axis] = sign;
                var u = Vector3.Zero;
                u[(axis + 1) % 3] = 1;
                var v = Vector3.Zero;
                v[(axis + 2) % 3] = 1;
                Vector3 Corner(float a, float b) => center + Vector3.Transform((n + u * a + v * b) * halfExtents, rotation);
                var worldNormal = Vector3.Transform(n, rotation);
                var shade = Shade(color, worldNormal);
                var p00 = Corner(-1, -1);
                var p10 = Corner(1, -1);
                var p11 = Corner(1, 1);
                var p01 = Corner(-1, 1);
                Triangle(p00, p10, p11, worldNormal, shade);
                Triangle(p00, p11, p01, worldNormal, shade);
            }
        }
        Rlgl.End();
    }

    public void Sphere(Vector3 center, Vector3 radii, Quaternion rotation, EngineColor color)
    {
        Rlgl.Begin((int)DrawMode.Triangles);
        var v = SphereVertices;
        for (int i = 0; i < v.Length; i += 3)
        {
            var a = center + Vector3.Transform(v[i] * radii, rotation);
            var b = center + Vector3.Transform(v[i + 1] * radii, rotation);
            var c = center + Vector3.Transform(v[i + 2] * radii, rotation);
            var faceNormal = Vector3.Transform((v[i] + v[i + 1] + v[i + 2]) / radiiSafe(radii), rotation);
            Triangle(a, b, c, faceNormal, Shade(color, faceNormal));
        }
        Rlgl.End();
    }

    private static Vector3 radiiSafe(Vector3 r) => new(MathF.Max(r.X, 1e-4f), MathF.Max(r.Y, 1e-4f), MathF.Max(r.Z, 1e-4f));

    /// <summary>A cylinder along the local y axis, radius and half height from the scale.</summary>
    public void Cylinder(Vector3 center, Vector3 radii, Quaternion rotation, EngineColor color)
    {
        Rlgl.Begin((int)DrawMode.Triangles);
        var v = CylinderVertices;
        for (int i = 0; i < v.Length; i += 3)
        {
            var a = center + Vector3.Transform(v[i] * radii, rotation);
            var b = center + Vector3.Transform(v[i + 1] * radii, rotation);
            var c = center + Vector3.Transform(v[i + 2] * radii, rotation);
            var n = Vector3.Transform(CylinderNormals[i / 3], rotation);
            Triangle(a, b, c, n, Shade(color, n));
        }
        Rlgl.End();
    }

    /// <summary>A flat quad facing the viewer, for sprites, particles and bars in the world.</summary>
    public static void Billboard(Vector3 center, Vector3 right, Vector3 up, Color color)
    {
        var a = RaylibSpace.ToRaylib(center - right - up);
        var b = RaylibSpace.ToRaylib(center + right - up);
        var c = RaylibSpace.ToRaylib(center + right + up);
        var d = RaylibSpace.ToRaylib(center - right + up);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Both windings: a billboard is seen from the front whichever way the mirror turned it.
        foreach (var (p, q, r) in new[] { (a, b, c), (a, c, d), (a, c, b), (a, d, c) })
        {
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
            Rlgl.Vertex3f(q.X, q.Y, q.Z);
            Rlgl.Vertex3f(r.X, r.Y, r.Z);
        }
        Rlgl.End();
    }

    private static void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 engineNormal, Color color)
    {
        var ra = RaylibSpace.ToRaylib(a);
        var rb = RaylibSpace.ToRaylib(b);
        var rc = RaylibSpace.ToRaylib(c);
        var rn = RaylibSpace.ToRaylib(engineNormal);
        // The mirror flips winding; keep the front face counter-clockwise as the window library culls.
        if (Vector3.Dot(Vector3.Cross(rb - ra, rc - ra), rn) < 0f)
        {
            (rb, rc) = (rc, rb);
        }
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(rn.X, rn.Y, rn.Z);
        Rlgl.Vertex3f(ra.X, ra.Y, ra.Z);
        Rlgl.Vertex3f(rb.X, rb.Y, rb.Z);
        Rlgl.Vertex3f(rc.X, rc.Y, rc.Z);
    }

    private static Vector3[] BuildSphere(int rings, int slices)
    {
        var list = new List<Vector3>();
        Vector3 At(int ring, int slice)
        {
            float theta = MathF.PI * ring / rings;
            float phi = 2f * MathF.PI * slice / slices;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                var a = At(r, s);
                var b = At(r + 1, s);
                var c = At(r + 1, s + 1);
                var d = At(r, s + 1);
                if (r > 0)
                {
                    list.AddRange(new[] { a, b, d });
                }
                if (r < rings - 1)
                {
                    list.AddRange(new[] { b, c, d });
                }
            }
        }
        return list.ToArray();
    }

    private static Vector3[] BuildCylinder(int slices)
    {
        var list = new List<Vector3>();
        for (int s = 0; s < slices; s++)
        {
            float a0 = 2f * MathF.PI * s / slices, a1 = 2f * MathF.PI * (s + 1) / slices;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var up = Vector3.UnitY;
            list.AddRange(new[] { p0 - up, p1 - up, p1 + up });
            list.AddRange(new[] { p0 - up, p1 + up, p0 + up });
            list.AddRange(new[] { up, p0 + up, p1 + up });
            list.AddRange(new[] { -up, p1 - up, p0 - up });
        }
        return list.ToArray();
    }

    private static Vector3[] BuildCylinderNormals(int slices)
    {
        var list = new List<Vector3>();
        for (int s = 0; s < slices; s++)
        {
            float mid = 2f * MathF.PI * (s + 0.5f) / slices;
            var side = new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid));
            list.AddRange(new[] { side, side, Vector3.UnitY, -Vector3.UnitY });
        }
        return list.ToArray();
    }
}
