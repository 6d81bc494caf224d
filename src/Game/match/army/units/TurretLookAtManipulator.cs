/*
 * Update does nothing until OnSetupDone has picked the attack component and set isSetupDone. After
 * that, each frame with a target in range turns the barrel, and the first frame without one fades
 * to idle. Disabling clears isSetupDone, so a component enabled again stays still until
 * OnSetupDone runs again.
 */
namespace Fivefold;

/// <summary>A turret's barrel follows the target its building's attack holds in range; losing it, the turret settles to idle.</summary>
public class TurretLookAtManipulator : ArmyManipulator
{
    /// <summary>Normalised time of the fade back to the idle state.</summary>
    public const float IdleFade = 0.25f;

    public Transform? barrelTurretT;
    public Fivefold.Engine.Animation.Animator? anim;
    public AttackEntity? atkEntity;
    public bool isSetupDone;
    /// <summary>
    /// Set while a target is in range and cleared as the idle fade starts, so one lost target
    /// starts one fade, not one per frame.
    /// </summary>
    public bool hasInRange;
    public bool hasAnim;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        isSetupDone = true;
        hasAnim = anim is not null;
        // Any other owner leaves this null, which Update treats as no target.
        atkEntity = armyBase?.FactionEntity switch
        {
            Building building => building.AttackComp,
            Unit unit => unit.AttackComp,
            _ => null,
        };
        anim?.Play(InGameDataCenter.ANIM_STATE_UNIT_IDLE);
    }

    protected override void Update()
    {
        if (!isSetupDone)
        {
            return;
        }

        if (armyBase is null || armyBase.IsDead)
        {
            enabled = false;
            return;
        }
        if (atkEntity is { Target: { } target } attack && attack.IsTargetInRange())
        {
            hasInRange = true;
            if (barrelTurretT is { } barrel)
            {
                var direction = target.transform.position - barrel.position;
                // A squared length of 1e-6 is a distance of 0.001; any closer there is no usable
                // direction to normalise, so the barrel keeps its rotation.
                if (direction.LengthSquared() > 1e-6f)
                {
                    barrel.rotation = Geometry.LookRotation(Vector3.Normalize(direction), Geometry.Up);
                }
            }
        }
        else if (hasInRange)
        {
            hasInRange = false;
            if (anim is not null)
            {
                anim.enabled = true;
                anim.CrossFade(InGameDataCenter.ANIM_STATE_UNIT_IDLE, IdleFade);
            }
        }
    }

    protected override void OnDisable()
    {
        isSetupDone = false;
        hasInRange = false;
    }
}
