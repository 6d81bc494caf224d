using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Physics;

/// <summary>
/// Base of the physics shapes. The collider keeps its settings; the physics system mirrors them
/// and the transform into the world's shape before each step and each frame's first query.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField]
    private bool enabledValue = true;

    [SerializeField]
    private bool isTriggerValue;

    private PhysicsShape? shape;
    internal Rigidbody? bodyOwner;
    internal bool tracked;
    internal bool adopted;

    // The pose last given to the shape, as counted by the transform and the shape: while neither
    // count moves, the sync has nothing to read or write.
    internal bool posed;
    internal int posedTransform;
    internal int posedShape;

    // The physics mirrors only the colliders told of a change since its last look (in the order
    // they joined it, as a look at every collider would), not all of them every time.
    internal PhysicsSystem? system;
    internal long joined;
    internal bool changed;

    protected Collider()
    {
        // Copies made from templates skip the attach hook; tracking from construction covers both ways in.
        PhysicsSystem.Track(this);
    }

    public virtual bool enabled
    {
        get => enabledValue;
        set
        {
            enabledValue = value;
            Changed();
        }
    }

    public bool isTrigger
    {
        get => isTriggerValue;
        set
        {
            isTriggerValue = value;
            Changed();
        }
    }

    /// <summary>Something the physics mirrors of this collider may have changed: it looks again at the next sync.</summary>
    internal void Changed()
    {
        if (!changed && system is { } owner)
        {
            changed = true;
            owner.changedColliders.Add(this);
        }
    }

    /// <summary>The body this collider moves with: the nearest on its object or a parent.</summary>
    public Rigidbody? attachedRigidbody => IsAlive(bodyOwner) ? bodyOwner : FindBody();

    internal Rigidbody? FindBody() => gameObject.GetComponentInParent<Rigidbody>(includeInactive: true);

    internal PhysicsShape Shape => shape ??= new PhysicsShape(Kind) { Owner = this };

    internal abstract ShapeKind Kind { get; }

    /// <summary>Copies the collider's own settings into the shape.</summary>
    internal abstract void ApplyGeometry(PhysicsShape target);

    /// <summary>World-space bounds as of the last synchronisation.</summary>
    public Bounds bounds
    {
        get
        {
            PhysicsSystem.SyncOne(this);
            var box = Shape.Bounds;
            return new Bounds(box.Center, box.Max - box.Min);
        }
    }

    /// <summary>The point of the collider nearest to a position (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        PhysicsSystem.SyncOne(this);
        return Shape.ClosestPoint(position);
    }

    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        PhysicsSystem.SyncOne(this);
        hitInfo = default;
        if (!PhysicsWorld.RayAgainst(Shape, ray.origin, ray.direction, out var t, out var normal) || t > maxDistance)
        {
            return false;
        }
        hitInfo = new RaycastHit { point = ray.GetPoint(t), normal = normal, distance = t, shape = Shape };
        return true;
    }

    internal override void OnAttachedInternal() => PhysicsSystem.Track(this);

    internal override void OnDetachedInternal() => PhysicsSystem.Untrack(this);
}
