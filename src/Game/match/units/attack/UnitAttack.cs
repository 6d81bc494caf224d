/*
 * Drives a unit's attack from order to animation. SetTarget goes through the movement manager,
 * while SetTargetLocal stores the target on this unit. OnTargetUpdate then runs only where the
 * unit is owned or has no network view: it settles movement and range, starts the animation when
 * reload and delay allow, and hands over to the base class. The master client sends the chosen
 * animation index to the other peers, which replay it through TriggerAnimation_RPC.
 * canTriggerAnimation keeps one attack from starting its animation twice; Stop and
 * OnAttackComplete set it again.
 */
using System.Collections;
using System.Numerics;
using Fivefold;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Timing;
using Fivefold.Services.Client.Relay;

namespace Varrow;

/// <summary>A unit's attack: orders attack moves, and plays the attack animation whose hit moment deals melee damage.</summary>
public class UnitAttack : AttackEntity
{
    private const float CrossFadeSeconds = 0.1f;
    /// <summary>
    /// Seconds after lastTargetFoundTime during which a unit that is not chasing keeps a target
    /// beyond its reach.
    /// </summary>
    private const float LockGraceSeconds = 1.5f;
    private const float RetryDelaySeconds = 3f;

    private Unit unit = null!;
    public string rangeTypeCode = "shortrange";
    public UnitAttackRange range = new();
    public bool moveOnAttack;
    public float followDistance = 15f;
    public object? attackAnimOverrideController;
    public bool canTriggerAnimation = true;
    public bool triggerAnimationInDelay;
    public int attackAnimCount;

    public int attackType { get; set; }

    public Unit Unit => unit;

    public override void Init(GameManager gameMgr, FactionEntity factionEntity, MultipleAttackManager? multipleAttackMgr)
    {
        base.Init(gameMgr, factionEntity, multipleAttackMgr);
        unit = (Unit)factionEntity;
    }

    public override bool CanEngage() => !unit.HealthComp.IsDead() && coolDownTimer <= 0f;

    public override bool IsIdle() => unit.IsIdle();

    public override bool IsTargetInRange() => IsTargetInRange(0f);

    /// <summary>The extra offset is accepted for the callers' sake; no branch adds it.</summary>
    public override bool IsTargetInRange(float extraOffset)
    {
        var target = Target;
        if (target is null)
        {
            return false;
        }
        var targetPosition = GetTargetPosition();
        // Three rules apply. A mobile unit that attacks on the move compares plain distance with
        // the summed stopping distances and offset. Another mobile unit adds both radii to its
        // range: range 5 with radii 1 and 0.5 reaches 6.5. A unit that cannot move uses the
        // stopping distance alone.
        if (unit.MovementComp is { } movement && movement.CanMove())
        {
            if (moveOnAttack)
            {
                float reach = (gameMgr?.MvtMgr?.GetStoppingDistance() ?? 0f) + range.GetStoppingDistance(target) + range.GetMoveOnAttackOffset();
                return Vector3.Distance(unit.transform.position, targetPosition) <= reach;
            }
            return GetDistance(targetPosition) <= ArmyAttackRange + target.GetRadius() + unit.GetRadius();
        }
        return GetDistance(targetPosition) <= range.GetStoppingDistance(target);
    }

    /// <summary>
    /// The extra 0.1 keeps a unit standing right at its stopping distance from counting as out of
    /// range.
    /// </summary>
    public override bool IsInRange(Vector3 position) => GetDistance(position) <= range.GetStoppingDistance(Target) + 0.1f;

    public override bool IsInRange(FactionEntity entity) => ArmyAttackRange + entity.GetRadius() >= GetDistance(entity.transform.position);

    private float ArmyAttackRange => Army?.AttackRange ?? 0f;

    public override void SetTarget(FactionEntity? target, Vector3 position) =>
        gameMgr?.MvtMgr?.LaunchAttack(unit, target, position, MovementManager.AttackModes.change, false);

    public override void SetTargetLocal(FactionEntity? target, Vector3 position)
    {
        if (unit?.MovementComp is { } movement)
        {
            // Clears the arrival left by an earlier order, so it is not taken for having reached
            // the new target.
            movement.DestinationReached = false;
        }
        base.SetTargetLocal(target, position);
    }

    public override void Stop()
    {
        base.Stop();
        canTriggerAnimation = true;
    }

    public override void OnAttackComplete()
    {
        base.OnAttackComplete();
        canTriggerAnimation = true;
    }

    public void SetAttackRange(float attackRange)
    {
        range.SetRange(attackRange);
        // The follow distance comes from the Army's vision range, not from the attack range passed
        // in; without an Army it stays as it was.
        followDistance = Army?.VisionRange ?? followDistance;
    }

    public void SetFollowDistance(float distance) => followDistance = distance;

    public UnitAttackRange GetRange() => range;

    public override void OnTargetUpdate()
    {
        // On peers that do not own the unit the attack is not stepped; their animation comes by
        // remote call.
        if (Army is { HasNetworkView: true, VxIsMine: false })
        {
            return;
        }
        var movement = unit.MovementComp;
        if (!moveOnAttack && movement is not null && movement.IsMoving())
        {
            // A chasing unit halts once in range and goes on to attack in this same update. Out of
            // range it keeps walking, unless its state is no longer a movement state, in which
            // case the leftover movement is stopped.
            if (IsTargetInRange())
            {
                movement.Stop(false);
            }
            else
            {
                if (!unit.IsInMvtState())
                {
                    movement.Stop(false);
                }
                return;
            }
        }
        else if (!IsTargetInRange(0f))
        {
            // A target last found at 10 s is kept until 11.5 s; after that the unit gives it up
            // and delayTimer is set to 3 s.
            if (Time.time - lastTargetFoundTime > LockGraceSeconds)
            {
                Stop();
                delayTimer = RetryDelaySeconds;
            }
            return;
        }
        if (Army is { IsCastingSkill: true })
        {
            // The skill's animation has priority, so no attack animation starts now; the flag
            // stays set to let one start after the cast. The base update below still runs.
            canTriggerAnimation = true;
        }
        else if (reloadTimer <= 0f && canTriggerAnimation && (triggerAnimationInDelay || (delayTimer <= 0f && triggered)))
        {
            TriggerAnimation();
        }
        base.OnTargetUpdate();
    }

    public void TriggerAnimation()
    {
        if (ID > 2)
        {
            // The reduced value is stored, so the remote call and the sound below use it too: an
            // ID of 3 becomes 0 everywhere.
            ID = 0;
        }
        int state = CombatRules.BasicAttackStates[ID];
        if (Army?.animator is { } animator)
        {
            try
            {
                // A state that is already playing is left for idle first, so that the swing starts
                // again from its beginning.
                if (animator.GetCurrentAnimatorStateInfo(0).shortNameHash == state)
                {
                    StartCoroutine(RestartAttackState(animator, state));
                }
                else
                {
                    animator.CrossFade(state, CrossFadeSeconds, 0);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
            {
                // An animator failure is logged and retried by way of idle, so the remote call,
                // sound and unit state below still follow.
                Log.Error("[Code c, TriggerAnimation Error] ID(" + ID + ") hero " + (Army?.choosedHeroId ?? -1) + " unit " + unit.GetCode() + ": " + e.Message);
                StartCoroutine(RestartAttackState(animator, state));
            }
        }
        // Only the master sends, so a peer replaying the call does not send it on again.
        if (MatchNetwork.IsMasterClient && Army is { HasNetworkView: true } army)
        {
            army.RPC(RpcTriggerAnimation, RpcTarget.Others, ID);
        }
        if (direct)
        {
            // A direct attack is made standing, so any movement still going on ends before the
            // sound plays.
            if (unit.MovementComp is { } movement && movement.IsMoving())
            {
                movement.Stop(false);
            }
            if (!(Army?.PlayAtkSound(ID) ?? false))
            {
                Log.Error("[UnitAttack] " + unit.GetName() + " has no model set-up to play its attack sound");
            }
        }
        if (attackAnimOverrideController is not null)
        {
            unit.SetAnimatorOverrideController(attackAnimOverrideController);
        }
        unit.SetAnimState(UnitAnimState.attacking);
        canTriggerAnimation = false;
    }

    private static IEnumerator RestartAttackState(Fivefold.Engine.Animation.Animator animator, int state)
    {
        animator.CrossFade(CombatRules.IdleState, CrossFadeSeconds, 0);
        // The wait gives the animator a frame to take up the idle fade; two fades in one frame
        // would leave only the second.
        yield return new WaitForEndOfFrame();
        animator.CrossFade(state, CrossFadeSeconds, 0);
    }

    /// <summary>The attack animation chosen by the master client, replayed here.</summary>
    public void TriggerAnimation_RPC(int animID)
    {
        ID = animID;
        TriggerAnimation();
    }

    [RemoteCall]
    protected void TriggerAnimation_RPC(int animID, MessageInfo info) => OnRemoteCall(RpcTriggerAnimation, [animID], IsFromMaster(info));

    public void TriggerAnimationSetup()
    {
        // Zero means the count is not set yet: a unit that is not a champion gets one variant and
        // type 0, a champion gets three.
        if (attackAnimCount == 0)
        {
            if (Army is not { isChampion: true })
            {
                attackAnimCount = 1;
                attackType = 0;
                return;
            }
            attackAnimCount = 3;
        }
        if (attackAnimCount is 1 or 2)
        {
            attackType = GameRandom.Range(0, attackAnimCount);
            return;
        }
        // The last variant is kept for a lucky roll: with three, success gives type 2, and luck
        // 0.1 enters the roll as 0.5. Otherwise the type is drawn from the variants before it.
        attackType = CombatRules.IsGetHit((Army?.luck ?? 0f) * 5f, 0f)
            ? attackAnimCount - 1
            : GameRandom.Range(0, attackAnimCount - 1);
        Army?.animator?.SetFloat(ANIM_ATTACK_TYPE_ID, attackType);
    }
}
