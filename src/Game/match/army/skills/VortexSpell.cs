using System.Numerics;
using Fivefold.Engine.Physics;

namespace Fivefold;

/// <summary>An area that lifts the units it catches off the navigation and lets them fall.</summary>
public class VortexSpell : DefaultAOESkill
{
    public EffectObj? effectHelperHit;

    public override void OnEnterTrigger(ArmyBase armyBase)
    {
        base.OnEnterTrigger(armyBase);
        if (!IsCanEffect(armyBase))
            return;
        if (armyBase is ArmyUnit unit)
        {
            if (unit.GetComponent<Rigidbody>() is { } body)
            {
                body.isKinematic = false;
                body.useGravity = true;
            }
            if (unit.FactionEntity is Unit moving && moving.MovementComp?.m_navAgent is { } agent)
                agent.enabled = false;
        }
        if (SpawnEffect(effectHelperHit, armyBase.transform.position, Quaternion.Identity) is { effectHelper: { } helper } effect)
            effect.transform.position = InGameUtility.GetEffectHelperPos(helper, armyBase);
    }
}
