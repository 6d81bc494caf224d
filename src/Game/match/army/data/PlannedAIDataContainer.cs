using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>The computer opponents' plan tables as loaded from "AI_DATA".</summary>
public sealed class PlannedAIDataContainer
{
    public List<PlannedAIData> plannedAIDataList = [];

    /// <summary>
    /// One of the tables for that race and difficulty, chosen at random; else the first table
    /// of the race; else none.
    /// </summary>
    public PlannedAIData? GetPlannedAIData(Race race, AIDifficulty difficulty)
    {
        var matching = plannedAIDataList.Where(p => p.race == race && p.difficulty == difficulty).ToList();
        if (matching.Count > 0)
        {
            return matching[GameRandom.Range(0, matching.Count)];
        }

        return plannedAIDataList.FirstOrDefault(p => p.race == race);
    }
}
