using System.Collections;
using Fivefold.Engine.Animation;

namespace Fivefold;

public partial class InGameUtility
{
    /// <summary>The HUD's skill-list row for the entity's unit type; a new row when the type has none yet.</summary>
    public SkillListItem? GetSkillListByUnit(FactionEntity factionEntity)
    {
        var hud = gameplayUIManager ?? GameplayUIManager.Ins;
        if (hud is null)
        {
            return null;
        }
        // The rows take their type from this form of the type number, so the search must too.
        int type = factionEntity.ArmyBase?.itemData is { } definition ? InGameDataCenter.GetHeroTypeID(definition, out _) : -1;
        return hud.SpawnedSkillList.FirstOrDefault(l => EngineObject.IsAlive(l) && l.typeId == type) ?? hud.SpawnNewSkillList();
    }

    /// <summary>
    /// Makes an object follow another through its position constraint at the given weight. With a
    /// parent, the parent replaces the only source (or joins the others) and the constraint is on;
    /// without one, a lone source is dropped and the constraint switched off.
    /// </summary>
    public static void SetParentFake(PositionConstraint posConstraint, Transform? parent, float weight)
    {
        posConstraint.weight = weight;
        if (parent is not null)
        {
            var source = new ConstraintSource(parent, 1f);
            if (posConstraint.sourceCount == 1)
            {
                posConstraint.SetSource(0, source);
            }
            else
            {
                posConstraint.AddSource(source);
            }
            posConstraint.constraintActive = true;
        }
        else if (posConstraint.sourceCount == 1)
        {
            posConstraint.RemoveSource(0);
            posConstraint.constraintActive = false;
        }
    }

    /// <summary>The Orc ultimate has run out: its end routine runs here, so it outlives the spell's own object.</summary>
    public void UltimateOrcOnTimedOut(UltimateSpellOrc ultiSpellOrc) => StartCoroutine(UltimateOrcEnd(ultiSpellOrc));

    /// <summary>
    /// Every unit the spell held walks again (the master drives the agents); those it may still
    /// affect are stunned for five seconds, the others lose its two speed effects. Four units a frame.
    /// </summary>
    public static IEnumerator UltimateOrcEnd(UltimateSpellOrc spell)
    {
        CustomEvents.UnitCreated -= spell.OnUnitCreated;
        if (EngineObject.IsAlive(spell.spawnedVFX))
        {
            spell.spawnedVFX!.VxDisable();
        }
        var affected = spell.affectedArmy.ToArray();
        for (int i = 0; i < affected.Length; i++)
        {
            if (affected[i] is not ArmyUnit unit || !EngineObject.IsAlive(unit))
            {
                continue;
            }
            if (MatchNetwork.IsMasterClient && (unit.Unit?.MovementComp?.navAgent ?? unit.GetComponent<Fivefold.Engine.Navigation.NavMeshAgent>()) is { } agent)
            {
                agent.enabled = true;
            }
            if (spell.IsCanEffect(unit))
            {
                unit.OnStuned(UltimateOrcEndStun);
            }
            else
            {
                unit.RemoveGeneralEffect(spell.moveSpeedGE, spell);
                unit.RemoveGeneralEffect(spell.atkSpeedGE, spell);
            }
            if (i % 4 == 0)
            {
                yield return new WaitForEndOfFrame();
            }
        }
        if (EngineObject.IsAlive(spell))
        {
            Destroy(spell.gameObject);
        }
    }

    public const float UltimateOrcEndStun = 5f;
}
