/*
 * Hashes the unit animator's parameter names once, when the class is initialised, so that callers
 * can address a parameter by integer rather than hash its name on every call.
 */
using Fivefold.Engine.Animation;

namespace Fivefold;

/// <summary>The unit animator's parameter hashes.</summary>
public static class UnitAnimID
{
    /// <summary>
    /// The hash depends on the exact text, letter case included. A name changed here must change in
    /// the animator too, or the id no longer matches its parameter.
    /// </summary>
    public static readonly int isIdleID = Animator.StringToHash("IsIdle");
    public static readonly int isBuildingID = Animator.StringToHash("IsBuilding");
    public static readonly int isCollectingID = Animator.StringToHash("IsCollecting");
    public static readonly int isAttackingID = Animator.StringToHash("IsAttacking");
    public static readonly int isDeadID = Animator.StringToHash("IsDead");
    public static readonly int isMovingID = Animator.StringToHash("IsMoving");
    public static readonly int tookDamageID = Animator.StringToHash("TookDamage");
    public static readonly int isHealingID = Animator.StringToHash("IsHealing");
    public static readonly int isConvertingID = Animator.StringToHash("IsConverting");
    public static readonly int inMvtStateID = Animator.StringToHash("InMvtState");
    public static readonly int skillIdID = Animator.StringToHash("SkillId");
    public static readonly int isStunedID = Animator.StringToHash("IsStuned");
    public static readonly int attackSpeedID = Animator.StringToHash("AttackSpeed");
    public static readonly int attackTypeID = Animator.StringToHash("AttackType");
    public static readonly int isStartOrStopFloatingID = Animator.StringToHash("IsStartOrStopFloating");
}
