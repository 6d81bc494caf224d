using System.Collections.Concurrent;
using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Scenes;
using Raylib_cs;
using EngineColor = Fivefold.Engine.Rendering.Color;

namespace Fivefold.Engine.Desktop;

/// <summary>
/// Draws the rendering state through one view: mesh renderers as lit primitives (the shape of
/// their collider, else a box of their bounds) in their material's colour, sprites as quads,
/// lines, trails and particles as simple shapes. A scene with no renderers at all is shown as a
/// box per object on a ground grid, so a window is never blank while a scene is being built.
/// </summary>
internal sealed class WorldRenderer
{
    private static readonly int PlayerColorId = Fivefold.Engine.Rendering.Shader.PropertyToID("_PlayerColor");
    private static readonly int BaseColorId = Fivefold.Engine.Rendering.Shader.PropertyToID("_BaseColor");

    private static readonly EngineColor[] Palette =
    {
        new(0.27f, 0.51f, 0.86f),
        new(0.86f, 0.24f, 0.24f),
        new(0.92f, 0.76f, 0.24f),
        new(0.63f, 0.35f, 0.82f),
        new(0.31f, 0.75f, 0.47f),
    };

    private readonly LitShapes shapes;
    private readonly TextureCache textures;
    private readonly List<Renderer> meshes = new();
    private readonly ConcurrentDictionary<Renderer, ShapeCache> caches = new();
    private int drawsSinceSweep;
    private readonly Dictionary<TrailRenderer, List<(Vector3 point, double time)>> trails = new();
    private readonly Dictionary<TrailRenderer, int> trailClears = new();
    private readonly List<Renderer> effects = new();
    private readonly EffectShapes effectShapes;

    /// <summary>Below this radius on screen, in pixels, a model keeps only its big faces.</summary>
    private const float FarDetailPixels = 24f;

    /// <summary>Below this radius on screen, in pixels (a unit on the minimap), a model keeps only its biggest faces.</summary>
    private const float TinyDetailPixels = 5f;

    /// <summary>The triangles of a mesh worth drawing at a radius on screen; null for all of them.</summary>
    private static int[]? Detail(Fivefold.Engine.Rendering.Mesh mesh, float pixels) =>
        pixels < TinyDetailPixels ? mesh.TinyTriangles() : pixels < FarDetailPixels ? mesh.FarTriangles() : null;

    /// <summary>Draws between forgetting the shapes of destroyed renderers.</summary>
    private const int SweepInterval = 300;

    public WorldRenderer(TextureCache textures, FlatMeshes meshes)
    {
        this.textures = textures;
        shapes = new LitShapes(meshes);
        effectShapes = new EffectShapes(textures);
    }

    public void Dispose() => effectShapes.Dispose();

    public void UpdateLight(IReadOnlyList<Light> lights)
    {
        foreach (var light in lights)
        {
            if (!light.IsDestroyed && light.isActiveAndEnabled && light.type == LightType.Directional)
            {
                shapes.LightDirection = -light.transform.forward;
                shapes.LightIntensity = Math.Clamp(light.intensity, 0f, 2f);
                shapes.LightColor = light.color;
                return;
            }
        }
        shapes.LightDirection = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.35f));
        shapes.LightIntensity = 1f;
        shapes.LightColor = EngineColor.white;
    }

    /// <summary>A renderer a view may draw this frame: its layer's bit and what kind of drawing it takes.</summary>
    private readonly record struct Drawable(Renderer Renderer, int LayerBit, DrawKind Kind);

    private enum DrawKind : byte
    {
        Mesh,
        Sprite,
        Effect,
    }

    /// <summary>The renderers on and active this frame, in the scene's order, for every view to pick from by its mask.</summary>
    private readonly List<Drawable> drawables = new();
    private bool drawablesGathered;

    /// <summary>How many renderers the views could pick from this frame.</summary>
    public int DrawableCount => drawables.Count;

    /// <summary>
    /// Once a drawn frame, before its views: remembers trail points, whichever views draw them,
    /// and lists the renderers the views may draw, so each view (the minimap and a base's picture
    /// too) walks only those instead of every renderer in the scene.
    /// </summary>
    public void BeginFrame(RenderingSystem rendering, double now)
    {
        drawables.Clear();
        drawablesGathered = true;
        foreach (var trail in rendering.Trails)
        {
            if (!trail.IsDestroyed)
            {
                RecordTrail(trail, now);
            }
        }
        // Those left out of the visibility walk are off or inactive, so none of them is drawn.
        foreach (var renderer in rendering.RenderersMaybeShown)
        {
            if (renderer.IsDestroyed || !renderer.enabled || !renderer.gameObject.activeInHierarchy)
            {
                continue;
            }
            var kind = renderer switch
            {
                MeshRenderer or SkinnedMeshRenderer => DrawKind.Mesh,
                SpriteRenderer => DrawKind.Sprite,
                LineRenderer or TrailRenderer => DrawKind.Effect,
                _ => (DrawKind?)null,
            };
            if (kind is { } k)
            {
                drawables.Add(new Drawable(renderer, 1 << renderer.gameObject.layer, k));
            }
        }
        ForgetDestroyedTrails();
    }

    /// <summary>Called when the frame's views are drawn: a later draw walks the scene itself.</summary>
    public void EndFrame() => drawablesGathered = false;

    private void RecordTrail(TrailRenderer trail, double now)
    {
        if (!trails.TryGetValue(trail, out var points))
        {
            points = new List<(Vector3, double)>();
            trails[trail] = points;
        }
        if (trailClears.TryGetValue(trail, out int clears) && clears != trail.clearCount)
        {
            points.Clear();
        }
        trailClears[trail] = trail.clearCount;
        if (trail.emitting && trail.gameObject.activeInHierarchy)
        {
            points.Add((trail.transform.position, now));
        }
        DropOlderThan(points, now - trail.time);
    }

    private void ForgetDestroyedTrails()
    {
        if (trails.Keys.Any(t => t.IsDestroyed))
        {
            foreach (var dead in trails.Keys.Where(t => t.IsDestroyed).ToList())
            {
                trails.Remove(dead);
                trailClears.Remove(dead);
            }
        }
    }

    // A lambda here cost an allocation for every renderer every frame, trail or not.
    private static void DropOlderThan(List<(Vector3 position, double time)> points, double oldest)
    {
        int kept = 0;
        for (int i = 0; i < points.Count; i++)
        {
            if (!(points[i].time < oldest))
            {
                points[kept++] = points[i];
            }
        }
        points.RemoveRange(kept, points.Count - kept);
    }

    public void Draw(ViewCamera view, RenderingSystem? rendering, double now)
    {
        shapes.SetView(view.Position, view.Forward, view.Orthographic);
        if (rendering is null || rendering.Renderers.Count == 0)
        {
            DrawOverview();
            shapes.Flush();
            return;
        }
        if (drawablesGathered)
        {
            foreach (var (renderer, layerBit, kind) in drawables)
            {
                if ((view.CullingMask & layerBit) == 0)
                {
                    continue;
                }
                switch (kind)
                {
                    case DrawKind.Mesh:
                        meshes.Add(renderer);
                        break;
                    case DrawKind.Sprite:
                        DrawSprite((SpriteRenderer)renderer, view);
                        break;
                    default:
                        effects.Add(renderer);
                        break;
                }
            }
        }
        else
        {
            foreach (var renderer in rendering.Renderers)
            {
                if (renderer.IsDestroyed || !renderer.enabled || !renderer.gameObject.activeInHierarchy || (view.CullingMask & (1 << renderer.gameObject.layer)) == 0)
                {
                    continue;
                }
                switch (renderer)
                {
                    case MeshRenderer or SkinnedMeshRenderer:
                        meshes.Add(renderer);
                        break;
                    case SpriteRenderer sprite:
                        DrawSprite(sprite, view);
                        break;
                    case LineRenderer or TrailRenderer:
                        effects.Add(renderer);
                        break;
                }
            }
        }
        FrameProfile.Active?.Lap("world: renderer walk, sprites, lines");
        // Read-only walks of the scene, so the shapes are gathered on several threads.
        shapes.Each(meshes, (buffer, renderer) => DrawMesh(buffer, renderer, view, now));
        meshes.Clear();
        FrameProfile.Active?.Lap("world: lit shapes gathered");
        if (++drawsSinceSweep >= SweepInterval)
        {
            drawsSinceSweep = 0;
            foreach (var renderer in caches.Keys)
            {
                if (renderer.IsDestroyed)
                {
                    caches.TryRemove(renderer, out _);
                }
            }
        }
        shapes.Flush();
        DrawEffects(view, rendering, now);
    }

    /// <summary>
    /// Lines, trails and particles after the opaque world, seen through it but not hiding each
    /// other: they blend by their alpha and leave the depth as the world left it.
    /// </summary>
    private void DrawEffects(ViewCamera view, RenderingSystem rendering, double now)
    {
        bool any = effects.Count > 0;
        foreach (var particles in rendering.ParticleSystems)
        {
            any |= particles.particleCount > 0;
        }
        if (!any)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var renderer in effects)
        {
            if (renderer is LineRenderer line)
            {
                effectShapes.DrawLine(line, view.Forward);
            }
            else if (renderer is TrailRenderer trail && trails.TryGetValue(trail, out var points))
            {
                EffectShapes.DrawTrail(trail, points, now, view.Forward);
            }
        }
        effects.Clear();
        foreach (var particles in rendering.ParticleSystems)
        {
            if (!particles.IsDestroyed && particles.gameObject.activeInHierarchy && (view.CullingMask & (1 << particles.gameObject.layer)) != 0)
            {
                effectShapes.DrawParticles(particles, view);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }



    private static EngineColor ColorOf(Renderer renderer)
    {
        var material = renderer.FirstLoadedMaterial;
        if (material is null)
        {
            return EngineColor.white;
        }
        if (material.HasProperty(PlayerColorId))
        {
            return material.GetColor(PlayerColorId);
        }
        return material.HasProperty(BaseColorId) ? material.GetColor(BaseColorId) : material.color;
    }

    /// <summary>Whether a sphere round a point lies at least partly in the view, and how many pixels its radius covers.</summary>
    internal static bool InView(ViewCamera view, Vector3 center, float radius, out float pixels)
    {
        pixels = 0f;
        var local = Vector3.Transform(center - view.Position, view.InverseRotation);
        if (local.Z + radius < view.Near || local.Z - radius > view.Far)
        {
            return false;
        }
        if (local.Z <= radius || view.Project(center) is not { } at)
        {
            // Level with the viewer: too close to judge its size, so drawn whole, unless it lies
            // wholly beside the view (a crowd behind a small view's shoulder would cost full detail).
            if (view.Beside(local, radius))
            {
                return false;
            }
            pixels = float.PositiveInfinity;
            return true;
        }
        pixels = radius / view.UnitsPerPixel(at.Z);
        return at.X + pixels >= view.X && at.X - pixels <= view.X + view.Width && at.Y + pixels >= view.Y && at.Y - pixels <= view.Y + view.Height;
    }

    private void DrawMesh(ShapeBuffer shapes, Renderer renderer, ViewCamera view, double now)
    {
        var t = renderer.transform;
        var scale = Vector3.Abs(t.lossyScale);
        var local = renderer.localBounds;
        var centre = t.TransformPoint(local.center);
        float reach = (local.extents * scale).Length();
        if (!InView(view, centre, reach, out float pixels))
        {
            return;
        }
        var color = ColorOf(renderer);
        // A model is drawn as itself; a renderer without one as the shape of its collider or bounds.
        if (renderer is SkinnedMeshRenderer { sharedModel: { } model } skinned && skinned.Pose(now) is { } posed)
        {
            shapes.Mesh(model.mesh, posed, t.localToWorldMatrix, color, Detail(model.mesh, pixels));
            return;
        }
        if (renderer is MeshRenderer { sharedMesh: { } mesh })
        {
            shapes.Mesh(mesh, mesh.corners, t.localToWorldMatrix, color, Detail(mesh, pixels));
            return;
        }
        var rotation = t.rotation;
        var cache = caches.GetOrAdd(renderer, static _ => new ShapeCache());
        switch (cache.ColliderOf(renderer))
        {
            case SphereCollider sphere:
                float radius = sphere.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                // The detail follows the sphere's own radius on screen, not the corner of its bounds.
                shapes.Sphere(t.TransformPoint(sphere.center), new Vector3(radius), rotation, color, reach > 0f ? pixels * radius / reach : pixels, cache);
                return;
            case CapsuleCollider capsule:
                float r = capsule.radius * MathF.Max(scale.X, scale.Z);
                shapes.Cylinder(t.TransformPoint(capsule.center), new Vector3(r, capsule.height * scale.Y / 2f, r), rotation, color, reach > 0f ? pixels * r / reach : pixels, cache);
                return;
            case BoxCollider box:
                shapes.Box(t.TransformPoint(box.center), box.size * scale / 2f, rotation, color, cache);
                return;
        }
        shapes.Box(centre, local.extents * scale, rotation, color, cache);
    }

    private void DrawSprite(SpriteRenderer renderer, ViewCamera view)
    {
        var sprite = renderer.sprite;
        var size = sprite is null ? Vector2.One : sprite.rect.size / Math.Max(1f, sprite.pixelsPerUnit);
        var scale = renderer.transform.lossyScale;
        var color = DesktopColors.ToRaylib(renderer.color);
        if (sprite is not null && textures.Get(sprite.texture) is { } texture)
        {
            // Sprite rectangles count from the texture's bottom; the window's textures from the top.
            var r = sprite.rect;
            var source = new Rectangle(r.x, texture.Height - r.y - r.height, renderer.flipX ? -r.width : r.width, renderer.flipY ? -r.height : r.height);
            Raylib.DrawBillboardRec(view.ToRaylib(), texture, source, RaylibSpace.ToRaylib(renderer.transform.position), new Vector2(size.X * scale.X, size.Y * scale.Y), color);
            return;
        }
        LitShapes.Billboard(renderer.transform.position, view.Right * size.X * scale.X / 2f, view.Up * size.Y * scale.Y / 2f, color);
    }

    private void DrawOverview()
    {
        Raylib.DrawPlane(Vector3.Zero, new Vector2(60, 40), new Raylib_cs.Color(58, 92, 60, 255));
        Raylib.DrawGrid(30, 2f);
        int index = 0;
        foreach (var scene in Hosting.EngineLoop.Current!.Scenes.LoadedScenes)
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                foreach (var go in root.DepthFirst(includeInactive: false))
                {
                    if (go.GetComponent<UI.RectTransform>() is not null || go.GetComponent<UI.EventSystem>() is not null)
                    {
                        continue;
                    }
                    var scale = go.transform.lossyScale;
                    shapes.Main.Box(go.transform.position + new Vector3(0, scale.Y / 2f, 0), scale / 2f, go.transform.rotation, Palette[index++ % Palette.Length]);
                }
            }
        }
    }
}
