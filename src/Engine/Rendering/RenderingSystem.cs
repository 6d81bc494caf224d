using Fivefold.Engine.Physics;
using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// Frame-end upkeep of the rendering state before the window draws it: particles advance,
/// renderers learn whether a camera sees them (with the became-visible hooks), culling groups
/// report changes. Headless runs do the same, so game logic that depends on visibility is tested.
/// </summary>
public sealed class RenderingSystem : IEngineSystem
{
    private readonly EngineLoop loop;
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<ParticleSystem> particles = new();
    private readonly List<Light> lights = new();
    private readonly List<TextMesh> textMeshes = new();
    private readonly List<CullingGroup> groups = new();
    private readonly List<Plane[]> cameraPlanes = new();
    private readonly List<Behaviour> receivers = new();
    private readonly List<Camera> live = new();
    /// <summary>Frames between sweeps of the world-space texts for ones destroyed while no loop ran.</summary>
    private const int TextSweepInterval = 64;
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.depth.CompareTo(b.depth);
    private Camera? mainCamera;
    private int mainCameraFrame = -1;

    private RenderingSystem(EngineLoop loop) => this.loop = loop;

    public int Order => -500;

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;

    /// <summary>Every light in creation order, active or not (the window asks each frame, so it need not walk the scene).</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Every world-space text in creation order, active or not.</summary>
    public IReadOnlyList<TextMesh> TextMeshes => textMeshes;

    /// <summary>The system of the loop running on this thread, added to it on first use.</summary>
    public static RenderingSystem? Current => LoopSystem<RenderingSystem>.Current(static loop => new RenderingSystem(loop));

    public static RenderingSystem Require() =>
        Current ?? throw new InvalidOperationException("No engine loop runs on this thread; create an EngineLoop first.");

    internal static void Track(Renderer renderer) => Enlist(ref renderer.tracked, renderer, static s => s.renderers);

    internal static void Untrack(Renderer renderer) => Dismiss(ref renderer.tracked, renderer, static s => s.renderers);

    internal static void Track(Camera camera)
    {
        if (Enlist(ref camera.tracked, camera, static s => s.cameras))
            Current!.CamerasChanged();
    }

    internal static void Track(ParticleSystem particleSystem) =>
        Enlist(ref particleSystem.tracked, particleSystem, static s => s.particles);

    internal static void Untrack(ParticleSystem particleSystem) =>
        Dismiss(ref particleSystem.tracked, particleSystem, static s => s.particles);

    internal static void Track(Light light) => Enlist(ref light.tracked, light, static s => s.lights);

    internal static void Track(TextMesh text) => Enlist(ref text.tracked, text, static s => s.textMeshes);

    internal static void Untrack(TextMesh text) => Dismiss(ref text.tracked, text, static s => s.textMeshes);

    // The flag on the component keeps it from being listed twice when it is re-attached, and lets
    // components made with no loop running stay out of every list.
    private static bool Enlist<T>(ref bool tracked, T item, Func<RenderingSystem, List<T>> list)
    {
        if (tracked || Current is not { } system)
            return false;
        tracked = true;
        list(system).Add(item);
        return true;
    }

    private static void Dismiss<T>(ref bool tracked, T item, Func<RenderingSystem, List<T>> list)
    {
        if (tracked && Current is { } system)
        {
            tracked = false;
            list(system).Remove(item);
        }
    }

    internal void Add(CullingGroup group) => groups.Add(group);

    internal void CamerasChanged() => mainCameraFrame = -1;

    internal Camera? MainCamera
    {
        get
        {
            if (mainCameraFrame != loop.Clock.FrameCount || (mainCamera is not null && !Usable(mainCamera)))
            {
                cameras.RemoveAll(c => c.isDestroyed);
                mainCamera = cameras.FirstOrDefault(c => Usable(c) && c.CompareTag("MainCamera"));
                mainCameraFrame = loop.Clock.FrameCount;
            }
            return mainCamera;
        }
    }

    internal Camera[] EnabledCameras()
    {
        CollectLive();
        return live.ToArray();
    }

    private void CollectLive()
    {
        cameras.RemoveAll(c => c.isDestroyed);
        live.Clear();
        foreach (var camera in cameras)
        {
            if (Usable(camera))
            {
                live.Add(camera);
            }
        }
        live.Sort(ByDepth);
    }

    private static bool Usable(Camera camera) => !camera.isDestroyed && camera.isActiveAndEnabled;

    void IEngineSystem.OnRender()
    {
        var dt = loop.Clock.DeltaTime;
        lights.RemoveAll(l => l.isDestroyed);
        // A destroyed component leaves its list as it goes; these sweeps only catch one destroyed
        // while no loop ran. The walks below see each item anyway, so they sweep only when one
        // turns up; the texts, which nothing here walks, are swept now and then (the window skips
        // destroyed ones when it draws them).
        if (loop.Clock.FrameCount % TextSweepInterval == 0)
        {
            textMeshes.RemoveAll(t => t.isDestroyed);
        }
        var strayParticles = false;
        foreach (var particleSystem in particles)
        {
            if (particleSystem.isDestroyed)
            {
                strayParticles = true;
                continue;
            }
            if (!particleSystem.gameObject.activeInHierarchy)
            {
                continue;
            }
            if (!particleSystem.awoken)
            {
                particleSystem.awoken = true;
                if (particleSystem.main.playOnAwake)
                {
                    particleSystem.Play(withChildren: false);
                }
            }
            particleSystem.Advance(dt);
        }
        if (strayParticles)
        {
            particles.RemoveAll(p => p.isDestroyed);
        }

        CollectLive();
        while (cameraPlanes.Count < live.Count)
        {
            cameraPlanes.Add(new Plane[6]);
        }
        for (var i = 0; i < live.Count; i++)
        {
            GeometryUtility.CalculateFrustumPlanes(live[i], cameraPlanes[i]);
        }

        var strayRenderers = false;
        foreach (var renderer in renderers)
        {
            if (renderer.isDestroyed)
            {
                strayRenderers = true;
                continue;
            }
            var seen = false;
            if (renderer.enabled && renderer.gameObject.activeInHierarchy && live.Count > 0)
            {
                var bounds = renderer.bounds;
                for (var i = 0; i < live.Count && !seen; i++)
                {
                    seen = (live[i].cullingMask & (1 << renderer.gameObject.layer)) != 0 &&
                           GeometryUtility.TestPlanesAABB(cameraPlanes[i], bounds);
                }
            }
            if (seen != renderer.isVisible)
            {
                renderer.isVisible = seen;
                Notify(renderer.gameObject, seen);
            }
        }
        if (strayRenderers)
        {
            renderers.RemoveAll(r => r.isDestroyed);
        }

        groups.RemoveAll(g => g.IsDisposed);
        // By index: a visibility callback may start another group, which then waits for the next frame.
        var groupCount = groups.Count;
        for (var g = 0; g < groupCount; g++)
        {
            var group = groups[g];
            if (!group.enabled)
            {
                continue;
            }
            var camera = group.targetCamera is { } target && Usable(target) ? target : MainCamera;
            if (camera is null)
            {
                continue;
            }
            var index = live.IndexOf(camera);
            var planes = index >= 0 ? cameraPlanes[index] : GeometryUtility.CalculateFrustumPlanes(camera);
            try
            {
                group.Evaluate(planes);
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }
    }

    private void Notify(GameObject go, bool visible)
    {
        receivers.Clear();
        go.GetComponents(receivers);
        for (var i = 0; i < receivers.Count; i++)
        {
            var behaviour = receivers[i];
            if (behaviour.isDestroyed)
            {
                continue;
            }
            try
            {
                if (visible)
                {
                    behaviour.OnBecameVisible();
                }
                else
                {
                    behaviour.OnBecameInvisible();
                }
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }
        receivers.Clear();
    }
}
