/*
 * Moves units along Z to their team's front point while keeping their X and Y. PlayAnimStartVFX
 * shows the cast effect at the caster and at the front. OnSetupDone then picks who marches: the
 * live target or else the caster, or the units gathered by FieldUnits when a spell book casts
 * without a target. March gives the move order and shows the arrival effect, after which the skill
 * object is destroyed.
 */
using System.Numerics;

namespace Fivefold;

/// <summary>Sends a unit straight to its team's front line.</summary>
public class MoveToFrontBaseSkill : Effector
{
    public EffectObj? preCastVFX;
    public EffectObj? onMoveCastedVFX;

    /// <summary>
    /// Falls back to the given Z when the team number is out of range or the team has no front
    /// point, so the unit's destination is then where it already stands.
    /// </summary>
    private static float FrontZ(int team, float fallback) =>
        InGameUtility.Ins?.frontBaseT is { } fronts && team >= 0 && team < fronts.Length && fronts[team] is { } front ? front.position.Z : fallback;

    public override object? PlayAnimStartVFX(SkillUnit skillUnit, FactionEntity? skillTarget, Vector3 skillTargetPos, out bool useSkillUnitAutoPosAndRot)
    {
        useSkillUnitAutoPosAndRot = true;
        if (preCastVFX is null || skillUnit.armyBase is not { } army)
        {
            return null;
        }

        var pool = (InGameUtility.Ins?.gameManager ?? army.FactionEntity?.GameMgr)?.EffectPool;
        if (pool?.SpawnEffectObj(preCastVFX, army.transform.position, Quaternion.Identity) is { effectHelper: { } helper } here)
        {
            here.transform.position = InGameUtility.GetEffectHelperPos(helper, army);
        }

        var at = army.transform.position;
        // Of the two effects, the one at the front is returned to the caller; the one at the unit
        // is left to itself.
        return pool?.SpawnEffectObj(preCastVFX, new Vector3(at.X, at.Y, FrontZ(army.FactionTeamId, at.Z)), Quaternion.Identity);
    }

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        var unit = target is { } t && IsAlive(t) ? t : Caster;
        if (unit is null)
        {
            return;
        }

        if (skillOwner is { isSpellBook: true } && target is null)
        {
            // The book is no unit and names none: its march sends every field unit it may touch,
            // each straight ahead from where it stands.
            foreach (var army in FieldUnits())
            {
                March(army, army.transform.position);
            }
        }
        else
        {
            March(unit, skillTargetPos);
        }

        // The march runs in the movement manager, so this object is not needed once the orders are
        // out.
        Destroy(gameObject);
    }

    private List<ArmyBase> FieldUnits()
    {
        var found = new List<ArmyBase>();
        if (skillInfo is not { } skill)
        {
            return found;
        }

        foreach (var entity in Match?.GetAllFactionEntities() ?? [])
        {
            // Grid units are left out, and Castable applies the skill's own target type, seen from
            // the owner's faction and team.
            if (entity is Unit && entity.ArmyBase is { } army && IsAlive(army) && !army.IsGridUnit()
                && SkillUnit.Castable(skill.targetType, entity, ownerFactionId, ownerFactionTeamId))
            {
                found.Add(army);
            }
        }
        return found;
    }

    private void March(ArmyBase unit, Vector3 from)
    {
        skillTargetPos = new Vector3(from.X, from.Y, FrontZ(ownerFactionTeamId, from.Z));
        // The master client alone orders the move, while the effect below is spawned on whichever
        // client runs this.
        if (MatchNetwork.IsMasterClient && unit.FactionEntity is Unit moving)
        {
            Match?.MvtMgr?.Move(moving, skillTargetPos, 0f, null, InputMode.none, false);
        }

        if (SpawnEffect(onMoveCastedVFX, skillTargetPos, Quaternion.Identity) is { effectHelper: { } helper } effect)
        {
            effect.transform.position = InGameUtility.GetEffectHelperPos(helper, unit);
        }
    }
}
