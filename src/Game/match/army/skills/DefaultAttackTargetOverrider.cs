using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// While applied to a unit, changes which entities the unit's attack may choose: its attack asks
/// the overrider about every candidate and whether friends may be attacked.
/// </summary>
public class DefaultAttackTargetOverrider : Effector
{
    public EffectObj? onHitVFX;

    public override bool IsAttackTargetOverrider => true;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (Standing(target))
        {
            target!.AddEffector(this);
            if (!receiver.Contains(target))
            {
                receiver.Add(target);
            }
        }
        if (SpawnEffect(onHitVFX, skillTargetPos, Quaternion.Identity) is { } effect && effect.effectHelper is { } helper)
        {
            effect.transform.position = InGameUtility.GetEffectHelperPos(helper, target);
        }
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        DestroyX();
    }

    /// <summary>The target's attack returns to its own rules and the object goes.</summary>
    public void DestroyX()
    {
        if (target is not null && IsAlive(target))
        {
            target.OnEffectorDestroyed(this);
        }

        receiver.Remove(target!);
        Destroy(gameObject);
    }
}
