/*
 * Tracks which spheres are inside a set of frustum planes and reports changes. The constructor
 * registers the group with the rendering system, so one must exist by then. Evaluate compares each
 * sphere with its stored flag and raises the callback only when the two differ.
 */
namespace Fivefold.Engine.Rendering;

/// <summary>
/// Spheres whose visibility to a camera is checked once a frame; a change calls
/// <see cref="onStateChanged"/> for that sphere.
/// </summary>
public sealed class CullingGroup : IDisposable
{
    private BoundingSphere[] spheres = Array.Empty<BoundingSphere>();
    private bool[] visible = Array.Empty<bool>();
    private int count;
    private bool disposed;

    public CullingGroup()
    {
        RenderingSystem.Require().Add(this);
    }

    public delegate void StateChanged(CullingGroupEvent sphere);

    public StateChanged? onStateChanged;
    public bool enabled = true;

    /// <summary>Camera to test against; none means the main camera.</summary>
    public Camera? targetCamera;

    public void SetBoundingSpheres(BoundingSphere[] array)
    {
        ThrowIfDisposed();
        // Keeps the caller's array rather than a copy, so spheres moved in it are seen by the next
        // Evaluate.
        spheres = array ?? throw new ArgumentNullException(nameof(array));
        count = array.Length;
        // Flags restart as false without a callback; the next Evaluate reports spheres in view and
        // stays silent about those outside.
        visible = new bool[array.Length];
    }

    public void SetBoundingSphereCount(int count)
    {
        ThrowIfDisposed();
        if (count < 0 || count > spheres.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, $"The group holds {spheres.Length} spheres.");
        }
        this.count = count;
    }

    /// <summary>
    /// The unsigned cast turns -1 into a huge number, so one comparison rejects negative and too
    /// large indexes.
    /// </summary>
    public bool IsVisible(int index) => (uint)index < (uint)count && visible[index];

    internal bool IsDisposed => disposed;

    internal void Evaluate(System.Numerics.Plane[] planes)
    {
        for (var i = 0; i < count; i++)
        {
            var now = GeometryUtility.TestPlanesSphere(planes, spheres[i].position, spheres[i].radius);
            if (now == visible[i])
            {
                continue;
            }
            // Stored before the callback, so IsVisible already gives the new state inside it.
            visible[i] = now;
            onStateChanged?.Invoke(new CullingGroupEvent(i, now, !now));
            // The callback may dispose the group; the remaining spheres are then skipped.
            if (disposed)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        disposed = true;
        onStateChanged = null;
    }

    private void ThrowIfDisposed()
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(CullingGroup));
        }
    }
}
