using System.Numerics;
using Fivefold.Engine.Rendering;
using Raylib_cs;
using EngineColor = Fivefold.Engine.Rendering.Color;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Effects drawn over the opaque world, blended by their alpha: ribbons (lines, beams, chains
/// and trails) that turn their flat side to the viewer with a width and a colour at each point,
/// and particles as textured quads facing the viewer, sized and tinted over their lives. A
/// particle with no texture of its own is a soft round dot.
/// </summary>
internal sealed class EffectShapes : IDisposable
{
    private readonly TextureCache textures;
    private Raylib_cs.Texture2D dot;
    private bool hasDot;
    private ParticleSystem.Particle[] particles = new ParticleSystem.Particle[256];

    public EffectShapes(TextureCache textures)
    {
        this.textures = textures;
    }

    /// <summary>A strip through points: at each, its width across the view and its colour.</summary>
    public static void Ribbon(IReadOnlyList<Vector3> points, Func<int, float> width, Func<int, EngineColor> color, Vector3 viewForward)
    {
        int count = points.Count;
        if (count < 2)
        {
            return;
        }
        Rlgl.Begin(DrawMode.Triangles);
        Vector3 previousLeft = default, previousRight = default;
        Raylib_cs.Color previousColor = default;
        for (int i = 0; i < count; i++)
        {
            // The side at a point is across the path there (the mean of its segments) and across the view.
            var along = points[Math.Min(i + 1, count - 1)] - points[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(along, viewForward);
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
            float half = Math.Max(0f, width(i)) / 2f;
            var left = points[i] - side * half;
            var right = points[i] + side * half;
            var c = DesktopColors.ToRaylib(color(i));
            if (i > 0)
            {
                Quad(previousLeft, previousRight, right, left, previousColor, c);
            }
            previousLeft = left;
            previousRight = right;
            previousColor = c;
        }
        Rlgl.End();
    }

    /// <summary>Both windings, so the strip shows whichever way the view mirrors it.</summary>
    private static void Quad(Vector3 a0, Vector3 b0, Vector3 b1, Vector3 a1, Raylib_cs.Color c0, Raylib_cs.Color c1)
    {
        void V(Vector3 p, Raylib_cs.Color c)
        {
            var r = RaylibSpace.ToRaylib(p);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(r.X, r.Y, r.Z);
        }
        V(a0, c0); V(b0, c0); V(b1, c1);
        V(a0, c0); V(b1, c1); V(a1, c1);
        V(a0, c0); V(b1, c1); V(b0, c0);
        V(a0, c0); V(a1, c1); V(b1, c1);
    }

    public void DrawLine(LineRenderer line, Vector3 viewForward)
    {
        int count = line.positionCount;
        if (count < 2)
        {
            return;
        }
        var points = new List<Vector3>(count + 1);
        for (int i = 0; i < count; i++)
        {
            points.Add(line.useWorldSpace ? line.GetPosition(i) : line.transform.TransformPoint(line.GetPosition(i)));
        }
        if (line.loop)
        {
            points.Add(points[0]);
        }
        // Widths and colours run along the line's length, not its point count.
        var along = Fractions(points);
        Ribbon(points, i => line.WidthAt(along[i]), i => line.ColorAt(along[i]), viewForward);
    }

    /// <summary>Each point's distance along the path, as a fraction of the whole.</summary>
    private static float[] Fractions(IReadOnlyList<Vector3> points)
    {
        var result = new float[points.Count];
        float total = 0f;
        for (int i = 1; i < points.Count; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
            result[i] = total;
        }
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = total > 0f ? result[i] / total : i / (float)Math.Max(1, result.Length - 1);
        }
        return result;
    }

    /// <summary>A trail from its newest point (the start: start width and colour) back to its oldest.</summary>
    public static void DrawTrail(TrailRenderer trail, IReadOnlyList<(Vector3 point, double time)> history, double now, Vector3 viewForward)
    {
        if (history.Count < 2)
        {
            return;
        }
        var points = new List<Vector3>(history.Count);
        var ages = new List<float>(history.Count);
        for (int i = history.Count - 1; i >= 0; i--)
        {
            points.Add(history[i].point);
            ages.Add(trail.time > 0f ? (float)Math.Clamp((now - history[i].time) / trail.time, 0.0, 1.0) : 1f);
        }
        Ribbon(points, i => trail.WidthAt(ages[i]), i => trail.ColorAt(ages[i]), viewForward);
    }

    public void DrawParticles(ParticleSystem system, ViewCamera view)
    {
        if (system.particleCount == 0)
        {
            return;
        }
        if (particles.Length < system.particleCount)
        {
            particles = new ParticleSystem.Particle[Math.Max(system.particleCount, particles.Length * 2)];
        }
        int count = system.GetParticles(particles);
        var texture = TextureOf(system);
        var camera = view.ToRaylib();
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            float size = p.GetCurrentSize(system);
            var color = DesktopColors.ToRaylib(p.GetCurrentColor(system));
            if (size <= 0f || color.A == 0)
            {
                continue;
            }
            Raylib.DrawBillboardRec(camera, texture, source, RaylibSpace.ToRaylib(p.position), new Vector2(size, size), color);
        }
    }

    /// <summary>The texture of the particle renderer's material, or the soft dot.</summary>
    private Raylib_cs.Texture2D TextureOf(ParticleSystem system)
    {
        var renderer = system.GetComponent<ParticleSystemRenderer>();
        if (renderer?.FirstLoadedMaterial?.mainTexture is Rendering.Texture2D picture && textures.Get(picture) is { } loaded)
        {
            return loaded;
        }
        if (!hasDot)
        {
            var image = Raylib.GenImageGradientRadial(64, 64, 0.1f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
            dot = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
            hasDot = true;
        }
        return dot;
    }

    public void Dispose()
    {
        if (hasDot)
        {
            Raylib.UnloadTexture(dot);
            hasDot = false;
        }
    }
}
