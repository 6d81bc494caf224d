/*
 * Hands out effect objects from one queue per code and creates a copy only when that queue is
 * empty. SpawnEffectObj takes a copy, places it, sets its lifetime and enables it; the EffectObj
 * comes back through AddFreeEffectObj once its closing phase ends. Copies in use are not tracked
 * here.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Varrow;

/// <summary>
/// Recycles the match's effect objects by code. Copies are never destroyed during a match; the
/// oldest returned copy of a code is reused first.
/// </summary>
public class EffectObjPool : Behaviour
{
    private readonly Dictionary<string, Queue<EffectObj>> effectObjs = new();
    private GameManager? gameMgr;

    public void Init(GameManager? gameMgr)
    {
        // Drops the references to copies pooled earlier, so new spawns start from fresh copies
        // tied to the manager given here.
        effectObjs.Clear();
        this.gameMgr = gameMgr;
    }

    /// <summary>Free copies waiting under a code (0 for an unknown code).</summary>
    public int FreeCount(string code) => effectObjs.TryGetValue(code, out var q) ? q.Count : 0;

    public EffectObj? SpawnEffectObj(EffectObj? prefab, Vector3 spawnPosition, Quaternion spawnRotation,
        Transform? parent = null, bool enableLifeTime = true, bool autoLifeTime = true, float lifeTime = 0f, bool isUI = false)
    {
        if (prefab is null)
        {
            return null;
        }
        var instance = GetFreeEffectObj(prefab);
        // Parenting comes before placing because a UI position is local to the parent. Both come
        // before Enable, which adds the spawn offset to the position.
        instance.transform.SetParent(parent, true);
        if (isUI)
        {
            instance.transform.localPosition = spawnPosition;
            instance.transform.localRotation = spawnRotation;
        }
        else
        {
            instance.transform.position = spawnPosition;
            instance.transform.rotation = spawnRotation;
        }
        // A reused copy still holds its spent timer and would time out at its first update without
        // this. lifeTime is ignored while autoLifeTime is true.
        instance.timer = autoLifeTime ? instance.defaultLifeTime : lifeTime;
        instance.enableLifeTime = enableLifeTime;
        instance.Enable();
        return instance;
    }

    public EffectObj GetFreeEffectObj(EffectObj prefab)
    {
        var queue = QueueOf(prefab.GetCode());
        if (queue.Count == 0)
        {
            var copy = Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
            copy.Init(gameMgr);
            // The new copy passes through the queue so that both cases leave by the same Dequeue.
            queue.Enqueue(copy);
        }
        return queue.Dequeue();
    }

    /// <summary>
    /// The copy must already be out of use, and returned once only: queued twice, it would be
    /// handed to two spawns at the same time.
    /// </summary>
    public void AddFreeEffectObj(EffectObj instance) => QueueOf(instance.GetCode()).Enqueue(instance);

    private Queue<EffectObj> QueueOf(string code)
    {
        if (!effectObjs.TryGetValue(code, out var queue))
        {
            queue = new Queue<EffectObj>();
            effectObjs[code] = queue;
        }
        return queue;
    }
}
