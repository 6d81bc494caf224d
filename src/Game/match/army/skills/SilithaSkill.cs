/*
 * Keeps an area skill to one live instance per skill ID by counting in
 * InGameDataCenter.uniqueSpellCurrentlyActive. AllowCastTo refuses while the count is above zero,
 * OnSetupDone tests again and takes the slot, and OnDestroy gives it back. hasDoneSetup links the
 * two ends, so an instance lowers the count if it raised it.
 */
using System.Numerics;

namespace Fivefold;

/// <summary>An area that travels with its owner; one of a skill may live in the whole match at a time.</summary>
public class SilithaSkill : DefaultAOESkill
{
    public bool hasDoneSetup;

    private static bool Active(SkillInfo skill) =>
        InGameDataCenter.uniqueSpellCurrentlyActive.TryGetValue(skill.skillID, out int count) && count > 0;

    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        AllowCastTo(factionEntity.transform.position, skillOwner, skillInfo, skillLevel);

    public override bool AllowCastTo(Vector3 position, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) => !Active(skillInfo);

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (skillInfo is not { } skill)
        {
            return;
        }

        if (Active(skill))
        {
            // This duplicate took no slot, so the flag must be false when its OnDestroy runs, or
            // it would free the live instance's slot.
            hasDoneSetup = false;
            Destroy(gameObject);
            return;
        }
        InGameDataCenter.uniqueSpellCurrentlyActive[skill.skillID] = InGameDataCenter.uniqueSpellCurrentlyActive.GetValueOrDefault(skill.skillID) + 1;
        FollowOwner();
        hasDoneSetup = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (hasDoneSetup && skillInfo is { } skill && InGameDataCenter.uniqueSpellCurrentlyActive.TryGetValue(skill.skillID, out int count))
        {
            InGameDataCenter.uniqueSpellCurrentlyActive[skill.skillID] = Math.Max(count - 1, 0);
        }

        hasDoneSetup = false;
    }
}
