using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>One achievement: its id ("acv_1" … "acv_30"), its name, and the rule over a player's counters that unlocks it.</summary>
public sealed class AchievementData
{
    public string id = "";
    public string achievementName = "";
    public string description = "";
    /// <summary>The still icon; none until a menu has loaded one.</summary>
    public Sprite? icon;
    /// <summary>The animated icon's template, shown instead of the still icon when there is one.</summary>
    public GameObject? iconAnim;
    /// <summary>The deed its icon shows and how great a feat it is (0 a first one, 1, 2 the greatest): the icon's picture and rim.</summary>
    public AchievementBadge badge;
    public int tier;
    /// <summary>Targets of the achievement's kinds; the game unlocks by <see cref="rule"/> over match counters, so it lists none.</summary>
    public DataTarget[] unlockRequirement = [];
    /// <summary>What its chest pays, in the order experience, gold, gems (the chest reads them so).</summary>
    public DataTarget[] reward = [];
    public bool isUnlocked;
    public Color glowColor = Color.white;
    public Color starColor = Color.white;

    /// <summary>Whether a player's counters unlock it; a threshold reached exactly counts.</summary>
    public Func<DataManager.MatchProfile, bool> rule = _ => false;

    /// <summary>The amount of the first entry of one kind in a target list; 0 when there is none.</summary>
    public static int Amount(IEnumerable<DataTarget> targets, AmountTarget kind) =>
        targets.FirstOrDefault(t => t.amountTarget == kind)?.amount ?? 0;
}
