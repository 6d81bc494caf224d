using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// A projectile that casts the skill's real effector where it lands; the master decides the
/// landing point and sends it as "Cast_RPC" through the trigger on the same object.
/// </summary>
public class SkillCastHelperProjectile : DefaultProjectileSkill, ICastHelper
{
    /// <summary>Seconds a landed projectile waits for the master's cast before it goes.</summary>
    public const float CastWait = 5f;

    public SkillCastHelperBase? skillCastHelperBase;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        skillCastHelperBase ??= GetComponent<SkillCastHelperBase>();
        if (skillCastHelperBase is null || skillInfo is null)
        {
            return;
        }

        skillCastHelperBase.customCastHelper = this;
        skillCastHelperBase.Setup(skillInfo, skillId, usedBuff, skillOwner, target, skillTargetPos);
    }

    public override void OnTargetReached(ArmyBase? armyBase)
    {
        if (armyBase is not null)
        {
            OnTargetReached(armyBase.transform.position);
        }
    }

    public override void OnTargetReached(Vector3 position)
    {
        didDamage = true;
        enabled = false;
        if (skillCastHelperBase is null)
        {
            Destroy(gameObject);
            return;
        }
        var raw = new[] { position.X, position.Y, position.Z };
        if (MatchNetwork.IsMasterClient)
        {
            skillCastHelperBase.Cast_RPCSend(raw);
        }

        Destroy(gameObject, CastWait);
    }

    public void Cast(FactionEntity? targetFe, Vector3 targetPos)
    {
        if (skillCastHelperBase?.RealSkillEffector is { } real && skillInfo is not null)
        {
            var effector = Instantiate(real, targetPos, Quaternion.Identity);
            effector.Setup(skillInfo, skillId, usedBuff, skillOwner, target, skillTargetPos);
        }
        Destroy(gameObject);
    }
}
