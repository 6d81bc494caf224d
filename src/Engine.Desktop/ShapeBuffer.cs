using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Fivefold.Engine.Rendering.Color;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Lit triangles gathered for one draw: boxes, spheres and cylinders in engine space, shaded
/// per face by the owner's light, mirrored into the window library's space. Each worker thread
/// fills its own buffer.
/// </summary>
internal sealed class ShapeBuffer
{
    /// <summary>Ambient share of the base colour, so shaded sides keep their faction colour readable.</summary>
    public const float Ambient = 0.42f;

    /// <summary>Below this radius on screen, in pixels, a sphere is drawn with fewer faces.</summary>
    public const float SmallSphereRadius = 7f;

    /// <summary>Below this radius on screen, in pixels, a sphere keeps only its outline's worth of faces.</summary>
    public const float TinySphereRadius = 5f;

    private static readonly Vector3[] SphereVertices = BuildSphere(7, 10);
    private static readonly Vector3[] SmallSphereVertices = BuildSphere(4, 6);
    private static readonly Vector3[] TinySphereVertices = BuildSphere(3, 5);
    /// <summary>Below this radius on screen, in pixels, a cylinder or disc is drawn with fewer sides.</summary>
    public const float SmallCylinderRadius = 10f;

    /// <summary>Below this radius on screen, in pixels (a unit's shadow on the minimap), a cylinder or disc is drawn as a hexagon.</summary>
    public const float TinyCylinderRadius = 5f;

    private static readonly Vector3[] CylinderVertices = BuildCylinder(14);
    private static readonly Vector3[] CylinderNormals = BuildCylinderNormals(14);
    private static readonly Vector3[] SmallCylinderVertices = BuildCylinder(8);
    private static readonly Vector3[] SmallCylinderNormals = BuildCylinderNormals(8);
    private static readonly Vector3[] TinyCylinderVertices = BuildCylinder(6);
    private static readonly Vector3[] TinyCylinderNormals = BuildCylinderNormals(6);

    private readonly LitShapes owner;
    private readonly ShapeCache scratch = new();
    private readonly SharedCorners corners = new(16384);

    public ShapeBuffer(LitShapes owner)
    {
        this.owner = owner;
    }

    /// <summary>The corners gathered, and which three each triangle draws.</summary>
    public SharedCorners Corners => corners;

    public int Triangles => corners.Triangles;

    public void Clear() => corners.Clear();

    private Vector3 LightDirection => owner.LightDirection;


    private float LightIntensity => owner.LightIntensity;

    private EngineColor LightColor => owner.LightColor;

    private Color Shade(EngineColor color, Vector3 normal)
    {
        float length = normal.Length();
        float diffuse = length > 0f ? MathF.Max(0f, Vector3.Dot(normal / length, LightDirection)) * LightIntensity : 0f;
        float k = Ambient + (1f - Ambient) * diffuse;
        return new Color(
            (byte)Math.Clamp(color.r * k * (Ambient + (1 - Ambient) * LightColor.r) * 255f, 0f, 255f),
            (byte)Math.Clamp(color.g * k * (Ambient + (1 - Ambient) * LightColor.g) * 255f, 0f, 255f),
            (byte)Math.Clamp(color.b * k * (Ambient + (1 - Ambient) * LightColor.b) * 255f, 0f, 255f),
            (byte)Math.Clamp(color.a * 255f, 0f, 255f));
    }

    public void Box(Vector3 center, Vector3 halfExtents, Quaternion rotation, EngineColor color, ShapeCache? cache = null) =>
        Shape(cache, ShapeKind.Box, center, halfExtents, rotation, color, null);

    public void Sphere(Vector3 center, Vector3 radii, Quaternion rotation, EngineColor color, float pixelRadius = float.PositiveInfinity, ShapeCache? cache = null)
    {
        var v = pixelRadius < TinySphereRadius ? TinySphereVertices : pixelRadius < SmallSphereRadius ? SmallSphereVertices : SphereVertices;
        Shape(cache, ShapeKind.Sphere, center, radii, rotation, color, v);
    }

    /// <summary>A cylinder along the local y axis, radius and half height from the scale; fewer sides the fewer pixels its radius covers.</summary>
    public void Cylinder(Vector3 center, Vector3 radii, Quaternion rotation, EngineColor color, float pixelRadius = float.PositiveInfinity, ShapeCache? cache = null)
    {
        var v = pixelRadius < TinyCylinderRadius ? TinyCylinderVertices : pixelRadius < SmallCylinderRadius ? SmallCylinderVertices : CylinderVertices;
        Shape(cache, ShapeKind.Cylinder, center, radii, rotation, color, v);
    }

    /// <summary>
    /// A mesh's triangles, posed (the corners in the model's space) and placed by a world
    /// matrix, those facing the viewer shaded by the light: the team's triangles in the team
    /// colour, the others in their own. Animated meshes change every frame, so nothing is cached
    /// per renderer; the pose itself is shared by every renderer of the model. Only the triangles
    /// listed are drawn when a list is given (a far unit's detail).
    /// </summary>
    public void Mesh(Fivefold.Engine.Rendering.Mesh mesh, Vector3[] posed, Matrix4x4 world, EngineColor team, int[]? only = null)
    {
        int triangles = only?.Length ?? mesh.triangleCount;
        if (Turned(world, out var toModel, out float scale))
        {
            MeshTurned(mesh, posed, world, toModel, scale, team, only, triangles);
            return;
        }
        MeshPlaced(mesh, posed, world, team, only, triangles);
    }

    /// <summary>The faces of a mesh under any world matrix (a mirror, a stretch): each face's side and light from its moved corners.</summary>
    internal void MeshPlaced(Fivefold.Engine.Rendering.Mesh mesh, Vector3[] posed, Matrix4x4 world, EngineColor team, int[]? only, int triangles)
    {
        var eye = owner.Eye;
        var forward = owner.ViewForward;
        bool orthographic = owner.Orthographic;
        var tints = mesh.triangleColors;
        var teams = mesh.teamTriangles;
        for (int i = 0; i < triangles; i++)
        {
            int t = only is null ? i : only[i];
            var a = Vector3.Transform(posed[t * 3], world);
            var b = Vector3.Transform(posed[t * 3 + 1], world);
            var c = Vector3.Transform(posed[t * 3 + 2], world);
            var outward = Vector3.Cross(b - a, c - a);
            if ((orthographic ? Vector3.Dot(outward, forward) : Vector3.Dot(outward, a - eye)) >= 0f)
            {
                continue;
            }
            var shade = Shade(teams[t] ? team : tints[t], outward);
            uint packed = (uint)shade.R | (uint)shade.G << 8 | (uint)shade.B << 16 | (uint)shade.A << 24;
            // Into the window library's mirrored space, the winding turned back to counter-clockwise.
            corners.Add(new Vector3(a.X, a.Y, -a.Z), new Vector3(c.X, c.Y, -c.Z), new Vector3(b.X, b.Y, -b.Z), packed);
        }
    }

    /// <summary>
    /// Whether a world matrix only turns, scales alike on every axis and moves (as a unit's does),
    /// and if so the rotation back into the model's space: then a face's side and light are found
    /// from its normal in the model's space, and only the faces turned to the viewer are moved.
    /// </summary>
    private static bool Turned(Matrix4x4 world, out Matrix4x4 toModel, out float scale)
    {
        toModel = default;
        scale = 0f;
        var x = new Vector3(world.M11, world.M12, world.M13);
        var y = new Vector3(world.M21, world.M22, world.M23);
        var z = new Vector3(world.M31, world.M32, world.M33);
        float sx = x.LengthSquared(), sy = y.LengthSquared(), sz = z.LengthSquared();
        const float Alike = 1e-4f;
        if (sx <= 0f || MathF.Abs(sx - sy) > Alike * sx || MathF.Abs(sx - sz) > Alike * sx || Vector3.Dot(Vector3.Cross(x, y), z) <= 0f
            || world.M14 != 0f || world.M24 != 0f || world.M34 != 0f || world.M44 != 1f)
        {
            return false;
        }
        scale = MathF.Sqrt(sx);
        x /= scale;
        y /= scale;
        z /= scale;
        // The rows are the model's axes in the world; the transpose takes world directions back.
        toModel = new Matrix4x4(x.X, y.X, z.X, 0f, x.Y, y.Y, z.Y, 0f, x.Z, y.Z, z.Z, 0f, 0f, 0f, 0f, 1f);
        return true;
    }

    private void MeshTurned(Fivefold.Engine.Rendering.Mesh mesh, Vector3[] posed, Matrix4x4 world, Matrix4x4 toModel, float scale, EngineColor team, int[]? only, int triangles)
    {
        var normals = FaceNormals.Of(posed);
        bool orthographic = owner.Orthographic;
        // The viewer, its look and the light in the model's space.
        var eye = Vector3.Transform(owner.Eye - world.Translation, toModel) / scale;
        var forward = Vector3.TransformNormal(owner.ViewForward, toModel);
        var light = Vector3.TransformNormal(LightDirection, toModel);
        float intensity = LightIntensity;
        var lightColor = LightColor;
        float lr = (Ambient + (1 - Ambient) * lightColor.r) * 255f, lg = (Ambient + (1 - Ambient) * lightColor.g) * 255f, lb = (Ambient + (1 - Ambient) * lightColor.b) * 255f;
        var tints = mesh.triangleColors;
        var teams = mesh.teamTriangles;
        for (int i = 0; i < triangles; i++)
        {
            int t = only is null ? i : only[i];
            var normal = normals[t];
            var corner = posed[t * 3];
            if ((orthographic ? Vector3.Dot(normal, forward) : Vector3.Dot(normal, corner - eye)) >= 0f)
            {
                continue;
            }
            float diffuse = MathF.Max(0f, Vector3.Dot(normal, light)) * intensity;
            float shade = Ambient + (1f - Ambient) * diffuse;
            var color = teams[t] ? team : tints[t];
            uint packed = (uint)(byte)Math.Clamp(color.r * shade * lr, 0f, 255f)
                | (uint)(byte)Math.Clamp(color.g * shade * lg, 0f, 255f) << 8
                | (uint)(byte)Math.Clamp(color.b * shade * lb, 0f, 255f) << 16
                | (uint)(byte)Math.Clamp(color.a * 255f, 0f, 255f) << 24;
            var a = Vector3.Transform(corner, world);
            var b = Vector3.Transform(posed[t * 3 + 1], world);
            var c = Vector3.Transform(posed[t * 3 + 2], world);
            // Into the window library's mirrored space, the winding turned back to counter-clockwise.
            corners.Add(new Vector3(a.X, a.Y, -a.Z), new Vector3(c.X, c.Y, -c.Z), new Vector3(b.X, b.Y, -b.Z), packed);
        }
    }

    /// <summary>Builds the shape's triangles into its cache unless they are already there, then adds those facing the viewer.</summary>
    private void Shape(ShapeCache? cache, ShapeKind kind, Vector3 center, Vector3 size, Quaternion rotation, EngineColor color, Vector3[]? detail)
    {
        int lightVersion = owner.LightVersion;
        if (cache is null)
        {
            cache = scratch;
            cache.Invalidate();
        }
        if (kind != ShapeKind.Box && cache.MovedOnly(kind, center, size, rotation, color, detail, lightVersion))
        {
            // A moved sphere or disc keeps its corners' offsets from its centre and their shades.
            cache.Move(center);
            for (int t = 0; t < cache.Relative; t++)
            {
                var (oa, ob, oc, normal, shade) = cache.RelativeTriangle(t);
                Triangle(cache, center + oa, center + ob, center + oc, normal, shade);
            }
        }
        else if (!cache.Matches(kind, center, size, rotation, color, detail, lightVersion))
        {
            cache.Rebuild(kind, center, size, rotation, color, detail, lightVersion);
            switch (kind)
            {
                case ShapeKind.Box:
                    BuildBox(cache, center, size, rotation, color);
                    break;
                case ShapeKind.Sphere:
                    BuildSphere(cache, detail!, center, size, rotation, color);
                    break;
                default:
                    BuildCylinder(cache, detail!, center, size, rotation, color);
                    break;
            }
        }
        Emit(cache);
    }

    private void BuildBox(ShapeCache cache, Vector3 center, Vector3 halfExtents, Quaternion rotation, EngineColor color)
    {
        var ax = Vector3.Transform(new Vector3(halfExtents.X, 0, 0), rotation);
        var ay = Vector3.Transform(new Vector3(0, halfExtents.Y, 0), rotation);
        var az = Vector3.Transform(new Vector3(0, 0, halfExtents.Z), rotation);
        Face(cache, center + ax, ay, az, ax, color);
        Face(cache, center - ax, ay, az, -ax, color);
        Face(cache, center + ay, az, ax, ay, color);
        Face(cache, center - ay, az, ax, -ay, color);
        Face(cache, center + az, ax, ay, az, color);
        Face(cache, center - az, ax, ay, -az, color);
    }

    /// <summary>One side of a box: its centre, its two half edges and the way it faces.</summary>
    private void Face(ShapeCache cache, Vector3 middle, Vector3 u, Vector3 v, Vector3 normal, EngineColor color)
    {
        var shade = Shade(color, normal);
        var p00 = middle - u - v;
        var p10 = middle + u - v;
        var p11 = middle + u + v;
        var p01 = middle - u + v;
        Triangle(cache, p00, p10, p11, normal, shade);
        Triangle(cache, p00, p11, p01, normal, shade);
    }

    private void BuildSphere(ShapeCache cache, Vector3[] v, Vector3 center, Vector3 radii, Quaternion rotation, EngineColor color)
    {
        for (int i = 0; i < v.Length; i += 3)
        {
            var oa = Vector3.Transform(v[i] * radii, rotation);
            var ob = Vector3.Transform(v[i + 1] * radii, rotation);
            var oc = Vector3.Transform(v[i + 2] * radii, rotation);
            var faceNormal = Vector3.Transform((v[i] + v[i + 1] + v[i + 2]) / RadiiSafe(radii), rotation);
            var shade = Shade(color, faceNormal);
            cache.KeepRelative(oa, ob, oc, faceNormal, shade);
            Triangle(cache, center + oa, center + ob, center + oc, faceNormal, shade);
        }
    }

    private static Vector3 RadiiSafe(Vector3 r) => new(MathF.Max(r.X, 1e-4f), MathF.Max(r.Y, 1e-4f), MathF.Max(r.Z, 1e-4f));

    private void BuildCylinder(ShapeCache cache, Vector3[] v, Vector3 center, Vector3 radii, Quaternion rotation, EngineColor color)
    {
        var normals = ReferenceEquals(v, TinyCylinderVertices) ? TinyCylinderNormals : ReferenceEquals(v, SmallCylinderVertices) ? SmallCylinderNormals : CylinderNormals;
        // A disc (a blob shadow, a marker) has no side worth a triangle: its rim is under a pixel thick.
        bool flat = radii.Y < 0.02f * MathF.Min(radii.X, radii.Z);
        for (int i = 0; i < v.Length; i += 3)
        {
            if (flat && i % 12 < 6)
            {
                continue;
            }
            var oa = Vector3.Transform(v[i] * radii, rotation);
            var ob = Vector3.Transform(v[i + 1] * radii, rotation);
            var oc = Vector3.Transform(v[i + 2] * radii, rotation);
            var n = Vector3.Transform(normals[i / 3], rotation);
            var shade = Shade(color, n);
            cache.KeepRelative(oa, ob, oc, n, shade);
            Triangle(cache, center + oa, center + ob, center + oc, n, shade);
        }
    }

    private static void Triangle(ShapeCache cache, Vector3 a, Vector3 b, Vector3 c, Vector3 engineNormal, Color color)
    {
        var outward = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(outward, engineNormal) < 0f)
        {
            outward = -outward;
        }
        var ra = RaylibSpace.ToRaylib(a);
        var rb = RaylibSpace.ToRaylib(b);
        var rc = RaylibSpace.ToRaylib(c);
        var rn = RaylibSpace.ToRaylib(engineNormal);
        // The mirror flips winding; keep the front face counter-clockwise as the window library culls.
        if (Vector3.Dot(Vector3.Cross(rb - ra, rc - ra), rn) < 0f)
        {
            (rb, rc) = (rc, rb);
        }
        cache.Add(a, outward, ra, rb, rc, color);
    }

    /// <summary>Adds the cached triangles that face the viewer: those the cache kept for the last view when neither moved.</summary>
    private void Emit(ShapeCache cache)
    {
        if (!cache.TryFacing(owner.Eye, owner.ViewForward, owner.Orthographic, out var kept))
        {
            kept = Cull(cache);
        }
        corners.Append(kept);
    }

    /// <summary>Keeps in the cache the triangles whose plane turns to the viewer: every shape is closed and convex, so the others are hidden.</summary>
    private SharedCorners Cull(ShapeCache cache)
    {
        int triangles = cache.Triangles;
        var facing = cache.Facing;
        var source = cache.Positions;
        var shades = MemoryMarshal.Cast<byte, uint>(cache.Colors.AsSpan());
        var kept = cache.KeepFacing(owner.Eye, owner.ViewForward, owner.Orthographic);
        bool orthographic = owner.Orthographic;
        var eye = owner.Eye;
        var forward = owner.ViewForward;
        for (int t = 0; t < triangles; t++)
        {
            int f = t * 6;
            var corner = new Vector3(facing[f], facing[f + 1], facing[f + 2]);
            var outward = new Vector3(facing[f + 3], facing[f + 4], facing[f + 5]);
            if ((orthographic ? Vector3.Dot(outward, forward) : Vector3.Dot(outward, corner - eye)) > 0f)
            {
                continue;
            }
            int at = t * 9;
            kept.Add(new Vector3(source[at], source[at + 1], source[at + 2]), new Vector3(source[at + 3], source[at + 4], source[at + 5]),
                new Vector3(source[at + 6], source[at + 7], source[at + 8]), shades[t]);
        }
        cache.KeptFacing(orthographic);
        return kept;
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
