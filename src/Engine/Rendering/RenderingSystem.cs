using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Physics;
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

    // The renderers the visibility walk looks at, in the order of the list above: those off or
    // inactive and already not visible are left out (most of a battle's are pooled away), and a
    // change that could show one puts it back. The index of the walk, -1 between walks.
    private readonly List<Renderer> awake = new();
    private long trackings;
    private int walking = -1;
    private readonly List<TrailRenderer> trails = new();
    private readonly List<Camera> cameras = new();
    private readonly List<ParticleSystem> particles = new();
    private readonly List<Light> lights = new();
    private readonly List<TextMesh> textMeshes = new();
    private readonly List<CullingGroup> groups = new();
    private readonly List<Plane[]> cameraPlanes = new();
    private readonly List<Behaviour> receivers = new();
    private readonly List<Camera> live = new();
    /// <summary>Frames between sweeps of the world-space texts and the renderers left out of the walk for ones destroyed while no loop ran.</summary>
    private const int TextSweepInterval = 64;
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.depth.CompareTo(b.depth);
    private Camera? mainCamera;
    private int mainCameraFrame = -1;

    private RenderingSystem(EngineLoop loop) => this.loop = loop;

    public int Order => -500;

    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>
    /// The renderers that may be on and active, in the order of <see cref="Renderers"/>: one off or
    /// inactive since the last walk is left out until it is switched on or its object's activeness changes.
    /// </summary>
    public IReadOnlyList<Renderer> RenderersMaybeShown => awake;

    /// <summary>Every trail in creation order, active or not (its points age while it is hidden).</summary>
    public IReadOnlyList<TrailRenderer> Trails => trails;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;

    /// <summary>Every light in creation order, active or not (the window asks each frame, so it need not walk the scene).</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Every world-space text in creation order, active or not.</summary>
    public IReadOnlyList<TextMesh> TextMeshes => textMeshes;

    /// <summary>The system of the loop running on this thread, added to it on first use.</summary>
    public static RenderingSystem? Current => LoopSystem<RenderingSystem>.Current(static loop => new RenderingSystem(loop));

    public static RenderingSystem Require() =>
        Current ?? throw new InvalidOperationException("No engine loop runs on this thread; create an EngineLoop first.");

    internal static void Track(Renderer renderer)
    {
        if (renderer.tracked || Current is not { } system)
        {
            return;
        }

        renderer.tracked = true;
        // The newest goes last in both lists, which keeps the walk's list in the order of the other.
        renderer.trackOrder = ++system.trackings;
        system.renderers.Add(renderer);
        system.awake.Add(renderer);
        if (renderer is TrailRenderer trail)
        {
            system.trails.Add(trail);
        }
    }

    internal static void Untrack(Renderer renderer)
    {
        if (!renderer.tracked || Current is not { } system)
        {
            return;
        }

        renderer.tracked = false;
        system.renderers.Remove(renderer);
        if (renderer is TrailRenderer trail)
        {
            system.trails.Remove(trail);
        }

        if (renderer.parkedIn is not null)
        {
            renderer.parkedIn = null;
            renderer.gameObject.parkedRenderers--;
        }
        // Left out during this walk, it is still listed until the walk ends.
        system.LeaveWalk(renderer);
    }

    /// <summary>Where a renderer stands in the walk's list by the order it was listed in, or where it would go.</summary>
    private int AwakeIndex(Renderer renderer)
    {
        int low = 0, high = awake.Count - 1;
        while (low <= high)
        {
            int middle = (low + high) >>> 1;
            long order = awake[middle].trackOrder;
            if (order == renderer.trackOrder)
            {
                return middle;
            }

            if (order < renderer.trackOrder)
            {
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }
        return ~low;
    }

    private void LeaveWalk(Renderer renderer)
    {
        int index = AwakeIndex(renderer);
        if (index < 0 || !ReferenceEquals(awake[index], renderer))
        {
            return;
        }

        awake.RemoveAt(index);
        if (walking >= 0 && index <= walking)
        {
            walking--;
        }
    }

    /// <summary>A left-out renderer was switched on or its object's activeness changed: the walk looks at it again.</summary>
    internal void Wake(Renderer renderer)
    {
        if (!ReferenceEquals(renderer.parkedIn, this))
        {
            return;
        }

        renderer.parkedIn = null;
        renderer.gameObject.parkedRenderers--;
        int index = AwakeIndex(renderer);
        if (index >= 0)
        {
            return;
        }

        index = ~index;
        awake.Insert(index, renderer);
        // Woken by a visibility hook during the walk: one further on is looked at in this walk,
        // as it would be in a walk of every renderer; one already passed waits for the next.
        if (walking >= 0 && index <= walking)
        {
            walking++;
        }
    }

    internal static void Track(Camera camera)
    {
        if (Enlist(ref camera.tracked, camera, static s => s.cameras))
        {
            Current!.CamerasChanged();
        }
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
        {
            return false;
        }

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
            renderers.RemoveAll(r => r.isDestroyed);
            trails.RemoveAll(r => r.isDestroyed);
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
        var parked = false;
        try
        {
            // By index: a visibility hook may wake a renderer (it is then put in its place) or destroy one.
            for (walking = 0; walking < awake.Count; walking++)
            {
                var renderer = awake[walking];
                if (renderer.isDestroyed)
                {
                    strayRenderers = true;
                    continue;
                }
                var seen = false;
                var go = renderer.gameObject;
                var shown = renderer.enabled && go.activeInHierarchy;
                if (shown && live.Count > 0)
                {
                    var bounds = renderer.bounds;
                    for (var i = 0; i < live.Count && !seen; i++)
                    {
                        seen = (live[i].cullingMask & (1 << go.layer)) != 0 &&
                               GeometryUtility.TestPlanesAABB(cameraPlanes[i], bounds);
                    }
                }
                if (seen != renderer.isVisible)
                {
                    renderer.isVisible = seen;
                    Notify(go, seen);
                }
                else if (!shown && !seen && renderer.parkedIn is null)
                {
                    // Nothing of it can change until it is switched on or its object's activeness
                    // changes; it knows its activeness now, so either change wakes it.
                    renderer.parkedIn = this;
                    go.parkedRenderers++;
                    parked = true;
                }
            }
        }
        finally
        {
            walking = -1;
            if (parked)
            {
                awake.RemoveAll(r => r.parkedIn is not null);
            }
        }
        if (strayRenderers)
        {
            renderers.RemoveAll(r => r.isDestroyed);
            awake.RemoveAll(r => r.isDestroyed);
            trails.RemoveAll(r => r.isDestroyed);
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
