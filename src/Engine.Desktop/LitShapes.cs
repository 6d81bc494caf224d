using System.Numerics;
using Raylib_cs;
using EngineColor = Fivefold.Engine.Rendering.Color;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// The lit shapes of one view, gathered by several threads into their own buffers and drawn
/// from one vertex buffer with a single call, so a battle of thousands of shapes costs one
/// upload rather than a call per vertex.
/// </summary>
internal sealed class LitShapes
{
    /// <summary>Fewer shapes than this are gathered on the calling thread alone.</summary>
    private const int ParallelFrom = 256;

    private readonly ShapeBuffer[] buffers;
    private readonly FlatMeshes meshes;

    public LitShapes(FlatMeshes meshes)
    {
        this.meshes = meshes;
        buffers = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 8)).Select(_ => new ShapeBuffer(this)).ToArray();
    }

    private Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.35f));
    private float lightIntensity = 1f;
    private EngineColor lightColor = EngineColor.white;

    public Vector3 LightDirection
    {
        get => lightDirection;
        set => Change(ref lightDirection, value);
    }

    public float LightIntensity
    {
        get => lightIntensity;
        set => Change(ref lightIntensity, value);
    }

    public EngineColor LightColor
    {
        get => lightColor;
        set => Change(ref lightColor, value);
    }

    /// <summary>Counts changes of the light, so cached shading knows when it is stale.</summary>
    public int LightVersion { get; private set; }

    private void Change<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            LightVersion++;
        }
    }

    /// <summary>Where the view looks from, so faces turned away are left out before they cost an upload.</summary>
    public Vector3 Eye { get; private set; }

    public Vector3 ViewForward { get; private set; } = Vector3.UnitZ;

    public bool Orthographic { get; private set; }

    public void SetView(Vector3 eye, Vector3 forward, bool orthographic)
    {
        Eye = eye;
        ViewForward = forward;
        Orthographic = orthographic;
    }

    /// <summary>The buffer the drawing thread fills.</summary>
    public ShapeBuffer Main => buffers[0];

    /// <summary>Emits every item's shape, sharing the items among worker threads when there are many.</summary>
    public void Each<T>(IReadOnlyList<T> items, Action<ShapeBuffer, T> emit)
    {
        if (items.Count < ParallelFrom || buffers.Length == 1)
        {
            foreach (var item in items)
            {
                emit(Main, item);
            }
            return;
        }
        int chunk = (items.Count + buffers.Length - 1) / buffers.Length;
        Parallel.For(0, buffers.Length, part =>
        {
            var buffer = buffers[part];
            int end = Math.Min(items.Count, (part + 1) * chunk);
            for (int i = part * chunk; i < end; i++)
            {
                emit(buffer, items[i]);
            }
        });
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
        Triangle(a, b, c);
        Triangle(a, c, d);
        Triangle(a, c, b);
        Triangle(a, d, c);
        Rlgl.End();
    }

    private static void Triangle(Vector3 p, Vector3 q, Vector3 r)
    {
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
        Rlgl.Vertex3f(r.X, r.Y, r.Z);
    }

    private readonly ushort[] indexScratch = new ushort[SharedCorners.SegmentIndices];

    /// <summary>Draws everything gathered since the last flush through the current view, then starts again.</summary>
    public void Flush()
    {
        int count = 0, triangles = 0;
        foreach (var buffer in buffers)
        {
            count += buffer.Corners.Vertices;
            triangles += buffer.Triangles;
        }
        if (triangles == 0)
        {
            foreach (var buffer in buffers)
            {
                buffer.Clear();
            }
            return;
        }
        FrameProfile.Active?.Count("world: lit vertices", count);
        FrameProfile.Active?.Count("world: lit triangles", triangles);
        Rlgl.DrawRenderBatchActive();
        // The buffers' segments go one after the other into as few draws as their 16-bit indices allow.
        Mesh mesh = default;
        bool open = false;
        int vertices = 0, indices = 0;
        foreach (var buffer in buffers)
        {
            var corners = buffer.Corners;
            for (int s = 0; s < corners.SegmentCount; s++)
            {
                var (v0, segmentVertices, i0, segmentIndices) = corners.Segment(s);
                if (segmentIndices == 0)
                {
                    continue;
                }
                if (open && (vertices + segmentVertices > SharedCorners.SegmentVertices + 1 || indices + segmentIndices > SharedCorners.SegmentIndices))
                {
                    meshes.DrawIndexed(mesh, vertices, indices);
                    open = false;
                }
                if (!open)
                {
                    mesh = meshes.NextIndexed();
                    (vertices, indices, open) = (0, 0, true);
                }
                FlatMeshes.Upload(mesh, corners, v0, segmentVertices, i0, segmentIndices, vertices, indices, indexScratch);
                vertices += segmentVertices;
                indices += segmentIndices;
            }
            buffer.Clear();
        }
        FrameProfile.Active?.Lap("world: mesh uploaded");
        if (open)
        {
            meshes.DrawIndexed(mesh, vertices, indices);
        }
        FrameProfile.Active?.Lap("world: mesh drawn");
    }
}
