/*
 * Listens to the health of the target, or of the caster when there is none, and sends a cast when
 * it falls below the set share. OnHealthUpdated filters on the master, raises castPending and
 * calls SendCast; OnCastArrived lowers it when the cast comes back. OnDestroy unregisters the
 * listener.
 */
namespace Fivefold;

/// <summary>A cast trigger that casts when its holder's health falls below a share of its maximum.</summary>
public class SkillCastHelperByHP : SkillCastHelperBase, IVarrowHealth
{
    public float hpPercentageToTrigger;
    public bool checkOnDamagedOnly;
    public ArmyBase? theTarget;
    // A cast sent and not yet back: further hits in between must not send it again.
    private bool castPending;
    private FactionEntityHealth? listened;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        theTarget = target ?? Caster;
        listened = theTarget?.FactionEntity?.EntityHealthComp;
        if (listened is not null && !listened.iVarrowHealth.Contains(this))
        {
            listened.iVarrowHealth.Add(this);
        }
    }

    public void OnHealthUpdated(int curHP, int valueAdded, FactionEntity? source, bool isCritDmg)
    {
        if (castPending || !MatchNetwork.IsMasterClient || theTarget?.FactionEntity is not { } entity || skillOwner is null)
        {
            return;
        }

        if (checkOnDamagedOnly && valueAdded >= 0)
        {
            return;
        }

        // With a share of 0.25 and a maximum of 1000, 250 health does nothing and 249 goes on.
        if (curHP >= hpPercentageToTrigger * entity.EntityHealthComp.MaxHealth)
        {
            return;
        }

        if (skillId >= 0 && skillId < skillOwner.skillCooldown.Length && skillOwner.skillCooldown[skillId] > 0f)
        {
            return;
        }

        // Raised before the send because an offline cast can arrive inside SendCast; raised
        // afterwards, it would stay true and block later casts.
        castPending = true;
        SendCast(entity);
    }

    protected override void OnCastArrived() => castPending = false;

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (theTarget is not null && IsAlive(theTarget))
        {
            theTarget.OnEffectorDestroyed(this);
        }

        listened?.iVarrowHealth.Remove(this);
        listened = null;
    }
}
