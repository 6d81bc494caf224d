/*
 * Counts the entities of one kind that a faction owns or is creating, and compares the count with
 * limits drawn at construction. AddPending raises Count and pendingAmount when a creation starts,
 * Add takes the arrived entity into instances and lowers only pendingAmount, and Remove lowers
 * Count. Derived classes decide in OnSuccessfulRemove what follows a removal.
 */
namespace Varrow;

/// <summary>Keeps the count of one unit or building kind of the computer player between a minimum and a maximum.</summary>
public abstract class NPCRegulator<T> where T : FactionEntity
{
    protected readonly List<T> instances = new();
    protected readonly GameManager gameMgr;
    protected readonly FactionManager factionMgr;
    protected readonly NPCManager npcMgr;
    protected int pendingAmount;

    protected NPCRegulator(NPCRegulatorData data, T prefab, GameManager gameMgr, NPCManager npcMgr)
    {
        this.gameMgr = gameMgr;
        this.npcMgr = npcMgr;
        factionMgr = npcMgr.FactionMgr!;
        MaxAmount = data.GetMaxAmount();
        MinAmount = data.GetMinAmount();
        MaxPendingAmount = data.GetMaxPendingAmount();
        Count = 0;
        Code = prefab.GetCode();
        Category = prefab.GetCategory();
    }

    public string Code { get; }

    public string Category { get; }

    public int MinAmount { get; private set; }

    public int MaxAmount { get; }

    public int MaxPendingAmount { get; }

    public int PendingAmount => pendingAmount;

    public int Count { get; protected set; }

    public virtual bool IsRegulated(T entity) => instances.Contains(entity);

    public virtual bool CanBeRegulated(T entity) => entity.FactionID == factionMgr.FactionID && entity.GetCode() == Code;

    public virtual void Add(T entity)
    {
        // The duplicate check keeps a second report of the same entity from lowering pendingAmount
        // twice.
        if (CanBeRegulated(entity) && !instances.Contains(entity))
        {
            instances.Add(entity);
            pendingAmount--;
        }
    }

    public virtual void AddPending(T? entity)
    {
        // Null stands for a creation that has no entity yet, so it is counted without a check.
        if (entity is null || CanBeRegulated(entity))
        {
            Count++;
            pendingAmount++;
        }
    }

    public virtual void Remove(T? entity)
    {
        if (entity is not null && !CanBeRegulated(entity))
        {
            return;
        }
        Count--;
        // Something not found in instances had not arrived yet, so it is the pending number that
        // falls. A creation cancelled after AddPending thus goes from Count 1, pending 1 back to 0
        // and 0.
        if (entity is null || !instances.Remove(entity))
        {
            pendingAmount--;
        }
        if (entity is not null && !entity.IsDestroyed)
        {
            OnSuccessfulRemove(entity);
        }
    }

    protected abstract void OnSuccessfulRemove(T entity);

    public void IncMinAmount() => MinAmount++;

    public IEnumerable<T> GetInstances() => instances;

    /// <summary>
    /// Any one of three limits is enough. With MaxPendingAmount 1, a single creation under way
    /// blocks the next, even at Count 1 of 10.
    /// </summary>
    public bool HasReachedMaxAmount() => Count >= MaxAmount || factionMgr.HasReachedLimit(Code, Category) || pendingAmount >= MaxPendingAmount;

    public bool HasReachedMinAmount() => Count >= MinAmount;
}
