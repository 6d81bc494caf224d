using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// Puts a unit of the caster's faction on the battlefield at the skill's target point. The master
/// (or the offline game) creates it through the unit command, so every peer gets the same unit.
/// </summary>
public class DefaultSpawnUnitSkill : Effector
{
    public Unit? unitToSpawn;
    public int unitID;
    public EffectObj? effectHelper;

    public int UnitID => unitID;

    /// <summary>
    /// A template shared by every skill of its kind names no unit (-1): the skill's row names the
    /// spawnable it summons, and a row that names none summons the caster's race's (a spell book
    /// belongs to no race, so its summons must come from the row).
    /// </summary>
    protected void ResolveUnit()
    {
        if (unitID >= 0)
        {
            return;
        }

        if (skillInfo is { spawnUnitId: >= 0 } skill)
        {
            unitID = skill.spawnUnitId;
            return;
        }
        if (Caster?.armyData is not { } data || GoogleBackend.Ins is not { } tables)
        {
            return;
        }

        unitID = tables.spawnableScriptableObject.FindIndex(row => row.armyInfoData.race == data.race);
    }

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        Cast(skillTargetPos);
        Destroy(gameObject);
    }

    public void Cast(Vector3 position)
    {
        ResolveUnit();
        if (MatchNetwork.IsMasterClient && unitToSpawn is not null && Match?.UnitMgr is { } units)
        {
            units.CreateUnit(unitToSpawn, ownerFactionId, null, false, false, unitID, skillLevel + 1, position, Quaternion.Identity, position);
        }

        SpawnEffect(effectHelper, transform.position, Quaternion.Identity);
    }

    public override AutoCastPriority GetAutoCastPriority() => AutoCastPriority.ASAP;

    /// <summary>Whether a new unit is one this skill made.</summary>
    protected bool IsOurs(Unit unit) =>
        unit.ArmyBase is { isSpawnedBySkill: true } army && army.choosedHeroId == unitID;
}
