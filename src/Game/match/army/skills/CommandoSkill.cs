/*
 * Listens to the shared target-lock event and turns the owner's buff and effect on or off as the
 * owner's own attack changes targets. Setup finds the owner and spawns the effect stopped; until
 * then the handler ignores the event, because owner is still null. hasActivated holds the current
 * state, so moving from one sturdy target to another changes nothing.
 */
using System.Numerics;

namespace Fivefold;

/// <summary>Holds the skill's buff on its owner while the owner's attack is locked on a sturdy target.</summary>
public class CommandoSkill : Effector
{
    /// <summary>A target is sturdy above this vitality.</summary>
    protected virtual float VitThreshold => 6f;

    public EffectObj? vfxPref;
    public EffectObj? vfx;
    public bool hasActivated;

    private ArmyBase? owner;

    protected override void Awake()
    {
        CustomEvents.AttackTargetLocked += OnAttackTargetLocked;
    }

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        KeepOn(true);
        owner = Caster;
        if (owner is null)
        {
            return;
        }

        owner.OnDeadEv += OnUnitDead;
        vfx = SpawnEffect(vfxPref, owner.transform.position, Quaternion.Identity, enableLifeTime: false);
        if (vfx is not null)
        {
            if (vfx.effectHelper is { } helper)
            {
                vfx.transform.position = InGameUtility.GetEffectHelperPos(helper, owner);
            }

            vfx.transform.SetParent(owner.transform, true);
            // Stays stopped until a lock on a sturdy target plays it.
            vfx.effectHelper?.Stop();
        }
    }

    public void OnAttackTargetLocked(AttackEntity attack, FactionEntity? lockedTarget, Vector3 position)
    {
        if (owner is null || !IsAlive(owner) || !ReferenceEquals(attack, AttackOf(owner)))
        {
            return;
        }

        // A lock on nothing, or on an entity without an ArmyBase, goes to the else branch and ends
        // a running buff. The comparison is strict: with the threshold at 6, a vitality of exactly
        // 6 does not count.
        if (lockedTarget?.ArmyBase is { } army && army.VIT > VitThreshold)
        {
            if (hasActivated)
            {
                return;
            }

            hasActivated = true;
            owner.AddEffector(this);
            OnActivated(true);
        }
        else if (hasActivated)
        {
            owner.OnEffectorDestroyed(this);
            hasActivated = false;
            OnActivated(false);
        }
    }

    protected virtual void OnActivated(bool on)
    {
        if (on)
        {
            vfx?.effectHelper?.Play();
        }
        else
        {
            vfx?.effectHelper?.Stop();
        }
    }

    public void OnUnitDead(ArmyBase dead, ArmyBase? killer)
    {
        if (vfx is not null && IsAlive(vfx))
        {
            // Detached first, so the effect ends on its own and not as a child of the dead owner.
            vfx.transform.SetParent(null, true);
            vfx.VxDisable();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The event is static: without this it would keep calling the destroyed skill.
        CustomEvents.AttackTargetLocked -= OnAttackTargetLocked;
        if (owner is not null && IsAlive(owner))
        {
            owner.OnDeadEv = (Action<ArmyBase, ArmyBase?>)Delegate.Remove(owner.OnDeadEv, (Action<ArmyBase, ArmyBase?>)OnUnitDead)!;
        }

        owner = null;
    }
}
