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
    private float[] positions = new float[12 * 256];
    private byte[] colors = new byte[16 * 256];

    public int Count => rects.Count;

    /// <summary>
    /// Adds a rectangle on top of the run. An opaque one hides the rectangles just before it that
    /// it covers (the back of a full health bar), so those are left out: the pixels are the same.
    /// </summary>
    public void Add(Rectangle rect, Color color)
    {
        if (color.A == 255)
        {
            while (rects.Count > 0 && Covers(rect, rects[^1].rect))
            {
                rects.RemoveAt(rects.Count - 1);
            }
        }
        rects.Add((rect, color));
    }

    private static bool Covers(Rectangle outer, Rectangle inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.X + outer.Width >= inner.X + inner.Width && outer.Y + outer.Height >= inner.Y + inner.Height;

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
        Rlgl.DrawRenderBatchActive();
        for (int start = 0; start < rects.Count; start += FlatMeshes.QuadsPerBuffer)
        {
            int quads = Math.Min(FlatMeshes.QuadsPerBuffer, rects.Count - start);
            Fill(start, quads);
            var mesh = meshes.NextQuads();
            FlatMeshes.Upload(mesh, positions, colors, quads * 4, 0);
            meshes.DrawQuads(mesh, quads);
        }
        rects.Clear();
    }

    /// <summary>Writes the corners of some of the run's rectangles, as the library orders its own: top left, bottom left, bottom right, top right.</summary>
    private void Fill(int start, int quads)
    {
        if (positions.Length < quads * 12)
        {
            positions = new float[FlatMeshes.QuadsPerBuffer * 12];
            colors = new byte[FlatMeshes.QuadsPerBuffer * 16];
        }
        int p = 0, c = 0;
        for (int i = start; i < start + quads; i++)
        {
            var (r, color) = rects[i];
            float left = r.X, top = r.Y, right = r.X + r.Width, bottom = r.Y + r.Height;
            Corner(left, top);
            Corner(left, bottom);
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
    }
}
