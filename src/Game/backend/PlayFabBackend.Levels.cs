namespace Fivefold;

/// <summary>
/// Levels 1 to 250 by an experience table, a skill-point reward at every tenth level, and the
/// rank numbers 0 to 26 in seven tiers. The host applies the same rule when it grants
/// experience; the client uses it to show where a total lands.
/// </summary>
public sealed partial class PlayFabBackend
{
    public const int MaxLevel = 250;

    /// <summary>Experience needed to leave level i: 50, 150, 350, … 3112550.</summary>
    public static readonly int[] EXP_REQUIREMENT = Enumerable.Range(0, MaxLevel).Select(i => 50 + 50 * i * (i + 1)).ToArray();

    /// <summary>The levels 10, 20, … 250 that grant skill points.</summary>
    public static readonly int[] RANK_REQUIREMENT = Enumerable.Range(0, 25).Select(k => 10 * (k + 1)).ToArray();

    public const int SkillPointsPerTenthLevel = 2;

    /// <summary>
    /// Applies the level-up rule to a new experience total of the signed-in player and returns
    /// the experience left inside the level; a level reached is written as "Level". The record's
    /// level and experience stay as they are: its copies come from the statistics reads, so the
    /// record never shows what the host has not taken. The skill points of a tenth level are the
    /// host's to grant, with the level-up it applies itself to its own experience.
    /// </summary>
    public int CheckLevel(int exp)
    {
        int level = Math.Max(1, DataManager.Ins?.profile.level ?? 1);
        var (newLevel, left, _) = LevelUp(level, exp);
        if (newLevel != level)
        {
            SetLeaderBoard("Level", newLevel, () => { });
        }
        return left;
    }

    /// <summary>The pure rule: the level reached from <paramref name="level"/> with <paramref name="exp"/>, what is left, and the skill points earned.</summary>
    public static (int Level, int Exp, int SkillPoints) LevelUp(int level, int exp)
    {
        if (level > MaxLevel - 1)
        {
            return (level, EXP_REQUIREMENT[MaxLevel - 1], 0);
        }
        int reward = 0;
        while (level <= MaxLevel - 1 && exp > EXP_REQUIREMENT[level])
        {
            exp -= EXP_REQUIREMENT[level];
            level++;
            if (Array.IndexOf(RANK_REQUIREMENT, level) >= 0)
            {
                reward += SkillPointsPerTenthLevel;
            }
            if (level == MaxLevel)
            {
                exp = EXP_REQUIREMENT[MaxLevel - 1];
                break;
            }
        }
        return (level, exp, reward);
    }

    /// <summary>The tier 0 (bronze) to 6 (grandmaster) of a rank number.</summary>
    public static int ConvertRank(int rank) => rank switch
    {
        >= 0 and <= 4 => 0,
        >= 5 and <= 9 => 1,
        >= 10 and <= 14 => 2,
        >= 15 and <= 19 => 3,
        >= 20 and <= 24 => 4,
        25 => 5,
        _ => 6,
    };

    /// <summary>The step 1 to 5 inside a tier, as " N"; empty for master and grandmaster.</summary>
    public static string IndexRank(int rank)
    {
        if (rank is 25 or 26)
        {
            return "";
        }
        int a = new[] { 0, 5, 10, 15, 20 }.Count(v => v <= rank) - 1;
        return " " + (rank - 5 * a + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
