using System.Numerics;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Lit triangles as corners and a list of which three each triangle draws: a triangle of the
/// same colour as the one just before it uses that one's corners where they stand at the same
/// point (the two halves of a box's side, a disc's fan), so a software renderer transforms them
/// once. The list is cut into segments of at most <see cref="SegmentVertices"/> corners that no
/// triangle reaches across, so each can be drawn with 16-bit indices.
/// </summary>
internal sealed class SharedCorners
{
    /// <summary>The most corners one segment holds: its indices count from its first corner in 16 bits.</summary>
    public const int SegmentVertices = 65535;

    /// <summary>The most indices one segment holds.</summary>
    public const int SegmentIndices = 3 * 65536;

    private float[] positions;
    private byte[] colors;
    private int[] indices;
    private readonly List<(int vertex, int index)> segments = new();
    private int segmentVertex, segmentIndex;
    private int lastA = -1, lastB = -1, lastC = -1;
    private uint lastColor;
    private Vector3 cornerA, cornerB, cornerC;

    /// <summary>Room for some corners to begin with (a shape's few, a view's thousands); it grows by doubling.</summary>
    public SharedCorners(int capacity)
    {
        positions = new float[3 * capacity];
        colors = new byte[4 * capacity];
        indices = new int[3 * capacity];
    }

    public float[] Positions => positions;

    public byte[] Colors => colors;

    public int[] Indices => indices;

    public int Vertices { get; private set; }

    public int IndexCount { get; private set; }

    public int Triangles => IndexCount / 3;

    /// <summary>Where each segment after the first begins: its first corner and its first index.</summary>
    public IReadOnlyList<(int vertex, int index)> SegmentStarts => segments;

    /// <summary>How many segments there are, the first counted even when empty.</summary>
    public int SegmentCount => segments.Count + 1;

    /// <summary>One segment's first corner and corners, first index and indices.</summary>
    public (int firstVertex, int vertices, int firstIndex, int count) Segment(int s)
    {
        int v0 = s == 0 ? 0 : segments[s - 1].vertex, i0 = s == 0 ? 0 : segments[s - 1].index;
        int v1 = s == segments.Count ? Vertices : segments[s].vertex;
        int i1 = s == segments.Count ? IndexCount : segments[s].index;
        return (v0, v1 - v0, i0, i1 - i0);
    }

    public void Clear()
    {
        Vertices = 0;
        IndexCount = 0;
        segments.Clear();
        segmentVertex = 0;
        segmentIndex = 0;
        lastA = -1;
    }

    /// <summary>Adds a triangle (its corners in drawing order) in one packed colour.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, uint color)
    {
        int v = Vertices, n = IndexCount;
        if ((v + 3) * 3 > positions.Length || n + 3 > indices.Length)
        {
            Reserve(v + 3, n + 3);
        }
        if (v - segmentVertex + 3 > SegmentVertices || n - segmentIndex + 3 > SegmentIndices)
        {
            segmentVertex = v;
            segmentIndex = n;
            segments.Add((v, n));
            lastA = -1;
        }
        int ia = -1, ib = -1, ic = -1;
        if (lastA >= 0 && color == lastColor)
        {
            ia = a == cornerA ? lastA : a == cornerB ? lastB : a == cornerC ? lastC : -1;
            ib = b == cornerA ? lastA : b == cornerB ? lastB : b == cornerC ? lastC : -1;
            ic = c == cornerA ? lastA : c == cornerB ? lastB : c == cornerC ? lastC : -1;
        }
        if (ia < 0)
        {
            ia = Corner(a, color);
        }
        if (ib < 0)
        {
            ib = Corner(b, color);
        }
        if (ic < 0)
        {
            ic = Corner(c, color);
        }
        indices[n] = ia;
        indices[n + 1] = ib;
        indices[n + 2] = ic;
        IndexCount = n + 3;
        (lastA, lastB, lastC, lastColor) = (ia, ib, ic, color);
        (cornerA, cornerB, cornerC) = (a, b, c);
    }

    /// <summary>Adds another set's triangles after these; no corner is shared across the two.</summary>
    public void Append(SharedCorners other)
    {
        for (int s = 0; s < other.SegmentCount; s++)
        {
            var (firstVertex, vertices, firstIndex, count) = other.Segment(s);
            Append(other.positions, other.colors, other.indices, firstVertex, vertices, firstIndex, count);
        }
    }

    private void Append(float[] fromPositions, byte[] fromColors, int[] fromIndices, int firstVertex, int vertices, int firstIndex, int count)
    {
        if (count == 0)
        {
            return;
        }
        Reserve(Vertices + vertices, IndexCount + count);
        if (Vertices + vertices - segmentVertex > SegmentVertices || IndexCount + count - segmentIndex > SegmentIndices)
        {
            segmentVertex = Vertices;
            segmentIndex = IndexCount;
            segments.Add((segmentVertex, segmentIndex));
        }
        fromPositions.AsSpan(firstVertex * 3, vertices * 3).CopyTo(positions.AsSpan(Vertices * 3));
        fromColors.AsSpan(firstVertex * 4, vertices * 4).CopyTo(colors.AsSpan(Vertices * 4));
        int shift = Vertices - firstVertex;
        var to = indices.AsSpan(IndexCount, count);
        var from = fromIndices.AsSpan(firstIndex, count);
        for (int i = 0; i < count; i++)
        {
            to[i] = from[i] + shift;
        }
        Vertices += vertices;
        IndexCount += count;
        lastA = -1;
    }

    private int Corner(Vector3 p, uint color)
    {
        int v = Vertices++;
        positions[v * 3] = p.X;
        positions[v * 3 + 1] = p.Y;
        positions[v * 3 + 2] = p.Z;
        colors[v * 4] = (byte)color;
        colors[v * 4 + 1] = (byte)(color >> 8);
        colors[v * 4 + 2] = (byte)(color >> 16);
        colors[v * 4 + 3] = (byte)(color >> 24);
        return v;
    }

    private void Reserve(int vertices, int count)
    {
        if (vertices * 3 > positions.Length)
        {
            int size = positions.Length / 3;
            while (size < vertices)
            {
                size *= 2;
            }
            Array.Resize(ref positions, size * 3);
            Array.Resize(ref colors, size * 4);
        }
        if (count > indices.Length)
        {
            int size = indices.Length;
            while (size < count)
            {
                size *= 2;
            }
            Array.Resize(ref indices, size);
        }
    }
}
