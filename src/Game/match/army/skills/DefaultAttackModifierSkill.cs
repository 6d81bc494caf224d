using System.Numerics;
using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>
/// Changes what its target's basic attack does: while it is in the target's attack-modifier
/// list the attack deals no damage of its own, and every unit it hits gets the skill's buff.
/// It lasts until its target dies or it is destroyed.
/// </summary>
public class DefaultAttackModifierSkill : Effector
{
    public bool allowAtkFriendly;

    private ArmyBase? carrier;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (target is not { } army || !IsAlive(army))
        {
            Log.Info("[SAFE_MODE, SKILL] DefaultAttackModifierSkill target-nya gx ada! ** skillOwner: " + (skillOwner?.name ?? "none"));
            Destroy(gameObject);
            return;
        }
        if (Rule.skillType == SkillStatus.Passive)
        {
            KeepOn(true);
        }

        Carry(army);
    }

    /// <summary>Joins the carrier's attack-modifier list and goes when the carrier dies.</summary>
    protected void Carry(ArmyBase army)
    {
        carrier = army;
        army.OnDeadEv += OnUnitDead;
        allowAtkFriendly = skillInfo?.targetType is TargetType.Friendly or TargetType.All;
        if (!army.atkModSkillsApplied.Contains(this))
        {
            army.atkModSkillsApplied.Add(this);
        }
    }

    public void OnUnitDead(ArmyBase dead, ArmyBase? killer)
    {
        if (ReferenceEquals(dead, target) && IsAlive(this))
        {
            Destroy(gameObject);
        }
    }

    /// <summary>Whether a hit unit takes the skill: the skill's target rule, invisible units excepted unless asked.</summary>
    protected bool Hits(ArmyBase? unit, bool allowInvisible = false) =>
        unit is not null && IsAlive(unit) && skillInfo is { } skill && unit.FactionEntity is { } hit && Caster?.FactionEntity is { } owner
        && SkillUnit.HitAble(skill, hit, owner, allowAtkFriendly, true, false, allowInvisible);

    public override void OnTargetReached(ArmyBase? armyBase)
    {
        if (Hits(armyBase))
        {
            armyBase!.AddEffector(this);
        }
    }

    public override void OnTargetReached(Vector3 position)
    {
    }

    public override bool AllowAffectChampion() => true;

    public override AutoCastPriority GetAutoCastPriority() => (AutoCastPriority)3;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (carrier is not null && IsAlive(carrier))
        {
            carrier.atkModSkillsApplied.Remove(this);
            carrier.OnDeadEv = (Action<ArmyBase, ArmyBase?>)Delegate.Remove(carrier.OnDeadEv, (Action<ArmyBase, ArmyBase?>)OnUnitDead)!;
        }
        carrier = null;
    }
}
