/*
 * Applies the skill to one unit, the living target or else the caster, and launches an embedded
 * area from that unit for the enemies around it. The cast checks only compare distances; the work
 * happens once in OnSetupDone, and the object then stays until OnTimedOut destroys it.
 */
using System.Numerics;

namespace Fivefold;

/// <summary>Buffs the taunter and holds an area around it that gives the enemies it touches the taunt.</summary>
public class DefaultTauntSkill : Effector
{
    public DefaultAOESkill? tauntEffector;
    public EffectObj? effectHelper;

    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        AllowCastTo(factionEntity.transform.position, skillOwner, skillInfo, skillLevel);

    /// <summary>
    /// The range is the area radius at this level, measured from the owner and exclusive: with
    /// radius 5 a point at exactly 5 is refused. An owner without an army is refused too.
    /// </summary>
    public override bool AllowCastTo(Vector3 position, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        skillOwner.armyBase is { } owner && Vector3.Distance(owner.transform.position, position) < skillInfo.castRule.GetAoeRadius(skillLevel);

    public override AutoCastPriority GetAutoCastPriority() => (AutoCastPriority)3;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        var taunter = target is { } t && IsAlive(t) ? t : Caster;
        if (taunter is null)
        {
            return;
        }

        taunter.AddEffector(this);
        if (effectHelper is not null)
        {
            var point = taunter.setupHeroHelper is { } model && IsAlive(model) ? model.HitPointT : taunter.transform;
            SpawnEffect(effectHelper, point.position, Quaternion.Identity, point);
        }
        if (tauntEffector is not null && skillInfo is { } skill)
        {
            DefaultBuffForEnemySkill.LaunchEmbedded(this, tauntEffector, skill, taunter);
        }
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        Destroy(gameObject);
    }
}
