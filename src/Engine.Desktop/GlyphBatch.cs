using System.Numerics;
using Raylib_cs;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Lines of text laid out glyph by glyph as the window library lays them out (the same corners,
/// texture coordinates and order), gathered into one buffer of quads and drawn with one call:
/// a battle's thousand unit labels cost one upload instead of a library call per character.
/// </summary>
internal sealed class GlyphBatch
{
    /// <summary>Where the quads lie between the view's near and far planes; text draws without a depth test.</summary>
    private const float Depth = -0.5f;

    private float[] positions = new float[12 * 1024];
    private float[] texcoords = new float[8 * 1024];
    private byte[] colors = new byte[16 * 1024];
    private GlyphSet? set;

    public int Quads { get; private set; }

    /// <summary>The texture the gathered quads read.</summary>
    public uint TextureId => set?.TextureId ?? 0;

    public float[] Positions => positions;

    public float[] TexCoords => texcoords;

    public byte[] Colors => colors;

    /// <summary>
    /// Adds one line of text (no line breaks) with its top left at a window point, in a glyph set's
    /// atlas; false when the batch holds another atlas's glyphs and must be drawn first.
    /// </summary>
    public bool Add(GlyphSet glyphs, string text, Vector2 at, float size, Color color)
    {
        if (Quads > 0 && !ReferenceEquals(glyphs, set))
        {
            return false;
        }
        set = glyphs;
        float scale = size / glyphs.BaseSize;
        float pad = glyphs.Padding;
        float width = glyphs.TextureWidth, height = glyphs.TextureHeight;
        float offset = 0f;
        for (int i = 0; i < text.Length;)
        {
            int codepoint = GlyphSet.Next(text, ref i);
            var glyph = glyphs.Glyphs[glyphs.IndexOf(codepoint)];
            var rec = glyph.Rec;
            if (codepoint != ' ' && codepoint != '\t')
            {
                Reserve(Quads + 1);
                float x = at.X + offset, y = at.Y;
                float left = x + glyph.OffsetX * scale - pad * scale;
                float top = y + glyph.OffsetY * scale - pad * scale;
                float w = (rec.Width + 2f * pad) * scale, h = (rec.Height + 2f * pad) * scale;
                float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2f * pad, sh = rec.Height + 2f * pad;
                float u0 = sx / width, v0 = sy / height, u1 = (sx + sw) / width, v1 = (sy + sh) / height;
                // Top left, bottom left, bottom right, top right: the library's own order.
                Corner(0, left, top, u0, v0, color);
                Corner(1, left, top + h, u0, v1, color);
                Corner(2, left + w, top + h, u1, v1, color);
                Corner(3, left + w, top, u1, v0, color);
                Quads++;
            }
            offset += glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale;
        }
        return true;
    }

    private void Corner(int corner, float x, float y, float u, float v, Color color)
    {
        int vertex = Quads * 4 + corner;
        positions[vertex * 3] = x;
        positions[vertex * 3 + 1] = y;
        positions[vertex * 3 + 2] = Depth;
        texcoords[vertex * 2] = u;
        texcoords[vertex * 2 + 1] = v;
        colors[vertex * 4] = color.R;
        colors[vertex * 4 + 1] = color.G;
        colors[vertex * 4 + 2] = color.B;
        colors[vertex * 4 + 3] = color.A;
    }

    private void Reserve(int quads)
    {
        if (quads * 12 <= positions.Length)
        {
            return;
        }
        int size = positions.Length / 12;
        while (size < quads)
        {
            size *= 2;
        }
        Array.Resize(ref positions, size * 12);
        Array.Resize(ref texcoords, size * 8);
        Array.Resize(ref colors, size * 16);
    }

    /// <summary>Draws the gathered quads after whatever the window library holds, and starts again.</summary>
    public void Flush(FlatMeshes meshes)
    {
        if (Quads == 0 || set is null)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        for (int start = 0; start < Quads; start += FlatMeshes.QuadsPerBuffer)
        {
            int quads = Math.Min(FlatMeshes.QuadsPerBuffer, Quads - start);
            var mesh = meshes.NextQuads();
            FlatMeshes.Upload(mesh, positions.AsSpan(start * 12), texcoords.AsSpan(start * 8), colors.AsSpan(start * 16), quads * 4);
            meshes.DrawQuads(mesh, quads, set.TextureId);
        }
        Quads = 0;
    }

    public void Clear() => Quads = 0;
}
