/*
 * Connects components to a PhysicsWorld: Track puts colliders and rigidbodies on pending lists,
 * and the next SyncTransforms adopts those attached to an object and copies their transforms and
 * settings into shapes and bodies. A fixed step runs sync, World.Step, the write-back of dynamic
 * positions and then Dispatch, which turns the world's contact events into hook calls. BeforeQuery
 * repeats the sync when the frame or a pending list calls for it. Flags on the components
 * (tracked, adopted, changed, posed) and bodiesChanged carry what the next sync must look at. The
 * lists and buffers are reused without locks; the static answer about stay hooks is kept under
 * one.
 */
using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Physics;

/// <summary>
/// Runs the physics world of one engine loop: mirrors colliders and bodies into it, steps it at
/// the fixed rate, writes dynamic bodies back to their transforms and calls the trigger and
/// collision hooks of the behaviours on both objects.
/// </summary>
public sealed class PhysicsSystem : IEngineSystem
{
    private readonly EngineLoop loop;
    private readonly List<Collider> pending = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> pendingBodies = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Behaviour> receivers = new();
    private ContactEvent[] eventBuffer = new ContactEvent[64];
    private PhysicsShape[] shapeBuffer = new PhysicsShape[64];
    /// <summary>
    /// Colliders to mirror at the next sync when no body has changed. An entry may have been
    /// untracked since it was listed, so the sync checks adopted before using it.
    /// </summary>
    internal readonly List<Collider> changedColliders = new();
    /// <summary>
    /// Last joining number given out; Adopt raises it first, so the first collider gets 1.
    /// </summary>
    private long joinings;
    /// <summary>
    /// Set when a body is tracked, adopted or untracked. The next sync then finds the owning body
    /// of every adopted collider again instead of visiting the changed ones alone.
    /// </summary>
    private bool bodiesChanged;
    /// <summary>
    /// Frame count at the last sync; BeforeQuery compares it with the clock.
    /// </summary>
    private int syncedFrame = -1;

    private PhysicsSystem(EngineLoop loop)
    {
        this.loop = loop;
    }

    public PhysicsWorld World { get; } = new();

    /// <summary>When set, every query first mirrors transforms moved since the last one.</summary>
    public bool AutoSyncTransforms { get; set; }

    public int Order => -100;

    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>The physics of the loop running on this thread, added to it on first use.</summary>
    /// <summary>The system of the loop running on this thread, added to it on first use.</summary>
    public static PhysicsSystem? Current => LoopSystem<PhysicsSystem>.Current(static loop => new PhysicsSystem(loop));

    public static PhysicsSystem Require() =>
        Current ?? throw new InvalidOperationException("No engine loop runs on this thread; create an EngineLoop first.");

    /// <summary>
    /// Without a loop on this thread nothing is recorded and tracked stays false, so a later call
    /// can still enter the collider. Clearing posed makes the next Sync place the shape even if the
    /// transform's version has not moved.
    /// </summary>
    internal static void Track(Collider collider)
    {
        if (collider.tracked || Current is not { } system)
        {
            return;
        }
        collider.tracked = true;
        collider.posed = false;
        system.pending.Add(collider);
    }

    /// <summary>
    /// Serves both a collider still pending and one already adopted, which is why it is taken out
    /// of both lists.
    /// </summary>
    internal static void Untrack(Collider collider)
    {
        if (!collider.tracked || Current is not { } system)
        {
            return;
        }
        collider.tracked = false;
        // Adopt is what enters the collider in its transform's list, so a pending one has nothing
        // to take out there.
        if (collider.adopted)
        {
            collider.transform.colliders?.Remove(collider);
        }
        collider.adopted = false;
        collider.system = null;
        system.pending.Remove(collider);
        system.colliders.Remove(collider);
        collider.Shape.BodyRef?.Detach(collider.Shape);
        system.World.Remove(collider.Shape);
    }

    internal static void Track(Rigidbody body)
    {
        if (body.tracked || Current is not { } system)
        {
            return;
        }
        body.tracked = true;
        system.pendingBodies.Add(body);
        system.bodiesChanged = true;
    }

    internal static void Untrack(Rigidbody body)
    {
        if (!body.tracked || Current is not { } system)
        {
            return;
        }
        body.tracked = false;
        body.adopted = false;
        system.pendingBodies.Remove(body);
        system.bodies.Remove(body);
        system.World.Remove(body.Body);
        // Walks a copy, so Detach is free to change the body's own list. The shapes stay in the
        // world, and bodiesChanged makes the next sync look for another body for them.
        foreach (var shape in body.Body.Shapes.ToArray())
        {
            body.Body.Detach(shape);
        }
        system.bodiesChanged = true;
    }

    /// <summary>Brings one collider up to date (for its bounds and closest-point questions).</summary>
    internal static void SyncOne(Collider collider)
    {
        // Does not adopt: a shape that has not joined a world still recomputes its geometry,
        // because its setters tell the world only if there is one. The body used is the one found
        // last.
        if (Current is { } system && IsAttached(collider))
        {
            system.Sync(collider);
        }
    }

    private static bool IsAttached(Component component)
    {
        // The gameObject getter answers a component without an object by throwing
        // InvalidOperationException; that becomes false here.
        try
        {
            _ = component.gameObject;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Mirrors every collider and body into the world.</summary>
    public void SyncTransforms()
    {
        // Newcomers come first so that this same pass mirrors them, and bodies come before
        // colliders because Sync attaches shapes to bodies that are already adopted.
        Adopt();
        foreach (var rigidbody in bodies)
        {
            SyncBody(rigidbody);
        }
        if (bodiesChanged)
        {
            // Any collider may belong to another body now.
            foreach (var collider in colliders)
            {
                collider.bodyOwner = collider.FindBody();
                Sync(collider);
            }
            foreach (var collider in changedColliders)
            {
                collider.changed = false;
            }
        }
        else
        {
            // The others would read as they read last time and change nothing.
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(changedColliders).Sort(default(ByJoining));
            // Count is read again each turn, so an entry added while Sync runs is handled in this
            // pass, where a foreach would throw.
            for (var i = 0; i < changedColliders.Count; i++)
            {
                var collider = changedColliders[i];
                if (collider.adopted)
                {
                    Sync(collider);
                }
                collider.changed = false;
            }
        }
        changedColliders.Clear();
        bodiesChanged = false;
        syncedFrame = loop.Clock.FrameCount;
    }

    /// <summary>Queries see transforms as of the frame's first query (or every query with auto sync).</summary>
    internal void BeforeQuery()
    {
        // With auto sync off, the first query of frame 10 syncs and stores 10; later queries in
        // frame 10 skip the work unless a component is waiting. A fixed step in that frame stores
        // 10 as well.
        if (AutoSyncTransforms || syncedFrame != loop.Clock.FrameCount || pending.Count > 0 || pendingBodies.Count > 0)
        {
            SyncTransforms();
        }
    }

    private void Adopt()
    {
        // Bodies are adopted before colliders so that they are in place when a collider's owner is
        // looked up below. A component that is not attached yet is passed over and stays pending
        // for the next sync; a destroyed one is dropped by RemoveAll.
        for (var i = 0; i < pendingBodies.Count; i++)
        {
            var rigidbody = pendingBodies[i];
            if (rigidbody.isDestroyed || !IsAttached(rigidbody))
            {
                continue;
            }
            bodies.Add(rigidbody);
            rigidbody.adopted = true;
            World.Add(rigidbody.Body);
            rigidbody.Body.Position = rigidbody.transform.position;
            // Recording the starting position keeps SyncBody from taking it for a teleport.
            rigidbody.lastWrittenPosition = rigidbody.Body.Position;
            bodiesChanged = true;
        }
        pendingBodies.RemoveAll(b => b.isDestroyed || b.adopted);
        for (var i = 0; i < pending.Count; i++)
        {
            var collider = pending[i];
            if (collider.isDestroyed || !IsAttached(collider))
            {
                continue;
            }
            colliders.Add(collider);
            collider.adopted = true;
            collider.system = this;
            // Numbers rise in the order of the colliders list, so sorting changed colliders by
            // them visits shapes in the same relative order as a full sync.
            collider.joined = ++joinings;
            (collider.transform.colliders ??= new()).Add(collider);
            collider.Changed();
            // The shape is indexed with its present bounds; when Sync poses it later, its setters
            // move and relabel that entry.
            World.Add(collider.Shape);
            collider.bodyOwner = collider.FindBody();
        }
        pending.RemoveAll(c => c.isDestroyed || c.adopted);
    }

    private void SyncBody(Rigidbody rigidbody)
    {
        rigidbody.Apply();
        var body = rigidbody.Body;
        var position = rigidbody.transform.position;
        // A transform moved by game code since the body last wrote it is a teleport.
        if (position != rigidbody.lastWrittenPosition)
        {
            body.Position = position;
            rigidbody.lastWrittenPosition = position;
        }
        // Rotation passes from transform to body only: the step writes back positions, not
        // rotations.
        body.Rotation = rigidbody.transform.rotation;
    }

    private void Sync(Collider collider)
    {
        var shape = collider.Shape;
        var go = collider.gameObject;
        // These three setters compare before acting, so an unchanged value does not mark the shape
        // as touched or cost a new contact search. Layer throws outside 0 to 31.
        shape.Enabled = collider.enabled && go.activeInHierarchy;
        shape.IsTrigger = collider.isTrigger;
        shape.Layer = go.layer;
        collider.ApplyGeometry(shape);
        var t = collider.transform;
        // Poses again in three cases: not posed yet, transform changed, or the world moved the
        // shape. If posedShape is 4 and a step moves the shape, PoseChanges becomes 5 and the
        // transform's pose is applied again.
        if (!collider.posed || collider.posedTransform != t.poseVersion || collider.posedShape != shape.PoseChanges)
        {
            shape.SetPose(t.position, t.rotation, t.lossyScale);
            collider.posed = true;
            collider.posedTransform = t.poseVersion;
            // Read after SetPose, which may itself raise the count; the earlier value would make
            // the next sync pose the shape once more.
            collider.posedShape = shape.PoseChanges;
        }
        var owner = collider.bodyOwner;
        // An owner that is destroyed or not adopted counts as none, and the shape leaves whatever
        // body it had.
        if (owner is not null && !owner.isDestroyed && owner.adopted)
        {
            owner.Body.Attach(shape);
        }
        else
        {
            shape.BodyRef?.Detach(shape);
        }
    }

    void IEngineSystem.OnFixedStep(float fixedDeltaTime)
    {
        SyncTransforms();
        World.Step(fixedDeltaTime);
        foreach (var rigidbody in bodies)
        {
            var body = rigidbody.Body;
            // Bodies that are not dynamic follow their transforms and are not written back. The
            // comparison spares a transform write for a body at rest.
            if (body.IsDynamic && body.Position != rigidbody.lastWrittenPosition && !rigidbody.isDestroyed)
            {
                rigidbody.transform.position = body.Position;
                // Without this the next SyncBody would see the written position as a move made by
                // game code.
                rigidbody.lastWrittenPosition = body.Position;
            }
        }
        // Runs after the write-back, so hooks read transforms that already hold the step's result.
        Dispatch();
    }

    private void Dispatch()
    {
        var events = World.Events;
        var count = events.Count;
        if (eventBuffer.Length < count)
        {
            // At least doubles to keep regrowth rare: from 64, a step with 100 events gives 128
            // and one with 300 gives 300.
            eventBuffer = new ContactEvent[Math.Max(count, eventBuffer.Length * 2)];
        }
        // Hooks may move, create or destroy colliders: work from a copy of this step's reports.
        for (var i = 0; i < count; i++)
        {
            eventBuffer[i] = events[i];
        }
        for (var i = 0; i < count; i++)
        {
            var e = eventBuffer[i];
            // Checked at its turn, not while copying, because a hook called for an earlier event
            // may have destroyed either collider.
            if (e.A.Owner is not Collider a || e.B.Owner is not Collider b || a.isDestroyed || b.isDestroyed)
            {
                continue;
            }
            switch (e.Kind)
            {
                case ContactKind.TriggerEnter:
                case ContactKind.TriggerExit:
                    var enter = e.Kind == ContactKind.TriggerEnter;
                    Send(a, b, enter ? Hook.TriggerEnter : Hook.TriggerExit, null);
                    Send(b, a, enter ? Hook.TriggerEnter : Hook.TriggerExit, null);
                    break;
                default:
                    var begin = e.Kind == ContactKind.CollisionEnter;
                    // The normal points from B toward A, so a gets it as it is and b gets it
                    // negated. The result is ignored because an ended contact may no longer
                    // overlap.
                    PhysicsWorld.Penetration(e.A, e.B, out var normal, out _);
                    // Velocity of A as seen from B, with a missing body counted as still: A
                    // sliding at (3, 0, 0) over a collider without a body gives a (3, 0, 0) and b
                    // (-3, 0, 0). It is read after the step, so speed cancelled while resolving
                    // contacts is already gone.
                    var relative = (e.A.Body?.Velocity ?? Vector3.Zero) - (e.B.Body?.Velocity ?? Vector3.Zero);
                    var point = e.B.ClosestPoint(e.A.WorldCenter);
                    Send(a, b, begin ? Hook.CollisionEnter : Hook.CollisionExit, new Collision(b, point, normal, relative));
                    Send(b, a, begin ? Hook.CollisionEnter : Hook.CollisionExit, new Collision(a, point, -normal, -relative));
                    break;
            }
        }
        // Every trigger contact would be told each step that it stays: two or four component
        // searches a contact, hundreds of contacts in a battle, for a hook nobody may listen to.
        var stays = StaysHeard() ? World.ActiveContactCount : 0;
        for (var i = 0; i < stays; i++)
        {
            // The count is read again because a hook that steps the world replaces the standing
            // contacts.
            if (i >= World.ActiveContactCount)
            {
                break;
            }
            var contact = World.GetActiveContact(i);
            // GetActiveContact marks a standing trigger contact as TriggerEnter, so the kind here
            // means trigger, not new. A contact begun in this step is in the list too and gets its
            // stay right after its enter.
            if (contact.Kind == ContactKind.TriggerEnter && contact.A.Owner is Collider a && contact.B.Owner is Collider b &&
                !a.isDestroyed && !b.isDestroyed && contact.A.Enabled && contact.B.Enabled)
            {
                Send(a, b, Hook.TriggerStay, null);
                Send(b, a, Hook.TriggerStay, null);
            }
        }
    }

    private static readonly object staysGate = new();
    /// <summary>
    /// Null means not worked out since the last assembly load.
    /// </summary>
    private static bool? staysHeard;

    /// <summary>
    /// Loading may happen on another thread, hence the lock. The handler just forgets the answer;
    /// the next StaysHeard call scans again.
    /// </summary>
    static PhysicsSystem() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
    {
        lock (staysGate)
        {
            staysHeard = null;
        }
    };

    /// <summary>Whether any behaviour of the loaded code overrides the stay hook; asked again when more code is loaded.</summary>
    internal static bool StaysHeard()
    {
        lock (staysGate)
        {
            return staysHeard ??= AppDomain.CurrentDomain.GetAssemblies().Any(HearsStays);
        }
    }

    private static bool HearsStays(System.Reflection.Assembly assembly)
    {
        var engine = typeof(Behaviour).Assembly;
        // An override of the stay hook has the engine's Collider in its signature, which takes a
        // reference to the engine, so other assemblies are ruled out without listing their types.
        if (assembly != engine && assembly.GetReferencedAssemblies().All(r => r.Name != engine.GetName().Name))
        {
            return false;
        }
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            // When some types fail to load, this array still holds the others, with null in place
            // of the failed ones; the query below skips those.
            types = e.Types;
        }
        const System.Reflection.BindingFlags Instance = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // GetMethod returns the most derived version, so a class that overrides the hook, or
        // inherits an override, shows a declaring type other than Behaviour.
        return types.Any(t => t is not null && t.IsSubclassOf(typeof(Behaviour))
            && t.GetMethod(nameof(Behaviour.OnTriggerStay), Instance, null, [typeof(Collider)], null)?.DeclaringType != typeof(Behaviour));
    }

    private enum Hook
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionExit,
    }

    // The hooks go to the behaviours of the collider's object and, for compound bodies, of the body's object.
    private void Send(Collider self, Collider other, Hook hook, Collision? collision)
    {
        // Needed again although Dispatch checked: the first of a pair of Send calls may destroy a
        // collider before the second.
        if (self.isDestroyed || other.isDestroyed)
        {
            return;
        }
        var go = self.gameObject;
        SendTo(go, other, hook, collision);
        var body = self.bodyOwner;
        // A body on the collider's own object is skipped, or its behaviours would get the hook
        // twice.
        if (body is not null && !body.isDestroyed && body.gameObject != go)
        {
            SendTo(body.gameObject, other, hook, collision);
        }
    }

    private void SendTo(GameObject go, Collider other, Hook hook, Collision? collision)
    {
        if (go.isDestroyed)
        {
            return;
        }
        receivers.Clear();
        go.GetComponents(receivers);
        foreach (var behaviour in receivers)
        {
            // A behaviour earlier in the list may have destroyed this one in its own hook.
            if (behaviour.isDestroyed)
            {
                continue;
            }
            // Caught per behaviour, so one failing hook does not keep the event from the rest or
            // stop the dispatch.
            try
            {
                switch (hook)
                {
                    case Hook.TriggerEnter: behaviour.OnTriggerEnter(other); break;
                    case Hook.TriggerStay: behaviour.OnTriggerStay(other); break;
                    case Hook.TriggerExit: behaviour.OnTriggerExit(other); break;
                    // Dispatch passes a Collision with both collision hooks and null with the
                    // trigger hooks, so the null-forgiving mark holds.
                    case Hook.CollisionEnter: behaviour.OnCollisionEnter(collision!); break;
                    default: behaviour.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }
        receivers.Clear();
    }

    /// <summary>
    /// Joining numbers are not reused, so no two adopted colliders tie and the unstable span sort
    /// still gives one fixed order.
    /// </summary>
    private readonly struct ByJoining : IComparer<Collider>
    {
        public int Compare(Collider? a, Collider? b) => a!.joined.CompareTo(b!.joined);
    }

    /// <summary>
    /// Returns the shared array, at least size long and possibly longer, with old entries still in
    /// it. Callers must go by their own count and finish before the buffer is asked for again.
    /// </summary>
    internal PhysicsShape[] ShapeBuffer(int size)
    {
        if (shapeBuffer.Length < size)
        {
            shapeBuffer = new PhysicsShape[Math.Max(size, shapeBuffer.Length * 2)];
        }
        return shapeBuffer;
    }
}
