using Varrow;

namespace Fivefold;

/// <summary>The combat definition of a unit or building.</summary>
public sealed class ArmyInfoData
{
    /// <summary>Position of the definition in its loader list.</summary>
    public int heroID;
    public string displayName = "";
    /// <summary>Paid to the killer's faction, one entry per level.</summary>
    public ResourceInput[] deadReward = [];
    /// <summary>Index = level - 1.</summary>
    public Stats[] stats = [];
    /// <summary>Slot order; a slot whose skill id matched no skill is null.</summary>
    public List<SkillInfo?> skillInfo = [];
    public CombatType combatType;
    public Race race;
    public ArmyPlace armyPlace;
    public bool atkAirUnit;

    /// <summary>A copy of the stats of the given index (level - 1); levels past the last one use the last.</summary>
    public Stats GetStats(int index)
    {
        if (stats.Length == 0)
        {
            throw new InvalidOperationException($"'{displayName}' has no stats level; the sheet row needs a Stats cell.");
        }

        return stats[Math.Clamp(index, 0, stats.Length - 1)];
    }
}
