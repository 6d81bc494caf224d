namespace Fivefold;

/// <summary>The result of the all-leaderboard function: the rank and point boards.</summary>
[Serializable]
public sealed class JsonLeaderboardData
{
    public FormatJsonLeaderboard[] Rank = [];
    public FormatJsonLeaderboard[] Point = [];
}
