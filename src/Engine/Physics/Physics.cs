/*
 * Gives static access to the running loop's physics and holds no state of its own. Queries go
 * through the private World property, which runs the physics system's BeforeQuery before handing
 * out the world, whereas settings reach the world directly and skip that step. Ray results are
 * passed on unchanged. Overlap queries that return colliders receive shapes from the world, and
 * CopyColliders or ToColliders turn these into the Collider objects stored as their owners.
 */
using System.Numerics;

namespace Fivefold.Engine.Physics;

/// <summary>Scene queries and settings of the running loop's physics world.</summary>
public static class Physics
{
    public const int AllLayers = PhysicsWorld.AllLayers;
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    /// <summary>
    /// A mask, not a layer index: 1 &lt;&lt; 2 is 4, the bit of layer 2, which LayerMask names
    /// "Ignore Raycast".
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>
    /// Each read calls BeforeQuery, so a new query should take the world from here once and keep it
    /// in a local. Taking it from the system directly would skip that preparation and could search
    /// shapes that lag behind their transforms.
    /// </summary>
    private static PhysicsWorld World
    {
        get
        {
            var system = PhysicsSystem.Require();
            system.BeforeQuery();
            return system.World;
        }
    }

    public static Vector3 gravity
    {
        // Settings do not depend on where the shapes are, so they bypass the World property and
        // cause no sync.
        get => PhysicsSystem.Require().World.Gravity;
        set => PhysicsSystem.Require().World.Gravity = value;
    }

    public static bool queriesHitTriggers
    {
        get => PhysicsSystem.Require().World.QueriesHitTriggers;
        set => PhysicsSystem.Require().World.QueriesHitTriggers = value;
    }

    public static bool autoSyncTransforms
    {
        get => PhysicsSystem.Require().AutoSyncTransforms;
        set => PhysicsSystem.Require().AutoSyncTransforms = value;
    }

    public static void SyncTransforms() => PhysicsSystem.Require().SyncTransforms();

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        PhysicsSystem.Require().World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        PhysicsSystem.Require().World.GetIgnoreLayerCollision(layer1, layer2);

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The ray is split into origin and direction, so the answer matches the vector overload with
    /// the same limits.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>All hits along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlaps ----

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Takes half sizes, unlike the Bounds constructor: a cube 2 units wide needs 1 on each axis.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.CheckBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Overlap queries default to AllLayers, while rays and the Check methods default to
    /// DefaultRaycastLayers. Without an explicit mask, this can therefore find colliders on layers
    /// that CheckSphere was not asked about.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        ToColliders(World.OverlapSphere(position, radius, layerMask, queryTriggerInteraction));

    /// <summary>Colliders touching the sphere, written into the caller's buffer; returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Checked first, so a null array throws before any sync or query starts.
        ArgumentNullException.ThrowIfNull(results);
        // Read before the shape buffer is fetched, so BeforeQuery has finished by the time this
        // call starts using the buffer.
        var world = World;
        var shapes = PhysicsSystem.Require().ShapeBuffer(results.Length);
        // The span is cut to results.Length, so whatever the buffer's own length, the world can
        // write no more shapes than the caller's array can take.
        var count = world.OverlapSphere(position, radius, shapes.AsSpan(0, results.Length), layerMask, queryTriggerInteraction);
        return CopyColliders(shapes, count, results);
    }

    /// <summary>
    /// A parameter's default must be a compile-time constant, which Quaternion.Identity is not, so
    /// null stands for an unrotated box. The default Quaternion value would not do, as its four
    /// zeros are not a rotation.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion? orientation = null, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        ToColliders(World.OverlapBox(center, halfExtents, orientation ?? Quaternion.Identity, layerMask, queryTriggerInteraction));

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion? orientation = null,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var world = World;
        var shapes = PhysicsSystem.Require().ShapeBuffer(results.Length);
        var count = world.OverlapBox(center, halfExtents, shapes.AsSpan(0, results.Length), orientation ?? Quaternion.Identity,
            layerMask, queryTriggerInteraction);
        // The count returned is that of the colliders copied, which can be lower than the number
        // of shapes found.
        return CopyColliders(shapes, count, results);
    }

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var world = World;
        var shapes = PhysicsSystem.Require().ShapeBuffer(results.Length);
        var count = world.OverlapCapsule(point0, point1, radius, shapes.AsSpan(0, results.Length), layerMask, queryTriggerInteraction);
        return CopyColliders(shapes, count, results);
    }

    /// <summary>
    /// Packs the colliders at the front of results and returns how many there are; later elements
    /// keep their old contents, so callers must stop at the count. If the second of three shapes
    /// has no Collider as owner, the first and third land in results[0] and results[1] and the
    /// method returns 2.
    /// </summary>
    private static int CopyColliders(PhysicsShape[] shapes, int count, Collider[] results)
    {
        var written = 0;
        for (var i = 0; i < count; i++)
        {
            if (shapes[i].Owner is Collider collider)
            {
                results[written++] = collider;
            }
            // Clears the slot whether or not it was copied, so the buffer does not keep shapes
            // alive after the query.
            shapes[i] = null!;
        }
        return written;
    }

    /// <summary>
    /// Shapes whose owner is not a Collider are left out, so the array can be shorter than the
    /// input; with no matches it is empty, not null.
    /// </summary>
    private static Collider[] ToColliders(PhysicsShape[] shapes)
    {
        var colliders = new List<Collider>(shapes.Length);
        foreach (var shape in shapes)
        {
            if (shape.Owner is Collider collider)
            {
                colliders.Add(collider);
            }
        }
        return colliders.ToArray();
    }
}
