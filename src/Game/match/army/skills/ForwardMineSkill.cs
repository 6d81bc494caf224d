/*
 * Lays a mine ahead of its caster and limits how many stand close together. Before a cast,
 * AllowCastTo counts the live mines around the point one cast range ahead. Once the mine exists,
 * OnSetupDone moves it forward by that same range and starts its standing effect, which OnDestroy
 * ends. Both offsets come from GetCastMaxRange and must stay equal, or the limit would be tested
 * away from where the mine lies.
 */
using System.Numerics;
using Fivefold.Engine.Physics;

namespace Fivefold;

/// <summary>
/// A mine laid a fixed distance in front of its caster that flying units set off without harm; only so many may lie close together.
/// The skill tables name its template after the class; the file is named after what it does.
/// </summary>
public class SpectreSkill : DefaultMineTrapSkill
{
    /// <summary>The physics layer the mines lie on, so the cast test finds them.</summary>
    public const int MineLayer = 2;

    /// <summary>
    /// The overlap query fills at most this many slots, so colliders past it go uncounted.
    /// </summary>
    private const int MaxResults = 300;

    public EffectObj? castVFX;
    public EffectObj? bombObjEffect;
    public EffectObj? spawnedBombObjEffect;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        if (Caster is { } owner)
        {
            // The move must come before the effect is spawned, since the effect takes its position
            // from this transform.
            transform.position += owner.transform.forward * Rule.GetCastMaxRange(skillLevel);
        }

        spawnedBombObjEffect = SpawnEffect(bombObjEffect, transform.position + new Vector3(0f, 0.1f, 0f), transform.rotation, enableLifeTime: false);
    }

    public override object? PlayAnimStartVFX(SkillUnit skillUnit, FactionEntity? skillTarget, Vector3 skillTargetPos, out bool useSkillUnitAutoPosAndRot)
    {
        useSkillUnitAutoPosAndRot = true;
        if (castVFX is null)
        {
            return null;
        }

        var pool = (InGameUtility.Ins?.gameManager ?? skillUnit.armyBase?.FactionEntity?.GameMgr)?.EffectPool;
        return pool?.SpawnEffectObj(castVFX, transform.position + new Vector3(0f, 0.1f, 0f), transform.rotation);
    }

    public override bool IsCanEffect(ArmyBase armyBase) => !armyBase.isFlyingUnit;

    public override bool AllowCastTo(FactionEntity factionEntity, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel) =>
        AllowCastTo(factionEntity.transform.position, skillOwner, skillInfo, skillLevel);

    public override bool AllowCastTo(Vector3 position, SkillUnit skillOwner, SkillInfo skillInfo, int skillLevel)
    {
        var rule = skillInfo.castRule;
        // Without an army base the forward is zero, so the test falls on the given position
        // itself.
        var forward = skillOwner.armyBase?.transform.forward ?? Vector3.Zero;
        var results = new Collider[MaxResults];
        int found = Physics.OverlapSphereNonAlloc(position + forward * rule.GetCastMaxRange(skillLevel), rule.GetAoeRadius(skillLevel), results,
            1 << MineLayer, QueryTriggerInteraction.Collide);
        int mines = 0;
        for (int i = 0; i < found; i++)
        {
            var col = results[i];
            if (col is null || !col.CompareTag(EffectReceiver.EffectorTag) || col.GetComponent<SpectreSkill>() is not { } mine || !IsAlive(mine))
            {
                continue;
            }

            // The count includes only mines already lying there: with maxTarget 3, two leave room
            // for this one and a third refuses it.
            if (++mines >= rule.maxTarget)
            {
                return false;
            }
        }
        return true;
    }

    public override AutoCastPriority GetAutoCastPriority() => (AutoCastPriority)4;

    public override float GetExtraCooldownIfCannotCast() => 5f;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The effect was spawned with its lifetime off, so it is ended here along with the mine.
        if (spawnedBombObjEffect is not null && IsAlive(spawnedBombObjEffect))
        {
            spawnedBombObjEffect.VxDisable();
        }
    }
}
