/*
 * Switches a unit between a ground and a flying form according to its locked target. OnSetupDone
 * subscribes to the attack's target event, and BatchUpdate waits for the unit's own setup before
 * it puts on the ground form. After that, OnTargetAttackChanged calls ChangeToFly when the kind of
 * target changes. ChangeToFly detaches the model, BatchUpdate lets it glide after the unit, and
 * RestoreModel attaches it again.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// A hero with two forms: on the ground it fights in melee at range 1; against a flying target
/// it takes off, fights ranged at its own range and hits air units, with the skill's buff.
/// The model glides between the forms for a second.
/// </summary>
public class SeraphineSkill : DefaultAnimOverrideChangerSkill
{
    public const float TransitionSeconds = 1f;

    public float flyChangeTransitionDuration;
    public bool lastTargetIsAir;
    public ArmyUnit? armyUnit;
    public Transform? modelT;

    /// <summary>
    /// The attack component subscribed to, kept so that OnDestroy unsubscribes from the same one.
    /// </summary>
    private UnitAttack? listened;
    private bool waitingForSetup;

    public override void OnSetupDone()
    {
        OnFormSetup();
        if (Rule.skillType == SkillStatus.Passive)
        {
            KeepOn(true);
        }

        armyUnit = Caster as ArmyUnit;
        listened = armyUnit?.Unit?.AttackComp;
        if (listened is not null)
        {
            listened.targetLockedEvent += OnTargetAttackChanged;
        }

        // The model may not be ready yet, so the first form change is left to BatchUpdate.
        waitingForSetup = true;
        enabled = true;
    }

    /// <summary>What a member adds to the set-up before the forms start.</summary>
    protected virtual void OnFormSetup()
    {
    }

    public void OnTargetAttackChanged()
    {
        // Having no target counts as ground, so losing an air target brings the unit down.
        bool fly = listened?.Target?.ArmyBase is { isFlyingUnit: true };
        if (fly == lastTargetIsAir)
        {
            return;
        }

        lastTargetIsAir = fly;
        ChangeToFly(fly);
    }

    public void ChangeToFly(bool fly)
    {
        if (armyUnit is null || !IsAlive(armyUnit))
        {
            return;
        }

        if (modelT is not null && IsAlive(modelT.gameObject))
        {
            // Detached with its world pose kept, so the model stays where it is when the unit
            // changes height and can glide after it.
            modelT.SetParent(null, true);
            armyUnit.OnModelChangeParent(false);
        }
        flyChangeTransitionDuration = TransitionSeconds;
        var attack = armyUnit.Unit?.AttackComp;
        if (fly)
        {
            ChangeToIndex(0);
            // Puts the skill's buff on the unit for as long as it flies; the ground branch takes
            // it off through OnEffectorDestroyed.
            armyUnit.AddEffector(this);
            if (attack is not null)
            {
                attack.engageFlyingUnits = true;
                attack.ForceToMelee(false);
            }
            armyUnit.SetAttackRange(armyUnit.AttackRange);
            armyUnit.SetToFly(true);
        }
        else
        {
            ChangeToDefault();
            armyUnit.OnEffectorDestroyed(this);
            if (attack is not null)
            {
                attack.engageFlyingUnits = false;
                attack.ForceToMelee(true);
            }
            armyUnit.SetAttackRange(1f);
            armyUnit.SetToFly(false);
        }
    }

    public override void BatchUpdate(float deltaTime)
    {
        if (waitingForSetup && armyUnit is not null && IsAlive(armyUnit) && armyUnit.isAllSetupDone)
        {
            waitingForSetup = false;
            // Must be set before ChangeToFly, which detaches the model only when it knows it.
            modelT = armyUnit.setupHeroHelper is { } model && IsAlive(model) ? model.transform : null;
            ChangeToFly(false);
        }
        if (flyChangeTransitionDuration > 0f)
        {
            flyChangeTransitionDuration -= deltaTime;
            if (modelT is not null && IsAlive(modelT.gameObject) && armyUnit is not null && IsAlive(armyUnit))
            {
                // Closes a share of the remaining gap: at a step of 0.02 seconds that is 14
                // percent. The clamp stops a long step from overshooting the unit.
                modelT.position = Vector3.Lerp(modelT.position, armyUnit.transform.position, Math.Clamp(7f * deltaTime, 0f, 1f));
                modelT.rotation = armyUnit.transform.rotation;
            }
            if (flyChangeTransitionDuration <= 0f)
            {
                RestoreModel();
            }
        }
        base.BatchUpdate(deltaTime);
    }

    public void RestoreModel()
    {
        if (armyUnit is null || !IsAlive(armyUnit) || modelT is null || !IsAlive(modelT.gameObject))
        {
            return;
        }

        modelT.SetParent(armyUnit.transform, false);
        // The glide approaches the unit without quite reaching it, so the rest of the offset is
        // removed here.
        modelT.localPosition = Vector3.Zero;
        modelT.localRotation = Quaternion.Identity;
        armyUnit.OnModelChangeParent(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The skill can end in mid-glide, and the model would then stay behind without its unit.
        RestoreModel();
        if (listened is not null)
        {
            listened.targetLockedEvent -= OnTargetAttackChanged;
        }

        listened = null;
    }
}
