using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>Its holder takes less basic damage from melee attackers: the level's divisor cuts every melee hit.</summary>
public class BerserkerSkill : Effector
{
    public override void OnSetupDone()
    {
        base.OnSetupDone();
        // Kept on, the base timers never end the effect delay; the modifier goes on its target
        // here, or it would never cut anything.
        KeepOn(true);
        OnEffectDelayTimedOut();
    }

    public override void OnEffectDelayTimedOut()
    {
        base.OnEffectDelayTimedOut();
        if (target is { } army && IsAlive(army))
        {
            army.AddEffector(this);
        }
    }

    public override float OverrideBasicAtkDmgReceived(ArmyBase theAttacked, ArmyBase? attacker, float curDmg)
    {
        if (attacker is null)
        {
            return curDmg;
        }

        var combat = attacker.armyData?.combatType ?? attacker.itemData?.armyInfoData?.combatType ?? CombatType.Melee;
        if (theAttacked.showHPDebug)
        {
            Log.Info($"[BerserkerSkill] hit of {attacker.name} ({combat}) on {theAttacked.name}");
        }

        float divisor = Rule.GetProjectileSpeed(skillLevel);
        // A level without a divisor leaves the hit as it is rather than dividing by nothing.
        return combat == CombatType.Melee && divisor > 0f ? curDmg / divisor : curDmg;
    }

    public override bool IsDmgReceivedModSkill() => true;

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        if (target is { } army && IsAlive(army))
        {
            army.OnEffectorDestroyed(this);
        }

        Destroy(gameObject);
    }
}
