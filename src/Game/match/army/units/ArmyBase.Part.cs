/*
 * Implements IArmyPart explicitly, so these members are reached only through the interface and can
 * share names with the class's own. Calls are forwarded to the skill unit, the model helper, the
 * effect lists or the unit and champion subclasses, with a neutral answer when that piece is
 * missing. Arguments typed by interface are cast back to ArmyBase or Effector, so another
 * implementation would throw.
 */
namespace Fivefold;

// The army as its entity and the units' parts see it (IArmyPart), in the army's own terms.
public partial class ArmyBase
{
    /// <summary>
    /// The right side names the class's own field, not this interface member, so the getter does
    /// not call itself; the same-named getters below work alike.
    /// </summary>
    int IArmyPart.choosedHeroId => choosedHeroId;

    int IArmyPart.viewID => viewID;

    int IArmyPart.level => level;

    bool IArmyPart.showHPDebug => showHPDebug;

    bool IArmyPart.showAtkDebug => showAtkDebug;

    bool IArmyPart.isFlyingUnit => isFlyingUnit;

    bool IArmyPart.isChampion => isChampion;

    float IArmyPart.ProjectileSpeed => stats.projectileSpeed;

    bool IArmyPart.IsCastingSkill => skillUnit is { } skill && skill.IsCastingSkill();

    bool IArmyPart.IsDoingCastSkill => skillUnit is { } skill && skill.IsDoingCastSkill();

    void IArmyPart.DisableSkills()
    {
        if (skillUnit is { } skill)
        {
            // Disabling also affects the HUD: OnSkilledUnitSelected hides the skill buttons unless
            // the skill unit is enabled.
            skill.enabled = false;
        }
    }

    int IArmyPart.AnimTriggerTimeCount => setupHeroHelper?.AnimTriggerTimeCount ?? 0;

    float IArmyPart.GetAnimTriggerTime(int animationId) => setupHeroHelper?.GetAnimTriggerTime(animationId) ?? 0f;

    bool IArmyPart.PlayAtkSound(int id)
    {
        if (setupHeroHelper is not { } helper)
        {
            // False tells the caller that there was no model helper to play the sound.
            return false;
        }
        helper.PlayAtkSound(id);
        return true;
    }

    void IArmyPart.PlayAtkHitEffect(int id) => setupHeroHelper?.PlayAtkHitEffect(id);

    IReadOnlyList<IArmyEffect> IArmyPart.atkModSkillsApplied => atkModSkillsApplied;

    IArmyEffect? IArmyPart.atkTargetOverriderEffector => atkTargetOverriderEffector;

    bool IArmyPart.IsInZanshin => atkTargetOverriderEffector is ZanshinSkill;

    void IArmyPart.AddEffector(IArmyEffect effector) => AddEffector((Effector)effector);

    int IArmyPart.OverrideBasicAtkDmgReceived(IArmyPart? attacker, int damage)
    {
        var modifiers = dmgReceivedSkillModApplied;
        for (int i = 0; i < modifiers.Count; i++)
        {
            var modifier = modifiers[i];
            if (modifier is null || modifier.IsDestroyed)
            {
                // The step back keeps the modifier that slides into the freed slot from being
                // skipped.
                modifiers.RemoveAt(i--);
                continue;
            }
            // Each modifier gets the result of the one before, cut to a whole number: 15 halved
            // twice goes to 7, then 3, not 3.75.
            damage = (int)modifier.OverrideBasicAtkDmgReceived(this, (ArmyBase?)attacker, damage);
        }
        return damage;
    }

    void IArmyPart.OnAttackLaunched(IArmyPart? target) => OnAttackLaunchedEv(this, (ArmyBase?)target);

    void IArmyPart.SetGridUnit(bool onGrid)
    {
        if (this is ArmyUnit unit)
        {
            unit.SetGridUnit(onGrid);
        }
    }

    void IArmyPart.OnChampionHealthUpdated(int health, FactionEntity? source)
    {
        if (this is ChampionUnit champion)
        {
            champion.OnHealthUpdated(health, source);
        }
    }

    bool IArmyPart.TryGetDeadReward(out string resource, out int amount)
    {
        (resource, amount) = ("", 0);
        if (itemData is not { } data)
        {
            return false;
        }
        var rewards = data.armyInfoData.deadReward;
        if (rewards.Length == 0)
        {
            return false;
        }
        // Level 1 reads entry 0 and a level past the table its last entry: with 3 rewards, level 5
        // reads index 2.
        int index = Math.Clamp(level - 1, 0, rewards.Length - 1);
        (resource, amount) = (rewards[index].Name, rewards[index].Amount);
        return true;
    }

    void IArmyPart.OnModelChanged() => ViewableInMap?.OnModelChanged();
}
