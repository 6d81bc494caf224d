using System.Numerics;
using Fivefold.Engine.Rendering;

namespace Fivefold.ContentGen;

/// <summary>
/// The loading screens: one wide picture per faction, its army drawn in perspective before its
/// keep and two towers under a sky in the faction's colours, flyers above the line. The models
/// are the game's own, in their first skins and team colours, each in a moment of one of its
/// clips. Drawn at twice the size and averaged down like the large icons; integer pixels and a
/// fixed triangle order keep the pictures the same on every run.
/// </summary>
public static class LoadingScreens
{
    public const int Width = 1280, Height = 720;

    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.5f, 0.9f, 0.6f));

    // The camera stands in front of the army, a little above it, and looks down the field.
    private static readonly Vector3 Eye = new(0f, 4.4f, 19f);
    private const float PitchDegrees = -7f;
    private const float FocalShare = 0.8f;

    // The team colours of the HUD's faction pictures, in the factions' order.
    private static readonly Vector3[] TeamColours =
    [
        new(0.23f, 0.49f, 0.85f), new(0.6f, 0.64f, 0.68f), new(0.95f, 0.83f, 0.42f), new(0.76f, 0.21f, 0.17f), new(0.31f, 0.6f, 0.23f),
    ];

    /// <summary>A model placed in the scene: where it stands, how far it is turned about y, its size and the moment of a clip.</summary>
    public sealed record Placed(SkinnedModel Model, Vector3 At, float TurnDegrees, float Scale, string Clip, double Seconds);

    /// <summary>
    /// A faction's picture: the keep and towers behind, walkers in two rows turned towards the
    /// middle, flyers high on both sides.
    /// </summary>
    public static byte[] Draw(Faction faction, int factionIndex, SkinnedModel keep, SkinnedModel tower,
        IReadOnlyList<SkinnedModel> walkers, IReadOnlyList<SkinnedModel> flyers)
    {
        var scene = new List<Placed>
        {
            new(keep, new Vector3(0f, 0f, -20f), 0f, 7f, "Idle", 0d),
            new(tower, new Vector3(-12f, 0f, -13f), 20f, 3f, "Idle", 0d),
            new(tower, new Vector3(12f, 0f, -13f), -20f, 3f, "Idle", 0d),
        };
        (float x, float z)[] front = [(-5.6f, 1.2f), (-2.8f, 2.4f), (0f, 3.2f), (2.8f, 2.4f), (5.6f, 1.2f)];
        (float x, float z)[] back = [(-7.4f, -3.2f), (-4.2f, -2.2f), (4.2f, -2.2f), (7.4f, -3.2f)];
        string[] clips = ["Idle", "Attack", "Idle", "Cast", "Attack"];
        var spots = front.Concat(back).ToArray();
        for (int i = 0; i < walkers.Count && i < spots.Length; i++)
        {
            var (x, z) = spots[i];
            // Each turns a little towards the middle of the picture, as a line that faces its foe.
            scene.Add(new Placed(walkers[i], new Vector3(x, 0f, z), -x * 3.2f, 1f, clips[i % clips.Length], 0.3 + 0.1 * i));
        }
        (float x, float y, float z)[] sky = [(-5.6f, 6.9f, -6f), (6.2f, 7.5f, -8f)];
        for (int i = 0; i < flyers.Count && i < sky.Length; i++)
        {
            var (x, y, z) = sky[i];
            scene.Add(new Placed(flyers[i], new Vector3(x, y, z), x > 0 ? -35f : 35f, 1f, "Idle", 0.2 * i));
        }
        var large = Render(scene, faction, TeamColours[factionIndex % TeamColours.Length], Width * 2, Height * 2);
        return Halve(large, Width * 2, Height * 2);
    }

    private static byte[] Render(List<Placed> scene, Faction faction, Vector3 team, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        var depth = new float[w * h];
        float focal = w * FocalShare;
        float pitch = PitchDegrees * MathF.PI / 180f;
        var view = Matrix4x4.CreateTranslation(-Eye) * Matrix4x4.CreateRotationX(-pitch);
        // Where the far ground meets the sky on the picture.
        float horizon = h / 2f - focal * MathF.Tan(-pitch);
        Backdrop(rgba, w, h, (int)horizon, faction);
        // Shadows lie on the ground, under everything that stands.
        foreach (var placed in scene)
        {
            Shadow(rgba, w, h, placed, view, focal);
        }
        foreach (var placed in scene)
        {
            var corners = placed.Model.Pose(placed.Clip, placed.Seconds);
            var world = Matrix4x4.CreateScale(placed.Scale) * Matrix4x4.CreateRotationY(placed.TurnDegrees * MathF.PI / 180f)
                * Matrix4x4.CreateTranslation(placed.At);
            var mesh = placed.Model.mesh;
            for (int t = 0; t < mesh.triangleCount; t++)
            {
                var a = Vector3.Transform(corners[t * 3], world);
                var b = Vector3.Transform(corners[t * 3 + 1], world);
                var c = Vector3.Transform(corners[t * 3 + 2], world);
                var normal = Vector3.Cross(b - a, c - a);
                if (normal.LengthSquared() < 1e-12f)
                {
                    continue;
                }
                normal = Vector3.Normalize(normal);
                // The models are closed solids: a face turned away from the eye is behind another.
                if (Vector3.Dot(normal, Eye - a) <= 0f)
                {
                    continue;
                }
                var baseColor = mesh.teamTriangles[t] ? team : new Vector3(mesh.triangleColors[t].r, mesh.triangleColors[t].g, mesh.triangleColors[t].b);
                float lit = 0.45f + 0.55f * MathF.Max(0f, Vector3.Dot(normal, Light));
                if (Project(a, view, focal, w, h, out var pa) && Project(b, view, focal, w, h, out var pb) && Project(c, view, focal, w, h, out var pc))
                {
                    IconRenderer.Fill(rgba, depth, w, h, pa, pb, pc, baseColor * lit);
                }
            }
        }
        return rgba;
    }

    /// <summary>Screen point and inverse depth (larger is nearer, linear across a triangle on the screen).</summary>
    private static bool Project(Vector3 p, Matrix4x4 view, float focal, int w, int h, out Vector3 screen)
    {
        var v = Vector3.Transform(p, view);
        float d = -v.Z;
        if (d < 0.1f)
        {
            screen = default;
            return false;
        }
        screen = new Vector3(w / 2f + focal * v.X / d, h / 2f - focal * v.Y / d, 1f / d);
        return true;
    }

    /// <summary>A dark oval on the ground under each figure, so it stands on the field and does not float.</summary>
    private static void Shadow(byte[] rgba, int w, int h, Placed placed, Matrix4x4 view, float focal)
    {
        if (placed.At.Y > 0.5f || !Project(placed.At, view, focal, w, h, out var centre))
        {
            return;
        }
        // A building is one unit wide, a figure a little wider than its feet.
        float radius = (placed.Scale > 1f ? 0.62f : 0.8f) * placed.Scale * focal * centre.Z;
        float rx = radius, ry = radius * 0.28f;
        for (int y = Math.Max(0, (int)(centre.Y - ry)); y <= Math.Min(h - 1, (int)(centre.Y + ry)); y++)
        {
            for (int x = Math.Max(0, (int)(centre.X - rx)); x <= Math.Min(w - 1, (int)(centre.X + rx)); x++)
            {
                float dx = (x + 0.5f - centre.X) / rx, dy = (y + 0.5f - centre.Y) / ry;
                int i = y * w + x;
                if (dx * dx + dy * dy > 1f)
                {
                    continue;
                }
                for (int ch = 0; ch < 3; ch++)
                {
                    rgba[i * 4 + ch] = (byte)(rgba[i * 4 + ch] * 0.62f);
                }
            }
        }
    }

    /// <summary>A sky from the faction's second colour at the top to a pale haze at the horizon, and a field below that darkens towards the eye.</summary>
    private static void Backdrop(byte[] rgba, int w, int h, int horizon, Faction f)
    {
        var high = Vector3.Lerp(new Vector3(0.25f, 0.45f, 0.75f), f.Second, 0.3f) * 0.7f;
        var haze = Vector3.Lerp(Vector3.Lerp(new Vector3(0.7f, 0.82f, 0.95f), f.Second, 0.25f), Vector3.One, 0.3f) * 0.9f;
        var farField = Vector3.Lerp(new Vector3(0.42f, 0.5f, 0.3f), f.Main, 0.25f);
        var nearField = farField * 0.55f;
        for (int y = 0; y < h; y++)
        {
            Vector3 colour = y < horizon
                ? Vector3.Lerp(high, haze, MathF.Pow(Math.Clamp(y / (float)Math.Max(1, horizon), 0f, 1f), 1.6f))
                : Vector3.Lerp(farField, nearField, Math.Clamp((y - horizon) / (float)Math.Max(1, h - horizon), 0f, 1f));
            byte r = Channel(colour.X), g = Channel(colour.Y), b = Channel(colour.Z);
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }
        }
    }

    private static byte Channel(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);

    private static byte[] Halve(byte[] large, int w, int h)
    {
        int sw = w / 2, sh = h / 2;
        var rgba = new byte[sw * sh * 4];
        for (int y = 0; y < sh; y++)
        {
            for (int x = 0; x < sw; x++)
            {
                for (int ch = 0; ch < 4; ch++)
                {
                    int sum = large[((y * 2) * w + x * 2) * 4 + ch] + large[((y * 2) * w + x * 2 + 1) * 4 + ch]
                        + large[((y * 2 + 1) * w + x * 2) * 4 + ch] + large[((y * 2 + 1) * w + x * 2 + 1) * 4 + ch];
                    rgba[(y * sw + x) * 4 + ch] = (byte)((sum + 2) / 4);
                }
            }
        }
        return rgba;
    }
}
