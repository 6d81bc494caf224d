/*
 * Registers with the target's health component during set-up and then reacts to the health reports
 * it sends. OnHealthUpdated compares each accepted report with the threshold and passes the answer
 * to AddEffector, which changes the target only when that answer flips. BatchUpdate reopens the
 * gate that a report closes.
 */
namespace Fivefold;

/// <summary>Holds the skill's buff on its target while the target's health is below half, looked at once a frame at most.</summary>
public class DefaultBuffTriggerByHPSkill : Effector, IVarrowHealth
{
    public ArmyBase? theTarget;
    public bool allowCheck = true;
    public bool hasAddedEffector;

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

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        allowCheck = true;
    }

    public void OnHealthUpdated(int curHP, int valueAdded, FactionEntity? source, bool isCritDmg)
    {
        if (!allowCheck || listened is null)
        {
            return;
        }

        allowCheck = false;
        // Half is taken as a float and the test is strict: with a maximum of 101 the limit is
        // 50.5, so 50 adds the buff and 51 removes it, while 50 of 100 counts as not below.
        AddEffector(listened.MaxHealth / 2f > curHP);
    }

    public void AddEffector(bool add)
    {
        // The flag keeps repeated reports on the same side of the limit from adding the effector
        // twice.
        if (add == hasAddedEffector || theTarget is not { } army || !IsAlive(army))
        {
            return;
        }

        if (add)
        {
            army.AddEffector(this);
        }
        else
        {
            army.OnEffectorDestroyed(this);
        }

        hasAddedEffector = add;
    }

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
