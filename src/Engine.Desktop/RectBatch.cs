using Raylib_cs;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// A run of plain coloured UI rectangles next to each other in the draw order (the bars over a
/// battle's units), drawn as one buffer of triangles rather than a library call each. Short runs
/// still go through the library's own batch.
/// </summary>
internal sealed class RectBatch
{
    /// <summary>Runs shorter than this are not worth a buffer of their own.</summary>
    public const int MinimumRun = 64;

    /// <summary>Where the rectangles lie between the view's near and far planes; the UI draws without a depth test.</summary>
    private const float Depth = -0.5f;

    private readonly List<(Rectangle rect, Color color)> rects = new();
    private float[] positions = new float[18 * 256];
    private byte[] colors = new byte[24 * 256];

    public int Count => rects.Count;

    public void Add(Rectangle rect, Color color) => rects.Add((rect, color));

    /// <summary>Draws the run, after whatever the window library holds, and starts a new one.</summary>
    public void Flush(FlatMeshes meshes)
    {
        if (rects.Count < MinimumRun)
        {
            foreach (var (rect, color) in rects)
            {
                Raylib.DrawRectangleRec(rect, color);
            }
            rects.Clear();
            return;
        }
        int vertices = rects.Count * 6;
        if (positions.Length < vertices * 3)
        {
            positions = new float[vertices * 3 * 2];
            colors = new byte[vertices * 4 * 2];
        }
        int p = 0, c = 0;
        foreach (var (r, color) in rects)
        {
            float left = r.X, top = r.Y, right = r.X + r.Width, bottom = r.Y + r.Height;
            // The corners and their order as the library's own rectangles: top left, bottom left, bottom right, then top left, bottom right, top right.
            Corner(left, top);
            Corner(left, bottom);
            Corner(right, bottom);
            Corner(left, top);
            Corner(right, bottom);
            Corner(right, top);

            void Corner(float x, float y)
            {
                positions[p++] = x;
                positions[p++] = y;
                positions[p++] = Depth;
                colors[c++] = color.R;
                colors[c++] = color.G;
                colors[c++] = color.B;
                colors[c++] = color.A;
            }
        }
        rects.Clear();
        Rlgl.DrawRenderBatchActive();
        var mesh = meshes.Next(vertices);
        FlatMeshes.Upload(mesh, positions, colors, vertices, 0);
        meshes.Draw(mesh, vertices);
    }
}
