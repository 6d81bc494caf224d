namespace Fivefold;

/// <summary>An attack modifier whose hits buff the shooter instead of the hit unit.</summary>
public class DefaultAttackModifierToSelfSkill : DefaultAttackModifierSkill
{
    public EffectObj? effectObj;

    public override void OnTargetReached(ArmyBase? armyBase)
    {
        if (Caster is not { } owner)
        {
            return;
        }
        // A buff that wounds is the empowered hit itself: on the shooter it would turn every arrow against the archer,
        // so it goes to the unit the arrow reached, through the usual hit test; any other buff rewards the shooter.
        if (Wounds())
        {
            base.OnTargetReached(armyBase);
        }
        else
        {
            owner.AddEffector(this);
        }

        SpawnEffect(effectObj, owner.transform.position, owner.transform.rotation);
    }

    private bool Wounds()
    {
        if (usedBuff?.buffData is not { Length: > 0 } levels)
        {
            return false;
        }

        var effects = levels[Math.Clamp(skillLevel, 0, levels.Length - 1)].effect ?? [];
        return effects.Any(e => e.effectedTo == EffectedTo.HP && e.damageData.isDamaging);
    }
}
