/*
 * Drives a hero between standing and flying by the distance to its attack target. Setup forces a
 * landing through ChangeToFly, then BatchUpdate feeds that method the range test on each update. A
 * take-off detaches the model and starts flyChangeTransitionDuration; while that counts down the
 * model trails the unit, and at zero RestoreModel puts it back. isFlying decides what that end
 * means: still flying ends the skill, landed again keeps it running.
 */
using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// A hero that carries a reveal area and stands landed; when its attack target comes within
/// its sight it takes off, and when the take-off has run its second the skill ends with the
/// hero flying. A landing during the take-off cancels the ending.
/// </summary>
public class VanothSkill : DefaultRevealInviSkill
{
    public const float TransitionSeconds = 1f;

    public EffectObj? onMendaratVFX;
    public bool debugWasInTargetRange;
    public ArmyUnit? armyUnit;
    public Transform? modelT;
    public bool isSetupDone;
    public bool isFlying;
    public float flyChangeTransitionDuration;

    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        factionEntity.ArmyBase is not { isFlyingUnit: true };

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        isSetupDone = true;
        armyUnit = Caster as ArmyUnit;
        modelT = armyUnit?.setupHeroHelper is { } model && IsAlive(model) ? model.transform : null;
        // Starts from the opposite state, since ChangeToFly(false) returns early when isFlying is
        // already false and the unit would not be set down.
        isFlying = true;
        ChangeToFly(false);
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        if (!isSetupDone || !IsAlive(this))
        {
            return;
        }

        var attack = armyUnit?.Unit?.AttackComp;
        // The test is strict and widened by the target's radius: with a vision of 15 and a radius
        // of 2, a target at 16.9 counts and one at 17 does not.
        bool wanted = attack?.Target is { } aimed && armyUnit is not null
            && Vector3.Distance(transform.position, aimed.transform.position) < armyUnit.VisionRange + aimed.GetRadius();
        debugWasInTargetRange = wanted;
        ChangeToFly(wanted);
        // ChangeToFly can end the skill, so its life is checked again before the timer runs.
        if (!IsAlive(this) || flyChangeTransitionDuration <= 0f)
        {
            return;
        }

        flyChangeTransitionDuration -= deltaTime;
        if (modelT is not null && IsAlive(modelT.gameObject) && armyUnit is not null && IsAlive(armyUnit))
        {
            // Covers a share of the remaining gap per update: 0.02 s gives 0.14, and a step of 1/7
            // s or longer closes it whole.
            modelT.position = Vector3.Lerp(modelT.position, armyUnit.transform.position, Math.Clamp(7f * deltaTime, 0f, 1f));
            modelT.rotation = armyUnit.transform.rotation;
        }
        if (flyChangeTransitionDuration <= 0f)
        {
            RestoreModel();
        }
    }

    public void ChangeToFly(bool fly)
    {
        // Tested before the state comparison, so a dead or missing hero ends the skill even when
        // the wanted state has not changed.
        if (armyUnit is null || !IsAlive(armyUnit) || armyUnit.IsDead)
        {
            RestoreModel();
            ReleaseAndEnd();
            return;
        }
        if (fly == isFlying)
        {
            return;
        }

        isFlying = fly;
        if (fly)
        {
            if (modelT is not null && IsAlive(modelT.gameObject))
            {
                modelT.SetParent(null, true);
                armyUnit.OnModelChangeParent(false);
            }
            flyChangeTransitionDuration = TransitionSeconds;
        }
        else
        {
            ShowVFX();
        }

        armyUnit.SetToFly(fly);
    }

    public void RestoreModel()
    {
        if (modelT is not null && IsAlive(modelT.gameObject) && armyUnit is not null && IsAlive(armyUnit))
        {
            modelT.SetParent(armyUnit.transform, false);
            modelT.localPosition = Vector3.Zero;
            modelT.localRotation = Quaternion.Identity;
            armyUnit.OnModelChangeParent(true);
        }
        // isFlying stays true on this path, so ShowVFX below spawns no landing effect.
        if (isFlying && IsAlive(this))
        {
            ReleaseAndEnd();
        }

        ShowVFX();
    }

    public void ShowVFX()
    {
        if (isFlying || onMendaratVFX is null)
        {
            return;
        }

        float y = onMendaratVFX.effectHelper is { effectPos: EffectPos.Ground } ? -0.29f : transform.position.Y;
        SpawnEffect(onMendaratVFX, new Vector3(transform.position.X, y, transform.position.Z), Quaternion.Identity);
    }

    // The base time-out does nothing more here: the hero's forms end the skill.
    public override void OnTimedOut()
    {
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        isSetupDone = false;
    }
}
