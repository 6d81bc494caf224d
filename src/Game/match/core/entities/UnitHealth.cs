/*
 * Runs a unit's reaction to health changes. OnHealthUpdated reports a change and, on a loss,
 * starts the flinch, may stop movement and may launch a counterattack. UpdateX, ticked from
 * Unit.BatchUpdate, counts the flinch down and returns the unit to idle. The two share
 * damageAnimationTimer, which Unit.SetAnimState also reads to hold back other states during a
 * flinch.
 */
namespace Varrow;

/// <summary>A unit's health: units start full, flinch, stop, strike back and escape when hit.</summary>
public class UnitHealth : FactionEntityHealth
{
    public Unit unit = null!;
    public bool stopMovingOnDamage;
    public bool enableDamageAnimation;
    public bool damageAnimationActive;
    public float damageAnimationDuration = 0.2f;
    public float damageAnimationTimer;

    public bool IsDamageAnimationEnabled() => enableDamageAnimation;

    public bool IsDamageAnimationActive() => damageAnimationTimer > 0f;

    public override void Init(GameManager gameMgr, FactionEntity source)
    {
        base.Init(gameMgr, source);
        unit = (Unit)source;
        // Comes after base.Init, so the unit starts full whatever the base has set.
        CurrHealth = maxHealth;
    }

    public override void OnHealthUpdated(int value, FactionEntity? source)
    {
        base.OnHealthUpdated(value, source);
        CustomEvents.OnUnitHealthUpdated(unit, value, source);
        unit.Army?.OnChampionHealthUpdated(CurrHealth, source);
        // Healing and changes of 0 are reported above but cause no reaction.
        if (value >= 0)
        {
            return;
        }
        // Asked for before the timer is set below, because SetAnimState refuses takingDamage while
        // the timer is above 0. A second hit during a flinch therefore only restarts the timer.
        unit.SetAnimState(UnitAnimState.takingDamage);
        if (stopMovingOnDamage)
        {
            unit.MovementComp?.Stop(false);
        }
        if (enableDamageAnimation)
        {
            damageAnimationActive = true;
            damageAnimationTimer = damageAnimationDuration;
        }
        // Online, only the owner's peer gives the counterattack order, so it is not issued once
        // per peer.
        if (source is not null && (!GameManager.MultiplayerGame || RTSHelper.VxIsLocalPlayer(unit)))
        {
            if (unit.AttackComp is { isActive: true, engageWhenAttacked: true } attack && attack.AllowTargetAttacker() && unit.IsIdle())
            {
                // Aims at the attacker's selection object if it has one, otherwise at the
                // attacker's own position.
                var aim = source.GetSelection()?.transform.position ?? source.transform.position;
                gameMgr.MvtMgr?.LaunchAttack(new List<Unit> { unit }, source, aim, 0, false);
            }
            TriggerEscapeOnAttack();
        }
    }

    public void UpdateX()
    {
        if (isDead || (GameManager.MultiplayerGame && !RTSHelper.VxIsLocalPlayer(unit)) || !enableDamageAnimation || !damageAnimationActive)
        {
            return;
        }
        if (damageAnimationTimer > 0f)
        {
            damageAnimationTimer -= Time.deltaTime;
        }
        // The countdown normally steps past zero, as in 0.01 - 0.016 = -0.006, and is then put
        // back to 0.
        if (damageAnimationTimer < 0f)
        {
            damageAnimationActive = false;
            damageAnimationTimer = 0f;
            unit.SetAnimState(UnitAnimState.idle);
            TriggerEscapeOnAttack();
        }
    }

    public void TriggerEscapeOnAttack()
    {
        if (!enableDamageAnimation && unit.EscapeComp is { } escape)
        {
            escape.Trigger();
        }
    }

    public override void DestroyFactionEntityLocal(bool upgrade)
    {
        base.DestroyFactionEntityLocal(upgrade);
        unit.SetAnimState(UnitAnimState.dead);
        // UnitManager takes the unit off its lists on this event.
        CustomEvents.OnUnitDead(unit);
    }
}
