using System.Numerics;
using Fivefold.Engine.Physics;

namespace Fivefold;

/// <summary>An area that lifts the units it catches off the navigation and lets them fall.</summary>
public class VortexSpell : DefaultAOESkill
{
    /// <summary>The battlefield's ground: the plane of height 0 where no terrain collider is laid.</summary>
    public const float GroundHeight = 0f;

    public EffectObj? effectHelperHit;

    private readonly List<(ArmyUnit unit, Rigidbody body)> falling = new();

    public override void OnEnterTrigger(ArmyBase armyBase)
    {
        base.OnEnterTrigger(armyBase);
        if (!IsCanEffect(armyBase))
        {
            return;
        }

        if (armyBase is ArmyUnit unit)
        {
            if (unit.GetComponent<Rigidbody>() is { } body)
            {
                body.isKinematic = false;
                body.useGravity = true;
                falling.Add((unit, body));
            }
            if (unit.FactionEntity is Unit moving && moving.MovementComp?.m_navAgent is { } agent)
            {
                agent.enabled = false;
            }
        }
        if (SpawnEffect(effectHelperHit, armyBase.transform.position, Quaternion.Identity) is { effectHelper: { } helper } effect)
        {
            effect.transform.position = InGameUtility.GetEffectHelperPos(helper, armyBase);
        }
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        LandFallen(false);
    }

    protected override void OnDestroy()
    {
        LandFallen(true);
        base.OnDestroy();
    }

    // Nothing lies under the field to stop a falling body: while the vortex lasts a unit it let
    // fall is held on the ground, as terrain would hold it, and when the vortex ends it is set down
    // there at rest, instead of sinking out of the battle for good.
    private void LandFallen(bool rest)
    {
        for (int i = falling.Count - 1; i >= 0; i--)
        {
            var (unit, body) = falling[i];
            if (!IsAlive(unit) || !IsAlive(body))
            {
                falling.RemoveAt(i);
                continue;
            }
            var p = unit.transform.position;
            if (rest)
            {
                body.velocity = Vector3.Zero;
                body.isKinematic = true;
                body.useGravity = false;
            }
            else if (p.Y > GroundHeight)
            {
                continue;
            }
            else
            {
                body.velocity = new Vector3(body.velocity.X, 0f, body.velocity.Z);
            }

            unit.transform.position = new Vector3(p.X, GroundHeight, p.Z);
        }
        if (rest)
        {
            falling.Clear();
        }
    }
}
