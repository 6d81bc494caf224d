/*
 * Keeps, per behaviour, a record of which callbacks it has had, so that a change of activity leads
 * to the matching call. Refresh is the entry: it wakes and enables a behaviour, then queues it for
 * Start or registers it in the update lists, and undoes that on disabling. RunPendingStarts moves
 * queued behaviours into the lists that RunUpdates walks. Destruction goes from ScheduleDestroy to
 * the queue, for delayed targets by way of PromoteDueDestroys, and RunDestroyQueue hands the
 * targets to DestroyNow. The flags on the behaviour carry the state between these steps.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Scenes;

namespace Fivefold.Engine.Hosting;

/// <summary>
/// Delivers Awake, OnEnable, Start, OnDisable and OnDestroy, keeps the per-frame lists and
/// runs deferred destruction. A callback that throws is logged; the others still run.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Shared by every loop in the process and filled by reflection the first time a type
    /// registers, so later registrations cost one lookup.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (bool update, bool fixedUpdate, bool late)> hookCache = new();

    private readonly EngineLoop loop;
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject target, double due)> delayedDestroys = new();

    public Lifecycle(EngineLoop loop)
    {
        this.loop = loop;
    }

    public BehaviourList Updates { get; } = new(HookKind.Update);

    public BehaviourList FixedUpdates { get; } = new(HookKind.FixedUpdate);

    public BehaviourList LateUpdates { get; } = new(HookKind.LateUpdate);

    public int PendingDestroyCount => destroyQueue.Count + delayedDestroys.Count;

    /// <summary>Brings one behaviour's delivered state in line with its flags and its object's activity.</summary>
    public void Refresh(Behaviour b)
    {
        if (b.isDestroyed)
        {
            return;
        }
        bool active = b.gameObject.activeInHierarchy;
        if (active && !b.awoken)
        {
            // Set before the call, so an Awake that toggles its own object and comes back into
            // Refresh is not woken twice.
            b.awoken = true;
            Guard(b, static x => x.CallAwake());
            if (b.isDestroyed)
            {
                return;
            }
        }
        // Activity is read anew because Awake may have switched the object or the component off.
        bool want = b.EnabledFlag && b.gameObject.activeInHierarchy;
        if (want && !b.enabledDelivered)
        {
            b.enabledDelivered = true;
            Guard(b, static x => x.CallOnEnable());
            // OnEnable may have disabled or destroyed the behaviour; a nested Refresh has then
            // cleared enabledDelivered, and registering here would leave a disabled behaviour in
            // the lists.
            if (b.enabledDelivered && !b.isDestroyed)
            {
                if (b.started)
                {
                    Register(b);
                }
                else
                {
                    QueueStart(b);
                }
            }
        }
        else if (!want && b.enabledDelivered)
        {
            // Cleared, and the lists left, before OnDisable runs, so an OnDisable that enables the
            // component again registers it anew and it stays registered.
            b.enabledDelivered = false;
            Unregister(b);
            Guard(b, static x => x.CallOnDisable());
            if (!b.isDestroyed && !b.gameObject.activeInHierarchy)
            {
                // Routines end when their object goes inactive; disabling the component alone keeps them.
                loop.Routines.StopAll(b);
            }
        }
    }

    public void RefreshTree(GameObject root)
    {
        // Copied because the callbacks may add or remove components while the walk goes on.
        foreach (var component in root.components.ToArray())
        {
            if (component is Behaviour b)
            {
                Refresh(b);
            }
        }
        foreach (var child in root.transform.children.ToArray())
        {
            RefreshTree(child.gameObject);
        }
    }

    public void RunPendingStarts()
    {
        // Starts may create objects whose own Start joins this same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            // Cleared before the checks: a behaviour disabled before its turn is dropped here, and
            // enabling it later must be able to queue it again.
            b.startQueued = false;
            if (b.isDestroyed || b.started || !b.enabledDelivered)
            {
                continue;
            }
            b.started = true;
            Guard(b, static x => x.CallStart());
            if (b.enabledDelivered && !b.isDestroyed)
            {
                Register(b);
            }
        }
        pendingStart.Clear();
    }

    private void QueueStart(Behaviour b)
    {
        if (!b.startQueued)
        {
            b.startQueued = true;
            pendingStart.Add(b);
        }
    }

    private void Register(Behaviour b)
    {
        var hooks = Hooks(b.GetType());
        if (hooks.update)
        {
            Updates.Add(b);
        }
        if (hooks.fixedUpdate)
        {
            FixedUpdates.Add(b);
        }
        if (hooks.late)
        {
            LateUpdates.Add(b);
        }
    }

    private void Unregister(Behaviour b)
    {
        Updates.Remove(b);
        FixedUpdates.Remove(b);
        LateUpdates.Remove(b);
    }

    private static (bool update, bool fixedUpdate, bool late) Hooks(Type type) =>
        hookCache.GetOrAdd(type, static t => (Overrides(t, "Update"), Overrides(t, "FixedUpdate"), Overrides(t, "LateUpdate")));

    private static bool Overrides(Type type, string method)
    {
        // An override reports the class that declares it, so one in an intermediate base class
        // counts for its subclasses too, while an untouched hook still reports Behaviour and keeps
        // the type out of that list.
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return info is not null && info.DeclaringType != typeof(Behaviour);
    }

    public void RunUpdates(BehaviourList list)
    {
        // Read once, so entries added past n during this pass wait for the next one.
        int n = list.Count;
        var items = list.Items;
        var kind = list.Kind;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case HookKind.Update:
                        b.CallUpdate();
                        break;
                    case HookKind.FixedUpdate:
                        b.CallFixedUpdate();
                        break;
                    default:
                        b.CallLateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        list.Compact();
    }

    public void ScheduleDestroy(EngineObject target, float delay)
    {
        // Zero and negative delays go to the queue at once; a delay of 2 at time 10 is stored as
        // due at 12.
        if (delay > 0f)
        {
            delayedDestroys.Add((target, loop.Clock.Time + delay));
            return;
        }
        // Only game objects carry a mark against queueing twice; a component queued again is
        // caught by the isDestroyed check in DestroyNow.
        if (target is GameObject go)
        {
            if (go.pendingDestroy)
            {
                return;
            }
            go.pendingDestroy = true;
        }
        destroyQueue.Add(target);
    }

    public void PromoteDueDestroys()
    {
        double now = loop.Clock.Time + Timing.Clock.Epsilon;
        // Walked backwards so RemoveAt does not skip an entry; targets due in the same call
        // therefore enter the queue last scheduled first.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = delayedDestroys[i];
            if (target.isDestroyed)
            {
                delayedDestroys.RemoveAt(i);
            }
            else if (due <= now)
            {
                delayedDestroys.RemoveAt(i);
                ScheduleDestroy(target, 0f);
            }
        }
    }

    public void RunDestroyQueue()
    {
        // OnDestroy may destroy more objects: they go in this same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            DestroyNow(destroyQueue[i]);
        }
        destroyQueue.Clear();
    }

    public void DestroyNow(EngineObject target)
    {
        if (target.isDestroyed)
        {
            return;
        }
        // Behaviour is matched before Component because it needs its callbacks; a transform stands
        // for its whole object, children included.
        switch (target)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                DestroyObject(t.gameObject);
                break;
            case Behaviour b:
                DestroyBehaviour(b);
                b.gameObject.components.Remove(b);
                break;
            case Component c:
                c.isDestroyed = true;
                c.OnDetachedInternal();
                c.gameObject.components.Remove(c);
                break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        // Refreshing with the mark set lets behaviours whose object now reads inactive get
        // OnDisable while the whole tree still exists, before the first OnDestroy below.
        go.beingDestroyed = true;
        go.HierarchyChanged();
        RefreshTree(go);
        foreach (var each in go.DepthFirst(includeInactive: true).ToList())
        {
            foreach (var component in each.components.ToArray())
            {
                if (component is Behaviour b)
                {
                    DestroyBehaviour(b);
                }
                else if (!component.isDestroyed)
                {
                    component.isDestroyed = true;
                    component.OnDetachedInternal();
                }
            }
            each.beingDestroyed = true;
            each.isDestroyed = true;
        }
        go.HierarchyChanged();
        // Detached last, so the OnDisable and OnDestroy callbacks run before the object leaves its
        // place in the hierarchy.
        go.DetachFromHierarchy();
    }

    private void DestroyBehaviour(Behaviour b)
    {
        if (b.isDestroyed)
        {
            return;
        }
        if (b.enabledDelivered)
        {
            b.enabledDelivered = false;
            Unregister(b);
            Guard(b, static x => x.CallOnDisable());
        }
        // Again: an OnDisable that switched the component back on has registered it anew.
        Unregister(b);
        loop.Routines.StopAll(b);
        loop.Invokes.Cancel(b, null);
        // A behaviour that never had its Awake gets no OnDestroy either.
        if (b.awoken)
        {
            Guard(b, static x => x.CallOnDestroy());
        }
        // Set only after the callbacks, so inside OnDisable and OnDestroy the behaviour does not
        // yet count as destroyed.
        b.isDestroyed = true;
    }

    public void BroadcastQuit()
    {
        foreach (var b in loop.Scenes.AllBehaviours())
        {
            if (b.awoken)
            {
                Guard(b, static x => x.OnApplicationQuit());
            }
        }
    }

    public void BroadcastPause(bool paused)
    {
        foreach (var b in loop.Scenes.AllBehaviours())
        {
            if (b.awoken)
            {
                // Written out because Guard's delegate takes only the behaviour, and the paused
                // flag would have to be captured.
                try
                {
                    b.OnApplicationPause(paused);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    private static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
