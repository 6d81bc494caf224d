using System.Numerics;
using Raylib_cs;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Vertex buffers for triangles whose colour is all they carry (lit shapes, runs of plain UI
/// rectangles), drawn through the current matrices with the flat shader. Each draw of a frame
/// gets a buffer of its own: a software renderer waits for every queued draw that reads a
/// buffer before it lets the buffer be written again.
/// </summary>
internal sealed unsafe class FlatMeshes : IDisposable
{
    /// <summary>Quads a buffer of <see cref="NextQuads"/> holds: its corners are counted in 16 bits.</summary>
    public const int QuadsPerBuffer = 65536 / 4;

    private readonly List<Mesh> quadMeshes = new();
    private readonly List<Mesh> indexedMeshes = new();
    private int quadsUsed;
    private int indexedUsed;
    private Material material;
    private bool materialLoaded;
    private Material textured;
    private bool texturedLoaded;

    /// <summary>Vertices drawn since the frame began.</summary>
    public int VerticesDrawn { get; private set; }

    /// <summary>Called once a frame, before the first draw: the buffers are free to be filled again.</summary>
    public void BeginFrame()
    {
        quadsUsed = 0;
        indexedUsed = 0;
        VerticesDrawn = 0;
    }

    /// <summary>
    /// A buffer of four corners a quad for the next draw of this frame, up to <see cref="QuadsPerBuffer"/>:
    /// each quad is drawn as the triangles (0, 1, 2) and (0, 2, 3) of its corners, which a
    /// software renderer then transforms once each instead of six times a quad.
    /// </summary>
    public Mesh NextQuads()
    {
        if (quadsUsed == quadMeshes.Count)
        {
            quadMeshes.Add(AllocateQuads());
        }
        return quadMeshes[quadsUsed++];
    }

    /// <summary>
    /// A buffer of corners and 16-bit indices for the next draw of this frame, holding one full
    /// segment of <see cref="SharedCorners"/>.
    /// </summary>
    public Mesh NextIndexed()
    {
        if (indexedUsed == indexedMeshes.Count)
        {
            indexedMeshes.Add(AllocateIndexed());
        }
        return indexedMeshes[indexedUsed++];
    }

    /// <summary>Writes some corners of a set, and its indices counted from a corner of the buffer, into a buffer from <see cref="NextIndexed"/>.</summary>
    public static void Upload(Mesh mesh, SharedCorners from, int firstVertex, int vertices, int firstIndex, int count, int atVertex, int atIndex, ushort[] scratch)
    {
        int shift = atVertex - firstVertex;
        var source = from.Indices.AsSpan(firstIndex, count);
        for (int i = 0; i < count; i++)
        {
            scratch[i] = (ushort)(source[i] + shift);
        }
        fixed (float* p = &from.Positions[firstVertex * 3])
        fixed (byte* c = &from.Colors[firstVertex * 4])
        fixed (ushort* x = scratch)
        {
            Raylib.UpdateMeshBuffer(mesh, 0, p, vertices * 3 * sizeof(float), atVertex * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(mesh, 3, c, vertices * 4, atVertex * 4);
            Raylib.UpdateMeshBuffer(mesh, 6, x, count * sizeof(ushort), atIndex * sizeof(ushort));
        }
    }

    /// <summary>Draws the first indices of a buffer from <see cref="NextIndexed"/> as triangles, after whatever the window library still holds.</summary>
    public void DrawIndexed(Mesh mesh, int vertices, int indices)
    {
        var drawn = mesh;
        drawn.VertexCount = vertices;
        drawn.TriangleCount = indices / 3;
        DrawMesh(drawn);
    }

    /// <summary>Draws the first quads of a buffer from <see cref="NextQuads"/>.</summary>
    public void DrawQuads(Mesh mesh, int quads)
    {
        var drawn = mesh;
        drawn.VertexCount = quads * 4;
        drawn.TriangleCount = quads * 2;
        DrawMesh(drawn);
    }

    /// <summary>Writes vertices (three floats and four colour bytes each) into a buffer from <see cref="Next"/>, at a vertex offset.</summary>
    public static void Upload(Mesh mesh, float[] positions, byte[] colors, int count, int offset)
    {
        fixed (float* p = positions)
        fixed (byte* c = colors)
        {
            Raylib.UpdateMeshBuffer(mesh, 0, p, count * 3 * sizeof(float), offset * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(mesh, 3, c, count * 4, offset * 4);
        }
    }

    /// <summary>Writes textured vertices (three floats, two texture coordinates and four colour bytes each) at the start of a buffer from <see cref="NextQuads"/>.</summary>
    public static void Upload(Mesh mesh, ReadOnlySpan<float> positions, ReadOnlySpan<float> texcoords, ReadOnlySpan<byte> colors, int count)
    {
        fixed (float* p = positions)
        fixed (float* t = texcoords)
        fixed (byte* c = colors)
        {
            Raylib.UpdateMeshBuffer(mesh, 0, p, count * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, 1, t, count * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, c, count * 4, 0);
        }
    }

    /// <summary>Draws the first quads of a buffer from <see cref="NextQuads"/> with a texture, through the window library's default shader (the texel times the corner colour).</summary>
    public void DrawQuads(Mesh mesh, int quads, uint textureId)
    {
        if (!texturedLoaded)
        {
            textured = Raylib.LoadMaterialDefault();
            texturedLoaded = true;
        }
        var drawn = mesh;
        drawn.VertexCount = quads * 4;
        drawn.TriangleCount = quads * 2;
        textured.Maps[0].Texture.Id = textureId;
        VerticesDrawn += drawn.VertexCount;
        Raylib.DrawMesh(drawn, textured, Matrix4x4.Identity);
    }

    private void DrawMesh(Mesh drawn)
    {
        if (!materialLoaded)
        {
            material = Raylib.LoadMaterialDefault();
            if (FlatShader.TryLoad() is { } flat)
            {
                material.Shader = flat;
            }
            materialLoaded = true;
        }
        VerticesDrawn += drawn.VertexCount;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
    }

    private static Mesh AllocateIndexed()
    {
        const int vertices = SharedCorners.SegmentVertices + 1;
        var mesh = new Mesh
        {
            VertexCount = vertices,
            TriangleCount = SharedCorners.SegmentIndices / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(SharedCorners.SegmentIndices * sizeof(ushort))),
        };
        new Span<byte>(mesh.TexCoords, vertices * 2 * sizeof(float)).Clear();
        new Span<ushort>(mesh.Indices, SharedCorners.SegmentIndices).Clear();
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    private static Mesh AllocateQuads()
    {
        const int vertices = QuadsPerBuffer * 4;
        var mesh = new Mesh
        {
            VertexCount = vertices,
            TriangleCount = QuadsPerBuffer * 2,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(QuadsPerBuffer * 6 * sizeof(ushort))),
        };
        new Span<byte>(mesh.TexCoords, vertices * 2 * sizeof(float)).Clear();
        var indices = new Span<ushort>(mesh.Indices, QuadsPerBuffer * 6);
        for (int q = 0; q < QuadsPerBuffer; q++)
        {
            ushort first = (ushort)(q * 4);
            indices[q * 6] = first;
            indices[q * 6 + 1] = (ushort)(first + 1);
            indices[q * 6 + 2] = (ushort)(first + 2);
            indices[q * 6 + 3] = first;
            indices[q * 6 + 4] = (ushort)(first + 2);
            indices[q * 6 + 5] = (ushort)(first + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in quadMeshes.Concat(indexedMeshes))
        {
            Raylib.UnloadMesh(mesh);
        }
        quadMeshes.Clear();
        indexedMeshes.Clear();
        if (materialLoaded)
        {
            // The default material's texture belongs to the window library; the map array and the flat shader are ours.
            FlatShader.Unload(material.Shader);
            Raylib.MemFree(material.Maps);
            materialLoaded = false;
        }
        if (texturedLoaded)
        {
            // Its texture is the font atlas's or the library's own: only the map array is ours.
            Raylib.MemFree(textured.Maps);
            texturedLoaded = false;
        }
    }
}
