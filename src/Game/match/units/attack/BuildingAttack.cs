/*
 * Runs the attack of a building, which cannot chase: a target that leaves range is dropped at the
 * next target update. SetTarget applies the target at once offline; online only the local player's
 * building sends an input, and nothing changes locally in that call. OnTargetUpdate starts the
 * animation and sound, then lets the base class carry the attack on. canTriggerAtkAnimation is
 * cleared by that start and set again by Stop or OnAttackComplete, so one attack does not start
 * them twice.
 */
using System.Numerics;
using Fivefold;
using Fivefold.Engine.Diagnostics;

namespace Varrow;

/// <summary>A building's attack (turrets, cores): locks targets directly offline, by a relayed command online.</summary>
public class BuildingAttack : AttackEntity
{
    private Building building = null!;
    public bool canTriggerAtkAnimation;

    public override void Init(GameManager gameMgr, FactionEntity factionEntity, MultipleAttackManager? multipleAttackMgr)
    {
        base.Init(gameMgr, factionEntity, multipleAttackMgr);
        // The cast throws for an entity that is not a Building, so this component belongs on
        // buildings only.
        building = (Building)factionEntity;
    }

    public override bool CanEngage() => !building.HealthComp.IsDead() && building.IsBuilt && coolDownTimer <= 0f;

    public override bool IsIdle() => true;

    public override bool IsTargetInRange() => IsTargetInRange(0f);

    public override bool IsTargetInRange(float extraOffset) =>
        Target is not null && Vector3.Distance(building.transform.position, GetTargetPosition()) <= ArmyAttackRange + extraOffset;

    public override bool IsInRange(Vector3 position) => GetDistance(position) <= ArmyAttackRange;

    /// <summary>
    /// Without an Army the range is 0, which leaves practically every target out of reach.
    /// </summary>
    private float ArmyAttackRange => Army?.AttackRange ?? 0f;

    public override void UpdateX() => base.UpdateX();

    public override void SetTarget(FactionEntity? target, Vector3 position)
    {
        if (!GameManager.MultiplayerGame)
        {
            SetTargetLocal(target, position);
            return;
        }
        if (RTSHelper.VxIsLocalPlayer(building))
        {
            InputManager.SendInput(new NetworkInput(InputMode.building, InputMode.attack) { targetPosition = position }, building, target, false);
        }
    }

    public override void Stop()
    {
        base.Stop();
        canTriggerAtkAnimation = true;
    }

    public override void OnAttackComplete()
    {
        base.OnAttackComplete();
        canTriggerAtkAnimation = true;
    }

    public override void OnTargetUpdate()
    {
        if (!IsTargetInRange())
        {
            Stop();
            return;
        }
        var animator = Army?.animator;
        // With an animator the swing may start as soon as the reload ends, even while delayTimer
        // still runs. Without one, the sound waits until the delay is over and the attack is
        // triggered.
        if (reloadTimer <= 0f && canTriggerAtkAnimation && (animator is not null || (delayTimer <= 0f && triggered)))
        {
            animator?.CrossFade(CombatRules.BasicAttackStates[0], 0.1f, 0);
            if (direct)
            {
                if (!(Army?.PlayAtkSound(ID) ?? false))
                {
                    Log.Error("[BuildingAttack] " + building.GetName() + " has no model set-up to play its attack sound");
                }
            }
            canTriggerAtkAnimation = false;
        }
        base.OnTargetUpdate();
    }
}
