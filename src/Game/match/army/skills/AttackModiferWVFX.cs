/*
 * Shows an effect on a living unit when a hit reaches it. Set-up subscribes to the caster's attack
 * event, whose handler passes the attack's current target to OnTargetReached, so those hits get
 * the base handling as well as the effect.
 */
namespace Fivefold;

/// <summary>An attack modifier whose hits show an effect at the hit unit, the melee ones included.</summary>
public class AttackModiferWVFX : DefaultAttackModifierSkill
{
    public EffectObj? effectObj;
    public AttackEntity? atkEntity;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        atkEntity = AttackOf(Caster);
        if (atkEntity is not null)
        {
            atkEntity.attackPerformedEvent += OnMeleeAttack;
        }
    }

    private void OnMeleeAttack() => OnTargetReached(atkEntity?.Target?.ArmyBase);

    public override void OnTargetReached(ArmyBase? armyBase)
    {
        base.OnTargetReached(armyBase);
        if (armyBase is not null && IsAlive(armyBase))
        {
            SpawnEffect(effectObj, armyBase.transform.position, armyBase.transform.rotation);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Unsubscribes from the same component stored at set-up; otherwise its event would keep
        // calling this destroyed skill.
        if (atkEntity is not null)
        {
            atkEntity.attackPerformedEvent -= OnMeleeAttack;
        }

        atkEntity = null;
    }
}
