using System.Numerics;
using Raylib_cs;
using EngineColor = Fivefold.Engine.Rendering.Color;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// The lit shapes of one view, gathered by several threads into their own buffers and drawn
/// from one vertex buffer with a single call, so a battle of thousands of shapes costs one
/// upload rather than a call per vertex.
/// </summary>
internal sealed unsafe class LitShapes : IDisposable
{
    /// <summary>Fewer shapes than this are gathered on the calling thread alone.</summary>
    private const int ParallelFrom = 256;

    private readonly ShapeBuffer[] buffers;
    private Material material;
    private bool materialLoaded;

    public LitShapes()
    {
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

    /// <summary>Vertices flushed since the frame began.</summary>
    public int VerticesDrawn { get; private set; }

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
        foreach (var (p, q, r) in new[] { (a, b, c), (a, c, d), (a, c, b), (a, d, c) })
        {
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
            Rlgl.Vertex3f(q.X, q.Y, q.Z);
            Rlgl.Vertex3f(r.X, r.Y, r.Z);
        }
        Rlgl.End();
    }

    /// <summary>The vertex buffers of this frame's flushes, one each, so a flush never rewrites a buffer an earlier view still draws from.</summary>
    private readonly List<(Mesh mesh, int capacity)> meshes = new();
    private int flushes;

    /// <summary>Called once a frame, before the first view: the buffers are free to be filled again.</summary>
    public void BeginFrame()
    {
        flushes = 0;
        VerticesDrawn = 0;
    }

    /// <summary>Draws everything gathered since the last flush through the current view, then starts again.</summary>
    public void Flush()
    {
        if (buffers.All(b => b.Count == 0))
        {
            return;
        }
        if (!materialLoaded)
        {
            material = Raylib.LoadMaterialDefault();
            if (FlatShader.TryLoad() is { } flat)
            {
                material.Shader = flat;
            }
            materialLoaded = true;
        }
        int count = buffers.Sum(b => b.Count);
        VerticesDrawn += count;
        var mesh = MeshFor(flushes++, count);
        Rlgl.DrawRenderBatchActive();
        FrameProfile.Active?.Lap("world: batch flushed before the mesh");
        int offset = 0;
        foreach (var buffer in buffers)
        {
            if (buffer.Count == 0)
            {
                continue;
            }
            fixed (float* p = buffer.Positions)
            fixed (byte* c = buffer.Colors)
            {
                Raylib.UpdateMeshBuffer(mesh, 0, p, buffer.Count * 3 * sizeof(float), offset * 3 * sizeof(float));
                Raylib.UpdateMeshBuffer(mesh, 3, c, buffer.Count * 4, offset * 4);
            }
            offset += buffer.Count;
            buffer.Clear();
        }
        FrameProfile.Active?.Lap("world: mesh uploaded");
        var drawn = mesh;
        drawn.VertexCount = count;
        drawn.TriangleCount = count / 3;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
        FrameProfile.Active?.Lap("world: mesh drawn");
    }

    /// <summary>The buffer of the frame's n-th flush, grown to hold at least the given vertices.</summary>
    private Mesh MeshFor(int index, int vertices)
    {
        if (index == meshes.Count)
        {
            meshes.Add((default, 0));
        }
        var (mesh, capacity) = meshes[index];
        if (vertices > capacity)
        {
            if (capacity > 0)
            {
                Raylib.UnloadMesh(mesh);
            }
            capacity = Math.Max(Math.Max(vertices, capacity * 2), 3 * 65536);
            mesh = Allocate(capacity);
            meshes[index] = (mesh, capacity);
        }
        return mesh;
    }

    private static Mesh Allocate(int capacity)
    {
        var mesh = new Mesh
        {
            VertexCount = capacity,
            TriangleCount = capacity / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(capacity * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(capacity * 4)),
        };
        new Span<byte>(mesh.TexCoords, capacity * 2 * sizeof(float)).Clear();
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (mesh, capacity) in meshes)
        {
            if (capacity > 0)
            {
                Raylib.UnloadMesh(mesh);
            }
        }
        meshes.Clear();
        if (materialLoaded)
        {
            // The default material's texture belongs to the window library; the map array and the flat shader are ours.
            FlatShader.Unload(material.Shader);
            Raylib.MemFree(material.Maps);
            materialLoaded = false;
        }
    }

}
