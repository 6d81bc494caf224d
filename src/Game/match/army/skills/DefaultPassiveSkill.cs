namespace Fivefold;

/// <summary>
/// A passive skill: from set-up on, its buff holds on the target (the caster itself) for as
/// long as the effector lives; the effector goes when the target dies.
/// </summary>
public class DefaultPassiveSkill : Effector
{
    private ArmyBase? subscribed;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        KeepOn(true);
        if (target is { } army && IsAlive(army))
        {
            subscribed = army;
            army.OnDeadEv += OnUnitDead;
            army.AddEffector(this);
            if (!receiver.Contains(army))
            {
                receiver.Add(army);
            }
        }
    }

    public void OnUnitDead(ArmyBase dead, ArmyBase? killer)
    {
        if (IsAlive(this))
        {
            Destroy(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (subscribed is not null && IsAlive(subscribed))
        {
            subscribed.OnDeadEv = (Action<ArmyBase, ArmyBase?>)Delegate.Remove(subscribed.OnDeadEv, (Action<ArmyBase, ArmyBase?>)OnUnitDead)!;
        }

        subscribed = null;
    }
}
