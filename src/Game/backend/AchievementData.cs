namespace Fivefold;

/// <summary>One achievement: its id ("acv_1" … "acv_30"), its name, and the rule over a player's counters that unlocks it.</summary>
public sealed class AchievementData
{
    public string id = "";
    public string achievementName = "";
    public string description = "";
    public bool isUnlocked;

    /// <summary>Whether a player's counters unlock it; a threshold reached exactly counts.</summary>
    public Func<DataManager.MatchProfile, bool> rule = _ => false;
}
