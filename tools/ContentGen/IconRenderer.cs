using System.Numerics;
using Fivefold.Engine.Rendering;

namespace Fivefold.ContentGen;

/// <summary>
/// Draws a model into a square picture on the processor: its idle pose seen from the front
/// right and a little above, flat-shaded by one light, over a rounded tile in a given colour; the
/// whole model, or only its upper half for a portrait. Pictures above icon size are drawn at twice
/// their size and averaged down, so their edges are smooth. Integer pixels and a fixed triangle
/// order keep the picture the same on every run.
/// </summary>
public static class IconRenderer
{
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.5f, 0.9f, 0.6f));
    private static readonly Vector3 TeamBlue = new(0.27f, 0.51f, 0.86f);

    /// <summary>From this size on, a picture is drawn twice as large and averaged down.</summary>
    public const int SmoothFrom = 96;

    /// <summary>Share of the model's height, from the top, a portrait shows: head, shoulders and chest.</summary>
    public const float BustShare = 0.45f;

    public static byte[] Render(SkinnedModel model, int size, Vector3 tile, float turnDegrees = 30f, bool bust = false)
    {
        if (size < SmoothFrom)
        {
            return Draw(model, size, tile, turnDegrees, bust);
        }
        var large = Draw(model, size * 2, tile, turnDegrees, bust);
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                for (int ch = 0; ch < 4; ch++)
                {
                    int sum = 0;
                    for (int k = 0; k < 4; k++)
                    {
                        sum += large[((y * 2 + k / 2) * size * 2 + x * 2 + k % 2) * 4 + ch];
                    }
                    rgba[(y * size + x) * 4 + ch] = (byte)((sum + 2) / 4);
                }
            }
        }
        return rgba;
    }

    private static byte[] Draw(SkinnedModel model, int size, Vector3 tile, float turnDegrees, bool bust)
    {
        var rgba = new byte[size * size * 4];
        Tile(rgba, size, tile);
        var corners = model.Pose("Idle", 0d);
        var view = Matrix4x4.CreateRotationY(turnDegrees * MathF.PI / 180f) * Matrix4x4.CreateRotationX(-20f * MathF.PI / 180f);
        var placed = corners.Select(c => Vector3.Transform(c, view)).ToArray();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in placed)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (bust)
        {
            min.Y = max.Y - (max.Y - min.Y) * BustShare;
        }
        // A portrait is framed by its height: a weapon held out to the side runs off the picture.
        float extent = bust ? max.Y - min.Y : MathF.Max(max.X - min.X, max.Y - min.Y);
        float scale = size * 0.8f / MathF.Max(extent, 1e-3f);
        var centre = (min + max) / 2f;
        var depth = new float[size * size];
        Array.Fill(depth, float.MinValue);
        var mesh = model.mesh;
        for (int t = 0; t < mesh.triangleCount; t++)
        {
            var a = placed[t * 3];
            var b = placed[t * 3 + 1];
            var c = placed[t * 3 + 2];
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-12f)
            {
                continue;
            }
            normal = Vector3.Normalize(normal);
            // The viewer looks along -z of the placed model: faces turned away are hidden by the closed solids.
            if (normal.Z < 0f)
            {
                continue;
            }
            var baseColor = mesh.teamTriangles[t] ? TeamBlue : new Vector3(mesh.triangleColors[t].r, mesh.triangleColors[t].g, mesh.triangleColors[t].b);
            float lit = 0.45f + 0.55f * MathF.Max(0f, Vector3.Dot(normal, Light));
            var shade = baseColor * lit;
            Fill(rgba, depth, size, size, Screen(a, centre, scale, size), Screen(b, centre, scale, size), Screen(c, centre, scale, size), shade);
        }
        return rgba;
    }

    private static Vector3 Screen(Vector3 p, Vector3 centre, float scale, int size) =>
        new(size / 2f + (p.X - centre.X) * scale, size / 2f - (p.Y - centre.Y) * scale, p.Z);

    /// <summary>Fills one triangle into a colour and depth buffer, nearest (largest z) wins; the icons and the loading pictures share it.</summary>
    internal static void Fill(byte[] rgba, float[] depth, int w, int h, Vector3 a, Vector3 b, Vector3 c, Vector3 color)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }
        byte r = (byte)Math.Clamp((int)(color.X * 255f), 0, 255);
        byte g = (byte)Math.Clamp((int)(color.Y * 255f), 0, 255);
        byte bl = (byte)Math.Clamp((int)(color.Z * 255f), 0, 255);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = Edge(b, c, px, py) / area;
                float w1 = Edge(c, a, px, py) / area;
                float w2 = Edge(a, b, px, py) / area;
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * w + x;
                if (z <= depth[i])
                {
                    continue;
                }
                depth[i] = z;
                rgba[i * 4] = r;
                rgba[i * 4 + 1] = g;
                rgba[i * 4 + 2] = bl;
                rgba[i * 4 + 3] = 255;
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

    /// <summary>A rounded tile lighter at the top, so icons of one faction read as a set.</summary>
    private static void Tile(byte[] rgba, int size, Vector3 color)
    {
        float radius = size * 0.16f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Max(0f, MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                float dy = MathF.Max(0f, MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                if (dx * dx + dy * dy > radius * radius)
                {
                    continue;
                }
                float k = 0.75f - 0.35f * y / size;
                int i = (y * size + x) * 4;
                rgba[i] = (byte)(color.X * k * 255f);
                rgba[i + 1] = (byte)(color.Y * k * 255f);
                rgba[i + 2] = (byte)(color.Z * k * 255f);
                rgba[i + 3] = 255;
            }
        }
    }
}
