/*
 * Decides at setup whether the override takes hold: the target is checked, the chance is read from
 * the buff and rolled, and base.OnSetupDone runs only on success; the other paths destroy the
 * object.
 */
using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>The attack-target overrider that, when its roll succeeds, turns its holder against its own team.</summary>
public class ZanshinSkill : DefaultAttackTargetOverrider
{
    public override bool AllowTargetFriendly() => true;

    /// <summary>
    /// Opponents are refused here, which leaves the holder's own team as candidates.
    /// </summary>
    public override bool AllowEngage(Varrow.FactionEntity holder, Varrow.FactionEntity candidate) =>
        candidate.FactionTeamId == holder.FactionTeamId;

    public override void OnSetupDone()
    {
        if (!Standing(target))
        {
            Log.Error("Zanshin skill doesn't have Target!");
            Destroy(gameObject);
            return;
        }
        float chance = 0f;
        if (usedBuff is { buffData.Length: > 0 } buff)
        {
            // A level past the table uses its last entry: skillLevel 5 with 3 entries reads index
            // 2.
            var level = buff.buffData[Math.Min(skillLevel, buff.buffData.Length - 1)];
            chance = level.effect is { Length: > 0 } effects ? effects[0].percentage : 0f;
        }
        if (InGameDataCenter.IsGetHit(chance, target!.statusResistanceAffected))
        {
            base.OnSetupDone();
        }
        else
        {
            Destroy(gameObject);
        }
    }
}
