/*
 * Switches an effector on and off for its owner from the static AttackTargetLocked event. Awake
 * subscribes, OnSetupDone records the owner and spawns one hidden effect, and a later lock event
 * either adds the effector and shows the effect or takes both away. hasActivated keeps the adding
 * and removing paired, and OnDestroy unsubscribes.
 */
using System.Numerics;

namespace Fivefold;

/// <summary>Holds the skill's buff on its owner while the owner's attack is locked on a target of some vitality, with a lasting effect shown meanwhile.</summary>
public class WarlordSkill : Effector
{
    public EffectObj? activeVFX;
    public EffectObj? myActiveVFX;
    public bool hasActivated;

    private ArmyBase? owner;

    protected override void Awake()
    {
        base.Awake();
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

        myActiveVFX = SpawnEffect(activeVFX, owner.transform.position, Quaternion.Identity, transform);
        if (myActiveVFX is not null)
        {
            if (myActiveVFX.effectHelper is { } helper)
            {
                myActiveVFX.transform.position = InGameUtility.GetEffectHelperPos(helper, owner);
            }

            myActiveVFX.gameObject.SetActive(false);
        }
    }

    public void OnAttackTargetLocked(AttackEntity attack, FactionEntity? lockedTarget, Vector3 position)
    {
        // The event is not tied to one attack, so only the owner's own passes; until setup has
        // run, owner is null and events are dropped.
        if (owner is null || !IsAlive(owner) || !ReferenceEquals(attack, AttackOf(owner)))
        {
            return;
        }

        // VIT includes effects and must exceed 5: 5 itself, a null target or one without an army
        // takes the release branch. It is read only when a lock is reported.
        if (lockedTarget?.ArmyBase is { } army && army.VIT > 5f)
        {
            if (hasActivated)
            {
                return;
            }

            hasActivated = true;
            owner.AddEffector(this);
            if (myActiveVFX is not null && IsAlive(myActiveVFX))
            {
                myActiveVFX.gameObject.SetActive(true);
                myActiveVFX.ReloadTimer(false, false, 9999f);
            }
        }
        else if (hasActivated)
        {
            owner.OnEffectorDestroyed(this);
            hasActivated = false;
            if (myActiveVFX is not null && IsAlive(myActiveVFX))
            {
                myActiveVFX.gameObject.SetActive(false);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (myActiveVFX is not null && IsAlive(myActiveVFX))
        {
            // Detached first, keeping its world placement, so the effect no longer hangs under the
            // skill that is being destroyed.
            myActiveVFX.transform.SetParent(null, true);
            myActiveVFX.VxDisable();
        }
        base.OnDestroy();
        CustomEvents.AttackTargetLocked -= OnAttackTargetLocked;
        owner = null;
    }
}
