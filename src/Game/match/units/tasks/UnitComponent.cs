namespace Varrow;

/// <summary>Common part of the unit task components (builder, collector, healer, converter).</summary>
public abstract class UnitComponent<TTarget> : Behaviour where TTarget : Entity
{
    protected Unit? unit;
    protected GameManager? gameMgr;

    public TTarget? Target { get; protected set; }

    /// <summary>How close the unit walks to its target before it works on it.</summary>
    public float stoppingDistance = 2f;

    public float GetStoppingDistance() => stoppingDistance;

    public bool IsActive { get; protected set; }

    public virtual void Init(GameManager gameMgr, Unit owner)
    {
        this.gameMgr = gameMgr;
        unit = owner;
    }

    public virtual bool Stop()
    {
        bool wasActive = IsActive;
        IsActive = false;
        Target = null;
        return wasActive;
    }

    public virtual void SetTargetLocal(TTarget? target)
    {
        Target = target;
        IsActive = target is not null;
    }
}
