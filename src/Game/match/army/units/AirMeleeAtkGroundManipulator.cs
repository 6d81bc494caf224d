namespace Fivefold;

/// <summary>
/// A flying melee unit flies while its target is in reach and lands otherwise. Taking off (and
/// landing, with the transition) the model leaves the unit for a second and trails after it,
/// then comes back under it.
/// </summary>
public class AirMeleeAtkGroundManipulator : ArmyManipulator
{
    public const float TransitionSeconds = 1f;

    /// <summary>How strongly a detached model is drawn to the unit each frame.</summary>
    public const float FollowWeight = 0.5f;

    /// <summary>The landing effect's height when it is placed on the ground.</summary>
    public const float GroundEffectHeight = -0.29f;

    public bool useMendaratTransition;
    public EffectHelper? onMendaratVFX;
    public ArmyUnit? armyUnit;
    /// <summary>What the detached model follows (the unit), while it is away; none otherwise.</summary>
    public Transform? positionConstraint;
    public bool isSetupDone;
    public bool isFlying;
    public float flyChangeTransitionDuration;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        isSetupDone = true;
        armyUnit = armyBase as ArmyUnit;
    }

    protected override void Update()
    {
        if (!isSetupDone || armyUnit?.Unit is not { } unit)
        {
            return;
        }

        ChangeToFly(unit.AttackComp?.wasInTargetRange ?? false);
        if (positionConstraint is { } source)
        {
            transform.position = Vector3.Lerp(transform.position, source.position, FollowWeight);
        }

        if (flyChangeTransitionDuration > 0f)
        {
            flyChangeTransitionDuration -= Time.deltaTime;
            if (flyChangeTransitionDuration <= 0f)
            {
                RestoreModel();
            }
        }
    }

    public void ChangeToFly(bool fly)
    {
        if (fly == isFlying || armyUnit?.Unit is not { } unit)
        {
            return;
        }

        isFlying = fly;
        if (fly || useMendaratTransition)
        {
            transform.SetParent(null, true);
            armyUnit.OnModelChangeParent(false);
            positionConstraint = unit.transform;
            flyChangeTransitionDuration = TransitionSeconds;
        }
        else
        {
            ShowVFX();
        }

        unit.MovementComp?.SetFly(fly);
    }

    /// <summary>The transition is over: the model is the unit's again.</summary>
    public void RestoreModel()
    {
        if (positionConstraint is not null && armyUnit is not null)
        {
            transform.SetParent(armyUnit.transform, true);
            armyUnit.OnModelChangeParent(true);
            positionConstraint = null;
            transform.localPosition = Vector3.Zero;
        }
        ShowVFX();
    }

    /// <summary>The landing effect, on the ground under the model.</summary>
    public void ShowVFX()
    {
        if (isFlying || onMendaratVFX?.effectObj is not EffectObj effect || armyUnit?.Unit?.GameMgr?.EffectPool is not { } pool)
        {
            return;
        }

        var at = transform.position;
        if (onMendaratVFX.effectPos == EffectPos.Ground)
        {
            at.Y = GroundEffectHeight;
        }

        pool.SpawnEffectObj(effect, at, Quaternion.Identity);
    }

    protected override void OnDisable() => isSetupDone = false;
}
