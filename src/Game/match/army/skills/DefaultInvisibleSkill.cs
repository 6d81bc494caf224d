/*
 * Subscribes to its unit's attack and death events at set-up and then makes the unit invisible. An
 * attack, a death or the time-out each end in destroying the game object, and OnDestroy alone
 * undoes what set-up did to the unit. A new way of ending the skill therefore only has to destroy
 * the object.
 */
using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>Hides its unit from enemy target searches until the unit attacks, dies or the skill runs out; an attack restarts the cooldown.</summary>
public class DefaultInvisibleSkill : Effector
{
    /// <summary>Longer than any match: the skill ends the invisibility itself.</summary>
    public const float HiddenSeconds = 3600f;

    public EffectObj? effectObj;

    /// <summary>
    /// The unit whose events are subscribed; it stays null when set-up finds no living target, so
    /// OnDestroy then has nothing to undo.
    /// </summary>
    private ArmyBase? hidden;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (target is not { } army || !IsAlive(army))
        {
            OnTimedOut();
            return;
        }
        hidden = army;
        army.OnAttackLaunchedEv += OnAttackLaunched;
        army.OnDeadEv += OnUnitDead;
        if (army.showHPDebug && skillOwner is { } owner && skillId >= 0 && skillId < owner.skillCooldown.Length)
        {
            Log.Info($"[DefaultInvisibleSkill] cooldown {owner.skillCooldown[skillId]}");
        }

        army.SetInvinsible(HiddenSeconds);
        if (Rule.skillType == SkillStatus.Passive)
        {
            KeepOn(true);
        }

        SpawnEffect(effectObj, transform.position, transform.rotation);
    }

    public void OnAttackLaunched(ArmyBase attacker, ArmyBase? attacked)
    {
        if (skillOwner is { } owner && skillInfo is { } skill && skillId >= 0 && skillId < owner.skillCooldown.Length)
        {
            // The full cooldown for the level counts from the attack, overwriting whatever was
            // left in the slot.
            owner.skillCooldown[skillId] = skill.GetCooldown(skillLevel);
            if (attacker.showHPDebug)
            {
                Log.Info($"[DefaultInvisibleSkill] attack breaks the invisibility; cooldown {owner.skillCooldown[skillId]}");
            }
        }
        if (IsAlive(this))
        {
            Destroy(gameObject);
        }
    }

    public void OnUnitDead(ArmyBase dead, ArmyBase? killer)
    {
        if (IsAlive(this))
        {
            Destroy(gameObject);
        }
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (hidden is not null && IsAlive(hidden))
        {
            // Zero replaces the long time given at set-up, which would otherwise outlast the
            // skill.
            hidden.SetInvinsible(0f);
            // Delegates compare by object and method, so this freshly made one matches the one
            // added at set-up and other subscribers stay. The result is null when no handler
            // remains.
            hidden.OnAttackLaunchedEv = (Action<ArmyBase, ArmyBase?>)Delegate.Remove(hidden.OnAttackLaunchedEv, (Action<ArmyBase, ArmyBase?>)OnAttackLaunched)!;
            hidden.OnDeadEv = (Action<ArmyBase, ArmyBase?>)Delegate.Remove(hidden.OnDeadEv, (Action<ArmyBase, ArmyBase?>)OnUnitDead)!;
        }
        hidden = null;
    }
}
