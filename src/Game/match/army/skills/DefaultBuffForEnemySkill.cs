using System.Numerics;

namespace Fivefold;

/// <summary>Buffs its caster and sends the skill's enemy buff to the target through a second skill object of its own.</summary>
public class DefaultBuffForEnemySkill : Effector
{
    public Effector? effectorForEnemy;
    public EffectObj? effectHelper;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        var owner = Caster;
        owner?.AddEffector(this);
        if (owner is not null && effectHelper is not null)
        {
            var point = owner.setupHeroHelper is { } model && IsAlive(model) ? model.HitPointT : owner.transform;
            SpawnEffect(effectHelper, point.position, Quaternion.Identity, point);
        }
        // The enemy's share goes only where there is an enemy buff to carry and an enemy to carry
        // it to: a self cast's target is the caster, who must not be aimed at by it.
        if (target is not null && effectorForEnemy is not null && skillInfo is { buffInfoForEnemy: not null } skill
            && target.FactionTeamId != ownerFactionTeamId)
        {
            LaunchEmbedded(this, effectorForEnemy, skill, target);
        }
    }

    /// <summary>Sets up an embedded skill object against the enemies and lets it live on its own, following its parent.</summary>
    internal static void LaunchEmbedded(Effector parent, Effector embedded, SkillInfo skill, ArmyBase? aimed)
    {
        var copy = skill.SemiDeepCopy();
        copy.targetType = TargetType.Enemy;
        embedded.transform.SetParent(null, true);
        embedded.Setup(copy, parent.skillId, skill.buffInfoForEnemy, parent.skillOwner, aimed, parent.skillTargetPos);
        embedded.SetParentFake(parent.transform);
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        Destroy(gameObject);
    }
}
