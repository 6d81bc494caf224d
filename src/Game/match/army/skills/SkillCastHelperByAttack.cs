/*
 * Counts the attacks launched by one watched army and sends a cast when the count reaches
 * atkCountToTrigger. OnSetupDone subscribes CheckAtkLaunched to that army's event and OnDestroy
 * must remove it, or the army would go on calling a destroyed trigger. Counting runs wherever the
 * event fires, but SendCast lets the master alone send.
 */
namespace Fivefold;

/// <summary>A cast trigger that casts after a number of attacks of its holder.</summary>
public class SkillCastHelperByAttack : SkillCastHelperBase
{
    public int atkCountToTrigger;
    public bool atkCountOnSameUnitOnly = true;
    public bool resetAtkCountIfAttackOther;
    public int atkCount;
    public ArmyBase? lastTarget;
    private ArmyBase? watched;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (atkCountToTrigger <= 0)
        {
            return;
        }

        watched = skillInfo?.castRule.skillType == SkillStatus.Passive ? Caster : target ?? Caster;
        if (watched is not null)
        {
            watched.OnAttackLaunchedEv += CheckAtkLaunched;
        }
    }

    protected override void OnDestroy()
    {
        // The army calls its event without a null test: it keeps at least its empty handler.
        if (watched is not null)
        {
            watched.OnAttackLaunchedEv = (watched.OnAttackLaunchedEv - CheckAtkLaunched) ?? ((_, _) => { });
        }

        watched = null;
        base.OnDestroy();
    }

    public void CheckAtkLaunched(ArmyBase attacker, ArmyBase? attacked)
    {
        if (!ReferenceEquals(attacked, lastTarget))
        {
            if (resetAtkCountIfAttackOther)
            {
                atkCount = 0;
            }

            // With both flags true and a threshold of 3, attacks on A, A, B, B, B count 1, 2, 1,
            // 2, 3 and cast on the last. With atkCountOnSameUnitOnly false, repeats on lastTarget
            // add nothing.
            atkCount++;
            lastTarget = attacked;
        }
        else if (atkCountOnSameUnitOnly)
        {
            atkCount++;
        }

        if (atkCount < atkCountToTrigger)
        {
            return;
        }

        var caster = Caster;
        if (caster is null || caster.IsStuned() || caster.IsSilenced() || skillOwner is null || skillInfo is null)
        {
            // The count is kept, so a later attack can cast once the caster is free.
            return;
        }

        if (Standing(attacked) && attacked!.FactionEntity is { } entity
            && (realSkillEffector?.AllowCastTo(entity, skillOwner, skillInfo, skillLevel) ?? false))
        {
            SendCast(entity);
            atkCount = 0;
        }
        else if (AttackOf(attacker) is { } attack)
        {
            SendCast(attack.GetTargetPosition());
        }
    }
}
