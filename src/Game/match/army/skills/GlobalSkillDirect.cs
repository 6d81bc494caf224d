using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// A spell on every eligible unit and building of the battlefield at once, when its effect delay
/// ends; the badge shows in the HUD of the players it concerns. Every peer runs it on its own.
/// </summary>
public class GlobalSkillDirect : Effector
{
    public override void PlayStartAudio() => InGameUtility.PlayWithPoolableAudio2D(startSFX);

    public override void OnEffectDelayTimedOut()
    {
        base.OnEffectDelayTimedOut();
        if (skillInfo is not { } skill)
        {
            return;
        }

        foreach (var entity in Match?.GetAllFactionEntities() ?? [])
        {
            if (entity.ArmyBase is not { } army || !IsAlive(army) || army.IsGridUnit()
                || !SkillUnit.Castable(skill.targetType, entity, ownerFactionId, ownerFactionTeamId))
            {
                continue;
            }

            Affect(army);
        }
        bool ours = ownerFactionTeamId == GameManager.PlayerFactionTeamID;
        bool badge = skill.targetType switch
        {
            TargetType.All => true,
            TargetType.Friendly => ours,
            TargetType.Enemy => !ours,
            _ => false,
        };
        if (badge)
        {
            GameplayUIManager.Ins?.ShowActiveBuffInfo(skill.skillID, skillLevel, true, true);
        }
    }

    protected void Affect(ArmyBase army)
    {
        army.AddEffector(this);
        if (!receiver.Contains(army))
        {
            receiver.Add(army);
        }

        OnTargetAffected(army);
    }

    public virtual void OnTargetAffected(ArmyBase target)
    {
    }

    /// <summary>
    /// A running copy of this spell, lengthened by this cast's duration: the first entity the spell
    /// may touch is the one looked at.
    /// </summary>
    public Effector? CheckEffectorExist()
    {
        if (skillInfo is not { } skill)
        {
            return null;
        }

        foreach (var entity in Match?.GetAllFactionEntities() ?? [])
        {
            if (entity.ArmyBase is not { } army || !SkillUnit.Castable(skill.targetType, entity, ownerFactionId, ownerFactionTeamId))
            {
                continue;
            }

            foreach (var running in army.effectorDict.Keys)
            {
                if (!ReferenceEquals(running, this) && IsAlive(running) && usedBuff is not null && ReferenceEquals(running.usedBuff, usedBuff))
                {
                    running.AddDuration(skill.GetDuration(skillLevel));
                    return running;
                }
            }
            return null;
        }
        return null;
    }
}
