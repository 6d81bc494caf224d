namespace Fivefold;

/// <summary>An attack modifier whose hits buff the shooter instead of the hit unit.</summary>
public class DefaultAttackModifierToSelfSkill : DefaultAttackModifierSkill
{
    public EffectObj? effectObj;

    public override void OnTargetReached(ArmyBase? armyBase)
    {
        if (Caster is not { } owner)
            return;
        owner.AddEffector(this);
        SpawnEffect(effectObj, owner.transform.position, owner.transform.rotation);
    }
}
