namespace Varrow;

/// <summary>The attack component of a unit or building.</summary>
public abstract class AttackEntity : Behaviour
{
    public const float TargetAttackerInterval = 5f;

    public bool isActive = true;
    public bool engageWhenAttacked = true;
    public string code = "attack";
    public bool locked;
    protected FactionEntity? factionEntity;
    protected GameManager? gameMgr;
    private float lastTargetAttackerTime = float.NegativeInfinity;

    public FactionEntity? Target { get; protected set; }

    public Vector3 TargetPosition { get; protected set; }

    public virtual void Init(GameManager gameMgr, FactionEntity owner, MultipleAttackManager? multipleAttackMgr)
    {
        this.gameMgr = gameMgr;
        factionEntity = owner;
    }

    public virtual void UpdateX()
    {
    }

    public virtual void Stop()
    {
        Target = null;
    }

    public virtual void SetTargetLocal(FactionEntity? target, Vector3 position)
    {
        Target = target;
        TargetPosition = position;
    }

    /// <summary>Switching to an attacker as target is allowed at most once per 5 seconds.</summary>
    public bool AllowTargetAttacker()
    {
        if (Time.time - lastTargetAttackerTime < TargetAttackerInterval)
        {
            return false;
        }
        lastTargetAttackerTime = Time.time;
        return true;
    }
}
