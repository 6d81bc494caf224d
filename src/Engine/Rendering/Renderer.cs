using System.Numerics;
using Fivefold.Engine.Physics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Rendering;

/// <summary>
/// Something drawn: its materials (shared, or per-renderer copies made on first access to
/// <see cref="material"/>), shadow and sorting settings, and whether any camera saw it last frame.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] private bool enabledValue = true;
    [SerializeField] private Material?[] sharedMaterialsValue = Array.Empty<Material?>();

    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;
    public int sortingOrder;
    public string sortingLayerName = "Default";

    /// <summary>Extent in the object's own space, before its scale.</summary>
    public Bounds localBounds = new(Vector3.Zero, Vector3.One);

    private Material?[]? instances;
    internal bool tracked;

    /// <summary>When it was listed by the rendering system: its place among the others.</summary>
    internal long trackOrder;

    /// <summary>
    /// Off (or its object inactive) and not visible: the visibility walk leaves it out until it
    /// is switched on or its object's activeness changes, which wakes it.
    /// </summary>
    internal RenderingSystem? parkedIn;

    protected Renderer()
    {
        RenderingSystem.Track(this);
    }

    public bool enabled
    {
        get => enabledValue;
        set
        {
            enabledValue = value;
            if (value)
            {
                parkedIn?.Wake(this);
            }
        }
    }

    /// <summary>Seen by any enabled camera when the last frame was drawn.</summary>
    public bool isVisible { get; internal set; }

    public Material? sharedMaterial
    {
        get => sharedMaterialsValue.Length > 0 ? sharedMaterialsValue[0] : null;
        set
        {
            if (sharedMaterialsValue.Length == 0)
            {
                sharedMaterialsValue = new Material?[1];
            }
            sharedMaterialsValue[0] = value;
            if (instances is { Length: > 0 })
            {
                instances[0] = null;
            }
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])sharedMaterialsValue.Clone();
        set
        {
            sharedMaterialsValue = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            instances = null;
        }
    }

    /// <summary>This renderer's own copy of its first material; changing it leaves other users of the shared one alone.</summary>
    public Material? material
    {
        get => Instance(0);
        set
        {
            if (sharedMaterialsValue.Length == 0)
            {
                sharedMaterialsValue = new Material?[1];
            }
            EnsureInstances();
            instances![0] = value;
        }
    }

    public Material?[] materials
    {
        get
        {
            var result = new Material?[sharedMaterialsValue.Length];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = Instance(i);
            }
            return result;
        }
        set
        {
            sharedMaterialsValue = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            instances = (Material?[])sharedMaterialsValue.Clone();
        }
    }

    private void EnsureInstances()
    {
        if (instances is null || instances.Length != sharedMaterialsValue.Length)
        {
            var old = instances;
            instances = new Material?[sharedMaterialsValue.Length];
            if (old is not null)
            {
                Array.Copy(old, instances, Math.Min(old.Length, instances.Length));
            }
        }
    }

    private Material? Instance(int index)
    {
        if (index >= sharedMaterialsValue.Length)
        {
            return null;
        }
        EnsureInstances();
        if (instances![index] is null && sharedMaterialsValue[index] is { } shared)
        {
            instances[index] = new Material(shared) { name = shared.name + " (Instance)" };
        }
        return instances[index];
    }

    /// <summary>The materials drawn: per-renderer copies where made, else the shared ones.</summary>
    /// <summary>The first of <see cref="LoadedMaterials"/>, or null; the window asks it of every renderer each frame.</summary>
    public Material? FirstLoadedMaterial
    {
        get
        {
            for (var i = 0; i < sharedMaterialsValue.Length; i++)
            {
                if (LoadedAt(i) is { } m)
                {
                    return m;
                }
            }
            return null;
        }
    }

    /// <summary>The material in slot <paramref name="i"/>: the renderer's own copy when one was made, else the shared one.</summary>
    private Material? LoadedAt(int i) => instances is not null && i < instances.Length && instances[i] is not null ? instances[i] : sharedMaterialsValue[i];

    public IEnumerable<Material> LoadedMaterials
    {
        get
        {
            for (var i = 0; i < sharedMaterialsValue.Length; i++)
            {
                if (LoadedAt(i) is { } m)
                {
                    yield return m;
                }
            }
        }
    }

    /// <summary>World-space box round the local bounds.</summary>
    public Bounds bounds
    {
        get
        {
            var t = transform;
            // Asked of every renderer every frame: kept while neither the placement (as the transform counts it) nor the local box changed.
            if (boundsPose == t.poseVersion && Transform.Same(boundsLocal.center, localBounds.center) && Transform.Same(boundsLocal.extents, localBounds.extents))
            {
                return boundsWorld;
            }
            var local = localBounds;
            var world = WorldBounds(t, local);
            boundsWorld = world;
            boundsLocal = local;
            boundsPose = t.poseVersion;
            return world;
        }
    }

    private int boundsPose = -1;
    private Bounds boundsLocal;
    private Bounds boundsWorld;

    private static Bounds WorldBounds(Transform t, Bounds localBounds)
    {
        var scale = Vector3.Abs(t.lossyScale);
        var center = t.TransformPoint(localBounds.center);
        var half = localBounds.extents * scale;
        var rotation = t.rotation;
        var ax = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), rotation));
        var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), rotation));
        var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), rotation));
        return new Bounds(center, (ax + ay + az) * 2f);
    }

    internal override void OnAttachedInternal() => RenderingSystem.Track(this);

    internal override void OnDetachedInternal() => RenderingSystem.Untrack(this);
}
