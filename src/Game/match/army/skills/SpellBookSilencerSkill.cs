/*
 * Once its effect delay has run out, adds itself as an effector to the living spell book of each
 * faction that the skill's target type allows.
 */
namespace Fivefold;

/// <summary>Puts its buff (a silence, say) on the spell books of the players it may target.</summary>
public class SpellBookSilencerSkill : Effector
{
    public override void OnEffectDelayTimedOut()
    {
        base.OnEffectDelayTimedOut();
        if (Match is not { } match || skillInfo is not { } skill)
        {
            return;
        }

        // Ids are taken as consecutive from 0: the first null slot ends the walk, so factions
        // after a gap would be missed.
        for (int id = 0; ; id++)
        {
            var slot = match.GetFaction(id);
            if (slot is null)
            {
                break;
            }

            if (slot.VxFactionData?.spellBookEntity is not { } book || !IsAlive(book) || book.FactionEntity is not { } entity)
            {
                continue;
            }

            if (SkillUnit.Castable(skill.targetType, entity, ownerFactionId, ownerFactionTeamId))
            {
                book.AddEffector(this);
            }
        }
    }

    public override void OnTimedOut()
    {
        base.OnTimedOut();
        Destroy(gameObject);
    }
}
